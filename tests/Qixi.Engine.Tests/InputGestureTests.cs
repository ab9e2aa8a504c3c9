/*
 * Plays a scripted pointer against colliders and checks which gesture handlers fire, in which
 * order, and where the object ends up. Pointer positions are window pixels, so tests name world
 * points and turn them into pixels with Screen, through the camera built in the constructor.
 * Objects come from Piece, whose handlers append "name:event" strings to _events. A press, move or
 * release is followed by Steps, so that each is met in a frame of its own; a test that wants two
 * in one frame leaves the step out.
 */
using System.Numerics;
using Qixi.Engine.Rendering;

namespace Qixi.Engine.Tests;

/// <summary>The mouse as the finger: touch, tap and drag on colliders under the pointer.</summary>
public class InputGestureTests : PhysicsWorld
{
    readonly Camera _cam;
    readonly List<string> _events = new();

    public InputGestureTests()
    {
        // Puts long taps out of reach and turns double taps off, so tests see plain touches, taps
        // and drags; those about the other two set their own times after this.
        Gestures.LongTapTime = 99;
        Gestures.DoubleTapTime = 0;
        var cam = new SceneObject(Camera.MainCameraName);
        cam.Transform.Position = new Vector3(0, 0, -10);
        _cam = cam.AddComponent<Camera>();
        // Half the height of the view in world units. At 16:9 half the width is 7.3125 × 16 / 9 =
        // 13, so the view spans 26 units.
        _cam.OrthographicSize = 7.3125f;
        _cam.FixedAspect = 16f / 9f;
    }

    /// <summary>A kinematic box with a trigger child as its touch area and all three handlers.</summary>
    SceneObject Piece(string name, Vector2 at, float z = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, z);
        o.AddComponent<Body2D>().BodyType = BodyType2D.Kinematic;
        o.AddComponent<BoxCollider2D>().Size = Vector2.One;
        // The touch area reaches 0.7 from the centre and the box only 0.5. The area sits on a
        // child while the handlers sit on the parent, so a hit on the child has to find its way up
        // to them.
        var touch = new SceneObject("touch");
        touch.Transform.SetParent(o.Transform, false);
        var area = touch.AddComponent<BoxCollider2D>();
        area.Size = new Vector2(1.4f);
        area.IsTrigger = true;
        o.AddComponent<TouchHandler>().Touched += _ => _events.Add(name + ":touch");
        o.AddComponent<TapHandler>().Tapped += _ => _events.Add(name + ":tap");
        var drag = o.AddComponent<DragHandler>();
        drag.DragStarted += _ => _events.Add(name + ":start");
        drag.Dragged += _ => _events.Add(name + ":drag");
        drag.DragEnded += _ => _events.Add(name + ":end");
        return o;
    }

    Vector2 Screen(Vector2 world) => _cam.WorldToScreenPoint(world);

    [Fact]
    public void A_quick_press_and_release_is_a_touch_and_a_tap_and_moves_nothing()
    {
        var a = Piece("a", new Vector2(2, 1));
        Steps(1);
        Host.PointerDown(Screen(new Vector2(2.6f, 1.6f))); // on the touch area, outside the box itself
        Steps(1);
        // The shift is about 3.6 pixels, too short to start a drag, so the release still counts as
        // a tap and the object stays exactly where it was.
        Host.MovePointer(Screen(new Vector2(2.6f, 1.6f)) + new Vector2(3, -2)); // a trembling hand
        Steps(1);
        Host.PointerUp();
        Steps(1);
        Assert.Equal(["a:touch", "a:tap"], _events);
        Assert.Equal(new Vector3(2, 1, 0), a.Transform.Position);
    }

    [Fact]
    public void A_drag_moves_its_object_with_the_pointer_keeping_the_offset_of_the_press()
    {
        var a = Piece("a", new Vector2(-3, 2));
        Steps(1);
        // The press is 0.3 left of the centre and 0.2 above it, and that offset must hold all the
        // way: with the pointer at (1, 0) the piece stands at (1.3, -0.2).
        var press = new Vector2(-3.3f, 2.2f);
        Host.PointerDown(Screen(press));
        Steps(1);
        foreach (var w in new[] { new Vector2(-2, 2.2f), new Vector2(1, 0), new Vector2(4.5f, -1.5f) })
        {
            Host.MovePointer(Screen(w));
            Steps(1);
            var p = a.Transform.Position;
            Assert.Equal(w.X + 0.3f, p.X, 3);
            Assert.Equal(w.Y - 0.2f, p.Y, 3);
        }
        Host.PointerUp();
        Steps(1);
        // The first move yields both the start and a drag; the two later ones yield a drag each.
        Assert.Equal(["a:touch", "a:start", "a:drag", "a:drag", "a:drag", "a:end"], _events);
        Assert.Equal(0f, a.Transform.Position.Z);
    }

    [Theory]
    [InlineData(0)] // a flick: the press, then the move and the release in the next frame
    [InlineData(5)] // held still a while, then moved and let go within one frame
    public void A_release_past_the_drag_distance_is_a_whole_drag_ending_where_it_let_go(int stillFrames)
    {
        var a = Piece("a", new Vector2(-3, 2));
        Steps(1);
        Host.PointerDown(Screen(new Vector2(-3, 2)));
        Steps(1 + stillFrames);
        // Moves and releases in one call, with no frame between. The press was on the centre, so
        // there is no offset and the piece must end on the release point itself.
        Host.PointerUp(Screen(new Vector2(1, 0.5f)));
        Steps(1);
        Assert.Equal(["a:touch", "a:start", "a:drag", "a:end"], _events);
        Assert.Equal(1f, a.Transform.Position.X, 3);
        Assert.Equal(0.5f, a.Transform.Position.Y, 3);
        Assert.False(GestureSystem.Current!.IsDragging);
        Assert.Null(GestureSystem.Current.Selection);
    }

    [Fact]
    public void A_press_on_nothing_on_the_bars_or_on_a_disabled_handler_touches_nothing()
    {
        var a = Piece("a", new Vector2(0, 0));
        Host.Scripted.ScreenWidth = 1600; // wider than 16:9: bars left and right
        Host.Scripted.ScreenHeight = 720;
        Steps(1);
        // A 16:9 view 720 high is 1280 wide, which leaves 160 pixels on each side of a 1600
        // window. Half of view.X is therefore 80, in the middle of the left bar.
        var view = _cam.PixelRect;
        Assert.True(view.X > 100);
        Host.Tap(new Vector2(view.X / 2, 360)); // on the left bar
        Host.Tap(Screen(new Vector2(5, 5))); // empty sky
        foreach (var h in a.GetComponents<GestureHandler>()) h.Enabled = false;
        Host.Tap(Screen(Vector2.Zero));
        Assert.Empty(_events);
        // The same tap now works, which proves that the silence before came from the disabled
        // handlers and not from a tap that missed.
        foreach (var h in a.GetComponents<GestureHandler>()) h.Enabled = true;
        Host.Tap(Screen(Vector2.Zero));
        Assert.Equal(["a:touch", "a:tap"], _events);
    }

    [Fact]
    public void A_press_on_the_user_interface_belongs_to_it_not_to_the_object_behind()
    {
        Piece("a", Vector2.Zero);
        var panel = Ui.Add<Qixi.Engine.UI.Image>("panel", Ui.Canvas(), Vector2.Zero, new Vector2(400, 400));
        Steps(1);
        Host.Tap(Screen(Vector2.Zero));
        Assert.Empty(_events);
        // The panel stays in place but no longer takes the pointer, so an identical tap reaches
        // the piece behind it.
        panel.RaycastTarget = false;
        Host.Tap(Screen(Vector2.Zero));
        Assert.Equal(["a:touch", "a:tap"], _events);
    }

    [Fact]
    public void Overlapping_objects_give_the_touch_to_the_nearer_one()
    {
        Piece("far", new Vector2(0, 0), z: 1);
        Piece("near", new Vector2(0.3f, 0), z: -1);
        Steps(1);
        // The point lies in both touch areas, -0.7 to 0.7 and -0.4 to 1. The camera is at z -10,
        // so the piece at z -1 is 9 away and the one at z 1 is 11 away.
        Host.Tap(Screen(new Vector2(0.2f, 0)));
        Assert.Equal(["near:touch", "near:tap"], _events);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)] // bars top and bottom
    [InlineData(2560, 1080)] // bars left and right
    public void The_pointer_lands_on_the_same_world_point_in_any_window_size(int w, int h)
    {
        Host.Scripted.ScreenWidth = w;
        Host.Scripted.ScreenHeight = h;
        var a = Piece("a", new Vector2(-4, -2));
        Steps(1);
        var view = _cam.PixelRect;
        Assert.Equal(16f / 9f, view.Width / view.Height, 2);
        Host.PointerDown(Screen(new Vector2(-4.2f, -2)));
        Steps(1);
        Host.MovePointer(Screen(new Vector2(5.8f, 3)));
        Steps(1);
        Host.PointerUp();
        Steps(1);
        // Pressed 0.2 left of the centre and let go at 5.8, so the piece ends at 6, whatever the
        // window size.
        Assert.Equal(6f, a.Transform.Position.X, 3);
        Assert.Equal(3f, a.Transform.Position.Y, 3);
        // the world spans the same 26 units across the view whatever the window
        Assert.Equal(13f, _cam.ScreenToWorldPoint(new Vector2(view.X + view.Width, view.Y)).X, 2);
    }

    [Fact]
    public void The_drag_start_distance_follows_the_window_height()
    {
        Host.Scripted.ScreenHeight = 1080;
        Host.Scripted.ScreenWidth = 1920;
        var a = Piece("a", Vector2.Zero);
        Steps(1);
        var at = Screen(Vector2.Zero);
        Host.PointerDown(at);
        Steps(1);
        // Both moves are measured from the press point: one pixel short of the distance must not
        // start a drag, one pixel past it must.
        Host.MovePointer(at + new Vector2(Gestures.DragStartPixels - 1, 0));
        Steps(1);
        Assert.DoesNotContain("a:start", _events);
        Host.MovePointer(at + new Vector2(Gestures.DragStartPixels + 1, 0));
        Steps(1);
        Host.PointerUp();
        Steps(1);
        Assert.Equal(["a:touch", "a:start", "a:drag", "a:end"], _events);
        Assert.InRange(Gestures.DragStartPixels, 10, 16);
    }

    [Fact]
    public void A_press_held_past_the_long_tap_time_is_a_long_tap_not_a_tap()
    {
        Gestures.LongTapTime = 0.5f;
        var a = Piece("a", Vector2.Zero);
        var longTaps = 0;
        a.AddComponent<LongTapHandler>().LongTapped += _ => longTaps++;
        Steps(1);
        Host.PointerDown(Screen(Vector2.Zero));
        Steps(40); // 0.8 s
        Host.PointerUp();
        Steps(1);
        Assert.Equal(1, longTaps);
        // The long tap uses up the press, so the release adds no tap.
        Assert.Equal(["a:touch"], _events);
    }

    [Fact]
    public void A_long_still_press_on_an_object_that_takes_no_long_taps_ends_as_a_tap()
    {
        Gestures.LongTapTime = 0.5f;
        // The same hold as in the long tap test, but this piece has no LongTapHandler, so the
        // elapsed time must not swallow the tap.
        Piece("a", Vector2.Zero);
        Steps(1);
        Host.PointerDown(Screen(Vector2.Zero));
        Steps(40); // 0.8 s
        Host.PointerUp();
        Steps(1);
        Assert.Equal(["a:touch", "a:tap"], _events); // the release still ends what the press began
    }

    [Fact]
    public void Double_taps_come_by_time_and_never_with_time_0()
    {
        var a = Piece("a", Vector2.Zero);
        var doubles = 0;
        a.GetComponent<TapHandler>()!.DoubleTapped += _ => doubles++;
        Steps(1);
        Host.Tap(Screen(Vector2.Zero));
        Host.Tap(Screen(Vector2.Zero));
        Assert.Equal(0, doubles);
        Gestures.DoubleTapTime = 0.3f;
        Host.Tap(Screen(Vector2.Zero));
        Host.Tap(Screen(Vector2.Zero));
        // Four taps in a row give one double tap in all, so no tap counts towards two pairs.
        Assert.Equal(1, doubles);
    }

    [Fact]
    public void An_object_destroyed_or_a_handler_throwing_in_mid_gesture_leaves_the_pointer_working()
    {
        var a = Piece("a", Vector2.Zero);
        a.GetComponent<DragHandler>()!.DragStarted += _ => throw new InvalidOperationException("faulty handler");
        var b = Piece("b", new Vector2(4, 0));
        Steps(1);
        Host.PointerDown(Screen(Vector2.Zero));
        Steps(1);
        Host.MovePointer(Screen(new Vector2(1, 1)));
        Steps(1);
        // The exception thrown from DragStarted must not end the gesture: the drag event still
        // follows.
        Assert.Contains("a:drag", _events);
        // Destroyed while the pointer is down and dragging it, so the next move and the release
        // have no object left to act on.
        SceneObject.DestroyImmediate(a);
        Host.MovePointer(Screen(new Vector2(2, 2)));
        Steps(1);
        Host.PointerUp();
        Steps(1);
        Host.Tap(Screen(new Vector2(4, 0)));
        // Looks at b alone, which leaves open what a recorded before it was destroyed.
        Assert.Equal(["b:touch", "b:tap"], _events.Where(e => e.StartsWith('b')));
    }
}
