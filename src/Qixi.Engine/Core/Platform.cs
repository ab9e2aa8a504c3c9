namespace Qixi.Engine;

/// <summary>Platform values: data folders, frame rate, screen sleep, quitting.</summary>
public static class Platform
{
    /// <summary>Environment variable that moves all writable data.</summary>
    public const string DataDirVariable = "QIXI_DATA_DIR";

    /// <summary>Environment variable that moves the resource folder.</summary>
    public const string ContentDirVariable = "QIXI_CONTENT_DIR";

    static string? _persistentDataPath;
    static string? _contentPath;

    /// <summary>The per-player writable folder (settings, bundles, table data, screenshots).</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultDataDir();
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>
    /// The application data path. It names an "Assets" folder inside the data folder so that the
    /// editor's level folder (this path with "Assets" turned into "LevelData") is a writable
    /// "LevelData" folder beside it, never inside the read-only content.
    /// </summary>
    public static string DataPath => Path.Combine(PersistentDataPath, "Assets");

    /// <summary>The read-only resource folder.</summary>
    public static string ContentPath
    {
        get => _contentPath ??= DefaultContentDir();
        set => _contentPath = Path.GetFullPath(value);
    }

    /// <summary>This is a desktop build: never a mobile platform.</summary>
    public static bool IsMobilePlatform => false;

    /// <summary>Wanted frames per second; -1 keeps the platform default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public const int SleepNever = -1;
    public const int SleepSystemSetting = -2;

    /// <summary>Screen sleep time-out; <see cref="SleepNever"/> keeps the display awake.</summary>
    public static int SleepTimeout { get; set; } = SleepSystemSetting;

    /// <summary>Set once quitting was asked for; the frame loop ends after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// Asked when the player closes the window: false keeps it open (the game asks first and quits
    /// through <see cref="Quit"/> when told to). None: the window closes at once.
    /// </summary>
    public static Func<bool>? CloseRequestHandler { get; set; }

    /// <summary>Whether a close of the window goes ahead now; a handler that throws lets it.</summary>
    public static bool MayClose()
    {
        if (CloseRequestHandler is not { } h) return true;
        try { return h(); }
        catch (Exception e)
        {
            Log.Exception(e);
            return true;
        }
    }

    /// <summary>Raised with true when the game is put away (the window minimised) and with false when it is back.</summary>
    public static event Action<bool>? PauseChanged;

    internal static void RaisePause(bool paused)
    {
        var h = PauseChanged;
        if (h == null) return;
        foreach (var d in h.GetInvocationList())
        {
            try { ((Action<bool>)d)(paused); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void ResetForNewRun()
    {
        QuitRequested = false;
        CloseRequestHandler = null;
        TargetFrameRate = -1;
        SleepTimeout = SleepSystemSetting;
    }

    /// <summary>
    /// $QIXI_DATA_DIR, else $XDG_DATA_HOME/qixi (only when absolute, as the XDG rules say),
    /// else ~/.local/share/qixi.
    /// </summary>
    public static string DefaultDataDir(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var forced = env(DataDirVariable);
        if (!string.IsNullOrEmpty(forced)) return Path.GetFullPath(forced);
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "qixi");
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "qixi");
    }

    /// <summary>
    /// The game's full log: $XDG_STATE_HOME/qixi/qixi.log (only when absolute), else
    /// ~/.local/state/qixi/qixi.log. State, not data: it does not move with the data folder.
    /// </summary>
    public static string DefaultLogFile(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var xdg = env("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "qixi", "qixi.log");
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "state", "qixi", "qixi.log");
    }

    static string DefaultContentDir()
    {
        var forced = Environment.GetEnvironmentVariable(ContentDirVariable);
        if (!string.IsNullOrEmpty(forced)) return Path.GetFullPath(forced);
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
