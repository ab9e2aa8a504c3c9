using System.Globalization;
using System.Numerics;
using System.Reflection;
using Qixi.Engine;
using Qixi.Engine.Rendering;
using Qixi.Engine.UI;

namespace Qixi.Game;

/// <summary>The three kinds of attribute control.</summary>
public enum UICreaterItem
{
    Dropdown = 0,
    InputField = 1,
    Toggle = 2,
}

/// <summary>On the drop-down control template: its title and its drop-down. <see cref="Accepted"/> runs after the panel stored a choice.</summary>
public sealed class Creater_Dropdown : Component
{
    public Text? title;
    public Dropdown? dropDown;
    public event Action<string>? Accepted;
    internal void RaiseAccepted(string text) => Accepted?.Invoke(text);
}

/// <summary>On the text-field control template: its title and its field. <see cref="Accepted"/> runs after the panel stored a text that reads as its field's kind.</summary>
public sealed class Creater_InputField : Component
{
    public Text? title;
    public InputField? inputField;
    public event Action<string>? Accepted;
    internal void RaiseAccepted(string text) => Accepted?.Invoke(text);
}

/// <summary>On the toggle control template: its title and its toggle.</summary>
public sealed class Creater_Toggle : Component
{
    public Text? title;
    public Toggle? toggle;
    public event Action<bool>? Accepted;
    internal void RaiseAccepted(bool on) => Accepted?.Invoke(on);
}

/// <summary>
/// The editor panel: level id, background and music fields, save/load/test buttons, the snapping
/// toggle, the catalogue, and the attribute list of the selected item, built from its record's
/// public fields (the kind's own record after a separator). Every control writes straight back into
/// the record it was built from.
/// </summary>
public sealed class UICreater : Component
{
    public InputField? textLevelID;
    public InputField? textBgID;
    public InputField? textBgMusicID;
    public Button? btnSave;
    public Button? btnLoad;
    public Button? btnTest;
    public Toggle? toggleIsSnap;
    public Transform? previewListContent;
    public Transform? itemInfoPanel;
    /// <summary>A line under the buttons saying what the last action did.</summary>
    public Text? statusText;
    /// <summary>Where questions and lists of problems are shown (the panel's canvas when none).</summary>
    public Transform? dialogParent;

    Template? dropDownPrefab, inputFieldDownPrefab, togglePrefab, nullPrefab, choosePrefab;
    readonly string[] blackFiledList = ["itemName", "pos"];
    public readonly Dictionary<string, int> BlackFiledDict = new();
    SceneObject? _dialog;

    public const string DropdownTemplate = "CreateAbout/Creater_Dropdown";
    public const string InputFieldTemplate = "CreateAbout/Creater_InputField";
    public const string ToggleTemplate = "CreateAbout/Creater_Toggle";
    public const string SeparatorTemplate = "CreateAbout/Null";
    public const string ChooseItemTemplate = "CreateAbout/CreateChooseItem";

    public bool IsDialogOpen => _dialog.IsAlive();

    protected override void Awake()
    {
        if (CreaterMgr.I is not { } mgr)
        {
            Log.Error("the editor panel needs the editor manager created before it");
            return;
        }
        mgr.uiCreate = this;
        dropDownPrefab = Load(DropdownTemplate);
        inputFieldDownPrefab = Load(InputFieldTemplate);
        togglePrefab = Load(ToggleTemplate);
        nullPrefab = Load(SeparatorTemplate);
        choosePrefab = Load(ChooseItemTemplate);
        foreach (var name in blackFiledList) BlackFiledDict[name] = 0;
        ResetPreviewItems();
        toggleIsSnap?.OnValueChanged.AddListener(mgr.IsSnap);
        if (toggleIsSnap != null) mgr.IsSnap(toggleIsSnap.IsOn);
        // a changed background or music name shows at once
        textBgID?.OnEndEdit.AddListener(_ => CreaterMgr.I?.LoadBg());
        textBgMusicID?.OnEndEdit.AddListener(_ => CreaterMgr.I?.LoadBgMusic());
        // the level id is where the level goes, not part of it: retyping it alone leaves nothing unsaved
        foreach (var f in new[] { textBgID, textBgMusicID })
            f?.OnValueChanged.AddListener(_ => { if (CreaterMgr.I is { } m) m.isChangeAnyThing = true; });
    }

    static Template? Load(string path)
    {
        var t = Resources.Load<Template>(path);
        if (t == null) Log.Error($"editor control template {path} is missing");
        return t;
    }

    public void ResetPreviewItems()
    {
        if (CreaterMgr.I is not { } mgr || previewListContent == null || choosePrefab == null) return;
        for (int i = 0; i < mgr.prefabList.Count; i++)
        {
            var tpl = mgr.prefabList[i];
            var button = SceneObject.Instantiate(choosePrefab, previewListContent);
            button.Name = "choose " + tpl.Name;
            var index = i;
            if (button.GetComponentInChildren<Button>() is { } b) b.OnClick.AddListener(() => CreaterMgr.I?.CreatPreviewItem(index, true));
            if (button.GetComponentInChildren<Text>() is { } label) label.Value = tpl.Name;
            if (button.Transform.ChildCount > 0 && button.Transform.GetChild(0).SceneObject.GetComponent<Image>() is { } pic)
            {
                pic.Sprite = tpl.Root.GetComponentInChildren<SpriteRenderer>(includeInactive: true)?.Sprite;
                pic.PreserveAspect = true;
            }
        }
    }

    public void CreatItemInfoList(object? info, bool isClean)
    {
        if (isClean && itemInfoPanel != null)
            foreach (var c in itemInfoPanel.Children.ToArray())
            {
                // gone at the end of the frame; out of the list (and out of sight) at once
                c.SceneObject.SetActive(false);
                c.SetParent(null, false);
                SceneObject.Destroy(c.SceneObject);
            }
        if (info == null || itemInfoPanel == null) return;
        var kindName = info.GetType().GetField("type")?.GetValue(info)?.ToString();
        foreach (var f in info.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken))
        {
            if (BlackFiledDict.ContainsKey(f.Name)) continue;
            var t = f.FieldType;
            if (t == typeof(int) || t == typeof(float) || t == typeof(string)) AddField(info, f);
            else if (t == typeof(bool)) AddToggle(info, f);
            else if (t.IsEnum) AddDropdown(info, f);
            else if (f.GetValue(info) is { } record && t.Name == kindName && nullPrefab != null)
            {
                SceneObject.Instantiate(nullPrefab, itemInfoPanel).Name = "Null";
                CreatItemInfoList(record, false);
            }
        }
        if (itemInfoPanel.SceneObject.GetComponent<VerticalLayoutGroup>() is { } layout) layout.Apply();
    }

    void AddField(object info, FieldInfo f)
    {
        if (inputFieldDownPrefab == null) return;
        var row = SceneObject.Instantiate(inputFieldDownPrefab, itemInfoPanel);
        row.Name = f.Name;
        var c = row.GetComponent<Creater_InputField>();
        if (c?.inputField is not { } field) return;
        if (c.title != null) c.title.Value = f.Name;
        // a whole-number field takes a point too, so that 360.5 is seen and refused rather than read as 3605
        field.ContentType = f.FieldType == typeof(int) || f.FieldType == typeof(float) ? InputContentType.DecimalNumber : InputContentType.Standard;
        field.SetTextWithoutNotify(Shown(f.GetValue(info)));
        field.OnValueChanged.AddListener(text =>
        {
            // the write-back: a text that does not read as the field's kind changes nothing
            object value;
            if (f.FieldType == typeof(int))
            {
                if (!InputField.TryReadInt(text, out var i)) { Refuse(field, f, text); return; }
                if (OutsideLimits(f.Name, i) is { } range) { Refuse(field, f, text, range); return; }
                value = i;
            }
            else if (f.FieldType == typeof(float))
            {
                if (!InputField.TryReadFloat(text, out var x)) { Refuse(field, f, text); return; }
                if (OutsideLimits(f.Name, x) is { } range) { Refuse(field, f, text, range); return; }
                value = x;
            }
            else value = text;
            field.IsInvalid = false;
            f.SetValue(info, value);
            CreaterMgr.I?.NoteAttributeEdit(f.Name);
            c.RaiseAccepted(text);
        });
        field.OnEndEdit.AddListener(_ =>
        {
            // a refused text is not left standing: the field shows again what the item holds
            if (field.IsInvalid)
            {
                field.SetTextWithoutNotify(Shown(f.GetValue(info)));
                field.IsInvalid = false;
            }
            CreaterMgr.I?.SealEdit();
        });
    }

    static string Shown(object? value) => value switch
    {
        int i => i.ToString(CultureInfo.InvariantCulture),
        float x => x.ToString(CultureInfo.InvariantCulture),
        var o => o?.ToString() ?? "",
    };

    /// <summary>
    /// The level file's limits on the numbers the panel edits (docs/level-format.md): the panel takes
    /// no value the level reader would refuse.
    /// </summary>
    static readonly Dictionary<string, (double min, double max)> Limits = new()
    {
        ["angle"] = (-LevelLimits.MaxAngle, LevelLimits.MaxAngle),
        ["mass"] = (LevelLimits.MinMass, LevelLimits.MaxMass),
        ["BreakForce"] = (0, LevelLimits.MaxBreakForce),
        ["distance_sp"] = (0, LevelLimits.MaxSpringDistance),
        ["hardness"] = (0, LevelLimits.MaxHardness),
        ["lowAngle"] = (-LevelLimits.MaxHingeAngle, LevelLimits.MaxHingeAngle),
        ["upperAngle"] = (-LevelLimits.MaxHingeAngle, LevelLimits.MaxHingeAngle),
    };

    /// <summary>The allowed range as text when value lies outside it; none when it is inside (or the field has no limit).</summary>
    static string? OutsideLimits(string field, double value) =>
        Limits.TryGetValue(field, out var r) && (value < r.min || value > r.max)
            ? string.Create(CultureInfo.InvariantCulture, $"{r.min} to {r.max}")
            : null;

    static void Refuse(InputField field, FieldInfo f, string text, string? range = null)
    {
        field.IsInvalid = true;
        Log.Error(range != null
            ? $"{f.Name}: {text} is outside the level limits ({range}); the value stays"
            : $"{f.Name}: \"{text}\" is not a {(f.FieldType == typeof(int) ? "whole number" : "number")}; the value stays");
    }

    void AddToggle(object info, FieldInfo f)
    {
        if (togglePrefab == null) return;
        var row = SceneObject.Instantiate(togglePrefab, itemInfoPanel);
        row.Name = f.Name;
        var c = row.GetComponent<Creater_Toggle>();
        if (c?.toggle is not { } toggle) return;
        if (c.title != null) c.title.Value = f.Name;
        toggle.SetIsOnWithoutNotify((bool)f.GetValue(info)!);
        toggle.OnValueChanged.AddListener(on =>
        {
            f.SetValue(info, on);
            CreaterMgr.I?.NoteAttributeEdit(f.Name);
            c.RaiseAccepted(on);
        });
    }

    void AddDropdown(object info, FieldInfo f)
    {
        if (dropDownPrefab == null) return;
        var row = SceneObject.Instantiate(dropDownPrefab, itemInfoPanel);
        row.Name = f.Name;
        var c = row.GetComponent<Creater_Dropdown>();
        if (c?.dropDown is not { } dd) return;
        if (c.title != null) c.title.Value = f.Name;
        dd.ClearOptions();
        var values = Enum.GetValues(f.FieldType).Cast<object>().OrderBy(v => Convert.ToInt64(v, CultureInfo.InvariantCulture)).ToList();
        dd.AddOptions(values.Select(v => v.ToString()!));
        dd.SetValueWithoutNotify(values.IndexOf(f.GetValue(info)!));
        dd.OnValueChanged.AddListener(index =>
        {
            var text = dd.Options[index].text;
            f.SetValue(info, Enum.Parse(f.FieldType, text));
            CreaterMgr.I?.NoteAttributeEdit(f.Name);
            c.RaiseAccepted(text);
            CreaterMgr.I?.SealEdit();
        });
    }

    public void SetItemInfoListOnChange()
    {
        if (itemInfoPanel == null || CreaterMgr.I is not { } mgr) return;
        foreach (var c in itemInfoPanel.Children.ToArray()) mgr.SetAttrOnChange(c.SceneObject);
    }

    /// <summary>The attribute control named after a field, if shown.</summary>
    public SceneObject? Control(string field) =>
        itemInfoPanel?.Children.FirstOrDefault(c => c.SceneObject.Name == field && !c.SceneObject.IsDestroyed)?.SceneObject;

    // ---- messages

    public void ShowStatus(Composed text, bool error = false)
    {
        if (error) Log.Warning(text.ToString());
        if (statusText == null) return;
        statusText.Composed = text;
        statusText.Color = error ? new Color(1f, 0.55f, 0.5f) : new Color(0.75f, 0.9f, 1f);
    }

    /// <summary>A heading in the player's language over the checker's findings, which name items and numbers as they are.</summary>
    public void ShowProblems(string heading, IReadOnlyList<string> problems) =>
        ShowDialog(new Composed("{0}\n{1}", new Composed(heading), string.Join("\n", problems.Select(p => "- " + p))), ("OK", null));

    public void ShowIdProblem(Composed problem)
    {
        var typed = textLevelID?.Text ?? "";
        if (int.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            var padded = DataUtil.FileNameOf(id);
            ShowDialog(new Composed("{0}.\nUse the id {1}? The level is then saved as {1}.txt and test-played from it.", problem, padded),
                (new Composed("Use {0}", padded), () =>
                {
                    textLevelID!.Text = padded;
                    CreaterMgr.I?.Test();
                }),
                ("Cancel", null));
        }
        else ShowDialog(new Composed("{0}.\nType a level number such as 0101.", problem), ("OK", null));
    }

    /// <summary>Leaving the editor: unsaved changes are saved or thrown away on the designer's word.</summary>
    public void AskBeforeLeaving()
    {
        if (CreaterMgr.I is not { } mgr) return;
        if (!mgr.HasUnsavedChanges)
        {
            Platform.Quit();
            return;
        }
        ShowDialog(new Composed("This level has unsaved changes. Save and quit saves them as {0}.txt.", textLevelID?.Text),
            ("Save and quit", () => { if (CreaterMgr.I?.SaveLevel() == true) Platform.Quit(); }),
            ("Quit without saving", () => CreaterMgr.I?.QuitWithoutSaving()),
            ("Cancel", null));
        _leaving = _dialog;
    }

    SceneObject? _leaving;

    /// <summary>True while the question of <see cref="AskBeforeLeaving"/> is open.</summary>
    public bool IsAskingBeforeLeaving => _leaving.IsAlive() && ReferenceEquals(_leaving, _dialog);

    /// <summary>Loading over unsaved changes: they are thrown away only on the designer's word.</summary>
    public void AskBeforeLoading(string typed, Action load) =>
        ShowDialog(new Composed("This level has unsaved changes. Loading {0}.txt throws them away.", typed),
            ("Load without saving", load),
            ("Cancel", null));

    /// <summary>A modal box with a message and buttons; every button closes it, then runs its action.</summary>
    public void ShowDialog(Composed message, params (Composed label, Action? action)[] buttons)
    {
        CloseDialog();
        var parent = dialogParent ?? RootCanvas()?.Transform;
        if (parent == null) return;
        _dialog = UiBuild.Rect("Dialog", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        _dialog.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);
        var box = UiBuild.Rect("Box", _dialog.Transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 460));
        box.AddComponent<Image>().Color = new Color(0.13f, 0.15f, 0.27f, 0.98f);
        var text = UiBuild.Rect("Message", box.Transform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 45), new Vector2(-60, -130)).AddComponent<Text>();
        text.Composed = message;
        // a long message (a parse error with its path) still fits the box
        var length = message.ToString().Length;
        text.FontSize = length > 260 ? 22 : length > 160 ? 26 : 30;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleLeft;
        float w = 280, gap = 30, total = buttons.Length * w + (buttons.Length - 1) * gap;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (label, action) = buttons[i];
            var b = UiBuild.Button("Button " + label, box.Transform, label, new Vector2(-total / 2 + w / 2 + i * (w + gap), -160), new Vector2(w, 70));
            b.OnClick.AddListener(() =>
            {
                CloseDialog();
                action?.Invoke();
            });
        }
    }

    public void CloseDialog()
    {
        if (_dialog.IsAlive()) SceneObject.Destroy(_dialog);
        _dialog = null;
    }

    /// <summary>The text of the open dialog, if any (tests read it).</summary>
    public string? DialogText => _dialog.IsAlive() ? _dialog.GetComponentInChildren<Text>()?.Value : null;

    /// <summary>Presses a button of the open dialog by its label.</summary>
    public bool PressDialogButton(string label)
    {
        if (!_dialog.IsAlive()) return false;
        var b = _dialog.GetComponentsInChildren<Button>().FirstOrDefault(x => x.SceneObject.Name == "Button " + label);
        b?.Press();
        return b != null;
    }

    Canvas? RootCanvas()
    {
        Canvas? found = null;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }
}

/// <summary>Small builders of user-interface objects in code.</summary>
internal static class UiBuild
{
    public static SceneObject Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, rectTransform: true);
        o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return o;
    }

    public static Button Button(string name, Transform parent, Composed label, Vector2 pos, Vector2 size)
    {
        var o = Rect(name, parent, new Vector2(0.5f), new Vector2(0.5f), pos, size);
        o.AddComponent<Image>().Color = new Color(0.32f, 0.4f, 0.7f);
        var b = o.AddComponent<Button>();
        var t = Rect("Text", o.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        t.Composed = label;
        t.FontSize = 28;
        t.Color = Color.White;
        t.Alignment = TextAnchor.MiddleCenter;
        return b;
    }
}
