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

    // the id of the file the level was opened from or last saved to; none for a level not saved yet
    string? _fileId;

    // files that were there but not opened in full (they do not read, or hold items the catalogue
    // lacks), by full path: each is moved aside, never written over, on the first save under its id
    readonly Dictionary<string, string> _keepBeforeSave = new(StringComparer.Ordinal);

    /// <summary>The id of the file this level was opened from or last saved to; none for a new level.</summary>
    public string? FileId => _fileId;

    /// <summary>Why the last level asked for was not opened in full (none: it opened, or is new); a scripted run reports it.</summary>
    public string? OpenProblem { get; private set; }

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
        Platform.CloseRequestHandler = OnWindowClose;
        InitPrefabLIst();
    }

    /// <summary>
    /// The window's close button. With unsaved changes the designer is asked, as Esc asks; closing
    /// again while asked closes, and the teardown then keeps the changes in a file.
    /// </summary>
    bool OnWindowClose()
    {
        if (!HasUnsavedChanges || uiCreate == null || uiCreate.IsAskingBeforeLeaving) return true;
        uiCreate.AskBeforeLeaving();
        return false;
    }

    protected override void OnDestroy()
    {
        // the editor is left for test play (which saves first), by a quit the designer chose, or
        // because the window closes: then unsaved work is kept rather than lost
        if (isChangeAnyThing && !_discardOnClose) SaveOnClosing();
        else if (isChangeAnyThing) Log.Notice("the editor closed: its unsaved changes were thrown away, as asked");
        if (Platform.CloseRequestHandler == OnWindowClose) Platform.CloseRequestHandler = null;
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
        var at = clip.state.Position + new Vector2(n, -n);
        // each paste goes one step further: past the field's edge a copy could be neither seen nor played
        if (!PlayField.Contains(at))
        {
            uiCreate?.ShowStatus("not pasted: the next copy would lie outside the field (copy an item again to paste from it)", error: true);
            return null;
        }
        _clipboard = (clip.state, n);
        var state = clip.state with { Data = EditorItems.Copy(clip.state.Data), Position = at };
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
        var level = CurrentLevel();
        if (!Write(level.levelId, level, out var problem, out var keptAs))
        {
            // nothing was written: the changes are still unsaved
            isChangeAnyThing = true;
            uiCreate?.ShowStatus(new Composed("not saved: {0}", problem), error: true);
            return false;
        }
        isChangeAnyThing = false;
        History.MarkClean();
        // the status line is short; the kept file's full name is in the log
        uiCreate?.ShowStatus(new Composed(keptAs != null ? "saved as {0}.txt, old file kept aside" : "saved as {0}.txt", level.levelId));
        return true;
    }

    /// <summary>
    /// Writes the level as ID.txt, first moving aside a file there that was not opened in full. A level
    /// the level reader would refuse is not written (unless unchecked: a rescue file keeps work, it is
    /// never a level anyone plays).
    /// </summary>
    bool Write(string id, LevelData level, out string problem, out string? keptAs, bool check = true)
    {
        keptAs = null;
        if (DataUtil.LevelIdProblem(id) is { } idProblem)
        {
            Log.Error(idProblem);
            problem = idProblem;
            return false;
        }
        var json = level.ToJson();
        if (check && Refused(json) is { } refused)
        {
            Log.Error($"{id}.txt not saved: {refused}");
            problem = refused;
            return false;
        }
        var file = Path.GetFullPath(DataUtil.CreatorFilePath(id));
        if (_keepBeforeSave.TryGetValue(file, out var tag))
        {
            if (!DataUtil.KeepAside(file, tag, out keptAs, out problem)) return false;
            _keepBeforeSave.Remove(file);
        }
        if (!DataUtil.SaveLevelData(id, json))
        {
            problem = "the file cannot be written (see log.txt)";
            return false;
        }
        _fileId = id;
        problem = "";
        return true;
    }

    // set by "Quit without saving": the closing that follows keeps no unsaved change
    bool _discardOnClose;

    /// <summary>Quits and throws the unsaved changes away: no file is written on the way out.</summary>
    public void QuitWithoutSaving()
    {
        _discardOnClose = true;
        Platform.Quit();
    }

    /// <summary>Why the level reader would refuse this text, or none: the same check opening the file makes.</summary>
    static string? Refused(string json)
    {
        try
        {
            LevelData.FromJson(json);
            return null;
        }
        catch (FormatException e) { return e.Message; }
    }

    /// <summary>The name unsaved work is kept under when it has no file of its own to go to.</summary>
    public const string UnsavedName = "unsaved";

    void SaveOnClosing()
    {
        var level = CurrentLevel();
        var typed = level.levelId;
        foreach (var id in ClosingTargets(typed))
        {
            // the file's own id inside it, not a half-typed one from the field
            if (id == _fileId) level.levelId = id;
            // the level's own file takes only what its reader opens again; a rescue file takes anything
            var rescue = id != _fileId && id != typed;
            if (Write(id, level, out _, out _, check: !rescue))
            {
                Log.Notice($"the editor closed with unsaved changes: saved them as {id}.txt");
                return;
            }
        }
        Log.Error("the editor closed with unsaved changes and could not save them");
    }

    /// <summary>Where work is kept when the window closes: the level's own file; for a level never
    /// saved, the typed id unless another file has it; else a rescue file that overwrites nothing.</summary>
    IEnumerable<string> ClosingTargets(string typed)
    {
        if (_fileId != null) yield return _fileId;
        else if (DataUtil.LevelIdProblem(typed) == null && !Taken(typed)) yield return typed;
        if (!Taken(UnsavedName)) yield return UnsavedName;
        var stamped = $"{UnsavedName}-{DateTime.UtcNow:yyyyMMddHHmmss}";
        yield return Taken(stamped) ? $"{stamped}-{Guid.NewGuid().ToString("N")[..8]}" : stamped;

        static bool Taken(string id)
        {
            var path = DataUtil.CreatorFilePath(id);
            var info = new FileInfo(path);
            return info.Exists || info.LinkTarget != null || Directory.Exists(path);
        }
    }

    /// <summary>The panel's Load: reads the typed id's file again, after asking when that throws away unsaved edits.</summary>
    public void LoadLevel()
    {
        if (isChangeAnyThing && uiCreate != null)
        {
            uiCreate.AskBeforeLoading(uiCreate.textLevelID?.Text ?? "", LoadLevelDiscarding);
            return;
        }
        LoadLevelDiscarding();
    }

    void LoadLevelDiscarding()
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
        // what is shown now is the file (or a new level): an older unsaved mark belongs to nothing here
        // (a kept history brings its own)
        isChangeAnyThing = History.IsDirty;
        _fileId = null;
        OpenProblem = null;
        if (level.Length == 0)
        {
            NewLevelDefaults();
            uiCreate?.ShowStatus("new level: type its id, then save");
            return;
        }
        if (!DataUtil.TryParseLevelId(level, out var id))
        {
            var notNumber = new Composed("level id \"{0}\" is not a number", level);
            OpenProblem = notNumber.ToString();
            uiCreate?.ShowStatus(notNumber, error: true);
            return;
        }
        var opened = DataUtil.OpenLevelOnCreator(id);
        var name = DataUtil.FileNameOf(id) + ".txt";
        var full = Path.GetFullPath(opened.File);
        _keepBeforeSave.Remove(full);
        // the field names the file the level is in, whatever id the file holds inside: saving goes back to it
        uiCreate?.textLevelID?.SetTextWithoutNotify(DataUtil.FileNameOf(id));
        if (opened.Level is not { } data)
        {
            NewLevelDefaults();
            if (opened.Problem == null)
            {
                uiCreate?.ShowStatus(new Composed("no level {0} yet: a new level", name), error: false);
                return;
            }
            OpenProblem = opened.Problem;
            Log.Error($"not opened for editing: {opened.Problem}");
            if (opened.Exists)
            {
                // something is there: it is not written over without being kept
                _fileId = DataUtil.FileNameOf(id);
                _keepBeforeSave[full] = "damaged";
                uiCreate?.ShowStatus(new Composed("{0} not opened: see the message", name), error: true);
                uiCreate?.ShowDialog(new Composed("{0}\nThis is an empty level instead. Saving it as {1} first keeps what is there now as {1}.damaged-<time>.", Sentence(opened.Problem), name), ("OK", null));
            }
            else
            {
                uiCreate?.ShowStatus(new Composed("{0} not opened: see the message", name), error: true);
                uiCreate?.ShowDialog(new Composed("{0}", Sentence(opened.Problem)), ("OK", null));
            }
            return;
        }
        _fileId = DataUtil.FileNameOf(id);
        if (uiCreate != null)
        {
            uiCreate.textBgID?.SetTextWithoutNotify(data.BGImage);
            uiCreate.textBgMusicID?.SetTextWithoutNotify(data.BGMusic);
        }
        LoadBgMusic();
        LoadBg();
        var skipped = new List<(int index, string name)>();
        for (int i = 0; i < data.levelGameItemData.Count; i++)
        {
            var item = GameItemDataForJson.toGameItemData(data.levelGameItemData[i]);
            var tpl = prefabList.FirstOrDefault(t => t.Name == item.itemName);
            if (tpl == null)
            {
                // only this item is left out: the ones after it still load
                Log.Error($"物体不存在：{item.itemName}");
                skipped.Add((i + 1, item.itemName));
                continue;
            }
            var copy = SceneObject.Instantiate(tpl, objectsInGame);
            var c = copy.AddComponent<CreateCustomObj>();
            copy.Transform.Position = new Vector3(item.pos, 0);
            copy.Transform.EulerAngles = new Vector3(0, 0, item.angle);
            c.itemData = item;
            InitAttrOnLoadedLevel(c);
        }
        if (skipped.Count == 0)
        {
            uiCreate?.ShowStatus(new Composed("loaded {0}", name));
            return;
        }
        _keepBeforeSave[full] = "original";
        var total = data.levelGameItemData.Count;
        bool one = skipped.Count == 1;
        var whatText = new Composed(one ? "{0} of the {1} items of {2} is not in the catalogue and was left out" : "{0} of the {1} items of {2} are not in the catalogue and were left out", skipped.Count, total, name);
        var what = whatText.ToString();
        OpenProblem = what;
        Log.Warning($"{what}: {string.Join(", ", skipped.Select(s => $"\"{s.name}\" (item {s.index})"))}; saving drops {(skipped.Count == 1 ? "it" : "them")}, and the first save over {name} keeps the file as it is now as {name}.original-<time>");
        uiCreate?.ShowStatus(new Composed(one ? "{0}: {1} unknown item left out" : "{0}: {1} unknown items left out", name, skipped.Count), error: true);
        uiCreate?.ShowDialog(new Composed(one ? "{0}: {1}.\nSaving drops it. The first save over {2} keeps the file as it is now as {2}.original-<time>." : "{0}: {1}.\nSaving drops them. The first save over {2} keeps the file as it is now as {2}.original-<time>.", whatText, SkippedList(skipped), name), ("OK", null));
    }

    static string Sentence(string s) => s.Length > 0 && char.IsLower(s[0]) ? char.ToUpperInvariant(s[0]) + s[1..] + "." : s + ".";

    /// <summary>The left-out items by name with their places in the file; a long list ends with a count (the log has all).</summary>
    static string SkippedList(List<(int index, string name)> skipped)
    {
        const int shown = 8;
        var groups = skipped.GroupBy(s => s.name).Select(g =>
        {
            var places = g.Select(s => s.index).ToList();
            var at = places.Count <= 3 ? string.Join(", ", places) : $"{places[0]}, {places[1]} and {places.Count - 2} more";
            var shownName = g.Key.Length > 40 ? g.Key[..40] + "…" : g.Key;
            return $"\"{shownName}\" (item{(places.Count == 1 ? "" : "s")} {at})";
        }).ToList();
        var list = string.Join(", ", groups.Take(shown));
        return groups.Count > shown ? $"{list} and {groups.Count - shown} other names (all in log.txt)" : list;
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
    public Composed? TestIdProblem()
    {
        var typed = uiCreate?.textLevelID?.Text ?? "";
        if (!int.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return new Composed("test play reads a level by its number: \"{0}\" is not one", typed);
        var file = DataUtil.FileNameOf(id);
        return file == typed ? null : new Composed("test play reads level {0} from {1}.txt, but this level is saved as {2}.txt", id, file, typed);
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

    /// <summary>Saves when anything changed or the id was retyped, then opens test play of the typed id.</summary>
    public void StartTest()
    {
        var level = uiCreate?.textLevelID?.Text ?? "";
        // test play reads the typed id's file: a retyped id is saved there first
        if ((isChangeAnyThing || level != _fileId) && !SaveLevel()) return;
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
