using System.Numerics;
using Qixi.Engine;

namespace Qixi.Game.Tests;

/// <summary>After a win the two fly to the middle, hug, and the won window opens after the hug.</summary>
public class ReunionTests : PlayWorld
{
    readonly List<(double t, bool won)> _windows = new();
    double _success = double.NaN;
    int _progressAtWindow;

    void Watch()
    {
        Gm.isCreator = false;
        Gm.LinkTested += linked => { if (linked) _success = Time.GameTime; };
        Gm.ResultWinRequested += won =>
        {
            _windows.Add((Time.GameTime, won));
            _progressAtWindow = Flow.lastLevel;
        };
    }

    static Vector3 P(SceneObject? o) => o!.Transform.Position;

    static void OnLine(Vector3 p, Vector3 start, Vector2 end) =>
        Assert.Equal(0f, (p.Y - start.Y) * (end.X - start.X) - (end.Y - start.Y) * (p.X - start.X), 3);

    [Fact]
    public void Winning_level_101_raises_the_progress_then_flies_both_to_the_middle_and_opens_the_window_after_the_hug()
    {
        Play(101);
        Watch();
        var nl0 = P(Gm._niuLang);
        var zn0 = P(Gm._zhiNv);
        Assert.Equal(-2.5f, nl0.X, 3);
        DragDrop(Blocks[0], -1, 3);
        Assert.True(Host.StepUntil(() => !double.IsNaN(_success), 600));
        Assert.Equal(102, Flow.lastLevel); // raised at the moment of the win, the next level of the list

        var nl = new List<Vector3>();
        var zn = new List<Vector3>();
        while (double.IsNaN(Gm.HugStartedAt))
        {
            nl.Add(P(Gm._niuLang));
            zn.Add(P(Gm._zhiNv));
            Host.Step();
        }
        Assert.True(nl.Count > 10);
        // straight towards (−1.5, 0) and (1.5, 0), slowing down, ending at the line x = ±1.5
        for (int i = 1; i < nl.Count; i++)
        {
            OnLine(nl[i], nl0, new Vector2(-1.5f, 0));
            OnLine(zn[i], zn0, new Vector2(1.5f, 0));
            Assert.True(nl[i].X >= nl[i - 1].X && zn[i].X <= zn[i - 1].X);
            if (i > 1 && nl[i - 1].X < -1.5f) Assert.True(nl[i].X - nl[i - 1].X <= nl[i - 1].X - nl[i - 2].X + 1e-5f, "not slowing down");
        }
        var end = nl.FindIndex(p => p.X >= -1.5f);
        Assert.True(end > 0);
        Assert.All(nl.Skip(end), p => Assert.Equal(nl[end], p)); // it waits there for the hug
        // the hug stands at ∓0.6 at the heights where the flights ended
        Assert.Equal(-0.6f, P(Gm._niuLang).X, 4);
        Assert.Equal(nl[^1].Y, P(Gm._niuLang).Y, 4);
        Assert.Equal(0.6f, P(Gm._zhiNv).X, 4);
        Assert.Equal(zn[^1].Y, P(Gm._zhiNv).Y, 4);
        Assert.False(Gm._standingNL!.ActiveSelf || Gm._standingZN!.ActiveSelf);
        Assert.Empty(_windows);

        Host.Step(600);
        var (t, won) = Assert.Single(_windows);
        Assert.True(won);
        Assert.InRange(t - Gm.HugStartedAt, 2.2 - 1e-6, 2.4 + 1e-6);
        Assert.Equal(102, _progressAtWindow);
        Assert.False(Gm._niuLang!.ActiveSelf || Gm._zhiNv!.ActiveSelf); // the hug is hidden for the window
        Assert.Empty(Errors);
    }

    /// <summary>A level linked from the start by an obstacle between the platforms; its test runs on the next frame.</summary>
    void LinkedLevel(float niuLangX, float zhiNvX)
    {
        PlayOwn(940, Item("niulangtai", niuLangX, -3), Item("zhinvtai", zhiNvX, -3), Item("zhangai_5x1", (niuLangX + zhiNvX) / 2, -3));
        Watch();
        Host.Step();
        Gm.isCheckSleep = true;
        Host.Step();
        Assert.False(double.IsNaN(_success));
    }

    static float FacingX(SceneObject o) => Vector3.Transform(Vector3.UnitX, o.Transform.Rotation).X;

    [Fact]
    public void A_Cowherd_on_the_right_turns_round_flies_from_the_right_and_hugs_at_0_6()
    {
        LinkedLevel(4, -4);
        var fly = Gm._niuLang!;
        Assert.Equal(-1f, FacingX(fly), 3);
        Assert.Equal(-1f, FacingX(Gm._zhiNv!), 3); // the Weaver Girl on the left is turned as well
        Assert.True(Gm._isFlyingFromRight && Gm._isFlyingFromLeft);
        var x0 = P(fly).X;
        Host.Step();
        Assert.True(P(fly).X < x0);
        Assert.True(Host.StepUntil(() => !double.IsNaN(Gm.HugStartedAt), 600));
        Assert.Equal(0.6f, P(Gm._niuLang).X, 4);
        Assert.Equal(-1f, FacingX(Gm._niuLang!), 3);
        Assert.Equal(-0.6f, P(Gm._zhiNv).X, 4);
        // the Cowherd's third part (in the template, in the figure's plane) is brought one unit nearer
        Assert.Equal(P(Gm._niuLang).Z - 1, Gm._niuLang!.Transform.GetChild(2).Position.Z, 3);
    }

    [Fact]
    public void Figures_already_in_the_middle_hug_at_once_and_the_window_opens_2_2_to_2_4_s_later_exactly_once()
    {
        LinkedLevel(-1, 1.5f);
        Assert.Equal(_success, Gm.HugStartedAt);
        Host.Step(400);
        var (t, won) = Assert.Single(_windows);
        Assert.True(won);
        Assert.InRange(t - _success, 2.2 - 1e-6, 2.4 + 1e-6);
    }

    [Fact]
    public void A_block_dropped_during_the_reunion_does_not_win_the_level_again()
    {
        Play(101);
        Watch();
        DragDrop(Blocks[0], -1, 3);
        Assert.True(Host.StepUntil(() => !double.IsNaN(_success), 600));
        DragDrop(Blocks[1], 0, 5); // lands on the bridge while the two fly
        Host.Step(600);
        Assert.True(Gm.isLastBlock());
        Assert.Equal([true], _windows.Select(w => w.won));
        Assert.True(Gm.IsWon);
    }

    [Fact]
    public void A_reset_in_the_middle_of_the_reunion_leaves_nothing_that_opens_the_next_window_early()
    {
        Play(101);
        Watch();
        DragDrop(Blocks[0], -1, 3);
        Assert.True(Host.StepUntil(() => !double.IsNaN(Gm.HugStartedAt), 600));
        Host.Step(60);
        Gm._hasHugged = true; // the moment between the hug's end and the window's poll
        Gm.Reset();
        Assert.False(Gm._hasHugged || Gm._isFlyingFromLeft || Gm._isFlyingFromRight || Gm.revertAreaTip!.ActiveSelf || Gm.IsWon);
        Assert.Empty(_windows);
        Assert.False(Gm.isLastBlock());
        DragDrop(Blocks[0], -1, 3);
        Host.Step(800);
        var (t, won) = Assert.Single(_windows);
        Assert.True(won);
        Assert.InRange(t - Gm.HugStartedAt, 2.2 - 1e-6, 2.4 + 1e-6);
    }
}
