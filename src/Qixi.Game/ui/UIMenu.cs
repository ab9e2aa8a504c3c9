using Qixi.Engine;
using Qixi.Engine.Audio;
using Qixi.Engine.UI;

namespace Qixi.Game;

/// <summary>
/// The start scene's menu: the music switch (shared with the HUD through "playMusic"), a fold-out
/// settings group and quitting. Esc asks once before quitting: a second Esc, or the ask's quit
/// button, quits; its stay button or a click elsewhere keeps playing.
/// </summary>
public sealed class UIMenu : Component
{
    public SceneObject? funcGroup;
    public Image? funcBtnImage;
    public Image? soundBtnImage;
    /// <summary>The "quit?" question Esc opens.</summary>
    public SceneObject? quitAsk;
    [NonSerialized] public bool isGroupActive;
    [NonSerialized] public AudioSource? audioSource;

    bool _quitting;

    protected override void Awake()
    {
        audioSource = SceneObject.Find("/Main Camera")?.GetComponent<AudioSource>();
        if (WorkFlow.I?.isMusicKeyOpen() ?? true) PlayMusic();
        else StopMusic();
        SendMsgAndroidUtil.Instance.LoadScene("StartScene");
    }

    public void PlayMusic()
    {
        soundBtnImage?.SetSprite(UIMainGame.MainGameTextures + "ActiveSound");
        Settings.SetInt(UIMainGame.MusicKey, 1);
        if (audioSource.IsAlive()) audioSource.Volume = Volumes.Music;
    }

    public void StopMusic()
    {
        soundBtnImage?.SetSprite(UIMainGame.MainGameTextures + "unActiveSound");
        Settings.SetInt(UIMainGame.MusicKey, 0);
        if (audioSource.IsAlive()) audioSource.Volume = 0;
    }

    public void ToggleMusic()
    {
        if (audioSource.IsAlive() ? audioSource.Volume > 0 : Settings.GetInt(UIMainGame.MusicKey, 1) == 1) StopMusic();
        else PlayMusic();
    }

    public void changeGroupState()
    {
        isGroupActive = !isGroupActive;
        funcBtnImage?.SetSprite(UIMainGame.MainGameTextures + (isGroupActive ? "Active_Group" : "unActive_Group"));
        funcGroup?.SetActive(isGroupActive);
        SendMsgAndroidUtil.Instance.ClickOpenUIBtn("SettingsUI", isGroupActive);
    }

    public void QuitGame()
    {
        if (_quitting) return;
        _quitting = true;
        Platform.Quit();
        SendMsgAndroidUtil.Instance.ClickSelectBtn("QuitGame");
    }

    /// <summary>Shows the quit question; true when it is up.</summary>
    public bool IsAskingToQuit => quitAsk.IsAlive() && quitAsk.ActiveSelf;

    /// <summary>The settings window, over the start screen.</summary>
    public void OpenSettings() => UISettings.Open(Transform.Parent);

    public void AskQuit()
    {
        quitAsk?.SetActive(true);
        if (quitAsk != null) KeyFocus.Current?.Trap(quitAsk.Transform);
    }

    public void StayInGame() => quitAsk?.SetActive(false);

    protected override void Update()
    {
        if (UISettings.AnyOpen) return;
        if (Controls.Pressed(Act.Menu)) changeGroupState();
        else if (Controls.Pressed(Act.Back))
        {
            if (IsAskingToQuit || quitAsk == null) QuitGame();
            else AskQuit();
        }
        // a click beside the question answers it with "stay"
        else if (IsAskingToQuit && Input.PointerPressedThisFrame &&
                 UIEventSystem.RaycastTop(Input.PointerPosition)?.Transform.IsChildOf(quitAsk!.Transform) != true)
            StayInGame();
    }
}
