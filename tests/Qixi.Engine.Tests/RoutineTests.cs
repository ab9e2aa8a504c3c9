/*
 * Checks when routines resume and what ends them, on a headless host whose frames last 0.1 s. A
 * routine is started on the shared probe, its body writes a label and frame number to a log at
 * each resume, and after some steps the log or a counter is compared. Run executes a routine up to
 * its first wait before it returns, so in these tests frame 0 or a count of 1 is reached before
 * any step.
 */
using System.Collections;
using Qixi.Engine.Hosting;

namespace Qixi.Engine.Tests;

public class RoutineTests : IDisposable
{
    readonly HeadlessHost _host = new(frameTime: 0.1f);
    readonly List<string> _log = new();
    readonly Probe _probe;

    /// <summary>
    /// The journal is static and has to be emptied of other tests' entries. The step then takes the
    /// probe through its first frame, so a routine starts on a component that is already running.
    /// </summary>
    public RoutineTests()
    {
        Probe.Journal.Clear();
        _probe = new SceneObject("r").AddComponent<Probe>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Logs absolute frame numbers, unlike the helpers in the scenario test, so callers here check
    /// only how many entries there are.
    /// </summary>
    IEnumerator Steps(params object?[] waits)
    {
        _log.Add($"start@{Time.FrameCount}");
        foreach (var w in waits)
        {
            yield return w;
            _log.Add($"{(w == null ? "null" : w.GetType().Name)}@{Time.FrameCount}{(Time.InFixedStep ? "f" : "")}");
        }
    }

    /// <summary>
    /// Frames are counted from _start; a trailing "f" marks a resume inside a physics step.
    /// </summary>
    string At(string what) => $"{what}@{Time.FrameCount - _start}{(Time.InFixedStep ? "f" : "")}";

    int _start;

    // What each scenario logs, at frames counted from the one the routines were started in
    // (between frames, except where started in an update). 0.1 s a frame, five physics steps a frame.
    public static TheoryData<string, string> Waits => new()
    {
        { "each stage", "start@0 null@1 WaitForEndOfFrame@1 WaitForSeconds@4 WaitForPhysicsStep@5" },
        // a spent seconds-wait leaves the timed list, or the routine resumes a second time
        { "seconds twice", "start@0 WaitForSeconds@2 WaitForSeconds@4 null@5" },
        { "seconds, then another routine", "other@0 start@0 WaitForSeconds@2 other ends@6 after other@6" },
        // started during the updates of frame 1, a routine first resumes in frame 2
        { "started in an update, next frame", "start@1 null@2" },
        { "started in an update, zero seconds", "start@1 WaitForSeconds@2" },
        // the parent goes on in the frame the nested iterator ends, not after another of its waits
        { "nested iterator", "outer@0 inner@0 inner done@3 outer goes on@3" },
        { "nested iterator that never waits", "outer@0 inner@0 inner done@0 outer goes on@0 null@1" },
        // every routine waiting for one resumes when it ends, in the order they began to wait
        { "two wait for one", "target@0 target ends@2 first@2 second@2" },
        { "waits for a routine already done", "target@0 target ends@0 first@0 null@1" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_when_it_should(string scenario, string expected)
    {
        // Must be set before a routine starts, since At subtracts it from the first entry on.
        _start = Time.FrameCount;
        IEnumerator Marked(params object?[] waits)
        {
            _log.Add(At("start"));
            foreach (var w in waits)
            {
                yield return w;
                _log.Add(At(w == null ? "null" : w.GetType().Name));
            }
        }
        IEnumerator Ending(string name, params object?[] waits)
        {
            _log.Add(At(name));
            foreach (var w in waits) yield return w;
            _log.Add(At(name + " ends"));
        }
        IEnumerator After(object wait, string name, object? then = null)
        {
            yield return wait;
            _log.Add(At(name));
            if (then == null) yield break;
            yield return then;
            _log.Add(At("null"));
        }
        IEnumerator Inner(bool waits)
        {
            _log.Add(At("inner"));
            if (waits) yield return new WaitForSeconds(0.25f);
            _log.Add(At("inner done"));
        }
        IEnumerator Outer(bool innerWaits, bool thenNull)
        {
            _log.Add(At("outer"));
            yield return Inner(innerWaits);
            _log.Add(At("outer goes on"));
            if (!thenNull) yield break;
            yield return null;
            _log.Add(At("null"));
        }
        void InNextUpdate(IEnumerator routine) => _probe.OnUpdateDo = p =>
        {
            // Cleared before the routine starts, or every later update would run the same iterator
            // again.
            p.OnUpdateDo = null;
            p.Run(routine);
        };

        switch (scenario)
        {
            case "each stage":
                // The 0.25 s wait begins in frame 1 and is first covered after three more frames,
                // in frame 4. The physics wait then resumes in frame 5 without the "f" mark, so
                // outside the physics step.
                _probe.Run(Marked(null, WaitForEndOfFrame.Instance, new WaitForSeconds(0.25f), WaitForPhysicsStep.Instance));
                break;
            case "seconds twice":
                // 0.15 s is first covered at 0.2 s, in frame 2. The second wait counts from there
                // to 0.35 s, so it ends in frame 4.
                _probe.Run(Marked(new WaitForSeconds(0.15f), new WaitForSeconds(0.15f), null));
                break;
            case "seconds, then another routine":
            {
                // Ends in frame 6, as 0.55 s lies between five and six frames; the second routine
                // is then already waiting for it.
                var other = _probe.Run(Ending("other", new WaitForSeconds(0.55f)));
                IEnumerator SecondsThenOther()
                {
                    _log.Add(At("start"));
                    yield return new WaitForSeconds(0.15f);
                    _log.Add(At("WaitForSeconds"));
                    yield return other;
                    _log.Add(At("after other"));
                }
                _probe.Run(SecondsThenOther());
                break;
            }
            case "started in an update, next frame":
                // Without the cast, null would be passed as the params array itself and the
                // foreach over it would throw.
                InNextUpdate(Marked((object?)null));
                break;
            case "started in an update, zero seconds":
                // Even a wait of zero seconds does not resume in the frame that began it.
                InNextUpdate(Marked(new WaitForSeconds(0)));
                break;
            case "nested iterator":
                _probe.Run(Outer(innerWaits: true, thenNull: false));
                break;
            case "nested iterator that never waits":
                // The inner iterator finishes without waiting, so the outer one goes on inside the
                // same Run call, still in frame 0.
                _probe.Run(Outer(innerWaits: false, thenNull: true));
                break;
            case "two wait for one":
            {
                var target = _probe.Run(Ending("target", new WaitForSeconds(0.15f)));
                _probe.Run(After(target, "first"));
                _probe.Run(After(target, "second"));
                break;
            }
            case "waits for a routine already done":
            {
                // With no waits it has ended by the time Run returns, so a routine that then waits
                // for it carries on at once.
                var target = _probe.Run(Ending("target"));
                _probe.Run(After(target, "first", then: WaitForNextFrame.Instance));
                break;
            }
            default:
                // A misspelt scenario fails by name instead of as a puzzling empty log.
                throw new ArgumentException(scenario);
        }
        // Eight frames go past the latest expected entry, in frame 6, so a routine that resumed
        // once too often would be seen.
        _host.Step(8);
        Assert.Equal(expected, string.Join(" ", _log));
    }

    /// <summary>
    /// Each counter reaches 1 on Run and gains one a frame. After two frames both are 3, a is
    /// stopped there, b goes on to 5, and then both are stopped.
    /// </summary>
    [Fact]
    public void Routines_stop_one_by_one_and_all_at_once()
    {
        int a = 0, b = 0;
        IEnumerator Count(Func<int> inc) { while (true) { inc(); yield return null; } }
        var ra = _probe.Run(Count(() => a++));
        _probe.Run(Count(() => b++));
        _host.Step(2);
        _probe.StopRoutine(ra);
        _host.Step(2);
        Assert.Equal(3, a);
        Assert.Equal(5, b);
        _probe.StopAllRoutines();
        _host.Step(2);
        Assert.Equal(5, b);
    }

    public static TheoryData<string> Destructions => new()
    {
        "object now", "object at the end of the frame", "component now", "component at the end of the frame", "parent now",
    };

    [Theory]
    [MemberData(nameof(Destructions))]
    public void Routines_end_with_their_component(string how)
    {
        var parent = new SceneObject("parent");
        // Destroying a parent needs a child of its own; the other cases use the probe's object
        // from the constructor.
        var owner = how == "parent now" ? new SceneObject("child") : _probe.SceneObject;
        if (how == "parent now") owner.Transform.SetParent(parent.Transform, false);
        var p = owner.GetComponent<Probe>() ?? owner.AddComponent<Probe>();
        int n = 0;
        IEnumerator Count() { while (true) { n++; yield return null; } }
        var r = p.Run(Count());
        switch (how)
        {
            case "object now": SceneObject.DestroyImmediate(owner); break;
            case "object at the end of the frame": SceneObject.Destroy(owner); break;
            case "component now": SceneObject.DestroyImmediate(p); break;
            case "component at the end of the frame": SceneObject.Destroy(p); break;
            default: SceneObject.DestroyImmediate(parent); break;
        }
        _host.Step(3);
        Assert.True(r.IsDone);
        Assert.False(p.IsAlive());
        // Immediate destruction leaves only the count made by Run. Destruction at the end of the
        // frame lets the routine resume once more in the next step, which makes 2.
        Assert.Equal(how.Contains("end of the frame") ? 2 : 1, n);
    }

    [Fact]
    public void Hiding_the_object_stops_its_routines()
    {
        int n = 0;
        IEnumerator Count() { while (true) { n++; yield return null; } }
        var r = _probe.Run(Count());
        _probe.SceneObject.SetActive(false);
        _host.Step(3);
        Assert.True(r.IsDone);
        Assert.Equal(1, n);
    }

    /// <summary>
    /// Five frames at scale 0 add no game time, so only the start entry exists. Two frames at scale
    /// 1 then add 0.2 s, enough for the 0.15 s wait.
    /// </summary>
    [Fact]
    public void Seconds_follow_scaled_game_time()
    {
        _probe.Run(Steps(new WaitForSeconds(0.15f)));
        Time.TimeScale = 0;
        _host.Step(5);
        Assert.Single(_log);
        Time.TimeScale = 1;
        _host.Step(2);
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void An_exception_inside_a_routine_ends_only_that_routine()
    {
        var lines = new List<LogType>();
        void Capture(string t, string s, LogType ty) => lines.Add(ty);
        Log.MessageReceived += Capture;
        try
        {
            IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad"); }
            var bad = _probe.Run(Bad());
            var good = _probe.Run(Steps(null, null));
            _host.Step(3);
            Assert.True(bad.IsDone);
            // One start entry and two resumes of the good routine, which the failure beside it did
            // not disturb.
            Assert.Equal(3, _log.Count);
            Assert.Contains(LogType.Exception, lines);
            Assert.True(good.IsDone);
        }
        finally { Log.MessageReceived -= Capture; }
    }
}
