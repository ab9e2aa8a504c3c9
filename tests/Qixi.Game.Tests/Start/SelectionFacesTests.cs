using Qixi.Engine;
using System.Globalization;

namespace Qixi.Game.Tests;

/// <summary>Paging by the arrows' clicks, the chapter title following the page, and what each button shows.</summary>
public class SelectionFacesTests() : StartWorld(Chapters(3, 4, 2))
{
    /// <summary>Every shown button: an open one its face and its number, a locked one the lock and no number.</summary>
    static void FacesMatch()
    {
        foreach (var b in Buttons.Where(b => b.SceneObject.ActiveSelf))
        {
            if (b.IsOpen)
            {
                Assert.Equal(LevelBtn.OpenFace, b.bg!.SpritePath);
                Assert.True(b.num!.SceneObject.ActiveSelf);
                Assert.Equal(LevelBtn.Faces + "Level" + (b.LevelId % 100).ToString(CultureInfo.InvariantCulture), b.num.SpritePath);
                Assert.NotNull(b.num.Sprite);
            }
            else
            {
                Assert.Equal(LevelBtn.LockedFace, b.bg!.SpritePath);
                Assert.False(b.num!.SceneObject.ActiveSelf);
            }
        }
    }

    static string Title => Select.imageChapter!.SpritePath;

    [Fact]
    public void Both_arrows_page_by_a_click_the_title_follows_and_open_buttons_show_their_face_and_number()
    {
        Settings.SetString("vornLast", "202");
        Launch();
        UntilPageShown();
        Assert.Equal((2, "Texture/LevelSelectNew/Chapter2"), (Select.curChapter, Title));
        Assert.Equal("1 2 L L - - - - - - - -", Page);
        FacesMatch();

        Click(Select.btnLeft!); // the locked slots of chapter 2 open for chapter 1
        UntilPageChanged();
        Assert.Equal((1, "Texture/LevelSelectNew/Chapter1"), (Select.curChapter, Title));
        Assert.Equal("1 2 3 - - - - - - - - -", Page);
        FacesMatch();

        Click(Select.btnRight!);
        UntilPageChanged();
        Assert.Equal((2, "Texture/LevelSelectNew/Chapter2"), (Select.curChapter, Title));
        Assert.Equal("1 2 L L - - - - - - - -", Page);
        FacesMatch();
        // chapter 3 holds no open level yet: its arrow shows but does not page
        Assert.True(Select.btnRight!.SceneObject.ActiveSelf);
        Click(Select.btnRight);
        UntilPageChanged();
        Assert.Equal(2, Select.curChapter);
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_page_change_during_the_first_fill_shows_only_the_new_chapter_in_the_slots_still_to_come()
    {
        Settings.SetString("vornLast", "204");
        Launch();
        Seconds(1.5f); // the first page, chapter 2, is still filling
        Assert.True(Select.IsFilling);
        var made = Buttons.Length;
        Click(Select.btnLeft!);
        for (int i = 0; i < 600 && (Select.IsFilling || Buttons.Any(b => b.IsFlipping)); i++)
        {
            Host.Step();
            // a slot made after the change never shows a level of the chapter left behind
            Assert.DoesNotContain(Buttons.Skip(made), b => b.SceneObject.ActiveSelf && b.LevelId / 100 == 2);
        }
        Assert.Equal(UISelect.PageSize, Buttons.Length);
        Assert.Equal("1 2 3 - - - - - - - - -", Page);
        Assert.Equal("Texture/LevelSelectNew/Chapter1", Title);
        FacesMatch();
    }
}
