using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Rendering;

namespace Qixi.Game;

/// <summary>
/// Keeps a lesson's scroll off the items it explains: the scroll, its text and its close button
/// move together to the one of a few places (as laid out, left, right, lower, higher) that covers
/// least of those items' on-screen bounds; among places that clear them, the one that covers least
/// of the two figures on their platforms, then of the hanging blocks.
/// </summary>
public static class LessonLayout
{
    /// <summary>Places to try, in canvas units from the panel's own layout.</summary>
    public static readonly Vector2[] Places =
    [
        new(0, 0), new(-600, 0), new(600, 0), new(-600, -120), new(600, -120), new(0, -120), new(-300, -120), new(300, -120),
        new(-600, 220), new(600, 220), new(0, 220),
    ];

    /// <summary>World units around an item's colliders that its picture and its motion (a seesaw's turn, a spring's plate) may take.</summary>
    public const float ItemMargin = 0.5f;

    /// <summary>The kinds of item each lesson is about.</summary>
    public static Type[] ItemsOf(string lessonId) => lessonId switch
    {
        "0202" => [typeof(Item_spring)],
        "0301" => [typeof(Seesaw)],
        "0401" => [typeof(Ice_ForceBreak)],
        "0501" => [typeof(Item_spring), typeof(Seesaw), typeof(Ice_ForceBreak)],
        _ => [],
    };

    /// <summary>Screen rectangles (window pixels) of the level's items of the given kinds.</summary>
    public static List<RectangleF> ItemRects(GameManager gm, Type[] kinds)
    {
        var rects = new List<RectangleF>();
        var cam = Camera.Main;
        if (cam == null || gm.objectsInGame == null || kinds.Length == 0) return rects;
        for (int i = 0; i < gm.objectsInGame.ChildCount; i++)
        {
            var item = gm.objectsInGame.GetChild(i).SceneObject;
            if (!item.ActiveInHierarchy || !kinds.Any(k => item.GetComponent(k) != null)) continue;
            if (BoundsOf(item) is not { } b) continue;
            var p0 = cam.WorldToScreenPoint(b.Min - new Vector2(ItemMargin));
            var p1 = cam.WorldToScreenPoint(b.Max + new Vector2(ItemMargin));
            rects.Add(Span(p0, p1));
        }
        return rects;
    }

    /// <summary>Screen rectangles of what a lesson should leave in sight beside its items: each platform with its figure, and the row of hanging blocks.</summary>
    public static (List<RectangleF> figures, List<RectangleF> hanging) Surroundings(GameManager gm)
    {
        var figures = new List<RectangleF>();
        var hanging = new List<RectangleF>();
        var cam = Camera.Main;
        if (cam == null) return (figures, hanging);
        if (gm.objectsInGame != null)
            for (int i = 0; i < gm.objectsInGame.ChildCount; i++)
            {
                var item = gm.objectsInGame.GetChild(i).SceneObject;
                if (item.Name is not (GameManager.NiuLangPlatform or GameManager.ZhiNvPlatform)) continue;
                if (BoundsOf(item) is not { } b) continue;
                // the figure stands on the platform, about two units tall
                figures.Add(Span(cam.WorldToScreenPoint(b.Min - new Vector2(ItemMargin)), cam.WorldToScreenPoint(b.Max + new Vector2(ItemMargin, FigureHeight))));
            }
        foreach (var o in gm.allBlocks)
            if (o.IsAlive() && o.GetComponent<Block>() is { State: BlockState.DRAG } block)
            {
                var b = block.ColliderBounds();
                hanging.Add(Span(cam.WorldToScreenPoint(b.Min - new Vector2(ItemMargin)), cam.WorldToScreenPoint(b.Max + new Vector2(ItemMargin))));
            }
        return (figures, hanging);
    }

    /// <summary>World units a figure stands above its platform.</summary>
    public const float FigureHeight = 2.5f;

    static Bounds2D? BoundsOf(SceneObject item)
    {
        Bounds2D? all = null;
        foreach (var c in item.GetComponentsInChildren<BoxCollider2D>())
            all = all is { } a ? a.Encapsulate(c.Bounds) : c.Bounds;
        return all;
    }

    /// <summary>
    /// Picks the place for a panel whose parts cover <paramref name="panel"/> (window pixels) as laid
    /// out, a canvas unit being <paramref name="pixelsPerUnit"/> pixels (y up in the canvas, down on
    /// screen): the least cover of the items, then of the figures, then of the hanging blocks, then
    /// the earliest place.
    /// </summary>
    public static Vector2 Choose(RectangleF panel, float pixelsPerUnit, IReadOnlyList<RectangleF> items,
        IReadOnlyList<RectangleF>? figures = null, IReadOnlyList<RectangleF>? hanging = null)
    {
        var best = Places[0];
        (float, float, float) bestCover = (float.PositiveInfinity, 0, 0);
        foreach (var place in Places)
        {
            var moved = panel with { X = panel.X + place.X * pixelsPerUnit, Y = panel.Y - place.Y * pixelsPerUnit };
            var cover = (Cover(moved, items), Cover(moved, figures), Cover(moved, hanging));
            if (cover.CompareTo(bestCover) < 0) { best = place; bestCover = cover; }
        }
        return best;
    }

    static float Cover(RectangleF panel, IReadOnlyList<RectangleF>? rects)
    {
        float cover = 0;
        if (rects != null) foreach (var r in rects) cover += Overlap(panel, r);
        return cover;
    }

    /// <summary>The rectangle spanned by two corners.</summary>
    public static RectangleF Span(Vector2 a, Vector2 b) =>
        new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));

    public static RectangleF Union(RectangleF a, RectangleF b) =>
        Span(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax)));

    /// <summary>The area two rectangles share (0 when they only touch).</summary>
    public static float Overlap(RectangleF a, RectangleF b)
    {
        var w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        var h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
