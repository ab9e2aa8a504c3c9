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

    /// <summary>Whether the window fills the screen (kept by the backend).</summary>
    public static bool IsFullscreen { get; set; }

    /// <summary>A wish for fullscreen or a window, taken by the backend at the next frame.</summary>
    public static bool? FullscreenRequest { get; set; }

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

    /// <summary>The systems whose data folder rules differ.</summary>
    public enum HostSystem { Linux, Windows, MacOS }

    public static HostSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>
    /// $QIXI_DATA_DIR, else the system's own per-user place: on Windows %APPDATA%\qixi, on macOS
    /// ~/Library/Application Support/qixi, elsewhere $XDG_DATA_HOME/qixi (only when absolute, as the XDG
    /// rules say) or ~/.local/share/qixi.
    /// </summary>
    public static string DefaultDataDir(Func<string, string?>? env = null, HostSystem? system = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var forced = env(DataDirVariable);
        if (!string.IsNullOrEmpty(forced)) return Path.GetFullPath(forced);
        switch (system ?? CurrentSystem)
        {
            case HostSystem.Windows:
                var appData = env("APPDATA");
                if (string.IsNullOrEmpty(appData) || !Path.IsPathRooted(appData))
                    appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                return Path.Combine(appData, "qixi");
            case HostSystem.MacOS:
                return Path.Combine(Home(env), "Library", "Application Support", "qixi");
            default:
                var xdg = env("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "qixi");
                return Path.Combine(Home(env), ".local", "share", "qixi");
        }
    }

    static string Home(Func<string, string?> env)
    {
        var home = env("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }

    /// <summary>
    /// The game's full log. On Linux $XDG_STATE_HOME/qixi/qixi.log (only when absolute), else
    /// ~/.local/state/qixi/qixi.log; on Windows %LOCALAPPDATA%\qixi\qixi.log; on macOS
    /// ~/Library/Logs/qixi/qixi.log. State, not data: it does not move with the data folder.
    /// </summary>
    public static string DefaultLogFile(Func<string, string?>? env = null, HostSystem? system = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        switch (system ?? CurrentSystem)
        {
            case HostSystem.Windows:
                var local = env("LOCALAPPDATA");
                if (string.IsNullOrEmpty(local) || !Path.IsPathRooted(local))
                    local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
                return Path.Combine(local, "qixi", "qixi.log");
            case HostSystem.MacOS:
                return Path.Combine(Home(env), "Library", "Logs", "qixi", "qixi.log");
            default:
                var xdg = env("XDG_STATE_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "qixi", "qixi.log");
                return Path.Combine(Home(env), ".local", "state", "qixi", "qixi.log");
        }
    }

    static string DefaultContentDir()
    {
        var forced = Environment.GetEnvironmentVariable(ContentDirVariable);
        if (!string.IsNullOrEmpty(forced)) return Path.GetFullPath(forced);
        return DefaultContentDir(AppContext.BaseDirectory);
    }

    /// <summary>
    /// The content folder beside the executable; in a macOS application bundle (Contents/MacOS) it is
    /// kept with the bundle's resources, Contents/Resources/content.
    /// </summary>
    public static string DefaultContentDir(string baseDir)
    {
        var beside = Path.Combine(baseDir, "content");
        if (Directory.Exists(beside)) return beside;
        var dir = new DirectoryInfo(baseDir);
        if (dir.Name == "MacOS" && dir.Parent is { Name: "Contents" } contents)
        {
            var bundled = Path.Combine(contents.FullName, "Resources", "content");
            if (Directory.Exists(bundled)) return bundled;
        }
        return beside;
    }
}
