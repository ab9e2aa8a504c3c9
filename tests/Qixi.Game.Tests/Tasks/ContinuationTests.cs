/*
 * Drives `Continuation` with small iterator routines and checks the order of events through a
 * `Trace`, whose marks are compared as one space-separated string. A typical test starts a
 * routine, which runs at once to its first wait, then resumes it by calling a `OneTimeSignal`,
 * updating a timer manager or calling `Next`, or ends it with `Exit`. The tests cover the plain
 * life cycle first, then nested resumes, exits that cascade through children, and yields the
 * framework must refuse. No host is needed, because time and signals move only when a test moves
 * them.
 */
using System.Collections;
using ZTSK;

namespace Qixi.Game.Tests.Tasks;

public class ContinuationTests
{
    /// <summary>
    /// The routine ends in its first step, so the complete callback runs before `Start` returns and
    /// "complete" stands ahead of "returned". The later `Next` and `Exit` calls must add no mark
    /// and no further step, so `Moves` stays 1.
    /// </summary>
    [Fact]
    public void RoutineWithoutWaitsCompletesInsideStartAndNeverReportsExit()
    {
        var trace = new Trace();
        var routine = new CountingRoutine(Routines.Now(trace, "r"));

        var c = Continuation.Start(routine, trace.Mark("complete"), trace.Mark("exit"));
        trace.Add("returned");

        Assert.True(c.IsComplete);
        Assert.Equal("start r end r complete returned", trace.ToString());
        c.Next();
        c.Exit();
        c.Exit();
        Assert.Equal("start r end r complete returned", trace.ToString());
        Assert.Equal(1, routine.Moves);
    }

    /// <summary>
    /// `signal.IsEmpty` is read inside the exit callback, so "detached=True" proves that the wait
    /// is disconnected before the callback runs, not just by the end of `Exit`. The `Call`, `Next`
    /// and second `Exit` that follow must leave both the trace and the step count as they were.
    /// </summary>
    [Fact]
    public void ExitWhileParkedDetachesTheWaitThenCallsTheExitCallback()
    {
        var trace = new Trace();
        var signal = new OneTimeSignal();
        var routine = new CountingRoutine(Routines.OnSignal(signal, trace, "r"));
        var c = Continuation.Start(routine, trace.Mark("complete"), () => trace.Add("exit, detached=" + signal.IsEmpty));

        c.Exit();
        signal.Call();
        c.Next();
        c.Exit();

        Assert.True(c.IsComplete);
        Assert.Equal("start r exit, detached=True", trace.ToString());
        Assert.Equal(1, routine.Moves);
    }

    [Fact]
    public void ExitedContinuationIgnoresAWaitThatWasNotDetached()
    {
        // a wait with no cleanup: the only thing that keeps its late resume out is the exit itself
        var trace = new Trace();
        Continuation? parked = null;
        IEnumerator Routine()
        {
            // The callback only stores the continuation, so nothing is connected anywhere that
            // `Exit` could undo, and the test can resume it by hand later.
            yield return Continuation.Yield(c => parked = c);
            trace.Add("resumed");
        }
        var c = Continuation.Start(Routine(), trace.Mark("complete"), trace.Mark("exit"));

        c.Exit();
        parked!.Next();

        Assert.Equal("exit", trace.ToString());
    }

    public static TheoryData<string> SelfExitEndings => new() { "yields a wait", "yields a bad value", "ends" };

    /// <summary>
    /// `Exit` called from inside a running step cannot stop that step: the exit callback runs at
    /// once, then the step goes on to its yield, giving "exit after exit". What the yield brings is
    /// then dropped: a wait is not started, a null is not logged, and reaching the end does not
    /// report completion.
    /// </summary>
    [Theory]
    [MemberData(nameof(SelfExitEndings))]
    public void StepThatExitsItsOwnContinuationRunsToItsYieldAndStops(string ending)
    {
        var trace = new Trace();
        var signal = new OneTimeSignal();
        Continuation? self = null;
        IEnumerator Routine()
        {
            // This first wait is needed so that `Start` returns and `self` is assigned before the
            // step that uses it runs.
            yield return Continuation.WaitForSignal(signal);
            self!.Exit();
            trace.Add("after exit");
            if (ending == "yields a wait") yield return Continuation.Yield(_ => trace.Add("wait started"));
            else if (ending == "yields a bad value") yield return null;
        }
        using var log = new LogCapture();
        self = Continuation.Start(Routine(), trace.Mark("complete"), trace.Mark("exit"));

        signal.Call();

        Assert.True(self.IsComplete);
        Assert.Equal("exit after exit", trace.ToString());
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Calling `Next` before the wait has returned runs step 2 inside the wait callback, so "step
    /// 2" comes before "wait returns". Step 2 parks on the signal while the outer step is still
    /// unwinding, and that unwinding must not disturb the new wait: the signal call still reaches
    /// step 3.
    /// </summary>
    [Fact]
    public void WaitThatResumesBeforeReturningNestsTheNextStep()
    {
        var trace = new Trace();
        var signal = new OneTimeSignal();
        IEnumerator Routine()
        {
            trace.Add("step 1");
            yield return Continuation.Yield(c =>
            {
                c.Next();
                trace.Add("wait returns");
            });
            trace.Add("step 2");
            yield return Continuation.WaitForSignal(signal);
            trace.Add("step 3");
        }

        var cont = Continuation.Start(Routine(), trace.Mark("complete"));
        trace.Add("start returned");
        Assert.False(cont.IsComplete);
        signal.Call();

        Assert.Equal("step 1 step 2 wait returns start returned step 3 complete", trace.ToString());
        Assert.True(cont.IsComplete);
    }

    /// <summary>
    /// Since an immediate resume runs the next step inside the current one, the 2000 steps nest on
    /// the call stack. The loop must still finish within `Start`, with no step lost or repeated.
    /// </summary>
    [Fact]
    public void LongChainOfImmediateResumesRunsEveryStepInOrder()
    {
        var steps = new List<int>();
        IEnumerator Routine()
        {
            for (int i = 0; i < 2000; i++)
            {
                steps.Add(i);
                yield return Continuation.Yield(c => c.Next());
            }
        }

        var cont = Continuation.Start(Routine());

        Assert.True(cont.IsComplete);
        Assert.Equal(Enumerable.Range(0, 2000), steps);
    }

    // "next, re-exit": the parent also waits on the signal, and the child's exit callback exits the parent again
    public static TheoryData<string> CascadeShapes => new() { "next", "any", "all", "next, re-exit" };

    // parent -> child -> grandchild (parked on a signal); the child waits through the given combinator
    [Theory]
    [MemberData(nameof(CascadeShapes))]
    public void ExitCascadesToChildrenAndGrandchildrenInnermostFirst(string shape)
    {
        var trace = new Trace();
        var signal = new OneTimeSignal();
        IEnumerator Grandchild() { yield return Continuation.WaitForSignal(signal); }
        IEnumerator Child() { yield return Continuation.WaitForNextContinuation(Grandchild(), trace.Mark("grandchild exit")); }
        // Declared ahead of the routine because the "re-exit" callback captures it; it is read
        // only on exit, after `Start` has assigned it.
        Continuation? parent = null;
        IEnumerator Parent()
        {
            yield return shape switch
            {
                "next" => Continuation.WaitForNextContinuation(Child(), trace.Mark("child exit")),
                "next, re-exit" => Continuation.Yield(c =>
                {
                    // Both waits are applied by hand to the same continuation, so the exit has two
                    // cleanups to run. The child's callback calls `parent.Exit()` while that exit
                    // is under way, and the trace must still hold "parent exit" only once.
                    Continuation.WaitForNextContinuation(Child(), () => { trace.Add("child exit"); parent!.Exit(); })(c);
                    Continuation.WaitForSignal(signal)(c);
                }),
                "any" => Continuation.WaitForAnyContinuation([Wrapped(Child(), "child exit")]),
                _ => Continuation.WaitForAllContinuation([Wrapped(Child(), "child exit")]),
            };
            trace.Add("parent resumed");
        }
        // any/all take no exit callbacks: wrap the child so its exit still shows
        IEnumerator Wrapped(IEnumerator inner, string exitMark)
        {
            yield return Continuation.WaitForNextContinuation(inner, trace.Mark(exitMark));
        }
        parent = Continuation.Start(Parent(), trace.Mark("parent complete"), trace.Mark("parent exit"));

        parent.Exit();
        // Calling the signal after the exit shows that no level is still listening, as "parent
        // resumed" would otherwise appear.
        signal.Call();

        Assert.Equal("grandchild exit child exit parent exit", trace.ToString());
        Assert.True(signal.IsEmpty);
    }

    /// <summary>
    /// The exit of `b` runs in the middle of the exit callback of `a`, and `ExitContinuation(null)`
    /// must pass without throwing. Both were parked on the same signal, so its being empty shows
    /// that both waits were removed.
    /// </summary>
    [Fact]
    public void ExitCallbackThatExitsOtherContinuationsRunsTheirCallbacks()
    {
        var trace = new Trace();
        var signal = new OneTimeSignal();
        var b = Continuation.Start(Routines.Forever(signal), null, trace.Mark("b exit"));
        var a = Continuation.Start(Routines.Forever(signal), null, () =>
        {
            trace.Add("a exit");
            b.Exit();
            Continuation.ExitContinuation(null);
        });

        a.Exit();

        Assert.Equal("a exit b exit", trace.ToString());
        Assert.True(signal.IsEmpty);
    }

    // ---- bad yields ----

    public static TheoryData<string, string> BadYields()
    {
        // Crosses four places where the bad step can run with four bad values, giving 16 cases.
        var data = new TheoryData<string, string>();
        foreach (var trigger in new[] { "start", "signal", "timer", "child" })
        foreach (var value in new[] { "null", "YieldCallback", "int", "Action" })
            data.Add(trigger, value);
        return data;
    }

    /// <summary>
    /// Values that are not accepted as a wait. The `YieldCallback` case has the right shape but the
    /// wrong delegate type, so it is refused like 42 is, and the same "yield return null" message
    /// is expected for each of them.
    /// </summary>
    static object? BadValue(string value) => value switch
    {
        "null" => null,
        "YieldCallback" => new Continuation.YieldCallback(c => c.Next()),
        "int" => 42,
        _ => new Action(() => { }),
    };

    [Theory]
    [MemberData(nameof(BadYields))]
    public void BadYieldLogsOnceLeavesTheContinuationStuckAndFailsTheCaller(string trigger, string value)
    {
        var trace = new Trace();
        var signal = new OneTimeSignal();
        var timers = new OneTimeTimerManager();
        IEnumerator Bad()
        {
            // The trigger picks the wait before the bad step, so that step runs inside `Start`, a
            // signal call or a timer update. With "start" neither wait applies.
            if (trigger == "signal" || trigger == "child") yield return Continuation.WaitForSignal(signal);
            if (trigger == "timer") yield return Continuation.WaitForSeconds(0, timers);
            trace.Add("bad step");
            yield return BadValue(value);
            trace.Add("resumed after bad yield");
        }
        IEnumerator Parent()
        {
            yield return Continuation.WaitForNextContinuation(Bad(), trace.Mark("child exit"));
            trace.Add("parent resumed");
        }
        using var log = new LogCapture();

        Continuation? cont = null;
        Action run = trigger switch
        {
            "start" => () => Continuation.Start(Bad(), trace.Mark("complete"), trace.Mark("exit")),
            "signal" => () => signal.Call(),
            "timer" => () => timers.Update(0.1f),
            _ => () => signal.Call(),
        };
        if (trigger == "child") cont = Continuation.Start(Parent(), trace.Mark("complete"), trace.Mark("exit"));
        else if (trigger != "start") cont = Continuation.Start(Bad(), trace.Mark("complete"), trace.Mark("exit"));
        // parked on the same signal behind the failing waiter: it must still hear the call
        var bystander = Continuation.Start(Routines.OnSignal(signal, trace, "bystander"));

        // The exception must come out of whatever call ran the bad step, carrying the same text as
        // the single logged line.
        var error = Assert.Throws<NullReferenceException>(run);

        var line = Assert.Single(log.Errors);
        Assert.StartsWith("Continuation yield return null : ", line);
        Assert.Contains(nameof(Bad), line);
        Assert.Equal(line, error.Message);
        Assert.Equal(0, trace.Count("resumed after bad yield"));
        Assert.Equal(0, trace.Count("parent resumed"));
        if (trigger == "signal" || trigger == "child") Assert.Equal(1, trace.Count("end bystander"));

        // With "start" the exception leaves `Start` before it returns a continuation, so there is
        // nothing more to examine.
        if (cont == null) return;
        Assert.False(cont.IsComplete);
        // A second round of triggers must not run the stuck routine again or log again. In the
        // timer case this is also the call that completes the bystander.
        signal.Call();
        timers.Update(0.1f);
        Assert.Single(log.Errors);
        Assert.False(cont.IsComplete);

        // A stuck continuation can still be ended by `Exit`. In the child case the parent's exit
        // reaches the stuck child, so "child exit" appears once beside "exit"; `Count` therefore
        // has to match whole marks, not parts of them.
        cont.Exit();
        Assert.True(cont.IsComplete);
        Assert.Equal(trigger == "child" ? 1 : 0, trace.Count("child exit"));
        Assert.Equal(1, trace.Count("exit"));
        Assert.Equal(0, trace.Count("complete"));

        // the framework goes on working
        var after = Continuation.Start(Routines.OnSignal(signal, trace, "after"));
        signal.Call();
        Assert.True(after.IsComplete);
        Assert.True(bystander.IsComplete);
    }
}
