using Qixi.Engine;

namespace ZTSK;

/// <summary>Counts a duration down and calls its callback once.</summary>
public sealed class OneTimeTimer : IWaitCleanup
{
    bool isRunning_;
    float countDown_;
    readonly OneTimeSignal signal_ = new();

    /// <summary>Arms the timer; returns a callable that cancels it as <see cref="Clear"/> does.</summary>
    public Action Start(float duration, Action? callback)
    {
        Arm(duration, callback);
        return Clear;
    }

    internal void Arm(float duration, Action? callback)
    {
        isRunning_ = true;
        countDown_ = duration;
        // a pending callback is kept: both run when the timer fires
        if (!signal_.IsEmpty) Log.Error("一次性的定时器，回调非空");
        signal_.Connect(callback);
    }

    /// <summary>Stops the timer and disconnects its callback without calling it.</summary>
    public void Clear()
    {
        isRunning_ = false;
        countDown_ = 0;
        signal_.Clear();
    }

    void IWaitCleanup.DetachWait() => Clear();

    /// <summary>
    /// True when the timer is not running. A paused timer is dropped by its manager at the next
    /// update, without firing; un-pausing before that update lets it count on.
    /// </summary>
    public bool Pause
    {
        get => !isRunning_;
        set => isRunning_ = !value;
    }

    /// <summary>Advances the timer; true when its manager should drop it.</summary>
    public bool Update(float delta)
    {
        if (!isRunning_) return true;
        countDown_ -= delta;
        if (countDown_ > 0) return false;
        isRunning_ = false;
        countDown_ = 0;
        signal_.Call();
        return true;
    }
}
