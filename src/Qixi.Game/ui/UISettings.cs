using System.Globalization;
using Qixi.Engine;
using Qixi.Engine.UI;

namespace Qixi.Game;

/// <summary>
/// The settings window, opened from the settings group of every screen: music and effects volume
/// (in tens), the language (中文, English, both), fullscreen, and resetting the progress, which asks
/// first. Everything is kept in the settings store.
/// </summary>
public sealed class UISettings : Component
{
    public const string TemplatePath = GlobalConfig.PrefabPath + "UISettings";
    public const int VolumeStep = 10;

    /// <summary>What a reset forgets: the furthest level and the lessons seen.</summary>
    public static readonly string[] ProgressKeys = ["vornLast", "Tutorial0101", "Tutorial0202", "Tutorial0301", "Tutorial0401", "Tutorial0501"];

    /// <summary>Progress kept under keys of their own per level or day: the stars ("Stars0101") and the daily wins ("Daily2026-08-19").</summary>
    public static readonly string[] ProgressPrefixes = [LevelStars.KeyPrefix, DailyWinPrefix];

    /// <summary>What every daily win's key (<see cref="DailyLevel.Key"/>) starts with.</summary>
    public const string DailyWinPrefix = "Daily";

    static readonly Color Chosen = new(1f, 0.85f, 0.45f), NotChosen = Color.White;

    Text? _music, _effects, _fullscreen;
    Image? _zh, _en, _both;
    SceneObject? _confirm;

    /// <summary>Opens the window over the screen's canvas, making it on first use.</summary>
    public static UISettings? Open(Transform? canvas)
    {
        if (canvas == null) return null;
        var window = canvas.Find("UISettings(Clone)")?.SceneObject.GetComponent<UISettings>();
        if (window == null)
        {
            var tpl = Resources.Load<Template>(TemplatePath);
            if (tpl == null)
            {
                Log.Error($"{TemplatePath} is missing: no settings window");
                return null;
            }
            window = SceneObject.Instantiate(tpl, canvas).GetComponent<UISettings>();
        }
        if (window == null) return null;
        window.Transform.SetAsLastSibling();
        window.SceneObject.SetActive(true);
        _shown = window;
        window._confirm?.SetActive(false);
        window.Refresh();
        KeyFocus.Current?.Trap(window.Transform);
        return window;
    }

    public bool IsOpen => SceneObject.ActiveInHierarchy;

    static UISettings? _shown;

    /// <summary>True while a settings window is up: the screen under it leaves its keys alone.</summary>
    public static bool AnyOpen => _shown.IsAlive() && _shown.IsOpen;

    protected override void Awake()
    {
        var panel = Transform.Find("Panel");
        Button? B(string path) => panel?.Find(path)?.SceneObject.GetComponent<Button>();
        _music = panel?.Find("MusicRow/Value")?.SceneObject.GetComponent<Text>();
        _effects = panel?.Find("EffectsRow/Value")?.SceneObject.GetComponent<Text>();
        _fullscreen = panel?.Find("Fullscreen/Switch/Label")?.SceneObject.GetComponent<Text>();
        _zh = panel?.Find("Language/Chinese")?.SceneObject.GetComponent<Image>();
        _en = panel?.Find("Language/English")?.SceneObject.GetComponent<Image>();
        _both = panel?.Find("Language/Both")?.SceneObject.GetComponent<Image>();
        _confirm = panel?.Find("Confirm")?.SceneObject;
        B("MusicRow/Minus")?.OnClick.AddListener(() => StepVolume(Volumes.MusicKey, Volumes.DefaultMusic, -1));
        B("MusicRow/Plus")?.OnClick.AddListener(() => StepVolume(Volumes.MusicKey, Volumes.DefaultMusic, 1));
        B("EffectsRow/Minus")?.OnClick.AddListener(() => StepVolume(Volumes.EffectsKey, Volumes.DefaultEffects, -1));
        B("EffectsRow/Plus")?.OnClick.AddListener(() => StepVolume(Volumes.EffectsKey, Volumes.DefaultEffects, 1));
        B("Language/Chinese")?.OnClick.AddListener(() => SetLanguage(Language.Mode.Chinese));
        B("Language/English")?.OnClick.AddListener(() => SetLanguage(Language.Mode.English));
        B("Language/Both")?.OnClick.AddListener(() => SetLanguage(Language.Mode.Both));
        B("Fullscreen/Switch")?.OnClick.AddListener(ToggleFullscreen);
        B("Reset/Ask")?.OnClick.AddListener(AskReset);
        B("Confirm/Yes")?.OnClick.AddListener(ResetProgress);
        B("Confirm/No")?.OnClick.AddListener(() => { _confirm?.SetActive(false); KeyFocus.Current?.Trap(Transform); });
        B("Close")?.OnClick.AddListener(Close);
    }

    protected override void Update()
    {
        if (!Controls.Pressed(Act.Back)) return;
        Controls.Use(Act.Back); // Esc closes the window (the question first), nothing behind it
        if (_confirm is { ActiveSelf: true }) { _confirm.SetActive(false); KeyFocus.Current?.Trap(Transform); }
        else Close();
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        KeyFocus.Current?.Trap(Transform.Parent ?? Transform);
    }

    public void StepVolume(string key, int fallback, int direction)
    {
        var v = Math.Clamp(Settings.GetInt(key, fallback) / VolumeStep * VolumeStep + direction * VolumeStep, 0, 100);
        Settings.SetInt(key, v);
        // the music playing now follows at once, unless it is switched off
        if (key == Volumes.MusicKey && SceneObject.Find("/Main Camera")?.GetComponent<Qixi.Engine.Audio.AudioSource>() is { } music
            && (WorkFlow.I?.isMusicKeyOpen() ?? true))
            music.Volume = Volumes.Music;
        Refresh();
    }

    public void SetLanguage(Language.Mode mode)
    {
        Language.Current = mode;
        Refresh();
    }

    public void ToggleFullscreen()
    {
        Platform.FullscreenRequest = !Platform.IsFullscreen;
        Platform.IsFullscreen = !Platform.IsFullscreen; // shown at once; the window follows in the next frame
        Refresh();
    }

    public void AskReset()
    {
        _confirm?.SetActive(true);
        if (_confirm != null) KeyFocus.Current?.Trap(_confirm.Transform);
    }

    /// <summary>Forgets the progress; the settings themselves (volumes, language, window) stay.</summary>
    public void ResetProgress()
    {
        foreach (var key in ProgressKeys) Settings.DeleteKey(key);
        foreach (var prefix in ProgressPrefixes) Settings.DeleteKeysStartingWith(prefix);
        _confirm?.SetActive(false);
        Log.Info("progress reset from the settings window");
        // the level selection shows the fresh progress when it is drawn again
        if (SceneManager.ActiveScene.Name == WorkFlow.SceneStart) SceneManager.LoadScene(WorkFlow.SceneStart);
        else Close();
    }

    void Refresh()
    {
        if (_music != null) _music.Value = Settings.GetInt(Volumes.MusicKey, Volumes.DefaultMusic).ToString(CultureInfo.InvariantCulture);
        if (_effects != null) _effects.Value = Settings.GetInt(Volumes.EffectsKey, Volumes.DefaultEffects).ToString(CultureInfo.InvariantCulture);
        if (_fullscreen != null) _fullscreen.Value = Platform.IsFullscreen ? "On" : "Off";
        var mode = Language.Current;
        if (_zh != null) _zh.Color = mode == Language.Mode.Chinese ? Chosen : NotChosen;
        if (_en != null) _en.Color = mode == Language.Mode.English ? Chosen : NotChosen;
        if (_both != null) _both.Color = mode == Language.Mode.Both ? Chosen : NotChosen;
    }
}
