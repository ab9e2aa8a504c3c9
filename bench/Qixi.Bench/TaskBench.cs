using System.Collections;
using BenchmarkDotNet.Attributes;
using ZTSK;

namespace Qixi.Bench;

// dotnet run -c Release --project bench/Qixi.Bench -- --filter '*TaskBench*'
// Figures are per resume (or per timer advanced): each benchmark touches N continuations or timers.
[MemoryDiagnoser]
public class TaskBench
{
    const int N = 10_000;
    const float Frame = 1f / 60;

    OneTimeSignal signal_ = null!;
    OneTimeSignal reusedSignal_ = null!;
    OneTimeSignal idleSignal_ = null!;
    OneTimeTimerManager resumeTimers_ = null!;
    OneTimeTimerManager countingTimers_ = null!;
    OneTimeTimerManager emptyTimers_ = null!;

    [GlobalSetup]
    public void Setup()
    {
        signal_ = new OneTimeSignal();
        reusedSignal_ = new OneTimeSignal();
        idleSignal_ = new OneTimeSignal();
        resumeTimers_ = new OneTimeTimerManager();
        countingTimers_ = new OneTimeTimerManager();
        emptyTimers_ = new OneTimeTimerManager();
        for (int i = 0; i < N; i++)
        {
            Continuation.Start(OnSignal(signal_));
            Continuation.Start(OnReusedWait(reusedSignal_));
            Continuation.Start(OnSignal(idleSignal_));
            Continuation.Start(OnZeroSeconds(resumeTimers_));
            Continuation.Start(Continuation.WaitForSecondsTask(1e9f, countingTimers_, null));
        }
    }

    static IEnumerator OnSignal(OneTimeSignal s)
    {
        while (true) yield return Continuation.WaitForSignal(s);
    }

    static IEnumerator OnReusedWait(OneTimeSignal s)
    {
        var wait = Continuation.WaitForSignal(s);
        while (true) yield return wait;
    }

    static IEnumerator OnZeroSeconds(OneTimeTimerManager m)
    {
        while (true) yield return Continuation.WaitForSeconds(0, m);
    }

    /// <summary>One call resumes every parked continuation; each parks again on a fresh wait.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void ResumeOnSignal() => signal_.Call();

    /// <summary>As above, but the routine yields one wait action built once.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void ResumeOnSignalReusedWait() => reusedSignal_.Call();

    /// <summary>One update fires every timer; each continuation parks again on a new timer.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void ResumeOnTimerUpdate() => resumeTimers_.Update(Frame);

    /// <summary>One update advances timers that do not run out: the cost of the walk per timer.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void AdvanceTimers() => countingTimers_.Update(Frame);

    /// <summary>An update with no timers while N continuations are parked on another signal.</summary>
    [Benchmark]
    public void UpdateWhileParked() => emptyTimers_.Update(Frame);
}
