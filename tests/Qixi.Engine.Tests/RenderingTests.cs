/*
 * Covers the path from camera geometry to drawn output, and the loading of the pictures that feed
 * it. Camera, line and asset tests run without a renderer, while the sprite tests step a host and
 * read what the recording renderer received. The test framework builds a new instance of the class
 * for each case, so each gets its own RenderHost and disposes it. Most expected pixels follow from
 * one scale: viewport height in pixels divided by twice the orthographic size, which is 720 / 10 =
 * 72 pixels a unit at the usual settings.
 */
using System.Numerics;
using Qixi.Engine.Rendering;

namespace Qixi.Engine.Tests;

public class RenderingCameraTests : IDisposable
{
    readonly RenderHost _r = new(withRenderer: false);

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// World y points up and screen y down. At 72 pixels a unit, (1, 1) lands at 640 + 72 = 712 and
    /// 360 - 72 = 288. With side bars the viewport is 1920 pixels wide from x = 240, its centre is
    /// 1200 and the scale 108, giving 1308. With bars top and bottom it is 810 high, the scale is
    /// 81, and y = 5 lands at 540 - 405 = 135.
    /// </summary>
    [Theory]
    // screen, viewport, ortho size, camera position, world point → screen point
    [InlineData(1280, 720, 0f, 0f, 1f, 1f, 5f, 0f, 0f, 0f, 0f, 640f, 360f)]
    [InlineData(1280, 720, 0f, 0f, 1f, 1f, 5f, 0f, 0f, 1f, 1f, 712f, 288f)]
    [InlineData(1280, 720, 0f, 0f, 1f, 1f, 5f, 3f, -2f, 3f, -2f, 640f, 360f)]
    [InlineData(1280, 720, 0f, 0f, 1f, 1f, 5f, 0f, 0f, -8.888889f, -5f, 0f, 720f)]
    [InlineData(2400, 1080, 0.1f, 0f, 0.8f, 1f, 5f, 0f, 0f, 1f, 0f, 1308f, 540f)] // bars at the sides
    [InlineData(1440, 1080, 0f, 0.125f, 1f, 0.75f, 5f, 0f, 0f, 0f, 5f, 720f, 135f)] // bars top and bottom: y=5 is the viewport's top edge
    [InlineData(1280, 720, 0f, 0f, 0.5f, 1f, 5f, 0f, 0f, 0f, 0f, 320f, 360f)] // left half
    public void World_and_screen_points_convert_both_ways(int w, int h, float vx, float vy, float vw, float vh, float size,
        float cx, float cy, float wx, float wy, float sx, float sy)
    {
        Screen.Width = w;
        Screen.Height = h;
        var cam = RenderHost.MakeCamera(size: size, at: new Vector3(cx, cy, -10));
        cam.Rect = new RectangleF(vx, vy, vw, vh);

        var s = cam.WorldToScreenPoint(new Vector3(wx, wy, 2));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        Assert.Equal(12f, s.Z, 4); // distance in front of the camera

        // The depth of 12 travels in s.Z, which is how the way back finds z = -10 + 12 = 2.
        var back = cam.ScreenToWorldPoint(s);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
        Assert.Equal(2f, back.Z, 4);

        var vp = cam.WorldToViewportPoint(new Vector3(wx, wy, 0));
        var again = cam.ViewportToWorldPoint(vp);
        Assert.Equal(wx, again.X, 3);
        Assert.Equal(wy, again.Y, 3);
    }

    /// <summary>
    /// The view is 2 × 7.2 = 14.4 units high and 14.4 × 1280 / 720 = 25.6 wide, centred on the
    /// camera. X and Y of the rectangle are its smallest world coordinates, and the scale is 720 /
    /// 14.4 = 50.
    /// </summary>
    [Fact]
    public void The_view_follows_the_viewport_shape()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var cam = RenderHost.MakeCamera(size: 7.2f, at: new Vector3(1, 2, -10));
        var view = cam.WorldRect;
        Assert.Equal(1 - 12.8f, view.X, 3);
        Assert.Equal(2 - 7.2f, view.Y, 3);
        Assert.Equal(25.6f, view.Width, 3);
        Assert.Equal(14.4f, view.Height, 3);
        Assert.Equal(50f, cam.PixelsPerUnit, 3);
    }

    /// <summary>
    /// On 2400 × 1080 a 16:9 picture needs 1920 pixels of width, a share of 0.8, and the remaining
    /// 0.2 is split into two bars of 0.1. On 1440 × 1080 it needs 810 pixels of height, a share of
    /// 0.75, leaving 0.125 above and below.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f)]
    [InlineData(1280, 720, 0f, 0f, 1f, 1f)]
    [InlineData(2400, 1080, 0.1f, 0f, 0.8f, 1f)]
    [InlineData(1440, 1080, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(1790, 1000, 0f, 0f, 1f, 1f)] // ratio 1.79 lies within the tolerance
    public void Fitting_a_16_9_picture_puts_bars_where_the_screen_is_too_long(int w, int h, float x, float y, float vw, float vh)
    {
        var r = Camera.FitViewport(w, h);
        Assert.Equal(x, r.X, 4);
        Assert.Equal(y, r.Y, 4);
        Assert.Equal(vw, r.Width, 4);
        Assert.Equal(vh, r.Height, 4);
    }

    [Fact]
    public void A_camera_with_a_fixed_aspect_refits_its_viewport_as_the_window_changes()
    {
        var cam = RenderHost.MakeCamera();
        cam.FixedAspect = 16f / 9f;
        Screen.Width = 2400;
        Screen.Height = 1080;
        // The "is var p" pattern always matches and only names the rounded rectangle so it can be
        // rebuilt as a RectangleF; the default branch is not reached.
        Assert.Equal(new RectangleF(240, 0, 1920, 1080), PixelRect.Round(cam.PixelRect) is var p ? new RectangleF(p.X, p.Y, p.Width, p.Height) : default);
        // Only the screen changes here. The new fit must show up on the next read of PixelRect,
        // with no call on the camera.
        Screen.Width = 1440;
        Assert.Equal(new PixelRect(0, 135, 1440, 810), PixelRect.Round(cam.PixelRect));
        Assert.Equal(new Vector3(720, 135, 10), cam.WorldToScreenPoint(new Vector3(0, 5, 0)));
    }

    /// <summary>
    /// The name decides which camera is main, not depth or creation order: "Side" was made first
    /// and has the lowest depth, yet loses to "Main Camera" once that exists. Deactivating the main
    /// camera's object takes it out of both lookups.
    /// </summary>
    [Fact]
    public void The_main_camera_is_the_one_named_Main_Camera_and_cameras_render_by_depth()
    {
        var other = RenderHost.MakeCamera("Side");
        Assert.Same(other, Camera.Main); // the first one, while no "Main Camera" exists
        var main = RenderHost.MakeCamera();
        var front = RenderHost.MakeCamera("Front");
        front.Depth = 5;
        other.Depth = -1;
        Assert.Same(main, Camera.Main);
        // The main camera keeps its default depth, which lies between -1 and 5.
        Assert.Equal(new[] { other, main, front }, Camera.AllCameras);
        main.SceneObject.SetActive(false);
        Assert.Same(other, Camera.Main);
        Assert.DoesNotContain(main, Camera.AllCameras);
    }
}

public class RenderingDrawTests : IDisposable
{
    readonly RenderHost _r = new();

    public void Dispose() => _r.Dispose();

    SpriteRenderer MakeSprite(string name, Vector3 at, int order = 0, int w = 100, int h = 100)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var sr = o.AddComponent<SpriteRenderer>();
        var tex = Texture2D.Blank(w, h);
        // The texture carries the object's name so that DrawnSprites can tell from the recorded
        // triangles which sprite was drawn.
        tex.Name = name;
        sr.Sprite = Sprite.Create(tex);
        sr.SortingOrder = order;
        return sr;
    }

    /// <summary>
    /// Untextured triangles become empty names and are dropped. The order is that of the drawing
    /// calls in the latest frame.
    /// </summary>
    List<string> DrawnSprites() => _r.Renderer!.Triangles.Select(t => t.Texture?.Name ?? "").Where(n => n.Length > 0).ToList();

    /// <summary>
    /// Distance outranks sorting order: "far" at z = 5 comes first in spite of its order of 10. At
    /// z = 0, order -1 puts "behind a" ahead, and "a" and "b" tie, so the one enabled first is
    /// drawn first.
    /// </summary>
    [Fact]
    public void Sprites_draw_far_to_near_then_by_sorting_order_then_in_enable_order()
    {
        RenderHost.MakeCamera();
        MakeSprite("near", new Vector3(0, 0, -1));
        MakeSprite("a", new Vector3(0, 0, 0));
        MakeSprite("far", new Vector3(0, 0, 5), order: 10);
        MakeSprite("behind a", new Vector3(0, 0, 0), order: -1);
        MakeSprite("b", new Vector3(1, 0, 0));
        _r.Host.Step();
        Assert.Equal(new[] { "far", "behind a", "a", "b", "near" }, DrawnSprites());
    }

    [Fact]
    public void A_sprite_quad_follows_its_placement_and_mirrors_by_texture_coordinates()
    {
        RenderHost.MakeCamera(size: 5); // 72 pixels a unit on 1280×720
        var sr = MakeSprite("s", new Vector3(1, 0, 0), w: 100, h: 50); // 1 × 0.5 units
        sr.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        sr.Transform.LocalScale = new Vector3(2, 2, 1);
        _r.Host.Step();
        // The corner ends at (0.5, -1) in the world, so x is 640 + 0.5 × 72 = 676.
        var tri = _r.Renderer!.Triangles.Single(t => t.Texture != null);
        // top left corner (-1, 0.5) turned a quarter counter-clockwise is (-0.5, -1), then moved by (1, 0)
        Assert.Equal(676f, tri.Vertices[0].Position.X, 2);
        // One unit below the centre is 360 + 72 = 432, as screen y grows downwards.
        Assert.Equal(432f, tri.Vertices[0].Position.Y, 2);
        Assert.Equal(Vector2.Zero, tri.Vertices[0].UV);
        Assert.Equal(new Vector2(1, 1), tri.Vertices[2].UV);
        // Two triangles make the quad, with three indices each.
        Assert.Equal(6, tri.Indices.Length);

        // Mirroring swaps the texture coordinates: corner 0 now reads from u = 1 instead of u = 0.
        sr.FlipX = true;
        sr.Color = new Color(1, 0, 0, 0.5f);
        // A new frame empties the recorder, so Single still finds one textured entry.
        _r.Host.Step();
        tri = _r.Renderer.Triangles.Single(t => t.Texture != null);
        Assert.Equal(new Vector2(1, 0), tri.Vertices[0].UV);
        Assert.Equal(new Color(1, 0, 0, 0.5f), tri.Vertices[0].Color);
    }

    /// <summary>
    /// Each sprite but the first fails for one reason: out of view, zero alpha, disabled component
    /// or inactive object. At size 5 the camera sees about 8.9 units to each side, so x = 50 is
    /// well outside.
    /// </summary>
    [Fact]
    public void Hidden_transparent_and_out_of_view_sprites_are_not_drawn()
    {
        RenderHost.MakeCamera(size: 5);
        MakeSprite("visible", Vector3.Zero);
        MakeSprite("far away", new Vector3(50, 0, 0));
        MakeSprite("clear", Vector3.Zero).Color = Color.Clear;
        MakeSprite("off", Vector3.Zero).Enabled = false;
        MakeSprite("hidden", Vector3.Zero).SceneObject.SetActive(false);
        _r.Host.Step();
        Assert.Equal(new[] { "visible" }, DrawnSprites());
    }

    [Fact]
    public void Each_camera_clears_and_clips_to_its_viewport()
    {
        var cam = RenderHost.MakeCamera();
        cam.BackgroundColor = Color.Red;
        cam.Rect = new RectangleF(0.25f, 0, 0.5f, 1);
        _r.Host.Step();
        var ops = _r.Renderer!.Ops;
        // The viewport starts at 0.25 × 1280 = 320 and is 640 wide. The cast to PixelRect? is
        // needed because the recorder stores a nullable, and boxed tuples of different types never
        // compare equal.
        Assert.Contains(("clip", (PixelRect?)new PixelRect(320, 0, 640, 720)), ops);
        Assert.Contains(("clear", Color.Red), ops);
        cam.ClearFlags = CameraClearFlags.Nothing;
        _r.Host.Step();
        // Matching on the tuple type as well as the word finds a clear of any colour, not just
        // red.
        Assert.DoesNotContain(_r.Renderer.Ops, o => o is ValueTuple<string, Color> { Item1: "clear" });
    }
}

/// <summary>Draws a line across the camera's view after each render.</summary>
public class GridProbe : Component, IPostRender
{
    public int Renders;
    public void OnPostRender(Camera camera)
    {
        Renders++;
        // Runs once for each render of the camera, so every frame contributes its own line.
        LineDrawing.Draw(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), Color.White, 0.1f);
    }
}

public class RenderingLineTests : IDisposable
{
    readonly RenderHost _r = new(withRenderer: false);

    public void Dispose() => _r.Dispose();

    [Fact]
    public void Post_render_callbacks_run_headless_and_their_lines_are_recorded_in_screen_pixels()
    {
        var cam = RenderHost.MakeCamera(size: 5);
        var probe = cam.SceneObject.AddComponent<GridProbe>();
        int events = 0;
        cam.PostRender += _ => events++;
        _r.Host.Step(3);
        Assert.Equal(3, probe.Renders);
        Assert.Equal(3, events);
        // Three frames each drew a line but one is left, so the list covers only the last frame.
        // Its ends lie one unit, or 72 pixels, to either side of x = 640.
        var line = Assert.Single(_r.Render.LinesDrawn);
        Assert.Equal(new Vector2(568, 360), line.From);
        Assert.Equal(new Vector2(712, 360), line.To);
        Assert.Equal(7.2f, line.Width, 3); // 0.1 units at 72 pixels a unit
        Assert.Same(cam, line.Camera);
    }

    /// <summary>
    /// Both lines are requested before the step, while no camera is rendering, so they wait for the
    /// next frame and are then placed by the main camera.
    /// </summary>
    [Fact]
    public void Lines_drawn_outside_a_render_go_after_the_main_camera_for_one_frame_only()
    {
        var side = RenderHost.MakeCamera("Side", size: 10);
        var main = RenderHost.MakeCamera(size: 5);
        LineDrawing.Draw(new Vector3(0, 0, 0), new Vector3(0, 1, 0), Color.Red);
        LineDrawing.DrawNormalized(new Vector2(0, 0.5f), new Vector2(1, 0.5f), Color.Green, 2);
        _r.Host.Step();
        Assert.Equal(2, _r.Render.LinesDrawn.Count);
        Assert.All(_r.Render.LinesDrawn, l => Assert.Same(main, l.Camera));
        // One unit up is 360 - 72 = 288 through the main camera; the side camera, with 36 pixels a
        // unit, would have given 324.
        Assert.Equal(new Vector2(640, 288), _r.Render.LinesDrawn[0].To);
        // Normalized points are fractions of the view, so (1, 0.5) is the middle of the right
        // edge.
        Assert.Equal(new Vector2(1280, 360), _r.Render.LinesDrawn[1].To);
        // Nothing is drawn before this step, so a line left over from the previous frame would
        // show here.
        _r.Host.Step();
        Assert.Empty(_r.Render.LinesDrawn);
        _ = side;
    }

    [Fact]
    public void A_camera_with_a_target_fills_it_with_its_background_headless()
    {
        var cam = RenderHost.MakeCamera();
        cam.BackgroundColor = new Color(1, 0.5f, 0);
        using var rt = new RenderTexture(8, 4);
        cam.TargetTexture = rt;
        // Renders directly, without stepping the host, and the pixels can be read back at once.
        cam.Render();
        var px = rt.ReadPixels();
        Assert.Equal(8 * 4 * 4, px.Length);
        // A channel of 0.5 is 127.5 of 255 and rounds up to 128.
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, px[..4]);
        var png = rt.EncodeToPng();
        // Byte 25 follows the 8-byte signature, the chunk length and type (8), width and height
        // (8) and the bit depth (1).
        Assert.Equal(2, png[25]); // colour type 2: RGB without alpha
        var (w, h, rgba) = Png.Decode(png);
        Assert.Equal((8, 4), (w, h));
        // Dropping alpha loses nothing here, since the background is opaque and decoding fills in
        // 255.
        Assert.Equal(px, rgba);
    }
}

public class RenderingAssetTests : IDisposable
{
    readonly RenderHost _r = new(withRenderer: false);

    public void Dispose() => _r.Dispose();

    [Fact]
    public void Png_round_trips_with_and_without_alpha_and_reports_its_size_from_the_header()
    {
        var px = new byte[3 * 2 * 4];
        // The largest value is 23 × 11 = 253, so nothing wraps and no alpha byte is 255 by chance.
        // That makes the 255 expected below proof that alpha was left out.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 11);
        var rgba = Png.Encode(3, 2, px);
        Assert.True(Png.TryReadSize(rgba, out var w, out var h));
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(px, Png.Decode(rgba).rgba);

        var rgb = Png.Decode(Png.Encode(3, 2, px, alpha: false)).rgba;
        for (int i = 0; i < px.Length; i += 4)
        {
            Assert.Equal(px.AsSpan(i, 3).ToArray(), rgb.AsSpan(i, 3).ToArray());
            Assert.Equal(255, rgb[i + 3]);
        }
        // Bytes with another signature give false from the size reader, whereas loading a texture
        // from bad bytes throws.
        Assert.False(Png.TryReadSize("GIF89a and more bytes here......"u8, out _, out _));
        Assert.Throws<FormatException>(() => Texture2D.FromPng([1, 2, 3]));
    }

    [Fact]
    public void Pictures_load_as_textures_and_sprites_that_share_one_texture()
    {
        _r.WritePng("Texture/box.png", 40, 20, (10, 20, 30, 255));
        // The JSON beside the picture sets the scale and pivot: 40 × 20 pixels at 20 a unit make a
        // sprite of 2 × 1 units.
        _r.Write("Texture/box.sprite.json", """{"pixelsPerUnit": 20, "pivot": [0, 1]}""");
        _r.WritePng("Texture/plain.png", 10, 10, (0, 0, 0, 0));

        var sprite = Resources.Load<Sprite>("Texture/box")!;
        var tex = Resources.Load<Texture2D>("Texture/box")!;
        Assert.Same(tex, sprite.Texture);
        Assert.Equal((40, 20), (tex.Width, tex.Height));
        Assert.Equal(new Vector2(2, 1), sprite.Size);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        Assert.Equal("box", sprite.Name);
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, tex.GetPixels()[..4]);

        var plain = Resources.Load<Sprite>("Texture/plain")!;
        Assert.Equal(new Vector2(0.1f, 0.1f), plain.Size); // 100 pixels a unit by default
        // The expected array fixes the order too, "box" before "plain".
        Assert.Equal(new[] { "box", "plain" }, Resources.LoadAll<Sprite>("Texture").Select(s => s.Name));
        // A missing path gives null, not an exception.
        Assert.Null(Resources.Load<Sprite>("Texture/missing"));
    }

    /// <summary>
    /// The scene names its sprite by resource path, and loading that path again must return the
    /// same instance.
    /// </summary>
    [Fact]
    public void A_sprite_renderer_in_a_scene_file_gets_its_sprite_by_path()
    {
        _r.WritePng("Texture/bg.png", 4, 4, (1, 2, 3, 255));
        _r.Write("Scenes/S.scene.json", """
            {"objects":[{"name":"Bg","position":[0,0,10],"components":[{"type":"SpriteRenderer","sprite":"Texture/bg","sortingOrder":-3,"flipY":true,"color":"#FF000080"}]}]}
            """);
        _r.Host.LoadScene("S");
        var sr = SceneObject.Find("/Bg")!.GetComponent<SpriteRenderer>()!;
        Assert.Same(Resources.Load<Sprite>("Texture/bg"), sr.Sprite);
        Assert.Equal(-3, sr.SortingOrder);
        Assert.True(sr.FlipY);
        // The hex alpha 80 is 128 / 255, about 0.502, hence only two decimals are compared.
        Assert.Equal(0.5f, sr.Color.A, 2);
        // Four pixels at the default 100 a unit are 0.04 units, and a centred sprite starts at
        // half of that to the left.
        Assert.Equal(0.04f, sr.Bounds.Width, 4);
        Assert.Equal(-0.02f, sr.Bounds.X, 4);
    }
}
