using System.Numerics;

namespace Qixi.Engine;

/// <summary>Keys the game and its tools read.</summary>
public enum Key
{
    None, Escape, Enter, Space, Backspace, Delete, Tab, Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, Home, End, PageUp, PageDown,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Buttons of a gamepad, by place (A is the lower face button, Start the right one in the middle).</summary>
public enum PadButton { DpadUp, DpadDown, DpadLeft, DpadRight, A, B, X, Y, LeftShoulder, RightShoulder, Back, Start }

/// <summary>What the backend read for one frame: the pointer (the mouse is the finger), keys and the first gamepad.</summary>
public sealed class InputSnapshot
{
    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition;
    public bool PointerDown;
    public float Scroll;
    public readonly HashSet<Key> KeysDown = new();
    public readonly HashSet<PadButton> PadDown = new();
    /// <summary>Characters typed this frame.</summary>
    public string Typed = "";
}

/// <summary>The input of the current frame.</summary>
public static class Input
{
    static readonly HashSet<Key> Down = new(), Pressed = new(), Released = new();
    static readonly HashSet<PadButton> PadHeld = new(), PadPressed = new();
    static bool _pointerDown, _pointerPressed, _pointerReleased;

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public static Vector2 PointerPosition { get; private set; }

    public static bool PointerHeld => _pointerDown;
    public static bool PointerPressedThisFrame => _pointerPressed;
    public static bool PointerReleasedThisFrame => _pointerReleased;
    public static float Scroll { get; private set; }
    public static string TypedText { get; private set; } = "";

    public static bool IsKeyDown(Key k) => Down.Contains(k);
    public static bool IsKeyPressed(Key k) => Pressed.Contains(k);
    public static bool IsKeyReleased(Key k) => Released.Contains(k);

    public static bool IsPadDown(PadButton b) => PadHeld.Contains(b);
    public static bool IsPadPressed(PadButton b) => PadPressed.Contains(b);

    /// <summary>The press was acted on: later readers in this frame see the key as not pressed.</summary>
    public static void UseKey(Key k) => Pressed.Remove(k);

    public static void UsePad(PadButton b) => PadPressed.Remove(b);

    internal static void Apply(InputSnapshot s)
    {
        PointerPosition = s.PointerPosition;
        _pointerPressed = s.PointerDown && !_pointerDown;
        _pointerReleased = !s.PointerDown && _pointerDown;
        _pointerDown = s.PointerDown;
        Scroll = s.Scroll;
        TypedText = s.Typed;
        Pressed.Clear();
        Released.Clear();
        foreach (var k in s.KeysDown)
            if (!Down.Contains(k)) Pressed.Add(k);
        foreach (var k in Down)
            if (!s.KeysDown.Contains(k)) Released.Add(k);
        Down.Clear();
        Down.UnionWith(s.KeysDown);
        PadPressed.Clear();
        foreach (var b in s.PadDown)
            if (!PadHeld.Contains(b)) PadPressed.Add(b);
        PadHeld.Clear();
        PadHeld.UnionWith(s.PadDown);
    }

    internal static void Reset()
    {
        Down.Clear(); Pressed.Clear(); Released.Clear();
        PadHeld.Clear(); PadPressed.Clear();
        _pointerDown = _pointerPressed = _pointerReleased = false;
        PointerPosition = default;
        Scroll = 0;
        TypedText = "";
    }
}

/// <summary>The window's drawable size in pixels.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
}
