/*
 * Covers the three ways values move over time here: an AnimationCurve evaluated directly, an
 * Animator playing the layers of a template or of code, and the alpha fades run by TweenSystem. A
 * RenderHost without a renderer supplies content files and frames, and time advances only through
 * Host.Step, at 60 frames to the second. Expected values are therefore plain interpolations at a
 * known time, such as half a second after 30 steps.
 */
using System.Numerics;
using Qixi.Engine.Animation;
using Qixi.Engine.UI;

namespace Qixi.Engine.Tests;

public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one has its own host,
    /// and Dispose ends it.
    /// </summary>
    readonly RenderHost _r = new(withRenderer: false);

    public void Dispose() => _r.Dispose();

    [Theory]
    [InlineData(-1f, 2f)]   // before the first key: the first value
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 3f)]  // halfway along the first line
    [InlineData(1f, 4f)]
    [InlineData(1.25f, -0.5f)] // two keys at one time: a step from 4 to 0
    [InlineData(1.5f, -1f)]
    [InlineData(3f, -2f)]   // after the last key: the last value
    public void A_curve_runs_in_straight_lines_between_its_keys(float t, float want)
    {
        // At time 1 the earlier of the two keys counts, giving 4; just after it the line starts
        // from the later one. So 1.25 gives 0 + 0.25 * (-2 - 0) = -0.5.
        var c = new AnimationCurve { keys = [new(0, 2), new(1, 4), new(1, 0), new(2, -2)] };
        Assert.Equal(want, c.Evaluate(t), 4);
        // The length is the time of the last key, not the number of keys, and a curve without keys
        // evaluates to 0.
        Assert.Equal(2, c.Length);
        Assert.Equal(0, new AnimationCurve().Evaluate(1));
    }

    /// <summary>
    /// An empty path means the object that carries the Animator, and "Box" its child. The layers
    /// last 1, 2 and 0.5 seconds and only the spin loops, so one moment can show a finished, a
    /// running and a repeating layer.
    /// </summary>
    const string PanelTemplate = """
        {"name":"Panel","rect":{},"components":[
          {"type":"Image","color":"#FFFFFF"},
          {"type":"Animator","layers":[
            {"name":"move","clip":{"curves":[{"path":"Box","property":"position.x","keys":[[0,0],[1,100]]}]}},
            {"name":"fade","clip":{"curves":[{"path":"","property":"alpha","keys":[[0,0],[2,1]]},
                                            {"path":"Box","property":"scale","keys":[[0,0.5],[2,1.5]]}]}},
            {"name":"spin","clip":{"loop":true,"curves":[{"path":"Box","property":"rotation","keys":[[0,0],[0.5,90]]}]}}]}],
         "children":[{"name":"Box","rect":{},"components":[{"type":"Image"}]}]}
        """;

    SceneObject MakePanel()
    {
        _r.Write("UIPrefab/Panel.tpl.json", PanelTemplate);
        var canvas = Ui.Canvas();
        return SceneObject.Instantiate(Resources.Load<Template>("UIPrefab/Panel")!, canvas.Transform);
    }

    [Fact]
    public void Layers_of_a_template_play_side_by_side_and_restart_together_at_time_0()
    {
        var panel = MakePanel();
        var box = (RectTransform)panel.Transform.Find("Box")!;
        var image = panel.GetComponent<Image>()!;
        var anim = panel.GetComponent<Animator>()!;
        Assert.Equal(3, anim.Layers.Count);
        Assert.Equal(0, image.Color.A); // the first frame is shown as soon as it is enabled

        // A quarter of the two-second fade has passed: alpha is 0.25 and the scale 0.5 + 0.25 *
        // (1.5 - 0.5) = 0.75, while the one-second move is halfway at 50.
        _r.Host.Step(30); // 0.5 s
        Assert.Equal(50, box.AnchoredPosition.X, 1);
        Assert.Equal(0.25f, image.Color.A, 2);
        Assert.Equal(0.75f, box.LocalScale.X, 2);
        Assert.Equal(1f, image.Color.R); // only alpha moves

        _r.Host.Step(90); // 2 s: the move holds its last frame, the spin loops
        Assert.Equal(100, box.AnchoredPosition.X, 3);
        Assert.Equal(1f, image.Color.A, 2);
        Assert.InRange(box.LocalEulerAngles.Z, 0, 90.01f);
        Assert.True(anim.IsPlaying);

        // No step follows, so Play itself must rewind all layers and apply their first frame at
        // once.
        anim.Play(0);
        Assert.All(anim.Layers, l => Assert.Equal(0, l.time));
        Assert.Equal(0, box.AnchoredPosition.X, 3);
        Assert.Equal(0, image.Color.A, 3);
        Assert.Equal(0.5f, box.LocalScale.X, 3);
        Assert.Equal(0, box.LocalEulerAngles.Z, 2);

        // hidden and shown again: from the start
        _r.Host.Step(40);
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.All(anim.Layers, l => Assert.Equal(0, l.time));
        Assert.Equal(0, box.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_clip_naming_a_missing_object_or_property_animates_the_rest()
    {
        var o = new SceneObject("o");
        var anim = o.AddComponent<Animator>();
        // The first two curves have nothing to act on. Their value of 5 must not land on this
        // object, which is why X is checked for 0 as well as Y for half of 10.
        anim.AddLayer(new AnimationClip
        {
            curves =
            [
                new AnimationCurve { path = "nobody", property = "position.x", keys = [new(0, 5)] },
                new AnimationCurve { path = "", property = "colour", keys = [new(0, 5)] },
                new AnimationCurve { path = "", property = "position.y", keys = [new(0, 0), new(1, 10)] },
            ],
        });
        anim.Play();
        _r.Host.Step(30);
        Assert.Equal(5, o.Transform.LocalPosition.Y, 1);
        Assert.Equal(0, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_fade_moves_only_the_alpha_by_game_time_and_a_new_one_replaces_it()
    {
        var canvas = Ui.Canvas();
        var text = Ui.Add<Text>("t", canvas, Vector2.Zero, new Vector2(100, 100));
        text.Color = new Color(0.2f, 0.4f, 0.6f, 0.1f);
        var fade = text.FadeAlpha(1f, 1f);
        _r.Host.Step(30);
        // Halfway from 0.1 to 1: 0.1 + 0.5 * 0.9 = 0.55.
        Assert.Equal(0.55f, text.Color.A, 2);
        Assert.Equal((0.2f, 0.4f, 0.6f), (text.Color.R, text.Color.G, text.Color.B));

        // With game time stopped, 30 more frames leave the alpha where it was.
        Time.TimeScale = 0;
        _r.Host.Step(30);
        Assert.Equal(0.55f, text.Color.A, 2);
        Time.TimeScale = 1;

        var back = text.FadeAlpha(0f, 0.5f);
        // The replaced fade counts as complete although it never reached 1, so whoever waits on it
        // is released.
        Assert.True(fade.IsComplete);
        _r.Host.Step(30);
        Assert.Equal(0f, text.Color.A, 4);
        Assert.True(back.IsComplete);
        Assert.Equal(0, TweenSystem.Current.RunningCount);

        // A fade of no duration sets its target within the call; no step is needed.
        text.FadeAlpha(0.7f, 0);
        Assert.Equal(0.7f, text.Color.A, 4);
    }

    [Fact]
    public void A_fade_ends_with_its_graphic()
    {
        var canvas = Ui.Canvas();
        var text = Ui.Add<Text>("t", canvas, Vector2.Zero, new Vector2(100, 100));
        var fade = text.FadeAlpha(1f, 10f);
        _r.Host.Step();
        // The graphic goes while the ten-second fade is still running. The next steps must end the
        // fade without touching the lost object or logging an error.
        SceneObject.DestroyImmediate(text.SceneObject);
        var errors = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t >= LogType.Error) errors.Add(m); }
        // The event is static, so the handler is taken off in the finally, or it would go on
        // collecting from later tests.
        Log.MessageReceived += OnLog;
        try { _r.Host.Step(3); }
        finally { Log.MessageReceived -= OnLog; }
        Assert.True(fade.IsComplete);
        Assert.Empty(errors);
        Assert.Equal(0, TweenSystem.Current.RunningCount);
    }
}
