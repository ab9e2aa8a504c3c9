using System.CommandLine;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Desktop.Commands;

/// <summary>Level tools for designers: <c>level check FILE...</c> and <c>level solve LEVEL</c>.</summary>
public static class LevelToolsCommand
{
    /// <summary>
    /// <c>level check FILE...</c>: every problem of each file, one line each with the file's name,
    /// on standard output. Exit 0 when every file is fine, 1 otherwise. A folder stands for its
    /// level files; no argument checks the game's own level folder.
    /// </summary>
    public static Command Check()
    {
        var files = new Argument<string[]>("FILE") { Description = "Level files or folders (default: the game's level folder)", Arity = ArgumentArity.ZeroOrMore };
        var check = new Command("check", "Report every problem of level files: not JSON, unknown templates, missing kind records, platforms, items outside the world") { files };
        check.SetAction(pr => RunCheck(pr.GetValue(files) ?? [], pr.InvocationConfiguration.Output, pr.InvocationConfiguration.Error));
        return check;
    }

    public static int RunCheck(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        ComponentTypes.RegisterAssembly(typeof(Component).Assembly);
        ComponentTypes.RegisterAssembly(typeof(LevelCheck).Assembly);
        var paths = new List<string>();
        if (args.Count == 0) args = [Path.Combine(Platform.ContentPath, DataUtil.LevelFolder)];
        foreach (var a in args)
        {
            if (Directory.Exists(a)) paths.AddRange(Directory.EnumerateFiles(a, "*.txt").Order(StringComparer.Ordinal));
            else paths.Add(a);
        }
        var console = Log.WriteToConsole;
        Log.WriteToConsole = false; // template reads may log; the report is the output
        try
        {
            int bad = 0, problems = 0;
            foreach (var p in paths)
            {
                var found = LevelCheck.CheckFile(p);
                foreach (var line in found) stdout.WriteLine(line);
                problems += found.Count;
                if (found.Count > 0) bad++;
            }
            stderr.WriteLine($"level check: {paths.Count} file(s), {bad} with problems, {problems} problem(s)");
            return problems == 0 ? 0 : 1;
        }
        finally { Log.WriteToConsole = console; }
    }

    /// <summary>
    /// <c>level solve LEVEL...</c>: searches the shortest winning drop plan of each level in worker
    /// processes (one per core by default), progress on standard error. With one level the plan
    /// stands alone on the last line of standard output, ready for <c>level play --drops</c>; with
    /// several, each line is "LEVEL PLAN". Exit 0 when every level was solved, 2 when a level has
    /// no winning plan within the limits, 1 when a level cannot be read.
    /// </summary>
    /// <summary>Most worker processes: more than twice the cores only fill the process table.</summary>
    public static int MaxJobs => 2 * Environment.ProcessorCount;

    /// <summary>Default time limit of one run of level solve.</summary>
    public const double DefaultMaxSeconds = 1800;

    public const int ExitUsage = 2;

    public static Command Solve()
    {
        var levels = new Argument<string[]>("LEVEL") { Description = "Level ids of the game (101 or 0101)", Arity = ArgumentArity.ZeroOrMore };
        var all = new Option<bool>("--all") { Description = "Every level of the game's level folder" };
        var jobs = new Option<int>("--jobs") { Description = $"Worker processes (default: one per core; at most twice the cores, {MaxJobs} here)", DefaultValueFactory = _ => Environment.ProcessorCount };
        var maxTrials = new Option<int>("--max-trials") { Description = "Give up on a level after this many trial plays", DefaultValueFactory = _ => new SolveOptions().MaxTrials };
        var maxSeconds = new Option<double>("--max-seconds")
        {
            Description = $"Stop the whole run after this many seconds, keeping the plans found so far (default {DefaultMaxSeconds})",
            DefaultValueFactory = _ => DefaultMaxSeconds,
        };
        var maxDrops = new Option<int>("--max-drops") { Description = "Longest plan to try (default: the level's block count)" };
        var save = new Option<string?>("--save") { Description = "Also write each plan as one line to DIR/<level file name>", HelpName = "DIR" };
        var solve = new Command("solve", "Find the shortest drop plan that wins a level, on the headless engine") { levels, all, jobs, maxTrials, maxSeconds, maxDrops, save };
        solve.SetAction(pr =>
        {
            var err = pr.InvocationConfiguration.Error;
            int Usage(string why)
            {
                err.WriteLine($"qixi level solve: {why}");
                return ExitUsage;
            }
            var n = pr.GetValue(jobs);
            if (n < 1) return Usage($"--jobs {n}: at least one worker process is needed");
            if (n > MaxJobs)
            {
                err.WriteLine($"qixi level solve: --jobs {n} is more than twice the cores; {MaxJobs} workers are used");
                n = MaxJobs;
            }
            if (pr.GetValue(maxTrials) is var t && t < 1) return Usage($"--max-trials {t}: at least one trial is needed");
            if (pr.GetValue(maxSeconds) is var secs && !(secs > 0 && secs <= 1e7)) return Usage($"--max-seconds {secs}: give a number of seconds above 0");
            if (pr.GetValue(maxDrops) is var d && d < 0) return Usage($"--max-drops {d}: give a number of drops (0 for the level's block count)");
            var ids = (pr.GetValue(levels) ?? []).ToList();
            if (pr.GetValue(all)) ids.AddRange(LevelLibrary.Read().Ids.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            return RunSolve(ids, new SolveOptions(d, t), n, pr.GetValue(save), pr.InvocationConfiguration.Output, err, TimeSpan.FromSeconds(secs));
        });
        return solve;
    }

    /// <summary>Null when plans can be written into dir (made when missing); else why not.</summary>
    public static string? SaveFolderProblem(string dir)
    {
        if (File.Exists(dir)) return $"--save {dir} is a file, not a folder";
        for (var d = Path.GetDirectoryName(Path.GetFullPath(dir)); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
        {
            if (Directory.Exists(d)) break;
            if (File.Exists(d)) return $"--save {dir} cannot be made: {d} is a file, not a folder";
        }
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--save {dir} cannot be written: {e.Message}";
        }
    }

    /// <summary>Levels searched at once at most: the next one starts when the ones running cannot keep the workers busy.</summary>
    public const int LevelsAtOnce = 3;

    public static int RunSolve(IReadOnlyList<string> levels, SolveOptions options, int jobs, string? saveDir, TextWriter stdout, TextWriter stderr,
        TimeSpan? maxTime = null)
    {
        if (levels.Count == 0)
        {
            stderr.WriteLine("qixi level solve: name a level (or --all)");
            return 1;
        }
        // checked before the work, not after the first level was solved
        if (saveDir != null && SaveFolderProblem(saveDir) is { } bad)
        {
            stderr.WriteLine($"qixi level solve: {bad}");
            return 1;
        }
        var console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            // the pool ends every worker it started, whatever ends the run
            // the search over every row plays the lowest-row search's plans again: those are answered from memory
            using var pool = new TrialMemo(ProcessPool.OfThisProgram(jobs));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var limit = maxTime ?? TimeSpan.FromSeconds(DefaultMaxSeconds);
            using var time = new CancellationTokenSource(limit);
            // a level that ends the run stops the searches already started after it
            using var abort = CancellationTokenSource.CreateLinkedTokenSource(time.Token);
            var (code, ended) = OrderedSolve(levels, options, pool, stdout, stderr, saveDir, time.Token, abort, limit);
            if (ended && levels.Count > 1) stderr.WriteLine($"qixi level solve: {levels.Count} level(s) in {clock.Elapsed.TotalSeconds:0.0} s with {jobs} worker(s)");
            return code;
        }
        catch (WorkerStartException e)
        {
            stderr.WriteLine($"qixi level solve: {e.Message}");
            return 1;
        }
        finally { Log.WriteToConsole = console; }
    }

    sealed record LevelSolve(SolveResult? Result, string? Failure, bool TimedOut);

    /// <summary>
    /// Searches the levels, a few at once: level k+1 starts once level k has fewer trials to give than the
    /// pool could run (the tail of a depth or of the search), so the workers stay busy. Everything is
    /// printed in the levels' order, each level's progress held back until the levels before it are done,
    /// so the output is that of one level after another. A level not started when the time runs out is
    /// not tried.
    /// </summary>
    /// <returns>The exit code, and whether every level was gone through (rather than the run ended early).</returns>
    static (int Code, bool Ended) OrderedSolve(IReadOnlyList<string> levels, SolveOptions options, ITrialPool pool, TextWriter stdout, TextWriter stderr,
        string? saveDir, CancellationToken time, CancellationTokenSource abort, TimeSpan limit)
    {
        var gate = new object();
        var logs = new HeldWriter[levels.Count];
        var runs = new Task<LevelSolve>[levels.Count];
        var starved = new bool[levels.Count];
        var changed = new SemaphoreSlim(0);
        var started = 0;
        string Limit() => $"the time limit of {limit.TotalSeconds:0.#} s";

        void Start(int k)
        {
            var log = logs[k] = new HeldWriter(stderr, gate, live: k == 0);
            void Starve()
            {
                if (Volatile.Read(ref starved[k])) return;
                Volatile.Write(ref starved[k], true);
                changed.Release();
            }
            var solver = new LevelSolver(pool, options, log) { Starved = Starve };
            var everyRow = options.EveryRow ? solver : new LevelSolver(pool, options with { EveryRow = true }, log) { Starved = Starve };
            var level = LevelIds.Normalise(levels[k]);
            runs[k] = Task.Run(async () =>
            {
                try
                {
                    var r = await solver.Solve(level, abort.Token).ConfigureAwait(false);
                    if (r.Plan == null && !options.EveryRow)
                    {
                        log.WriteLine($"{r.Level}: no plan dropping from the lowest row after the first drop; trying every row");
                        var again = await everyRow.Solve(level, abort.Token).ConfigureAwait(false);
                        r = again with { Trials = r.Trials + again.Trials, Time = r.Time + again.Time };
                    }
                    return new LevelSolve(r, null, false);
                }
                catch (LevelPlayException e) { return new LevelSolve(null, e.Message, false); }
                catch (OperationCanceledException) when (time.IsCancellationRequested) { return new LevelSolve(null, null, true); }
            });
            // told once the task is complete, not from inside it: the waiter then finds it done
            runs[k].ContinueWith(_ => changed.Release(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        (int, bool) Finish(int code, bool ended = false)
        {
            // the searches still running after a level that ended the run: stopped, and waited for before the pool goes
            abort.Cancel();
            foreach (var t in runs)
                if (t != null)
                    try { t.Wait(); }
                    catch (AggregateException) { }
            return (code, ended);
        }

        var result = 0;
        for (int k = 0; k < levels.Count; k++)
        {
            if (k == started)
            {
                if (time.IsCancellationRequested)
                {
                    stderr.WriteLine($"qixi level solve: the time limit ended the run; {levels.Count - k} level(s) not tried: {string.Join(' ', levels.Skip(k))}");
                    return Finish(2);
                }
                Start(started++);
            }
            logs[k].GoLive();
            // while level k runs, the levels after it start as each newest one runs short of trials
            while (!runs[k].IsCompleted)
            {
                if (started < levels.Count && started - k < LevelsAtOnce && Volatile.Read(ref starved[started - 1]) && !time.IsCancellationRequested)
                {
                    Start(started++);
                    continue;
                }
                changed.Wait();
            }
            var (r, failure, timedOut) = runs[k].GetAwaiter().GetResult();
            if (failure != null)
            {
                stderr.WriteLine($"qixi level solve: {failure}");
                return Finish(1);
            }
            if (timedOut)
            {
                stderr.WriteLine($"qixi level solve: level {Path.GetFileNameWithoutExtension(LevelIds.Normalise(levels[k]))}: no winning plan within {Limit()}");
                result = 2;
                continue;
            }
            if (r!.Plan == null)
            {
                var why = time.IsCancellationRequested ? Limit() : "the limits";
                stderr.WriteLine($"qixi level solve: level {r.Level}: no winning plan within {why} ({r.Trials} trials, up to {r.Depth} drop(s))");
                result = 2;
                continue;
            }
            stderr.WriteLine($"{r.Level}: shortest plan {r.Depth} drop(s); a single drop {(r.SingleDropWins ? "wins" : "does not win")}; {r.Trials} trials in {r.Time.TotalSeconds:0.0} s");
            stdout.WriteLine(levels.Count == 1 ? r.Plan : $"{r.Level} {r.Plan}");
            if (saveDir != null)
            {
                try { File.WriteAllText(Path.Combine(saveDir, r.Level + ".txt"), r.Plan + "\n"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    stderr.WriteLine($"qixi level solve: the plan of {r.Level} cannot be saved in {saveDir}: {e.Message}");
                    return Finish(1);
                }
            }
        }
        return Finish(result, ended: true);
    }

    /// <summary>A level's progress lines: held until the levels before it are done, then written through.</summary>
    sealed class HeldWriter(TextWriter target, object gate, bool live) : TextWriter
    {
        System.Text.StringBuilder? _held = live ? null : new();

        public override System.Text.Encoding Encoding => target.Encoding;

        public void GoLive()
        {
            lock (gate)
            {
                if (_held == null) return;
                target.Write(_held.ToString());
                _held = null;
            }
        }

        public override void Write(char value)
        {
            lock (gate)
                if (_held != null) _held.Append(value);
                else target.Write(value);
        }

        public override void Write(string? value)
        {
            lock (gate)
                if (_held != null) _held.Append(value);
                else target.Write(value);
        }

        public override void WriteLine(string? value)
        {
            lock (gate)
                if (_held != null) _held.Append(value).Append(CoreNewLine);
                else target.WriteLine(value);
        }
    }

    /// <summary>
    /// The proof that a worker's kept states change nothing: for each level, the search's own trials (to
    /// the given depth and limit), each beginning of the stored plan, undos, put-backs and falls, each
    /// played from the level's start and from a kept state; every pair of lines must be the same.
    /// </summary>
    public static Command CheckStates()
    {
        var levels = new Argument<string[]>("LEVEL") { Description = "Level ids of the game", Arity = ArgumentArity.ZeroOrMore };
        var all = new Option<bool>("--all") { Description = "Every level of the game's level folder" };
        var maxTrials = new Option<int>("--max-trials") { Description = "Search trials per level", DefaultValueFactory = _ => 2000 };
        var maxDrops = new Option<int>("--max-drops") { Description = "Deepest search", DefaultValueFactory = _ => 3 };
        var cmd = new Command("check-states", "Plays trials from the start and from kept states and compares the lines (internal)")
        {
            Hidden = true, Arguments = { levels }, Options = { all, maxTrials, maxDrops },
        };
        cmd.SetAction(pr =>
        {
            Log.WriteToConsole = false;
            var (stdout, stderr) = (pr.InvocationConfiguration.Output, pr.InvocationConfiguration.Error);
            var ids = (pr.GetValue(levels) ?? []).ToList();
            if (pr.GetValue(all)) ids.AddRange(LevelLibrary.Read().Ids.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            var differ = 0;
            foreach (var id in ids)
            {
                using var pool = new StateCheckPool();
                var space = LevelSpace.Read(id);
                var solved = new LevelSolver(pool, new SolveOptions(pr.GetValue(maxDrops), pr.GetValue(maxTrials))).Solve(id).GetAwaiter().GetResult();
                var stored = Path.Combine(Platform.ContentPath, "Solutions", space.Name + ".txt");
                if (File.Exists(stored))
                    foreach (var plan in StateCheckPool.ExtraPlans(File.ReadAllText(stored).Trim(), space.Blocks.Count))
                        pool.Check(space.PlayAs, plan);
                foreach (var (level, plan, fresh, resumed) in pool.Differences)
                    stderr.WriteLine($"{level}\t{plan}\n  from the start: {fresh}\n  from a state:   {resumed}");
                stdout.WriteLine($"{space.Name}: {pool.Trials} trials, {pool.Cache.Hits} from a kept state, {pool.Differences.Count} differ" +
                    (pool.Cache.Refused is { } why ? $"; states refused: {why}" : "") + (solved.Plan != null ? $"; won: {solved.Plan}" : ""));
                differ += pool.Differences.Count + (pool.Cache.Refused != null ? 1 : 0);
            }
            return differ == 0 ? 0 : 1;
        });
        return cmd;
    }

    /// <summary>States a worker keeps by default.</summary>
    public const int DefaultStates = PlayCache.DefaultCapacity;

    /// <summary>The solver's worker: "LEVEL\tPLAN" lines in, one trial result line out each, until input ends.</summary>
    public static Command TrialWorker()
    {
        var states = new Option<int>("--states")
        {
            Description = "Resting states of earlier trials kept to go on from (0: every trial plays its plan from the level's start)",
            DefaultValueFactory = _ => DefaultStates,
        };
        var stats = new Option<bool>("--stats") { Description = "At the end, say on standard error how often a trial went on from a kept state" };
        var worker = new Command("trial-worker", "Plays trial plans for level solve (internal)") { Hidden = true, Options = { states, stats } };
        worker.SetAction(pr =>
        {
            Log.WriteToConsole = false;
            var keep = pr.GetValue(states);
            var cache = keep > 0 ? new PlayCache(keep) : null;
            var stdin = Console.In;
            var stdout = Console.Out;
            string? line;
            var trials = 0;
            while ((line = stdin.ReadLine()) != null)
            {
                var tab = line.IndexOf('\t');
                TrialResult result;
                try
                {
                    result = tab < 0
                        ? new TrialResult(PlayOutcome.Undecided, 0, "", [], "expected LEVEL<tab>PLAN")
                        : LevelSolver.Trial(line[..tab], line[(tab + 1)..], cache);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // the solver stops with this message rather than waiting on a worker that died
                    result = new TrialResult(PlayOutcome.Undecided, 0, "", [], $"{e.GetType().Name}: {e.Message}");
                }
                stdout.WriteLine(result.ToLine());
                stdout.Flush();
                trials++;
            }
            if (pr.GetValue(stats))
                pr.InvocationConfiguration.Error.WriteLine($"qixi level trial-worker: {trials} trial(s), {cache?.Hits ?? 0} went on from a kept state, {cache?.Kept ?? 0} state(s) kept of {cache?.Objects ?? 0} objects at most" +
                    (cache?.Refused is { } why ? $"; states not kept: {why}" : "") +
                    $"; collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} (gen 0/1/2), {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms paused, {GC.GetTotalAllocatedBytes() >> 20} MB allocated, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled");
            return 0;
        });
        return worker;
    }
}
