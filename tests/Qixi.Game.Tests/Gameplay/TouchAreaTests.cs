using System.Numerics;
using Qixi.Engine;

namespace Qixi.Game.Tests;

/// <summary>Hanging blocks are easy to take: a touch area a finger can hit, wherever the swing has carried the block.</summary>
public sealed class TouchAreaTests : PlayWorld
{
    static readonly string[] Kinds = ["block1x1", "block2x1", "block3x1", "blockL", "blockT"];

    void PlayAllKinds() =>
        PlayOwn(9001, [Item("niulangtai", -6, -2), Item("zhinvtai", 6, -2), .. Kinds.Select(k => BlockItem(k))]);

    static (Vector2 min, Vector2 max) OnScreen(Bounds2D b)
    {
        var a = ScreenOf(b.Min);
        var c = ScreenOf(b.Max);
        return (Vector2.Min(a, c), Vector2.Max(a, c));
    }

    [Fact]
    public void Every_kind_of_hanging_block_has_a_touch_area_at_least_48_pixels_across_at_1280_by_720()
    {
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        PlayAllKinds();
        Host.Step();
        Assert.Equal(Kinds.Length, Blocks.Length);
        foreach (var b in Blocks)
        {
            var (min, max) = OnScreen(b._touchArea!.Bounds);
            Assert.True(max.X - min.X >= 48 && max.Y - min.Y >= 48, $"{b.Name}: touch area {max.X - min.X:0.0}×{max.Y - min.Y:0.0} px");
        }
    }

    [Fact]
    public void A_press_on_a_swinging_block_or_just_beside_it_takes_it_on_every_frame_of_its_swing()
    {
        PlayAllKinds();
        var gestures = GestureSystem.Current ?? Runtime.Current.GetSystem<GestureSystem>();
        var missed = new List<string>();
        for (int frame = 0; frame < 150; frame++)
        {
            Host.Step();
            foreach (var b in Blocks)
            {
                // the block as drawn: its colliders' box; "beside" is 6 px past its edges (the touch area reaches about 11 px past them, less at a swung corner)
                var (min, max) = OnScreen(b.ColliderBounds());
                var mid = (min + max) / 2;
                foreach (var p in new[] { mid, new Vector2(min.X - 6, mid.Y), new Vector2(max.X + 6, mid.Y), new Vector2(mid.X, min.Y - 6), new Vector2(mid.X, max.Y + 6) })
                    if (!ReferenceEquals(gestures.Pick(p), b.SceneObject)) missed.Add($"frame {frame}: {b.Name} at {p}");
            }
        }
        Assert.Empty(missed);
    }
}
