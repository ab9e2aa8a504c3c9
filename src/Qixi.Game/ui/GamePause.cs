using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// Why play stands still: the settings group is open, the player pressed P, or the window is
/// minimised. While any reason holds, game time stands (physics, routines waiting for game time,
/// timers, tweens and animations) and a new press on the field takes nothing; a press already
/// under way ends as usual. The reasons belong to one engine run.
/// </summary>
public static class GamePause
{
    [Flags]
    public enum Reason
    {
        None = 0,
        SettingsGroup = 1,
        Key = 2,
        Minimised = 4,
    }

    static Reason _reasons;
    static Runtime? _run;

    public static Reason Reasons => ReferenceEquals(_run, Runtime.CurrentOrNull) ? _reasons : Reason.None;

    public static bool IsPaused => Reasons != Reason.None;

    public static bool Has(Reason reason) => (Reasons & reason) != 0;

    public static void Set(Reason reason, bool on)
    {
        var was = Reasons;
        var now = on ? was | reason : was & ~reason;
        _run = Runtime.CurrentOrNull;
        _reasons = now;
        if (was != now) Apply();
    }

    /// <summary>Play goes on whatever held it (leaving the level).</summary>
    public static void Clear()
    {
        if (Reasons == Reason.None) return;
        _reasons = Reason.None;
        Apply();
    }

    static void Apply()
    {
        if (Runtime.CurrentOrNull is not { } run) return;
        Time.TimeScale = _reasons != Reason.None ? 0f : 1f;
        run.GetSystem<GestureSystem>().Suspended = _reasons != Reason.None;
    }
}
