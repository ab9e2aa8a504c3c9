using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Bench;

/// <summary>
/// Proving the shipped levels on the headless engine. Solve: every level searched from scratch by
/// the solver with one worker process per core (the time per operation is the time per level;
/// levels proven per second = 1 / mean). Replay: every stored plan played once in this process.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class SolverBench
{
    string[] _levels = [];
    ProcessPool? _pool;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _levels = LevelLibrary.Read().Ids.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // the qixi program is built beside this one
        var dll = Path.Combine(AppContext.BaseDirectory, "qixi.dll");
        _pool = new ProcessPool("dotnet", [dll, .. ProcessPool.WorkerArguments], Environment.ProcessorCount);
    }

    [GlobalCleanup]
    public void Cleanup() => _pool?.Dispose();

    [Benchmark(OperationsPerInvoke = 54)]
    public int SolveEveryLevel()
    {
        var solver = new LevelSolver(_pool!);
        var solved = 0;
        foreach (var l in _levels)
            if (solver.Solve(l).GetAwaiter().GetResult().Plan != null) solved++;
        if (solved != _levels.Length) throw new InvalidOperationException($"{_levels.Length - solved} level(s) not solved");
        return solved;
    }

    [Benchmark(OperationsPerInvoke = 54)]
    public int ReplayEveryStoredPlan()
    {
        var won = 0;
        foreach (var l in _levels)
        {
            var plan = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Solutions", DataUtil.FileNameOf(int.Parse(l, System.Globalization.CultureInfo.InvariantCulture)) + ".txt")).Trim();
            if (LevelRunner.Play(l, DropPlan.Parse(plan)).Outcome == PlayOutcome.Won) won++;
        }
        return won;
    }
}
