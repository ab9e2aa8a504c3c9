using System.Numerics;

namespace Qixi.Engine.UI;

/// <summary>
/// Places the children of its rectangle in a grid of equal cells, row by row from the top left,
/// the whole grid centred. Hidden children keep their cells, so a grid does not shift while
/// some of its cells are hidden.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    [SerializeField] Vector2 cellSize = new(100, 100);
    [SerializeField] Vector2 spacing;
    [SerializeField] int constraintCount = 1;

    public Vector2 CellSize { get => cellSize; set => cellSize = value; }
    public Vector2 Spacing { get => spacing; set => spacing = value; }

    /// <summary>Cells in a row.</summary>
    public int ConstraintCount { get => constraintCount; set => constraintCount = Math.Max(1, value); }

    /// <summary>Places the children; the canvas calls it before laying them out.</summary>
    public void Arrange()
    {
        var n = Transform.ChildCount;
        if (n == 0) return;
        int cols = Math.Max(1, constraintCount), rows = (n + cols - 1) / cols;
        var used = Math.Min(n, cols);
        var size = new Vector2(used * cellSize.X + (used - 1) * spacing.X, rows * cellSize.Y + (rows - 1) * spacing.Y);
        for (int i = 0; i < n; i++)
        {
            if (Transform.GetChild(i) is not RectTransform rt) continue;
            int row = i / cols, col = i % cols;
            var centre = new Vector2(-size.X / 2 + cellSize.X / 2 + col * (cellSize.X + spacing.X),
                                     size.Y / 2 - cellSize.Y / 2 - row * (cellSize.Y + spacing.Y));
            var half = new Vector2(0.5f);
            if (rt.AnchorMin != half) rt.AnchorMin = half;
            if (rt.AnchorMax != half) rt.AnchorMax = half;
            if (rt.SizeDelta != cellSize) rt.SizeDelta = cellSize;
            if (rt.AnchoredPosition != centre + (rt.Pivot - half) * cellSize) rt.AnchoredPosition = centre + (rt.Pivot - half) * cellSize;
        }
    }
}
