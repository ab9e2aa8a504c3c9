using System.Numerics;

namespace Qixi.Engine.UI;

/// <summary>
/// Stacks the active children of its rectangle from the top down, each as tall as it is, as wide
/// as the rectangle less the padding. With <see cref="FitContentHeight"/> the rectangle grows or
/// shrinks to hold them (the content of a scrolling list). Lays out every frame before drawing.
/// </summary>
public class VerticalLayoutGroup : Component
{
    [SerializeField] float paddingLeft, paddingRight, paddingTop, paddingBottom;
    [SerializeField] float spacing;
    [SerializeField] bool fitContentHeight;

    public float Spacing { get => spacing; set => spacing = value; }
    public bool FitContentHeight { get => fitContentHeight; set => fitContentHeight = value; }

    public void SetPadding(float left, float right, float top, float bottom) =>
        (paddingLeft, paddingRight, paddingTop, paddingBottom) = (left, right, top, bottom);

    protected override void LateUpdate() => Apply();

    /// <summary>Places the children now.</summary>
    public void Apply()
    {
        if (Transform is not RectTransform rt) return;
        float y = -paddingTop;
        bool first = true;
        foreach (var child in rt.Children)
        {
            if (!child.SceneObject.ActiveSelf || child.SceneObject.IsDestroyed || child is not RectTransform c) continue;
            if (!first) y -= spacing;
            first = false;
            var h = c.Size.Y;
            Set(c, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
                new Vector2((paddingLeft - paddingRight) / 2, y), new Vector2(-(paddingLeft + paddingRight), h));
            y -= h;
        }
        if (fitContentHeight)
        {
            var want = -y + paddingBottom;
            if (MathF.Abs(rt.Size.Y - want) > 0.001f) rt.SetSize(new Vector2(rt.Size.X, want));
        }
    }

    static void Set(RectTransform c, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        if (c.AnchorMin != aMin) c.AnchorMin = aMin;
        if (c.AnchorMax != aMax) c.AnchorMax = aMax;
        if (c.Pivot != pivot) c.Pivot = pivot;
        if (c.AnchoredPosition != pos) c.AnchoredPosition = pos;
        if (c.SizeDelta != size) c.SizeDelta = size;
    }
}

/// <summary>
/// A vertical scrolling view: its own rectangle is the window onto <see cref="Content"/>, which
/// the mouse wheel or a drag moves up and down, never past its ends. Put a <see cref="RectMask2D"/>
/// beside it to hide what lies outside.
/// </summary>
public class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [SerializeField] RectTransform? content;
    [SerializeField] float scrollSensitivity = 60;

    public RectTransform? Content { get => content; set => content = value; }
    public float ScrollSensitivity { get => scrollSensitivity; set => scrollSensitivity = value; }

    /// <summary>How far the content is scrolled from its top, in canvas units.</summary>
    public float Offset => content?.AnchoredPosition.Y ?? 0;

    /// <summary>The farthest the content can scroll.</summary>
    public float MaxOffset => content != null && Transform is RectTransform rt ? MathF.Max(0, content.Size.Y - rt.Size.Y) : 0;

    protected override void Update()
    {
        if (Input.Scroll == 0 || Transform is not RectTransform rt) return;
        if (!RectTransformUtility.RectangleContainsScreenPoint(rt, Input.PointerPosition)) return;
        ScrollBy(-Input.Scroll * scrollSensitivity);
    }

    /// <summary>Moves the content up by delta canvas units (down when negative), within its ends.</summary>
    public void ScrollBy(float delta)
    {
        if (content == null) return;
        // the content hangs from the top of the view
        if (content.AnchorMin != new Vector2(0, 1) || content.AnchorMax != new Vector2(1, 1))
        {
            var h = content.Size.Y;
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, h);
        }
        var y = Math.Clamp(content.AnchoredPosition.Y + delta, 0, MaxOffset);
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        var scale = RootScale();
        if (scale > 0) ScrollBy(-e.Delta.Y / scale);
    }

    public void OnEndDrag(PointerEventData e) { }

    float RootScale()
    {
        Canvas? found = null;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) found = c;
        return found?.ScaleFactor ?? 1;
    }
}

/// <summary>Hides the parts of the graphics below it that lie outside its rectangle (for drawing and for the pointer).</summary>
public class RectMask2D : Component
{
    /// <summary>The screen rectangle (window pixels) the mask lets through.</summary>
    public RectangleF ScreenRect
    {
        get
        {
            if (Transform is not RectTransform rt) return default;
            var r = rt.LocalRect;
            var a = RectTransformUtility.LocalToScreenPoint(rt, new Vector2(r.X, r.YMax));
            var b = RectTransformUtility.LocalToScreenPoint(rt, new Vector2(r.XMax, r.Y));
            return new RectangleF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    /// <summary>The nearest enabled mask at or above a graphic's object, if any.</summary>
    internal static RectMask2D? Of(Graphic g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true } m) return m;
        return null;
    }

    /// <summary>Whether a screen point lies where the graphic may be seen.</summary>
    internal static bool Shows(Graphic g, Vector2 screen)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true } m)
            {
                var r = m.ScreenRect;
                if (screen.X < r.X || screen.X > r.XMax || screen.Y < r.Y || screen.Y > r.YMax) return false;
            }
        return true;
    }
}
