using System.Collections;
using Qixi.Engine;

namespace ZTSK;

/// <summary>
/// Drives one step routine (a C# iterator) from wait to wait. Each step yields a wait action, an
/// <c>Action&lt;Continuation&gt;</c>, which is handed this continuation and later calls
/// <see cref="Next"/> when its event has happened. Nothing polls a continuation: while parked it
/// is only referenced by the handler, timer or child that will resume it, so it costs nothing per
/// frame and is collected once nothing can resume or exit it.
/// </summary>
public sealed partial class Continuation : IWaitCleanup
{
    /// <summary>A callback that <see cref="Yield"/> turns into a wait action.</summary>
    public delegate void YieldCallback(Continuation enumerator);

    IEnumerator? enumerator_;
    bool isComplete_;
    Action? onComplete_;
    // cleanups of the pending wait; kept and reused so that parking allocates no list
    List<IWaitCleanup>? onWaitExit_;
    Action? onExit_;
    Action? resume_;

    /// <summary>Stores the routine; does not run it.</summary>
    public Continuation(IEnumerator enumerator) => enumerator_ = enumerator;

    /// <summary>True once the routine has run to its end or the continuation was exited.</summary>
    public bool IsComplete => isComplete_;

    public static Continuation Start(IEnumerator enumerator) => Start(enumerator, null, null);

    public static Continuation Start(IEnumerator enumerator, Action? completeCallback) =>
        Start(enumerator, completeCallback, null);

    /// <summary>
    /// Creates a continuation and runs its first step at once, up to the first wait. A routine that
    /// yields nothing completes, and <paramref name="completeCallback"/> runs, before this returns.
    /// </summary>
    public static Continuation Start(IEnumerator enumerator, Action? completeCallback, Action? exitCallback)
    {
        var c = new Continuation(enumerator) { onComplete_ = completeCallback, onExit_ = exitCallback };
        c.Next();
        return c;
    }

    /// <summary>Runs the next step. Called by <see cref="Start"/> and by wait actions only.</summary>
    public void Next()
    {
        if (isComplete_) return;
        // the step may exit this continuation, which empties the field
        var routine = enumerator_!;
        if (!routine.MoveNext())
        {
            isComplete_ = true;
            // nothing can call the cleanups of a finished continuation; let them go
            onWaitExit_?.Clear();
            onComplete_?.Invoke();
            return;
        }
        onWaitExit_?.Clear();
        if (enumerator_ == null) return; // the step exited its own continuation
        if (routine.Current is Action<Continuation> wait)
        {
            wait(this);
            return;
        }
        var message = "Continuation yield return null : " + Describe(routine);
        Log.Error(message);
        throw new NullReferenceException(message);
    }

    static string Describe(IEnumerator routine) => routine.GetType().FullName ?? routine.GetType().Name;

    /// <summary>
    /// Stops the continuation. A pending wait is detached first (which exits waited-for children),
    /// then the exit callback runs; neither runs when the continuation had already completed.
    /// </summary>
    public void Exit()
    {
        bool wasComplete = isComplete_;
        isComplete_ = true;
        enumerator_ = null;
        onComplete_ = null;
        // a cleanup may exit this continuation again (a child's exit callback exiting its parent):
        // take the cleanups and the exit callback first, so that inner exit finds nothing to empty
        var cleanups = onWaitExit_;
        var exit = onExit_;
        onExit_ = null;
        if (cleanups != null && cleanups.Count > 0)
        {
            onWaitExit_ = null;
            if (!wasComplete)
            {
                for (int i = 0; i < cleanups.Count; i++) cleanups[i].DetachWait();
            }
            cleanups.Clear();
            onWaitExit_ ??= cleanups;
        }
        if (exit != null && !wasComplete) exit();
    }

    public static void ExitContinuation(Continuation? cont) => cont?.Exit();

    /// <summary>A wait action that calls <paramref name="callback"/> with the waiting continuation.</summary>
    public static Action<Continuation> Yield(YieldCallback callback) => c => callback(c);

    /// <summary>Appends a cleanup that detaches the pending wait if this continuation is exited.</summary>
    internal void AddWaitExit(IWaitCleanup cleanup) => (onWaitExit_ ??= new List<IWaitCleanup>(2)).Add(cleanup);

    internal void AddWaitExit(Action cleanup) => AddWaitExit(new ActionCleanup(cleanup));

    /// <summary><see cref="Next"/> as a callback, made once per continuation.</summary>
    internal Action Resume => resume_ ??= Next;

    // a child continuation is its own cleanup: exiting it detaches the parent's wait on it
    void IWaitCleanup.DetachWait() => Exit();

    /// <summary>Drops the pending wait's cleanups without calling them.</summary>
    internal void ClearWaitExit() => onWaitExit_?.Clear();
}

/// <summary>
/// One cleanup of a pending wait. The framework's own waits implement it on objects they already
/// have (the child continuation, the timer, the signal waiter) so that parking allocates no extra
/// delegate.
/// </summary>
internal interface IWaitCleanup
{
    void DetachWait();
}

internal sealed class ActionCleanup(Action cleanup) : IWaitCleanup
{
    public void DetachWait() => cleanup();
}
