/*
 * Drives the level selection screen headlessly through the start scene and checks paging, locking,
 * focus and level loading. Each class hands StartWorld its own set of level files, and a level id
 * is chapter times 100 plus number, so 203 is level 3 of chapter 2. A test writes stored progress
 * first, then calls Launch, because the launch reads it, and then steps time until the page is
 * full or its change is over. Page sums up the twelve slots: a number is an open level, L a locked
 * one and - an empty slot.
 */
using Qixi.Engine;

namespace Qixi.Game.Tests;

public class FreshLevelSelectTests() : StartWorld(Chapters(3, 2))
{
    [Fact]
    public void With_nothing_stored_chapter_1_opens_with_only_level_1_open_and_a_dead_right_arrow()
    {
        // Nothing is written to Settings here, so the launch itself has to store 101 as the
        // starting progress.
        Launch();
        UntilPageShown();
        Assert.Equal(1, Select.curChapter);
        Assert.Equal(2, Select.maxChapter);
        Assert.Equal(101, Stored);
        Assert.Equal("1 L L - - - - - - - - -", Page);
        Assert.False(Select.btnLeft!.SceneObject.ActiveSelf);
        Assert.True(Select.btnRight!.SceneObject.ActiveSelf);
        Assert.False(Select.btnRight.Interactable);

        // Chapter 2 exists but holds no open level, so the arrow is visible yet not interactable,
        // and PageDown has to obey the same rule as the click.
        Click(Select.btnRight);
        Press(Key.PageDown);
        Seconds(1);
        Assert.Equal(1, Select.curChapter);
        Assert.Equal([101, 102, 103, 201, 202], Flow.LevelList);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Pointer_input_is_off_for_the_first_second_and_the_buttons_come_one_by_one()
    {
        Launch();
        // The samples fall at 0.5, 1.1, 1.55 and 4.05 seconds. The ranges of two allow for a
        // button landing a frame earlier or later than the sample.
        Seconds(0.5f);
        Assert.False(Flow.graphicRaycaster!.Enabled);
        Assert.Empty(Buttons);
        Seconds(0.6f);
        Assert.True(Flow.graphicRaycaster!.Enabled);
        Assert.InRange(Buttons.Length, 1, 2);
        Seconds(0.45f);
        Assert.InRange(Buttons.Length, 3, 4);
        Seconds(2.5f);
        Assert.Equal(UISelect.PageSize, Buttons.Length);
    }

    [Fact]
    public void A_locked_button_shows_its_number_while_pressed_and_loads_nothing()
    {
        Launch();
        UntilPageShown();
        // Fresh progress is 101, so index 2, level 3, is locked.
        var locked = Buttons[2];
        Assert.Equal(LevelBtn.LockedFace, locked.bg!.SpritePath);
        Assert.False(locked.num!.SceneObject.ActiveSelf);

        // The pointer stays down for 1.2 seconds because the face is checked after its change has
        // had time to finish; the release below waits as long for the way back.
        Host.PointerDown(Centre(locked));
        Seconds(1.2f);
        Assert.Equal(LevelBtn.PeekFace, locked.bg.SpritePath);
        Assert.True(locked.num.SceneObject.ActiveSelf);
        Assert.Equal("Texture/LevelSelectNew/Level3", locked.num.SpritePath);

        Host.PointerUp();
        Seconds(1.2f);
        Assert.Equal(LevelBtn.LockedFace, locked.bg.SpritePath);
        Assert.False(locked.num.SceneObject.ActiveSelf);
        Assert.Contains(Logs.Of(LogType.Log), l => l.EndsWith(" Was Down.", StringComparison.Ordinal));
        Assert.Contains(Logs.Of(LogType.Log), l => l.EndsWith(" Was Up.", StringComparison.Ordinal));

        // A full click, unlike the press above, could start a load. The load count and the absence
        // of the loading screen together show that it did not.
        Click(locked);
        Seconds(1);
        Assert.Equal(0, MainGameLoads);
        Assert.Null(Find("/Canvas/UISelect").Transform.Find("UILoading(Clone)"));
        // an open button is not changed by a press
        Host.PointerDown(Centre(Buttons[0]));
        Host.Step();
        Assert.Equal(LevelBtn.OpenFace, Buttons[0].bg!.SpritePath);
        // Released in the corner, away from the button, so the press does not end as a click that
        // opens level 1.
        Host.PointerUp(new(1, 1));
        Host.Step();
    }
}

public class StoredProgressTests() : StartWorld(Chapters(3, 10))
{
    [Fact]
    public void Progress_beyond_the_last_chapter_is_brought_back_and_stored()
    {
        // 305 names a chapter that does not exist here. It comes back as 210, the last level of
        // the last chapter: 2 * 100 + 10.
        Settings.SetString("vornLast", "305");
        Launch();
        // Checked straight after Launch, before the buttons have come: the correction must not
        // depend on the page being filled.
        Assert.Equal(2, Select.curChapter);
        Assert.Equal(210, Select.curLevel);
        Assert.Equal(210, Stored);
        Assert.Equal("Texture/LevelSelectNew/Chapter2", Select.imageChapter!.SpritePath);
        Assert.True(Select.btnLeft!.SceneObject.ActiveSelf);
        Assert.False(Select.btnRight!.SceneObject.ActiveSelf);
        UntilPageShown();
        Assert.Equal("1 2 3 4 5 6 7 8 9 10 - -", Page);
    }

    [Fact]
    public void The_wheel_and_the_page_keys_page_and_Enter_opens_the_level_under_the_pointer()
    {
        // With 205 stored, chapter 1 is wholly open and chapter 2 is open up to level 5, which
        // gives five numbers and five locks below.
        Settings.SetString("vornLast", "205");
        Launch();
        UntilPageShown();
        Assert.Equal(2, Select.curChapter);
        Host.Scripted.State.Scroll = 1; // wheel up: the chapter before
        Host.Step();
        UntilPageChanged();
        Assert.Equal(1, Select.curChapter);
        Assert.Equal("1 2 3 - - - - - - - - -", Page);
        Press(Key.PageDown);
        UntilPageChanged();
        Assert.Equal(2, Select.curChapter);
        Assert.Equal("1 2 3 4 5 L L L L L - -", Page);

        // Enter acts on the button under the pointer here, so the pointer has to be moved before
        // the key is pressed.
        Host.MovePointer(Centre(Buttons[5])); // locked: Enter does nothing
        Press(Key.Enter);
        Seconds(1);
        Assert.Equal(0, MainGameLoads);
        Host.MovePointer(Centre(Buttons[3]));
        // The second Enter comes while the first load is still pending and must not add another:
        // the count below stays at 1.
        Press(Key.Enter);
        Press(Key.Enter);
        Seconds(1);
        Assert.Equal(1, MainGameLoads);
        Assert.Equal("204", Flow.LevelCache);
    }

    [Fact]
    public void The_arrows_move_the_focus_over_the_buttons_and_to_the_page_arrow_and_Enter_opens()
    {
        Settings.SetString("vornLast", "205");
        Launch();
        UntilPageShown();
        // Only the reference is taken here; the ring becomes visible with the first arrow key.
        var focus = KeyFocus.Current!;
        Press(Key.Down); // the first key shows the ring on the newest open level
        Assert.True(focus.Visible);
        // Progress 205 makes index 4, level 5, the newest open level on this page.
        Assert.Same(Buttons[4].btn, focus.Focus?.Control);
        Press(Key.Left);
        Assert.Same(Buttons[3].btn, focus.Focus?.Control);
        // far enough left the ring reaches the arrow to the chapter before, and Enter turns the page
        for (int i = 0; i < 8 && !ReferenceEquals(focus.Focus?.Control, Select.btnLeft); i++) Press(Key.Left);
        // The loop above gives up after eight presses, so a ring that never reaches the arrow
        // fails here instead of hanging the test.
        Assert.Same(Select.btnLeft, focus.Focus?.Control);
        Press(Key.Enter);
        UntilPageChanged();
        Assert.Equal(1, Select.curChapter);
        // Tab goes through every button; Enter on an open level opens it
        for (int i = 0; i < 20 && (focus.Focus?.Control?.SceneObject.GetComponentInParent<LevelBtn>()?.LevelId ?? 0) != 103; i++) Press(Key.Tab);
        // The Tab loop is bounded as well; if it ended on another control, the level check below
        // would fail.
        Press(Key.Enter);
        Seconds(1);
        Assert.Equal(1, MainGameLoads);
        Assert.Equal("103", Flow.LevelCache);
    }
}

public class PagingTests() : StartWorld(Chapters(3, 2, 2))
{
    [Fact]
    public void Paging_from_chapter_3_back_to_1_and_clicking_level_2_loads_102_once()
    {
        // 302 is the last level of the last chapter, so the three chapters are open and no page
        // shows a lock.
        Settings.SetString("vornLast", "302");
        Launch();
        UntilPageShown();
        Assert.Equal(3, Select.curChapter);
        Assert.Equal("1 2 - - - - - - - - - -", Page);
        Click(Select.btnLeft!);
        // The page change has to be over before the next click, so that the two clicks count as
        // two separate steps back.
        UntilPageChanged();
        Click(Select.btnLeft!);
        UntilPageChanged();
        Assert.Equal(1, Select.curChapter);
        Assert.False(Select.btnLeft!.SceneObject.ActiveSelf);
        Assert.True(Select.btnRight!.Interactable);
        // One dot stands for each chapter, and only the dot of the current one, here the first,
        // has the lit sprite.
        Assert.Equal(["PageDotOn", "PageDot", "PageDot"], Select.pageDots!.Children.Select(d => d.SceneObject.GetComponent<Qixi.Engine.UI.Image>()!.Sprite!.Name));
        Assert.Equal("1 2 3 - - - - - - - - -", Page);

        var two = Buttons[1];
        Click(two);
        Click(two); // the loading screen is up: a second click reaches nothing
        Assert.NotNull(Find("/Canvas/UISelect").Transform.Find("UILoading(Clone)"));
        // The load is due half a second after the click: at 0.3 seconds it must not have happened,
        // at 0.8 it must.
        Seconds(0.3f);
        Assert.Equal(0, MainGameLoads); // half a second passes first
        Seconds(0.5f);
        Assert.Equal(1, MainGameLoads);
        Assert.Equal("102", Flow.LevelCache);
        // Another second passes so that a load queued by the second click would show up in the
        // count.
        Seconds(1);
        Assert.Equal(1, MainGameLoads);
        Assert.NotNull(GameManager.I);
    }

    [Fact]
    public void A_page_change_flips_the_buttons_out_and_in_and_stops_a_fill_still_running()
    {
        Settings.SetString("vornLast", "302");
        Launch();
        Seconds(1.5f); // the first page is still filling
        Assert.True(Select.IsFilling);
        // The argument true goes to the chapter before, here from 3 to 2. It is called directly,
        // while the fill is running.
        Select.ChangeChapterPage(true);
        UntilPageChanged();
        Assert.False(Select.IsFilling);
        // Chapters 2 and 3 both have two levels, so this text alone does not tell them apart; it
        // shows that the fill left no wrong slots.
        Assert.Equal("1 2 - - - - - - - - - -", Page);
        Assert.Equal(UISelect.PageSize, Buttons.Length);
        // Hidden slots are left out, since only a shown button has to end facing the player.
        Assert.All(Buttons.Where(b => b.SceneObject.ActiveSelf), b => Assert.Equal(0, b.Transform.LocalEulerAngles.Y, 3));

        // a shown button turns edge-on, then back with its new level
        var first = Buttons[0];
        Select.ChangeChapterPage(true);
        // Sampled shortly before the turning point, where the button is almost edge-on at 90
        // degrees; the range leaves room for the frame step.
        Seconds(0.98f);
        Assert.InRange(first.Transform.LocalEulerAngles.Y, 80, 90);
        UntilPageChanged();
        Assert.Equal("1 2 3 - - - - - - - - -", Page);
        Assert.Equal(0, first.Transform.LocalEulerAngles.Y, 3);
        Assert.Empty(Problems);
    }
}

public class SevenLevelChapterTests() : StartWorld(Chapters(7))
{
    [Fact]
    public void A_chapter_of_seven_levels_shows_seven_buttons()
    {
        // Progress stands on the last level, so the seven buttons are open and the other five
        // slots stay empty.
        Settings.SetString("vornLast", "107");
        Launch();
        UntilPageShown();
        Assert.Equal("1 2 3 4 5 6 7 - - - - -", Page);
        // With a single chapter the arrow is hidden altogether, not just made uninteractable as it
        // is before a locked chapter.
        Assert.False(Select.btnRight!.SceneObject.ActiveSelf);
    }
}

public class LongChapterTests() : StartWorld(Chapters(14))
{
    [Fact]
    public void A_chapter_of_more_than_twelve_levels_shows_its_first_twelve()
    {
        Settings.SetString("vornLast", "114");
        Launch();
        UntilPageShown();
        Assert.Equal("1 2 3 4 5 6 7 8 9 10 11 12", Page);
        // The page cuts off at twelve buttons only for display: the level list still holds all 14
        // ids.
        Assert.Equal(14, Flow.LevelList.Count);
    }
}

public class BadLevelFolderTests() : StartWorld(["0101", "0102", "notes", "01x3", "0101 copy", "0150", "0201"])
{
    [Fact]
    public void A_file_whose_name_is_no_level_id_is_skipped_with_its_name_and_a_missing_picture_leaves_an_empty_image()
    {
        // 150 is level 50 of chapter 1, so 101, 102 and 150 are open while 201 is not.
        Settings.SetString("vornLast", "150");
        Launch();
        UntilPageShown();
        foreach (var bad in new[] { "notes", "01x3", "0101 copy" })
            Assert.Contains(Logs.Of(LogType.Warning), w => w.Contains("Configs/LevelData/" + bad, StringComparison.Ordinal));
        // "0101 copy" must not be read as a second 101, and the good names around the bad ones
        // still come through in order.
        Assert.Equal([101, 102, 150, 201], Flow.LevelList);
        // Slots follow the order of the ids, not the level numbers: 150 takes the third slot and
        // shows 150 % 100 = 50.
        Assert.Equal("1 2 50 - - - - - - - - -", Page);
        // there is no number picture for 50: the image stays empty and the screen goes on
        var fifty = Buttons[2];
        Assert.True(fifty.num!.SceneObject.ActiveSelf);
        Assert.Null(fifty.num.Sprite);
        Assert.Empty(Problems);
        // A button without a picture still has to work as a button.
        Click(fifty);
        Seconds(1);
        Assert.Equal("150", Flow.LevelCache);
    }
}

public class ChapterTitleTests() : StartWorld(Chapters(1))
{
    [Theory]
    [InlineData(1, "Chapter1", null, null)]
    [InlineData(10, "Chapter10", null, null)]
    [InlineData(11, null, "Chapter10", "Chapter1")]
    [InlineData(12, null, "Chapter10", "Chapter2")]
    [InlineData(20, null, "Chapter20", "Chapter0")]
    public void Chapters_up_to_ten_take_one_title_image_and_those_above_two(int chapter, string? one, string? tens, string? units)
    {
        Launch();
        // The title is set directly, so chapters up to 20 can be tried although only one has
        // levels here.
        Select.SetImageChapter(chapter);
        Check(Select.imageChapter!, one);
        // Above ten the title is put together from a tens and a units picture: 12 gives Chapter10
        // and Chapter2, 20 gives Chapter20 and Chapter0.
        Check(Select.imageChapterTen!, tens);
        Check(Select.imageChapterOne!, units);

        // A null name means that the image has to be hidden; otherwise it has to be shown with
        // that picture loaded.
        static void Check(Qixi.Engine.UI.Image image, string? sprite)
        {
            Assert.Equal(sprite != null, image.SceneObject.ActiveSelf);
            if (sprite != null)
            {
                Assert.Equal("Texture/LevelSelectNew/" + sprite, image.SpritePath);
                Assert.NotNull(image.Sprite); // the picture ships
            }
        }
    }
}

public class QuickPagingTests() : StartWorld(Chapters(3, 1, 3))
{
    [Fact]
    public void A_slot_emptied_by_one_page_and_filled_by_the_next_while_it_flips_out_stays_shown()
    {
        // The middle chapter has one level between two of three, so slots 2 and 3 are emptied and
        // then needed again.
        Settings.SetString("vornLast", "303");
        Launch();
        UntilPageShown();
        Assert.Equal("1 2 3 - - - - - - - - -", Page);
        Select.ChangeChapterPage(true); // chapter 2: slots 2 and 3 flip out to hide
        Seconds(0.9f);
        Select.ChangeChapterPage(true); // chapter 1 fills them again before they are hidden
        UntilPageChanged();
        Assert.Equal(1, Select.curChapter);
        Assert.Equal("1 2 3 - - - - - - - - -", Page);
        // Being shown is not enough: a flip cut short by the second change could leave a button
        // turned at an angle.
        Assert.All(Buttons.Take(3), b => Assert.Equal(0, b.Transform.LocalEulerAngles.Y, 3));
    }
}
