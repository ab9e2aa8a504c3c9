using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Engine.Rendering;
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
/// <remarks>
/// dotnet bench/Qixi.Bench/bin/Release/net10.0/Qixi.Bench.dll window-probe [frames] [drag]
/// With "drag", the game's window is counted while a block is held: the probe prints "press X Y"
/// (window pixels of the first hanging block), waits until the pointer has taken it, counts its
/// frames, and says whether the block was still held at the end. The pointer is someone else's:
/// a person, or xdotool pressing there and moving about until the probe ends (see the perf notes).
/// </remarks>
public static class WindowProbe
{
    public static void Run(int frames, bool drag = false)
    {
        if (Qixi.Desktop.Display.Problem() is { } why)
        {
            Console.WriteLine($"no window: {why}");
            return;
        }
        Bare(frames);
        Game(frames, drag);
    }

    static void Game(int frames, bool drag)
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
            if (GameManager.I is not { LoadError: null } gm) throw new InvalidOperationException("level 0510 was not built");
            if (!drag)
            {
                Report("game window, level 0510", frames, () => host.Frame(1f / 60));
                return;
            }
            var block = gm.allBlocks[0].GetComponent<Block>()!;
            var press = Camera.Main!.WorldToScreenPoint(block._touchArea!.Bounds.Center);
            Console.WriteLine(FormattableString.Invariant($"press {press.X:F0} {press.Y:F0}"));
            for (int i = 0; !Held(block); i++)
            {
                if (i > 60 * 120) throw new InvalidOperationException("no pointer took the block in two minutes");
                host.Frame(1f / 60);
            }
            for (int i = 0; i < 120; i++) host.Frame(1f / 60);
            Report("game window, level 0510, a block dragged", frames, () => host.Frame(1f / 60));
            Console.WriteLine(Held(block) ? "the block was held to the end" : "the block was let go during the count");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static bool Held(Block b) => ReferenceEquals(Block.interactBlock, b) && GestureSystem.Current?.IsDragging == true;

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
