using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>What one trial play of a plan ended with, and how the level lay after its last step.</summary>
/// <param name="State">The resting layout after the last step (landed blocks, broken ice, seesaw tilts), or "" when it never came to rest.</param>
/// <param name="Landed">World x-ranges of the landed blocks' bodies after the last step.</param>
public sealed record TrialResult(PlayOutcome Outcome, int PutBack, string State, IReadOnlyList<(float Min, float Max)> Landed, string? Error = null)
{
    /// <summary>One line of the worker protocol: outcome, put-backs, ranges, state; tab-separated.</summary>
    public string ToLine()
    {
        if (Error != null) return "error\t" + Error.Replace('\t', ' ').Replace('\n', ' ');
        var ranges = string.Join(' ', Landed.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Min:R}:{r.Max:R}")));
        return $"{Outcome.ToString().ToLowerInvariant()}\t{PutBack}\t{ranges}\t{State}";
    }

    public static TrialResult FromLine(string line)
    {
        var p = line.Split('\t');
        if (p[0] == "error") return new TrialResult(PlayOutcome.Undecided, 0, "", [], p.Length > 1 ? p[1] : "worker error");
        if (p.Length != 4) return new TrialResult(PlayOutcome.Undecided, 0, "", [], "worker said: " + line);
        var outcome = p[0] switch { "won" => PlayOutcome.Won, "lost" => PlayOutcome.Lost, _ => PlayOutcome.Undecided };
        var ranges = p[2].Length == 0 ? [] : p[2].Split(' ').Select(r =>
        {
            var ab = r.Split(':');
            return (float.Parse(ab[0], CultureInfo.InvariantCulture), float.Parse(ab[1], CultureInfo.InvariantCulture));
        }).ToList();
        return new TrialResult(outcome, int.Parse(p[1], CultureInfo.InvariantCulture), p[3], ranges);
    }
}

/// <summary>Somewhere to play trial plans: in this process, or in worker processes, one play at a time each.</summary>
public interface ITrialPool : IDisposable
{
    int Size { get; }

    /// <summary>Trials worth handing over at once: more than <see cref="Size"/> lets the pool choose which waiting trial a free worker takes.</summary>
    int InFlight => Size;

    Task<TrialResult> Run(string level, string plan, CancellationToken cancel);
}

/// <summary>Plays trials in this process, one after another (the engine is process-wide).</summary>
public sealed class InProcessPool : ITrialPool
{
    readonly SemaphoreSlim _one = new(1, 1);
    public int Size => 1;

    public async Task<TrialResult> Run(string level, string plan, CancellationToken cancel)
    {
        await _one.WaitAsync(cancel).ConfigureAwait(false);
        try { return LevelSolver.Trial(level, plan); }
        finally { _one.Release(); }
    }

    public void Dispose() => _one.Dispose();
}

/// <summary>
/// Worker processes of the game in their hidden trial mode: each reads "LEVEL\tPLAN" lines on
/// standard input and answers each with one <see cref="TrialResult"/> line. The engine and the
/// game's singletons are process-wide, so processes, not threads, give the parallel plays.
/// </summary>
public sealed class ProcessPool : ITrialPool
{
    sealed class Worker(Process p)
    {
        public readonly Process Process = p;
        public readonly SemaphoreSlim Gate = new(1, 1);

        // the plan beginnings this worker played lately: it keeps their resting states, so a trial that
        // begins the same way costs it only the steps after them
        readonly LinkedList<string> _recent = new();
        readonly HashSet<string> _known = new(StringComparer.Ordinal);

        public bool Knows(string key) => _known.Contains(key);

        public void Played(IEnumerable<string> keys)
        {
            foreach (var k in keys)
            {
                if (!_known.Add(k)) _recent.Remove(k);
                _recent.AddFirst(k);
            }
            while (_recent.Count > RecentKept)
            {
                _known.Remove(_recent.Last!.Value);
                _recent.RemoveLast();
            }
        }
    }

    // as many as a worker keeps by default
    const int RecentKept = PlayCache.DefaultCapacity;

    sealed class Request(string level, string plan)
    {
        public readonly TaskCompletionSource<Worker> Given = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>"LEVEL\tSTEPS" of each beginning of the plan, the whole plan first.</summary>
        public readonly List<string> Keys = KeysOf(level, plan);

        /// <summary>How much of the plan the worker need not play again: the longest beginning it knows.</summary>
        public int Reuse(Worker w)
        {
            for (int i = 0; i < Keys.Count; i++)
                if (w.Knows(Keys[i])) return Keys.Count - i;
            return 0;
        }
    }

    static List<string> KeysOf(string level, string plan)
    {
        var keys = new List<string> { $"{level}\t{plan}" };
        for (var cut = plan.LastIndexOf(';'); cut >= 0; cut = cut == 0 ? -1 : plan.LastIndexOf(';', cut - 1))
            keys.Add($"{level}\t{plan[..cut]}");
        keys.Add($"{level}\t");
        return keys;
    }

    readonly List<Worker> _workers = new();
    readonly object _gate = new();
    readonly List<Worker> _idle = new();
    readonly LinkedList<Request> _waiting = new();

    /// <param name="fileName">The program to start (the qixi executable, or dotnet).</param>
    /// <param name="arguments">Its arguments up to and including the worker command.</param>
    /// <param name="priority">The workers' scheduling class; null keeps this process's. The game's hint workers run below it, so a search never takes the frames' time.</param>
    public ProcessPool(string fileName, IReadOnlyList<string> arguments, int size, ProcessPriorityClass? priority = null)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size));
        try { StartWorkers(fileName, arguments, size, priority); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // a full process table: the workers already started must not stay behind
            var started = _workers.Count;
            Dispose();
            throw new WorkerStartException($"worker {started + 1} of {size} could not be started ({e.Message}); try fewer --jobs");
        }
    }

    void StartWorkers(string fileName, IReadOnlyList<string> arguments, int size, ProcessPriorityClass? priority)
    {
        for (int i = 0; i < size; i++)
        {
            var psi = new ProcessStartInfo(fileName)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = false,
                UseShellExecute = false,
                StandardOutputEncoding = Encoding.UTF8,
            };
            foreach (var a in arguments) psi.ArgumentList.Add(a);
            // a worker plays the same few hundred methods for thousands of frames: compiled once, fully
            // optimised, they run about three times faster than while tiered compilation is still working
            // its way up (it took a worker several seconds of trials to get there); the first trial is no slower.
            // A precompiled build keeps tiering, or its precompiled code would run for good (a third more CPU
            // for a hint), and compiles its hot methods again at once instead of waiting for a quiet second
            var (variable, value) = WorkerCompilation;
            if (Environment.GetEnvironmentVariable(variable) == null && Environment.GetEnvironmentVariable(TieredCompilationVariable) == null)
                psi.Environment[variable] = value;
            var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {fileName}");
            p.StandardInput.AutoFlush = true;
            if (priority is { } pc)
            {
                // a worker that already ended, or a system that refuses, keeps the normal class: slower frames, not a failure
                try { p.PriorityClass = pc; }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException) { }
            }
            var w = new Worker(p);
            _workers.Add(w);
            _idle.Add(w);
        }
    }

    /// <summary>Workers of the running qixi executable itself (its hidden "level trial-worker" mode).</summary>
    public static ProcessPool OfThisProgram(int size, ProcessPriorityClass? priority = null)
    {
        var path = Environment.ProcessPath ?? throw new InvalidOperationException("no program path");
        var args = new List<string>();
        // run through dotnet: the entry assembly goes first
        if (Path.GetFileNameWithoutExtension(path) == "dotnet" && System.Reflection.Assembly.GetEntryAssembly()?.Location is { Length: > 0 } dll)
            args.Add(dll);
        args.AddRange(WorkerArguments);
        return new ProcessPool(path, args, size, priority);
    }

    /// <summary>The runtime's switch for tiered compilation, off in the workers unless the caller set it.</summary>
    public const string TieredCompilationVariable = "DOTNET_TieredCompilation";

    /// <summary>How long tiered compilation waits before compiling hot methods again.</summary>
    public const string CallCountingDelayVariable = "DOTNET_TC_CallCountingDelayMs";

    /// <summary>The workers' compilation setting: no tiers for a build compiled on the fly, no wait for a precompiled one.</summary>
    public static (string Variable, string Value) WorkerCompilation { get; } =
        IsPrecompiled(typeof(ProcessPool).Assembly.Location) ? (CallCountingDelayVariable, "0") : (TieredCompilationVariable, "0");

    /// <summary>True when the assembly file carries precompiled (ReadyToRun) code.</summary>
    public static bool IsPrecompiled(string assemblyPath)
    {
        if (assemblyPath.Length == 0) return false; // inside a single-file bundle
        try
        {
            using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(assemblyPath));
            return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException) { return false; }
    }

    /// <summary>The qixi arguments that start a worker.</summary>
    public static readonly string[] WorkerArguments = ["level", "trial-worker"];

    public int Size => _workers.Count;

    // more trials than workers: a free worker then has trials to choose from, and takes the one whose beginning it
    // played longest (with only one trial a worker, the trials of a layout were spread over all of them)
    public int InFlight => 6 * _workers.Count;

    async Task<Worker> Take(Request r, CancellationToken cancel)
    {
        lock (_gate)
        {
            if (_idle.Count > 0)
            {
                var best = 0;
                for (int i = 1; i < _idle.Count; i++)
                    if (r.Reuse(_idle[i]) > r.Reuse(_idle[best])) best = i;
                var w = _idle[best];
                _idle.RemoveAt(best);
                return w;
            }
            _waiting.AddLast(r);
        }
        using (cancel.Register(() =>
        {
            lock (_gate) _waiting.Remove(r);
            r.Given.TrySetCanceled(cancel);
        }))
            return await r.Given.Task.ConfigureAwait(false);
    }

    void Give(Worker w)
    {
        lock (_gate)
        {
            // the waiting trial this worker has played the most of, the longest waiting among equals
            LinkedListNode<Request>? pick = null;
            var most = -1;
            for (var n = _waiting.First; n != null; n = n.Next)
            {
                var reuse = n.Value.Reuse(w);
                if (reuse > most) (pick, most) = (n, reuse);
            }
            while (pick != null)
            {
                _waiting.Remove(pick);
                if (pick.Value.Given.TrySetResult(w)) return;
                pick = _waiting.First; // cancelled meanwhile
            }
            _idle.Add(w);
        }
    }

    public async Task<TrialResult> Run(string level, string plan, CancellationToken cancel)
    {
        var request = new Request(level, plan);
        var w = await Take(request, cancel).ConfigureAwait(false);
        try
        {
            // the worker keeps the states of the plan's beginnings, not of its end
            lock (_gate) w.Played(request.Keys.Skip(1).Reverse());
            if (w.Process.HasExited) return new TrialResult(PlayOutcome.Undecided, 0, "", [], $"worker exited with {w.Process.ExitCode}");
            await w.Process.StandardInput.WriteLineAsync($"{level}\t{plan}").ConfigureAwait(false);
            var line = await w.Process.StandardOutput.ReadLineAsync(CancellationToken.None).ConfigureAwait(false);
            return line == null ? new TrialResult(PlayOutcome.Undecided, 0, "", [], "worker ended") : TrialResult.FromLine(line);
        }
        finally { Give(w); }
    }

    public void Dispose()
    {
        // end of input ends a worker; all are told at once, then one deadline for all, then the rest are killed
        foreach (var w in _workers)
        {
            try { w.Process.StandardInput.Close(); }
            catch (Exception e) when (e is InvalidOperationException or IOException) { }
        }
        var until = DateTime.UtcNow.AddSeconds(5);
        foreach (var w in _workers)
        {
            try
            {
                var left = until - DateTime.UtcNow;
                if (!w.Process.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero)) w.Process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception) { }
            w.Process.Dispose();
        }
        _workers.Clear();
    }
}

/// <summary>A worker process of the pool could not be started; the ones started before it were ended.</summary>
public sealed class WorkerStartException(string message) : Exception(message);

/// <summary>Limits and choices of one search.</summary>
/// <param name="MaxDrops">Longest plan tried; 0 = the level's block count.</param>
/// <param name="MaxTrials">Trial plays after which the search gives up.</param>
/// <param name="DropY">Height of every drop after the first (the lowest row of the drag box: clear of the put-back area for every shape).</param>
/// <param name="EveryRow">Try every row of the drag box at every depth, not only at the first: the fewest drops over every plan a player can make.</param>
public sealed record SolveOptions(int MaxDrops = 0, int MaxTrials = 20000, int DropY = Block.DragMinY, bool EveryRow = false);

/// <summary>What a search found.</summary>
/// <param name="Plan">The shortest winning plan as a --drops argument, or none.</param>
/// <param name="SingleDropWins">Whether some plan of one drop wins (known once depth 1 has been searched in full).</param>
public sealed record SolveResult(string Level, string? Plan, int Trials, int Depth, bool SingleDropWins, TimeSpan Time);

/// <summary>
/// Searches drop plans for a level, shortest first. Each depth takes every resting layout found at
/// the depth before and tries each kind of block still hanging (identical blocks are one choice)
/// at each column of the drag box. A column whose block would fall past everything lands the same
/// way as every other such column — nowhere — and is skipped without a play; layouts that two
/// plans reach alike are kept once. Within a depth, trials run in a fixed order and the winner is
/// the first in that order, so the answer does not depend on which worker finished first.
/// </summary>
public sealed class LevelSolver(ITrialPool pool, SolveOptions? options = null, TextWriter? progress = null)
{
    readonly SolveOptions _options = options ?? new SolveOptions();

    /// <summary>
    /// Called (from any thread, often) whenever the search has fewer trials to hand out than the pool
    /// could run: it waits on the trials in play. A caller with other work for the pool starts it then.
    /// </summary>
    public Action? Starved { get; init; }

    sealed record Node(List<PlanStep> Plan, List<int> Hanging, IReadOnlyList<(float Min, float Max)> Landed);

    sealed record Candidate(Node From, PlanStep Step, int Block)
    {
        public string Plan => DropPlan.Format([.. From.Plan, Step]);
    }

    /// <summary>
    /// The trials of one depth, in their fixed order. The depth after the one being searched is
    /// filled while that one runs: each result, once every result before it is in, settles its
    /// layout (new or seen) and so the next depth's candidates from it, in order. Workers left
    /// without a trial of the current depth take those, so none waits at the depth's end.
    /// </summary>
    sealed class DepthRun(int depth)
    {
        public readonly int Depth = depth;
        public readonly List<Candidate> Candidates = new();
        public readonly List<TrialResult?> Results = new();
        public readonly List<Node> Frontier = new(); // layouts of the depth before that lead here
        public int Next, Running, Budget = int.MaxValue;
        public int Won = int.MaxValue;
        public int Settled; // results before this index have been turned into the next depth's work
        public bool Filled; // every candidate is known
    }

    public async Task<SolveResult> Solve(string level, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        var space = LevelSpace.Read(level);
        var (levelName, playAs, blocks) = (space.Name, space.PlayAs, space.Blocks);
        var maxDrops = _options.MaxDrops > 0 ? Math.Min(_options.MaxDrops, blocks.Count) : blocks.Count;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int trials = 0;
        bool? single = null;

        // a block falls straight and stops at its first contact, so the height it is let go at
        // changes only when it lands; the first drop tries every row that clears the put-back
        // area anyway, so that "no single drop wins" holds for every cell of the drag box
        IReadOnlyList<int> Rows(int depth) =>
            depth == 1 || _options.EveryRow ? Enumerable.Range(_options.DropY, Math.Max(1, Block.DragMaxY - _options.DropY)).ToList() : [_options.DropY];

        void AddCandidates(DepthRun run, Node node, int y)
        {
            var kinds = new HashSet<string>(StringComparer.Ordinal);
            foreach (var k in node.Hanging)
            {
                if (!kinds.Add(blocks[k].Key)) continue;
                foreach (var x in space.LandingColumns(blocks[k], node.Landed))
                {
                    run.Candidates.Add(new Candidate(node, new PlanStep(k, x, y), k));
                    run.Results.Add(null);
                }
            }
        }

        // a put-back, a fall past everything, a layout that never rests or that another plan reached: nothing new
        Node? NewLayout(Candidate c, TrialResult r)
        {
            if (r.PutBack > 0 || r.Outcome != PlayOutcome.Undecided || r.State.Length == 0) return null;
            if (!seen.Add(r.State)) return null;
            return new Node([.. c.From.Plan, c.Step], c.From.Hanging.Where(k => k != c.Block).ToList(), r.Landed);
        }

        var root = new Node([], Enumerable.Range(0, blocks.Count).ToList(), []);
        var cur = new DepthRun(1);
        cur.Frontier.Add(root);
        foreach (var y in Rows(1)) AddCandidates(cur, root, y);
        cur.Filled = true;

        for (int depth = 1; depth <= maxDrops && cur.Frontier.Count > 0; depth++)
        {
            if (trials >= _options.MaxTrials) break;
            // past the limit this depth is tried in part: a win there is still the shortest, since the depth before was tried in full
            var budget = Math.Min(cur.Candidates.Count, _options.MaxTrials - trials);
            progress?.WriteLine($"{levelName}: depth {depth}: {cur.Frontier.Count} layout(s), {cur.Candidates.Count} trial(s)" +
                (budget < cur.Candidates.Count ? $", {budget} within the limit" : ""));
            // the next depth can be filled in order only when it has one row: with several, each
            // layout's candidates are spread over the rows
            var next = depth < maxDrops && Rows(depth + 1).Count == 1 ? new DepthRun(depth + 1) : null;
            int? nextRow = next != null ? Rows(depth + 1)[0] : null;
            var error = await RunDepth(cur, budget, next, nextRow, cancel).ConfigureAwait(false);
            if (error != null) throw new LevelPlayException(error);
            trials += cur.Results.Count(r => r != null);
            if (depth == 1) single = cur.Won != int.MaxValue;
            if (cur.Won != int.MaxValue)
            {
                var plan = cur.Candidates[cur.Won].Plan;
                progress?.WriteLine($"{levelName}: won with {depth} drop(s) after {trials} trial(s), {clock.Elapsed.TotalSeconds:0.0} s: {plan}");
                return new SolveResult(levelName, plan, trials, depth, single ?? false, clock.Elapsed);
            }
            if (budget < cur.Candidates.Count)
            {
                progress?.WriteLine($"{levelName}: gave up at depth {depth} after {trials} trial(s), the limit");
                return new SolveResult(levelName, null, trials, depth - 1, single ?? false, clock.Elapsed);
            }
            if (next == null)
            {
                // not filled while this depth ran: settle every result now
                next = new DepthRun(depth + 1);
                for (int i = 0; i < cur.Candidates.Count; i++)
                    if (cur.Results[i] is { } r && NewLayout(cur.Candidates[i], r) is { } node) next.Frontier.Add(node);
                if (depth + 1 <= maxDrops)
                    foreach (var y in Rows(depth + 1))
                        foreach (var node in next.Frontier)
                            AddCandidates(next, node, y);
            }
            next.Filled = true;
            next.Budget = int.MaxValue;
            cur = next;
        }
        progress?.WriteLine($"{levelName}: no winning plan within {maxDrops} drop(s) ({trials} trials)");
        return new SolveResult(levelName, null, trials, maxDrops, single ?? false, clock.Elapsed);

        // Runs the current depth's trials up to the budget (and none past a win); workers with
        // nothing of it left take the next depth's trials as they become known. The next depth
        // never runs more than it could be given once this one ends without a win.
        async Task<string?> RunDepth(DepthRun run, int budget, DepthRun? ahead, int? aheadRow, CancellationToken token)
        {
            var gate = new object();
            string? failure = null;
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(token);
            var changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var done = 0;
            var report = Stopwatch.StartNew();
            if (ahead != null) ahead.Budget = Math.Max(0, _options.MaxTrials - trials - budget);
            // trials of this depth that ran while the depth before was searched: as if run now
            for (int k = 0; k < run.Next && k < run.Results.Count; k++)
            {
                if (run.Results[k] is not { } r) continue;
                if (r.Error != null) return $"trial {run.Candidates[k].Plan}: {r.Error}";
                if (r.Outcome == PlayOutcome.Won && r.PutBack == 0 && k < run.Won) run.Won = k;
            }

            void Signal()
            {
                var old = changed;
                changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                old.TrySetResult();
            }

            bool CurrentDone() => run.Running == 0 && (run.Next >= budget || run.Next > run.Won);

            // called under the gate: turns results that are in, in order, into the next depth's candidates
            void Settle()
            {
                if (ahead == null || run.Won != int.MaxValue) return;
                while (run.Settled < budget && run.Results[run.Settled] is { } r)
                {
                    if (NewLayout(run.Candidates[run.Settled], r) is { } node)
                    {
                        ahead.Frontier.Add(node);
                        AddCandidates(ahead, node, aheadRow!.Value);
                    }
                    run.Settled++;
                }
            }

            async Task Drain()
            {
                while (true)
                {
                    DepthRun? from = null;
                    int i = -1;
                    Task wait;
                    lock (gate)
                    {
                        if (failure != null || stop.IsCancellationRequested) return;
                        if (run.Next < budget && run.Next <= run.Won)
                        {
                            from = run;
                            i = run.Next++;
                        }
                        // only while this depth still runs: the next one is then searched on its own terms
                        else if (ahead != null && run.Running > 0 && run.Won == int.MaxValue &&
                                 ahead.Next < ahead.Candidates.Count && ahead.Next < ahead.Budget && ahead.Next <= ahead.Won)
                        {
                            from = ahead;
                            i = ahead.Next++;
                        }
                        else if (CurrentDone()) return;
                        if (from != null) from.Running++;
                        wait = changed.Task;
                    }
                    if (from == null)
                    {
                        Starved?.Invoke();
                        await wait.ConfigureAwait(false);
                        continue;
                    }
                    TrialResult r;
                    try { r = await pool.Run(playAs, from.Candidates[i].Plan, stop.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) { lock (gate) { from.Running--; Signal(); } return; }
                    lock (gate)
                    {
                        from.Running--;
                        from.Results[i] = r;
                        // an error of the next depth's trial counts once that depth is searched
                        if (from == run && r.Error != null) failure ??= $"trial {from.Candidates[i].Plan}: {r.Error}";
                        else if (r.Outcome == PlayOutcome.Won && r.PutBack == 0 && i < from.Won) from.Won = i;
                        if (from == run)
                        {
                            Settle();
                            done++;
                            if (progress != null && done % 50 == 0 && report.Elapsed.TotalSeconds >= 1)
                            {
                                report.Restart();
                                progress.WriteLine($"{levelName}: depth {run.Depth}: {done}/{budget} trials");
                            }
                        }
                        Signal();
                        if (failure != null) stop.Cancel();
                    }
                }
            }

            lock (gate) Settle();
            await Task.WhenAll(Enumerable.Range(0, Math.Max(1, pool.InFlight)).Select(_ => Task.Run(Drain, CancellationToken.None))).ConfigureAwait(false);
            // a next-depth trial cut short by a failure counts as not run
            if (ahead != null)
                for (int k = 0; k < ahead.Results.Count; k++)
                    if (ahead.Results[k] == null && k < ahead.Next) ahead.Next = k;
            token.ThrowIfCancellationRequested();
            return failure;
        }
    }

    /// <summary>
    /// Plays one plan in this process and reads the resting layout at the last rest check: the
    /// landed blocks (kind, place, turn), the ice still whole and the seesaws' tilt, rounded so
    /// that layouts a player could not tell apart compare equal.
    /// </summary>
    static readonly PlayOptions TrialOptions = new() { EndAtLink = true };

    public static TrialResult Trial(string level, string plan) => Trial(level, plan, null);

    /// <param name="cache">Resting states of earlier trials to go on from (a worker's own); the lines are the same with or without.</param>
    public static TrialResult Trial(string level, string plan, PlayCache? cache)
    {
        if (plan.EndsWith(LevelProof.TrialSuffix, StringComparison.Ordinal)) return LevelProof.Trial(level, plan[..^LevelProof.TrialSuffix.Length]);
        try
        {
            var steps = DropPlan.Parse(plan);
            var (r, seen) = LevelRunner.Play(level, steps, TrialOptions, cache, new TrialWatch());
            var w = (TrialWatch)seen!;
            // every release ends in one rest check; fewer means the last drop never came to rest
            return new TrialResult(r.Outcome, r.PutBack, w.Tests == steps.Count ? w.State : "", w.Landed);
        }
        catch (LevelPlayException e) { return new TrialResult(PlayOutcome.Undecided, 0, "", [], e.Message); }
    }

    /// <summary>Reads the layout at every link test of a trial's first run.</summary>
    sealed class TrialWatch : PlayWatcher
    {
        public string State = "";
        public IReadOnlyList<(float, float)> Landed = [];
        public int Tests;
        GameManager? _gm;

        public override void Built(GameManager? gm)
        {
            _gm = gm;
            if (gm != null) gm.LinkTested += Tested;
            // the guide grid is only drawn, never read, and nobody looks at a trial: a tenth of its time went to it
            Qixi.Engine.Rendering.Camera.Main?.GetComponent<DrawLine>()?.DisableDraw();
        }

        void Tested(bool linked)
        {
            Tests++;
            if (_gm != null) (State, Landed) = Layout(_gm);
        }
    }

    static (string, IReadOnlyList<(float, float)>) Layout(GameManager gm)
    {
        var parts = new List<string>();
        var ranges = new List<(float, float)>();
        var hanging = new List<string>();
        for (int i = 0; i < gm.allBlocks.Count; i++)
        {
            var o = gm.allBlocks[i];
            var b = o.GetComponent<Block>();
            if (b == null) continue;
            if (b.State == BlockState.DRAG)
            {
                hanging.Add(o.Name);
                continue;
            }
            var p = o.Transform.Position;
            if (p.Y < Block.OutOfFieldY) continue; // fell out: as if it had never been there
            var z = o.Transform.EulerAngles.Z;
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{o.Name}@{MathF.Round(p.X * 10) / 10:0.0},{MathF.Round(p.Y * 10) / 10:0.0},{(int)MathF.Round(z / 5) * 5 % 360}"));
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var c in b._dynamicColliderList)
            {
                if (!c.IsAlive()) continue;
                var bb = c.Bounds;
                lo = MathF.Min(lo, bb.Min.X);
                hi = MathF.Max(hi, bb.Max.X);
            }
            if (lo <= hi) ranges.Add((lo, hi));
        }
        parts.Sort(StringComparer.Ordinal);
        hanging.Sort(StringComparer.Ordinal);
        parts.Add("hanging:" + string.Join(',', hanging));
        if (gm.objectsInGame != null)
            for (int i = 0; i < gm.objectsInGame.ChildCount; i++)
            {
                var o = gm.objectsInGame.GetChild(i).SceneObject;
                if (o.GetComponent<Ice_ForceBreak>() != null) parts.Add(o.ActiveSelf ? "ice" : "broken");
                else if (o.GetComponent<Seesaw>() != null) parts.Add(string.Create(CultureInfo.InvariantCulture, $"tilt{(int)MathF.Round(o.Transform.EulerAngles.Z / 3) * 3}"));
            }
        return (string.Join(' ', parts), ranges);
    }
}
