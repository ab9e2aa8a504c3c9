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
    /// <summary>The "paused" line shown while P holds the game.</summary>
    public SceneObject? pausedUI;
    /// <summary>Takes the last drop back (Z); greyed while there is none to take back.</summary>
    public Button? undoBtn;
    /// <summary>The hint button's face: dimmed while a search runs.</summary>
    public Image? hintBtnImage;
    /// <summary>Shown when no plan wins from the state any more, with Undo and Restart.</summary>
    public SceneObject? hintNone;
    [NonSerialized] public bool isGroupActive;
    [NonSerialized] public AudioSource? audioSource;
    [NonSerialized] public SceneObject? uiShot;
    [NonSerialized] public List<string> nearestTextIDs = new();

    bool _leaving;
    bool _wonWindowClosed;
    Tween? _loveFade;

    /// <summary>The stars of the last win shown (0 before one).</summary>
    public int LastStars { get; private set; }

    protected override void Awake()
    {
        _instance = this;
        if (GetComponent<PlayHistory>() == null) SceneObject.AddComponent<PlayHistory>();
        if (GetComponent<LandingPreview>() == null) SceneObject.AddComponent<LandingPreview>();
        if (GetComponent<DropReplay>() == null) SceneObject.AddComponent<DropReplay>();
        var hints = GetComponent<PlayHints>() ?? SceneObject.AddComponent<PlayHints>();
        hints.Answered += OnHint;
        successUI?.Transform.Find("Close")?.SceneObject.GetComponent<Button>()?.OnClick.AddListener(CloseWonWindow);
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
        // a level left while paused leaves the next scene running
        GamePause.Clear();
    }

    protected override void OnEnable() => Platform.PauseChanged += OnWindowPause;

    protected override void OnDisable() => Platform.PauseChanged -= OnWindowPause;

    void OnWindowPause(bool minimised) => GamePause.Set(GamePause.Reason.Minimised, minimised);

    protected override void Update()
    {
        if (undoBtn.IsAlive()) undoBtn.Interactable = DropReplay.I?.CanUndo ?? false;
        // the closing scene has keys of its own, and so has the settings window
        if (_leaving || ending.IsAlive() || UISettings.AnyOpen) return;
        // the screenshot panel covers the level: its keys would act out of sight, Esc closes the panel
        if (uiShot.IsAlive() && uiShot.ActiveInHierarchy)
        {
            if (Controls.Pressed(Act.Back)) uiShot.GetComponent<UIShot>()?.Close();
            return;
        }
        if (Controls.Pressed(Act.Back) || Controls.Pressed(Act.Menu)) changeGroupState();
        else if (Input.IsKeyPressed(Key.P)) TogglePause();
        else if (Input.IsKeyPressed(Key.Z)) Undo();
        else if (Input.IsKeyPressed(Key.H)) ShowHint();
        else if (Input.IsKeyPressed(Key.R)) RestartFromKey();
        else if (Input.IsKeyPressed(Key.N) && (_wonWindowClosed || (successUI.IsAlive() && successUI.ActiveSelf)))
        {
            if (WorkFlow.I is { LevelList.Count: > 0 } flow && flow.isEndLevel()) PlayEnding();
            else loadNextLevel();
        }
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
        GamePause.Set(GamePause.Reason.SettingsGroup, isGroupActive);
        SendMsgAndroidUtil.Instance.ClickOpenUIBtn("SettingsUI", isGroupActive);
    }

    /// <summary>P: holds the game still, or lets it go on.</summary>
    public void TogglePause()
    {
        var on = !GamePause.Has(GamePause.Reason.Key);
        GamePause.Set(GamePause.Reason.Key, on);
        pausedUI?.SetActive(on);
        SendMsgAndroidUtil.Instance.ClickPauseBtn(on);
    }

    public void Exit()
    {
        if (_leaving) return;
        _leaving = true;
        // the way out waits on game time
        GamePause.Clear();
        if (Transform.Parent is { } parent) WorkFlow.I?.UILoading(parent);
        WorkFlow.I?.LoadLevel_Start();
        SendMsgAndroidUtil.Instance.ClickSelectBtn("ExitGame");
    }

    public void Reset()
    {
        CloseSuccessUI();
        CloseHintNone();
        PlayHints.I?.Clear();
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

    public void CloseSuccessUI()
    {
        successUI?.SetActive(false);
        _wonWindowClosed = false;
    }

    /// <summary>
    /// The won window's ✕: the window goes and the level stays as it was won, the two together on
    /// the bridge, with the HUD and its keys (N goes on, R plays again, Esc opens the settings group).
    /// </summary>
    public void CloseWonWindow()
    {
        if (successUI == null || !successUI.ActiveSelf) return;
        successUI.SetActive(false);
        _wonWindowClosed = true;
        if (GameManager.I is { } gm)
        {
            gm._niuLang?.SetActive(true);
            gm._zhiNv?.SetActive(true);
        }
    }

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
        _wonWindowClosed = false;
        ShowStars();
        successUI.SetActive(true);
        RestartAnimation(successUI);
        if (line != null) _loveFade = line.FadeAlpha(1f, 10f);
    }

    /// <summary>Rates the win, keeps the best for the level and shows the stars in the won window.</summary>
    void ShowStars()
    {
        var cache = WorkFlow.I?.LevelCache ?? "";
        if (!DataUtil.TryParseLevelId(cache, out var id)) return;
        var history = PlayHistory.I;
        var drops = history?.Drops.Count ?? GameManager.I?.sleepingTestGroup.Count ?? 0;
        LastStars = LevelStars.Rate(drops, LevelStars.FewestDrops(id), history?.HintUsed ?? false);
        LevelStars.Record(id, LastStars);
        for (int i = 1; i <= LevelStars.Most; i++)
            successUI?.Transform.Find($"Stars/Star{i}")?.SceneObject.GetComponent<Image>()?
                .SetSprite(MainGameTextures + (i <= LastStars ? "Star" : "StarEmpty"));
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

    // ---- undo and hints

    /// <summary>Z, Ctrl+Z or the undo button: the level as it was before the last drop (a lost window closes).</summary>
    public void Undo()
    {
        if (DropReplay.I is not { CanUndo: true } replay) return;
        CloseFailUI();
        CloseHintNone();
        PlayHints.I?.Clear();
        replay.Undo();
        SendMsgAndroidUtil.Instance.ClickSelectBtn("UndoBtn");
    }

    /// <summary>H or the hint button: the next drop of a winning plan from here, found in the background.</summary>
    public void ShowHint()
    {
        if (PlayHints.I is not { } hints || DropReplay.I is { Busy: true }) return;
        hints.Request();
        if (hints.Searching) hintBtnImage?.SetSprite(MainGameTextures + "HintBusy");
        SendMsgAndroidUtil.Instance.ClickSelectBtn("HintBtn");
    }

    void OnHint(HintResult? answer)
    {
        hintBtnImage?.SetSprite(MainGameTextures + "Hint");
        if (answer is { Kind: HintKind.None }) hintNone?.SetActive(true);
    }

    public void CloseHintNone() => hintNone?.SetActive(false);

    // ---- the end of the game

    /// <summary>The closing scene on top of everything, once the last level is won; it leads back to the selection.</summary>
    [NonSerialized] public SceneObject? ending;

    public void PlayEnding()
    {
        if (ending.IsAlive() || _leaving) return;
        var tpl = Resources.Load<Template>(GlobalConfig.PrefabPath + UIEnding.TemplateName);
        if (tpl == null)
        {
            Log.Error("UIPrefab/UIEnding is missing: straight back to the levels");
            Exit();
            return;
        }
        successUI?.SetActive(false);
        _wonWindowClosed = false;
        itemWrapper?.SetActive(false);
        ending = SceneObject.Instantiate(tpl, Transform.Parent ?? Transform);
        ending.Transform.SetAsLastSibling();
        SendMsgAndroidUtil.Instance.ClickOpenUIBtn("Ending", true);
    }

    // ---- a level that could not be built

    void ShowLoadError()
    {
        var why = GameManager.I?.LoadError;
        if (loadErrorUI == null) return;
        loadErrorUI.SetActive(why != null);
        if (why == null) return;
        Log.Notice("the level cannot be played: " + why);
        if (loadErrorUI.GetComponentInChildren<Text>(true) is { } text) text.Composed = GameManager.I!.LoadProblem;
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

    /// <summary>The settings window, over the level.</summary>
    public void OpenSettings() => UISettings.Open(Transform.Parent);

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
