using System.Diagnostics;
using Qixi.Game;

namespace Qixi.Content.Tests;

/// <summary>The solver's worker processes: the line each trial is asked and answered in, and a search run through a pool of them.</summary>
public sealed class LevelWorkerTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-workers-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static string Qixi => Path.Combine(AppContext.BaseDirectory, "qixi");

    string Level(string id, string items)
    {
        var path = Path.Combine(_dir, id + ".txt");
        File.WriteAllText(path, $$"""{"levelId":"{{id}}","BGImage":"bg01","BGMusic":"","levelGameItemData":[{{items}}]}""");
        return path;
    }

    /// <summary>One unit of gap between the platforms: a three-wide block bridges it from columns −2 and −1, −2 first in the search's order.</summary>
    string OneGap => Level("0960", """{"itemName":"niulangtai","pos":{"x":-2.5,"y":-2.5}},{"itemName":"zhinvtai","pos":{"x":2.5,"y":-2.5}},{"isCtrlObj":true,"itemName":"block3x1"},{"isCtrlObj":true,"itemName":"block1x1"}""");

    /// <summary>No single drop wins; two three-wide blocks do.</summary>
    string TwoDrops => Level("0961", """{"itemName":"niulangtai","pos":{"x":-3,"y":-2.5}},{"itemName":"zhinvtai","pos":{"x":5,"y":-2.5}},{"itemName":"zhangai_2x1","pos":{"x":1,"y":-1}},{"isCtrlObj":true,"itemName":"block3x1"},{"isCtrlObj":true,"itemName":"block3x1"}""");

    ProcessPool Pool(int size)
    {
        // the workers keep whatever they write in a data folder of the test's
        Environment.SetEnvironmentVariable("QIXI_DATA_DIR", Path.Combine(_dir, "data"));
        try { return new ProcessPool(Qixi, ProcessPool.WorkerArguments, size); }
        finally { Environment.SetEnvironmentVariable("QIXI_DATA_DIR", null); }
    }

    [Fact]
    public void A_worker_answers_each_line_with_one_result_line_and_goes_on_after_a_bad_one()
    {
        var level = OneGap;
        var psi = new ProcessStartInfo(Qixi) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in ProcessPool.WorkerArguments) psi.ArgumentList.Add(a);
        psi.Environment["QIXI_DATA_DIR"] = Path.Combine(_dir, "data");
        using var p = Process.Start(psi)!;
        string Ask(string line)
        {
            p.StandardInput.WriteLine(line);
            p.StandardInput.Flush();
            // a worker that stops answering fails this test instead of holding up the run
            var answer = p.StandardOutput.ReadLineAsync();
            Assert.True(answer.Wait(TimeSpan.FromSeconds(120)), $"no answer to \"{line}\"");
            return answer.Result ?? throw new InvalidOperationException("the worker ended");
        }
        try
        {
            var won = TrialResult.FromLine(Ask($"{level}\t0@-2,3"));
            Assert.Null(won.Error);
            Assert.Equal((PlayOutcome.Won, 0), (won.Outcome, won.PutBack));
            Assert.NotNull(TrialResult.FromLine(Ask("no tab here")).Error);
            Assert.NotNull(TrialResult.FromLine(Ask($"{level}\tnot a plan")).Error);
            Assert.NotNull(TrialResult.FromLine(Ask($"{Path.Combine(_dir, "gone.txt")}\t0,3")).Error);
            var down = TrialResult.FromLine(Ask($"{level}\t1@3,3"));
            Assert.Null(down.Error);
            Assert.Equal(PlayOutcome.Undecided, down.Outcome);
            Assert.Contains("hanging:block3x1", down.State);
            var (min, max) = Assert.Single(down.Landed);
            Assert.Equal(3f, min, 0.05f);
            Assert.Equal(4f, max, 0.05f);

            p.StandardInput.Close(); // the end of its input ends it
            Assert.True(p.WaitForExit(30_000));
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
    }

    [Fact]
    public async Task A_search_through_worker_processes_finds_the_same_answers_as_in_one_process()
    {
        using var pool = Pool(3);
        var solver = new LevelSolver(pool);
        // both columns win; whichever worker finishes first, the answer is the first in the search's order
        var one = await solver.Solve(OneGap);
        Assert.Equal(("0@-2,3", 1), (one.Plan, one.Depth));
        var two = await solver.Solve(TwoDrops);
        Assert.Equal(2, two.Depth);
        Assert.False(two.SingleDropWins);
        Assert.True(two.Trials > pool.Size); // every worker took several trials
        Assert.Equal(PlayOutcome.Won, LevelRunner.Play(TwoDrops, DropPlan.Parse(two.Plan!)).Outcome);
    }
}
