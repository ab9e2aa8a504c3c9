/*
 * Plays through pausing, star rating, the won window and the closing scene on a headless host,
 * mostly with real key presses and clicks. ComfortTests drops blocks at chosen cells, steps the
 * host until something happens and then reads the HUD's parts and the stored settings. EndingTests
 * opens the won window of the last level directly with OpenResultWin and follows it to the start
 * scene. Stars pass from LevelStars into Settings under keys such as "Stars0101", so tests can
 * seed them there before a total is read.
 */
using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests;

/// <summary>Pause, stars and the won window's ✕, played through the pointer and the keys.</summary>
public class ComfortTests : HudWorld
{
    /// <summary>Drags block k with the pointer to a cell of the drag box (the hanging place's own units) and lets go.</summary>
    protected void DropAt(int k, float x, float y)
    {
        var target = Gm._hangBlockPlace!.TransformPoint(new Vector3(x, y, 0));
        DragDrop(Blocks[k], target.X, target.Y);
    }

    bool WonWindowOpen => Part("successUI").ActiveSelf;

    /// <summary>
    /// Cuts the texture folder off each sprite path, leaving "Star" or "StarEmpty" for Star1 to
    /// Star3 in order. An image without a sprite gives an empty path, on which the cut throws, so a
    /// missing star fails the test.
    /// </summary>
    string[] StarSprites(string row) =>
        Enumerable.Range(1, 3).Select(i => SpriteOf($"{row}/Star{i}")[UIMainGame.MainGameTextures.Length..]).ToArray();

    public enum PauseBy { SettingsGroup, PKey, MinimisedWindow }

    /// <summary>
    /// Escape and P are toggles, so for them the value of "on" is not used and calls must alternate
    /// between on and off. Only the window case sets the state outright, and it needs a step for
    /// the game to notice.
    /// </summary>
    void Pause(PauseBy how, bool on)
    {
        switch (how)
        {
            case PauseBy.SettingsGroup: Press(Key.Escape); break;
            case PauseBy.PKey: Press(Key.P); break;
            default: Host.Scripted.Paused = on; Host.Step(); break;
        }
    }

    [Theory]
    [InlineData(PauseBy.SettingsGroup)]
    [InlineData(PauseBy.PKey)]
    [InlineData(PauseBy.MinimisedWindow)]
    public void Pausing_holds_a_falling_block_and_game_time_and_a_press_takes_nothing_until_play_goes_on(PauseBy how)
    {
        Play(101);
        DropAt(1, 12, 3); // over nothing: it falls and keeps falling
        Host.Step(5);
        var falling = Blocks[1];
        Assert.Equal(BlockState.DYNAMIC_STAR, falling.State);

        Pause(how, true);
        Assert.True(GamePause.IsPaused);
        // Position and time are read after the pause has taken hold, so the 60 steps below must
        // change neither of them at all.
        var at = falling.Transform.Position;
        var time = Time.GameTime;
        Host.Step(60);
        Assert.Equal(at, falling.Transform.Position);
        Assert.Equal(time, Time.GameTime);
        // Only the P pause shows the paused sign; the settings group and a minimised window hold
        // the game without it.
        Assert.Equal(how == PauseBy.PKey, Part("pausedUI").ActiveSelf);
        // the field takes no press while paused
        Host.PointerDown(PressPoint(Blocks[0]));
        Host.Step(2);
        Host.PointerUp();
        Host.Step(2);
        Assert.Null(Block.interactBlock);
        Assert.Equal(BlockState.DRAG, Blocks[0].State);

        // Undoes the pause by the same means that set it, since each reason is held separately.
        Pause(how, false);
        Assert.False(GamePause.IsPaused);
        Host.Step(10);
        Assert.True(falling.Transform.Position.Y < at.Y - 0.05f, "the block did not fall on after the pause");
        Assert.True(Time.GameTime > time);
        Assert.False(Part("pausedUI").ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Two_reasons_to_pause_hold_the_game_until_both_are_gone_and_leaving_lets_the_next_scene_run()
    {
        Play(101);
        // P pauses, the first Escape adds the settings group as a second reason and the next one
        // takes it away. The P reason remains until P is pressed again.
        Press(Key.P);
        Press(Key.Escape);
        Press(Key.Escape);
        Assert.True(GamePause.IsPaused, "closing the settings group let go of the P pause");
        Press(Key.P);
        Assert.False(GamePause.IsPaused);

        Press(Key.Escape);
        Assert.Equal(0f, Time.TimeScale);
        Click("itemWrapper/funcGroup/ExitBtn");
        // The time scale is global and outlives the scene, so leaving has to set it back to 1 or
        // the start scene would be entered with time standing still.
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Host.StepUntil(() => SceneManager.ActiveScene.Name == WorkFlow.SceneStart, 300), "leaving a paused level never reached the start scene");
    }

    /// <summary>
    /// Each drop above the fewest costs one star and a hint costs one more, but the result never
    /// goes below 1. With fewest 1, two drops and a hint give 3 - 1 - 1 = 1. When the fewest is not
    /// known (null), drops cost nothing and only the hint counts. The int.MaxValue row holds the
    /// floor at the largest possible count.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false, 3)]
    [InlineData(0, 1, false, 3)]
    [InlineData(2, 1, false, 2)]
    [InlineData(1, 1, true, 2)]
    [InlineData(3, 1, false, 1)]
    [InlineData(2, 1, true, 1)]
    [InlineData(int.MaxValue, 1, true, 1)]
    [InlineData(4, null, false, 3)]
    [InlineData(4, null, true, 2)]
    public void Stars_are_three_for_the_fewest_drops_without_a_hint_and_one_less_for_each_drop_more_or_a_hint(int drops, int? fewest, bool hinted, int stars) =>
        Assert.Equal(stars, LevelStars.Rate(drops, fewest, hinted));

    [Fact]
    public void The_fewest_drops_are_the_stored_plans_length_and_the_best_stars_are_kept()
    {
        Assert.Equal(1, LevelStars.FewestDrops(101));
        // A stored plan is one text with its drops separated by semicolons, so the number of
        // pieces is the number of drops.
        Assert.Equal(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Solutions", "0305.txt")).Trim().Split(';').Length,
            LevelStars.FewestDrops(305));
        Assert.Null(LevelStars.FewestDrops(9999));

        Assert.Equal(0, LevelStars.Best(101));
        // Record returns the best so far, not the value passed in: 2, then 3, then still 3 after a
        // win with 1.
        Assert.Equal(2, LevelStars.Record(101, 2));
        Assert.Equal(3, LevelStars.Record(101, 3));
        Assert.Equal(3, LevelStars.Record(101, 1));
        Assert.Equal(3, Settings.GetInt("Stars0101"));
        Settings.SetInt("Stars0102", 77); // not a count of stars: read as never won
        Assert.Equal(0, LevelStars.Best(102));
        // Level 101 brings 3, while 102 with its unusable 77 and 103 with nothing stored bring 0.
        // The second number is three stars for each of the three levels.
        Assert.Equal((3, 9), LevelStars.Total([101, 102, 103]));
    }

    [Fact]
    public void A_win_in_the_stored_plans_drops_shows_three_stars_and_one_drop_more_shows_two_with_the_best_kept()
    {
        Play(101);
        DropAt(0, -2, 3);
        Assert.True(Host.StepUntil(() => WonWindowOpen, 1500), "the stored plan did not win");
        Assert.Equal(["Star", "Star", "Star"], StarSprites("successUI/Stars"));
        Assert.Equal(3, Hud.LastStars);
        Assert.Equal(3, LevelStars.Best(101));

        Press(Key.R);
        DropAt(1, 12, 3); // a drop that helps nothing
        // Gives the wasted block two seconds to fall clear before the winning drop.
        Host.Step(120);
        DropAt(0, -2, 3);
        Assert.True(Host.StepUntil(() => WonWindowOpen, 1500), "the stored plan after a wasted drop did not win");
        // The restart must also reset the drop count. Two drops against a fewest of 1 give two
        // stars; with the first run's drop still counted it would be three drops and one star.
        Assert.Equal(["Star", "Star", "StarEmpty"], StarSprites("successUI/Stars"));
        Assert.Equal(3, LevelStars.Best(101));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_won_windows_cross_leaves_the_two_on_the_bridge_and_N_R_and_Esc_still_work()
    {
        Play(101);
        Flow.LevelList = [101, 102, 103];
        DropAt(0, -2, 3);
        Assert.True(Host.StepUntil(() => WonWindowOpen, 1500));

        Click("successUI/Close");
        Assert.False(WonWindowOpen);
        Assert.True(Gm._niuLang!.ActiveInHierarchy, "the Cowherd is gone after the won window closed");
        Assert.True(Gm._zhiNv!.ActiveInHierarchy, "the Weaver Girl is gone after the won window closed");
        Press(Key.Escape);
        Assert.True(Part("itemWrapper/funcGroup").ActiveSelf);
        Press(Key.Escape);

        // N still goes on although the window is closed, because it depends on the level being won
        // and not on the window being open.
        Press(Key.N);
        Assert.Equal("102", Flow.LevelCache);
        Assert.False(WonWindowOpen);
        // on the next level N waits for its own win again
        Press(Key.N);
        Assert.Equal("102", Flow.LevelCache);

        Press(Key.R);
        Assert.False(Gm.IsWon);
        Assert.Empty(Errors);
    }
}

/// <summary>The closing scene after the last level.</summary>
public class EndingTests : HudWorld
{
    /// <summary>
    /// Gives null once the HUD is gone, so it can still be asked after the scene has changed.
    /// </summary>
    static SceneObject? Ending => UIMainGame.I?.ending.OrNull();

    [Fact]
    public void The_last_levels_won_window_leads_to_the_closing_scene_with_the_stars_collected_and_it_returns_to_the_selection()
    {
        Play(512);
        Assert.Equal(512, Flow.LevelList[^1]);
        // These two seeds make 5 stars. The win opened below may store stars for 512 as well, so
        // that value is read back and added to the expected tally.
        Settings.SetInt("Stars0101", 3);
        Settings.SetInt("Stars0305", 2);
        Hud.OpenResultWin(true);
        Assert.True(Part("successUI/Return").ActiveSelf);
        Assert.Equal("The end  (N)", Part("successUI/Return/Label").GetComponent<Text>()!.Value);

        Click("successUI/Return");
        Assert.NotNull(Ending);
        Assert.False(Part("successUI").ActiveSelf);
        Assert.False(Part("itemWrapper").ActiveSelf);
        Host.Step();
        var ending = Ending!.GetComponent<UIEnding>()!;
        var stored = LevelStars.Best(512);
        Assert.Equal((5 + stored, 3 * Flow.LevelList.Count), ending.Tally);
        Assert.Contains($"{5 + stored} of {3 * Flow.LevelList.Count} stars", ending.stars!.Value);
        // the HUD's keys rest under it; a key right after it opened does not cut it short
        Press(Key.R);
        Press(Key.Escape);
        Assert.False(ending.Done);
        Assert.False(Part("itemWrapper/funcGroup").ActiveSelf);

        // Turns seconds into host steps, with three seconds to spare beyond the scene's own
        // length.
        Assert.True(Host.StepUntil(() => SceneManager.ActiveScene.Name == WorkFlow.SceneStart, (int)((UIEnding.Duration + 3) / Time.FixedDeltaTime)),
            "the closing scene never went back to the selection");
        Assert.Empty(Errors);
    }

    [Fact]
    public void N_after_the_last_win_plays_the_closing_scene_and_a_key_ends_it_once_it_has_been_up_a_moment()
    {
        Play(512);
        Hud.OpenResultWin(true);
        Press(Key.N);
        Assert.NotNull(Ending);
        Assert.Equal("512", Flow.LevelCache);
        // Waits just past the time during which the closing scene ignores keys, so that Enter is
        // accepted.
        Host.Step((int)(UIEnding.MinSeconds / Time.FixedDeltaTime) + 2);
        Press(Key.Enter);
        // If the scene has already gone there is nothing left to ask, and that counts as done too.
        Assert.True(Ending?.GetComponent<UIEnding>()?.Done ?? true);
        Assert.True(Host.StepUntil(() => SceneManager.ActiveScene.Name == WorkFlow.SceneStart, 200));
    }
}
