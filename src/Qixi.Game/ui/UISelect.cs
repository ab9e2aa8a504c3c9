using System.Collections;
using System.Globalization;
using Qixi.Engine;
using Qixi.Engine.Animation;
using Qixi.Engine.Rendering;
using Qixi.Engine.UI;

namespace Qixi.Game;

/// <summary>
/// The level selection: one chapter a page of 12 level buttons, the chapter's title in number
/// images, arrows to the other chapters. A level is open when its id is not above the stored
/// furthest level. Beside the mouse: the wheel, PageUp/PageDown (the pad's shoulders) page; the
/// arrows and Enter go through the focus ring (<see cref="KeyFocus"/>).
/// </summary>
public sealed class UISelect : Component
{
    public const int PageSize = 12;
    public const string ChapterImages = LevelBtn.Faces + "Chapter";
    public const float ButtonInterval = 0.2f;
    public const float InputOffSeconds = 1f;

    public Transform? levelSelectContent;
    public Image? imageChapter;
    public Image? imageChapterTen;
    public Image? imageChapterOne;
    public Button? btnLeft;
    public Button? btnRight;
    public List<Image> setViewImages = new();
    public List<SpriteRenderer> hideOnClickList = new();
    public SceneObject? BgGroup;
    /// <summary>One dot per chapter under the page, the current one lit.</summary>
    public Transform? pageDots;

    [NonSerialized] public int curChapter = 1;
    [NonSerialized] public int maxChapter;
    [NonSerialized] public int curLevel = 102;
    [NonSerialized] public SortedDictionary<int, List<int>> levelLibrary = new();
    [NonSerialized] public Animator? uiselectAnimation;

    FrameRoutine? _fill;
    bool _inputOff;

    /// <summary>The page fill still placing buttons, if one runs.</summary>
    public bool IsFilling => _fill is { IsDone: false };

    /// <summary>The buttons of the page, in slot order.</summary>
    public IEnumerable<LevelBtn> Buttons =>
        levelSelectContent?.Children.Select(c => c.SceneObject.GetComponent<LevelBtn>()).OfType<LevelBtn>() ?? [];

    public void SetBegin()
    {
        SceneObject.SetActive(true);
        if (BgGroup != null)
        {
            BgGroup.SetActive(true);
            if (BgGroup.GetComponent<Animator>() is { } bgAnim)
            {
                bgAnim.Enabled = true;
                bgAnim.Play(0);
            }
        }
        InitLevelLibrary();
        btnLeft?.OnClick.AddListener(() => ChangeChapterPage(true));
        btnRight?.OnClick.AddListener(() => ChangeChapterPage(false));
        uiselectAnimation = GetComponent<Animator>();
        curLevel = WorkFlow.I?.lastLevel ?? 101;
        curChapter = curLevel / 100;
        CheckChapterAndLevel();
        SetImageChapter(curChapter);
        ShowPageDots();
        btnLeft?.SceneObject.SetActive(curChapter != 1);
        btnRight?.SceneObject.SetActive(curChapter < maxChapter);
        if (btnRight != null) btnRight.Interactable = false;
        StartRoutine(waitAnimation());
        HideOnClick();
        if (OpeningStep > 1)
            foreach (var anim in new[] { BgGroup?.GetComponent<Animator>(), uiselectAnimation })
                if (anim.IsAlive()) StartRoutine(StepWithTheMist(anim!));
    }

    /// <summary>The chapters from the names of the level files; the scene flow's level list with them.</summary>
    public void InitLevelLibrary()
    {
        var library = LevelLibrary.Read();
        levelLibrary = library.Chapters;
        if (WorkFlow.I is { } flow) flow.LevelList = library.Ids;
        maxChapter = levelLibrary.Count;
    }

    /// <summary>Progress stored beyond the chapters that exist is brought back to the last one.</summary>
    public void CheckChapterAndLevel()
    {
        // no level files at all: nothing to page through, and nothing to store
        if (maxChapter == 0) return;
        if (curChapter <= maxChapter) return;
        curChapter = maxChapter;
        curLevel = maxChapter * 100 + 10;
        if (WorkFlow.I is { } flow) flow.lastLevel = curLevel;
    }

    public void SetImageChapter(int chapter)
    {
        imageChapter?.SceneObject.SetActive(false);
        imageChapterTen?.SceneObject.SetActive(false);
        imageChapterOne?.SceneObject.SetActive(false);
        if (chapter > 10)
        {
            imageChapterTen?.SetSprite(ChapterImages + (chapter / 10).ToString(CultureInfo.InvariantCulture) + "0");
            imageChapterOne?.SetSprite(ChapterImages + (chapter % 10).ToString(CultureInfo.InvariantCulture));
            imageChapterTen?.SceneObject.SetActive(true);
            imageChapterOne?.SceneObject.SetActive(true);
        }
        else
        {
            imageChapter?.SetSprite(ChapterImages + chapter.ToString(CultureInfo.InvariantCulture));
            imageChapter?.SceneObject.SetActive(true);
        }
    }

    public void ChangeChapterPage(bool isLeft)
    {
        curChapter += isLeft ? -1 : 1;
        Sfx.Play(Sfx.Page);
        btnLeft?.SceneObject.SetActive(curChapter != 1);
        if (btnRight != null)
        {
            btnRight.Interactable = curChapter < curLevel / 100;
            btnRight.SceneObject.SetActive(curChapter < maxChapter);
        }
        // the new page takes over the buttons: a fill of the page before must not finish over it
        if (IsFilling) _fill!.Stop();
        _fill = StartRoutine(SetSelectContent(curChapter, false));
        SetImageChapter(curChapter);
        ShowPageDots();
    }

    public const string PageDot = "Texture/LevelSelectNew/PageDot";

    /// <summary>Lights the dot of the chapter on the page, making one dot per chapter first.</summary>
    public void ShowPageDots()
    {
        if (pageDots == null) return;
        while (pageDots.ChildCount < maxChapter)
        {
            var dot = new SceneObject("dot" + (pageDots.ChildCount + 1).ToString(CultureInfo.InvariantCulture), true);
            dot.Transform.SetParent(pageDots, false);
            dot.AddComponent<Image>().RaycastTarget = false;
        }
        for (int i = 0; i < pageDots.ChildCount; i++)
            pageDots.GetChild(i).SceneObject.GetComponent<Image>()?.SetSprite(i + 1 == curChapter ? PageDot + "On" : PageDot);
    }

    public IEnumerator SetSelectContent(int chapter, bool isFirst)
    {
        var template = Resources.Load<Template>(GlobalConfig.PrefabPath + "LevelBtn");
        if (template == null || levelSelectContent == null)
        {
            Log.Error(template == null ? "UIPrefab/LevelBtn is missing: no level buttons" : "the level selection has no button container");
            yield break;
        }
        var ids = levelLibrary.TryGetValue(chapter, out var list) ? list : [];
        for (int i = 0; i < PageSize; i++)
        {
            // a page change can stop the first fill half way: later pages make the slots it left
            var slot = !isFirst && i < levelSelectContent.ChildCount
                ? levelSelectContent.GetChild(i).SceneObject
                : SceneObject.Instantiate(template, levelSelectContent);
            var button = slot.GetComponent<LevelBtn>();
            if (button == null)
            {
                Log.Error("UIPrefab/LevelBtn has no LevelBtn");
                yield break;
            }
            if (i < ids.Count)
            {
                var id = ids[i];
                if (curLevel < id) button.Init(0, id);
                else button.Init(id - chapter * 100, id);
            }
            else button.Init(-1, 0);
            yield return new WaitForSeconds(ButtonInterval);
        }
    }

    // ---- the opening

    public IEnumerator waitAnimation()
    {
        uiselectAnimation?.Play(0);
        SetPointerInput(false);
        ImageSetViewByAnimation();
        yield return new WaitForSeconds(InputOffSeconds);
        SetPointerInput(true);
        _fill = StartRoutine(SetSelectContent(curChapter, true));
    }

    void SetPointerInput(bool on)
    {
        _inputOff = !on;
        if (WorkFlow.I?.graphicRaycaster is { } ray) ray.Enabled = on;
    }

    public void HideOnClick()
    {
        if (hideOnClickList.Count == 0) return;
        if (hideOnClickList[0].OrNull()?.Transform.Parent?.SceneObject.GetComponent<Animator>() is { } controller)
            controller.Enabled = false;
        foreach (var sprite in hideOnClickList)
            if (sprite.IsAlive()) StartRoutine(SetImageToView(sprite, false));
    }

    public void ImageSetViewByAnimation()
    {
        foreach (var image in setViewImages)
            if (image.IsAlive()) StartRoutine(SetImageToView(image, true));
    }

    /// <summary>
    /// Frames between steps of the opening's moving layers: 1, or 2 where the window is drawn in
    /// software. There every step draws the layers and all under them again where they are (the mist
    /// spans a third of the window, the panel another), which made the opening the dearest second of
    /// the game; its second in thirty steps looks the same.
    /// </summary>
    static int OpeningStep => RenderSystem.Current?.Renderer?.DrawsInSoftware == true ? 2 : 1;

    /// <summary>
    /// Runs an animator of the opening in steps of <see cref="OpeningStep"/> frames, in the frames the mist
    /// steps (both change at a frame's end, for the next), so the frames between draw nothing new; the same timeline.
    /// </summary>
    IEnumerator StepWithTheMist(Animator anim)
    {
        var every = OpeningStep;
        for (int frame = 1; anim.IsAlive() && anim.IsPlaying; frame++)
        {
            anim.Speed = frame % every == 0 ? every : 0;
            yield return WaitForEndOfFrame.Instance;
        }
        if (anim.IsAlive()) anim.Speed = 1;
    }

    /// <summary>Fades a world sprite in or out at one alpha a second, in steps of <see cref="OpeningStep"/> frames.</summary>
    public IEnumerator SetImageToView(SpriteRenderer sprite, bool isView)
    {
        var every = OpeningStep;
        float owed = 0;
        for (int frame = 1; sprite.IsAlive() && (isView ? sprite.Color.A < 1 : sprite.Color.A > 0); frame++)
        {
            owed += Time.DeltaTime;
            if (frame % every == 0)
            {
                var c = sprite.Color;
                sprite.Color = c with { A = c.A + (isView ? 1 : -1) * owed };
                owed = 0;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>Fades an image in or out: a second's wait, then a quarter alpha a second.</summary>
    public IEnumerator SetImageToView(Image image, bool isView)
    {
        image.Color = new Color(1, 1, 1, isView ? 0 : 1);
        yield return new WaitForSeconds(1f);
        while (image.IsAlive())
        {
            var c = image.Color;
            var a = c.A + (isView ? 0.25f : -0.25f) * Time.DeltaTime;
            image.Color = c with { A = a };
            if (isView ? a >= 1 : a <= 0) break;
            yield return null;
        }
    }

    // ---- keys and wheel

    protected override void Update()
    {
        if (_inputOff || IsLoading) return;
        int page = 0;
        if (Controls.Pressed(Act.PageUp) || Input.Scroll > 0) page = -1;
        else if (Controls.Pressed(Act.PageDown) || Input.Scroll < 0) page = 1;
        if (page < 0 && btnLeft.IsAlive() && btnLeft.IsActiveAndEnabled && btnLeft.Interactable) ChangeChapterPage(true);
        else if (page > 0 && btnRight.IsAlive() && btnRight.IsActiveAndEnabled && btnRight.Interactable) ChangeChapterPage(false);
    }

    /// <summary>True once a level was chosen and the loading screen is up.</summary>
    public bool IsLoading => levelSelectContent?.Parent?.Find("UILoading(Clone)") != null;
}
