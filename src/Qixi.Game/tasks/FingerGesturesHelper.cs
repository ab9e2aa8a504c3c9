using System.Collections;
using Qixi.Engine;

namespace ZTSK;

/// <summary>
/// Gives tutorial scripts a per-frame signal and a tap signal, and a routine that waits for a tap
/// and then two frames. No input source calls the tap signal yet; whoever adds one calls
/// <see cref="TapSignal"/>.
/// </summary>
public sealed class FingerGesturesHelper : Component
{
    static FingerGesturesHelper? _instance;

    readonly OneTimeSignal _updateSignal = new();
    readonly OneTimeSignal _tapSignal = new();

    /// <summary>The helper created last (it may since have been destroyed); creates nothing.</summary>
    public static FingerGesturesHelper? Instance => _instance;

    public OneTimeSignal UpdateSignal => _updateSignal;

    public OneTimeSignal TapSignal => _tapSignal;

    protected override void Awake() => _instance = this;

    protected override void Update() => _updateSignal.Call();

    public void Init() { }

    /// <summary>Ends during the second frame of this helper after the tap signal is called.</summary>
    public IEnumerator WaitForTap()
    {
        yield return Continuation.WaitForSignal(_tapSignal);
        for (int i = 0; i < 2; i++) yield return Continuation.WaitForSignal(_updateSignal);
    }
}
