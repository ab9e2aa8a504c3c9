/*
 * Checks how `FingerGesturesHelper` turns a call of its `TapSignal` into the release of waiting
 * continuations, frame by frame on a headless host. Each test gets a new host and helper; routines
 * wait through `WaitForTap` and record the frame in which they resume. Frames pass only through
 * `_host.Step`.
 */
using System.Collections;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using ZTSK;

namespace Qixi.Game.Tests.Tasks;

public sealed class FingerGesturesHelperTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists when the helper's
    /// scene object is created.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly FingerGesturesHelper _helper;

    public FingerGesturesHelperTests() => _helper = new SceneObject("helper").AddComponent<FingerGesturesHelper>();

    public void Dispose() => _host.Dispose();

    IEnumerator Tap(Trace trace, string name)
    {
        yield return Continuation.WaitForNextContinuation(_helper.WaitForTap());
        trace.Add(name + $"@{Time.FrameCount}");
    }

    [Fact]
    public void InstanceIsTheHelperCreatedLast()
    {
        Assert.Same(_helper, FingerGesturesHelper.Instance);
        var newer = new SceneObject("newer").AddComponent<FingerGesturesHelper>();
        Assert.Same(newer, FingerGesturesHelper.Instance);
    }

    [Fact]
    public void WithoutATapTheRoutineWaitsUntilExitedWhichDisconnectsIt()
    {
        var trace = new Trace();
        var c = Continuation.Start(Tap(trace, "tapped"));

        _host.Step(30);
        Assert.False(c.IsComplete);
        c.Exit();

        Assert.True(_helper.TapSignal.IsEmpty);
        Assert.Equal("", trace.ToString());
    }

    /// <summary>
    /// With the tap in frame N, nothing is recorded in N+1 and both waiters resume in N+2, in the
    /// order they started. Both signals must be empty afterwards.
    /// </summary>
    [Fact]
    public void OneTapReleasesEveryWaiterDuringTheSecondFrameAfterIt()
    {
        var trace = new Trace();
        Continuation.Start(Tap(trace, "a"));
        Continuation.Start(Tap(trace, "b"));
        _host.Step(3);

        _helper.TapSignal.Call();
        int tapFrame = Time.FrameCount;
        _host.Step();
        Assert.Equal("", trace.ToString());
        _host.Step();

        Assert.Equal($"a@{tapFrame + 2} b@{tapFrame + 2}", trace.ToString());
        _host.Step(3);
        Assert.True(_helper.TapSignal.IsEmpty && _helper.UpdateSignal.IsEmpty);
    }

    /// <summary>
    /// The tap is kept while the helper is disabled, but the five frames stepped meanwhile do not
    /// count; the two after re-enabling do.
    /// </summary>
    [Fact]
    public void FramesCountOnlyWhileTheHelperUpdates()
    {
        var trace = new Trace();
        Continuation.Start(Tap(trace, "tapped"));
        _helper.TapSignal.Call();
        _helper.Enabled = false;

        _host.Step(5);
        Assert.Equal("", trace.ToString());
        _helper.Enabled = true;
        _host.Step(2);

        Assert.Equal($"tapped@{Time.FrameCount}", trace.ToString());
    }
}
