namespace Qixi.Game;

/// <summary>
/// A development aid for checking a host end to end: on start it registers a reward listener for
/// its advert type and a custom-reward listener, and each payment is reported back to the host as a
/// message ("MsgPaid TYPE", "MsgPaidCustom N"). It pays nothing to the game; no shipped scene holds it.
/// </summary>
public sealed class BridgeProbe : Qixi.Engine.Component
{
    /// <summary>Advert type whose reward is listened for.</summary>
    public string adType = "Probe";

    /// <summary>Messages sent to the host every frame ("MsgChatter N"), to see a host that does not keep up.</summary>
    public int chatter;

    int _said;

    protected override void Start()
    {
        var bridge = SendMsgAndroidUtil.Instance;
        var type = adType;
        bridge.ClickWatchAdBtn(type, () => SendMsgAndroidUtil.Instance.NotifyMessage("Paid " + type));
        bridge.AddCustomAdReward(n => SendMsgAndroidUtil.Instance.NotifyMessage("PaidCustom " + n));
    }

    protected override void Update()
    {
        for (int i = 0; i < chatter; i++) SendMsgAndroidUtil.Instance.NotifyMessage("Chatter " + ++_said);
    }
}
