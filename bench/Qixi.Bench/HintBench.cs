using System.Diagnostics;
using System.Globalization;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Bench;

/// <summary>
/// Hints as the game asks for them: one pool of worker processes started once and warmed (each worker
/// has played a trial), then a hint for every state one drop off each stored plan — the stored plan's
/// first p drops, then its next drop moved four cells to the right (else left, five, three, six: the
/// first move where the block does not go back). One line per state: level, the drops, the answer,
/// trials, seconds.
/// </summary>
public static class HintBench
{
    public static void Probe(int jobs, IReadOnlyList<string> only)
    {
        Log.WriteToConsole = false;
        ComponentTypes.RegisterAssembly(typeof(Component).Assembly);
        ComponentTypes.RegisterAssembly(typeof(LevelHint).Assembly);
        var dll = Path.Combine(AppContext.BaseDirectory, "qixi.dll");
        using var pool = new ProcessPool("dotnet", [dll, .. ProcessPool.WorkerArguments], jobs);
        var levels = LevelLibrary.Read().Ids.Select(i => DataUtil.FileNameOf(i)).Where(l => only.Count == 0 || only.Contains(l)).ToList();
        // warm: every worker plays a trial (the game's pool has played the trials of earlier hints)
        Task.WaitAll([.. Enumerable.Range(0, jobs).Select(_ => pool.Run(levels[0], "", CancellationToken.None))]);
        List<double> times = new(), noneTimes = new();
        Console.WriteLine("level\tdrops\tanswer\ttrials\tseconds");
        foreach (var level in levels)
        {
            var file = Path.Combine(AppContext.BaseDirectory, "content", "Solutions", level + ".txt");
            if (!File.Exists(file)) continue;
            var stored = DropPlan.Parse(File.ReadAllText(file).Trim());
            var read = LevelHint.Read(level);
            for (int p = 0; p < stored.Count; p++)
            {
                var s = stored[p];
                // the first shift whose drop lands (a drop over a red spot goes back, and is no state)
                foreach (var dx in Shifts)
                {
                    if (s.X + dx < Block.DragMinX || s.X + dx > Block.DragMaxX) continue;
                    var drops = stored.Take(p).Append(s with { X = s.X + dx }).ToList();
                    var clock = Stopwatch.StartNew();
                    HintResult r;
                    try { r = LevelHint.Find(read, drops, pool).GetAwaiter().GetResult(); }
                    catch (LevelPlayException) { continue; }
                    var sec = clock.Elapsed.TotalSeconds;
                    var answer = r.Kind switch { HintKind.Next => DropPlan.Format([r.Next!.Value]), HintKind.None => "none", _ => "unknown" };
                    (r.Kind == HintKind.Next ? times : noneTimes).Add(sec);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level}\t{DropPlan.Format(drops)}\t{answer}\t{r.Trials}\t{sec:0.00}"));
                    break;
                }
            }
        }
        Summary("states with a next drop", times);
        Summary("states with none", noneTimes);
    }

    static readonly int[] Shifts = [4, -4, 5, -5, 3, -3, 6, -6];

    static void Summary(string what, List<double> times)
    {
        if (times.Count == 0) return;
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {times.Count}; median {times[times.Count / 2]:0.00} s, max {times[^1]:0.00} s, over 3 s: {times.Count(t => t > 3)}"));
    }
}
