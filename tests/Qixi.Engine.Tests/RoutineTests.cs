using System.Collections;
using Qixi.Engine.Hosting;

namespace Qixi.Engine.Tests;

public class RoutineTests : IDisposable
{
    readonly HeadlessHost _host = new(frameTime: 0.1f);
    readonly List<string> _log = new();
    readonly Probe _probe;

    public RoutineTests()
    {
        Probe.Journal.Clear();
        _probe = new SceneObject("r").AddComponent<Probe>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    IEnumerator Steps(params object?[] waits)
    {
        _log.Add($"start@{Time.FrameCount}");
        foreach (var w in waits)
        {
            yield return w;
            _log.Add($"{(w == null ? "null" : w.GetType().Name)}@{Time.FrameCount}{(Time.InFixedStep ? "f" : "")}");
        }
    }

    [Fact]
    public void Each_wait_resumes_at_its_stage()
    {
        var start = Time.FrameCount;
        _probe.Run(Steps(null, WaitForEndOfFrame.Instance, new WaitForSeconds(0.25f), WaitForPhysicsStep.Instance));
        Assert.Equal([$"start@{start}"], _log); // ran up to its first wait at once
        _host.Step(6);
        Assert.Equal($"null@{start + 1}", _log[1]);
        Assert.Equal($"WaitForEndOfFrame@{start + 1}", _log[2]);
        // 0.25 s from frame start+1 at 0.1 s a frame: due three frames later
        Assert.Equal($"WaitForSeconds@{start + 4}", _log[3]);
        Assert.Equal($"WaitForPhysicsStep@{start + 5}", _log[4]);
    }

    [Fact]
    public void Routine_waits_for_a_nested_iterator_and_for_another_routine()
    {
        IEnumerator Inner() { _log.Add("inner"); yield return null; _log.Add("inner done"); }
        IEnumerator Outer() { yield return Inner(); _log.Add("outer"); }
        var other = _probe.Run(Outer());
        IEnumerator Waiter() { yield return other; _log.Add("waiter"); }
        _probe.Run(Waiter());
        _host.Step(2);
        Assert.Equal(["inner", "inner done", "outer", "waiter"], _log);
        Assert.True(other.IsDone);
    }

    [Fact]
    public void Routines_stop_one_by_one_all_at_once_and_with_their_component()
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

        var r = _probe.Run(Count(() => b++));
        SceneObject.DestroyImmediate(_probe.SceneObject);
        Assert.True(r.IsDone);
        _host.Step(2);
        Assert.Equal(6, b);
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
            Assert.Equal(3, _log.Count);
            Assert.Contains(LogType.Exception, lines);
            Assert.True(good.IsDone);
        }
        finally { Log.MessageReceived -= Capture; }
    }
}
