using System.Buffers;
using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.UI;
using Qixi.Engine.Audio;

namespace Qixi.Game;

/// <summary>
/// The play scene's centre: builds a level from its file (background, fixed items with their
/// behaviours, blocks in a hanging row), starts its music and rebuilds it on reset.
/// </summary>
public sealed partial class GameManager : Component, IGameManager
{
    public const string BlockFolder = "BlockPrefab";
    public const string SceneryFolder = "BackGroupObjPrfab";
    public const string BgFolder = "BG";
    public const string NiuLangPlatform = "niulangtai";
    public const string ZhiNvPlatform = "zhinvtai";
    public const float HangRowY = 5f;
    public const float HangSpacing = 1.2f;

    static GameManager? _instance;

    /// <summary>The game manager of the loaded scene; none once it is destroyed.</summary>
    public static GameManager? I => _instance.OrNull();

    public SceneObject? _niuLang;
    public SceneObject? _zhiNv;
    public SceneObject? _standingNL;
    public SceneObject? _standingZN;
    public Transform? _hangBlockPlace;
    public SceneObject? bgContain;
    public SceneObject? revertAreaTip;
    public BoxCollider2D? revertArea;
    public SceneObject? rectTransformDragFlag;
    public SceneObject? dragFlagRed;
    public SceneObject? dragFlagBlue;
    public SceneObject? magpie;
    public Transform? objectsInGame;
    [SerializeField] SceneObject? canvas = null;

    [NonSerialized] public List<SceneObject> allBlocks = new();
    [NonSerialized] public List<BoxCollider2D> c2dInGame = new();
    [NonSerialized] public List<Body2D> sleepingTestGroup = new();
    [NonSerialized] public List<BoxCollider2D> niulangzhinvList = new();
    [NonSerialized] public bool isCheckSleep;
    [NonSerialized] public FrameRoutine? coroutineByLink;
    [NonSerialized] public Action<List<BoxCollider2D>>? linkTestSuccesAction;
    [NonSerialized] public Action<List<BoxCollider2D>>? linkTestFailAction;
    [NonSerialized] public bool _hasHugged;
    [NonSerialized] public bool _isFlyingFromLeft;
    [NonSerialized] public bool _isFlyingFromRight;
    LevelData? _currentLevelData;

    public bool isCreator { get; set; }

    /// <summary>The user-interface root the HUD is placed under.</summary>
    public Transform? Canvas => canvas.OrNull()?.Transform;

    public LevelData? CurrentLevelData => _currentLevelData;

    /// <summary>Why the last build stopped, for the HUD to show; none when it succeeded.</summary>
    public string? LoadError => LoadProblem?.ToString();

    /// <summary>Why the level could not be built, as the player reads it (in the language chosen); none when it was built.</summary>
    public Composed? LoadProblem { get; private set; }

    /// <summary>Friction left to a block pressed against another item's side: none, so no block hangs on a wall or a corner.</summary>
    public const float SideFriction = 0f;

    protected override void Awake()
    {
        _instance = this;
        WorkFlow.GameManager = this;
        PhysicsSystem.Current.SteepContactFriction = SideFriction;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        if (ReferenceEquals(WorkFlow.GameManager, this)) WorkFlow.GameManager = null;
    }

    // ---- building a level

    public void LoadLevel(string level, bool isCreator)
    {
        niulangzhinvList = new();
        allBlocks = new();
        // emptied, not made anew: grown again item by item, a large level's list was made over and over
        c2dInGame.Clear();
        movingItems = new();
        LoadProblem = null;
        if (!DataUtil.TryParseLevelId(level, out var id))
        {
            LoadProblem = new Composed("level id \"{0}\" is not a number", level);
            return;
        }
        var data = isCreator ? DataUtil.LoadLevelDataOnCreator(id) : DataUtil.LoadLevelDataOnMainGame(id);
        if (data == null)
        {
            LoadProblem = new Composed("level {0} cannot be read", id);
            return;
        }
        _currentLevelData = data;

        // everything the level names must exist before anything is built
        // by name, the first of a name winning (blocks before scenery): a level names a template per item
        var templates = new Dictionary<string, Template>();
        foreach (var t in Resources.LoadAll<Template>(BlockFolder).Concat(Resources.LoadAll<Template>(SceneryFolder)))
            templates.TryAdd(t.Name, t);
        if (Resources.Load<Template>($"{BgFolder}/{data.BGImage}") == null)
        {
            Fail(new Composed("level {0}: background \"{1}/{2}\" does not exist", id, BgFolder, data.BGImage));
            return;
        }
        // a level of thousands of items would make a large array for each build: rented, given back once built
        var count = data.levelGameItemData.Count;
        var items = ArrayPool<(GameItemData Data, Template Template)>.Shared.Rent(count);
        // the moving bodies are gathered item by item while each is fresh, in the order a walk of the
        // items' parent would list them, when that parent holds nothing else; else by that walk after
        var gatherEach = objectsInGame is { ChildCount: 0 } place && place.SceneObject.ActiveSelf && place.SceneObject.GetComponent<Body2D>() == null;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var stored = data.levelGameItemData[i];
                if (!templates.TryGetValue(stored.itemName, out var tpl))
                {
                    Fail(new Composed("level {0}: item {1} \"{2}\" names no template in {3}/ or {4}/", id, i, stored.itemName, BlockFolder, SceneryFolder));
                    return;
                }
                items[i] = (GameItemDataForJson.toGameItemData(stored), tpl);
            }

            LoadBg(data.BGImage);
            for (int i = 0; i < count; i++)
            {
                var (item, tpl) = items[i];
                if (item.isCtrlObj) CreateBlock(tpl, item);
                else
                {
                    // placed before its body enters the world: bodies stacked at the template's origin make building quadratic
                    var copy = SceneObject.Instantiate(tpl, objectsInGame, new Vector3(item.pos, 0), new Vector3(0, 0, item.angle));
                    InitGameItem(copy, item);
                    if (gatherEach) GatherMovingBodies(copy, movingItems);
                }
            }
        }
        finally { ArrayPool<(GameItemData, Template)>.Shared.Return(items, clearArray: true); }
        ListHangBlocks();
        if (!gatherEach) GatherMovingItems();

        void Fail(Composed message)
        {
            Log.Error(message.ToString());
            LoadProblem = message;
        }
    }

    public void CreateBlock(Template template, GameItemData data)
    {
        // each block enters the world in a slot of its own, not on the others; ListHangBlocks lays the row out
        var i = _hangBlockPlace?.ChildCount ?? 0;
        var slot = new Vector3(i % 2 == 1 ? (i + 1) * HangSpacing : -i * HangSpacing, HangRowY, 0);
        var copy = SceneObject.Instantiate(template, _hangBlockPlace, (_hangBlockPlace?.Position ?? Vector3.Zero) + slot, new Vector3(0, 0, data.angle));
        var block = copy.AddComponent<Block>();
        block.massCache = data.mass;
        allBlocks.Add(copy);
    }

    public void InitGameItem(SceneObject item, GameItemData data)
    {
        item.Name = data.itemName;
        // copied in place already (set again only when not): a placement left alone lets the physics sync skip the item
        var pos = new Vector3(data.pos, 0);
        if (item.Transform.Position != pos) item.Transform.Position = pos;
        var angles = new Vector3(0, 0, data.angle);
        if (item.Transform.EulerAngles != angles) item.Transform.EulerAngles = angles;
        var store = item.GetComponent<ColliderStore>();
        if (store?.touchArea.IsAlive() == true) store.touchArea.Enabled = false;
        var body = item.GetComponent<Body2D>();
        if (body == null || store == null)
            Log.Error($"item {data.itemName} needs a Body2D and a ColliderStore on its own object");
        if (body != null)
        {
            body.Mass = data.mass;
            if (data.isDynamic) body.BodyType = BodyType2D.Dynamic;
        }
        switch (data.type)
        {
            case GameObjType.Normal:
                item.AddComponent<Zhangaiwu>();
                break;
            case GameObjType.ForceBreak:
                var ice = item.AddComponent<Ice_ForceBreak>();
                ice.breakForce = data.gameItemData_ForceBreak?.BreakForce ?? new ForceBreak().BreakForce;
                break;
            case GameObjType.SpringItem:
                item.AddComponent<Item_spring>().Set(data.gameItemData_SpringItem ?? new SpringItem());
                break;
            case GameObjType.SeesawData:
                item.AddComponent<Seesaw>().Set(data.gameItemData_SeesawData ?? new SeesawData());
                break;
        }
        if (data.itemName is NiuLangPlatform or ZhiNvPlatform)
        {
            var p = item.Transform.Position;
            item.Transform.Position = new Vector3(p.X, p.Y, -1);
            if (item.GetComponent<BoxCollider2D>() is { } first) niulangzhinvList.Add(first);
        }
        if (data.itemName == NiuLangPlatform) _niuLang = item.Transform.Find("niulang")?.SceneObject;
        if (data.itemName == ZhiNvPlatform) _zhiNv = item.Transform.Find("zn")?.SceneObject;
    }

    void GatherMovingItems()
    {
        movingItems = new();
        if (objectsInGame != null) GatherMovingBodies(objectsInGame.SceneObject, movingItems);
    }

    /// <summary>The moving bodies of a tree, in tree order (walked, not listed: a large level has thousands of bodies for a few that move).</summary>
    static void GatherMovingBodies(SceneObject root, List<Body2D> into) =>
        root.VisitComponentsInChildren<Body2D, List<Body2D>>(into, static (body, moving) =>
        {
            if (body.BodyType == BodyType2D.Dynamic) moving.Add(body);
        });

    /// <summary>Where block i of n hangs in the row (the hanging place's x): the first in the middle, then alternately right and left.</summary>
    public static float HangSlotX(int i, int n)
    {
        var baseX = n % 2 == 1 ? 0f : -HangSpacing;
        return i % 2 == 1 ? baseX + (i + 1) * HangSpacing : baseX - i * HangSpacing;
    }

    /// <summary>Lays the blocks out in a row centred on x = 0: the first in the middle, then alternately right and left.</summary>
    public void ListHangBlocks()
    {
        if (_hangBlockPlace == null) return;
        var n = _hangBlockPlace.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var child = _hangBlockPlace.GetChild(i);
            child.LocalPosition = new Vector3(HangSlotX(i, n), HangRowY, 0);
            if (child.SceneObject.GetComponent<Block>() is not { } block) continue;
            block.SetState(BlockState.DRAG);
            block.SetResetPos();
            block.GenerateLineForHang();
        }
    }

    public void LoadBg(string name)
    {
        Log.Warning("LoadBg:" + name);
        if (bgContain == null) return;
        SpriteLookup.ClearOwnSprite(bgContain);
        foreach (var child in bgContain.Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
        var tpl = Resources.Load<Template>($"{BgFolder}/{name}");
        if (tpl == null)
        {
            Log.Error($"background {BgFolder}/{name} does not exist");
            return;
        }
        var copy = SceneObject.Instantiate(tpl, bgContain.Transform);
        copy.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>The clip the level's music plays: "Music/" and the level's name for it, or "main".</summary>
    public string BgMusicPath =>
        GlobalConfig.MusicPath + (string.IsNullOrEmpty(_currentLevelData?.BGMusic) ? "main" : _currentLevelData!.BGMusic);

    public void LoadBgMusic()
    {
        var source = SceneObject.Find("/Main Camera")?.GetComponent<AudioSource>();
        if (source == null)
        {
            Log.Warning("no audio source on /Main Camera: no music");
            return;
        }
        var clip = Resources.Load<AudioClip>(BgMusicPath);
        // the level plays on without its music
        if (clip == null) Log.Warning($"music {BgMusicPath} is missing");
        source.Clip = clip;
        if (clip != null) source.Play();
    }

    // ---- rebuilding

    /// <summary>Destroys the built level. The link-test list goes first, so each item's own unregistering
    /// finds nothing to search (a list removal per item made tearing down a large level quadratic).</summary>
    public void DestroyLevel()
    {
        c2dInGame.Clear();
        DestroyChildrenNow(objectsInGame);
        DestroyChildrenNow(_hangBlockPlace);
        sleepingTestGroup = new();
    }

    public void Reset()
    {
        StopAllRoutines();
        DestroyLevel();
        dragFlagRed?.SetActive(false);
        dragFlagBlue?.SetActive(false);
        magpie?.SetActive(false);
        // a reset with a block in hand or in the middle of the reunion leaves nothing of either behind
        revertAreaTip?.SetActive(false);
        _hasHugged = _isFlyingFromLeft = _isFlyingFromRight = false;
        IsWon = false;
        LoadLevel(WorkFlow.I?.LevelCache ?? "", false);
        isCheckSleep = false;
    }

    public void Reset_GameItemTestScene()
    {
        DestroyLevel();
        LoadLevel(WorkFlow.I?.LevelCache ?? "", true);
        isCheckSleep = false;
    }

    // last child first: each one then leaves from the end of its parent's list (and of the game's
    // own lists) without the rest moving up, so a level of thousands of items goes in linear time
    static void DestroyChildrenNow(Transform? parent)
    {
        if (parent == null) return;
        var children = parent.Children.ToArray();
        for (int i = children.Length - 1; i >= 0; i--) SceneObject.DestroyImmediate(children[i].SceneObject);
    }

    public void ActiveNiuLangZhiNv()
    {
        _standingNL?.SetActive(true);
        _standingZN?.SetActive(true);
    }

    public void InactiveNiuLangZhiNv()
    {
        _standingNL?.SetActive(false);
        _standingZN?.SetActive(false);
    }

    /// <summary>True once every block has been dropped.</summary>
    public bool isLastBlock() => sleepingTestGroup.Count == allBlocks.Count;
}
