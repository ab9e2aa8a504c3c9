/*
 * Tests canvas scaling, raycasting, buttons, pointer events, text and images, and holds the Ui
 * helpers that build canvases and graphics in code. A test builds a small tree, steps the host and
 * reads the result: from the components, from what listeners collected, or from the text and
 * triangles recorded by the renderer where the host has one. Canvas units run from the centre with
 * y up, and screen pixels from the top left with y down. On a 1920 × 1080 screen one unit is one
 * pixel, so the expected numbers there can be worked out directly.
 */
using System.Numerics;
using Qixi.Engine.Rendering;
using Qixi.Engine.UI;

namespace Qixi.Engine.Tests;

/// <summary>Builds user interfaces in code.</summary>
static class Ui
{
    /// <summary>
    /// The object is made with a rect transform because layout works on it. Without a raycaster the
    /// canvas takes no pointer input.
    /// </summary>
    public static Canvas Canvas(string name = "Canvas", int order = 0, bool raycaster = true)
    {
        var o = new SceneObject(name, rectTransform: true);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        if (raycaster) o.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>
    /// The parent is set without keeping the world place, then position and size are given relative
    /// to it. The size goes into SizeDelta, which is the real size only while the two anchors
    /// coincide; between spread anchors it is added to the space they span.
    /// </summary>
    public static T Add<T>(string name, Component parent, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var o = new SceneObject(name, rectTransform: true);
        o.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return o.AddComponent<T>();
    }
}

/// <summary>Counts clicks; its methods are the targets of stored calls.</summary>
public class ClickCounter : Component
{
    public int Count;
    /// <summary>
    /// Stored calls carry their argument as text, so "3" has to be converted to an int to reach
    /// this method.
    /// </summary>
    public void Add(int n) => Count += n;
    public void Bump() => Count++;
}

/// <summary>Writes every pointer event it gets into a journal.</summary>
public class PointerJournal : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = new();
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    /// <summary>
    /// Records the movement belonging to this one event, so a test can tell it from the distance
    /// since the press.
    /// </summary>
    public void OnDrag(PointerEventData e) => Events.Add($"drag {e.Delta.X}");
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
}

public class UICanvasTests : IDisposable
{
    readonly RenderHost _r = new(withRenderer: false);

    public void Dispose() => _r.Dispose();

    [Theory]
    [InlineData(1920, 1080, 1f, 1920f, 1080f)]
    [InlineData(1280, 720, 0.666667f, 1920f, 1080f)]
    [InlineData(2400, 1080, 1f, 2400f, 1080f)] // wider: the canvas gains width
    [InlineData(1440, 1080, 0.75f, 1920f, 1440f)] // taller: the canvas gains height
    [InlineData(960, 1080, 0.5f, 1920f, 2160f)]
    public void The_canvas_fits_the_reference_resolution_keeping_its_shape(int w, int h, float scale, float cw, float ch)
    {
        Screen.Width = w;
        Screen.Height = h;
        var c = Ui.Canvas();
        var corner = Ui.Add<Image>("corner", c, Vector2.Zero, new Vector2(100, 100));
        var rt = corner.RectTransform!;
        // With anchors and pivot all at the top right, the position of zero puts the image's own
        // top right corner in the canvas corner.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 1);
        c.UpdateLayout();
        // The scale is the smaller of w / 1920 and h / 1080, and the canvas is the screen divided
        // by it. For 1440 × 1080 that is 0.75, giving 1920 × 1440, so the whole reference area
        // always fits.
        Assert.Equal(scale, c.ScaleFactor, 4);
        Assert.Equal(cw, c.RectTransform!.Size.X, 1);
        Assert.Equal(ch, c.RectTransform.Size.Y, 1);
        // anchored to the top right corner it stays there on every screen
        var topRight = RectTransformUtility.LocalToScreenPoint(rt, new Vector2(rt.LocalRect.XMax, rt.LocalRect.YMax));
        Assert.Equal(w, topRight.X, 1);
        Assert.Equal(0, topRight.Y, 1);
        var bottomLeft = RectTransformUtility.LocalToScreenPoint(rt, new Vector2(rt.LocalRect.X, rt.LocalRect.Y));
        // At 1280 × 720 the 100 units shrink to 66.7 pixels, so this corner lies at (1213.3,
        // 66.7), with y counted down from the top.
        Assert.Equal(w - 100 * scale, bottomLeft.X, 1);
        Assert.Equal(100 * scale, bottomLeft.Y, 1);
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_and_converts_screen_points_back()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var c = Ui.Canvas();
        var panel = Ui.Add<Image>("panel", c, new Vector2(0, 0), new Vector2(-200, -100)); // inset 100 × 50 all round
        var rt = panel.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        c.UpdateLayout();
        // The canvas measures 1920 × 1080 units here; less 200 and 100 that leaves 1720 × 980.
        Assert.Equal(new Vector2(1720, 980), rt.Size);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(640, 360), null, out var mid));
        Assert.Equal(Vector2.Zero, mid);
        // The inset of 100 × 50 units is about 66.7 × 33.3 pixels at this scale, so x = 70 lies
        // just inside and x = 60 just outside; y = 40 is inside both times.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(70, 40)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(60, 40)));
    }

    [Fact]
    public void A_screen_space_camera_canvas_covers_that_camera_viewport()
    {
        Screen.Width = 2400;
        Screen.Height = 1080;
        var cam = RenderHost.MakeCamera();
        // The fitted viewport keeps 1920 of the 2400 pixels, leaving 240 on either side. The
        // canvas must take its area from the camera and not from the screen, hence the scale of 1.
        cam.Rect = Camera.FitViewport(2400, 1080);
        var c = Ui.Canvas();
        c.RenderMode = RenderMode.ScreenSpaceCamera;
        c.WorldCamera = cam;
        c.UpdateLayout();
        Assert.Equal(240, c.PixelArea.X, 3);
        Assert.Equal(1920, c.PixelArea.Width, 3);
        Assert.Equal(1f, c.ScaleFactor, 4);
        // The lower left corner of the canvas in its own units, which is the viewport's left edge
        // and the bottom of the screen.
        var corner = c.CanvasToScreen(new Vector2(-960, -540));
        Assert.Equal(240, corner.X, 3);
        Assert.Equal(1080, corner.Y, 3);
    }
}

public class UIRaycastTests : IDisposable
{
    readonly RenderHost _r = new(withRenderer: false, width: 1920, height: 1080);

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Names the graphic that would take the pointer at a screen point, or gives null when none is
    /// hit.
    /// </summary>
    static string? Top(float x, float y) => UIEventSystem.RaycastTop(new Vector2(x, y))?.Name;

    [Fact]
    public void The_top_most_raycast_target_takes_the_pointer()
    {
        var a = Ui.Canvas("A");
        var back = Ui.Add<Image>("back", a, Vector2.Zero, new Vector2(800, 400)); // screen 560..1360 × 340..740
        var child = Ui.Add<Image>("child", back, new Vector2(-300, 0), new Vector2(100, 100)); // around (660, 540)
        var front = Ui.Add<Image>("front", a, new Vector2(300, 0), new Vector2(300, 300)); // around (1260, 540)
        var label = Ui.Add<Text>("label", front, Vector2.Zero, new Vector2(300, 300));
        _ = child; _ = label;

        Assert.Equal("back", Top(960, 540));
        Assert.Equal("child", Top(660, 540)); // children lie over their parent
        Assert.Equal("front", Top(1260, 540)); // later siblings lie over earlier ones; texts let the pointer through
        Assert.Null(Top(100, 100));

        front.RaycastTarget = false;
        // The point lies within the right part of "back", which reaches to 1360, so the pointer
        // falls through to it.
        Assert.Equal("back", Top(1260, 540));
        child.SceneObject.SetActive(false);
        Assert.Equal("back", Top(660, 540));

        var b = Ui.Canvas("B", order: 5);
        Ui.Add<Image>("popup", b, Vector2.Zero, new Vector2(50, 50));
        Assert.Equal("popup", Top(960, 540)); // the higher canvas comes first
        // All hits come back front to back, across canvases. "child" is inactive and "front" is no
        // target any more, so two remain.
        Assert.Equal(new[] { "popup", "back" }, UIEventSystem.RaycastAll(new Vector2(960, 540)).Select(g => g.Name));

        b.GetComponent<GraphicRaycaster>()!.Enabled = false; // pointer input of that canvas off
        Assert.Equal("back", Top(960, 540));
    }

    [Fact]
    public void A_turned_or_scaled_graphic_is_hit_where_it_is_drawn()
    {
        var a = Ui.Canvas();
        var bar = Ui.Add<Image>("bar", a, Vector2.Zero, new Vector2(400, 40));
        // The bar covers 760 to 1160 across and 520 to 560 down. Turned by 90 degrees it covers
        // 940 to 980 and 340 to 740, which swaps the answers for the two points below.
        Assert.Equal("bar", Top(1100, 540));
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // now tall and thin
        Assert.Null(Top(1100, 540));
        Assert.Equal("bar", Top(960, 400));
        // Its width shrinks to nothing on the screen, so even its centre must not be hit.
        bar.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // seen edge on
        Assert.Null(Top(960, 540));
    }
}

public class UIButtonTests : IDisposable
{
    readonly RenderHost _r = new(withRenderer: false, width: 1920, height: 1080);

    public void Dispose() => _r.Dispose();

    static readonly Vector2 Centre = new(960, 540);

    /// <summary>
    /// The face covers 860 to 1060 across and 490 to 590 down, around Centre. The button shares the
    /// object with the image and tints it to show its state.
    /// </summary>
    Button MakeButton(out Image face)
    {
        var c = Ui.Canvas();
        face = Ui.Add<Image>("face", c, Vector2.Zero, new Vector2(200, 100));
        return face.SceneObject.AddComponent<Button>();
    }

    [Fact]
    public void A_tap_clicks_and_the_face_is_tinted_while_pressed()
    {
        var btn = MakeButton(out var face);
        int clicks = 0;
        btn.OnClick.AddListener(() => clicks++);
        _r.Host.Step();
        _r.Host.PointerDown(Centre);
        _r.Host.Step();
        Assert.True(btn.IsPressed);
        Assert.Equal(btn.Colors.pressedColor, face.StateTint);
        // The press alone must not click; the click comes with the release.
        Assert.Equal(0, clicks);
        Assert.True(UIEventSystem.IsPointerOverUI);
        _r.Host.PointerUp(Centre);
        _r.Host.Step();
        Assert.Equal(1, clicks);
        Assert.False(btn.IsPressed);
        // Only checks that the pressed tint is gone, leaving open which one follows it.
        Assert.NotEqual(btn.Colors.pressedColor, face.StateTint);
    }

    [Theory]
    [InlineData(960, 540, 1500, 540, 0)] // pressed on it, released elsewhere
    [InlineData(1500, 540, 960, 540, 0)] // pressed elsewhere, released on it
    [InlineData(960, 540, 1040, 570, 1)] // moved but still on it
    public void Only_a_press_and_release_over_the_button_clicks(float px, float py, float rx, float ry, int want)
    {
        var btn = MakeButton(out _);
        int clicks = 0;
        btn.OnClick.AddListener(() => clicks++);
        _r.Host.Step();
        _r.Host.PointerDown(new Vector2(px, py));
        _r.Host.Step();
        _r.Host.MovePointer(new Vector2(rx, ry));
        _r.Host.Step();
        // Without a point, the release happens where the pointer was last moved.
        _r.Host.PointerUp();
        _r.Host.Step();
        Assert.Equal(want, clicks);
        Assert.False(btn.IsPressed);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_hidden_does_not_click()
    {
        var btn = MakeButton(out var face);
        int clicks = 0;
        btn.OnClick.AddListener(() => clicks++);
        btn.Interactable = false;
        // The tint changes as soon as the property is set, without a frame in between.
        Assert.Equal(btn.Colors.disabledColor, face.StateTint);
        _r.Host.Tap(Centre);
        Assert.Equal(0, clicks);
        btn.Interactable = true;
        btn.SceneObject.SetActive(false);
        _r.Host.Tap(Centre);
        Assert.Equal(0, clicks);
        btn.SceneObject.SetActive(true);
        _r.Host.Tap(Centre);
        // Exactly one click: the taps made while the button was disabled or hidden were dropped,
        // not kept for later.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_on_a_child_reaches_the_button_above_it_and_a_faulty_listener_spares_the_others()
    {
        var btn = MakeButton(out var face);
        // The icon lies over the middle and takes the hit, but handles no clicks, so the click has
        // to climb to the button on its parent.
        Ui.Add<Image>("icon", face, Vector2.Zero, new Vector2(50, 50)); // a raycast target of its own
        Ui.Add<Text>("caption", face, Vector2.Zero, new Vector2(200, 100)).Value = "开始";
        var order = new List<string>();
        var logged = new List<LogType>();
        Log.MessageReceived += (_, _, t) => logged.Add(t);
        // Keeps the expected exception out of the test output. The setting is static and outlives
        // this test, so it is put back even if the tap throws.
        Log.WriteToConsole = false;
        try
        {
            // Notes its turn before throwing. The second listener must still run, and the
            // exception must end up in the log instead of coming out of Tap.
            btn.OnClick.AddListener(() => { order.Add("first"); throw new InvalidOperationException("faulty"); });
            btn.OnClick.AddListener(() => order.Add("second"));
            _r.Host.Tap(Centre);
        }
        finally { Log.WriteToConsole = true; }
        Assert.Equal(new[] { "first", "second" }, order);
        Assert.Contains(LogType.Exception, logged);
    }

    [Fact]
    public void Stored_calls_from_a_scene_reach_methods_and_objects()
    {
        // A target with "#" names a component on the object at that path; "Panel" alone means the
        // object itself. "Go" lies in the middle, so a tap at Centre runs its three calls, while
        // the panel is 500 units away.
        _r.Write("Scenes/Ui.scene.json", """
            {"objects":[
              {"name":"Counter","components":[{"type":"ClickCounter"}]},
              {"name":"Canvas","rect":{},"components":[{"type":"Canvas"},{"type":"GraphicRaycaster"}],"children":[
                {"name":"Panel","rect":{"sizeDelta":[50,50],"anchoredPosition":[500,0]},"components":[{"type":"Image","color":"#FF0000"}]},
                {"name":"Go","rect":{"sizeDelta":[200,100]},"components":[
                  {"type":"Image"},
                  {"type":"Button","onClick":{"calls":[
                    {"target":"/Counter#ClickCounter","method":"Add","argument":"3"},
                    {"target":"/Counter#ClickCounter","method":"Bump"},
                    {"target":"Panel","method":"SetActive","argument":"false"}]}}]}]}
            ]}
            """);
        _r.Host.LoadScene("Ui");
        var counter = SceneObject.Find("/Counter")!.GetComponent<ClickCounter>()!;
        var panel = SceneObject.Find("/Canvas/Panel")!;
        Assert.Equal(3, SceneObject.Find("/Canvas/Go")!.GetComponent<Button>()!.OnClick.PersistentCallCount);
        _r.Host.Step();
        _r.Host.Tap(Centre);
        // Add brings 3 and Bump 1.
        Assert.Equal(4, counter.Count);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Press_release_and_drag_events_go_to_the_nearest_handler_above_the_hit()
    {
        var c = Ui.Canvas();
        var area = Ui.Add<Image>("area", c, Vector2.Zero, new Vector2(600, 600));
        var journal = area.SceneObject.AddComponent<PointerJournal>();
        // Covers the centre but has no handlers, so the events pass up to the journal on "area".
        Ui.Add<Image>("inner", area, Vector2.Zero, new Vector2(100, 100));
        _r.Host.Step();
        _r.Host.PointerDown(Centre);
        _r.Host.Step();
        _r.Host.MovePointer(Centre + new Vector2(5, 0)); // under the drag threshold
        _r.Host.Step();
        // This move passes the threshold, so the start and the first drag come in the same frame.
        // The drag reports 20, counted from the last position at 5 and not from the press.
        _r.Host.MovePointer(Centre + new Vector2(25, 0));
        _r.Host.Step();
        _r.Host.MovePointer(Centre + new Vector2(35, 0));
        _r.Host.Step();
        _r.Host.PointerUp();
        _r.Host.Step();
        // The click still comes after a drag, because the release is over the same handler as the
        // press; the end of the drag is reported last.
        Assert.Equal(new[] { "down", "begin", "drag 20", "drag 10", "up", "click", "end" }, journal.Events);
    }
}

public class UITextTests : IDisposable
{
    readonly RenderHost _r = new(width: 1920, height: 1080);
    /// <summary>
    /// Read once and shared by the tests of this class. The file must lie beside the test program,
    /// or creating the class fails and with it all of these tests.
    /// </summary>
    static readonly Font Shipped = new(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Fonts", "NotoSansSC-Subset.otf")), ".otf");

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// The measure is the text's length, so the width counts characters. At 2, "牛郎" would fit but
    /// push "，" to the start of a line, so "郎" moves down with it. A width of 0 turns wrapping off
    /// and leaves only the line breaks in the text, and an empty text still gives one line.
    /// </summary>
    [Theory]
    [InlineData("hello world", 8, new[] { "hello", "world" })]
    [InlineData("a bb ccc dddd", 6, new[] { "a bb", "ccc", "dddd" })]
    [InlineData("七夕鹊桥相会", 4, new[] { "七夕鹊桥", "相会" })]
    [InlineData("牛郎，织女。", 2, new[] { "牛", "郎，", "织", "女。" })] // closing punctuation never starts a line
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })] // a word too long for a line is cut
    [InlineData("one\ntwo", 0, new[] { "one", "two" })]
    [InlineData("Qixi 七夕", 6, new[] { "Qixi 七", "夕" })]
    [InlineData("", 5, new[] { "" })]
    public void Lines_wrap_at_spaces_or_between_Chinese_characters(string text, float width, string[] want) =>
        Assert.Equal(want, TextLayout.Wrap(text, width, s => s.Length));

    /// <summary>
    /// Adds a camera, a canvas and a text of size 40 in the middle of the screen. The tests change
    /// the returned text between frames.
    /// </summary>
    Text MakeText(string value, TextAnchor anchor, Vector2 size)
    {
        RenderHost.MakeCamera();
        var c = Ui.Canvas();
        var t = Ui.Add<Text>("t", c, Vector2.Zero, size);
        t.Font = Shipped;
        t.FontSize = 40;
        t.Alignment = anchor;
        t.Value = value;
        return t;
    }

    [Theory]
    // the recording renderer makes each character half an em wide: "ab" at 40 is 40 wide; lines are 50 high
    [InlineData(TextAnchor.UpperLeft, 760f, 529.8f)]
    [InlineData(TextAnchor.MiddleCenter, 940f, 554.8f)]
    [InlineData(TextAnchor.LowerRight, 1120f, 579.8f)]
    public void Text_is_placed_by_its_alignment_on_the_baseline(TextAnchor anchor, float x, float y)
    {
        // The rectangle covers 760 to 1160 across and 490 to 590 down, and the baseline lies 39.8
        // below a line's top. Centred, the 40 × 50 line starts at 940 across and 515 down, which
        // puts the baseline at 554.8.
        MakeText("ab", anchor, new Vector2(400, 100));
        _r.Host.Step();
        var (text, at, px) = Assert.Single(_r.Renderer!.Texts);
        Assert.Equal("ab", text);
        Assert.Equal(40f, px, 3);
        Assert.Equal(x, at.X, 1);
        Assert.Equal(y, at.Y, 1);
    }

    [Fact]
    public void Long_text_wraps_to_its_rectangle_is_drawn_smaller_to_keep_its_lines_and_past_that_loses_the_extra_ones()
    {
        var t = MakeText("aaaa bbbb", TextAnchor.UpperLeft, new Vector2(100, 60));
        _r.Host.Step();
        // at 40 two 50-high lines, one room in 60: at 24 (0.6) two 30-high lines fit, "aaaa bbbb" (108) still wraps
        Assert.Equal(new[] { ("aaaa", 24f), ("bbbb", 24f) }, _r.Renderer!.Texts.Select(x => (x.text, x.px)));
        t.Value = "aaaa";
        _r.Host.Step();
        // The recorded texts are those of the last frame only, so the two lines drawn before are
        // gone.
        Assert.Equal(new[] { ("aaaa", 40f) }, _r.Renderer.Texts.Select(x => (x.text, x.px))); // a text that fits keeps its size
        t.Value = "aaaa bbbb cccc";
        _r.Host.Step();
        Assert.Equal(new[] { "aaaa", "bbbb" }, _r.Renderer.Texts.Select(x => x.text)); // the smallest size holds two of three lines
        Assert.Equal(24f, _r.Renderer.Texts.First().px, 3);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        _r.Host.Step();
        Assert.Equal(new[] { "aaaa", "bbbb", "cccc" }, _r.Renderer.Texts.Select(x => x.text));
        // With vertical overflow allowed there is no need to shrink: the text goes back to size
        // 40, whose lines are 50 apart, and the third line is drawn below the rectangle.
        Assert.Equal(50f, _r.Renderer.Texts.ElementAt(1).at.Y - _r.Renderer.Texts.ElementAt(0).at.Y, 2);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        _r.Host.Step();
        // Horizontal overflow stops the wrapping, so the text stays on one line.
        Assert.Equal(new[] { "aaaa bbbb cccc" }, _r.Renderer.Texts.Select(x => x.text));
    }

    [Fact]
    public void A_character_the_font_lacks_is_reported_once()
    {
        var lines = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Warning) lines.Add(m); };
        MakeText("七夕龘", TextAnchor.UpperLeft, new Vector2(400, 100));
        _r.Host.Step(3);
        // Three frames draw the same text, so a warning per frame would give three entries. The
        // code point is that of "龘".
        Assert.Single(lines, l => l.Contains("U+9F98"));
    }

    [Fact]
    public void An_image_draws_the_sprite_the_hook_shows_in_its_shape_and_follows_a_change_of_it()
    {
        RenderHost.MakeCamera();
        var c = Ui.Canvas();
        var img = Ui.Add<Image>("img", c, Vector2.Zero, new Vector2(200, 200));
        Texture2D square = Texture2D.Blank(100, 100), wide = Texture2D.Blank(200, 50);
        Sprite source = Sprite.Create(square), other = Sprite.Create(wide);
        img.Sprite = source;
        img.PreserveAspect = true;
        bool swap = false;
        // The lambda reads the swap flag at each call, so its answer can change while the image is
        // left alone; the image has to ask again every frame. The hook is static, so it is cleared
        // at the end to keep it from other tests.
        Image.Shown = s => swap && ReferenceEquals(s, source) ? other : s;
        try
        {
            _r.Host.Step();
            Assert.Contains(_r.Renderer!.Triangles, t => t.Texture == square);
            swap = true; // the hook's answer changes with nothing set on the image
            _r.Host.Step();
            var tri = _r.Renderer!.Triangles.Where(t => t.Texture == wide).ToList();
            Assert.NotEmpty(tri);
            Assert.DoesNotContain(_r.Renderer.Triangles, t => t.Texture == square);
            var at = tri.SelectMany(t => t.Vertices).Select(v => v.Position).ToList();
            // Fitted into 200 × 200, the 200 × 50 picture is drawn four times as wide as high; the
            // square one would give 1.
            Assert.Equal(4f, (at.Max(p => p.X) - at.Min(p => p.X)) / (at.Max(p => p.Y) - at.Min(p => p.Y)), 2); // the wide picture's shape, not the square's
            Assert.Same(source, img.Sprite); // the source stays
        }
        finally { Image.Shown = null; }
    }

    [Fact]
    public void A_graphic_fills_its_mesh_again_only_when_something_changed()
    {
        RenderHost.MakeCamera();
        var c = Ui.Canvas();
        var img = Ui.Add<Image>("img", c, Vector2.Zero, new Vector2(100, 100));
        _r.Host.Step(3);
        // Three frames, one build: an unchanged graphic keeps its mesh.
        Assert.Equal(1, img.MeshBuilds);
        img.Color = Color.Red;
        _r.Host.Step();
        Assert.Equal(2, img.MeshBuilds);
        // The colour, the new size and the explicit request each get a frame of their own, so each
        // adds one build: 2, 3 and 4.
        img.RectTransform!.SizeDelta = new Vector2(50, 50);
        _r.Host.Step();
        img.SetVerticesDirty();
        _r.Host.Step();
        Assert.Equal(4, img.MeshBuilds);

        var tex = Texture2D.Blank(100, 50);
        img.Sprite = Sprite.Create(tex, new RectangleF(50, 0, 50, 50));
        _r.Host.Step();
        var tri = _r.Renderer!.Triangles.Single(t => t.Texture == tex);
        // The sprite is the right half of a 100 × 50 texture, so u runs from 50 / 100 = 0.5 to 1
        // and v from 0 to 1. Vertices 0 and 2 are opposite corners.
        Assert.Equal(new Vector2(0.5f, 0), tri.Vertices[0].UV);
        Assert.Equal(new Vector2(1, 1), tri.Vertices[2].UV);
    }
}
