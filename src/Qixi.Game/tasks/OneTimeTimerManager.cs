namespace ZTSK;

/// <summary>
/// A list of one-shot timers advanced together by the same scaled frame time, plus a signal that
/// fires at the start of every update. Within one update the oldest timer is advanced first;
/// timers started during the walk are first advanced at the next update.
/// </summary>
public sealed class OneTimeTimerManager
{
    // newest first
    readonly LinkedList<OneTimeTimer> timerList_ = new();
    readonly OneTimeSignal updateSignal_ = new();
    float scale_ = 1;
    readonly Func<float>? frameTime_;

    /// <summary>A manager with no frame clock: update it with <see cref="Update(float)"/>.</summary>
    public OneTimeTimerManager() { }

    /// <summary>A manager whose <see cref="Update()"/> reads the frame time from <paramref name="frameTime"/>.</summary>
    public OneTimeTimerManager(Func<float> frameTime) => frameTime_ = frameTime;

    /// <summary>Multiplier of the frame time for every timer of this manager; 0 freezes them.</summary>
    public float Scale
    {
        get => scale_;
        set => scale_ = value;
    }

    /// <summary>Called at the start of every update, before any timer is advanced.</summary>
    public OneTimeSignal UpdateSignal => updateSignal_;

    internal int Count => timerList_.Count;

    /// <summary>Starts a new timer at the front of the list and returns it.</summary>
    public OneTimeTimer Start(float t, Action? callback)
    {
        var timer = new OneTimeTimer();
        timerList_.AddFirst(timer);
        timer.Arm(t, callback);
        return timer;
    }

    /// <summary>One tick by the frame time of this manager's clock.</summary>
    public void Update()
    {
        if (frameTime_ == null)
            throw new InvalidOperationException("this timer manager has no frame clock; call Update(frameTime)");
        Update(frameTime_, 0);
    }

    /// <summary>One tick by <paramref name="frameTime"/> seconds (before scaling).</summary>
    public void Update(float frameTime) => Update(null, frameTime);

    void Update(Func<float>? clock, float frameTime)
    {
        updateSignal_.Call();
        if (timerList_.Count == 0) return;
        float delta = scale_ * (clock?.Invoke() ?? frameTime);
        var first = timerList_.First!;
        var node = timerList_.Last!;
        while (node != first)
        {
            bool drop = node.Value.Update(delta);
            var previous = node.Previous!;
            if (drop) timerList_.Remove(node);
            node = previous;
        }
        if (first.Value.Update(delta)) timerList_.Remove(first);
    }
}
