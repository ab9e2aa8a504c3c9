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

    /// <summary>One frame of dt seconds: input, then the engine's frame.</summary>
    public void Frame(float dt)
    {
        Input.Apply(Backend.PollInput());
        Screen.Width = Backend.ScreenWidth;
        Screen.Height = Backend.ScreenHeight;
        if (Backend.Paused != _paused)
        {
            _paused = !_paused;
            Platform.RaisePause(_paused);
        }
        Runtime.RunFrame(dt);
        Settings.Flush(); // the frame's changes in one write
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
