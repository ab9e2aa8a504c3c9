using System.Collections;
using System.Globalization;
using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.UI;

namespace Qixi.Game;

/// <summary>
/// One level button of the selection page: its face, its number, its click. It flips about its
/// vertical axis when it shows a new level, and a locked one shows its number while it is pressed.
/// </summary>
public sealed class LevelBtn : Component, IPointerDownHandler, IPointerUpHandler
{
    public const string Faces = "Texture/LevelSelectNew/";
    public const string LockedFace = Faces + "Unlock";
    public const string OpenFace = Faces + "010004";
    public const string PeekFace = Faces + "010005";
    /// <summary>Degrees a second; a flip turns 90 degrees.</summary>
    public const float FlipSpeed = 90f;
    public const float LoadDelay = 0.5f;

    public Image? bg;
    public Image? num;
    public Button? btn;

    /// <summary>The index the button showed last (-1: hidden); it decides whether a new page flips the button out first.</summary>
    [NonSerialized] public int lastIndex = -1;
    [NonSerialized] public int btnNum;
    [NonSerialized] public Action? handelAnimationEnd;

    FrameRoutine? _flip;
    bool _loading;

    /// <summary>True while a flip is turning the button.</summary>
    public bool IsFlipping => _flip is { IsDone: false };

    /// <summary>True when a click on it loads a level.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The level id the button stands for (0 for an empty slot).</summary>
    public int LevelId { get; private set; }

    /// <summary>Shows a level on the button: -1 an empty slot, 0 a locked level, else its number in the chapter.</summary>
    public void Init(int Index, int levelname)
    {
        btnNum = levelname % 100;
        // a new page overrides what a flip still turning was to do at its end (hide, or show the page before)
        handelAnimationEnd = null;
        if (lastIndex == -1)
        {
            if (Index == -1) SceneObject.SetActive(false);
            else
            {
                SceneObject.SetActive(true);
                Set(Index, levelname);
                BtnAnimation(true);
            }
        }
        else if (Index == -1) PlayToDisable();
        else PlayToNextCharpt(Index, levelname);
        lastIndex = Index;
    }

    /// <summary>Draws the face and the number and binds the click (a locked button has none).</summary>
    public void Set(int Index, int levelname)
    {
        btn?.OnClick.RemoveAllListeners();
        LevelId = levelname;
        IsOpen = Index != 0;
        if (Index == 0)
        {
            bg?.SetSprite(LockedFace);
            num?.SceneObject.SetActive(false);
            ShowStars(0);
            return;
        }
        bg?.SetSprite(OpenFace);
        num?.SetSprite(Faces + "Level" + Index.ToString(CultureInfo.InvariantCulture));
        num?.SceneObject.SetActive(true);
        ShowStars(LevelStars.Best(levelname));
        btn?.OnClick.AddListener(() => LoadLevel(levelname));
    }

    /// <summary>The best stars won in the level under its number; a level never won shows none.</summary>
    public int Stars { get; private set; }

    void ShowStars(int best)
    {
        Stars = best;
        if (Transform.Find("stars") is not { } row) return;
        row.SceneObject.SetActive(best > 0);
        for (int i = 1; i <= LevelStars.Most; i++)
            row.Find("Star" + i.ToString(CultureInfo.InvariantCulture))?.SceneObject.GetComponent<Image>()?
                .SetSprite(UIMainGame.MainGameTextures + (i <= best ? "Star" : "StarEmpty"));
    }

    void LoadLevel(int levelname)
    {
        if (_loading) return;
        _loading = true;
        SendMsgAndroidUtil.Instance.ClickSelectBtn("SelectLevel");
        if (Transform.Parent?.Parent is { } grandparent) WorkFlow.I?.UILoading(grandparent);
        // the loading screen outlives any flip of this button: the load runs on the page's own component
        var runner = (Component?)SceneObject.GetComponentInParent<UISelect>() ?? this;
        runner.StartRoutine(waitForLoadLevel(levelname.ToString(CultureInfo.InvariantCulture)));
    }

    public IEnumerator waitForLoadLevel(string level)
    {
        yield return new WaitForSeconds(LoadDelay);
        WorkFlow.I?.LoadLevel_MainGame(level);
    }

    // ---- flips

    public void PlayToView() => BtnAnimation(true);

    public void PlayToDisable()
    {
        handelAnimationEnd = () => SceneObject.SetActive(false);
        BtnAnimation(false);
    }

    public void PlayToNextCharpt(int Index, int levelname)
    {
        handelAnimationEnd = () =>
        {
            SceneObject.SetActive(true);
            Set(Index, levelname);
            BtnAnimation(true);
        };
        BtnAnimation(false);
    }

    /// <summary>Turns the button in (from edge-on to facing the player) or out, over one second.</summary>
    public void BtnAnimation(bool endIsView)
    {
        // a newer flip takes over from one still turning
        if (_flip is { IsDone: false } running) running.Stop();
        if (!SceneObject.ActiveInHierarchy)
        {
            // hidden (or its page is): jump to where the flip would end
            SetTurn(endIsView ? 0 : 90);
            RunEnd();
            return;
        }
        _flip = StartRoutine(Flip(endIsView));
    }

    IEnumerator Flip(bool endIsView)
    {
        float start = endIsView ? -90 : 0, turned = 0;
        SetTurn(start);
        yield return WaitForEndOfFrame.Instance;
        while (true)
        {
            turned += FlipSpeed * Time.DeltaTime;
            SetTurn(start + turned);
            if (turned >= 90) break;
            yield return WaitForEndOfFrame.Instance;
        }
        SetTurn(endIsView ? 0 : 90);
        RunEnd();
    }

    void RunEnd()
    {
        var end = handelAnimationEnd;
        handelAnimationEnd = null;
        end?.Invoke();
    }

    void SetTurn(float degrees) => Transform.LocalEulerAngles = new Vector3(0, degrees, 0);

    // ---- peeking at a locked level while it is pressed

    public void OnPointerDown(PointerEventData e)
    {
        Log.Info(Name + " Was Down.");
        PlayToNum();
    }

    public void OnPointerUp(PointerEventData e)
    {
        Log.Info(Name + " Was Up.");
        PlayToLock();
    }

    public void PlayToNum()
    {
        if (bg?.SpritePath != LockedFace) return;
        bg.SetSprite(PeekFace);
        num?.SetSprite(Faces + "Level" + btnNum.ToString(CultureInfo.InvariantCulture));
        num?.SceneObject.SetActive(true);
        BtnAnimation(true);
    }

    public void PlayToLock()
    {
        if (bg?.SpritePath != PeekFace) return;
        num?.SceneObject.SetActive(false);
        bg.SetSprite(LockedFace);
        BtnAnimation(true);
    }
}
