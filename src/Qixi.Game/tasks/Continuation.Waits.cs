using System.Collections;

namespace ZTSK;

// The ready-made waits. Each wait action captures its arguments when built and creates its
// per-wait state (handler, timer, children) each time it is called, so it holds the waiting
// continuation only while the wait is pending.
public sealed partial class Continuation
{
    /// <summary>Resumes the continuation at the signal's next call.</summary>
    public static Action<Continuation> WaitForSignal(OneTimeSignal signal) =>
        signal?.Wait ?? (_ => throw new NullReferenceException("WaitForSignal on no signal"));

    /// <summary>Resumes at the signal's next call, after passing its value to <paramref name="callback"/>.</summary>
    public static Action<Continuation> WaitForSignal<T>(OneTimeSignal<T> signal, Action<T>? callback) => cont =>
    {
        Action<T> handler = t =>
        {
            callback?.Invoke(t);
            cont.Next();
        };
        signal.Connect(handler);
        cont.AddWaitExit(() => signal.Remove(handler));
    };

    public static Action<Continuation> WaitForSignal<T1, T2>(OneTimeSignal<T1, T2> signal, Action<T1, T2>? callback) => cont =>
    {
        Action<T1, T2> handler = (t1, t2) =>
        {
            callback?.Invoke(t1, t2);
            cont.Next();
        };
        signal.Connect(handler);
        cont.AddWaitExit(() => signal.Remove(handler));
    };

    public static Action<Continuation> WaitForSignal<T1, T2, T3>(OneTimeSignal<T1, T2, T3> signal, Action<T1, T2, T3>? callback) => cont =>
    {
        Action<T1, T2, T3> handler = (t1, t2, t3) =>
        {
            callback?.Invoke(t1, t2, t3);
            cont.Next();
        };
        signal.Connect(handler);
        cont.AddWaitExit(() => signal.Remove(handler));
    };

    public static Action<Continuation> WaitForSignal<T1, T2, T3, T4>(OneTimeSignal<T1, T2, T3, T4> signal, Action<T1, T2, T3, T4>? callback) => cont =>
    {
        Action<T1, T2, T3, T4> handler = (t1, t2, t3, t4) =>
        {
            callback?.Invoke(t1, t2, t3, t4);
            cont.Next();
        };
        signal.Connect(handler);
        cont.AddWaitExit(() => signal.Remove(handler));
    };

    /// <summary>
    /// Resumes in the update of <paramref name="manager"/> in which <paramref name="t"/> seconds have
    /// run out; never at once, even for zero.
    /// </summary>
    public static Action<Continuation> WaitForSeconds(float t, OneTimeTimerManager manager) => cont =>
    {
        var timer = manager.Start(t, () =>
        {
            // the timer is spent: its Clear must not linger as this continuation's cleanup
            cont.ClearWaitExit();
            cont.Next();
        });
        cont.AddWaitExit(timer);
    };

    public static IEnumerator WaitForSecondsTask(float t, OneTimeTimerManager mgr, Action? callback)
    {
        yield return WaitForSeconds(t, mgr);
        callback?.Invoke();
    }

    public static Action<Continuation> WaitForNextContinuation(IEnumerator next) => WaitForNextContinuation(next, null);

    /// <summary>
    /// Runs <paramref name="next"/> as a child and resumes when it completes (at once, inside the
    /// wait action, if it never waits). Exiting the waiting continuation exits the child, which
    /// calls <paramref name="exitCallback"/>; a child that completes never calls it.
    /// </summary>
    public static Action<Continuation> WaitForNextContinuation(IEnumerator next, Action? exitCallback) => cont =>
    {
        var child = Start(next, cont.Resume, exitCallback);
        cont.AddWaitExit(child);
    };

    /// <summary>
    /// Runs every routine as a child, in order; the first to complete exits the others and resumes
    /// the continuation. Routines after one that completes at once are never started. An empty
    /// array never resumes.
    /// </summary>
    public static Action<Continuation> WaitForAnyContinuation(IEnumerator[] arrays) => cont =>
    {
        var nextArray = new Continuation?[arrays.Length];
        bool stop = false;
        for (int i = 0; i < arrays.Length; i++)
        {
            int index = i;
            var child = Start(arrays[i], () =>
            {
                for (int j = 0; j < nextArray.Length; j++)
                {
                    if (j != index) nextArray[j]?.Exit();
                }
                stop = true;
                cont.Next();
            });
            if (stop) return;
            nextArray[i] = child;
        }
        cont.AddWaitExit(() => ExitAll(nextArray));
    };

    /// <summary>
    /// Runs every routine as a child, in order, and resumes once all of them have completed. An
    /// empty array never resumes.
    /// </summary>
    public static Action<Continuation> WaitForAllContinuation(IEnumerator[] arrays) => cont =>
    {
        var nextArray = new Continuation?[arrays.Length];
        int count = 0;
        int endCount = arrays.Length;
        bool stop = false;
        Action completed = () =>
        {
            count++;
            if (count < endCount) return;
            stop = true;
            cont.Next();
        };
        for (int i = 0; i < arrays.Length; i++)
        {
            var child = Start(arrays[i], completed);
            if (stop) return;
            nextArray[i] = child;
        }
        cont.AddWaitExit(() => ExitAll(nextArray));
    };

    static void ExitAll(Continuation?[] children)
    {
        foreach (var c in children) c?.Exit();
    }

    public static IEnumerator SignalTask(OneTimeSignal signal, Action? callback)
    {
        yield return WaitForSignal(signal);
        callback?.Invoke();
    }

    // the value forms hand the values to the callback inside the wait, before the routine resumes
    public static IEnumerator SignalTask<T>(OneTimeSignal<T> signal, Action<T>? callback)
    {
        yield return WaitForSignal(signal, callback);
    }

    public static IEnumerator SignalTask<T1, T2>(OneTimeSignal<T1, T2> signal, Action<T1, T2>? callback)
    {
        yield return WaitForSignal(signal, callback);
    }

    public static IEnumerator SignalTask<T1, T2, T3>(OneTimeSignal<T1, T2, T3> signal, Action<T1, T2, T3>? callback)
    {
        yield return WaitForSignal(signal, callback);
    }

    /// <summary>Resumes at once if the event is set, else the next time it is set to true.</summary>
    public static Action<Continuation> WaitForManualResetEvent(ManualResetEvent eve) =>
        WaitForNextContinuation(WaitForManualResetEventTask(eve, null));

    public static IEnumerator WaitForManualResetEventTask(ManualResetEvent eve, Action? callback)
    {
        if (!eve.IsSet) yield return WaitForSignal(eve.Signal);
        callback?.Invoke();
    }
}
