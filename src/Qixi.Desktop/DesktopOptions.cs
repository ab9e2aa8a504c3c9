namespace Qixi.Desktop;

/// <summary>What the command line asked for, for the parts of the game that start from it.</summary>
public static class DesktopOptions
{
    /// <summary>The level id given with `qixi play --level ID`, if any.</summary>
    public static string? StartLevel { get; set; }

    /// <summary>The scene the window opens on.</summary>
    public static string StartScene { get; set; } = "Start";
}
