using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// The one road to the host: each game event becomes one short text passed to the host object.
/// Every call is fire-and-forget; with no host every call is skipped. Also keeps the reward
/// listeners the host's answers pay out to.
/// </summary>
public sealed class SendMsgAndroidUtil : Component
{
    /// <summary>Name of the bridge's object; inbound messages are addressed to it.</summary>
    public const string ObjectName = "Util";

    /// <summary>Name of the host method that receives every outbound text.</summary>
    public const string methodNameStr = "invoke";

    static SendMsgAndroidUtil? _instance;
    static HostObject? javaObj;
    static Dictionary<string, Action?> actDict = new();
    static Action<int>? custRewardAct;

    /// <summary>The host the bridge makes on first use: "none" (the default), "file:PATH" or "stdio".</summary>
    public static string JavaClassStr { get; set; } = "none";

    /// <summary>The bridge, made on first use.</summary>
    public static SendMsgAndroidUtil Instance
    {
        get
        {
            if (_instance.OrNull() is { } live) return live;
            var util = new SceneObject(ObjectName);
            SceneObject.DontDestroyOnLoad(util);
            _instance = util.AddComponent<SendMsgAndroidUtil>();
            util.AddComponent<ReciveAndroidMsgUtil>();
            actDict = new();
            custRewardAct = null; // the last run's listener belongs to objects that are gone
            javaObj = MakeHost();
            return _instance;
        }
    }

    /// <summary>Whether a host is listening.</summary>
    public static bool HasHost => javaObj != null;

    /// <summary>Waits until what was sent to the host so far has left, at most timeout (a process about to end, tests).</summary>
    public static bool FlushHost(TimeSpan timeout) => javaObj?.Flush(timeout) ?? true;

    static HostObject? MakeHost()
    {
        try { return HostObject.Create(JavaClassStr); }
        catch (Exception e)
        {
            Log("JavaObject异常", true);
            Qixi.Engine.Log.Notice($"the host {JavaClassStr} cannot be made ({e.Message}); the game goes on without a host");
            return null;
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

    /// <summary>Registers act under "Reward" + adType, then asks the host to show that advert.</summary>
    public void ClickWatchAdBtn(string adType, Action? act)
    {
        if (string.IsNullOrEmpty(adType))
        {
            Log("广告类型为空!", true);
            return;
        }
        var key = "Reward" + adType;
        AddAdListener(key, act);
        Send(key);
    }

    /// <summary>Makes act the one custom-reward listener.</summary>
    public void AddCustomAdReward(Action<int>? act)
    {
        if (act == null)
        {
            Log("添加的事件为空!", true);
            return;
        }
        custRewardAct = act;
        Send("Please use \"CustomReward\" to add custom rewards.");
    }

    // ---- listener registry

    public bool CheckRegister(string key) => actDict.ContainsKey(key);

    public void AddAdListener(string key, Action? act)
    {
        if (!actDict.TryGetValue(key, out var old))
        {
            actDict.Add(key, act);
            return;
        }
        if (Equals(old, act)) return;
        actDict[key] = act;
        Log("请注意你替换了委托!", false);
    }

    public void RemoveAdListener(string key)
    {
        if (!actDict.ContainsKey(key))
        {
            Log("不存在" + key + "的委托!", true);
            return;
        }
        actDict[key] = null;
        actDict.Remove(key);
    }

    /// <summary>Pays the listener of key once.</summary>
    public void DispatchRewardEvent(string key)
    {
        if (!actDict.TryGetValue(key, out var act))
        {
            Qixi.Engine.Log.Error("参数异常或未注册Action:" + key);
            return;
        }
        if (act == null)
        {
            Log("事件为空:" + key, true);
            return;
        }
        // removed before the call: a listener that registers the same key again keeps its new
        // registration, and one that throws has still been paid its one time
        actDict.Remove(key);
        act();
        Log("分发广告奖励! " + key, false);
    }

    public void DispatchCustomAdReward(int num)
    {
        if (custRewardAct == null)
        {
            Log("没有注册Action!", true);
            return;
        }
        custRewardAct(num);
        Log("分发自定义奖励!", false);
    }

    protected override void Update()
    {
        if (Input.IsKeyPressed(Key.Space)) DispatchCustomAdReward(100);
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        javaObj?.Dispose();
        javaObj = null;
    }

    /// <summary>The bridge's notes. They are not shown anywhere; tests may listen.</summary>
    public static void Log(string str, bool Erro)
    {
        Noted?.Invoke(str, Erro);
    }

    internal static event Action<string, bool>? Noted;

    void Send(string text)
    {
        if (javaObj is not { } host) return;
        try { host.Call(methodNameStr, text); }
        catch (Exception e)
        {
            // a listener that went away must not stop the game: warn once and go on without it
            Qixi.Engine.Log.Notice($"the host stopped listening ({e.Message}); the game goes on without a host");
            javaObj = null;
            try { host.Dispose(); }
            catch (Exception) { }
        }
    }
}
