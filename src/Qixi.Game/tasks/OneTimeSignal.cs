using System.Runtime.ExceptionServices;
using Qixi.Engine;

namespace ZTSK;

/// <summary>
/// Ordered handler list of a one-shot signal. <see cref="Take"/> hands the whole list to a call and
/// leaves an empty one in its place, so connecting or removing during a call never touches the list
/// being called; the taken array comes back as a spare, which keeps a signal that is waited on
/// every frame free of allocation.
/// </summary>
internal struct HandlerList<THandler> where THandler : Delegate
{
    THandler?[]? items_;
    int count_;
    THandler?[]? spare_;

    public readonly bool IsEmpty => count_ == 0;

    public void Connect(THandler? callback)
    {
        if (callback == null) return;
        if (callback.HasSingleTarget)
        {
            Append(callback);
            return;
        }
        // a combined delegate is a run of handlers: store them one by one, as if connected in turn
        foreach (var d in callback.GetInvocationList()) Append((THandler)d);
    }

    void Append(THandler h)
    {
        if (items_ == null)
        {
            items_ = spare_ ?? new THandler?[1];
            spare_ = null;
        }
        else if (count_ == items_.Length)
        {
            Array.Resize(ref items_, count_ * 2);
        }
        items_[count_++] = h;
    }

    /// <summary>Removes the most recently connected occurrence (a run, for a combined delegate).</summary>
    public void Remove(THandler? callback)
    {
        if (callback == null || count_ == 0) return;
        var items = items_!;
        if (callback.HasSingleTarget)
        {
            for (int i = count_ - 1; i >= 0; i--)
            {
                if (!callback.Equals(items[i])) continue;
                RemoveRange(i, 1);
                return;
            }
            return;
        }
        var run = callback.GetInvocationList();
        for (int start = count_ - run.Length; start >= 0; start--)
        {
            int k = 0;
            while (k < run.Length && run[k].Equals(items[start + k])) k++;
            if (k < run.Length) continue;
            RemoveRange(start, run.Length);
            return;
        }
    }

    void RemoveRange(int index, int n)
    {
        var items = items_!;
        Array.Copy(items, index + n, items, index, count_ - index - n);
        count_ -= n;
        Array.Clear(items, count_, n);
    }

    public void Clear()
    {
        if (items_ != null) Array.Clear(items_, 0, count_);
        count_ = 0;
    }

    /// <summary>Takes the stored handlers and leaves an empty list in their place.</summary>
    public THandler?[]? Take(out int count)
    {
        count = count_;
        if (count == 0) return null;
        var taken = items_;
        items_ = null;
        count_ = 0;
        return taken;
    }

    /// <summary>Gives a called list back as storage for the next connections.</summary>
    public void Recycle(THandler?[] taken, int count)
    {
        Array.Clear(taken, 0, count);
        if (spare_ == null || spare_.Length < taken.Length) spare_ = taken;
    }
}

/// <summary>Failure handling shared by every signal form.</summary>
internal static class SignalCall
{
    /// <summary>
    /// Keeps the first failure of a call to rethrow once every handler has run: a faulty waiter must
    /// not strand the others, which are already disconnected and would never hear a call again.
    /// Later failures of the same call go to the log.
    /// </summary>
    public static void Fail(ref ExceptionDispatchInfo? first, Exception e)
    {
        if (first == null) first = ExceptionDispatchInfo.Capture(e);
        else Log.Exception(e);
    }
}

/// <summary>
/// One-shot signal: <see cref="Call"/> calls every connected handler once and disconnects them all
/// before the first one runs. A handler must connect again to hear the next call.
/// </summary>
public sealed class OneTimeSignal
{
    HandlerList<Action> callback_;
    Action<Continuation>? wait_;

    /// <summary>
    /// The wait action of <see cref="Continuation.WaitForSignal(OneTimeSignal)"/>. It captures only
    /// this signal, so one is enough; each call of it makes a new waiter.
    /// </summary>
    internal Action<Continuation> Wait => wait_ ??= cont =>
    {
        var w = new Waiter(this, cont);
        Connect(w.Resume);
        cont.AddWaitExit(w);
    };

    /// <summary>
    /// One pending wait. Its handler is a delegate bound to this object, so it equals no other
    /// waiter's handler and the cleanup removes exactly the one this wait connected.
    /// </summary>
    sealed class Waiter(OneTimeSignal signal, Continuation cont) : IWaitCleanup
    {
        public void Resume() => cont.Next();

        public void DetachWait() => signal.Remove(Resume);
    }

    /// <summary>Appends a handler; the same handler may be connected more than once.</summary>
    public void Connect(Action? callback) => callback_.Connect(callback);

    /// <summary>Removes the last occurrence of the handler; a handler not connected changes nothing.</summary>
    public void Remove(Action? callback) => callback_.Remove(callback);

    public bool IsEmpty => callback_.IsEmpty;

    /// <summary>Disconnects everything without calling it.</summary>
    public void Clear() => callback_.Clear();

    public void Call()
    {
        var taken = callback_.Take(out int n);
        if (taken == null) return;
        ExceptionDispatchInfo? failed = null;
        for (int i = 0; i < n; i++)
        {
            try { taken[i]!(); }
            catch (Exception e) { SignalCall.Fail(ref failed, e); }
        }
        callback_.Recycle(taken, n);
        failed?.Throw();
    }
}

/// <summary>One-shot signal passing one value; see <see cref="OneTimeSignal"/>.</summary>
public sealed class OneTimeSignal<T>
{
    HandlerList<Action<T>> callback_;

    public void Connect(Action<T>? callback) => callback_.Connect(callback);

    public void Remove(Action<T>? callback) => callback_.Remove(callback);

    public bool IsEmpty => callback_.IsEmpty;

    public void Clear() => callback_.Clear();

    public void Call(T t)
    {
        var taken = callback_.Take(out int n);
        if (taken == null) return;
        ExceptionDispatchInfo? failed = null;
        for (int i = 0; i < n; i++)
        {
            try { taken[i]!(t); }
            catch (Exception e) { SignalCall.Fail(ref failed, e); }
        }
        callback_.Recycle(taken, n);
        failed?.Throw();
    }
}

/// <summary>One-shot signal passing two values; see <see cref="OneTimeSignal"/>.</summary>
public sealed class OneTimeSignal<T1, T2>
{
    HandlerList<Action<T1, T2>> callback_;

    public void Connect(Action<T1, T2>? callback) => callback_.Connect(callback);

    public void Remove(Action<T1, T2>? callback) => callback_.Remove(callback);

    public bool IsEmpty => callback_.IsEmpty;

    public void Clear() => callback_.Clear();

    public void Call(T1 t1, T2 t2)
    {
        var taken = callback_.Take(out int n);
        if (taken == null) return;
        ExceptionDispatchInfo? failed = null;
        for (int i = 0; i < n; i++)
        {
            try { taken[i]!(t1, t2); }
            catch (Exception e) { SignalCall.Fail(ref failed, e); }
        }
        callback_.Recycle(taken, n);
        failed?.Throw();
    }
}

/// <summary>One-shot signal passing three values; see <see cref="OneTimeSignal"/>.</summary>
public sealed class OneTimeSignal<T1, T2, T3>
{
    HandlerList<Action<T1, T2, T3>> callback_;

    public void Connect(Action<T1, T2, T3>? callback) => callback_.Connect(callback);

    public void Remove(Action<T1, T2, T3>? callback) => callback_.Remove(callback);

    public bool IsEmpty => callback_.IsEmpty;

    public void Clear() => callback_.Clear();

    public void Call(T1 t1, T2 t2, T3 t3)
    {
        var taken = callback_.Take(out int n);
        if (taken == null) return;
        ExceptionDispatchInfo? failed = null;
        for (int i = 0; i < n; i++)
        {
            try { taken[i]!(t1, t2, t3); }
            catch (Exception e) { SignalCall.Fail(ref failed, e); }
        }
        callback_.Recycle(taken, n);
        failed?.Throw();
    }
}

/// <summary>One-shot signal passing four values; see <see cref="OneTimeSignal"/>.</summary>
public sealed class OneTimeSignal<T1, T2, T3, T4>
{
    HandlerList<Action<T1, T2, T3, T4>> callback_;

    public void Connect(Action<T1, T2, T3, T4>? callback) => callback_.Connect(callback);

    public void Remove(Action<T1, T2, T3, T4>? callback) => callback_.Remove(callback);

    public bool IsEmpty => callback_.IsEmpty;

    public void Clear() => callback_.Clear();

    public void Call(T1 t1, T2 t2, T3 t3, T4 t4)
    {
        var taken = callback_.Take(out int n);
        if (taken == null) return;
        ExceptionDispatchInfo? failed = null;
        for (int i = 0; i < n; i++)
        {
            try { taken[i]!(t1, t2, t3, t4); }
            catch (Exception e) { SignalCall.Fail(ref failed, e); }
        }
        callback_.Recycle(taken, n);
        failed?.Throw();
    }
}
