using System.Globalization;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>The host's answers, delivered to the object "Util" by operation name with one text each.</summary>
public sealed class ReciveAndroidMsgUtil : Component
{
    /// <summary>The host reports an advert watched: pays the listener registered under that key.</summary>
    public void GetAndroidMsg(string rewardType) => SendMsgAndroidUtil.Instance.DispatchRewardEvent(rewardType);

    /// <summary>
    /// A custom reward: the amount is what follows the text's last "m" (the whole text without one),
    /// as a decimal integer. Text that is not a number fails the call and pays nothing.
    /// </summary>
    public void CustomReward(string rewardType)
    {
        var amount = rewardType[(rewardType.LastIndexOf('m') + 1)..];
        if (amount.Length == 0)
        {
            Log.Error("未添加数量!");
            return;
        }
        int num = int.Parse(amount, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (num >= 1) SendMsgAndroidUtil.Instance.DispatchCustomAdReward(num);
        else Log.Error("数量异常:" + num);
    }
}
