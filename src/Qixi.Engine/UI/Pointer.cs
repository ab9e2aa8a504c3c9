using System.Numerics;
using Qixi.Engine.Rendering;

namespace Qixi.Engine.UI;

/// <summary>The pointer as user-interface handlers see it (window pixels, origin top left).</summary>
public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 PressPosition;
    public Vector2 Delta;
    public bool Dragging;

    /// <summary>The top-most raycast target under the pointer at the press.</summary>
    public Graphic? PressGraphic;

    /// <summary>The object that took the press (it gets the release).</summary>
    public SceneObject? PointerPress;

    /// <summary>The object that takes the drag, if any.</summary>
    public SceneObject? PointerDrag;

    /// <summary>The object under the pointer now.</summary>
    public SceneObject? PointerEnter;

    public bool Used { get; private set; }
    public void Use() => Used = true;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>Lets the pointer reach the raycast targets of its canvas; disabling it switches the canvas's pointer input off.</summary>
public sealed class GraphicRaycaster : Component
{
    protected override void OnEnable() => Runtime.Current.GetSystem<UIEventSystem>();

    readonly List<Graphic> _all = new();

    /// <summary>Raycast targets of this canvas under a screen point, top-most first.</summary>
    public List<Graphic> Raycast(Vector2 screen)
    {
        var hits = new List<Graphic>();
        RaycastInto(screen, hits);
        return hits;
    }

    /// <summary>Adds the raycast targets of this canvas under a screen point, top-most first.</summary>
    internal void RaycastInto(Vector2 screen, List<Graphic> hits)
    {
        if (GetComponent<Canvas>() is not { } canvas || !canvas.IsActiveAndEnabled) return;
        canvas.UpdateLayout();
        // below a root canvas every graphic's canvas is that one, laid out just now
        var root = canvas.IsRootCanvas;
        var all = _all;
        all.Clear();
        try
        {
            canvas.CollectGraphics(all);
            var cam = canvas.RenderMode == RenderMode.ScreenSpaceCamera ? canvas.WorldCamera : null;
            for (int i = all.Count - 1; i >= 0; i--)
            {
                var g = all[i];
                if (!g.RaycastTarget || g.RectTransform is not { } rt) continue;
                if (!(root ? RectTransformUtility.ToLocal(rt, canvas, screen, out var local)
                           : RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, cam, out local))) continue;
                if (!g.LocalRect.Contains(local)) continue;
                if (!g.IsRaycastLocationValid(screen, cam) || !RectMask2D.Shows(g, screen)) continue;
                hits.Add(g);
            }
        }
        finally { all.Clear(); }
    }
}

/// <summary>
/// Routes the pointer (the mouse is the finger) to user-interface handlers each frame: the top-most
/// raycast target under it is found, and press, release, click, enter/exit and drag events go to
/// the nearest object at or above it that handles them (every handling component on that object).
/// A click is a release over the object that took the press.
/// </summary>
public sealed class UIEventSystem : IEngineSystem
{
    SceneObject? _hovered;
    PointerEventData? _active;
    SceneObject? _clickTarget;
    int _hitFrame = -1;
    Graphic? _hit;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    public static UIEventSystem? Current => Runtime.CurrentOrNull?.FindSystem<UIEventSystem>();

    /// <summary>True when a raycast target lies under the pointer this frame.</summary>
    public static bool IsPointerOverUI => Current?.HitThisFrame() != null;

    /// <summary>True while the current press began over the user interface.</summary>
    public static bool PressStartedOverUI => Current?._active?.PressGraphic != null;

    /// <summary>The top-most raycast target under a screen point, over every canvas with an enabled raycaster.</summary>
    public static Graphic? RaycastTop(Vector2 screen)
    {
        var list = GraphicLists.TryPop(out var l) ? l : new List<Graphic>();
        try
        {
            RaycastAllInto(screen, list);
            return list.Count > 0 ? list[0] : null;
        }
        finally
        {
            list.Clear();
            GraphicLists.Push(list);
        }
    }

    // lists lent to raycasts, so the one of every frame allocates nothing (a handler may raycast inside another)
    static readonly Stack<List<Graphic>> GraphicLists = new();

    /// <summary>Raycast targets under a screen point: higher canvases first, top-most graphic first.</summary>
    public static List<Graphic> RaycastAll(Vector2 screen)
    {
        var list = new List<Graphic>();
        RaycastAllInto(screen, list);
        return list;
    }

    static void RaycastAllInto(Vector2 screen, List<Graphic> into)
    {
        var canvases = Canvas.RentList();
        try
        {
            Canvas.RootCanvases(canvases, Canvas.Which.All);
            // overlays lie over camera canvases; within each, the later drawn lies higher
            canvases.Sort(ByRank);
            for (int i = canvases.Count - 1; i >= 0; i--)
            {
                var c = canvases[i];
                if (c.GetComponent<GraphicRaycaster>() is not { IsActiveAndEnabled: true } ray) continue;
                ray.RaycastInto(screen, into);
            }
        }
        finally { Canvas.ReturnList(canvases); }
    }

    static readonly Comparison<Canvas> ByRank = static (a, b) => Rank(a).CompareTo(Rank(b));

    static (int, int) Rank(Canvas c) => (c.RenderMode == RenderMode.ScreenSpaceOverlay || c.WorldCamera == null ? 1 : 0, c.SortingOrder);

    Graphic? HitThisFrame()
    {
        if (_hitFrame != Time.FrameCount)
        {
            _hitFrame = Time.FrameCount;
            _hit = RaycastTop(Input.PointerPosition);
        }
        return _hit.OrNull() is { IsActiveAndEnabled: true } g ? g : null;
    }

    void IEngineSystem.AfterInput()
    {
        _hitFrame = -1;
        var pos = Input.PointerPosition;
        var hit = HitThisFrame();
        var hitObj = hit?.SceneObject;

        var enter = Find<IPointerEnterHandler>(hitObj);
        if (enter != _hovered)
        {
            var data = new PointerEventData { Position = pos, PointerEnter = hitObj };
            if (_hovered.IsAlive()) Send<IPointerExitHandler>(_hovered, data, static (h, e) => h.OnPointerExit(e));
            _hovered = enter;
            if (enter != null) Send<IPointerEnterHandler>(enter, data, static (h, e) => h.OnPointerEnter(e));
        }

        if (Input.PointerPressedThisFrame)
        {
            var data = new PointerEventData { Position = pos, PressPosition = pos, PressGraphic = hit, PointerEnter = hitObj };
            var down = Find<IPointerDownHandler>(hitObj);
            _clickTarget = Find<IPointerClickHandler>(hitObj);
            data.PointerPress = down ?? _clickTarget;
            data.PointerDrag = Find<IDragHandler>(hitObj);
            if (down != null) Send<IPointerDownHandler>(down, data, static (h, e) => h.OnPointerDown(e));
            _active = data;
            return;
        }

        if (_active == null) return;
        var a = _active;
        a.Delta = pos - a.Position;
        a.Position = pos;
        a.PointerEnter = hitObj;
        if (Input.PointerHeld)
        {
            if (!a.Dragging && a.PointerDrag.IsAlive() && Vector2.Distance(a.PressPosition, pos) >= DragThreshold)
            {
                a.Dragging = true;
                Send<IBeginDragHandler>(a.PointerDrag, a, static (h, e) => h.OnBeginDrag(e));
            }
            if (a.Dragging && a.Delta != Vector2.Zero && a.PointerDrag.IsAlive())
                Send<IDragHandler>(a.PointerDrag, a, static (h, e) => h.OnDrag(e));
            return;
        }

        // released (or the press was lost)
        _active = null;
        if (a.PointerPress.IsAlive()) Send<IPointerUpHandler>(a.PointerPress, a, static (h, e) => h.OnPointerUp(e));
        if (_clickTarget.IsAlive() && Find<IPointerClickHandler>(hitObj) == _clickTarget)
            Send<IPointerClickHandler>(_clickTarget, a, static (h, e) => h.OnPointerClick(e));
        if (a.Dragging && a.PointerDrag.IsAlive()) Send<IEndDragHandler>(a.PointerDrag, a, static (h, e) => h.OnEndDrag(e));
        _clickTarget = null;
    }

    /// <summary>The nearest object at or above start with an active component handling T.</summary>
    public static SceneObject? Find<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    static void Send<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        using var components = new PooledCopy<Component>(target.ComponentList);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            try { call(h, data); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    void IEngineSystem.Shutdown()
    {
        _active = null;
        _hovered = null;
        _clickTarget = null;
        _hit = null;
    }
}

/// <summary>Conversions between screen points and rect transforms.</summary>
public static class RectTransformUtility
{
    /// <summary>A screen point in a rect transform's local space; false when the rectangle is seen edge on or has no canvas.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = default;
        var canvas = CanvasOf(rect);
        return canvas != null && ToLocal(rect, canvas, screen, out local);
    }

    /// <summary>The same within a canvas whose layout is current (a raycast lays out once, not once per graphic).</summary>
    internal static bool ToLocal(RectTransform rect, Canvas canvas, Vector2 screen, out Vector2 local)
    {
        local = default;
        var m = canvas.ToCanvasSpace(rect);
        var affine = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        // a rectangle turned edge on to the screen covers nothing
        if (MathF.Abs(affine.GetDeterminant()) < 1e-6f || !Matrix3x2.Invert(affine, out var inv)) return false;
        local = Vector2.Transform(canvas.ScreenToCanvas(screen), inv);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screen, camera, out var local) && rect.LocalRect.Contains(local);

    /// <summary>A rect transform's local point on screen (window pixels).</summary>
    public static Vector2 LocalToScreenPoint(RectTransform rect, Vector2 local)
    {
        var canvas = CanvasOf(rect);
        if (canvas == null) return local;
        var c = Vector3.Transform(new Vector3(local, 0), canvas.ToCanvasSpace(rect));
        return canvas.CanvasToScreen(new Vector2(c.X, c.Y));
    }

    /// <summary>A world point on screen: through the camera for world objects, through its canvas for a rect transform's world point.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera != null) { var s = camera.WorldToScreenPoint(world); return new Vector2(s.X, s.Y); }
        return new Vector2(world.X, world.Y);
    }

    /// <summary>
    /// Bounds (min, max) of a rect transform's rectangle and of every rectangle below it,
    /// in the local space of root.
    /// </summary>
    public static (Vector3 min, Vector3 max) CalculateRelativeRectTransformBounds(Transform root, Transform child)
    {
        // anchored rectangles are placed by their canvas's layout: bring it up to date first
        CanvasOf(child);
        var toRoot = root.WorldToLocal;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        Visit(child, toRoot, ref min, ref max, ref any);
        return any ? (min, max) : (Vector3.Zero, Vector3.Zero);
    }

    // no closures or arrays: a hole that follows its target asks for this every frame
    static void Visit(Transform t, Matrix4x4 toRoot, ref Vector3 min, ref Vector3 max, ref bool any)
    {
        if (t is RectTransform rt)
        {
            var r = rt.LocalRect;
            var m = rt.LocalToWorld * toRoot;
            Grow(Vector3.Transform(new Vector3(r.X, r.Y, 0), m), ref min, ref max);
            Grow(Vector3.Transform(new Vector3(r.X, r.YMax, 0), m), ref min, ref max);
            Grow(Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m), ref min, ref max);
            Grow(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m), ref min, ref max);
            any = true;
        }
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), toRoot, ref min, ref max, ref any);
    }

    static void Grow(Vector3 q, ref Vector3 min, ref Vector3 max)
    {
        min = Vector3.Min(min, q);
        max = Vector3.Max(max, q);
    }

    static Canvas? CanvasOf(Transform t)
    {
        Canvas? found = null;
        for (var x = t; x != null; x = x.Parent)
            if (x.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) found = c;
        if (found != null) found.UpdateLayoutIfStale();
        return found;
    }
}
