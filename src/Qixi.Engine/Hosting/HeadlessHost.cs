using System.Numerics;

namespace Qixi.Engine.Hosting;

/// <summary>No window, no GPU: input is scripted and the clock advances by a fixed step per frame.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    public readonly InputSnapshot State = new();
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool CloseRequested => false;
    public bool Paused { get; set; }

    // one snapshot reused: the host applies it at once and keeps nothing of it
    readonly InputSnapshot _polled = new();

    public InputSnapshot PollInput()
    {
        var copy = _polled;
        copy.PointerPosition = State.PointerPosition;
        copy.PointerDown = State.PointerDown;
        copy.Scroll = State.Scroll;
        copy.Typed = State.Typed;
        copy.KeysDown.Clear();
        copy.KeysDown.UnionWith(State.KeysDown);
        copy.PadDown.Clear();
        copy.PadDown.UnionWith(State.PadDown);
        State.Typed = "";
        State.Scroll = 0;
        return copy;
    }

    public IEnumerable<IEngineSystem> CreateSystems() => [];

    public void Dispose() { }
}

/// <summary>
/// The engine without a window, for tests and tools: the same frame loop, a fixed-step clock,
/// scripted pointer and keys. Each host is one run with its own data folder.
/// </summary>
public sealed class HeadlessHost : Host
{
    readonly string? _ownDataDir;

    /// <param name="dataDir">Writable data folder; a fresh temporary one (removed afterwards) when none.</param>
    /// <param name="frameTime">Seconds per frame.</param>
    /// <param name="settingsInMemory">Settings start empty and are never written (a run that leaves nothing behind, at no disk cost).</param>
    public HeadlessHost(string? dataDir = null, float frameTime = 1f / 60f, bool settingsInMemory = false)
        : this(new HeadlessBackend(), dataDir, frameTime, settingsInMemory) { }

    HeadlessHost(HeadlessBackend backend, string? dataDir, float frameTime, bool settingsInMemory) : base(backend)
    {
        if (dataDir == null)
        {
            _ownDataDir = Directory.CreateTempSubdirectory("qixi-test-").FullName;
            dataDir = _ownDataDir;
        }
        Platform.PersistentDataPath = dataDir;
        if (settingsInMemory) Settings.ResetInMemory();
        else Settings.Reset();
        FrameTime = frameTime;
        Screen.Width = backend.ScreenWidth;
        Screen.Height = backend.ScreenHeight;
    }

    public float FrameTime { get; set; }

    /// <summary>Where each frame's time comes from when set (uneven frames); else <see cref="FrameTime"/>.</summary>
    public Func<float>? FrameTimes { get; set; }

    public HeadlessBackend Scripted => (HeadlessBackend)Backend;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame(FrameTimes?.Invoke() ?? FrameTime);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ---- scripted input (window pixels, origin top left)

    public void MovePointer(Vector2 p) => Scripted.State.PointerPosition = p;
    public void PointerDown(Vector2 p) { MovePointer(p); Scripted.State.PointerDown = true; }
    public void PointerUp() => Scripted.State.PointerDown = false;
    public void PointerUp(Vector2 p) { MovePointer(p); Scripted.State.PointerDown = false; }
    public void KeyDown(Key k) => Scripted.State.KeysDown.Add(k);
    public void KeyUp(Key k) => Scripted.State.KeysDown.Remove(k);
    public void Type(string text) => Scripted.State.Typed += text;
    public void PadDown(PadButton b) => Scripted.State.PadDown.Add(b);
    public void PadUp(PadButton b) => Scripted.State.PadDown.Remove(b);

    /// <summary>Holds a key for one frame and lets it go in the next.</summary>
    public void Press(Key k)
    {
        KeyDown(k);
        Step();
        KeyUp(k);
        Step();
    }

    /// <summary>Holds a gamepad button for one frame and lets it go in the next.</summary>
    public void Press(PadButton b)
    {
        PadDown(b);
        Step();
        PadUp(b);
        Step();
    }

    /// <summary>Presses and releases the pointer at p over two frames, as a tap.</summary>
    public void Tap(Vector2 p)
    {
        PointerDown(p);
        Step();
        PointerUp(p);
        Step();
    }

    public override void Dispose()
    {
        base.Dispose();
        if (_ownDataDir != null)
        {
            try { Directory.Delete(_ownDataDir, recursive: true); }
            catch (IOException) { }
        }
    }
}
