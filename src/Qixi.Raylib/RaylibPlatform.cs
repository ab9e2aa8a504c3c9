/*
 * Opens the window, builds the renderer and audio on it, and turns raylib's input state into the
 * snapshot the engine reads. PollInput is the per-frame step: it applies frame rate and fullscreen
 * requests left in the static Platform class, then fills one reused snapshot. CreateSystems hands
 * out the render and audio systems, which share this object's renderer, audio and layer cache.
 * Dispose tears all of it down, with the window last.
 */
using Qixi.Engine;
using Qixi.Engine.Audio;
using Qixi.Engine.Hosting;
using Qixi.Engine.Rendering;
using static Raylib_cs.Raylib;
using GB = Raylib_cs.GamepadButton;
using KK = Raylib_cs.KeyboardKey;

namespace Qixi.Raylib;

/// <summary>
/// The desktop window: a resizable raylib window with the renderer and audio, reading the mouse
/// (the finger) and the keyboard each frame. Never construct it without a display: raylib's
/// window creation crashes the process then.
/// </summary>
public sealed class RaylibPlatform : IPlatformBackend
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int DefaultFrameRate = 60;

    static readonly (Key key, KK rl)[] Keys = BuildKeyMap();
    /// <summary>
    /// The rate last given to raylib; 0 at first, so the first ApplyFrameRate call always sets one.
    /// </summary>
    int _fps;
    bool _disposed;
    readonly WindowPlacement _placement = new();

    public RaylibPlatform(int width = DefaultWidth, int height = DefaultHeight, string title = "Qixi")
    {
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        InitWindow(width, height, title);
        if (!IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        SetExitKey(KK.Null); // Escape belongs to the game
        SetIcon();
        _placement.Restore();
        ApplyFrameRate();
        // Needs the open window: the renderer asks the current OpenGL context for its name as it
        // is constructed.
        Renderer = new RaylibRenderer();
        Audio = new RaylibAudio();
    }

    public RaylibRenderer Renderer { get; }
    public RaylibAudio Audio { get; }

    public int ScreenWidth => GetScreenWidth();
    public int ScreenHeight => GetScreenHeight();
    public bool CloseRequested => WindowShouldClose();
    public bool Paused => IsWindowMinimized();

    /// <summary>Seconds the last frame took (raylib waits to keep the frame rate).</summary>
    public float FrameTime => GetFrameTime();

    /// <summary>The window's icon, from the resource folder; a window without one is no fault.</summary>
    static void SetIcon()
    {
        var file = Path.Combine(Platform.ContentPath, "Texture", "Icon", "qixi.png");
        if (!File.Exists(file)) return;
        var img = LoadImageFromMemory(".png", File.ReadAllBytes(file));
        if (!IsImageValid(img)) return;
        // raylib takes window icons only as 32-bit RGBA, so a PNG of another layout is converted
        // first.
        ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        SetWindowIcon(img);
        UnloadImage(img);
    }

    void ApplyFrameRate()
    {
        // Zero or a negative target means the default of 60. The value is compared with the last
        // one because this runs on every poll.
        var want = Platform.TargetFrameRate > 0 ? Platform.TargetFrameRate : DefaultFrameRate;
        if (want == _fps) return;
        _fps = want;
        SetTargetFPS(want);
    }

    // one snapshot and one text buffer reused: the host applies the snapshot at once and keeps nothing of it
    readonly InputSnapshot _polled = new();
    readonly System.Text.StringBuilder _typed = new();

    public InputSnapshot PollInput()
    {
        ApplyFrameRate();
        // F11 flips the mode, while a request names the mode wanted and toggles only if the window
        // is not in it yet. Both in one frame still make a single toggle.
        if (IsKeyPressed(KK.F11) || (Platform.FullscreenRequest is { } want && want != _placement.IsFullscreen)) _placement.ToggleFullscreen();
        // Cleared whether or not it caused a toggle, so a request counts for one poll only.
        Platform.FullscreenRequest = null;
        Platform.IsFullscreen = _placement.IsFullscreen;
        var s = _polled;
        s.PointerPosition = GetMousePosition();
        s.PointerDown = IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        s.Scroll = GetMouseWheelMove();
        // The snapshot is reused, so without clearing, a released key would stay down.
        s.KeysDown.Clear();
        foreach (var (key, rl) in Keys)
            if (IsKeyDown(rl)) s.KeysDown.Add(key);
        s.PadDown.Clear();
        if (IsGamepadAvailable(0))
            foreach (var (button, rl) in Pad)
                if (IsGamepadButtonDown(0, rl)) s.PadDown.Add(button);
        s.Typed = ReadTyped();
        return s;
    }

    // characters typed since the last frame; "" (nothing made) on the frames without any
    string ReadTyped()
    {
        // raylib queues typed characters and returns 0 once the queue is empty. This first one is
        // already taken out, so the loop below starts with it instead of fetching another.
        int c = GetCharPressed();
        if (c == 0) return "";
        _typed.Clear();
        Span<char> units = stackalloc char[2];
        // Values that are no valid Unicode scalar, such as a lone surrogate, are skipped. A
        // character above U+FFFF fills both units: U+1F600 becomes D83D DE00, while "a" uses one.
        for (; c != 0; c = GetCharPressed())
            if (System.Text.Rune.TryCreate(c, out var rune)) _typed.Append(units[..rune.EncodeToUtf16(units)]);
        return _typed.ToString();
    }

    /// <summary>
    /// The layer cache is made on the first call and reused by later ones, so Dispose has just one
    /// to release; the systems themselves are new each time.
    /// </summary>
    public IEnumerable<IEngineSystem> CreateSystems() => [new RenderSystem(_layers ??= new LayerCache(Renderer)), new AudioSystem(Audio)];

    LayerCache? _layers;

    static readonly (PadButton, GB)[] Pad =
    [
        (PadButton.DpadUp, GB.LeftFaceUp), (PadButton.DpadDown, GB.LeftFaceDown), (PadButton.DpadLeft, GB.LeftFaceLeft),
        (PadButton.DpadRight, GB.LeftFaceRight), (PadButton.A, GB.RightFaceDown), (PadButton.B, GB.RightFaceRight),
        (PadButton.X, GB.RightFaceLeft), (PadButton.Y, GB.RightFaceUp), (PadButton.LeftShoulder, GB.LeftTrigger1),
        (PadButton.RightShoulder, GB.RightTrigger1), (PadButton.Back, GB.MiddleLeft), (PadButton.Start, GB.MiddleRight),
    ];

    static (Key, KK)[] BuildKeyMap()
    {
        var list = new List<(Key, KK)>
        {
            (Key.Escape, KK.Escape), (Key.Enter, KK.Enter), (Key.Space, KK.Space), (Key.Backspace, KK.Backspace),
            (Key.Delete, KK.Delete), (Key.Tab, KK.Tab), (Key.Left, KK.Left), (Key.Right, KK.Right), (Key.Up, KK.Up),
            (Key.Down, KK.Down), (Key.LeftShift, KK.LeftShift), (Key.RightShift, KK.RightShift),
            (Key.LeftControl, KK.LeftControl), (Key.RightControl, KK.RightControl), (Key.Home, KK.Home), (Key.End, KK.End),
            (Key.PageUp, KK.PageUp), (Key.PageDown, KK.PageDown),
        };
        // Counts through both enums in step, which needs letters, digits and function keys to be
        // consecutive in each: i = 25 pairs Z with Z, and in the last loop i = 11 pairs F12 with
        // F12.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KK.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KK.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KK.F1 + i));
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The placement is saved while the window still exists to be asked. The layers go before
        // the renderer they were built on, and GPU resources are released before CloseWindow ends
        // the OpenGL context.
        _placement.Save();
        _layers?.Dispose();
        Renderer.Dispose();
        Audio.Dispose();
        CloseWindow();
    }
}
