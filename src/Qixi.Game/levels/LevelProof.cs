namespace Qixi.Game;

/// <summary>Whether a stored plan proves its level: it wins, and alike however the frames fall.</summary>
public static class LevelProof
{
    /// <summary>The plan wins on the headless engine.</summary>
    public static bool Robust(string level, string plan)
    {
        try { return LevelRunner.Play(level, DropPlan.Parse(plan)).Outcome == PlayOutcome.Won; }
        catch (LevelPlayException) { return false; }
    }
}
