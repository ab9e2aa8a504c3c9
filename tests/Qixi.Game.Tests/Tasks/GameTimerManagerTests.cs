/*
 * Checks `GameTimerManager`, the scene component that feeds frame time to a timer manager, by
 * counting host frames until a continuation completes. `Wait` wraps a single wait in a routine and
 * `FramesUntil` steps the host until it ends. Expected counts follow from 60 frames a second.
 */
using System.Collections;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using ZTSK;

namespace Qixi.Game.Tests.Tasks;

public sealed class GameTimerManagerTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    static IEnumerator Wait(Action<Continuation> wait)
    {
        yield return wait;
    }

    /// <summary>Frames stepped until the continuation completed; -1 if it had not after max frames.</summary>
    int FramesUntil(Continuation c, int max = 200)
    {
        // Completion is tested before stepping, so a continuation that is already complete gives
        // 0.
        for (int frames = 0; frames <= max; frames++)
        {
            if (c.IsComplete) return frames;
            _host.Step();
        }
        return -1;
    }

    [Fact]
    public void InstanceIsCreatedOnceAndSurvivesSceneLoads()
    {
        // A manager placed by hand is not adopted: `Instance` makes its own object.
        var placed = new SceneObject("placed").AddComponent<GameTimerManager>();

        var first = GameTimerManager.Instance;
        Assert.NotSame(placed, first);
        Assert.Same(first, GameTimerManager.Instance);
        Assert.Equal("GameTimerManager", first.SceneObject.Name);

        var waiting = Continuation.Start(Wait(Continuation.WaitForSeconds(0.5f, first.Mgr)));
        _host.Step(10);
        SceneManager.LoadScene("Start");
        SceneManager.LoadScene("Start");

        Assert.True(first.IsAlive());
        Assert.Same(first, GameTimerManager.Instance);
        // A wait of 0.5 s is 30 frames and 10 have passed, so 20 remain, with one more allowed for
        // rounding. The scene loads must not reset or drop the wait.
        Assert.InRange(FramesUntil(waiting), 20, 21);
    }

    [Fact]
    public void DestroyedInstanceIsReplacedOnNextUse()
    {
        var first = GameTimerManager.Instance;
        SceneObject.DestroyImmediate(first.SceneObject);

        var second = GameTimerManager.Instance;

        Assert.NotSame(first, second);
        Assert.True(second.IsAlive());
        // The wait shows that the replacement is really being updated, not just created.
        var c = Continuation.Start(Wait(Continuation.WaitForNextContinuation(second.WaitForNextUpdate(1))));
        Assert.Equal(1, FramesUntil(c));
    }

    /// <summary>
    /// Counts below 1 behave as 1, so -2 and 0 still take one frame.
    /// </summary>
    [Theory]
    [InlineData(-2, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void WaitForNextUpdateEndsAfterThatManyFramesAtLeastOne(int n, int frames)
    {
        var c = Continuation.Start(Wait(Continuation.WaitForNextContinuation(GameTimerManager.Instance.WaitForNextUpdate(n))));

        Assert.Equal(frames, FramesUntil(c));
    }

    [Fact]
    public void ManagerIsUpdatedOnceAFrameByTheScaledFrameTime()
    {
        var mgr = GameTimerManager.Instance.Mgr;
        int updates = 0;
        Continuation.Start(Routines.Forever(mgr.UpdateSignal, () => updates++));
        // the tutorial scripts' first wait
        var c = Continuation.Start(Wait(Continuation.WaitForSeconds(0.7f, mgr)));

        Assert.InRange(FramesUntil(c), 42, 43);
        Assert.InRange(updates, 42, 43);
        _host.Step(10);
        // `Forever` hears each update, so equality with the frame count rules out skipped and
        // doubled updates. 0.7 s above is 42 frames.
        Assert.Equal(Time.FrameCount, updates);
    }
}
