using System.Globalization;
using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Audio;
using Qixi.Engine.Rendering;
using Qixi.Engine.UI;

namespace Qixi.Game;

/// <summary>
/// The level editor's manager: the item catalogue, the placed items and the selection, saving and
/// loading, the level's background and music, the scene updates of attribute edits, test play,
/// and the designer's conveniences (undo and redo, copy and paste, nudging, shortcuts).
/// </summary>
public sealed class CreaterMgr : Component, ICreatorManager
{
    public const string BgImagePath = "Texture/BGImage/";

    /// <summary>The play field: a saved item must lie inside it to be seen in play.</summary>
    public static readonly RectangleF PlayField = new(-13f, -7.3125f, 26f, 14.625f);

    static CreaterMgr? _instance;

    /// <summary>The live editor manager; none once its scene is gone.</summary>
    public static CreaterMgr? I { get => _instance.OrNull(); set => _instance = value; }

    [NonSerialized] public UICreater? uiCreate;
    [NonSerialized] public bool isSnap;
    [NonSerialized] public List<Template> prefabList = new();
    public Transform? objectsInGame;
    public SpriteRenderer? bgSprite;
    [NonSerialized] public bool isChangeAnyThing;
    public Transform? currentPreviewItemContent;
    [NonSerialized] public SceneObject? currentPreviewItem;

    CreateCustomObj? _selectionObj;
    GameItemData? _selectionGameItemData;

    /// <summary>The level's undo history (kept across test play).</summary>
    public EditorHistory History { get; private set; } = new();

    // what an item was at the start of a drag, or since its last recorded change
    ItemState? _dragStart;
    ItemState? _editBaseline;
    (ItemState state, int index)? _clipboard;

    // the history of a level left for test play, taken up again on coming back to it
    static (string level, EditorHistory history)? _kept;

    public CreateCustomObj? selectionObj
    {
        get => _selectionObj.OrNull();
        set
        {
            var old = _selectionObj.OrNull();
            if (ReferenceEquals(old, value.OrNull())) return;
            if (old != null)
            {
                var p = old.Transform.LocalPosition;
                old.Transform.LocalPosition = new Vector3(p.X, p.Y, 5);
                Tint(old.SceneObject, Color.White);
            }
            _selectionObj = value.OrNull();
            if (_selectionObj != null) Tint(_selectionObj.SceneObject, Color.Red);
            History.Seal();
            _editBaseline = _selectionObj != null ? ItemState.Of(_selectionObj) : null;
        }
    }

    public GameItemData? selectionGameItemData
    {
        get => _selectionGameItemData;
        set
        {
            if (ReferenceEquals(_selectionGameItemData, value)) return;
            _selectionGameItemData = value;
            RefreshItemData();
        }
    }

    static void Tint(SceneObject o, Color c)
    {
        foreach (var sr in o.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) sr.Color = c;
    }

    protected override void Awake()
    {
        FileUtil.InstallLogHandler();
        I = this;
        WorkFlow.CreaterMgr = this;
        InitPrefabLIst();
    }

    protected override void OnDestroy()
    {
        // the editor is left only for test play (which saves first) or because the window closes:
        // unsaved work is kept rather than lost
        if (isChangeAnyThing) SaveOnClosing();
        if (ReferenceEquals(_instance, this)) _instance = null;
        if (ReferenceEquals(WorkFlow.CreaterMgr, this)) WorkFlow.CreaterMgr = null;
    }

    public void InitPrefabLIst()
    {
        prefabList = Resources.LoadAll<Template>(GameManager.BlockFolder)
            .Concat(Resources.LoadAll<Template>(GameManager.SceneryFolder)).ToList();
    }

    public CreateCustomObj? CreatPreviewItem(int index, bool isClean)
    {
        if (index < 0 || index >= prefabList.Count)
        {
            Log.Error($"catalogue has no item {index}");
            return null;
        }
        if (isClean && currentPreviewItem.IsAlive())
        {
            // a preview that was touched is the selection: it goes with it
            if (currentPreviewItem.GetComponent<CreateCustomObj>() is { } old && ReferenceEquals(old, selectionObj))
            {
                selectionObj = null;
                selectionGameItemData = null;
            }
            SceneObject.DestroyImmediate(currentPreviewItem);
        }
        var tpl = prefabList[index];
        var copy = SceneObject.Instantiate(tpl, currentPreviewItemContent);
        copy.Transform.LocalPosition = Vector3.Zero;
        currentPreviewItem = copy;
        var item = copy.AddComponent<CreateCustomObj>();
        item.itemData.itemName = tpl.Name;
        item.DragStartHandle = () => I?.CreatPreviewItem(index, false);
        return item;
    }

    public void RefreshItemData()
    {
        if (uiCreate == null) return;
        uiCreate.CreatItemInfoList(selectionGameItemData, true);
        uiCreate.SetItemInfoListOnChange();
    }

    /// <summary>The placed items in level order.</summary>
    public List<CreateCustomObj> PlacedItems()
    {
        var list = new List<CreateCustomObj>();
        if (objectsInGame == null) return list;
        foreach (var c in objectsInGame.Children)
            if (!c.SceneObject.IsDestroyed && c.SceneObject.GetComponent<CreateCustomObj>() is { } item) list.Add(item);
        return list;
    }

    int IndexOf(CreateCustomObj item) => objectsInGame == null ? -1 : PlacedItems().IndexOf(item);

    public void DeleteSelecitonItem()
    {
        var item = selectionObj;
        if (item == null) return;
        var index = IndexOf(item);
        if (index >= 0) History.Add(new DeleteCommand(index, ItemState.Of(item)));
        _selectionObj = null;
        SceneObject.DestroyImmediate(item.SceneObject);
        isChangeAnyThing = true;
        if (_selectionGameItemData != null)
        {
            _selectionGameItemData = null;
            RefreshItemData();
        }
    }

    protected override void Update()
    {
        if (uiCreate?.IsDialogOpen == true) return;
        // keys belong to a text field while one is being typed in
        if (InputField.Focused != null) return;
        bool ctrl = Input.IsKeyDown(Key.LeftControl) || Input.IsKeyDown(Key.RightControl);
        bool shift = Input.IsKeyDown(Key.LeftShift) || Input.IsKeyDown(Key.RightShift);
        if (Input.IsKeyPressed(Key.Delete)) DeleteSelecitonItem();
        if (ctrl && Input.IsKeyPressed(Key.Z)) { if (shift) Redo(); else Undo(); }
        if (ctrl && Input.IsKeyPressed(Key.Y)) Redo();
        if (ctrl && Input.IsKeyPressed(Key.S)) SaveLevel();
        if (ctrl && Input.IsKeyPressed(Key.C)) Copy();
        if (ctrl && Input.IsKeyPressed(Key.V)) Paste();
        if (!ctrl)
        {
            if (Input.IsKeyPressed(Key.Left)) Nudge(-1, 0);
            if (Input.IsKeyPressed(Key.Right)) Nudge(1, 0);
            if (Input.IsKeyPressed(Key.Up)) Nudge(0, 1);
            if (Input.IsKeyPressed(Key.Down)) Nudge(0, -1);
        }
        if (Input.IsKeyPressed(Key.Escape)) uiCreate?.AskBeforeLeaving();
    }

    // ---- attribute edits

    public void SetAttrOnChange(SceneObject AttrObject)
    {
        switch (AttrObject.Name)
        {
            case "angle" when AttrObject.GetComponent<Creater_InputField>() is { } f:
                f.Accepted += text =>
                {
                    if (selectionObj is not { } item || !InputField.TryReadInt(text, out var v)) return;
                    item.Transform.EulerAngles = new Vector3(0, 0, v);
                };
                break;
            case "distance_sp" when AttrObject.GetComponent<Creater_InputField>() is { } f:
                f.Accepted += text =>
                {
                    if (selectionObj is not { } item || !InputField.TryReadFloat(text, out var v)) return;
                    SetMoveHeight(item, v);
                };
                break;
            case "type" when AttrObject.GetComponent<Creater_Dropdown>() is { } d:
                d.Accepted += text =>
                {
                    if (selectionGameItemData is not { } data || !Enum.TryParse<GameObjType>(text, out var v)) return;
                    data.SetGameType(v);
                    // the kind's new record is part of the same step of the history
                    NoteAttributeEdit("type");
                    RefreshItemData();
                };
                break;
        }
    }

    static void SetMoveHeight(CreateCustomObj item, float y)
    {
        if (item.Transform.Find("move") is not { } move) return;
        var p = move.LocalPosition;
        move.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    /// <summary>An attribute of the selected item was changed in the panel: one step of the history.</summary>
    public void NoteAttributeEdit(string field)
    {
        isChangeAnyThing = true;
        if (selectionObj is not { } item || _editBaseline is not { } before) return;
        var index = IndexOf(item);
        if (index < 0) return;
        var after = ItemState.Of(item);
        History.Add(new ChangeCommand(index, "attr:" + field, before, after));
        _editBaseline = after;
    }

    /// <summary>A panel field was left: the next edit is a step of its own.</summary>
    public void SealEdit() => History.Seal();

    public void IsSnap(bool result) => isSnap = result;

    /// <summary>Nearest whole number, halves away from zero.</summary>
    public static float Snap(float v) => v > 0 ? MathF.Truncate(v + 0.5f) : MathF.Truncate(v - 0.5f);

    // ---- dragging

    internal void BeginPlacing(CreateCustomObj item) => _dragStart = null;

    internal void BeginMoving(CreateCustomObj item) => _dragStart = ItemState.Of(item);

    internal void EndDrag(CreateCustomObj item)
    {
        var index = IndexOf(item);
        if (index < 0) return;
        var now = ItemState.Of(item);
        if (_dragStart == null) History.Add(new PlaceCommand(index, now));
        else if (_dragStart.Position != now.Position) History.Add(new ChangeCommand(index, "move", _dragStart, now));
        _dragStart = null;
        History.Seal();
        if (ReferenceEquals(item, selectionObj)) _editBaseline = now;
    }

    void Nudge(int dx, int dy)
    {
        if (selectionObj is not { } item) return;
        var index = IndexOf(item);
        if (index < 0) return;
        var before = ItemState.Of(item);
        var p = item.Transform.Position;
        item.Transform.Position = new Vector3(p.X + dx, p.Y + dy, p.Z);
        var after = ItemState.Of(item);
        History.Add(new ChangeCommand(index, "nudge", before, after));
        _editBaseline = after;
        isChangeAnyThing = true;
    }

    // ---- copy and paste

    public void Copy()
    {
        if (selectionObj is { } item) _clipboard = (ItemState.Of(item), 0);
    }

    /// <summary>Puts a copy of the copied item one unit right and down of it (further for each paste), selected.</summary>
    public CreateCustomObj? Paste()
    {
        if (_clipboard is not { } clip) return null;
        var n = clip.index + 1;
        _clipboard = (clip.state, n);
        var state = clip.state with { Data = EditorItems.Copy(clip.state.Data), Position = clip.state.Position + new Vector2(n, -n) };
        var index = PlacedItems().Count;
        var item = InsertItem(index, state);
        if (item == null) return null;
        History.Add(new PlaceCommand(index, state));
        History.Seal();
        isChangeAnyThing = true;
        Select(item);
        return item;
    }

    void Select(CreateCustomObj item)
    {
        selectionObj = item;
        selectionGameItemData = item.itemData;
    }

    // ---- history

    public void Undo()
    {
        if (History.Undo(this)) AfterHistoryStep();
    }

    public void Redo()
    {
        if (History.Redo(this)) AfterHistoryStep();
    }

    void AfterHistoryStep()
    {
        isChangeAnyThing = History.IsDirty;
        if (selectionObj is { } item) _editBaseline = ItemState.Of(item);
        uiCreate?.ShowStatus(History.IsDirty ? "" : "as saved");
    }

    /// <summary>Creates an item from a kept state at a place in the level order.</summary>
    internal CreateCustomObj? InsertItem(int index, ItemState state)
    {
        var tpl = prefabList.FirstOrDefault(t => t.Name == state.TemplateName);
        if (tpl == null || objectsInGame == null)
        {
            Log.Error($"物体不存在：{state.TemplateName}");
            return null;
        }
        var copy = SceneObject.Instantiate(tpl, objectsInGame);
        var item = copy.AddComponent<CreateCustomObj>();
        item.itemData = EditorItems.Copy(state.Data);
        copy.Transform.SetSiblingIndex(index);
        Place(item, state);
        return item;
    }

    internal void RemoveItemAt(int index)
    {
        var items = PlacedItems();
        if (index < 0 || index >= items.Count) return;
        var item = items[index];
        if (ReferenceEquals(item, selectionObj))
        {
            _selectionObj = null;
            _selectionGameItemData = null;
            RefreshItemData();
        }
        SceneObject.DestroyImmediate(item.SceneObject);
    }

    internal void ApplyState(int index, ItemState state)
    {
        var items = PlacedItems();
        if (index < 0 || index >= items.Count) return;
        var item = items[index];
        EditorItems.CopyInto(item.itemData, state.Data);
        Place(item, state);
        if (ReferenceEquals(item, selectionObj)) RefreshItemData();
    }

    static void Place(CreateCustomObj item, ItemState state)
    {
        var z = item.Transform.Position.Z;
        item.Transform.Position = new Vector3(state.Position, z);
        item.Transform.EulerAngles = new Vector3(0, 0, item.itemData.angle);
        if (item.itemData.type == GameObjType.SpringItem && item.itemData.gameItemData_SpringItem is { } s) SetMoveHeight(item, s.distance_sp);
    }

    // ---- saving and loading

    /// <summary>The level as it would be saved now.</summary>
    public LevelData CurrentLevel()
    {
        var level = new LevelData
        {
            levelId = uiCreate?.textLevelID?.Text ?? "",
            BGImage = uiCreate?.textBgID?.Text ?? "",
            BGMusic = uiCreate?.textBgMusicID?.Text ?? "",
        };
        foreach (var item in PlacedItems())
        {
            var p = item.Transform.Position;
            item.itemData.pos = new Vector2(p.X, p.Y);
            level.levelGameItemData.Add(new GameItemDataForJson(item.itemData));
        }
        return level;
    }

    /// <summary>Saves the level under the typed id; false (with the reason shown) when nothing was written.</summary>
    public bool SaveLevel()
    {
        isChangeAnyThing = false;
        var level = CurrentLevel();
        if (!DataUtil.SaveLevelData(level.levelId, level.ToJson()))
        {
            // nothing was written: the changes are still unsaved
            isChangeAnyThing = true;
            uiCreate?.ShowStatus("not saved: " + (DataUtil.LevelIdProblem(level.levelId) ?? "the file cannot be written (see log.txt)"), error: true);
            return false;
        }
        History.MarkClean();
        uiCreate?.ShowStatus($"saved as {level.levelId}.txt");
        return true;
    }

    /// <summary>The name unsaved work is kept under when its typed id cannot name a file.</summary>
    public const string UnsavedName = "unsaved";

    void SaveOnClosing()
    {
        var level = CurrentLevel();
        var id = DataUtil.LevelIdProblem(level.levelId) == null ? level.levelId : UnsavedName;
        if (DataUtil.SaveLevelData(id, level.ToJson())) Log.Warning($"the editor closed with unsaved changes: saved them as {id}.txt");
    }

    public void LoadLevel()
    {
        if (objectsInGame != null)
            foreach (var c in objectsInGame.Children.ToArray()) SceneObject.DestroyImmediate(c.SceneObject);
        if (_selectionGameItemData != null)
        {
            _selectionGameItemData = null;
            RefreshItemData();
        }
        selectionObj = null;
        LoadLevel(uiCreate?.textLevelID?.Text ?? "");
    }

    public void LoadLevel(string level)
    {
        History = TakeKeptHistory(level) ?? new EditorHistory();
        if (level.Length == 0)
        {
            NewLevelDefaults();
            uiCreate?.ShowStatus("new level: type its id, then save");
            return;
        }
        if (!DataUtil.TryParseLevelId(level, out var id))
        {
            uiCreate?.ShowStatus($"level id \"{level}\" is not a number", error: true);
            return;
        }
        var data = DataUtil.LoadLevelDataOnCreator(id);
        if (data == null)
        {
            // a level not saved yet: keep its id for the first save
            if (uiCreate?.textLevelID is { } f && f.Text.Length == 0) f.SetTextWithoutNotify(DataUtil.FileNameOf(id));
            NewLevelDefaults();
            uiCreate?.ShowStatus($"no level {DataUtil.FileNameOf(id)}.txt yet: a new level", error: false);
            return;
        }
        if (uiCreate != null)
        {
            uiCreate.textLevelID?.SetTextWithoutNotify(data.levelId);
            uiCreate.textBgID?.SetTextWithoutNotify(data.BGImage);
            uiCreate.textBgMusicID?.SetTextWithoutNotify(data.BGMusic);
        }
        LoadBgMusic();
        LoadBg();
        foreach (var stored in data.levelGameItemData)
        {
            var item = GameItemDataForJson.toGameItemData(stored);
            var tpl = prefabList.FirstOrDefault(t => t.Name == item.itemName);
            if (tpl == null)
            {
                Log.Error($"物体不存在：{item.itemName}");
                uiCreate?.ShowStatus($"item \"{item.itemName}\" is not in the catalogue: loading stopped there", error: true);
                return;
            }
            var copy = SceneObject.Instantiate(tpl, objectsInGame);
            var c = copy.AddComponent<CreateCustomObj>();
            copy.Transform.Position = new Vector3(item.pos, 0);
            copy.Transform.EulerAngles = new Vector3(0, 0, item.angle);
            c.itemData = item;
            InitAttrOnLoadedLevel(c);
        }
        uiCreate?.ShowStatus($"loaded {DataUtil.FileNameOf(id)}.txt");
    }

    /// <summary>A new level starts on the first background (play needs one).</summary>
    void NewLevelDefaults()
    {
        if (uiCreate?.textBgID is { } bg && bg.Text.Length == 0) bg.SetTextWithoutNotify(DefaultBackground);
        LoadBg();
    }

    public const string DefaultBackground = "bg01";

    public void InitAttrOnLoadedLevel(CreateCustomObj newItemObj)
    {
        if (newItemObj.itemData.type == GameObjType.SpringItem && newItemObj.itemData.gameItemData_SpringItem is { } s)
            SetMoveHeight(newItemObj, s.distance_sp);
    }

    public void LoadBgMusic()
    {
        var name = uiCreate?.textBgMusicID?.Text ?? "";
        var source = SceneObject.Find("/Main Camera")?.GetComponent<AudioSource>();
        if (source == null) return;
        var clip = name.Length == 0 ? null : Resources.Load<AudioClip>(GlobalConfig.MusicPath + name);
        if (clip == null && name.Length > 0) Log.Warning($"music {GlobalConfig.MusicPath}{name} is missing");
        source.Clip = clip;
        if (clip != null) source.Play();
        else source.Stop();
    }

    public void LoadBg()
    {
        var name = uiCreate?.textBgID?.Text ?? "";
        if (bgSprite == null) return;
        var sprite = name.Length == 0 ? null : Resources.Load<Sprite>(BgImagePath + name);
        if (sprite == null && name.Length > 0) Log.Warning($"background picture {BgImagePath}{name} is missing");
        bgSprite.Sprite = sprite;
    }

    // ---- test play

    /// <summary>What stops the level being test-played as it stands; empty when it can be.</summary>
    public List<string> CheckLevel()
    {
        var problems = new List<string>();
        var items = PlacedItems();
        var bg = uiCreate?.textBgID?.Text ?? "";
        if (Resources.Load<Template>($"{GameManager.BgFolder}/{bg}") == null)
            problems.Add($"no background \"{bg}\" for play (bg01 to bg05)");
        if (!items.Any(i => i.itemData.itemName == GameManager.NiuLangPlatform)) problems.Add($"no Cowherd platform ({GameManager.NiuLangPlatform})");
        if (!items.Any(i => i.itemData.itemName == GameManager.ZhiNvPlatform)) problems.Add($"no Weaver Girl platform ({GameManager.ZhiNvPlatform})");
        if (!items.Any(i => i.itemData.isCtrlObj)) problems.Add("no block for the player (tick isCtrlObj on at least one item)");
        foreach (var i in items)
        {
            if (i.itemData.isCtrlObj) continue; // blocks hang in their row; their place is not used
            var p = i.Transform.Position;
            if (!PlayField.Contains(new Vector2(p.X, p.Y)))
                problems.Add($"{i.itemData.itemName} at ({p.X.ToString("0.##", CultureInfo.InvariantCulture)}, {p.Y.ToString("0.##", CultureInfo.InvariantCulture)}) lies outside the play field");
        }
        return problems;
    }

    /// <summary>Why test play would not find this level by its typed id, or none.</summary>
    public string? TestIdProblem()
    {
        var typed = uiCreate?.textLevelID?.Text ?? "";
        if (!int.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return $"test play reads a level by its number: \"{typed}\" is not one";
        var file = DataUtil.FileNameOf(id);
        return file == typed ? null : $"test play reads level {id} from {file}.txt, but this level is saved as {typed}.txt";
    }

    /// <summary>The test button: checks the level, saves it if changed, and opens test play.</summary>
    public void Test()
    {
        if (uiCreate != null)
        {
            if (TestIdProblem() is { } idProblem)
            {
                uiCreate.ShowIdProblem(idProblem);
                return;
            }
            if (CheckLevel() is { Count: > 0 } problems)
            {
                uiCreate.ShowProblems("This level cannot be test-played yet:", problems);
                return;
            }
        }
        StartTest();
    }

    /// <summary>Saves when anything changed, then opens test play of the typed id.</summary>
    public void StartTest()
    {
        if (isChangeAnyThing && !SaveLevel()) return;
        var level = uiCreate?.textLevelID?.Text ?? "";
        if (WorkFlow.I is not { } flow)
        {
            Log.Error("no scene flow: test play needs the game's start scene");
            return;
        }
        _kept = (NormalId(level), History);
        flow.LoadLevel_GameTest(level);
    }

    static string NormalId(string level) => int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id.ToString(CultureInfo.InvariantCulture) : level;

    static EditorHistory? TakeKeptHistory(string level)
    {
        if (_kept is not { } k || k.level != NormalId(level)) return null;
        _kept = null;
        return k.history;
    }

    /// <summary>True when the level has changes that were not saved.</summary>
    public bool HasUnsavedChanges => isChangeAnyThing;
}
