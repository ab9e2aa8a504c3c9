/*
 * Covers placing an item with the mouse and then what happens once a level runs in test play. The
 * pointer test turns world and panel positions into screen points and drives presses, moves and
 * taps through the host, one step at a time. The blink tests write a small linked level, open it
 * through the work flow and sample sprite alpha at chosen game times. The remaining tests rebuild
 * the test scene, go back to the editor and start the development scene.
 */
using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Rendering;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests;

/// <summary>
/// Works through screen points only, so scrolling, clipping and hit testing take part in placing
/// the item.
/// </summary>
public class EditorPointerTests : EditorWorld
{
    [Fact]
    public void With_the_mouse_a_catalogue_click_and_a_drag_place_an_item_and_a_click_selects_it()
    {
        Open();
        Host.Step();
        // the scenery lies further down the catalogue: hidden until scrolled to
        var button = (RectTransform)Panel.previewListContent!.GetChild(Catalogue("zhangai_2x1"));
        // The first tap lands where the button would be, though it is scrolled out of view, and
        // must create no preview.
        var scroll = Panel.previewListContent.SceneObject.GetComponentInParent<ScrollRect>()!;
        Host.Tap(RectTransformUtility.LocalToScreenPoint(button, button.LocalRect.Center));
        Assert.Null(Mgr.currentPreviewItem);
        // The button's y is negative going down the list, so this scrolls it to about 60 units
        // below the top: at y -500 the amount is 440.
        scroll.ScrollBy(-button.AnchoredPosition.Y - 60);
        Host.Step();
        Host.Tap(RectTransformUtility.LocalToScreenPoint(button, button.LocalRect.Center));
        var preview = Mgr.currentPreviewItem!.GetComponent<CreateCustomObj>()!;
        Assert.Equal("zhangai_2x1", preview.itemData.itemName);
        Host.Step();

        var from = ScreenOf(preview.Transform.Position.X, preview.Transform.Position.Y);
        var to = ScreenOf(-4, 1);
        Host.PointerDown(from);
        Host.Step();
        // Six moves with a step after each make a gradual drag, and the last has a factor of 1,
        // which is exactly the target.
        for (int i = 1; i <= 6; i++)
        {
            Host.MovePointer(Vector2.Lerp(from, to, i / 6f));
            Host.Step();
        }
        Host.PointerUp(to);
        Host.Step();
        var placed = Assert.Single(Mgr.PlacedItems());
        Assert.Same(preview, placed);
        // Rounded to three decimals, because the position has been through screen coordinates and
        // back.
        Assert.Equal(new Vector2(-4, 1), new Vector2(MathF.Round(placed.Transform.Position.X, 3), MathF.Round(placed.Transform.Position.Y, 3)));
        Assert.NotSame(preview, Mgr.currentPreviewItem!.GetComponent<CreateCustomObj>());

        Host.Tap(to);
        Assert.Same(placed, Mgr.selectionObj);
        Assert.Equal("type=Normal", Shown()[4]);
        Assert.Empty(Errors);
    }
}

/// <summary>
/// Runs one small level in test play. Objects are looked up by platform name under objectsInGame,
/// so the names in the level text and in the lookups must match.
/// </summary>
public class CreatorTestBlinkTests : EditorWorld
{
    // the two platforms side by side: linked without a block
    const string Linked = """{"levelId":"0950","BGImage":"bg01","BGMusic":"","levelGameItemData":[""" +
        """{"isCtrlObj":false,"isDynamic":false,"itemName":"niulangtai","pos":{"x":-2,"y":-3},"angle":0,"mass":1,"type":0,"typeData":""},""" +
        """{"isCtrlObj":false,"isDynamic":false,"itemName":"zhinvtai","pos":{"x":2,"y":-3},"angle":0,"mass":1,"type":0,"typeData":""},""" +
        """{"isCtrlObj":true,"isDynamic":false,"itemName":"block1x1","pos":{"x":0,"y":0},"angle":0,"mass":1,"type":0,"typeData":""}]}""";

    /// <summary>
    /// Writes the level file before loading it, since the load by "950" reads 0950.txt. The warning
    /// check makes a missing resource fail here and not later as a puzzling colour mismatch.
    /// </summary>
    CreatorTest OpenTest()
    {
        File.WriteAllText(Path.Combine(LevelFolder, "0950.txt"), Linked);
        Flow.LoadLevel_GameTest("950");
        Host.Step();
        Assert.DoesNotContain(Logs.Of(LogType.Warning), w => w.Contains("not found"));
        Assert.True(GameManager.I!.isCreator);
        return SceneObject.Find("/CreatorTest")!.GetComponent<CreatorTest>()!;
    }

    static SpriteRenderer[] Pictures(string platform) =>
        GameManager.I!.objectsInGame!.Children.First(c => c.SceneObject.Name == platform).SceneObject.GetComponentsInChildren<SpriteRenderer>();

    /// <summary>
    /// The time is absolute game time, not a delay, so callers add their start time and must sample
    /// in rising order.
    /// </summary>
    float AlphaAt(double seconds)
    {
        Host.StepUntil(() => Time.GameTime >= seconds, 200);
        return Pictures("zhinvtai")[0].Color.A;
    }

    [Fact]
    public void A_found_link_blinks_its_chain_four_times_and_ends_white()
    {
        var test = OpenTest();
        // Clearing the log here makes the later count of four cover this blink alone.
        Logs.Lines.Clear();
        var start = Time.GameTime;
        GameManager.I!.CreatorTestLink();
        // the target platform is part of the chain and blinks with it
        Assert.All(Pictures("zhinvtai").Concat(Pictures("niulangtai")), s => Assert.Equal(CreatorTest.Highlight, s.Color));
        // The samples are 0.4 seconds apart and alternate 0.9, 1, 0.9, 1, which matches the four
        // logged colour changes: two highlights and two returns to white. The sample at 2.5
        // seconds shows that no further change follows.
        Assert.Equal(0.9f, AlphaAt(start + 0.2), 3);
        Assert.Equal(1f, AlphaAt(start + 0.6), 3);
        Assert.Equal(0.9f, AlphaAt(start + 1.0), 3);
        Assert.Equal(1f, AlphaAt(start + 1.4), 3);
        Assert.Equal(1f, AlphaAt(start + 2.5), 3);
        Assert.Equal(0, test.Counter);
        Assert.Equal(4, Logs.Of(LogType.Log).Count(l => l.StartsWith("SetOverLapColor:")));
        Assert.Contains("SetOverLapColor:RGBA(1.000, 1.000, 1.000, 0.900)", Logs.Of(LogType.Log));
    }

    /// <summary>
    /// The first link starts a blink. Moving a platform to x 10 breaks the chain, and the second
    /// link call then fails. Alpha still 0.9 at three seconds and the counter still 2 show that the
    /// blink was halted mid-way, neither finished nor reset.
    /// </summary>
    [Fact]
    public void A_failed_test_stops_the_blink_where_it_is()
    {
        var test = OpenTest();
        var gm = GameManager.I!;
        var start = Time.GameTime;
        gm.CreatorTestLink();
        Assert.Equal(0.9f, AlphaAt(start + 0.9), 3); // third step: highlighted, counter 2
        var zn = gm.objectsInGame!.Children.First(c => c.SceneObject.Name == "zhinvtai");
        zn.Position = new Vector3(10, -3, zn.Position.Z);
        Host.Step(2);
        gm.CreatorTestLink();
        Assert.Equal(0.9f, AlphaAt(start + 3), 3);
        Assert.Equal(2, test.Counter);
    }

    [Fact]
    public void Reset_rebuilds_and_back_returns_to_the_editor_with_the_level()
    {
        var test = OpenTest();
        var gm = GameManager.I!;
        gm.Reset_GameItemTestScene();
        Host.Step();
        // The two platforms are children of objectsInGame and the block is counted in allBlocks. A
        // reset that added without clearing would give 4 and 2.
        Assert.Equal(2, gm.objectsInGame!.ChildCount);
        Assert.Single(gm.allBlocks);
        test.backToCreator();
        Host.Step();
        Assert.Equal(WorkFlow.SceneCreator, SceneManager.ActiveScene.Name);
        // Three items again: both platforms and the block, which the editor keeps in one list.
        Assert.Equal(3, Mgr.PlacedItems().Count);
        Assert.Equal("0950", Panel.textLevelID!.Text);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_development_scene_plays_a_shipped_level_and_its_default_level_is_not_shipped()
    {
        // A bare instance shows the default id, which has no level resource. The loaded scene has
        // to set its own id, 101, for blocks to appear.
        Assert.Equal("100101", new GameItemTestScene().readyLoadLevelId);
        Assert.Null(Resources.Load<TextAsset>("Configs/LevelData/100101"));
        SceneManager.LoadScene("GameItemTest");
        Host.Step();
        Assert.Equal("101", GameItemTestScene.I!.readyLoadLevelId);
        Assert.NotEmpty(GameManager.I!.allBlocks);
        Assert.Empty(Errors);
    }
}
