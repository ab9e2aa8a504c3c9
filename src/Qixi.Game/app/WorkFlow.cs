using System.Globalization;
using Qixi.Engine;
using Qixi.Engine.UI;

namespace Qixi.Game;

/// <summary>What the scene flow needs of the play scene's game manager (it registers itself here).</summary>
public interface IGameManager
{
    bool isCreator { get; set; }
    void LoadLevel(string level, bool creator);
    void LoadBgMusic();
    /// <summary>The scene's "Canvas" object that the HUD is placed under.</summary>
    Transform? Canvas { get; }
}

/// <summary>What the scene flow needs of the level editor (it registers itself here).</summary>
public interface ICreatorManager
{
    void LoadLevel(string level);
}

/// <summary>
/// The scene flow: carries the level id between scenes, loads the scenes, starts their work when
/// they have loaded, keeps the level list and the saved progress.
/// </summary>
public sealed class WorkFlow : Component
{
    public static WorkFlow? I { get; private set; }

    /// <summary>The play scene's game manager while one lives.</summary>
    public static IGameManager? GameManager
    {
        get => _gameManager is EngineObject o && !o.IsAlive() ? null : _gameManager;
        set => _gameManager = value;
    }

    /// <summary>The level editor while one lives.</summary>
    public static ICreatorManager? CreaterMgr
    {
        get => _creater is EngineObject o && !o.IsAlive() ? null : _creater;
        set => _creater = value;
    }

    static IGameManager? _gameManager;
    static ICreatorManager? _creater;

    public const string SceneStart = "Start";
    public const string SceneMainGame = "MainGame";
    public const string SceneCreator = "Creator";
    public const string SceneCreatorTest = "Creator_test";

    public string LevelCache = "";
    public List<int> LevelList = new();
    public bool showBeginUI = true;
    public string lastKey = "vornLast";
    // digit d is written as the letter at position d
    readonly string _numCharMap = "qxwnrbjtkl";
    bool _subscribed;
    GraphicRaycaster? _graphicRaycaster;

    /// <summary>The first user-interface ray caster of the loaded scenes (cached while it lives).</summary>
    public GraphicRaycaster? graphicRaycaster
    {
        get
        {
            if (_graphicRaycaster.IsAlive()) return _graphicRaycaster;
            _graphicRaycaster = null;
            foreach (var o in Runtime.Current.AllObjects())
                if (o.GetComponent<GraphicRaycaster>() is { } r) { _graphicRaycaster = r; break; }
            return _graphicRaycaster;
        }
    }

    protected override void Awake()
    {
        if (I.IsAlive())
        {
            SceneObject.DestroyImmediate(SceneObject);
            return;
        }
        I = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        Runtime.Current.GetSystem<KeyFocus>(); // keys and the gamepad on every screen
        Sfx.ListenToButtons();
        Language.Install();
    }

    protected override void Start()
    {
        if (_subscribed) return;
        _subscribed = true;
        SceneManager.SceneLoaded += LoadedLevel;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(I, this)) I = null;
        if (_subscribed) SceneManager.SceneLoaded -= LoadedLevel;
    }

    public void LoadLevel_Start() => SceneManager.LoadSceneAsync(SceneStart);

    public void LoadLevel_MainGame(string level)
    {
        LevelCache = level;
        SceneManager.LoadSceneAsync(SceneMainGame);
    }

    public void LoadLevel_Creator() => SceneManager.LoadScene(SceneCreator);

    public void LoadLevel_GameTest(string level)
    {
        LevelCache = level;
        SceneManager.LoadScene(SceneCreatorTest);
    }

    public void LoadedLevel(Scene scene, LoadSceneMode loadmode)
    {
        _ = loadmode;
        if (string.IsNullOrEmpty(scene.Name)) return;
        switch (scene.Name)
        {
            case SceneCreatorTest:
                if (RequireGameManager() is { } test)
                {
                    test.isCreator = true;
                    test.LoadLevel(LevelCache, true);
                }
                break;
            case SceneMainGame:
                // a level entered straight from the command line has no level list yet
                if (LevelList.Count == 0) InitLevelLibrary();
                if (RequireGameManager() is { } gm)
                {
                    gm.isCreator = false;
                    gm.LoadLevel(LevelCache, false);
                    gm.LoadBgMusic();
                    var hud = Resources.Load<Template>(GlobalConfig.PrefabPath + "UIMainGame");
                    if (hud == null) Log.Warning("UIPrefab/UIMainGame is missing: no HUD");
                    else if (gm.Canvas != null) SceneObject.Instantiate(hud, gm.Canvas);
                }
                TutorialMgr.Instance?.OnLoadLevel(LevelCache);
                break;
            case SceneCreator:
                if (CreaterMgr is { } editor) editor.LoadLevel(LevelCache);
                else Log.Error("the Creator scene has no level editor");
                break;
        }
    }

    IGameManager? RequireGameManager()
    {
        var gm = GameManager;
        if (gm == null) Log.Error("the play scene has no game manager");
        return gm;
    }

    public int Chapter => int.Parse(LevelCache, CultureInfo.InvariantCulture) / 100;

    public int Level
    {
        get
        {
            Log.Warning("LevelCache:" + LevelCache);
            return int.Parse(LevelCache, CultureInfo.InvariantCulture) % 100;
        }
    }

    public bool isMusicKeyOpen() => !Settings.HasKey("playMusic") || Settings.GetInt("playMusic") == 1;

    public bool isEndLevel() => LevelList[^1] == int.Parse(LevelCache, CultureInfo.InvariantCulture);

    public void changeNextLevel()
    {
        var index = LevelList.IndexOf(int.Parse(LevelCache, CultureInfo.InvariantCulture));
        LevelCache = LevelList[index + 1].ToString(CultureInfo.InvariantCulture);
        TutorialMgr.Instance?.OnLoadLevel(LevelCache);
    }

    public void SetStoreNextLevel()
    {
        var current = int.Parse(LevelCache, CultureInfo.InvariantCulture);
        var index = LevelList.IndexOf(current);
        int candidate;
        if (index < 0)
        {
            // an unlisted level unlocks nothing beyond the first level, as the next-level step treats it
            if (LevelList.Count == 0) return;
            candidate = LevelList[0];
        }
        else candidate = index + 1 < LevelList.Count ? LevelList[index + 1] : current;
        if (lastLevel < candidate) lastLevel = candidate;
    }

    /// <summary>The level list from the names of the level files, in play order (the level selection calls it too).</summary>
    public void InitLevelLibrary() => LevelList = LevelLibrary.Read().Ids;

    public int lastLevel
    {
        get
        {
            if (!Settings.HasKey(lastKey)) Settings.SetString(lastKey, EncryptData(101));
            var text = Settings.GetString(lastKey);
            var value = text.Length == 0 ? Settings.GetInt(lastKey, 101) : DecryptData(text);
            return Math.Max(value, 101);
        }
        set
        {
            Settings.SetString(lastKey, Settings.HasKey(lastKey) ? EncryptData(value) : EncryptData(101));
        }
    }

    public string EncryptData(int val)
    {
        var digits = val.ToString(CultureInfo.InvariantCulture);
        var chars = new char[digits.Length];
        for (int i = 0; i < digits.Length; i++) chars[i] = _numCharMap[digits[i] - '0'];
        return new string(chars);
    }

    /// <summary>Plain digits read as they stand; letters map back through the table.
    /// Anything else cannot be a level: it reads as the first level, with a warning.</summary>
    public int DecryptData(string val)
    {
        if (int.TryParse(val, NumberStyles.Integer, CultureInfo.InvariantCulture, out var plain)) return plain;
        var digits = new char[val.Length];
        for (int i = 0; i < val.Length; i++)
        {
            var d = _numCharMap.IndexOf(val[i]);
            if (d < 0)
            {
                Log.Notice($"stored progress \"{val}\" is damaged; reading it as 101");
                return 101;
            }
            digits[i] = (char)('0' + d);
        }
        if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var decoded)) return decoded;
        Log.Notice($"stored progress \"{val}\" is damaged; reading it as 101");
        return 101;
    }

    /// <summary>Copies the loading screen under parent, in the parent's local space.</summary>
    public void UILoading(Transform parent)
    {
        var t = Resources.Load<Template>(GlobalConfig.PrefabPath + "UILoading");
        if (t == null) { Log.Error("UIPrefab/UILoading is missing"); return; }
        SceneObject.Instantiate(t, parent);
    }

    /// <summary>Copies the fifth background template under parent, at its origin.</summary>
    public void LoadBeginScene(Transform parent)
    {
        var all = Resources.LoadAll<Template>("BG");
        if (all.Length < 5) { Log.Error($"BG/ holds {all.Length} backgrounds; the start screen needs five"); return; }
        var copy = SceneObject.Instantiate(all[4], parent);
        copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }
}
