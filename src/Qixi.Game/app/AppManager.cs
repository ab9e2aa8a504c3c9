using System.Collections;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>The bootstrap on the start scene: frame rate, screen sleep, memory, the tutorial manager.</summary>
public sealed class AppManager : Component
{
    static AppManager? _instance;
    SceneObject? _gameObject;

    public static AppManager? instance => _instance.IsAlive() ? _instance : null;

    public bool IsGameInited { get; set; }
    public int TotalPreloadFileNum { get; set; }
    public int CurLoadedFileNum { get; set; }

    /// <summary>Raised with the platform's frame rate for mobile platforms; the desktop keeps its own.</summary>
    public const int MobileFrameRate = 45;

    protected override void Awake()
    {
        if (instance != null)
        {
            Log.Warning("duplicate AppManager!!!");
            SceneObject.DestroyImmediate(SceneObject);
            return;
        }
        IsGameInited = false;
        _instance = this;
        _gameObject = SceneObject;
        if (Platform.IsMobilePlatform) Platform.TargetFrameRate = MobileFrameRate;
        InitMemory();
        InitGameLogicMgr();
    }

    protected override void Start() => Log.Info(Platform.PersistentDataPath);

    protected override void OnEnable() => Platform.SleepTimeout = Platform.SleepNever;

    /// <summary>Allocates 1 MiB in 1,024 buffers and lets it go again, so the heap starts grown.</summary>
    public void InitMemory()
    {
        var table = new byte[1024][];
        for (int i = 0; i < table.Length; i++) table[i] = new byte[1024];
        GC.KeepAlive(table);
    }

    public void InitGameLogicMgr()
    {
        _gameObject!.AddComponent<TutorialMgr>();
        IsGameInited = true;
    }

    public void InitUIRoot() { }

    /// <summary>Forgets the version configuration.</summary>
    public static void ClearOnExitApp() => VersionConfig.Clear();

    public static bool IsPersistentDataPathExists()
    {
        var p = Platform.PersistentDataPath;
        return !string.IsNullOrEmpty(p) && Directory.Exists(p);
    }

    public IEnumerator LoadConfigFiles()
    {
        TotalPreloadFileNum = 36;
        CurLoadedFileNum = 0;
        CurLoadedFileNum++;
        yield return null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
