using Qixi.Desktop;

namespace EndToEnd;

/// <summary>
/// Mesa's software rasteriser gets one thread per 1280×720 of the screen instead of one per core,
/// unless the player set LP_NUM_THREADS; it is read only by the software drivers Xvfb's screens use.
/// </summary>
public class SoftwareRasterTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-raster-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData(1280, 720, 15, 1)]
    [InlineData(1281, 720, 15, 2)]   // a row more than one thread's share begins another
    [InlineData(1920, 1080, 15, 3)]
    [InlineData(3840, 2160, 4, 4)]   // never more than the cores
    [InlineData(640, 480, 1, 1)]
    [InlineData(0, 0, 8, 1)]         // a screen that reports nothing still draws
    public void Threads_follow_the_screen_s_pixels_within_the_cores(int width, int height, int cores, int threads) =>
        Assert.Equal(threads, Display.RasterThreads(width, height, cores));

    // the game sees the cores this test sees (a run held to two cores gives a 1920×1080 screen two threads)
    [Theory]
    [InlineData(1280, 720, null, true)]
    [InlineData(1920, 1080, null, true)]
    [InlineData(1920, 1080, "6", false)]   // the player's own choice stands
    public void A_software_display_limits_the_rasteriser_unless_the_player_chose(int width, int height, string? chosen, bool limited)
    {
        var says = limited ? $"{Display.RasterThreads(width, height, Environment.ProcessorCount)} rasteriser thread(s) for its {width}×{height} screen" : null;
        using var x = XDisplay.Own(width, height);
        var r = QixiProcess.Run(["--data-dir", Path.Combine(_dir, "data"), "--verbose", "play", "--frames", "3"], env =>
        {
            env["DISPLAY"] = x.Name;
            env["WAYLAND_DISPLAY"] = null;
            env["LIBGL_ALWAYS_SOFTWARE"] = null;
            env["LP_NUM_THREADS"] = chosen;
        }, TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.Err);
        if (says != null) Assert.Contains("the display is drawn in software: " + says, r.Out);
        else Assert.DoesNotContain("rasteriser thread", r.Out);
    }
}
