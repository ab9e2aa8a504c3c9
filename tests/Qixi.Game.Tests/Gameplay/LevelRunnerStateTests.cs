/*
 * Runs LevelRunner several times in one process and checks that no play affects the next or
 * changes settings the process shares. Levels are written as small JSON files into a temporary
 * folder, and plans are parsed from text such as "0@-2,3", which drops block 0 at (-2, 3). Results
 * are compared as JSON or by their counts, outcome and seconds.
 */
using System.Reflection;
using Qixi.Engine;

namespace Qixi.Game.Tests;

/// <summary>A headless play leaves the process as it found it, and its result says what happened.</summary>
public sealed class LevelRunnerStateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one has its own folder, which Dispose
    /// deletes.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-runner-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The items go in as raw JSON, so a caller can also describe a level that fails to build.
    /// </summary>
    string Level(string name, string id, string items)
    {
        var path = Path.Combine(_dir, name + ".txt");
        File.WriteAllText(path, $$"""{"levelId":"{{id}}","BGImage":"bg01","BGMusic":"","levelGameItemData":[{{items}}]}""");
        return path;
    }

    /// <summary>Carries the id of the first shipped level, with its platforms too far apart for any block.</summary>
    string NotLevel101 => Level("other", "0101", """{"itemName":"niulangtai","pos":{"x":-9,"y":-2.5}},{"itemName":"zhinvtai","pos":{"x":9,"y":-2.5}},{"isCtrlObj":true,"itemName":"block3x1"},{"isCtrlObj":true,"itemName":"block1x1"}""");

    /// <summary>How many listeners the log has (a play that listens to it must stop listening).</summary>
    static int LogListeners() =>
        (typeof(Log).GetField(nameof(Log.MessageReceived), BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null) as Delegate)
            ?.GetInvocationList().Length ?? 0;

    [Fact]
    public void A_play_by_file_then_a_play_by_id_plays_the_shipped_level()
    {
        var plan = DropPlan.Parse("0@-2,3");
        var shipped = LevelRunner.Play("101", plan).ToJson();
        var file = LevelRunner.Play(NotLevel101, plan);
        Assert.Equal("0101", file.Level);
        // The two levels share the id 0101 but must play differently; otherwise the last assert
        // could not show whether the file's level had stayed behind.
        Assert.NotEqual(shipped, file.ToJson());
        Assert.Equal(shipped, LevelRunner.Play("101", plan).ToJson());
    }

    [Fact]
    public void A_play_leaves_the_random_source_the_log_s_listeners_and_its_console_switch_as_they_were()
    {
        // A generator of the test's own lets Assert.Same prove that the very same object is put
        // back.
        var mine = new Random(1);
        var saved = Block.random;
        Block.random = mine;
        var console = Log.WriteToConsole;
        try
        {
            Log.WriteToConsole = true;
            var listeners = LogListeners();
            // The item "nothing" has no template, so this play ends in a failed build. With the
            // normal play and the plan naming a missing block 5, three ways out of Play are
            // covered.
            var broken = Level("broken", "0150", """{"itemName":"nothing"}""");
            LevelRunner.Play(NotLevel101, DropPlan.Parse("0,3"));
            Assert.Throws<LevelPlayException>(() => LevelRunner.Play(broken, []));
            Assert.Throws<LevelPlayException>(() => LevelRunner.Play("101", DropPlan.Parse("5@0,3")));
            Assert.Same(mine, Block.random);
            Assert.Equal(listeners, LogListeners());
            Assert.True(Log.WriteToConsole);
        }
        finally
        {
            Block.random = saved;
            Log.WriteToConsole = console;
        }
    }

    [Fact]
    public void A_step_onto_the_cell_where_the_block_hangs_still_drops_it()
    {
        // a lone block hangs at (0, 5): the pointer's path to it is shorter than a drag
        var one = Level("0964", "0964", """{"itemName":"niulangtai","pos":{"x":-2.5,"y":-2.5}},{"itemName":"zhinvtai","pos":{"x":2.5,"y":-2.5}},{"isCtrlObj":true,"itemName":"block1x1"}""");
        var r = LevelRunner.Play(one, DropPlan.Parse("0,5"));
        Assert.Equal((1, 0), (r.Dropped, r.PutBack));
    }

    [Fact]
    public void Seconds_count_game_time_from_the_built_level_to_the_outcome_or_the_plan_s_end()
    {
        // Building the level costs no counted time, so an empty plan gives exactly 0.
        Assert.Equal(0, LevelRunner.Play("101", []).Seconds); // nothing happened yet
        var one = LevelRunner.Play("101", DropPlan.Parse("-8,3"));
        var two = LevelRunner.Play("101", DropPlan.Parse("-8,3;8,3"));
        Assert.Equal(PlayOutcome.Undecided, one.Outcome);
        Assert.Equal(PlayOutcome.Lost, two.Outcome);
        // The wait after a drop is bounded by RestWaitLimit, so one drop may take that long and
        // two drops twice as long; the second must add at least half a second.
        Assert.InRange(one.Seconds, 0.5, LevelRunner.RestWaitLimit);
        Assert.InRange(two.Seconds, one.Seconds + 0.5, 2 * LevelRunner.RestWaitLimit);
    }
}
