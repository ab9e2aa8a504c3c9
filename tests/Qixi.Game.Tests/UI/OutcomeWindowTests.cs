/*
 * Plays level 101 to a real win and a real loss and checks when, and how often, the outcome window
 * opens. Each test puts a ShowCounter on the window before it drops a block, sets isCheckSleep as
 * a release would, and steps the host until the counter rises. It then steps on to show that the
 * window does not open a second time.
 */
using Qixi.Engine;

namespace Qixi.Game.Tests;

/// <summary>Counts how often its object was shown.</summary>
public sealed class ShowCounter : Component
{
    public int Shown;
    /// <summary>
    /// Game time of the first showing in seconds, or -1 while there has been none.
    /// </summary>
    public double FirstShownAt = -1;

    protected override void OnEnable()
    {
        // The old count is compared before it goes up, so later showings leave the first time
        // untouched.
        if (Shown++ == 0) FirstShownAt = Time.GameTime;
    }
}

/// <summary>The outcome logic and the HUD together: a real link or a real loss on a shipped level.</summary>
public class OutcomeWindowTests : HudWorld
{
    [Fact]
    public void A_won_level_raises_the_progress_then_opens_the_won_window_once_after_the_reunion_with_one_line()
    {
        Play(101);
        var won = Part("successUI").AddComponent<ShowCounter>();
        double linkedAt = -1;
        int progressWhenShown = 0;
        Gm.LinkTested += linked => { if (linked) linkedAt = Time.GameTime; };
        // Progress is read at the moment the window is asked for, which proves it was raised
        // before and not after.
        Gm.ResultWinRequested += w => { if (w) progressWhenShown = Flow.lastLevel; };

        Drop(Blocks[0], -1, 3);
        Gm.isCheckSleep = true; // a release asks for the rest check
        Assert.True(Host.StepUntil(() => won.Shown > 0, 1500), "the won window never opened");
        Assert.True(linkedAt >= 0);
        Assert.True(won.FirstShownAt - linkedAt > 2.2, $"the window opened {won.FirstShownAt - linkedAt} s after the link: over the reunion");
        Assert.Equal(102, progressWhenShown);
        Assert.Single(Hud.nearestTextIDs);
        Assert.Equal(ConfigTableLoveWords.Instance.GetText(Hud.nearestTextIDs[0]), Hud.LoveLine!.Value);
        Assert.True(Part("successUI/nextLevel").ActiveSelf);

        Host.Step(300);
        Assert.Equal(1, won.Shown);
        // A second opening would have drawn another line and left two ids here.
        Assert.Single(Hud.nearestTextIDs);
        Assert.False(Part("failUI").ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_level_that_never_links_opens_the_lost_window_once_the_last_block_rests_and_not_before()
    {
        Play(101);
        var lost = Part("failUI").AddComponent<ShowCounter>();
        Drop(Blocks[0], -8, 3);
        Gm.isCheckSleep = true;
        // The second block still hangs, so even a long wait must not count as a loss.
        Host.Step(400);
        Assert.Equal(0, lost.Shown);

        Drop(Blocks[1], 8, 3);
        Gm.isCheckSleep = true;
        Assert.True(Host.StepUntil(() => lost.Shown > 0, 1500), "the lost window never opened");
        Host.Step(100);
        Assert.Equal(1, lost.Shown);
        Assert.False(Part("successUI").ActiveSelf);
        Assert.Empty(Errors);
    }
}
