namespace Qixi.Engine;

/// <summary>Game time and frame time of the running frame.</summary>
public static class Time
{
    /// <summary>Seconds of one physics step.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Frame time scaled by <see cref="TimeScale"/>, in seconds.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Frame time in seconds, not scaled.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the run started.</summary>
    public static double GameTime { get; internal set; }

    /// <summary>Unscaled seconds since the run started.</summary>
    public static double RealTime { get; internal set; }

    /// <summary>Frames begun since the run started; the first frame is 1.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Multiplies game time; 0 pauses game time and physics.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    static float _timeScale = 1f;

    /// <summary>True while physics callbacks run (inside a physics step).</summary>
    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        GameTime = RealTime = 0;
        FrameCount = 0;
        _timeScale = 1f;
        InFixedStep = false;
    }
}
