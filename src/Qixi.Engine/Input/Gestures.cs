using System.Numerics;
using Qixi.Engine.Rendering;
using Qixi.Engine.UI;

namespace Qixi.Engine;

/// <summary>How a second tap is told from two single taps.</summary>
public enum DoubleTapDetection
{
    /// <summary>Two taps on the same object within <see cref="Gestures.DoubleTapTime"/> of each other.</summary>
    ByTime,
    /// <summary>No double taps: every tap is a single one.</summary>
    None,
}

/// <summary>
/// Global gesture settings. The mouse is the one finger: a press on a collider with a gesture
/// handler touches that object; moving the pointer <see cref="DragStartDistance"/> away from the press
/// makes it a drag (the release ends it, also when the move came in the release's own frame); a press
/// held still for <see cref="LongTapTime"/> is a long tap for an object that takes long taps; any other
/// release is a tap. So every release ends what its press began.
/// </summary>
public static class Gestures
{
    /// <summary>Two-finger gestures (pinch, twist). A mouse has one finger, so none is ever recognised; kept as a setting.</summary>
    public static bool TwoFingerGestures { get; set; }

    /// <summary>Seconds a still press must last to be a long tap (on an object with a long-tap handler; elsewhere it stays a tap).</summary>
    public static float LongTapTime { get; set; } = 1f;

    public static DoubleTapDetection DoubleTapDetection { get; set; } = DoubleTapDetection.ByTime;

    /// <summary>Longest pause between the taps of a double tap; 0 reports no double taps.</summary>
    public static float DoubleTapTime { get; set; } = 0.3f;

    /// <summary>
    /// How far the pointer must move from the press before a drag begins, as a fraction of the
    /// window height (about 9 pixels in a 720-pixel window): a trembling hand stays a tap.
    /// </summary>
    public static float DragStartDistance { get; set; } = 0.012f;

    /// <summary>The drag-start distance in pixels for the current window.</summary>
    public static float DragStartPixels => MathF.Max(2f, DragStartDistance * Screen.Height);

    /// <summary>When set, a press over the user interface is a gesture too (on what lies behind it).</summary>
    public static bool UICompatibility { get; set; }
}

/// <summary>What a gesture handler is told. One instance is reused for every event: read it, do not keep it.</summary>
public sealed class Gesture
{
    /// <summary>The pointer now, in window pixels (origin top left).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The pointer where the press began.</summary>
    public Vector2 StartPosition { get; internal set; }

    /// <summary>The pointer now in world units (through the camera the press went through).</summary>
    public Vector2 WorldPosition { get; internal set; }

    public Vector2 StartWorldPosition { get; internal set; }

    /// <summary>Seconds since the press began.</summary>
    public float ElapsedTime { get; internal set; }

    /// <summary>The object whose handlers receive the gesture.</summary>
    public SceneObject? Selection { get; internal set; }
}

/// <summary>
/// Base of the per-object gesture handlers. A handler receives the gestures that begin on any
/// collider of its object or of the object's children (the nearest object with a handler wins).
/// </summary>
public abstract class GestureHandler : Component
{
    protected override void OnEnable() => Runtime.Current.GetSystem<GestureSystem>();

    internal static void Raise(Action<Gesture>? handlers, Gesture g)
    {
        if (handlers == null) return;
        try { handlers(g); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>Reports a press that begins on the object.</summary>
public sealed class TouchHandler : GestureHandler
{
    public event Action<Gesture>? Touched;

    internal void RaiseTouched(Gesture g) => Raise(Touched, g);
}

/// <summary>Reports taps (and double taps, as the global settings allow) on the object.</summary>
public sealed class TapHandler : GestureHandler
{
    public event Action<Gesture>? Tapped;
    public event Action<Gesture>? DoubleTapped;

    internal void RaiseTapped(Gesture g) => Raise(Tapped, g);
    internal void RaiseDoubleTapped(Gesture g) => Raise(DoubleTapped, g);
}

/// <summary>Reports a press held still for <see cref="Gestures.LongTapTime"/>.</summary>
public sealed class LongTapHandler : GestureHandler
{
    public event Action<Gesture>? LongTapped;

    internal void RaiseLongTapped(Gesture g) => Raise(LongTapped, g);
}

/// <summary>
/// Reports a drag that begins on the object. With <see cref="MoveObject"/> the object follows the
/// pointer, keeping the offset between pointer and object it had at the press.
/// </summary>
public sealed class DragHandler : GestureHandler
{
    public bool MoveObject = true;

    public event Action<Gesture>? DragStarted;
    public event Action<Gesture>? Dragged;
    public event Action<Gesture>? DragEnded;

    internal void RaiseStarted(Gesture g) => Raise(DragStarted, g);
    internal void RaiseDragged(Gesture g) => Raise(Dragged, g);
    internal void RaiseEnded(Gesture g) => Raise(DragEnded, g);
}

/// <summary>
/// Turns the pointer into gestures on objects, once a frame after input is read. A press goes
/// through the main camera into the physics world (a point query at the pointer); the picked
/// object is the nearest (smallest z) one with a handler. A press on the user interface or on
/// the bars beside the camera's view belongs to no object. Nothing here allocates while a drag runs.
/// </summary>
public sealed class GestureSystem : IEngineSystem
{
    readonly BoxCollider2D[] _hits = new BoxCollider2D[16];
    readonly Gesture _gesture = new();
    // _longTapTaken: a long-tap handler heard the long tap, so the release is no tap
    bool _pressed, _dragging, _longTapped, _longTapTaken;
    SceneObject? _selection;
    Camera? _camera;
    Vector2 _start, _last, _startWorld;
    Vector2 _dragOffset;
    double _startTime;
    SceneObject? _lastTapped;
    double _lastTapTime = double.NegativeInfinity;

    public static GestureSystem? Current => Runtime.CurrentOrNull?.FindSystem<GestureSystem>();

    /// <summary>Depths closer than this are the same depth to a press.</summary>
    const float DepthTie = 1e-4f;

    /// <summary>The object the current press belongs to, if any.</summary>
    public SceneObject? Selection => _selection.OrNull();

    /// <summary>True while the current press is dragging its object.</summary>
    public bool IsDragging => _dragging;

    /// <summary>While set, a new press touches no object (a paused game); a press already under way goes on to its end.</summary>
    public bool Suspended { get; set; }

    void IEngineSystem.AfterInput()
    {
        if (Input.PointerPressedThisFrame) Begin();
        else if (_pressed && Input.PointerHeld) Hold();
        else if (_pressed && !Input.PointerHeld) End();
    }

    void Begin()
    {
        _pressed = true;
        _dragging = _longTapped = _longTapTaken = false;
        _start = _last = Input.PointerPosition;
        _startTime = Time.RealTime;
        _selection = Suspended ? null : Pick(_start, out _camera, out _startWorld);
        if (_selection == null) return;
        Fill();
        foreach (var c in _selection.Components)
            if (c is TouchHandler { IsActiveAndEnabled: true } t) t.RaiseTouched(_gesture);
    }

    /// <summary>
    /// The object a press at a screen point would touch, or none: the pointer is over the user
    /// interface, outside the main camera's view, or over no collider with a handler.
    /// </summary>
    public SceneObject? Pick(Vector2 screen) => Pick(screen, out _, out _);

    SceneObject? Pick(Vector2 screen, out Camera? camera, out Vector2 world)
    {
        world = default;
        camera = Camera.Main;
        if (camera == null || (!Gestures.UICompatibility && UIEventSystem.RaycastTop(screen) != null)) return null;
        var view = camera.PixelRect;
        if (screen.X < view.X || screen.Y < view.Y || screen.X > view.X + view.Width || screen.Y > view.Y + view.Height) return null;
        world = camera.ScreenToWorldPoint(screen);
        var n = Physics2D.OverlapPoint(world, _hits, includeTriggers: true);
        SceneObject? best = null;
        var bestZ = float.PositiveInfinity;
        var bestDistance = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var hit = _hits[i];
            var owner = HandlerOwner(hit.SceneObject);
            _hits[i] = null!;
            if (owner == null) continue;
            var z = owner.Transform.Position.Z;
            // of two at the same depth whose areas overlap (touch areas reach past their objects), the one whose area is centred nearer the press
            var d = Vector2.DistanceSquared(hit.Bounds.Center, world);
            if (best == null || z < bestZ - DepthTie || (z <= bestZ + DepthTie && d < bestDistance)) { best = owner; bestZ = z; bestDistance = d; }
        }
        return best;
    }

    static SceneObject? HandlerOwner(SceneObject start)
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is GestureHandler { IsActiveAndEnabled: true }) return t.SceneObject;
        }
        return null;
    }

    void Hold()
    {
        if (!_selection.IsAlive()) { _selection = null; return; }
        var pos = Input.PointerPosition;
        if (!_dragging)
        {
            var elapsed = Time.RealTime - _startTime;
            if (!_longTapped && elapsed >= Gestures.LongTapTime)
            {
                _longTapped = true;
                Fill();
                foreach (var c in _selection.Components)
                    if (c is LongTapHandler { IsActiveAndEnabled: true } l)
                    {
                        _longTapTaken = true;
                        l.RaiseLongTapped(_gesture);
                    }
                if (!_selection.IsAlive()) { _selection = null; return; }
            }
            if (Vector2.Distance(pos, _start) >= Gestures.DragStartPixels && Drag() is { } drag) StartDrag(drag);
            return;
        }
        if (pos != _last) MoveAndReport();
    }

    void StartDrag(DragHandler drag)
    {
        _dragging = true;
        var p = _selection!.Transform.Position;
        _dragOffset = new Vector2(p.X, p.Y) - _startWorld;
        Fill();
        drag.RaiseStarted(_gesture);
        MoveAndReport();
    }

    void End()
    {
        _pressed = false;
        var target = _selection;
        _selection = null;
        if (!target.IsAlive()) { _dragging = false; return; }
        _selection = target;
        // the pointer may have gone past the drag distance in the release's own frame (a flick, or a
        // still press moved and let go at once): that is a whole drag, so the release still ends it as one
        if (!_dragging && Vector2.Distance(Input.PointerPosition, _start) >= Gestures.DragStartPixels && Drag() is { } late)
        {
            StartDrag(late);
            if (!_selection.IsAlive()) { _dragging = false; _selection = null; return; }
        }
        if (_dragging)
        {
            if (Input.PointerPosition != _last) MoveAndReport();
            _dragging = false;
            Fill();
            Drag()?.RaiseEnded(_gesture);
        }
        // a still press is a tap, however long, unless something took it as a long tap: a release
        // always ends what the press began
        else if (!_longTapTaken &&
                 Vector2.Distance(Input.PointerPosition, _start) < Gestures.DragStartPixels)
        {
            Fill();
            var now = Time.RealTime;
            var isDouble = Gestures.DoubleTapDetection == DoubleTapDetection.ByTime && Gestures.DoubleTapTime > 0 &&
                           ReferenceEquals(_lastTapped, target) && now - _lastTapTime <= Gestures.DoubleTapTime;
            foreach (var c in target.Components)
                if (c is TapHandler { IsActiveAndEnabled: true } t)
                {
                    t.RaiseTapped(_gesture);
                    if (isDouble) t.RaiseDoubleTapped(_gesture);
                }
            _lastTapped = isDouble ? null : target;
            _lastTapTime = now;
        }
        _selection = null;
    }

    DragHandler? Drag()
    {
        if (!_selection.IsAlive()) return null;
        var components = _selection.ComponentList; // indexed: asked every frame of a drag
        for (int i = 0; i < components.Count; i++)
            if (components[i] is DragHandler { IsActiveAndEnabled: true } d) return d;
        return null;
    }

    void MoveAndReport()
    {
        _last = Input.PointerPosition;
        if (Drag() is not { } drag) return;
        Fill();
        if (drag.MoveObject)
        {
            var t = _selection!.Transform;
            var w = _gesture.WorldPosition + _dragOffset;
            t.Position = new Vector3(w.X, w.Y, t.Position.Z);
        }
        drag.RaiseDragged(_gesture);
    }

    void Fill()
    {
        var g = _gesture;
        g.Position = Input.PointerPosition;
        g.StartPosition = _start;
        g.StartWorldPosition = _startWorld;
        g.WorldPosition = _camera.IsAlive() ? _camera.ScreenToWorldPoint(Input.PointerPosition) : _startWorld;
        g.ElapsedTime = (float)(Time.RealTime - _startTime);
        g.Selection = _selection;
    }

    void IEngineSystem.Shutdown()
    {
        _selection = null;
        _lastTapped = null;
        _camera = null;
        _pressed = _dragging = false;
    }
}
