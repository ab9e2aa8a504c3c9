using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Audio;

namespace Qixi.Game.Tests;

/// <summary>
/// Undo: a plan with "undo" steps ends as the plan without the undone drops — the same outcome, chain
/// and resting poses (to 0.01 and half a degree) — in headless play and in the play scene itself.
/// </summary>
public class UndoTests
{
    static string Stored(string level) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Solutions", level + ".txt")).Trim();

    static string[] Steps(string level) => Stored(level).Split(';');

    /// <summary>Where a drop of block 2 of these levels helps nothing: far right, over no item.</summary>
    const string Wrong = "2@13,3";

    /// <summary>(level, case, plan with undo, the plan it must end as)</summary>
    public static TheoryData<string, string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string, string>();
        foreach (var level in new[] { "0110", "0204", "0310", "0410" })
        {
            var s = Steps(level);
            // after each drop of the stored plan but the winning one
            for (int k = 1; k < s.Length; k++)
                data.Add(level, $"after drop {k}", string.Join(';', [.. s[..k], "undo"]), string.Join(';', s[..(k - 1)]));
            data.Add(level, "a drop taken back and made again", string.Join(';', [s[0], "undo", .. s]), Stored(level));
            data.Add(level, "after a wrong drop", string.Join(';', [s[0], "1@13,3", "undo", .. s[1..]]), Stored(level));
            // the put-back drops nothing: the undo takes back the drop before it
            data.Add(level, "after a put-back", string.Join(';', [s[0], s[1].Split(',')[0] + ",6", "undo"]), "");
            data.Add(level, "back to the start", string.Join(';', [.. s[..2], "undo", "undo"]), "");
        }
        var lost = Steps("0205");
        data.Add("0205", "after the lost window", $"{lost[0]};{Wrong};1@13,3;undo;{lost[1]}", $"{lost[0]};{Wrong};{lost[1]}");
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_plan_with_undo_ends_in_the_poses_of_the_plan_without_the_undone_drops(string level, string @case, string withUndo, string without)
    {
        var a = LevelRunner.Play(level, DropPlan.Parse(withUndo));
        var b = LevelRunner.Play(level, DropPlan.Parse(without));
        SameEnd(b, a, $"{level} {@case}: {withUndo}");
    }

    internal static void SameEnd(PlayResult expected, PlayResult actual, string what)
    {
        Assert.True(expected.Outcome == actual.Outcome, $"{what}: {actual.Outcome}, not {expected.Outcome}");
        Assert.Equal(expected.Chain, actual.Chain);
        Assert.Equal(expected.Dropped, actual.Dropped);
        Assert.Equal(expected.Poses.Count, actual.Poses.Count);
        for (int i = 0; i < expected.Poses.Count; i++)
            Assert.True(expected.Poses[i].Near(actual.Poses[i], 0.01f, 0.5f), $"{what}: block {i} rests at {actual.Poses[i]}, not {expected.Poses[i]}");
    }

    [Theory]
    [InlineData("undo")]
    [InlineData("0@-2,3;undo;undo")]
    public void An_undo_with_no_drop_before_it_is_refused_with_its_step(string plan)
    {
        var e = Assert.Throws<LevelPlayException>(() => LevelRunner.Play("0205", DropPlan.Parse(plan)));
        Assert.Contains("no drop to undo", e.Message);
    }

    [Fact]
    public void Undo_is_a_plan_word_of_its_own_and_prints_as_it_reads()
    {
        var steps = DropPlan.Parse("0@-1,3; UNDO ;1@2,3");
        Assert.Equal([new PlanStep(0, -1, 3), PlanStep.Undo, new PlanStep(1, 2, 3)], steps);
        Assert.Equal("0@-1,3;undo;1@2,3", DropPlan.Format(steps));
        Assert.Equal([new PlanStep(1, 2, 3)], LevelHint.Effective(steps, 2));
    }

    /// <summary>The play scene with its HUD, made inside a test so that headless plays can run before it.</summary>
    sealed class Scene : HudWorld
    {
        public void PlayLevel(int id) => Play(id);

        public void DropAt(int k, float x, float y)
        {
            var target = Gm._hangBlockPlace!.TransformPoint(new Vector3(x, y, 0));
            DragDrop(Blocks[k], target.X, target.Y);
            Host.StepUntil(() => !Gm.isCheckSleep, 3000);
        }

        public void Key(Key k) => Press(k);

        public static AudioSource TheMusic => Music;

        public bool Run(Func<bool> until, int frames) => Host.StepUntil(until, frames);

        public IEnumerable<string> Problems => Errors;

        /// <summary>The dropped blocks' poses, in the order they were dropped (as the history has them).</summary>
        public List<BlockPose> Poses() => PlayHistory.I!.Drops.Select(d =>
        {
            var b = Blocks[d.Block!.Value];
            var name = b.SceneObject.Name.Replace("(Clone)", "");
            if (b._r2d is not { Simulated: true } body) return BlockPose.GoneOf(name);
            var a = body.Rotation % 360f;
            if (a > 180) a -= 360;
            else if (a <= -180) a += 360;
            return new BlockPose(name, body.WorldCenterOfMass.X, body.WorldCenterOfMass.Y, a);
        }).ToList();
    }

    /// <summary>Piles of blocks on each other settle chaotically: a replay on a world that is not new, or on
    /// other frames, rests a few hundredths away. The replay must rest exactly where the headless play does.</summary>
    [Theory]
    [InlineData("0110")]
    [InlineData("0204")]
    [InlineData("0310")]
    [InlineData("0410")]
    public void Z_in_the_play_scene_replays_the_drops_before_the_last_into_the_poses_of_the_plan_without_it(string level)
    {
        var s = Steps(level);
        var keep = string.Join(';', s[..2]);
        var expected = LevelRunner.Play(level, DropPlan.Parse(keep));
        // the wrong drop takes the block the plan drops third: it still hangs after the first two
        var wrong = $"{DropPlan.Parse(s[2])[0].Block}@13,3";

        using var scene = new Scene();
        scene.PlayLevel(int.Parse(level));
        foreach (var step in DropPlan.Parse($"{keep};{wrong}"))
            scene.DropAt(step.Block!.Value, step.X, step.Y);
        Assert.Equal(3, PlayHistory.I!.Drops.Count);

        var finished = 0;
        void Count() => finished++;
        DropReplay.Finished += Count;
        try
        {
            var music = Scene.TheMusic.PlayTime;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            scene.Key(Qixi.Engine.Key.Z);
            Assert.True(scene.Run(() => finished > 0, 5000), "the replay never ended");
            Assert.Null(DropReplay.Running);
            // the music of the level loaded again goes on where it was (by the clock), not from its start
            Assert.True(Scene.TheMusic.IsPlaying);
            var after = Scene.TheMusic.PlayTime;
            Assert.True(after >= music && after <= music + clock.Elapsed.TotalSeconds + 0.1, $"the music is at {after} s, it was at {music} s");
            Assert.Equal(1, finished);
            Assert.False(GamePause.IsPaused);
            Assert.Equal(DropPlan.Parse(keep), PlayHistory.I.Drops);
            var poses = scene.Poses();
            Assert.Equal(expected.Poses.Count, poses.Count);
            // not near: the same to the last bit
            for (int i = 0; i < poses.Count; i++)
                Assert.True(expected.Poses[i] == poses[i], $"block {i} rests at {poses[i]}, not {expected.Poses[i]}");

            // and back to the start
            scene.Key(Qixi.Engine.Key.Z);
            scene.Run(() => DropReplay.Running == null, 5000);
            scene.Key(Qixi.Engine.Key.Z);
            scene.Run(() => DropReplay.Running == null, 5000);
        }
        finally { DropReplay.Finished -= Count; }
        Assert.Empty(PlayHistory.I.Drops);
        Assert.All(GameManager.I!.allBlocks, b => Assert.Equal(BlockState.DRAG, b.GetComponent<Block>()!.State));
        Assert.False(DropReplay.I!.CanUndo);
        Assert.Empty(scene.Problems);
    }
}
