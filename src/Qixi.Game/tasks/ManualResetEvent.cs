namespace ZTSK;

/// <summary>
/// A flag with a signal: setting it true calls the signal, and a waiter that arrives while the
/// flag is set does not wait at all. The flag stays set until someone writes false.
/// </summary>
public sealed class ManualResetEvent
{
    bool set_;
    readonly OneTimeSignal signal_ = new();

    /// <summary>Stores the initial flag without calling the signal.</summary>
    public ManualResetEvent(bool set) => set_ = set;

    /// <summary>Writing true calls the signal every time, even when the flag was already set.</summary>
    public bool IsSet
    {
        get => set_;
        set
        {
            set_ = value;
            if (value) signal_.Call();
        }
    }

    /// <summary>The signal waiters connect to.</summary>
    public OneTimeSignal Signal => signal_;
}
