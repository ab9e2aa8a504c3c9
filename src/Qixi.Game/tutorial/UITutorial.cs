using System.Globalization;
using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.UI;

namespace Qixi.Game;

/// <summary>
/// The tutorial overlay on the play field: one lesson panel per tutorial id (the template's direct
/// children "0101", "0202", …), filled from the tutorial table and shown until the player closes
/// it once. Made under the scene's "/Canvas" on first use and gone with the scene.
/// </summary>
public sealed class UITutorial : Component
{
    public const string TemplateName = "UITutorial";
    const string PanelPathFormat = "{0}/{1}";
    const string TextPathFormat = "{0}/{1}/{2}";

    static readonly string _tutorialRootPath = "/Canvas/" + TemplateName + "(Clone)";
    static UITutorial? _instance;

    Transform? _transform;
    string _id = "";
    readonly Dictionary<Transform, Vector2> _laidOutAt = new();
    object? _laidOutFor;

    /// <summary>The lesson id last passed to <see cref="Init"/>.</summary>
    public string Id => _id;

    /// <summary>
    /// The scene's overlay, made from "UIPrefab/UITutorial" under "/Canvas" when the scene has none;
    /// none (with an error) when the scene has no canvas or the template is missing.
    /// </summary>
    public static UITutorial? Instance
    {
        get
        {
            var root = SceneObject.Find(_tutorialRootPath);
            if (root != null) return root.GetComponent<UITutorial>() ?? Live();
            var canvas = SceneObject.Find("/Canvas");
            if (canvas == null)
            {
                Log.Error("the scene has no /Canvas: no tutorial overlay");
                return null;
            }
            var template = Resources.Load<Template>(GlobalConfig.PrefabPath + TemplateName);
            if (template == null)
            {
                Log.Error(GlobalConfig.PrefabPath + TemplateName + " is missing: no tutorial overlay");
                return null;
            }
            var copy = SceneObject.Instantiate(template, canvas.Transform);
            // behind the rest of the canvas: a lesson darkens the field, never the game's own controls
            // and result windows, which stay usable while it is up
            copy.Transform.SetAsFirstSibling();
            if (copy.GetComponent<UITutorial>() is not { } overlay)
            {
                Log.Error(GlobalConfig.PrefabPath + TemplateName + " has no UITutorial on its root");
                return null;
            }
            // a hidden canvas does not wake the copy: take it as it is
            _instance = overlay;
            overlay._transform ??= overlay.Transform;
            return overlay;
        }
    }

    static UITutorial? Live() => _instance.IsAlive() ? _instance : null;

    protected override void Awake()
    {
        _instance = this;
        _transform = Transform;
        HideAll();
    }

    /// <summary>Hides every lesson panel.</summary>
    public void HideAll()
    {
        var root = SceneObject.Find(_tutorialRootPath)?.Transform ?? Transform;
        foreach (var child in root.Children) child.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Fills the lesson's texts and, unless the player closed this lesson before, shows its panel
    /// (the only one shown) and tells the host.
    /// </summary>
    public void Init(string id)
    {
        _id = id ?? "";
        if (_id == "0101") Init0101();
        else InitDefault();
        if (HasShowed()) return;
        if (FindCurrentTutorialGO() is not { } panel)
        {
            Log.Warning($"tutorial overlay has no panel {_id}");
            return;
        }
        // a lesson that starts after the overlay was closed in this scene shows it again
        _transform ??= Transform;
        _transform.SceneObject.SetActive(true);
        foreach (var child in _transform.Children)
            if (child != panel.Transform) child.SceneObject.SetActive(false);
        panel.SetActive(true);
        SendMsgAndroidUtil.Instance.ClickOpenUIBtn("Tutorial", true);
    }

    public void Init0101()
    {
        SetText("Content1", "L01011");
        SetText("Content2", "L01012");
    }

    public void InitDefault() => SetText("Content1", string.Format(CultureInfo.InvariantCulture, "L{0}1", _id));

    void SetText(string goName, string key)
    {
        var text = FindTextComponent(goName);
        var row = ConfigTableController<ConfigTableTutorial>.Instance.GetConfigByID(key);
        if (text == null)
        {
            Log.Warning($"tutorial panel {_id} has no text {goName}");
            return;
        }
        if (row != null) text.Value = row.content;
    }

    /// <summary>The current lesson's panel, shown or hidden.</summary>
    public SceneObject? FindCurrentTutorialGO() =>
        SceneObject.Find(string.Format(CultureInfo.InvariantCulture, PanelPathFormat, _tutorialRootPath, _id));

    /// <summary>The first text on the named object of the current panel or below it, hidden ones too.</summary>
    public Text? FindTextComponent(string goName) =>
        SceneObject.Find(string.Format(CultureInfo.InvariantCulture, TextPathFormat, _tutorialRootPath, _id, goName))
            ?.GetComponentInChildren<Text>(includeInactive: true);

    public bool HasShowed() => Settings.HasKey(TutorialKey) && Settings.GetInt(TutorialKey) == 1;

    public string TutorialKey => "Tutorial" + _id;

    /// <summary>Kept for the lesson scripts; the overlay's darkening lives in its panels.</summary>
    public void EnableGrayMask(bool isEnable, bool isTransparent)
    {
        _ = isEnable;
        _ = isTransparent;
    }

    protected override void LateUpdate()
    {
        if (GameManager.I is not { } gm || FindCurrentTutorialGO() is not { ActiveSelf: true } panel) return;
        // the reunion is the lesson's reward: it plays in the open
        if (gm.IsWon)
        {
            Close();
            return;
        }
        // once per level build: a lesson opened for the next level is laid out when that level stands
        if (ReferenceEquals(_laidOutFor, gm.allBlocks) && _laidOutAt.Count > 0 && _laidOutAt.Keys.All(t => t.Parent == panel.Transform)) return;
        _laidOutFor = gm.allBlocks;
        LayOutAwayFromItems(gm, panel);
    }

    /// <summary>Moves the lesson's scroll, text and close button together off the items the lesson is about.</summary>
    public void LayOutAwayFromItems(GameManager gm, SceneObject panel)
    {
        _laidOutAt.Clear();
        var kinds = LessonLayout.ItemsOf(_id);
        if (kinds.Length == 0) return;
        var parts = new List<RectTransform>();
        foreach (var child in panel.Transform.Children)
            if (child is RectTransform rt && child.SceneObject.GetComponent<HollowOutMaskList>() == null && child.SceneObject.GetComponent<HollowOutMask>() == null)
                parts.Add(rt);
        if (parts.Count == 0) return;
        RectangleF? area = null;
        foreach (var rt in parts)
        {
            if (!_defaults.TryGetValue(rt, out var home)) _defaults[rt] = home = rt.AnchoredPosition;
            rt.AnchoredPosition = home;
            var r = rt.LocalRect;
            var box = LessonLayout.Span(RectTransformUtility.LocalToScreenPoint(rt, new Vector2(r.X, r.Y)),
                RectTransformUtility.LocalToScreenPoint(rt, new Vector2(r.XMax, r.YMax)));
            area = area is { } u ? LessonLayout.Union(u, box) : box;
        }
        var unit = (RectTransformUtility.LocalToScreenPoint(parts[0], new Vector2(100, 0)) - RectTransformUtility.LocalToScreenPoint(parts[0], Vector2.Zero)).Length() / 100;
        var (figures, hanging) = LessonLayout.Surroundings(gm);
        var place = LessonLayout.Choose(area!.Value, unit, LessonLayout.ItemRects(gm, kinds), figures, hanging);
        foreach (var rt in parts)
        {
            rt.AnchoredPosition = _defaults[rt] + place;
            _laidOutAt[rt] = rt.AnchoredPosition;
        }
        LaidOutPlace = place;
    }

    readonly Dictionary<RectTransform, Vector2> _defaults = new();

    /// <summary>Where the last layout put the lesson's parts, in canvas units from their own layout.</summary>
    public Vector2 LaidOutPlace { get; private set; }

    /// <summary>The close control's call: this lesson is seen for good, the overlay goes.</summary>
    public void Close()
    {
        Log.Warning("Tutorial:Close");
        Settings.SetInt(TutorialKey, 1);
        (_transform ?? Transform).SceneObject.SetActive(false);
        SendMsgAndroidUtil.Instance.ClickOpenUIBtn("Tutorial", false);
    }
}
