/*
 * Checks the grid that DrawLine puts over the field by reading the render system's record of drawn
 * lines after stepping the host. One test compares the end points with world corners projected
 * through the main camera. The other covers the grid switched off and the grid without a material.
 */
using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Rendering;

namespace Qixi.Game.Tests;

public class DrawLineTests : PlayWorld
{
    static RenderSystem Render => RenderSystem.Current!;
    static DrawLine Grid => SceneObject.Find("/Main Camera")!.GetComponent<DrawLine>()!;

    [Fact]
    public void The_grid_covers_the_field_one_unit_apart_after_the_main_camera_renders()
    {
        Play(101);
        Host.Step();
        var lines = Render.LinesDrawn;
        // Both edges count: y from -7 to 7 gives 15 horizontal lines, x from -13 to 13 gives 27
        // vertical ones. The horizontal ones come first.
        Assert.Equal(15 + 27, lines.Count);
        var cam = Camera.Main!;
        Assert.All(lines, l => Assert.Same(cam, l.Camera));
        var first = lines[0];
        Assert.Equal(cam.WorldToScreenPoint(new Vector2(-13, -7)).X, first.From.X, 1);
        Assert.Equal(cam.WorldToScreenPoint(new Vector2(-13, -7)).Y, first.From.Y, 1);
        Assert.Equal(cam.WorldToScreenPoint(new Vector2(13, -7)).X, first.To.X, 1);
        var lastVertical = lines[^1];
        Assert.Equal(cam.WorldToScreenPoint(new Vector2(13, 7)).X, lastVertical.To.X, 1);
        // the 26 × 14 field fills the 16:9 view from side to side
        Assert.Equal(cam.PixelRect.X, first.From.X, 0);
        Assert.Equal(cam.PixelRect.X + cam.PixelRect.Width, first.To.X, 0);
    }

    [Fact]
    public void Switched_off_nothing_is_drawn_and_without_a_material_each_frame_logs_the_error()
    {
        Play(101);
        Grid.DisableDraw();
        Grid.material = null;
        Logs.Lines.Clear();
        Host.Step(3);
        Assert.Empty(Render.LinesDrawn);
        Assert.Empty(Errors);
        Grid.EnableDraw();
        Host.Step(3);
        Assert.Empty(Render.LinesDrawn);
        // Three frames give three errors; while the grid was off, the same missing material logged
        // none.
        Assert.Equal(3, Logs.Of(LogType.Error).Count(e => e == "请给材质资源赋值"));
    }
}
