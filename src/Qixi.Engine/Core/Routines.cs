using System.Collections;

namespace Qixi.Engine;

/// <summary>Something a frame routine can wait for.</summary>
public abstract class FrameWait { }

/// <summary>Resumes once this many seconds of game time have passed.</summary>
public sealed class WaitForSeconds(float seconds) : FrameWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes on the next frame, after the updates (the same as yielding null).</summary>
public sealed class WaitForNextFrame : FrameWait
{
    public static readonly WaitForNextFrame Instance = new();
}

/// <summary>Resumes at the end of this frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : FrameWait
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next physics step to begin (a wait that starts inside a step's callbacks sits out the rest of that step and the whole next one).</summary>
public sealed class WaitForPhysicsStep : FrameWait
{
    public static readonly WaitForPhysicsStep Instance = new();
}

/// <summary>
/// A running iterator. Yield null or a <see cref="FrameWait"/> to wait, another iterator to run it
/// inside this one, or a <see cref="FrameRoutine"/> to wait for it to end.
/// </summary>
public sealed class FrameRoutine
{
    readonly Stack<IEnumerator> _stack = new();
    internal List<FrameRoutine>? Waiters;
    internal long QueuedAt;
    internal double ResumeAt;

    internal FrameRoutine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>True once the routine ended by itself or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal IEnumerator? Top => _stack.Count > 0 ? _stack.Peek() : null;
    internal void Push(IEnumerator e) => _stack.Push(e);
    internal void Pop() => _stack.Pop();

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Owner.Routines?.Remove(this);
        Runtime.CurrentOrNull?.Routines.Finished(this);
    }
}

/// <summary>Keeps the routines that wait, and resumes them at their stage of the frame.</summary>
internal sealed class RoutineScheduler
{
    List<FrameRoutine> _nextFrame = new(), _endOfFrame = new(), _physics = new(), _swap = new();
    readonly List<FrameRoutine> _timed = new();
    long _frame, _step;

    public int Waiting => _nextFrame.Count + _endOfFrame.Count + _physics.Count + _timed.Count;

    public void Begin(FrameRoutine r) => Advance(r);

    void Advance(FrameRoutine r)
    {
        while (!r.IsDone)
        {
            var top = r.Top;
            if (top == null) { r.Stop(); return; }
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                r.Stop();
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.Pop();
                if (r.Top == null) { r.Stop(); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                case WaitForNextFrame:
                    Queue(_nextFrame, r, _frame);
                    return;
                case WaitForSeconds s:
                    r.ResumeAt = Time.GameTime + s.Seconds;
                    r.QueuedAt = _frame;
                    _timed.Add(r);
                    return;
                case WaitForEndOfFrame:
                    Queue(_endOfFrame, r, _frame);
                    return;
                case WaitForPhysicsStep:
                    Queue(_physics, r, _step);
                    return;
                case IEnumerator nested:
                    r.Push(nested);
                    continue;
                case FrameRoutine other:
                    if (other.IsDone) continue;
                    (other.Waiters ??= new()).Add(r);
                    return;
                default:
                    Log.Warning($"routine of {r.Owner.GetType().Name} yielded {top.Current.GetType().Name}; waiting one frame");
                    Queue(_nextFrame, r, _frame);
                    return;
            }
        }
    }

    static void Queue(List<FrameRoutine> list, FrameRoutine r, long stamp)
    {
        r.QueuedAt = stamp;
        list.Add(r);
    }

    public void Finished(FrameRoutine r)
    {
        var w = r.Waiters;
        r.Waiters = null;
        if (w == null) return;
        foreach (var waiter in w)
            if (!waiter.IsDone) Advance(waiter);
    }

    public void BeginFrame(long frame) => _frame = frame;

    /// <summary>Resumes routines that waited a frame (queued in an earlier frame) or whose seconds ran out.</summary>
    public void RunFrameStage()
    {
        RunQueue(ref _nextFrame, before: _frame);
        if (_timed.Count == 0) return;
        // a list kept for the next frame; a routine resumed here that runs this stage again gets its own
        var due = _due ?? new List<FrameRoutine>();
        _due = null;
        for (int i = _timed.Count - 1; i >= 0; i--)
        {
            var r = _timed[i];
            if (r.IsDone) { _timed.RemoveAt(i); continue; }
            if (r.QueuedAt < _frame && Time.GameTime >= r.ResumeAt - 1e-9)
            {
                _timed.RemoveAt(i);
                due.Add(r);
            }
        }
        try
        {
            for (int i = due.Count - 1; i >= 0; i--) Advance(due[i]);
        }
        finally
        {
            due.Clear();
            _due = due;
        }
    }

    List<FrameRoutine>? _due;

    public void RunEndOfFrame() => RunQueue(ref _endOfFrame, before: long.MaxValue);

    /// <summary>A physics step begins: what waits for a step from now on waits for the one after it.</summary>
    public void BeginPhysicsStep() => _step++;

    /// <summary>Resumes the routines that began waiting before the step that just ended (not those queued during it).</summary>
    public void RunAfterPhysicsStep() => RunQueue(ref _physics, before: _step);

    /// <summary>Resumes the routines queued before a frame or step; a bound, not a predicate, so nothing is captured per call.</summary>
    void RunQueue(ref List<FrameRoutine> queue, long before)
    {
        if (queue.Count == 0) return;
        var current = queue;
        queue = _swap;
        _swap = current;
        foreach (var r in current)
        {
            if (r.IsDone) continue;
            if (r.QueuedAt < before) Advance(r);
            else queue.Add(r);
        }
        current.Clear();
    }

    public void Clear()
    {
        _nextFrame.Clear();
        _endOfFrame.Clear();
        _physics.Clear();
        _timed.Clear();
    }
}
