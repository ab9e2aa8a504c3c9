/*
 * Drives scene objects through frames of a headless host and checks the order of the lifecycle
 * calls their components receive. Probe components add "tag.Method" entries to the static
 * Probe.Journal, and tests compare that list, or the part without fixed updates, with an expected
 * one. The journal is shared, so it is emptied before each test and again wherever only later
 * calls matter. Updates and starts need a call to Step, while waking, hiding and immediate
 * destruction are journaled at the call itself.
 */
using Qixi.Engine.Hosting;

namespace Qixi.Engine.Tests;

public class LifecycleTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// xUnit makes a new instance for each test, and field initializers run first, so the clearing
    /// happens once the new host exists and before the test body.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Whether a frame holds a physics step depends on frame time, so tests about updates drop
    /// these entries. The suffix takes out "a.FixedUpdate" and leaves "a.Update".
    /// </summary>
    static List<string> WithoutPhysics() => Probe.Journal.Where(j => !j.EndsWith(".FixedUpdate")).ToList();

    /// <summary>
    /// The parent is set before the component is added, so the probe is born into its parent's
    /// state: under a hidden parent it gets no Awake yet. The tag is the object's name too, which
    /// is how Find("b") and Find("p/c") look for it.
    /// </summary>
    static Probe Make(string tag, SceneObject? parent = null)
    {
        var o = new SceneObject(tag);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        var p = o.AddComponent<Probe>();
        p.Tag = tag;
        return p;
    }

    [Fact]
    public void Calls_come_in_lifecycle_order_across_frames()
    {
        Make("a");
        Assert.Equal(["a.Awake", "a.OnEnable"], Probe.Journal);
        Probe.Journal.Clear();
        _host.Step();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], Probe.Journal);
        Probe.Journal.Clear();
        // 0.02 s is one whole physics step, so one FixedUpdate comes, ahead of Update. Start does
        // not come a second time.
        _host.FrameTime = 0.02f;
        _host.Step();
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate"], Probe.Journal);
    }

    [Fact]
    public void Hiding_a_parent_disables_children_and_showing_enables_them_again()
    {
        var parent = Make("p");
        var child = Make("c", parent.SceneObject);
        _host.Step();
        Probe.Journal.Clear();
        parent.SceneObject.SetActive(false);
        // The child's own flag stays set: it is hidden only through its parent, and so comes back
        // when the parent is shown.
        Assert.False(child.SceneObject.ActiveInHierarchy);
        Assert.True(child.SceneObject.ActiveSelf);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], Probe.Journal);
        Probe.Journal.Clear();
        _host.Step();
        Assert.Empty(Probe.Journal); // no updates while hidden
        parent.SceneObject.SetActive(true);
        Assert.Equal(["p.OnEnable", "c.OnEnable"], Probe.Journal);
    }

    [Fact]
    public void Object_created_inactive_wakes_only_when_shown()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        // The child itself is active, but its parent is hidden when the probe is added, so even
        // Awake waits for the first showing.
        var child = Make("c", parent);
        Assert.Empty(Probe.Journal);
        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Probe.Journal);
    }

    [Fact]
    public void Destroying_during_update_takes_effect_at_end_of_frame_and_the_frame_goes_on()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        _host.Step();
        Probe.Journal.Clear();
        // The handler runs inside a's Update, so c's teardown lands between a.Update and b.Update,
        // and c gets no Update of its own. The teardown of b waits until b.LateUpdate is done.
        a.OnUpdateDo = _ => { SceneObject.Destroy(b.SceneObject); SceneObject.DestroyImmediate(c.SceneObject); };
        _host.Step();
        // b still runs this frame (destroyed at its end); c is gone at once
        Assert.Equal(["a.Update", "c.OnDisable", "c.OnDestroy", "b.Update", "a.LateUpdate", "b.LateUpdate", "b.OnDisable", "b.OnDestroy"], WithoutPhysics());
        Assert.False(b.SceneObject.IsAlive());
        Assert.False(b.IsAlive());
        Assert.Null(SceneObject.Find("b"));
        Probe.Journal.Clear();
        _host.Step();
        Assert.Equal(["a.Update", "a.LateUpdate"], WithoutPhysics());
    }

    /// <summary>
    /// A shown tree gets its OnDisable calls, parent to grandchild, before the first OnDestroy. A
    /// hidden tree had them when it was hidden, and the journal was cleared after that, so only
    /// OnDestroy is left.
    /// </summary>
    [Theory]
    [InlineData(true, "p.OnDisable c.OnDisable g.OnDisable p.OnDestroy c.OnDestroy g.OnDestroy")]
    [InlineData(false, "p.OnDestroy c.OnDestroy g.OnDestroy")]
    public void Destroying_a_parent_destroys_its_whole_tree(bool shown, string expected)
    {
        var parent = Make("p");
        var child = Make("c", parent.SceneObject);
        var grandchild = Make("g", child.SceneObject);
        _host.Step();
        if (!shown) parent.SceneObject.SetActive(false);
        Probe.Journal.Clear();
        SceneObject.DestroyImmediate(parent.SceneObject);
        Assert.Equal(expected, string.Join(" ", Probe.Journal));
        Assert.All(new[] { parent, child, grandchild }, p =>
        {
            Assert.False(p.IsAlive());
            Assert.False(p.SceneObject.IsAlive());
        });
        Assert.Null(SceneObject.Find("p/c"));
        Assert.Empty(Runtime.Current.AllObjects());
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_others_still_run()
    {
        var lines = new List<(string text, string stack, LogType type)>();
        void Capture(string t, string s, LogType ty) => lines.Add((t, s, ty));
        // The event is static: without the removal in finally, this handler would outlive the test
        // and collect lines from later ones.
        Log.MessageReceived += Capture;
        try
        {
            var a = Make("a");
            Make("b");
            a.OnUpdateDo = _ => throw new InvalidOperationException("boom");
            _host.Step();
            // The object a was made first, so its exception comes before b's turn, and this entry
            // shows that the loop went on.
            Assert.Contains("b.Update", Probe.Journal);
            var ex = Assert.Single(lines, l => l.type == LogType.Exception);
            Assert.Contains("boom", ex.text);
            Assert.Contains(nameof(LifecycleTests), ex.stack);
        }
        finally { Log.MessageReceived -= Capture; }
    }

    [Fact]
    public void Destroyed_component_leaves_its_object_and_others()
    {
        var a = Make("a");
        var h = a.SceneObject.AddComponent<Holder>();
        // The component is passed, not its SceneObject, so only the probe goes and the Holder on
        // the same object lives on.
        SceneObject.DestroyImmediate(a);
        Assert.False(a.IsAlive());
        Assert.True(h.IsAlive());
        Assert.Null(h.SceneObject.GetComponent<Probe>());
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy"], Probe.Journal);
    }

    [Fact]
    public void Disabled_component_gets_no_updates_and_starts_once_enabled()
    {
        var o = new SceneObject("x");
        var p = o.AddComponent<Probe>();
        p.Tag = "x";
        // Awake and OnEnable have already come, but Start has not. It stays owed through the
        // disabled frames and comes in the first frame after enabling, before Update.
        p.Enabled = false;
        _host.Step(2);
        Assert.Equal(["x.Awake", "x.OnEnable", "x.OnDisable"], Probe.Journal);
        Probe.Journal.Clear();
        p.Enabled = true;
        _host.Step();
        Assert.Equal(["x.OnEnable", "x.Start", "x.Update", "x.LateUpdate"], WithoutPhysics());
    }

    /// <summary>Makes an object with a probe in its Start, once.</summary>
    sealed class Spawner : Component
    {
        public string Child = "";
        protected override void Start()
        {
            // Written before Make, so that it stands ahead of the child's Awake. With an empty
            // Child the entry is still written but no object is made.
            Probe.Journal.Add($"{Child}.made");
            if (Child.Length > 0) Make(Child);
        }
    }

    [Fact]
    public void What_a_start_makes_starts_in_the_same_frame_before_any_update()
    {
        var s = new SceneObject("s").AddComponent<Spawner>();
        // Setting Child after AddComponent is early enough, because Start waits for the next
        // frame.
        s.Child = "kid";
        Make("a");
        Probe.Journal.Clear();
        _host.Step();
        // The probe a was added before kid, so it goes first in each phase. The late kid.Start
        // still comes before a.Update: starts are finished, new ones included, before updates
        // begin.
        Assert.Equal(["kid.made", "kid.Awake", "kid.OnEnable", "a.Start", "kid.Start", "a.Update", "kid.Update", "a.LateUpdate", "kid.LateUpdate"], WithoutPhysics());
        Probe.Journal.Clear();
        _host.Step();
        Assert.Equal(["a.Update", "kid.Update", "a.LateUpdate", "kid.LateUpdate"], WithoutPhysics());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Visiting_components_below_finds_what_listing_them_finds_in_the_same_order(bool includeInactive)
    {
        var root = Make("root");
        var a = Make("a", root.SceneObject);
        Make("a1", a.SceneObject);
        var hidden = Make("hidden", root.SceneObject);
        Make("under-hidden", hidden.SceneObject);
        hidden.SceneObject.SetActive(false);
        var b = Make("b", root.SceneObject);
        b.SceneObject.AddComponent<Probe>().Tag = "b-second";
        var gone = b.SceneObject.AddComponent<Probe>();
        gone.Tag = "gone";
        SceneObject.DestroyImmediate(gone);
        var visited = new List<string>();
        // The list is handed over as state, so the static lambda captures nothing.
        root.SceneObject.VisitComponentsInChildren<Probe, List<string>>(visited, static (p, into) => into.Add(p.Tag), includeInactive);
        Assert.Equal(root.SceneObject.GetComponentsInChildren<Probe>(includeInactive).Select(p => p.Tag), visited);
        // The seven are root, a, a1, hidden, under-hidden, b and b-second. Without inactive ones,
        // hidden and under-hidden drop out: 7 - 2 = 5. The destroyed probe is in neither count.
        Assert.Equal(includeInactive ? 7 : 5, visited.Count);
    }
}
