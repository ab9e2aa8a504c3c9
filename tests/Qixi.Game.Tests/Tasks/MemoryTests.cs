/*
 * Checks that finished and exited continuations leave nothing behind that keeps them in memory.
 * Helper methods build the continuations and hand back weak references; the tests then resume or
 * exit them, force a collection and look at which references are still alive. The signal, timer
 * manager and event outlive the continuations, so a connection left in one of them would show up
 * as a surviving object. The last test checks instead that a parked continuation costs no steps.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using ZTSK;

namespace Qixi.Game.Tests.Tasks;

public class MemoryTests
{
    // The signal and the timer manager live on (as the game's do); everything a finished or exited
    // continuation used must become garbage. The routines stand in for their continuations' children,
    // which nothing outside the framework can reach.
    public static TheoryData<string> Endings => new()
    {
        "signal, completed",
        "signal, exited",
        "seconds, completed",
        "seconds, exited",
        "child chain, completed",
        "child chain, exited",
        "any, completed",
        "any, exited",
        "all, exited",
        "event, exited",
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void FinishedOrExitedContinuationAndItsWaitsAreCollected(string ending)
    {
        var signal = new OneTimeSignal();
        var timers = new OneTimeTimerManager();
        var eve = new ZTSK.ManualResetEvent(false);

        var weak = Run(ending, signal, timers, eve);
        // The signal completes the signal, child chain and any cases, and one second is past the
        // 0.5 s wait of the seconds case. For "any" the signal ends the wait through one child,
        // and the timer of the other must be dropped as well.
        if (ending.EndsWith("completed"))
        {
            signal.Call();
            timers.Update(1);
        }
        // far shorter than any wait: a timer still armed would be kept, and keep its continuation
        timers.Update(0.01f);
        Gc.Collect();

        Assert.All(weak, w => Assert.False(w.IsAlive));
        Assert.True(signal.IsEmpty);
        Assert.True(eve.Signal.IsEmpty);
        Assert.Equal(0, timers.Count);
        // Keeps the long-lived objects reachable until after the checks. Without this they could
        // be collected too, and a continuation still connected to them would look properly
        // released.
        GC.KeepAlive(signal);
        GC.KeepAlive(timers);
        GC.KeepAlive(eve);
    }

    /// <summary>
    /// Must not be inlined: its locals hold strong references to the continuation and routines, and
    /// in the caller's frame they could keep these alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference[] Run(string ending, OneTimeSignal signal, OneTimeTimerManager timers, ZTSK.ManualResetEvent eve)
    {
        var routines = new List<IEnumerator>();
        IEnumerator Track(IEnumerator r)
        {
            // Records a child routine as it is handed to a wait. In the child chain `Middle` and
            // `Leaf` are both listed before `Start` returns, because each runs straight to its
            // first wait.
            routines.Add(r);
            return r;
        }
        IEnumerator Leaf() { yield return Continuation.WaitForSignal(signal); }
        IEnumerator Seconds() { yield return Continuation.WaitForSeconds(0.5f, timers); }
        IEnumerator Middle() { yield return Continuation.WaitForNextContinuation(Track(Leaf()), () => { }); }
        IEnumerator Top()
        {
            // The text before the comma picks the wait, so "child chain, exited" gives "child
            // chain"; the ending after it decides between exiting here and completing in the
            // caller.
            var kind = ending[..ending.IndexOf(',')];
            yield return kind switch
            {
                "signal" => Continuation.WaitForSignal(signal),
                "seconds" => Continuation.WaitForSeconds(0.5f, timers),
                "child chain" => Continuation.WaitForNextContinuation(Track(Middle())),
                "any" => Continuation.WaitForAnyContinuation([Track(Leaf()), Track(Seconds())]),
                "all" => Continuation.WaitForAllContinuation([Track(Leaf()), Track(Seconds())]),
                _ => Continuation.WaitForManualResetEvent(eve),
            };
        }
        var cont = Continuation.Start(Top(), () => { }, () => { });
        if (ending.EndsWith("exited")) cont.Exit();
        return [new WeakReference(cont), .. routines.Select(r => new WeakReference(r))];
    }

    // A loop that waits for a new child each time holds only the child of its pending wait: the
    // cleanups of the waits before are dropped, not piled up until the loop is exited.
    [Fact]
    public void LoopingContinuationLetsGoOfItsEarlierWaits()
    {
        var signal = new OneTimeSignal();
        var children = new List<WeakReference>();
        var cont = StartLoop(signal, children);

        // `Start` makes the first child and each call completes one and makes the next, so 50
        // calls give 51 children. Only the last is still waited for, so exactly one may be alive.
        for (int i = 0; i < 50; i++) signal.Call();
        Gc.Collect();
        Assert.Equal(51, children.Count);
        Assert.Equal(1, children.Count(c => c.IsAlive));

        cont.Exit();
        Gc.Collect();
        Assert.All(children, c => Assert.False(c.IsAlive));
        Assert.True(signal.IsEmpty);
        GC.KeepAlive(signal);
    }

    /// <summary>
    /// Kept out of line for the same reason as `Run`: no child may stay reachable from the test's
    /// own frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static Continuation StartLoop(OneTimeSignal signal, List<WeakReference> children)
    {
        IEnumerator Leaf() { yield return Continuation.WaitForSignal(signal); }
        IEnumerator Loop()
        {
            while (true)
            {
                var child = Leaf();
                children.Add(new WeakReference(child));
                yield return Continuation.WaitForNextContinuation(child, () => { });
            }
        }
        return Continuation.Start(Loop());
    }

    /// <summary>
    /// The one step counted is the first, which parks the routine on the signal. A thousand timer
    /// updates must not step it again, and waiting on a signal must leave nothing registered in the
    /// timer manager.
    /// </summary>
    [Fact]
    public void ParkedContinuationIsNotTouchedByUpdates()
    {
        var signal = new OneTimeSignal();
        var timers = new OneTimeTimerManager();
        var routine = new CountingRoutine(Routines.Forever(signal));
        Continuation.Start(routine);

        for (int i = 0; i < 1000; i++) timers.Update(1f / 60);

        Assert.Equal(1, routine.Moves);
        Assert.True(timers.UpdateSignal.IsEmpty);
        Assert.Equal(0, timers.Count);
    }
}
