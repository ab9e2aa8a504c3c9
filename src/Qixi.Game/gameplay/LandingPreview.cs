using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Rendering;

namespace Qixi.Game;

/// <summary>
/// While a block is held over a free spot, a faint outline where it would first touch something if
/// let go now: the block's own shape cast straight down through the world. Over a spot where the
/// block would fall past everything there is no outline.
/// </summary>
public sealed class LandingPreview : Component
{
    /// <summary>How far down the cast looks: below the play field nothing is met.</summary>
    public const float CastDepth = 40f;

    public static readonly Color OutlineColor = new(1f, 0.97f, 0.86f, 0.7f);
    public const float OutlineWidth = 0.06f;

    /// <summary>How far below the held block the outline is drawn this frame; none when no outline is shown.</summary>
    public float? Drop { get; private set; }

    /// <summary>The block the outline belongs to.</summary>
    public Block? For { get; private set; }

    readonly Vector2[] _corners = new Vector2[4];

    protected override void LateUpdate()
    {
        Drop = null;
        For = null;
        var gm = GameManager.I;
        if (Block.interactBlock is not { State: BlockState.DRAG } held || gm == null) return;
        // blue flag: the spot is free; red or none: the block would go back, so it lands nowhere
        if (gm.dragFlagBlue is not { ActiveSelf: true }) return;
        var d = ShapeCast.Cast(held._dynamicColliderList, -Vector2.UnitY, CastDepth);
        if (d is not { } down) return;
        Drop = down;
        For = held;
        var list = held._dynamicColliderList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsAlive()) Outline(list[i], down);
    }

    void Outline(BoxCollider2D c, float down)
    {
        Corners(c, _corners);
        var shift = new Vector2(0, -down);
        for (int i = 0; i < 4; i++)
            LineDrawing.Draw(_corners[i] + shift, _corners[(i + 1) % 4] + shift, OutlineColor, OutlineWidth);
    }

    /// <summary>A collider's four corners in the world, in order around it.</summary>
    public static void Corners(BoxCollider2D c, Vector2[] into)
    {
        var m = c.Transform.LocalToWorld;
        var h = c.Size * 0.5f;
        for (int i = 0; i < 4; i++)
        {
            var local = c.Offset + new Vector2(i is 1 or 2 ? h.X : -h.X, i >= 2 ? h.Y : -h.Y);
            var w = Vector3.Transform(new Vector3(local, 0), m);
            into[i] = new Vector2(w.X, w.Y);
        }
    }
}
