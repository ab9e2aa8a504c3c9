using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// The one road to the host: each game event becomes one short text passed to the host object.
/// Every call is fire-and-forget; with no host every call is skipped.
/// </summary>
public sealed class SendMsgAndroidUtil : Component
{
    static SendMsgAndroidUtil? _instance;

    /// <summary>The bridge, made on first use.</summary>
    public static SendMsgAndroidUtil Instance
    {
        get
        {
            if (_instance.OrNull() is { } live) return live;
            var util = new SceneObject("Util");
            SceneObject.DontDestroyOnLoad(util);
            _instance = util.AddComponent<SendMsgAndroidUtil>();
            return _instance;
        }
    }

    public void NotifyMessage(string msg) => Send("Msg" + msg);
    public void NotifyGameWin() => Send("NotifyGameWin");
    public void NotifyGameOver() => Send("NotifyGameOver");
    public void ClickOpenSettingBtn(bool isOpen) => Send(isOpen ? "OpenSetting" : "CloseSetting");
    public void ClickPauseBtn(bool isPause) => Send(isPause ? "PauseGame" : "ContinueGame");
    public void ClickSelectBtn(string btnName) => Send("Click" + btnName);
    public void ClickOpenUIBtn(string uiName, bool isOpen) => Send((isOpen ? "Open" : "Close") + uiName);
    public void LoadScene(string scenceName) => Send("Load" + scenceName);

    // the host object comes with the bridge's own work; until then every call is skipped
    void Send(string text)
    {
    }
}
