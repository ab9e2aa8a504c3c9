/*
 * Checks OneTimeTimerManager and OneTimeTimer with frame times passed in by hand, so no result
 * depends on a real clock. A test starts timers whose callbacks write to a counter, list or Trace,
 * advances them frame by frame, then compares that record and often the number of timers the
 * manager still holds. Callbacks run inside Update, so their order, their exceptions and the
 * timers they start all play out within that call.
 */
using System.Collections;
using ZTSK;

namespace Qixi.Game.Tests.Tasks;

public class TimerTests
{
    // duration, frame times of the updates after the start, the update (1-based) that fires it; 0 = never
    [Theory]
    [InlineData(0f, new[] { 0.1f, 0.1f }, 1)]
    [InlineData(-1f, new[] { 0.1f }, 1)]
    [InlineData(1f, new[] { 0.4f, 0.4f, 0.4f, 0.4f }, 3)]
    [InlineData(0.5f, new[] { 0.25f, 0.25f }, 2)]
    [InlineData(1f, new[] { 0f, 0f, 0f }, 0)]
    [InlineData(0.3f, new[] { 0.1f, 5f }, 2)]
    public void TimerFiresInTheUpdateThatRunsItOut(float duration, float[] frames, int firesAt)
    {
        var m = new OneTimeTimerManager();
        var fired = new List<int>();
        int update = 0;
        m.Start(duration, () => fired.Add(update));
        Assert.Empty(fired);

        foreach (var f in frames)
        {
            update++;
            m.Update(f);
        }

        // For 1 s and frames of 0.4 s the sums are 0.4, 0.8 and 1.2, so the list is [3] and the
        // fourth update adds nothing. Frames of zero never run the timer out, so it stays in
        // Count.
        Assert.Equal(firesAt == 0 ? [] : new[] { firesAt }, fired);
        Assert.Equal(firesAt == 0 ? 1 : 0, m.Count);
    }

    [Fact]
    public void TimersRunningOutTogetherFireOldestFirst()
    {
        var trace = new Trace();
        var m = new OneTimeTimerManager();
        // Firing by shortest duration would give D B C A; the expected A B C D is the order of the
        // Start calls.
        m.Start(0.3f, trace.Mark("A"));
        m.Start(0.1f, trace.Mark("B"));
        m.Start(0.2f, trace.Mark("C"));
        m.Start(5f, trace.Mark("late"));
        m.Start(0f, trace.Mark("D"));

        m.Update(0.5f);

        Assert.Equal("A B C D", trace.ToString());
        Assert.Equal(1, m.Count);
    }

    [Fact]
    public void TimerStartedInACallbackIsFirstAdvancedAtTheNextUpdate()
    {
        var trace = new Trace();
        var m = new OneTimeTimerManager();
        m.Start(0, () =>
        {
            trace.Add("outer");
            m.Start(0, trace.Mark("inner"));
        });
        // Queued before the update, so it fires in the first pass, whereas inner joins during that
        // pass and has to wait although its duration is zero too.
        m.Start(0, trace.Mark("newest"));

        m.Update(1);
        trace.Add("|");
        m.Update(1);

        Assert.Equal("outer newest | inner", trace.ToString());
    }

    [Fact]
    public void UpdateSignalRunsBeforeTheTimersAndATimerItStartsCountsAtOnce()
    {
        var trace = new Trace();
        var m = new OneTimeTimerManager();
        m.Start(0, trace.Mark("timer"));
        m.UpdateSignal.Connect(() =>
        {
            trace.Add("update");
            m.Start(0, trace.Mark("started by update"));
        });

        m.Update(0.1f);

        Assert.Equal("update timer started by update", trace.ToString());
    }

    [Fact]
    public void ScaleZeroFreezesTimersWhileTheUpdateSignalKeepsFiring()
    {
        var m = new OneTimeTimerManager { Scale = 0 };
        int updates = 0;
        Continuation.Start(Routines.Forever(m.UpdateSignal, () => updates++));
        bool fired = false;
        m.Start(0.01f, () => fired = true);

        for (int i = 0; i < 100; i++) m.Update(1);
        Assert.False(fired);
        Assert.Equal(100, updates);

        m.Scale = 2;
        // Frame time is multiplied by Scale: 0.005 × 2 gives the 0.01 the timer needs, and the 100
        // frozen updates have contributed nothing.
        m.Update(0.005f);
        Assert.True(fired);
    }

    [Theory]
    [InlineData("clear")]
    [InlineData("pause")]
    [InlineData("pause, update, unpause")]
    [InlineData("clear, update, restart")]
    public void StoppedTimerNeverFiresAndIsDroppedAtTheNextUpdate(string how)
    {
        var m = new OneTimeTimerManager();
        int fired = 0;
        var timer = m.Start(1, () => fired++);

        if (how.StartsWith("clear")) timer.Clear();
        else timer.Pause = true;
        Assert.True(timer.Pause);
        m.Update(0.5f);
        Assert.Equal(0, m.Count);
        // a dropped timer is never advanced again
        if (how.EndsWith("unpause")) timer.Pause = false;
        // Restarts the timer itself, not through the manager, so it is not put back among those m
        // advances.
        if (how.EndsWith("restart")) timer.Start(0, () => fired++);
        for (int i = 0; i < 4; i++) m.Update(0.5f);

        Assert.Equal(0, fired);
    }

    [Fact]
    public void CancelCallableClearsTheTimer()
    {
        int fired = 0;
        var t = new OneTimeTimer();
        var cancel = t.Start(1, () => fired++);

        cancel();

        Assert.True(t.Pause);
        // True means the timer is finished; a cleared one reports this without running its
        // callback.
        Assert.True(t.Update(5));
        t.Start(0, () => fired += 10); // the cleared callback is gone: no complaint, only the new one runs
        Assert.True(t.Update(0));
        Assert.Equal(10, fired);
    }

    [Fact]
    public void PausingAndResumingBeforeTheNextUpdateLetsTheTimerCountOn()
    {
        var m = new OneTimeTimerManager();
        int fired = 0;
        var timer = m.Start(1, () => fired++);

        m.Update(0.5f);
        timer.Pause = true;
        // The manager acts on Pause during Update, so a pause lifted in between has no effect and
        // the first 0.5 s still counts.
        timer.Pause = false;
        m.Update(0.5f);

        Assert.Equal(1, fired);
    }

    [Fact]
    public void RestartingAPendingTimerLogsAndKeepsBothCallbacks()
    {
        var trace = new Trace();
        var t = new OneTimeTimer();
        using var log = new LogCapture();
        t.Start(1, trace.Mark("first"));
        // Logs an error, adds a callback and replaces the duration: 0.25 + 0.25 reaches 0.5, not
        // 1. Firing empties the callbacks, so the third Start logs nothing.
        t.Start(0.5f, trace.Mark("second"));

        Assert.False(t.Update(0.25f));
        Assert.True(t.Update(0.25f));
        t.Start(0.1f, trace.Mark("third"));
        Assert.True(t.Update(0.1f));

        Assert.Equal(["一次性的定时器，回调非空"], log.Errors);
        Assert.Equal("first second third", trace.ToString());
    }

    [Fact]
    public void FailingCallbackStopsTheUpdateAndTheRestWaitForTheNextOne()
    {
        var trace = new Trace();
        var m = new OneTimeTimerManager();
        m.Start(0, trace.Mark("A"));
        m.Start(0, () => throw new InvalidOperationException("B"));
        m.Start(0, trace.Mark("C"));

        Assert.Throws<InvalidOperationException>(() => m.Update(0.1f));
        trace.Add("|");
        // C is still queued and fires even with no time passing; A and B are gone, or B would
        // throw again here.
        m.Update(0);

        Assert.Equal("A | C", trace.ToString());
        Assert.Equal(0, m.Count);
    }

    [Fact]
    public void UpdateReadsTheClockItWasGiven()
    {
        float frame = 0.25f;
        var m = new OneTimeTimerManager(() => frame);
        var fired = new List<float>();
        m.Start(1, () => fired.Add(frame));

        m.Update();
        m.Update();
        frame = 1;
        // The clock is read at each call: 0.25 + 0.25 + 1 passes 1 s here.
        m.Update();

        Assert.Equal([1f], fired);
        Assert.Throws<InvalidOperationException>(() => new OneTimeTimerManager().Update());
    }
}
