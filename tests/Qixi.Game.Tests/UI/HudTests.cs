/*
 * Tests the play scene's HUD: progress display, result windows, restart, next level, music switch,
 * settings group, leaving and load errors. Most tests load a level with Play, then act through
 * clicks, keys or direct calls on Hud, and read the outcome from the HUD's parts, Flow.LevelCache
 * and Gm.allBlocks. Flow.LevelCache decides which level is shown or built next, so some tests
 * change it by hand before calling Hud. Result windows are often opened with OpenResultWin, which
 * spares playing the level to its end.
 */
using Qixi.Engine;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests;

public class HudTests : HudWorld
{
    /// <summary>
    /// The last two digits of the id are the level and the digits before them the chapter. So
    /// "1012" is chapter 10, level 12, and "203" is chapter 2, level 3, without the leading zero.
    /// </summary>
    [Theory]
    [InlineData("101", "Texture/progress/chapter1", "Texture/progress/1")]
    [InlineData("1012", "Texture/progress/chapter10", "Texture/progress/12")]
    [InlineData("203", "Texture/progress/chapter2", "Texture/progress/3")]
    public void Progress_shows_the_chapter_and_the_level_number_of_the_current_level(string id, string chapter, string level)
    {
        Play(101);
        // Only the id changes here and no level is loaded, which shows that ShowProgress reads
        // LevelCache and not the built scene.
        Flow.LevelCache = id;
        Hud.ShowProgress();
        Assert.Equal(chapter, SpriteOf("itemWrapper/progress/Chapter"));
        Assert.Equal(level, SpriteOf("itemWrapper/progress/Level"));
    }

    [Fact]
    public void The_HUD_is_placed_under_the_canvas_when_the_play_scene_loads()
    {
        Play(101);
        Assert.Same(Gm.Canvas, Hud.Transform.Parent);
        Assert.Equal("Texture/progress/chapter1", SpriteOf("itemWrapper/progress/Chapter"));
        Assert.False(Part("successUI").ActiveSelf);
        Assert.False(Part("failUI").ActiveSelf);
        Assert.False(Part("itemWrapper/funcGroup").ActiveSelf);
        Assert.False(Part("loadErrorUI").ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_missing_sprite_leaves_the_image_empty()
    {
        Play(101);
        // By the same split this asks for chapter 99, for which there is no picture. The image
        // must end up with no sprite instead of keeping chapter 1's.
        Flow.LevelCache = "9999";
        Hud.ShowProgress();
        Assert.Equal("", SpriteOf("itemWrapper/progress/Chapter"));
        Assert.Null(Part("itemWrapper/progress/Chapter").GetComponent<Image>()!.Sprite);
        // A step with the empty image in place shows that the running scene copes with it as well.
        Host.Step();
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_lost_test_with_blocks_left_opens_nothing_and_once_every_block_is_down_the_lost_window_opens()
    {
        Play(101);
        var blocks = Blocks;
        // With a single block the drop below would already be the last one, and the refusal could
        // not be tested.
        Assert.True(blocks.Length >= 2);
        Drop(blocks[0], blocks[0].Transform.Position.X, blocks[0].Transform.Position.Y);
        // A loss is refused while a block is still waiting to be dropped, because the player can
        // go on. The same call after DropAll opens the window.
        Hud.OpenResultWin(false);
        Assert.False(Part("failUI").ActiveSelf);
        Assert.False(Part("successUI").ActiveSelf);

        DropAll();
        Assert.True(Gm.isLastBlock());
        Hud.OpenResultWin(false);
        Assert.True(Part("failUI").ActiveSelf);
        Assert.False(Part("successUI").ActiveSelf);
        // its first button closes it
        Click("failUI/Close");
        Assert.False(Part("failUI").ActiveSelf);
    }

    [Fact]
    public void At_the_last_level_the_won_window_offers_the_end_and_next_level_does_nothing()
    {
        Play(103);
        Flow.LevelList = [101, 102, 103];
        // A copy is needed: the list itself would be compared with itself below and would pass
        // even if the level had been rebuilt.
        var before = Gm.allBlocks.ToArray();
        Hud.OpenResultWin(true);
        Assert.True(Part("successUI").ActiveSelf);
        Assert.True(Part("successUI/Return").ActiveSelf);
        Assert.False(Part("successUI/nextLevel").ActiveSelf);

        // With no level after 103 the call must change nothing: same id, same living blocks, and
        // the won window still open.
        Hud.loadNextLevel();
        Assert.Equal("103", Flow.LevelCache);
        Assert.Equal(before, Gm.allBlocks);
        Assert.All(before, b => Assert.True(b.IsAlive()));
        Assert.True(Part("successUI").ActiveSelf);
        // N there plays the ending instead
        Press(Key.N);
        Assert.Equal("103", Flow.LevelCache);
        Assert.True(Hud.ending.IsAlive());
    }

    [Fact]
    public void Next_level_rebuilds_the_scene_in_place_with_the_next_id_and_its_progress()
    {
        Play(101);
        Flow.LevelList = [101, 102, 103];
        var scene = SceneManager.ActiveScene;
        var hud = Hud;
        // Copied before the rebuild, so that the old blocks can be checked for destruction once
        // the list holds new ones.
        var old = Gm.allBlocks.ToArray();
        Hud.OpenResultWin(true);
        Assert.True(Part("successUI/nextLevel").ActiveSelf);
        Assert.False(Part("successUI/Return").ActiveSelf);

        Click("successUI/nextLevel");
        Assert.Equal("102", Flow.LevelCache);
        // The next level is built inside the same scene and under the same HUD object; only the
        // level's contents are replaced.
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.Same(hud, UIMainGame.I);
        Assert.False(Part("successUI").ActiveSelf);
        Assert.All(old, b => Assert.False(b.IsAlive()));
        // Only items marked isCtrlObj become blocks the player can drop, so the level data gives
        // the expected count.
        Assert.Equal(DataUtil.LoadLevelDataOnMainGame(102)!.levelGameItemData.Count(i => i.isCtrlObj), Gm.allBlocks.Count);
        Assert.Equal("Texture/progress/2", SpriteOf("itemWrapper/progress/Level"));
        Assert.True(Music.IsPlaying);

        // the N key goes on after a win, and only then
        Press(Key.N);
        // The rebuild cleared the win, so N does nothing until 102 is won too.
        Assert.Equal("102", Flow.LevelCache);
        Hud.OpenResultWin(true);
        Press(Key.N);
        Assert.Equal("103", Flow.LevelCache);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Restart_closes_the_windows_and_builds_the_level_again()
    {
        Play(101);
        // Dropping everything first makes the restart visible: afterwards isLastBlock is false
        // again and each block is back in the DRAG state.
        DropAll();
        Hud.OpenResultWin(true);
        var old = Gm.allBlocks.ToArray();
        Click("successUI/Restart");
        Assert.False(Part("successUI").ActiveSelf);
        Assert.All(old, b => Assert.False(b.IsAlive()));
        Assert.False(Gm.isLastBlock());
        Assert.All(Blocks, b => Assert.Equal(BlockState.DRAG, b.State));

        // the lost window's own restart, and the R key from anywhere
        DropAll();
        Hud.OpenResultWin(false);
        Click("failUI/Restart");
        Assert.False(Part("failUI").ActiveSelf);
        Assert.False(Gm.isLastBlock());
        DropAll();
        Hud.OpenResultWin(false);
        // Taken again because the restarts above have already replaced the blocks first stored
        // here.
        old = Gm.allBlocks.ToArray();
        Press(Key.R);
        Assert.False(Part("failUI").ActiveSelf);
        Assert.All(old, b => Assert.False(b.IsAlive()));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_music_switch_is_stored_in_playMusic_and_two_toggles_restore_it()
    {
        Play(101);
        // The default of -1 tells a stored value from a missing one, so this also proves that
        // entering the scene writes the setting.
        Assert.Equal(1, Settings.GetInt("playMusic", -1));
        Assert.Equal(1, Music.Volume);
        Assert.Equal("Texture/MainGame/ActiveSound", SpriteOf("itemWrapper/soundBtn"));

        Click("itemWrapper/soundBtn");
        Assert.Equal(0, Settings.GetInt("playMusic", -1));
        Assert.Equal(0, Music.Volume);
        Assert.Equal("Texture/MainGame/unActiveSound", SpriteOf("itemWrapper/soundBtn"));
        Assert.False(Flow.isMusicKeyOpen());

        Click("itemWrapper/soundBtn");
        Assert.Equal(1, Settings.GetInt("playMusic", -1));
        Assert.Equal(1, Music.Volume);
        Assert.Equal("Texture/MainGame/ActiveSound", SpriteOf("itemWrapper/soundBtn"));
    }

    [Fact]
    public void A_stored_music_off_holds_in_the_next_play_scene()
    {
        // Stored before the scene loads, because the scene takes its volume and button picture
        // from the setting as it starts.
        Settings.SetInt("playMusic", 0);
        Play(101);
        Assert.Equal(0, Music.Volume);
        Assert.Equal(0, Settings.GetInt("playMusic", -1));
        Assert.Equal("Texture/MainGame/unActiveSound", SpriteOf("itemWrapper/soundBtn"));
        // The toggle must start from the stored "off"; if it assumed "on", the volume would stay
        // at 0.
        Hud.ToggleMusic();
        Assert.Equal(1, Music.Volume);
    }

    [Fact]
    public void The_settings_group_folds_out_and_back_by_its_button_and_by_Escape()
    {
        Play(101);
        Click("itemWrapper/funcBtn");
        Assert.True(Hud.isGroupActive);
        Assert.True(Part("itemWrapper/funcGroup").ActiveSelf);
        Assert.Equal("Texture/MainGame/Active_Group", SpriteOf("itemWrapper/funcBtn"));
        Click("itemWrapper/funcBtn");
        Assert.False(Hud.isGroupActive);
        Assert.False(Part("itemWrapper/funcGroup").ActiveSelf);
        Assert.Equal("Texture/MainGame/unActive_Group", SpriteOf("itemWrapper/funcBtn"));

        Press(Key.Escape);
        Assert.True(Part("itemWrapper/funcGroup").ActiveSelf);
        Press(Key.Escape);
        Assert.False(Part("itemWrapper/funcGroup").ActiveSelf);
    }

    [Fact]
    public void Leave_shows_the_loading_screen_and_returns_to_the_start_scene()
    {
        Play(101);
        Click("itemWrapper/funcBtn");
        Click("itemWrapper/funcGroup/ExitBtn");
        Assert.True(Host.StepUntil(() => SceneManager.ActiveScene.Name == "Start", 10));
        // The static reference must be dropped with the scene, or later code would reach a HUD
        // that no longer exists.
        Assert.Null(UIMainGame.I);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Leave_pressed_twice_loads_the_start_scene_once()
    {
        Play(101);
        Hud.Exit();
        // Called again with no step between, so the first load is still pending. One loading
        // screen under the canvas shows that the second call was ignored.
        Hud.Exit();
        Assert.Single(Gm.Canvas!.Children, c => c.SceneObject.Name.StartsWith("UILoading"));
        Assert.True(Host.StepUntil(() => SceneManager.ActiveScene.Name == "Start", 10));
    }

    [Fact]
    public void Keys_and_clicks_in_any_order_never_stop_the_game()
    {
        Play(101);
        Flow.LevelList = [101, 102];
        var keys = new[] { Key.Escape, Key.R, Key.N, Key.Escape, Key.N, Key.R };
        // The fixed seed makes each run play the same 60 actions, so a failure can be repeated.
        // Adding an action, key or button changes the whole sequence.
        var rng = new Random(3);
        // The leave button is not among these, since the last assertion needs the HUD to be there
        // still.
        string[] buttons = ["itemWrapper/soundBtn", "itemWrapper/funcBtn", "successUI/Close", "failUI/Close"];
        for (int i = 0; i < 60; i++)
        {
            switch (rng.Next(4))
            {
                case 0: Press(keys[rng.Next(keys.Length)]); break;
                case 1: Click(buttons[rng.Next(buttons.Length)]); break;
                // Opens either result at random, whatever the state of the level, so windows also
                // come up in orders that normal play would not give.
                case 2: Hud.OpenResultWin(rng.Next(2) == 0); break;
                default: Host.Tap(new System.Numerics.Vector2(rng.Next(1280), rng.Next(720))); break;
            }
        }
        Host.Step(10);
        Assert.Empty(Errors);
        Assert.NotNull(UIMainGame.I);
    }

    [Fact]
    public void A_level_that_failed_to_build_shows_its_reason_and_a_way_back_to_the_start()
    {
        Play(101);
        Flow.LevelCache = "909";
        // Reset builds the level named in LevelCache. There is none for 909, so the build fails
        // and leaves its reason in Gm.LoadError for the panel.
        Hud.Reset();
        Assert.NotNull(Gm.LoadError);
        var panel = Part("loadErrorUI");
        Assert.True(panel.ActiveSelf);
        Assert.Equal(Gm.LoadError, Part("loadErrorUI/Reason").GetComponent<Text>()!.Value);
        Assert.Contains("909", Gm.LoadError);

        Click("loadErrorUI/Back");
        Assert.True(Host.StepUntil(() => SceneManager.ActiveScene.Name == "Start", 10));
    }

    [Fact]
    public void A_play_scene_entered_with_a_level_that_cannot_be_read_shows_the_reason_at_once()
    {
        // Enters the scene directly with an unreadable id, so the failure comes on the first build
        // and not on a rebuild as with Reset. The step lets the scene load.
        Flow.LoadLevel_MainGame("4242");
        Host.Step();
        Assert.True(Part("loadErrorUI").ActiveSelf);
        Assert.Contains("4242", Part("loadErrorUI/Reason").GetComponent<Text>()!.Value);
        Host.Step(5);
    }

    [Fact]
    public void FillRightZero_pads_on_the_left_and_leaves_long_texts_alone()
    {
        Play(101);
        // Despite its name the method adds zeros at the front until the width is reached: "7" at
        // width 4 gives "0007". An empty text becomes all zeros, and a text already as long or
        // longer is returned whole, never cut.
        Assert.Equal("0101", Hud.FillRightZero("101", 4));
        Assert.Equal("0007", Hud.FillRightZero("7", 4));
        Assert.Equal("12345", Hud.FillRightZero("12345", 4));
        Assert.Equal("1012", Hud.FillRightZero("1012", 4));
        Assert.Equal("00", Hud.FillRightZero("", 2));
    }
}
