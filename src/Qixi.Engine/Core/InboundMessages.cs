using System.Reflection;

namespace Qixi.Engine;

/// <summary>
/// Text messages from other threads (a pipe reader, a socket) for named objects. Any thread may
/// post; the main thread delivers at the start of each frame, in arrival order, by calling the
/// object's public operation of that name that takes one text. Bounded: a full queue drops what
/// comes, and a frame delivers at most <see cref="PerFrame"/>, so a flood never stalls a frame.
/// </summary>
public sealed class InboundMessages
{
    public const int DefaultCapacity = 256, DefaultPerFrame = 64, WarningCapacity = 32;

    readonly record struct Message(string Target, string Operation, string Argument);

    readonly object _gate = new();
    readonly Queue<Message> _queue = new();
    readonly Queue<string> _warnings = new();
    readonly List<Message> _batch = new();
    readonly Dictionary<(Type, string), MethodInfo?> _methods = new();
    int _dropped, _droppedWarnings;
    bool _overflowing, _overflowReported;

    public InboundMessages(int capacity = DefaultCapacity, int perFrame = DefaultPerFrame)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(perFrame, 1);
        Capacity = capacity;
        PerFrame = perFrame;
    }

    /// <summary>Most messages waiting at a time.</summary>
    public int Capacity { get; }

    /// <summary>Most messages delivered in one frame.</summary>
    public int PerFrame { get; }

    public int Count { get { lock (_gate) return _queue.Count; } }

    /// <summary>Messages dropped because the queue was full, in this run.</summary>
    public int Dropped { get { lock (_gate) return _dropped; } }

    /// <summary>Queues a message for the object named <paramref name="target"/>; false (and counted) when the queue is full.</summary>
    public bool Post(string target, string operation, string argument)
    {
        lock (_gate)
        {
            if (_queue.Count >= Capacity)
            {
                _dropped++;
                _overflowing = true;
                return false;
            }
            _queue.Enqueue(new Message(target, operation, argument));
            return true;
        }
    }

    /// <summary>A warning for the log from another thread (the log belongs to the main thread); logged at the next delivery.</summary>
    public void PostWarning(string text)
    {
        lock (_gate)
        {
            if (_warnings.Count >= WarningCapacity) _droppedWarnings++;
            else _warnings.Enqueue(text);
        }
    }

    /// <summary>Main thread: logs waiting warnings, then delivers up to <see cref="PerFrame"/> messages.</summary>
    internal void Deliver(Runtime runtime)
    {
        var batch = _batch; // main thread only; reused so a quiet frame allocates nothing
        batch.Clear();
        List<string>? warnings = null;
        int hiddenWarnings;
        bool reportOverflow = false;
        lock (_gate)
        {
            if (_queue.Count == 0 && _warnings.Count == 0 && _droppedWarnings == 0 && !_overflowing) return;
            while (batch.Count < PerFrame && _queue.TryDequeue(out var m)) batch.Add(m);
            if (_warnings.Count > 0) { warnings = new(_warnings); _warnings.Clear(); }
            hiddenWarnings = _droppedWarnings;
            _droppedWarnings = 0;
            // one warning per flood: the next one is reported once the queue has drained
            if (_overflowing && !_overflowReported) { reportOverflow = true; _overflowReported = true; }
            if (_queue.Count == 0) _overflowing = _overflowReported = false;
        }
        if (warnings != null) foreach (var w in warnings) Log.Notice(w);
        if (hiddenWarnings > 0) Log.Notice($"{hiddenWarnings} more warnings of inbound messages were not shown");
        if (reportOverflow)
            Log.Notice($"inbound messages: the queue is full ({Capacity} waiting); messages are dropped until it drains");
        foreach (var m in batch) DeliverOne(runtime, m);
        batch.Clear();
    }

    void DeliverOne(Runtime runtime, Message m)
    {
        var obj = runtime.Find(m.Target);
        if (obj == null)
        {
            Log.Notice($"message {m.Operation} dropped: no object {m.Target}");
            return;
        }
        bool received = false;
        foreach (var c in obj.Components.ToArray())
        {
            if (c.IsDestroyed || Receiver(c.GetType(), m.Operation) is not { } method) continue;
            received = true;
            try { method.Invoke(c, [m.Argument]); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        }
        if (!received) Log.Notice($"message {m.Operation} dropped: {m.Target} has no such operation");
    }

    MethodInfo? Receiver(Type type, string operation)
    {
        if (_methods.TryGetValue((type, operation), out var found)) return found;
        var method = type.GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]);
        // only operations of the component's own class: no property setters, nothing of the engine's base types
        if (method != null && (method.IsSpecialName || method.DeclaringType == typeof(object)
            || method.DeclaringType == typeof(Component) || method.DeclaringType == typeof(EngineObject))) method = null;
        _methods[(type, operation)] = method;
        return method;
    }
}
