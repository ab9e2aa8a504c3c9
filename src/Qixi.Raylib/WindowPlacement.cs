using System.Numerics;
using Qixi.Engine;
using static Raylib_cs.Raylib;

namespace Qixi.Raylib;

/// <summary>
/// The window's size and place, kept in the settings store from one run to the next, and F11's
/// fullscreen. A stored place that no longer fits any screen (a monitor unplugged, a damaged
/// file) is ignored with a warning.
/// </summary>
sealed class WindowPlacement
{
    public const string KeyX = "windowX", KeyY = "windowY", KeyWidth = "windowWidth", KeyHeight = "windowHeight";
    public const int MinWidth = 320, MinHeight = 180;
    /// <summary>Pixels of the window that must lie on some screen for a stored place to be used.</summary>
    const int MinOnScreen = 64;

    (int x, int y, int w, int h)? _windowed;

    /// <summary>Moves and sizes the window as the last run left it.</summary>
    public void Restore()
    {
        if (!Settings.HasKey(KeyWidth) || !Settings.HasKey(KeyHeight)) return;
        int w = Settings.GetInt(KeyWidth), h = Settings.GetInt(KeyHeight);
        bool placed = Settings.HasKey(KeyX) && Settings.HasKey(KeyY);
        int x = Settings.GetInt(KeyX), y = Settings.GetInt(KeyY);
        if (!Fits(w, h, placed ? x : null, placed ? y : null))
        {
            Log.Notice($"the window place in the settings ({w}×{h} at {x},{y}) fits no screen; the window opens at its default size");
            return;
        }
        SetWindowSize(w, h);
        if (placed) SetWindowPosition(x, y);
    }

    static bool Fits(int w, int h, int? x, int? y)
    {
        if (w < MinWidth || h < MinHeight) return false;
        for (int i = 0, n = GetMonitorCount(); i < n; i++)
        {
            var p = GetMonitorPosition(i);
            int mx = (int)p.X, my = (int)p.Y, mw = GetMonitorWidth(i), mh = GetMonitorHeight(i);
            if (w > mw || h > mh) continue;
            if (x is not { } wx || y is not { } wy) return true;
            var overlapX = Math.Min(wx + w, mx + mw) - Math.Max(wx, mx);
            var overlapY = Math.Min(wy + h, my + mh) - Math.Max(wy, my);
            if (overlapX >= MinOnScreen && overlapY >= MinOnScreen) return true;
        }
        return false;
    }

    public bool IsFullscreen => IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode);

    public void ToggleFullscreen()
    {
        if (!IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode)) _windowed = Current();
        ToggleBorderlessWindowed();
    }

    static (int, int, int, int) Current()
    {
        Vector2 p = GetWindowPosition();
        return ((int)p.X, (int)p.Y, GetScreenWidth(), GetScreenHeight());
    }

    /// <summary>Stores the windowed size and place (the one before fullscreen, when fullscreen).</summary>
    public void Save()
    {
        var (x, y, w, h) = IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode) && _windowed is { } before ? before : Current();
        if (w < MinWidth || h < MinHeight) return; // minimised or not laid out: nothing worth keeping
        Store(KeyX, x);
        Store(KeyY, y);
        Store(KeyWidth, w);
        Store(KeyHeight, h);
    }

    static void Store(string key, int value)
    {
        if (!Settings.HasKey(key) || Settings.GetInt(key, value - 1) != value) Settings.SetInt(key, value);
    }
}
