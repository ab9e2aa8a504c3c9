using System.Numerics;

namespace Qixi.Game.Tests;

/// <summary>Headless play of whole levels through the pointer, as `qixi level play` runs it.</summary>
public class LevelRunnerTests
{
    /// <summary>A winning plan for a shipped level: the stored one beside the levels when there is one.</summary>
    internal static string WinningPlan(int level, string fallback)
    {
        var stored = Path.Combine(AppContext.BaseDirectory, "content", "Solutions", DataUtil.FileNameOf(level) + ".txt");
        return File.Exists(stored) ? File.ReadAllText(stored).Trim() : fallback;
    }

    [Theory]
    [InlineData(101, "0@-1,3")]
    [InlineData(102, "0@-3,3;1@0,3")]
    [InlineData(103, "0@-6,3;1@3,3")]
    [InlineData(201, "0@-6,3;1@-3,3;2@4,3")]
    public void A_plan_that_links_the_platforms_wins(int level, string fallback)
    {
        var r = LevelRunner.Play(level.ToString(), DropPlan.Parse(WinningPlan(level, fallback)));
        Assert.Equal(PlayOutcome.Won, r.Outcome);
        Assert.Equal("niulangtai", r.Chain[0]);
        Assert.Equal("zhinvtai", r.Chain[^1]);
        Assert.True(r.Seconds > 2.2, $"won after {r.Seconds} s: the reunion takes longer than that");
    }

    [Fact]
    public void A_plan_that_never_links_loses_once_every_block_is_down_and_not_before()
    {
        var one = LevelRunner.Play("101", DropPlan.Parse("-8,3"));
        Assert.Equal((PlayOutcome.Undecided, 1, 0), (one.Outcome, one.Dropped, one.PutBack));
        var both = LevelRunner.Play("0101", DropPlan.Parse("-8,3;8,3;0,3"));
        Assert.Equal((PlayOutcome.Lost, 2, 0), (both.Outcome, both.Dropped, both.PutBack));
        Assert.Empty(both.Chain);
        // both fell past the platforms and out of the field
        Assert.Equal("""{"level":"0101","outcome":"lost","dropped":2,"putBack":0,"chain":[],"seconds":""" + both.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) +
            ""","poses":[{"name":"block3x1","gone":true},{"name":"block1x1","gone":true}]}""",
            both.ToJson());
    }

    [Fact]
    public void A_release_over_the_put_back_area_puts_the_block_back_and_the_plan_goes_on_with_it()
    {
        // y = 6 lies in the put-back area along the top of the field
        var r = LevelRunner.Play("101", DropPlan.Parse("0@-1,6;0@-1,3"));
        Assert.Equal((PlayOutcome.Won, 1, 1), (r.Outcome, r.Dropped, r.PutBack));
    }

    [Fact]
    public void One_plan_played_twenty_times_gives_twenty_identical_lines()
    {
        var plan = DropPlan.Parse(WinningPlan(201, "0@-6,3;1@-3,3;2@4,3"));
        var lines = Enumerable.Range(0, 20).Select(_ => LevelRunner.Play("201", plan).ToJson()).ToList();
        Assert.Single(lines.Distinct());
        // a plan that does not win is just as repeatable, swing and all
        var other = DropPlan.Parse("2,4;-5,5;1@7,3");
        Assert.Single(Enumerable.Range(0, 3).Select(_ => LevelRunner.Play("201", other).ToJson()).Distinct());
    }

    [Fact]
    public void A_level_file_given_by_path_plays_like_the_shipped_one()
    {
        var dir = Directory.CreateTempSubdirectory("qixi-level-").FullName;
        try
        {
            var copy = Path.Combine(dir, "mine.txt");
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "Configs", "LevelData", "0101.txt"), copy);
            var plan = DropPlan.Parse("0@-1,3");
            Assert.Equal(LevelRunner.Play("101", plan).ToJson(), LevelRunner.Play(copy, plan).ToJson());

            var broken = Path.Combine(dir, "broken.txt");
            File.WriteAllText(broken, """{"levelId":"0150","BGImage":"bg01","levelGameItemData":[{"itemName":"nothing"}]}""");
            var e = Assert.Throws<LevelPlayException>(() => LevelRunner.Play(broken, plan));
            Assert.Contains("nothing", e.Message);
            Assert.Contains("does not exist", Assert.Throws<LevelPlayException>(() => LevelRunner.Play("9999", plan)).Message);
            Assert.Contains("no such", Assert.Throws<LevelPlayException>(() => LevelRunner.Play(Path.Combine(dir, "gone.txt"), plan)).Message);

            // a pipe would wait for a writer for ever, a device read for ever: neither is opened
            var fifo = Path.Combine(dir, "pipe.txt");
            System.Diagnostics.Process.Start("mkfifo", [fifo])!.WaitForExit();
            File.CreateSymbolicLink(Path.Combine(dir, "zeros.txt"), "/dev/zero");
            foreach (var special in new[] { fifo, "/dev/zero", Path.Combine(dir, "zeros.txt") })
                Assert.Contains("not a regular file", Assert.Throws<LevelPlayException>(() => LevelRunner.Play(special, plan)).Message);
            var huge = Path.Combine(dir, "huge.txt");
            using (var f = File.Create(huge)) f.SetLength(LevelRunner.MaxLevelFileBytes + 1);
            Assert.Contains("too large", Assert.Throws<LevelPlayException>(() => LevelRunner.Play(huge, plan)).Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_plan_naming_a_block_the_level_cannot_give_is_refused()
    {
        Assert.Contains("no block 2", Assert.Throws<LevelPlayException>(() => LevelRunner.Play("101", DropPlan.Parse("2@0,3"))).Message);
        Assert.Contains("already been dropped",
            Assert.Throws<LevelPlayException>(() => LevelRunner.Play("101", DropPlan.Parse("1@-8,3;1@8,3"))).Message);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("1,3", "1,3")]
    [InlineData(" -2.5 , 4 ; 3@7,3 ", "-2.5,4;3@7,3")]
    [InlineData("1e1,-0", "10,-0")]
    public void Plans_read_and_write_back(string text, string formatted) =>
        Assert.Equal(formatted, DropPlan.Format(DropPlan.Parse(text)));

    [Theory]
    [InlineData("1,3;")]
    [InlineData("1;2")]
    [InlineData("1,2,3")]
    [InlineData("a,3")]
    [InlineData("NaN,3")]
    [InlineData("1e39,3")]
    [InlineData("-1@0,3")]
    [InlineData("x@0,3")]
    public void Malformed_plans_are_refused_naming_the_step(string text) =>
        Assert.Contains("plan step", Assert.Throws<LevelPlayException>(() => DropPlan.Parse(text)).Message);

    [Theory]
    [InlineData(2.5f, 4f, 3f, 4f)]
    [InlineData(-2.5f, 4f, -3f, 4f)]
    [InlineData(-2.4f, 4f, -2f, 4f)]
    [InlineData(0.49f, 4f, 0f, 4f)]
    [InlineData(20f, 4f, 15f, 4f)]
    [InlineData(-16f, 4f, -15f, 4f)]
    [InlineData(0f, 1.2f, 0f, 3f)]
    [InlineData(0f, 7f, 0f, 6f)]
    [InlineData(0f, 5.5f, 0f, 6f)]
    [InlineData(float.NaN, 1e30f, 0f, 6f)]
    public void Held_positions_snap_to_whole_cells_inside_the_drag_box(float x, float y, float sx, float sy) =>
        Assert.Equal(new Vector3(sx, sy, 0), Block.Snap(new Vector3(x, y, 9)));
}

/// <summary>Frames decide only when the game looks: physics runs fixed steps, and the outcome, chain and poses follow from them alone.</summary>
public class FrameTimingTests
{
    [Theory]
    [InlineData(201)] // springs
    [InlineData(306)] // a seesaw under two blocks
    [InlineData(411)] // ice and three blocks leaning on each other
    public void A_stored_plan_gives_one_outcome_chain_and_set_of_poses_at_any_frame_rate_and_on_an_uneven_clock(int level)
    {
        var plan = LevelRunnerTests.WinningPlan(level, "");
        Assert.Null(LevelProof.Problem(level.ToString(), plan));
        // and the proof would see a difference: another plan is another set of poses
        var r = LevelRunner.Play(level.ToString(), DropPlan.Parse(plan));
        Assert.Equal(plan.Split(';').Length, r.Poses.Count);
        var moved = r with { Poses = [.. r.Poses.Select((p, i) => i == 0 ? p with { X = p.X + 0.02f } : p)] };
        Assert.Contains("block 1 rests at", LevelProof.Differs(r, moved));
        Assert.Null(LevelProof.Differs(r, r with { Poses = [.. r.Poses.Select(p => p with { Angle = p.Angle + 0.4f })] }));
    }

    [Fact]
    public void An_uneven_clock_draws_frames_of_4_to_50_ms_from_its_seed_alone()
    {
        var a = new PlayOptions { JitterSeed = 7 }.Clock();
        var b = new PlayOptions { JitterSeed = 7 }.Clock();
        var c = new PlayOptions { JitterSeed = 8 }.Clock();
        var xs = Enumerable.Range(0, 2000).Select(_ => a()).ToList();
        Assert.Equal(xs, Enumerable.Range(0, 2000).Select(_ => b()));
        Assert.NotEqual(xs, Enumerable.Range(0, 2000).Select(_ => c()));
        Assert.All(xs, x => Assert.InRange(x, PlayOptions.JitterMin, PlayOptions.JitterMax));
        // short and long frames both occur: some frames run no step, some run two
        Assert.Contains(xs, x => x < 0.01f);
        Assert.Contains(xs, x => x > 0.04f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(0.5f)]
    [InlineData(float.NaN)]
    public void A_frame_time_outside_a_millisecond_to_a_tenth_of_a_second_is_refused(float frameTime)
    {
        var e = Assert.Throws<LevelPlayException>(() => LevelRunner.Play("101", DropPlan.Parse("0@-1,3"), new PlayOptions { FrameTime = frameTime }));
        Assert.Contains("frame time", e.Message);
    }

    [Fact]
    public void Poses_list_each_dropped_block_in_the_order_of_the_drops_with_its_centre_of_mass_and_turn()
    {
        // level 104: the first T is dropped last, a put-back in between drops nothing
        var r = LevelRunner.Play("104", DropPlan.Parse("2@-3,3;1@-1,6;0@3,3"));
        Assert.Equal((2, 1), (r.Dropped, r.PutBack));
        Assert.Equal(["block2x1", "blockT"], r.Poses.Select(p => p.Name));
        // the 2×1 rests level on the Cowherd's platform (top at y = −4), its middle one cell in from x = −3
        Assert.Equal(-2f, r.Poses[0].X, 0.05f);
        Assert.Equal(-3.5f, r.Poses[0].Y, 0.05f);
        Assert.Equal(0f, r.Poses[0].Angle, 0.5f);
        Assert.Contains("\"poses\":[{\"name\":\"block2x1\",\"x\":", r.ToJson());
    }
}
