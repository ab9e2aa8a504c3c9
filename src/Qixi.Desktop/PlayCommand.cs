/*
 * Runs the game in a window, frame by frame, until the player, the game, a test driver or a frame
 * limit ends it. Create turns the command line into Settings for Run, which refuses bad arguments,
 * an unusable data folder or a missing display before the platform is created. Run then opens the
 * log, loads the scene and steps the host. Start-up order matters, because state passes through
 * statics and the process environment.
 */
using System.CommandLine;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Engine.Rendering;
using Qixi.Raylib;

namespace Qixi.Desktop;

/// <summary>`qixi play`: the game in a window.</summary>
public static class PlayCommand
{
    /// <summary>
    /// Null Frames means no limit. No option in Create sets Editor: only a direct caller of Run
    /// can.
    /// </summary>
    public sealed record Settings(int? Frames = null, string? Screenshot = null, string? Level = null, string Scene = "Start", bool Driven = false, bool Editor = false,
        double? FrameTime = null);

    public const int ExitNoDisplay = 3, ExitDataFolder = 4, ExitUsage = 2;

    public static Command Create()
    {
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then exit", HelpName = "N" };
        var shot = new Option<string?>("--screenshot") { Description = "Save the last frame's picture as PNG to FILE (with --frames)", HelpName = "FILE" };
        var level = new Option<string?>("--level") { Description = "Level id to play (e.g. 101)", HelpName = "ID" };
        var scene = new Option<string>("--scene") { Description = "Scene to open", DefaultValueFactory = _ => "Start", HelpName = "NAME" };
        var driven = new Option<bool>("--driven") { Description = "Take commands on standard input and answer on standard output (for tests; see TestControl)" };
        var frameTime = new Option<double?>("--frame-time") { Description = "With --driven: seconds of game time per frame (default 1/60)", HelpName = "S" };
        var host = HostOption.Create();
        var cmd = new Command("play", "Open the game window (the default command)") { frames, shot, level, scene, driven, frameTime, host };
        cmd.SetAction(pr =>
        {
            // Goes before Run, because it subscribes to the first scene load and, for stdio, takes
            // standard output, which ControlInput checks.
            HostOption.Apply(pr.GetValue(host));
            return Run(new Settings(pr.GetValue(frames), pr.GetValue(shot), pr.GetValue(level), pr.GetValue(scene)!, pr.GetValue(driven),
                FrameTime: pr.GetValue(frameTime)), pr.InvocationConfiguration.Error);
        });
        return cmd;
    }

    public static int Run(Settings s, TextWriter err)
    {
        if (s.Frames is < 1) return Fail(err, ExitUsage, "--frames needs a positive number");
        if (s.Screenshot != null && s.Frames == null) return Fail(err, ExitUsage, "--screenshot needs --frames N (the picture of frame N is saved)");
        if (s.FrameTime != null && !s.Driven) return Fail(err, ExitUsage, "--frame-time sets the clock of a driven game: add --driven");
        // The negated range refuses NaN too: its comparisons are all false, so testing for too
        // small or too large would pass it.
        if (s.FrameTime is { } ft && !(ft >= TestControl.MinFrameTime && ft <= TestControl.MaxFrameTime))
            return Fail(err, ExitUsage, $"--frame-time must lie between {TestControl.MinFrameTime} and {TestControl.MaxFrameTime} seconds");
        // a scene that is not there would be a black window that never changes
        if (!SceneManager.Exists(s.Scene))
            return Fail(err, ExitUsage, $"qixi: there is no scene \"{s.Scene}\"; the scenes are: {string.Join(", ", SceneManager.Names())}");
        s = s with { Level = LevelIds.Normalise(s.Level, out var badLevel) };
        if (badLevel != null) return Fail(err, ExitUsage, badLevel);
        // Creates the folder when it is missing, even if the display check below then refuses the
        // run.
        if (DataFolderProblem(Platform.PersistentDataPath) is { } bad) return Fail(err, ExitDataFolder, bad);
        if (Display.Problem() is { } why)
            return Fail(err, ExitNoDisplay, $"qixi play needs a graphical display: {why}. Run it on a desktop, or under xvfb-run.");

        // Declared before platform and host, so it is disposed after them and their last log lines
        // still reach the file.
        using var logFile = OpenLogFile();
        // Comes after Display.Problem, which records the software screen, and before the window's
        // driver starts, when Mesa reads the variable. A 1920×1080 screen is 2.25 times 1280×720,
        // so it gets 3 threads, given at least 3 cores.
        if (Display.LimitSoftwareRaster() is { } threads)
            Log.Info($"the display is drawn in software: {threads} rasteriser thread(s) for its {Display.SoftwareScreen!.Value.Width}×{Display.SoftwareScreen.Value.Height} screen (LP_NUM_THREADS)");
        DesktopOptions.StartLevel = s.Level;
        DesktopOptions.StartScene = s.Scene;
        ComponentTypes.RegisterAssembly(typeof(Component).Assembly);
        ComponentTypes.RegisterAssembly(typeof(Qixi.Game.MonoSingleton<>).Assembly);

        using var platform = new RaylibPlatform();
        using var host = new Host(platform);
        // ControlInput must be evaluated first: ControlOutput opens standard output, which makes
        // it count as taken, and the "@" split would then start without a stdio host. Both precede
        // LoadScene, whose first scene makes the bridge, so that a stdio host finds the split
        // input already in place.
        var control = s.Driven ? new TestControl(ProcessStdio.ControlInput, ProcessStdio.ControlOutput(), (float)(s.FrameTime ?? TestControl.DefaultFrameTime)) : null;
        host.LoadScene(s.Scene);
        var render = host.Runtime.GetSystem<RenderSystem>();
        int n = 0;
        // the window's close button: the game may ask first (the editor over unsaved changes)
        bool Closing() => platform.CloseRequested && Platform.MayClose();
        // MayClose is asked only while a close is requested, and a refusal keeps the loop going.
        // With --frames 3, n runs through 0, 1 and 2.
        while (!Closing() && !Platform.QuitRequested && control?.QuitRequested != true && (s.Frames is not { } max || n < max))
        {
            control?.BeforeFrame();
            if (control?.QuitRequested == true) break;
            if (control?.ShotForNextFrame is { } asked) render.RequestScreenshot(asked);
            // Asked before the frame it captures: with --frames 60 that is n = 59. A run that ends
            // sooner never asks.
            if (s.Screenshot != null && n == s.Frames - 1) render.RequestScreenshot(s.Screenshot);
            // a driven game runs on a fixed clock; the first frame has no measured time yet
            var dt = control != null ? control.FrameTime : n == 0 ? 1f / RaylibPlatform.DefaultFrameRate : platform.FrameTime;
            host.Frame(dt);
            // the scene flow is listening after the first frame: go straight into the level asked for
            if (n == 0 && s.Editor) Commands.EditorCommand.Enter(s.Level, err);
            else if (n == 0 && s.Level != null)
            {
                // Without a flow the run goes on; with --frames, the check after the loop can
                // still fail it.
                if (Qixi.Game.WorkFlow.I is { } flow) flow.LoadLevel_MainGame(s.Level);
                else err.WriteLine($"qixi: the {s.Scene} scene has no scene flow: --level {s.Level} is ignored");
            }
            n++;
            // n is already raised, so n >= 2 means two frames have run. The level is requested
            // after the first, which therefore never counts as ready.
            control?.AfterFrame(sceneReady: n >= 2 && !host.Runtime.SceneLoadPending);
        }
        if (s.Screenshot != null && !File.Exists(s.Screenshot))
            return Fail(err, 1, $"the screenshot {s.Screenshot} was not written");
        // a scripted run must see a level that did not build, or that the editor did not open
        if (s.Frames != null && s.Level != null && s.Editor)
        {
            if (Qixi.Game.CreaterMgr.I is not { } editor) return Fail(err, 1, $"qixi: level {s.Level} was not opened: the editor was not reached");
            if (editor.OpenProblem is { } problem) return Fail(err, 1, $"qixi: level {s.Level} was not opened in the editor: {problem}");
        }
        else if (s.Frames != null && s.Level != null && (Qixi.Game.GameManager.I is not { } gm || gm.LoadError != null))
            return Fail(err, 1, $"qixi: level {s.Level} was not built: {Qixi.Game.GameManager.I?.LoadError ?? "no game scene was reached"}");
        // Without --frames, a level that failed to load still ends here with 0.
        return 0;
    }

    /// <summary>The game's full record; without one the game plays on, and says so once.</summary>
    static IDisposable? OpenLogFile()
    {
        var log = LogFile.Open(Platform.DefaultLogFile(), out var problem);
        if (log == null)
        {
            Log.Notice($"no log file is kept: {problem}");
            return null;
        }
        Log.File = log;
        Log.Info($"qixi {typeof(PlayCommand).Assembly.GetName().Version} started: {string.Join(' ', Environment.GetCommandLineArgs().Skip(1))}");
        return new Closing(log);
    }

    /// <summary>Closes the log file and takes it from the log, so late lines do not wait on a closed queue.</summary>
    sealed class Closing(LogFile log) : IDisposable
    {
        public void Dispose()
        {
            // The comparison leaves a log alone that has since been set in this one's place.
            if (Log.File == log) Log.File = null;
            log.Dispose();
        }
    }

    /// <summary>Null when the folder exists (or can be made) and takes a file; else one message saying what to do.</summary>
    public static string? DataFolderProblem(string dir)
    {
        var choose = $"Choose another with --data-dir DIR or ${Platform.DataDirVariable}.";
        // the folder itself, or the first of its parents, being a file is the likely slip; say so
        for (var d = Path.GetFullPath(dir); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
        {
            // An existing folder ends the climb, and missing names are passed over. For /a/b/c
            // where /a/b is a file, the message names /a/b.
            if (Directory.Exists(d)) break;
            if (File.Exists(d))
                return d == Path.GetFullPath(dir)
                    ? $"qixi: the data folder {dir} is a file, not a folder. {choose}"
                    : $"qixi: the data folder {dir} is not writable: {d} is a file, not a folder. {choose}";
        }
        try
        {
            Directory.CreateDirectory(dir);
            // CreateDirectory succeeds on an existing read-only folder, so a real write is tried.
            // The process id keeps two games starting together off each other's probe.
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"qixi: the data folder {dir} is not writable ({e.Message}). {choose}";
        }
    }

    static int Fail(TextWriter err, int code, string message)
    {
        err.WriteLine(message);
        return code;
    }
}
