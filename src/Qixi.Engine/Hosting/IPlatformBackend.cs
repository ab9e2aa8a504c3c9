namespace Qixi.Engine.Hosting;

/// <summary>What a host needs from a platform: input, window size, and whether to stop.</summary>
public interface IPlatformBackend : IDisposable
{
    /// <summary>Reads this frame's input (called once at the start of every frame).</summary>
    InputSnapshot PollInput();

    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>True once the user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>True while the game is put away (a minimised window).</summary>
    bool Paused => false;

    /// <summary>Engine systems this backend brings (drawing, audio) — added to each run.</summary>
    IEnumerable<IEngineSystem> CreateSystems();
}

/// <summary>Runs frames of one engine run on a backend.</summary>
public class Host : IDisposable
{
    public Runtime Runtime { get; }
    public IPlatformBackend Backend { get; }
    bool _paused;

    public Host(IPlatformBackend backend)
    {
        Backend = backend;
        Input.Reset();
        Runtime = new Runtime();
        foreach (var s in backend.CreateSystems()) Runtime.AddSystem(s);
    }

    /// <summary>Milliseconds of a frame given to a script's frames (at least <see cref="MinScriptFrames"/> run).</summary>
    public const double ScriptSliceMs = 8;

    public const int MinScriptFrames = 2;

    /// <summary>One frame of dt seconds: input, then the engine's frame (or, while a script runs, a slice of its frames).</summary>
    public void Frame(float dt)
    {
        var input = Backend.PollInput();
        Screen.Width = Backend.ScreenWidth;
        Screen.Height = Backend.ScreenHeight;
        if (Backend.Paused != _paused)
        {
            _paused = !_paused;
            Platform.RaisePause(_paused);
        }
        if (Runtime.Script != null && _paused)
        {
            // a script's frames run as a run of its own would: none while the game is put away
            Runtime.Render();
        }
        else if (Runtime.Script == null || !RunScript(input))
        {
            Input.Apply(input);
            Runtime.RunFrame(dt);
        }
        Settings.Flush(); // the frame's changes in one write
    }

    /// <summary>The script's frames on its fixed clock, unseen, as many as fit in the slice; then the last
    /// state drawn once. The player's input of this frame is not seen. False when the script ended before a frame.</summary>
    bool RunScript(InputSnapshot player)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var ran = 0;
        while (Runtime.Script is { } script && (ran < MinScriptFrames || clock.Elapsed.TotalMilliseconds < ScriptSliceMs))
        {
            if (script.Next() is not { } input)
            {
                Runtime.EndScript(script);
                break;
            }
            Input.Apply(input);
            Runtime.RunFrame(script.FrameTime, render: false);
            ran++;
        }
        if (ran == 0) return false;
        // once the script is done, a key or button the player holds since before it is no new press
        if (Runtime.Script == null) Input.Apply(player);
        Runtime.Render();
        return true;
    }

    public void LoadScene(string name) => SceneManager.LoadScene(name);

    public virtual void Dispose()
    {
        Runtime.Dispose();
        Backend.Dispose();
        Input.Reset();
        Settings.Reset();
        GC.SuppressFinalize(this);
    }
}
