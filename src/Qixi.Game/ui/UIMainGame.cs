using System.Globalization;
using Qixi.Engine;
using Qixi.Engine.Animation;
using Qixi.Engine.Audio;
using Qixi.Engine.UI;

namespace Qixi.Game;

/// <summary>
/// The play scene's overlay: progress, music switch, settings group, exit, restart, next level
/// and the result windows. The outcome logic reaches it through <see cref="I"/>.
/// Keys beside the mouse: Esc folds the settings group, R restarts, N goes on after a win; while the
/// screenshot panel is up, Esc closes it and the other keys do nothing.
/// </summary>
public sealed class UIMainGame : Component
{
    public const string MusicKey = "playMusic";
    public const string MainGameTextures = "Texture/MainGame/";
    public const string ProgressTextures = "Texture/progress/";
    /// <summary>How many love-words ids are remembered so that a win shows none of them again.</summary>
    public const int RememberedLines = 8;

    static UIMainGame? _instance;

    /// <summary>Draws the love-words ids; tests seed it.</summary>
    public static Random random = new();

    /// <summary>The HUD of the loaded play scene; none once it is destroyed.</summary>
    public static UIMainGame? I => _instance.OrNull();

    public SceneObject? itemWrapper;
    public SceneObject? forShot;
    public SceneObject? funcGroup;
    public Image? funcBtnImage;
    public Image? soundBtnImage;
    public SceneObject? successUI;
    public SceneObject? failUI;
    public SceneObject? progress;
    /// <summary>Shown over the scene when the level could not be built, with a way back to the start.</summary>
    public SceneObject? loadErrorUI;
    [NonSerialized] public bool isGroupActive;
    [NonSerialized] public AudioSource? audioSource;
    [NonSerialized] public SceneObject? uiShot;
    [NonSerialized] public List<string> nearestTextIDs = new();

    bool _leaving;
    Tween? _loveFade;

    protected override void Awake()
    {
        _instance = this;
        successUI?.GetComponentInChildren<Button>(true)?.OnClick.AddListener(() => successUI.SetActive(false));
        failUI?.GetComponentInChildren<Button>(true)?.OnClick.AddListener(() => failUI.SetActive(false));
        audioSource = SceneObject.Find("/Main Camera")?.GetComponent<AudioSource>();
        ShowProgress();
        if (WorkFlow.I?.isMusicKeyOpen() ?? true) PlayMusic();
        else StopMusic();
        ShowLoadError();
        SendMsgAndroidUtil.Instance.LoadScene("GameScene");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Update()
    {
        if (_leaving) return;
        // the screenshot panel covers the level: its keys would act out of sight, Esc closes the panel
        if (uiShot.IsAlive() && uiShot.ActiveInHierarchy)
        {
            if (Controls.Pressed(Act.Back)) uiShot.GetComponent<UIShot>()?.Close();
            return;
        }
        if (Controls.Pressed(Act.Back) || Controls.Pressed(Act.Menu)) changeGroupState();
        else if (Input.IsKeyPressed(Key.R)) RestartFromKey();
        else if (Input.IsKeyPressed(Key.N) && successUI.IsAlive() && successUI.ActiveSelf) loadNextLevel();
    }

    // ---- progress and music

    public void ShowProgress()
    {
        var cache = WorkFlow.I?.LevelCache ?? "";
        if (!int.TryParse(cache, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            Log.Error($"the current level \"{cache}\" is not a level id: no progress shown");
            return;
        }
        // the daily level belongs to no chapter
        progress?.SetActive(!DailyLevel.IsDaily(id));
        if (DailyLevel.IsDaily(id)) return;
        var chapter = (id / 100).ToString(CultureInfo.InvariantCulture);
        var level = (id % 100).ToString(CultureInfo.InvariantCulture);
        SetImage(progress?.Transform.Find("Chapter"), ProgressTextures + "chapter" + chapter);
        SetImage(progress?.Transform.Find("Level"), ProgressTextures + level);
    }

    static void SetImage(Transform? t, string path) => t?.SceneObject.GetComponent<Image>()?.SetSprite(path);

    public void PlayMusic()
    {
        soundBtnImage?.SetSprite(MainGameTextures + "ActiveSound");
        Settings.SetInt(MusicKey, 1);
        if (audioSource.IsAlive()) audioSource.Volume = Volumes.Music;
    }

    public void StopMusic()
    {
        soundBtnImage?.SetSprite(MainGameTextures + "unActiveSound");
        Settings.SetInt(MusicKey, 0);
        if (audioSource.IsAlive()) audioSource.Volume = 0;
    }

    public void ToggleMusic()
    {
        if (audioSource.IsAlive() ? audioSource.Volume > 0 : Settings.GetInt(MusicKey, 1) == 1) StopMusic();
        else PlayMusic();
    }

    // ---- settings group, exit, restart, next level

    public void changeGroupState()
    {
        isGroupActive = !isGroupActive;
        funcBtnImage?.SetSprite(MainGameTextures + (isGroupActive ? "Active_Group" : "unActive_Group"));
        funcGroup?.SetActive(isGroupActive);
        SendMsgAndroidUtil.Instance.ClickOpenUIBtn("SettingsUI", isGroupActive);
    }

    public void Exit()
    {
        if (_leaving) return;
        _leaving = true;
        if (Transform.Parent is { } parent) WorkFlow.I?.UILoading(parent);
        WorkFlow.I?.LoadLevel_Start();
        SendMsgAndroidUtil.Instance.ClickSelectBtn("ExitGame");
    }

    public void Reset()
    {
        CloseSuccessUI();
        GameManager.I?.Reset();
        ShowLoadError();
        SendMsgAndroidUtil.Instance.ClickSelectBtn("RestBtn");
    }

    // the R key restarts from wherever the player is, the lost window included
    void RestartFromKey()
    {
        CloseFailUI();
        Reset();
    }

    public void CloseSuccessUI() => successUI?.SetActive(false);

    public void CloseFailUI() => failUI?.SetActive(false);

    public void loadNextLevel()
    {
        var flow = WorkFlow.I;
        if (flow == null || flow.LevelList.Count == 0 || flow.isEndLevel() || DailyLevel.IsDaily(flow.LevelCache)) return;
        flow.changeNextLevel();
        CloseSuccessUI();
        if (GameManager.I is { } gm)
        {
            gm.Reset();
            gm.LoadBgMusic();
        }
        ShowProgress();
        ShowLoadError();
        SendMsgAndroidUtil.Instance.ClickSelectBtn("loadNextLevel");
    }

    // ---- result windows

    public void OpenResultWin(bool result)
    {
        if (result)
        {
            ShowSuccessUI();
            SendMsgAndroidUtil.Instance.NotifyGameWin();
        }
        else if (GameManager.I?.isLastBlock() == true)
        {
            ShowFailUI();
            SendMsgAndroidUtil.Instance.NotifyGameOver();
        }
    }

    public void ShowSuccessUI()
    {
        if (successUI == null) return;
        var end = WorkFlow.I is not { LevelList.Count: > 0 } flow || flow.isEndLevel() || DailyLevel.IsDaily(flow.LevelCache);
        KeyFocus.Current?.Trap(successUI.Transform);
        Sfx.Play(Sfx.Won);
        successUI.Transform.Find("nextLevel")?.SceneObject.SetActive(!end);
        successUI.Transform.Find("Return")?.SceneObject.SetActive(end);
        var line = LoveLine;
        if (line != null)
        {
            line.Value = GetLoveText();
            line.Color = line.Color with { A = 0.1f };
        }
        successUI.SetActive(true);
        RestartAnimation(successUI);
        if (line != null) _loveFade = line.FadeAlpha(1f, 10f);
    }

    public void ShowFailUI()
    {
        if (failUI == null) return;
        KeyFocus.Current?.Trap(failUI.Transform);
        Sfx.Play(Sfx.Lost);
        RestartAnimation(failUI);
        failUI.SetActive(true);
    }

    /// <summary>The won window's love-words line: its first text.</summary>
    public Text? LoveLine => successUI?.GetComponentInChildren<Text>(true);

    /// <summary>The tween fading in the last love-words line.</summary>
    public Tween? LoveFade => _loveFade;

    static void RestartAnimation(SceneObject window) => window.GetComponentInChildren<Animator>(true)?.Play(0);

    /// <summary>
    /// A love-words line not among the last ids shown: ids are drawn from 1 up to, not including,
    /// the table's count. When every id is remembered (a table of fewer than ten lines) the oldest
    /// remembered one is shown again instead of drawing for ever.
    /// </summary>
    public string GetLoveText()
    {
        var table = ConfigTableLoveWords.Instance;
        var count = table.Count;
        if (count < 2)
        {
            Log.Warning($"love words: the table holds {count} lines, none to draw");
            return "";
        }
        string id;
        int fresh = count - 1;
        foreach (var remembered in nearestTextIDs)
            if (int.TryParse(remembered, NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r >= 1 && r < count) fresh--;
        if (fresh <= 0)
        {
            id = nearestTextIDs[0];
            nearestTextIDs.RemoveAt(0);
        }
        else
        {
            do id = random.Next(1, count).ToString(CultureInfo.InvariantCulture);
            while (nearestTextIDs.Contains(id));
        }
        nearestTextIDs.Add(id);
        if (nearestTextIDs.Count > RememberedLines) nearestTextIDs.RemoveAt(0);
        return table.GetText(id);
    }

    public string FillRightZero(string str, int resultLength) =>
        str.Length >= resultLength ? str : new string('0', resultLength - str.Length) + str;

    // ---- a level that could not be built

    void ShowLoadError()
    {
        var why = GameManager.I?.LoadError;
        if (loadErrorUI == null) return;
        loadErrorUI.SetActive(why != null);
        if (why == null) return;
        Log.Notice("the level cannot be played: " + why);
        if (loadErrorUI.GetComponentInChildren<Text>(true) is { } text) text.Value = why;
    }

    // ---- screenshots

    public void loadShotPrefab()
    {
        if (uiShot.IsAlive()) return;
        var tpl = Resources.Load<Template>(GlobalConfig.PrefabPath + "UIShot");
        if (tpl == null)
        {
            Log.Error("UIPrefab/UIShot is missing: no screenshots");
            return;
        }
        uiShot = SceneObject.Instantiate(tpl, GameManager.I?.Canvas ?? Transform.Parent);
    }

    public void ShowShot()
    {
        loadShotPrefab();
        if (uiShot?.GetComponent<UIShot>() is not { } panel) return;
        var shown = successUI.IsAlive() && successUI.ActiveSelf ? ShowShotPass(panel) : ShowShotProgress(panel);
        // the grid comes back with the panel's close button: without a panel it stays on
        if (shown) DisableDrawLine();
        if (shown) KeyFocus.Current?.Trap(panel.Transform);
    }

    bool ShowShotPass(UIShot panel)
    {
        var loveText = forShot?.Transform.Find("LoveText")?.SceneObject;
        if (loveText?.GetComponent<Text>() is { } t && LoveLine is { } line) t.Value = line.Value;
        loveText?.SetActive(true);
        successUI?.SetActive(false);
        GameManager.I?.ActiveNiuLangZhiNv();
        BeforeShot();
        try { return panel.Shot(); }
        finally
        {
            // the HUD comes back whether or not the picture could be saved
            AfterShot();
            successUI?.SetActive(true);
            GameManager.I?.InactiveNiuLangZhiNv();
        }
    }

    bool ShowShotProgress(UIShot panel)
    {
        forShot?.Transform.Find("LoveText")?.SceneObject.SetActive(false);
        BeforeShot();
        try { return panel.Shot(); }
        finally { AfterShot(); }
    }

    public void BeforeShot()
    {
        itemWrapper?.SetActive(false);
        forShot?.SetActive(true);
    }

    public void AfterShot()
    {
        itemWrapper?.SetActive(true);
        forShot?.SetActive(false);
    }

    public void DisableDrawLine() => GridOnCamera()?.DisableDraw();

    public void EnableDrawLine() => GridOnCamera()?.EnableDraw();

    static DrawLine? GridOnCamera() => SceneObject.Find("/Main Camera")?.GetComponent<DrawLine>();
}
