/*
 * Exercises the wait actions a routine can yield to a Continuation: any/all of several children,
 * one child, signals, seconds and manual-reset events. Continuation.Start runs a routine up to its
 * first wait that cannot end at once; a signal call, a timer update or a flag write then resumes
 * it inside that same call, with no scheduler in between. Most tests log each step in a Trace and
 * compare the whole line, so an extra, missing or misplaced step fails. Many also exit a parked
 * routine and check that its handler or timer has been taken away.
 */
using System.Collections;
using ZTSK;
using ManualResetEvent = ZTSK.ManualResetEvent;

namespace Qixi.Game.Tests.Tasks;

public class WaitTests
{
    // ---- any / all ----

    // children: "n" ends at once, "w" waits on its own signal (through a grandchild whose exit shows
    // as "exit i"); calls: the children's signals to call, in order, after the wait has started
    public static TheoryData<string, string, string, string> AnyAll => new()
    {
        { "any", "", "", "parked" },
        { "all", "", "", "parked" },
        { "any", "n w w", "", "start 0 end 0 resumed" },
        { "any", "w n w", "", "start 0 start 1 end 1 exit 0 resumed" },
        { "any", "w w w", "1", "start 0 start 1 start 2 parked | end 1 exit 0 exit 2 resumed" },
        { "any", "w w", "0 1", "start 0 start 1 parked | end 0 exit 1 resumed |" },
        { "all", "n n", "", "start 0 end 0 start 1 end 1 resumed" },
        { "all", "n w n w", "3 1", "start 0 end 0 start 1 start 2 end 2 start 3 parked | end 3 | end 1 resumed" },
        { "all", "w w", "0 0 1", "start 0 start 1 parked | end 0 | | end 1 resumed" },
    };

    [Theory]
    [MemberData(nameof(AnyAll))]
    public void AnyAndAllStartChildrenInOrderAndResumeOnce(string kind, string children, string calls, string expected)
    {
        var trace = new Trace();
        var kinds = children.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // One signal per child keeps indices aligned with the calls column; the signal of an "n"
        // child just stays without a waiter.
        var signals = kinds.Select(_ => new OneTimeSignal()).ToArray();
        IEnumerator Child(int i)
        {
            trace.Add("start " + i);
            // The exit mark is the callback for being exited while the grandchild is pending, so a
            // child that ends normally logs "end i" and no "exit i".
            if (kinds[i] == "w") yield return Continuation.WaitForNextContinuation(Continuation.SignalTask(signals[i], null), trace.Mark("exit " + i));
            trace.Add("end " + i);
        }
        // Child is an iterator, so creating the routines runs none of their code. "start i"
        // therefore shows when the wait itself starts a child: with any and "n w w", children 1
        // and 2 are never started.
        var routines = Enumerable.Range(0, kinds.Length).Select(Child).ToArray();
        IEnumerator Parent()
        {
            yield return kind == "any" ? Continuation.WaitForAnyContinuation(routines) : Continuation.WaitForAllContinuation(routines);
            trace.Add("resumed");
        }
        // No expected row contains "parent exit", which also checks that finishing normally does
        // not run the exit callback.
        var parent = Continuation.Start(Parent(), null, trace.Mark("parent exit"));
        if (!parent.IsComplete) trace.Add("parked");

        foreach (var i in calls.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse))
        {
            trace.Add("|");
            // Any with "w w w" and call 1 logs end 1, then exits the siblings in order (exit 0
            // exit 2), then resumes the parent. With "w w" and calls 0 1, child 1 has already been
            // exited, so the second call adds nothing after its bar.
            signals[i].Call();
        }

        Assert.Equal(expected, trace.ToString());
        Assert.Equal(expected.Contains("resumed"), parent.IsComplete);
        // Holds for exited children as well as finished ones: losing an any wait must take the
        // child's handler off its signal.
        Assert.All(signals, s => Assert.True(s.IsEmpty));
    }

    [Theory]
    [InlineData("any")]
    [InlineData("all")]
    public void ExitingAParkedAnyOrAllExitsEveryStartedChildInOrder(string kind)
    {
        var trace = new Trace();
        var signal = new OneTimeSignal();
        IEnumerator Child(int i) { yield return Continuation.WaitForNextContinuation(Continuation.SignalTask(signal, null), trace.Mark("exit " + i)); }
        IEnumerator[] routines = [Child(0), Child(1), Child(2)];
        var wait = kind == "any" ? Continuation.WaitForAnyContinuation(routines) : Continuation.WaitForAllContinuation(routines);
        IEnumerator Parent() { yield return wait; }
        var parent = Continuation.Start(Parent(), trace.Mark("complete"), trace.Mark("parent exit"));

        // The exit passes down to the children first and the parent's own exit callback runs last.
        // The complete callback stays silent, and the signal call that follows finds nobody to
        // resume.
        parent.Exit();
        signal.Call();

        Assert.Equal("exit 0 exit 1 exit 2 parent exit", trace.ToString());
        Assert.True(signal.IsEmpty);
    }

    [Fact]
    public void EmptyAnyOrAllEndsOnlyByExit()
    {
        var trace = new Trace();
        IEnumerator Parent(Action<Continuation> wait) { yield return wait; }
        var any = Continuation.Start(Parent(Continuation.WaitForAnyContinuation([])), trace.Mark("any complete"), trace.Mark("any exit"));
        var all = Continuation.Start(Parent(Continuation.WaitForAllContinuation([])), trace.Mark("all complete"), trace.Mark("all exit"));

        // With no children there is none whose end could resume the parent, so both kinds park,
        // even all, where an empty set might be expected to count as done.
        Assert.False(any.IsComplete);
        Assert.False(all.IsComplete);
        any.Exit();
        all.Exit();
        Assert.Equal("any exit all exit", trace.ToString());
    }

    // ---- child routine ----

    [Fact]
    public void NextContinuationExitCallbackRunsOnlyWhenTheWaiterIsExitedFirst()
    {
        var trace = new Trace();
        var signal = new OneTimeSignal();
        IEnumerator Parent()
        {
            yield return Continuation.WaitForNextContinuation(Continuation.SignalTask(signal, trace.Mark("child done")), trace.Mark("child exit"));
            trace.Add("resumed");
        }

        var finished = Continuation.Start(Parent());
        signal.Call();
        // The routine has already completed, so this exit does nothing; otherwise "child exit"
        // would appear before the bar.
        finished.Exit();
        trace.Add("|");
        var exited = Continuation.Start(Parent());
        exited.Exit();
        // A second exit is harmless: the callback is expected once.
        exited.Exit();
        signal.Call();

        Assert.Equal("child done resumed | child exit", trace.ToString());
        Assert.True(signal.IsEmpty);
    }

    // ---- signals ----

    [Fact]
    public void ExitRemovesExactlyTheHandlerOfThatWaiter()
    {
        var trace = new Trace();
        var signal = new OneTimeSignal();
        var a = Continuation.Start(Routines.OnSignal(signal, trace, "a"));
        var b = Continuation.Start(Routines.OnSignal(signal, trace, "b"));
        var c = Continuation.Start(Routines.OnSignal(signal, trace, "c"));

        // All three wait on the same signal, so the exit must find b's own handler. The remaining
        // two resume in the order they connected.
        b.Exit();
        signal.Call();

        Assert.Equal("start a start b start c end a end c", trace.ToString());
        Assert.True(a.IsComplete && c.IsComplete);
    }

    [Fact]
    public void TwoWaitsOfOneContinuationOnOneSignalAreDetachedTogether()
    {
        // cleanups pile up when a wait action registers more than one wait
        var trace = new Trace();
        var signal = new OneTimeSignal();
        var w = Continuation.WaitForSignal(signal);
        IEnumerator Routine()
        {
            // Applying the same wait action twice to one continuation connects two handlers and
            // registers two cleanups. Exit has to run both; if the later one replaced the earlier,
            // a handler would be left and IsEmpty would be false.
            yield return Continuation.Yield(c => { w(c); w(c); });
            trace.Add("resumed");
        }
        var cont = Continuation.Start(Routine());

        cont.Exit();
        signal.Call();

        Assert.True(signal.IsEmpty);
        Assert.Equal("", trace.ToString());
    }

    // form: the number of values the signal passes; each row with and without a callback
    public static TheoryData<int, bool> ValueForms()
    {
        var data = new TheoryData<int, bool>();
        for (int n = 1; n <= 4; n++)
        {
            data.Add(n, true);
            data.Add(n, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ValueForms))]
    public void ValueSignalWaitPassesTheValuesBeforeResuming(int form, bool withCallback)
    {
        var trace = new Trace();
        var s1 = new OneTimeSignal<int>();
        var s2 = new OneTimeSignal<int, string>();
        var s3 = new OneTimeSignal<int, string, char>();
        var s4 = new OneTimeSignal<int, string, char, double>();
        Action<string> got = v => trace.Add("got " + v);
        // Built once and yielded by both runs of Routine below, so a wait action must hold no
        // state that its first use spends. The rows with a discard are reached only without a
        // callback, since the true cases are matched first.
        Action<Continuation> wait = (form, withCallback) switch
        {
            (1, true) => Continuation.WaitForSignal(s1, a => got($"{a}")),
            (2, true) => Continuation.WaitForSignal(s2, (a, b) => got($"{a}{b}")),
            (3, true) => Continuation.WaitForSignal(s3, (a, b, c) => got($"{a}{b}{c}")),
            (4, true) => Continuation.WaitForSignal(s4, (a, b, c, d) => got($"{a}{b}{c}{d}")),
            (1, _) => Continuation.WaitForSignal(s1, null),
            (2, _) => Continuation.WaitForSignal(s2, null),
            (3, _) => Continuation.WaitForSignal(s3, null),
            _ => Continuation.WaitForSignal(s4, null),
        };
        Action call = form switch
        {
            1 => () => s1.Call(1),
            2 => () => s2.Call(1, "b"),
            3 => () => s3.Call(1, "b", 'c'),
            _ => () => s4.Call(1, "b", 'c', 4.5),
        };
        IEnumerator Routine()
        {
            yield return wait;
            trace.Add("resumed");
        }
        var cont = Continuation.Start(Routine());

        call();
        // The wait is for one call, so the second finds no handler and must add neither values nor
        // another "resumed".
        call();

        var values = new[] { "1", "1b", "1bc", "1bc4.5" }[form - 1];
        Assert.Equal(withCallback ? $"got {values} resumed" : "resumed", trace.ToString());
        Assert.True(cont.IsComplete);

        // and an exited waiter is taken off the signal
        var exited = Continuation.Start(Routine());
        // This run parks on the signal of the current form; the other three have had no waiter at
        // all, so checking all four is the same as checking that one.
        exited.Exit();
        Assert.True(s1.IsEmpty && s2.IsEmpty && s3.IsEmpty && s4.IsEmpty);
    }

    [Fact]
    public void SignalTasksCallTheirCallbackWhenTheSignalIsCalled()
    {
        var trace = new Trace();
        var s0 = new OneTimeSignal();
        var s1 = new OneTimeSignal<int>();
        var s2 = new OneTimeSignal<int, int>();
        var s3 = new OneTimeSignal<int, int, int>();
        // s0 and s1 each have two tasks, one with a null callback. Those write nothing but still
        // count as children that must end before the parent resumes.
        IEnumerator[] tasks =
        [
            Continuation.SignalTask(s0, trace.Mark("s0")),
            Continuation.SignalTask(s1, a => trace.Add($"s1 {a}")),
            Continuation.SignalTask(s2, (a, b) => trace.Add($"s2 {a}{b}")),
            Continuation.SignalTask(s3, (a, b, c) => trace.Add($"s3 {a}{b}{c}")),
            Continuation.SignalTask(s0, null),
            Continuation.SignalTask(s1, null),
        ];
        IEnumerator Parent()
        {
            yield return Continuation.WaitForAllContinuation(tasks);
            trace.Add("all done");
        }
        Continuation.Start(Parent());

        // The calls come in the reverse of the list order, and the trace follows the calls. By now
        // Start has connected every task, so no call is missed.
        s3.Call(1, 2, 3);
        s2.Call(1, 2);
        s1.Call(1);
        s0.Call();

        Assert.Equal("s3 123 s2 12 s1 1 s0 all done", trace.ToString());
    }

    // ---- seconds ----

    [Fact]
    public void SecondsWaitResumesInTheUpdateThatRunsItOutNeverAtOnce()
    {
        var trace = new Trace();
        var timers = new OneTimeTimerManager();
        IEnumerator Routine()
        {
            yield return Continuation.WaitForSeconds(0, timers);
            trace.Add("zero");
            // This wait begins inside the callback of update 1, so its timer is first advanced in
            // update 2: 0.4, 0.8, 1.2 ends it in u4. The 0.5 s task then starts in u4 and ends in
            // u6 at 0.8.
            yield return Continuation.WaitForSeconds(1, timers);
            trace.Add("one");
            yield return Continuation.WaitForNextContinuation(Continuation.WaitForSecondsTask(0.5f, timers, trace.Mark("task callback")));
            trace.Add("task");
        }
        var cont = Continuation.Start(Routine());
        // Logged before "zero", which shows that even a wait of 0 seconds parks until an update.
        trace.Add("started");

        for (int i = 1; i <= 6; i++)
        {
            trace.Add($"u{i}");
            timers.Update(0.4f);
        }

        Assert.Equal("started u1 zero u2 u3 u4 one u5 u6 task callback task", trace.ToString());
        Assert.True(cont.IsComplete);
    }

    [Fact]
    public void ExitWhileWaitingForSecondsClearsTheTimer()
    {
        var trace = new Trace();
        var timers = new OneTimeTimerManager();
        var cont = Continuation.Start(Continuation.WaitForSecondsTask(1, timers, trace.Mark("fired")), trace.Mark("complete"), trace.Mark("exit"));

        timers.Update(0.5f);
        cont.Exit();
        // Exit clears the timer but leaves it in the manager's list, so the count drops only with
        // the next update.
        Assert.Equal(1, timers.Count);
        timers.Update(0.01f); // a cleared timer is dropped at the next update, long before it would run out
        Assert.Equal(0, timers.Count);
        timers.Update(5);

        Assert.Equal("exit", trace.ToString());
        Assert.Equal(0, timers.Count);
    }

    // ---- manual-reset event ----

    [Theory]
    [InlineData(true, "", "ran waited")]
    [InlineData(false, "F F T", "F F T ran waited")]
    [InlineData(false, "T T", "T ran waited T")]
    public void ManualResetEventWaitResumesOnceTheFlagIsTrue(bool initial, string writes, string expected)
    {
        var trace = new Trace();
        var eve = new ManualResetEvent(initial);
        IEnumerator Routine()
        {
            yield return Continuation.WaitForNextContinuation(Continuation.WaitForManualResetEventTask(eve, trace.Mark("ran")));
            // The flag stays true after the first wait, so this one passes without another write.
            // Starting from false with "T T", the first T logs both ran and waited, and the second
            // T finds nobody waiting.
            yield return Continuation.WaitForManualResetEvent(eve);
            trace.Add("waited");
        }
        var cont = Continuation.Start(Routine());

        foreach (var w in writes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            trace.Add(w);
            // Waiters resume inside this setter, so their marks follow the letter just logged.
            // Writing false leaves them parked.
            eve.IsSet = w == "T";
        }

        Assert.Equal(expected, trace.ToString());
        Assert.True(cont.IsComplete);
        Assert.True(eve.Signal.IsEmpty);
    }
}
