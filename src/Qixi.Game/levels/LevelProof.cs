using System.Globalization;

namespace Qixi.Game;

/// <summary>Whether a stored plan proves its level: it wins, and alike however the frames fall.</summary>
public static class LevelProof
{
    /// <summary>Poses agree within this distance (world units) and angle (degrees).</summary>
    public const float PoseDistance = 0.01f, PoseDegrees = 0.5f;

    /// <summary>The clocks a proof plays on: the runner's own 20 ms frames first, then 30, 60 and 144 Hz and three uneven clocks.</summary>
    public static readonly IReadOnlyList<PlayOptions> Clocks =
    [
        PlayOptions.Default,
        new() { FrameTime = 1f / 30 },
        new() { FrameTime = 1f / 60 },
        new() { FrameTime = 1f / 144 },
        new() { JitterSeed = 1 },
        new() { JitterSeed = 2 },
        new() { JitterSeed = 3 },
    ];

    /// <summary>
    /// Ends a trial plan to ask a trial pool for a proof rather than a play: the proof then runs in
    /// a worker as any trial does (the game makes its daily level while it runs, so never in its own process).
    /// </summary>
    public const string TrialSuffix = "\tprove";

    /// <summary>A proof as a trial's answer: won when the plan proves the level, lost with the reason as its state when not.</summary>
    public static TrialResult Trial(string level, string plan) =>
        Problem(level, plan) is { } why ? new TrialResult(PlayOutcome.Lost, 0, why.Replace('\t', ' ').Replace('\n', ' '), []) : new TrialResult(PlayOutcome.Won, 0, "", []);

    /// <summary>The plan wins on the headless engine with one outcome, chain and set of poses on every clock.</summary>
    public static bool Robust(string level, string plan) => Problem(level, plan) == null;

    /// <summary>Null when the plan proves the level; else what went wrong, on which clock.</summary>
    public static string? Problem(string level, string plan)
    {
        List<PlanStep> steps;
        try { steps = DropPlan.Parse(plan); }
        catch (LevelPlayException e) { return e.Message; }
        PlayResult? first = null;
        foreach (var clock in Clocks)
        {
            PlayResult r;
            try { r = LevelRunner.Play(level, steps, clock); }
            catch (LevelPlayException e) { return $"{clock}: {e.Message}"; }
            if (first == null)
            {
                if (r.Outcome != PlayOutcome.Won) return $"{plan} does not win: {r.ToJson()}";
                first = r;
                continue;
            }
            if (Differs(first, r) is { } why) return $"{clock}: {why} ({r.ToJson()}; with 20 ms frames {first.ToJson()})";
        }
        return null;
    }

    /// <summary>Null when two plays of one plan ended alike: outcome, drops, chain, and every pose within the tolerances.</summary>
    public static string? Differs(PlayResult a, PlayResult b)
    {
        if (a.Outcome != b.Outcome) return $"outcome {b.Outcome}, not {a.Outcome}";
        if (a.Dropped != b.Dropped || a.PutBack != b.PutBack) return "other drops";
        if (!a.Chain.SequenceEqual(b.Chain)) return $"chain {string.Join(",", b.Chain)}, not {string.Join(",", a.Chain)}";
        if (a.Poses.Count != b.Poses.Count) return "another number of poses";
        for (int i = 0; i < a.Poses.Count; i++)
            if (!a.Poses[i].Near(b.Poses[i], PoseDistance, PoseDegrees))
                return string.Create(CultureInfo.InvariantCulture, $"block {i + 1} rests at {b.Poses[i]}, not {a.Poses[i]}");
        return null;
    }
}
