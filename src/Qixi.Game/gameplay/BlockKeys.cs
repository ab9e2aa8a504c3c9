using System.Numerics;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// A block played by keys: taken, moved one cell a step and let go through the same steps as the
/// mouse (the same take, the same grid and drag box, the same flags, the same release and put-back).
/// </summary>
public static class BlockKeys
{
    /// <summary>Takes a hanging block, as a press on it does; false when another is held or it has fallen.</summary>
    public static bool Take(Block b)
    {
        // a paused game takes no block, by key as by press
        if (Block.interactBlock != null || b.State != BlockState.DRAG || GamePause.IsPaused) return false;
        // it starts on the cell of its place in the row, not wherever the line's swing has it now
        var start = b.Transform.LocalPosition;
        if (b.lineForHang.IsAlive() && b.Transform.Parent is { } place)
            start = new Vector3(place.InverseTransformPoint(b.lineForHang.Transform.Position).X, GameManager.HangRowY, 0);
        GameManager.I?.revertAreaTip?.SetActive(true);
        b.InteractBegin();
        b.dragBlockPos = Block.Snap(start);
        return true;
    }

    /// <summary>One cell a step, kept inside the drag box as a drag is.</summary>
    public static void Move(Block b, int dx, int dy)
    {
        if (!ReferenceEquals(Block.interactBlock, b)) return;
        b.dragBlockPos = Block.Snap(b.dragBlockPos + new Vector3(dx, dy, 0));
    }

    /// <summary>Lets go where it is held: it falls, or goes back on a red spot or over the top band.</summary>
    public static void Drop(Block b)
    {
        if (!ReferenceEquals(Block.interactBlock, b)) return;
        b.Transform.LocalPosition = b.dragBlockPos;
        b.OnDragEnd(null!);
    }

    /// <summary>Back onto its line, as a click without a drag puts it.</summary>
    public static void PutBack(Block b)
    {
        if (!ReferenceEquals(Block.interactBlock, b)) return;
        b.onDragEnd?.Invoke();
        b.ResetToBeginState();
    }
}
