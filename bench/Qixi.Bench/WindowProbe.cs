using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Game;
using Qixi.Raylib;
using RL = Raylib_cs.Raylib;

namespace Qixi.Bench;

/// <summary>
/// Garbage per frame of the real window (needs a display, e.g. an Xvfb): level 0510 in the game's
/// own window, warmed up, then frames counted; beside it a bare raylib window that only clears
/// itself, for what the window library costs by itself. A quick look, not a BenchmarkDotNet case:
/// a window cannot be opened in every benchmark process.
/// </summary>
/// <remarks>dotnet bench/Qixi.Bench/bin/Release/net10.0/Qixi.Bench.dll window-probe [frames]</remarks>
public static class WindowProbe
{
    public static void Run(int frames)
    {
        if (Qixi.Desktop.Display.Problem() is { } why)
        {
            Console.WriteLine($"no window: {why}");
            return;
        }
        Bare(frames);
        Game(frames);
    }

    static void Game(int frames)
    {
        Log.WriteToConsole = false;
        var data = Directory.CreateTempSubdirectory("qixi-bench-window-").FullName;
        Platform.PersistentDataPath = data;
        ComponentTypes.RegisterAssembly(typeof(Component).Assembly);
        ComponentTypes.RegisterAssembly(typeof(WorkFlow).Assembly);
        try
        {
            using var platform = new RaylibPlatform();
            using var host = new Host(platform);
            host.LoadScene("Start");
            host.Frame(1f / 60);
            WorkFlow.I!.LoadLevel_MainGame("510");
            for (int i = 0; i < 600; i++) host.Frame(1f / 60);
            if (GameManager.I is not { LoadError: null }) throw new InvalidOperationException("level 0510 was not built");
            Report("game window, level 0510", frames, () => host.Frame(1f / 60));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static void Bare(int frames)
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "bare");
        try
        {
            void Frame()
            {
                RL.PollInputEvents();
                RL.BeginDrawing();
                RL.ClearBackground(Raylib_cs.Color.Black);
                RL.EndDrawing();
            }
            for (int i = 0; i < 600; i++) Frame();
            Report("bare raylib window", frames, Frame);
        }
        finally { RL.CloseWindow(); }
    }

    static void Report(string what, int frames, Action frame)
    {
        long mine = GC.GetAllocatedBytesForCurrentThread(), all = GC.GetTotalAllocatedBytes(true);
        int gc0 = GC.CollectionCount(0);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        var ms = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"{what}: {(GC.GetAllocatedBytesForCurrentThread() - mine) / (double)frames,8:F1} B per frame on the frame thread, " +
                          $"{(GC.GetTotalAllocatedBytes(true) - all) / (double)frames,8:F1} B on all threads, " +
                          $"{GC.CollectionCount(0) - gc0} collections, {ms / frames:F2} ms per frame ({frames} frames)");
    }
}
