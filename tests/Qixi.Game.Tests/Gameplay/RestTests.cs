using System.Text.Json;

namespace Qixi.Game.Tests;

/// <summary>
/// Small levels played headless as `qixi level play` plays them: a landed block is a rigid body of its
/// mass and shape, and comes to rest only where something under it holds it.
/// </summary>
public class RestTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-rest-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static object Item(string name, float x, float y, int type = 0, object? data = null, bool ctrl = false, int angle = 0) =>
        new { isCtrlObj = ctrl, isDynamic = false, itemName = name, pos = new { x, y }, angle, mass = 1, type,
              typeData = data == null ? "" : JsonSerializer.Serialize(data) };

    PlayResult Play(string plan, params object[] items)
    {
        var file = Path.Combine(_dir, $"level{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, JsonSerializer.Serialize(new { levelId = "0190", BGImage = "bg01", BGMusic = "", levelGameItemData = items }));
        var r = LevelRunner.Play(file, DropPlan.Parse(plan));
        // the same poses on an uneven clock: none of this hangs on frame timing
        Assert.Null(LevelProof.Differs(r, LevelRunner.Play(file, DropPlan.Parse(plan), new PlayOptions { JitterSeed = 4 })));
        return r;
    }

    // the Cowherd's platform spans x −6 … −2 with its top at y = −4; the Weaver Girl's stands far off
    static readonly object Cowherd = Item("niulangtai", -4, -4.5f), WeaverFar = Item("zhinvtai", 9, -4.5f);
    static object Block(string name, int angle = 0) => Item(name, 0, 0, ctrl: true, angle: angle);

    [Theory]
    [InlineData(-3, false)]    // centre of mass 0.5 past the edge
    [InlineData(-3.4, false)]  // snaps to −3
    [InlineData(-3.5, true)]   // halves snap away from zero: −4
    [InlineData(-4, true)]     // 0.5 inside
    public void A_3x1_block_tips_off_an_edge_its_centre_of_mass_is_past_and_stays_where_it_is_inside(float corner, bool stays)
    {
        var r = Play(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"0@{corner},3"), Cowherd, WeaverFar, Block("block3x1"));
        var p = Assert.Single(r.Poses);
        if (!stays)
        {
            Assert.True(p.Gone, $"{p}: it should have fallen off");
            return;
        }
        // level on the platform, its middle 0.5 in from the edge, its underside on the platform's top
        Assert.False(p.Gone, "fell off");
        Assert.Equal(-2.5f, p.X, 0.01f);
        Assert.Equal(-3.5f, p.Y, 0.01f);
        Assert.Equal(0, p.Angle, 0.5f);
    }

    [Fact]
    public void A_block_whose_centre_of_mass_lands_right_above_the_edge_tips_rather_than_balance()
    {
        // the corner at −3.5 has its middle at −2 exactly: a balance no real block keeps
        var onEdge = Item("niulangtai", -4.5f, -4.5f); // spans −6.5 … −2.5
        var r = Play("0@-4,3", onEdge, WeaverFar, Block("block3x1"));
        Assert.True(Assert.Single(r.Poses).Gone, $"{r.Poses[0]}: it balanced on the edge");
    }

    [Fact]
    public void A_T_landing_on_its_stem_on_a_one_wide_pillar_topples()
    {
        // the pillar spans x −0.5 … 0.5 with its top at −1.5; upside down, the T's stem hangs 1.5 left of its origin
        var pillar = Item("zhangai_1x3", 0, -3);
        var r = Play("0@1,3", Cowherd, WeaverFar, pillar, Block("blockT", angle: 180));
        var p = Assert.Single(r.Poses);
        Assert.True(p.Gone || MathF.Abs(MathF.Abs(p.Angle) - 180) > 30, $"{p}: it stands on its stem");
    }

    [Fact]
    public void Two_blocks_leaning_corner_to_corner_over_the_edges_of_their_platforms_do_not_stand()
    {
        // level 105's old plan: each block's middle right above its platform's edge, the inner corners touching
        var r = Play("0@-1,3;1@-4,3", Item("niulangtai", -4.5f, -4.5f), Item("zhinvtai", 2.5f, -5.5f), Block("block3x1"), Block("block3x1"));
        Assert.Equal(PlayOutcome.Lost, r.Outcome);
        Assert.All(r.Poses, p => Assert.True(p.Gone, $"{p} still stands"));
    }

    [Fact]
    public void A_block_dropped_on_a_seesaw_end_turns_the_seesaw_down_to_its_limit()
    {
        // a plank 6 long turning about x = 0, at most 15° either way (a block's friction holds it there); the block lands on its right end
        var seesaw = Item("seesaw", 0, -2, type: (int)GameObjType.SeesawData, data: new { useLimit = true, lowAngle = -15f, upperAngle = 15f });
        var r = Play("0@2,3", Cowherd, WeaverFar, seesaw, Block("block1x1"));
        var p = Assert.Single(r.Poses);
        Assert.False(p.Gone);
        // it rides the plank down: turned with it, right of the pivot and below where it landed
        Assert.InRange(p.Angle, -16f, -13f);
        Assert.True(p.X > 1.5f && p.Y < -2f, $"{p}");
    }

    [Fact]
    public void A_block_against_a_wall_is_not_held_up_by_it()
    {
        // a 1×1 dropped into the one-wide slot between the platform and a stone column slides to the bottom:
        // friction on the sides holds nothing
        var column = Item("zhangai_1x3", -0.5f, -3.5f); // spans x −1 … 0, y −5 … −2
        var slotFloor = Item("zhangai_1x1", -1.5f, -5.5f); // a floor one cell wide at −6 … −5
        var r = Play("0@-2,3", Cowherd, WeaverFar, column, slotFloor, Block("block1x1"));
        var p = Assert.Single(r.Poses);
        Assert.Equal(-1.5f, p.X, 0.01f);
        Assert.Equal(-4.5f, p.Y, 0.01f);
        Assert.Equal(0, p.Angle, 0.5f);
    }
}
