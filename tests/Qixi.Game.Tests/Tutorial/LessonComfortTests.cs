/*
 * Checks where a lesson's parts sit on the screen and when an open lesson goes away. The
 * constructor gives the play world a TutorialMgr and a fixed level list, so playing a level opens
 * its lesson. The on-screen test then compares the panel's parts with the item rectangles from
 * LessonLayout, in screen pixels. The placement test calls LessonLayout.Choose on bare rectangles
 * without playing a level, and the last test wins a level under an open lesson.
 */
using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests.Tutorial;

/// <summary>Lessons that keep out of the way: off the items they explain, and gone when the level is won.</summary>
public sealed class LessonComfortTests : PlayWorld
{
    public LessonComfortTests()
    {
        // The table is static and keeps what an earlier run loaded, so it is cleared before the
        // lesson manager can use it.
        ConfigTableController<ConfigTableTutorial>.Clear();
        Flow.SceneObject.AddComponent<TutorialMgr>();
        Flow.LevelList = [101, 102, 202, 301, 401, 501];
    }

    static SceneObject Panel(string id) => SceneObject.Find("/Canvas/UITutorial(Clone)/" + id)!;

    /// <summary>
    /// Takes two opposite corners of the local rectangle to screen points and spans them, so the
    /// result can be compared with item rectangles and Screen.Width and Screen.Height.
    /// </summary>
    static RectangleF ScreenRect(SceneObject o)
    {
        var rt = (RectTransform)o.Transform;
        var r = rt.LocalRect;
        return LessonLayout.Span(RectTransformUtility.LocalToScreenPoint(rt, new Vector2(r.X, r.Y)), RectTransformUtility.LocalToScreenPoint(rt, new Vector2(r.XMax, r.YMax)));
    }

    [Theory]
    [InlineData(202)]
    [InlineData(301)]
    [InlineData(401)]
    [InlineData(501)]
    public void A_lessons_scroll_and_close_button_stay_on_screen_and_off_the_items_it_explains(int level)
    {
        Play(level);
        Host.Step(2);
        var id = DataUtil.FileNameOf(level);
        var panel = Panel(id);
        Assert.True(panel.ActiveInHierarchy);
        var items = LessonLayout.ItemRects(Gm, LessonLayout.ItemsOf(id));
        // Assert.All passes on an empty list, so without this line a lesson with no items found
        // would pass the overlap check.
        Assert.NotEmpty(items);
        foreach (var part in new[] { "Scroll", "Content1", "Close" })
        {
            var r = ScreenRect(panel.Transform.Find(part)!.SceneObject);
            Assert.All(items, item => Assert.Equal(0f, LessonLayout.Overlap(r, item)));
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= Screen.Width && r.YMax <= Screen.Height, $"{part} of lesson {id} leaves the screen: {r}");
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void Of_the_places_the_first_that_clears_the_items_wins_then_the_one_that_hides_least_of_the_figures()
    {
        var panel = new RectangleF(500, 400, 300, 200); // one pixel per canvas unit
        Assert.Equal(LessonLayout.Places[0], LessonLayout.Choose(panel, 1, []));
        // This item covers x 550 to 600 and y 450 to 500, inside the panel's 500 to 800 by 400 to
        // 600.
        var under = new RectangleF(550, 450, 50, 50);
        var place = LessonLayout.Choose(panel, 1, [under]);
        Assert.NotEqual(LessonLayout.Places[0], place);
        // Y is subtracted because a place counts upwards while screen Y grows downwards.
        Assert.Equal(0f, LessonLayout.Overlap(panel with { X = panel.X + place.X, Y = panel.Y - place.Y }, under));
        // with the left and right places taken by figures, a lower or higher one is chosen over covering them
        var figures = new[] { new RectangleF(-200, 300, 200, 400), new RectangleF(1100, 300, 200, 400) };
        var aside = LessonLayout.Choose(panel, 1, [under], figures);
        Assert.Equal(0f, figures.Sum(f => LessonLayout.Overlap(panel with { X = panel.X + aside.X, Y = panel.Y - aside.Y }, f)));
    }

    [Fact]
    public void A_lesson_still_open_when_the_level_is_won_closes_before_the_reunion_and_counts_as_seen()
    {
        Play(101);
        Host.Step(2);
        Assert.True(Panel("0101").ActiveInHierarchy);
        Touch(Blocks[0]);
        var cell = Gm._hangBlockPlace!.TransformPoint(new Vector3(-2, 3, 0));
        MoveHeldTo(cell.X, cell.Y);
        Release();
        Assert.True(Host.StepUntil(() => Gm.IsWon, 600), "the stored plan did not win under the lesson");
        Host.Step();
        Assert.False(Panel("0101").ActiveInHierarchy, "the lesson stayed up through the reunion");
        // The won window must still be closed here, which proves that the lesson went first and
        // not together with it.
        Assert.False(UIMainGame.I!.successUI!.ActiveSelf);
        Assert.Equal(1, Settings.GetInt("Tutorial0101"));
        Assert.Empty(Errors);
    }
}
