using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Engine.Rendering;
using Qixi.Game;

namespace Qixi.Bench;

/// <summary>
/// One frame of play on the largest shipped level (0510) on the headless backend, with draw submission to a
/// renderer that draws nothing: a block held and dragged along the grid by the pointer (gestures,
/// drag flags and their overlap queries), two blocks falling through open sky, the rest check
/// watching them, the lines swinging. Each iteration builds the scene afresh (not measured), then
/// measures 48 frames at 60 frames per second, all within the fall.
/// Besides BenchmarkDotNet's mean and median per frame, the cleanup prints the median and the
/// 99th percentile of the single frames it timed, and the bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBench
{
    public const int Level = 510;
    public const int FramesPerIteration = 48;

    HeadlessHost? _host;
    Camera? _cam;
    Vector2 _from, _to;
    int _frame;
    readonly List<long> _ticks = new(1 << 15); // sized ahead: its growth would count as the frames' garbage
    long _allocated, _measured;

    [IterationSetup]
    public void BuildScene()
    {
        _host?.Dispose();
        Log.WriteToConsole = false;
        ComponentTypes.RegisterAssembly(typeof(Component).Assembly);
        ComponentTypes.RegisterAssembly(typeof(GameManager).Assembly);
        _host = new HeadlessHost(frameTime: 1f / 60f);
        _host.Runtime.AddSystem(new RenderSystem(new NullRenderer()));
        Block.random = new Random(Level);
        var flow = new SceneObject("App").AddComponent<WorkFlow>();
        _host.Step();
        flow.LoadLevel_MainGame(Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _host.Step(2);
        var gm = GameManager.I ?? throw new InvalidOperationException("the play scene did not load");
        _cam = Camera.Main!;

        // two blocks into the open sky right of the Weaver Girl: nothing below them until they leave the field
        Fall(gm, 1, 11.5f, 5);
        Fall(gm, 2, 14, 3.5f);

        // take the first block and start dragging it
        var held = gm.allBlocks[0].GetComponent<Block>()!;
        var press = _cam.WorldToScreenPoint(held._touchArea!.Bounds.Center);
        _host.PointerDown(press);
        _host.Step();
        _host.MovePointer(press + new Vector2(0, 40));
        _host.Step();
        if (!ReferenceEquals(Block.interactBlock, held) || GestureSystem.Current?.IsDragging != true)
            throw new InvalidOperationException("the block was not taken");
        _from = press + new Vector2(-200, 60);
        _to = press + new Vector2(200, 60);
        _frame = 0;
        // warm the paths once: the first frames of a scene build caches
        for (int i = 0; i < 4; i++) Frame();
    }

    static void Fall(GameManager gm, int index, float x, float y)
    {
        var b = gm.allBlocks[index].GetComponent<Block>()!;
        b.Transform.LocalScale = Vector3.One;
        b.Transform.LocalPosition = new Vector3(x, y, 0);
        b.SetState(BlockState.DYNAMIC_STAR);
        b.lineForHang?.SceneObject.SetActive(false);
    }

    /// <summary>The pointer sweeps back and forth over the grid, the held block following it cell by cell.</summary>
    internal void Frame()
    {
        var t = (_frame++ % 32) / 16f;
        _host!.MovePointer(Vector2.Lerp(_from, _to, t <= 1 ? t : 2 - t));
        _host.Step();
    }

    [Benchmark(Description = "a frame of level 0510: one block dragged, two falling", OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void Frames()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < FramesPerIteration; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Frame();
            _ticks.Add(Stopwatch.GetTimestamp() - start);
        }
        _allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        _measured += FramesPerIteration;
    }

    [IterationCleanup]
    public void CheckStillFalling()
    {
        var gm = GameManager.I!;
        var falling = gm.allBlocks.Count(o => o.GetComponent<Block>()!.State == BlockState.DYNAMIC_STAR);
        if (falling != 2 || GestureSystem.Current?.IsDragging != true)
            throw new InvalidOperationException($"the scene changed while measured: {falling} falling, dragging {GestureSystem.Current?.IsDragging}");
    }

    [GlobalCleanup]
    public void Report()
    {
        _host?.Dispose();
        _host = null;
        if (_ticks.Count == 0) return;
        var ms = _ticks.Select(t => t * 1000.0 / Stopwatch.Frequency).Order().ToArray();
        double At(double q) => ms[Math.Min(ms.Length - 1, (int)(q * ms.Length))];
        Console.WriteLine($"// play frames timed: {ms.Length}, median {At(0.5):F4} ms, p99 {At(0.99):F4} ms, max {ms[^1]:F4} ms, " +
                          $"allocated {(double)_allocated / _measured:F1} B per frame");
    }

    /// <summary>
    /// Quick look without BenchmarkDotNet (`dotnet run -c Release -- play-probe [frames]`): bytes and
    /// time per frame on the same scenes. With PROBE_TYPES=N it also plays N frames on one scene and
    /// lists the types the runtime's allocation sampling saw (one sample per ~100 KB allocated).
    /// </summary>
    public static void Probe(int frames)
    {
        var b = new PlayFrameBench();
        using var listener = new AllocationListener();
        long bytes = 0, measured = 0, ticks = 0;
        while (measured < frames)
        {
            listener.Counting = false;
            b.BuildScene();
            listener.Counting = true;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (int i = 0; i < FramesPerIteration; i++) b.Frame();
            ticks += Stopwatch.GetTimestamp() - start;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            measured += FramesPerIteration;
            listener.Counting = false;
            b.CheckStillFalling();
        }
        if (Environment.GetEnvironmentVariable("PROBE_TYPES") is { } longRun)
        {
            // the runtime reports its allocation samples late: wait for the build's to pass, then count a long stretch
            listener.ByType.Clear();
            b.BuildScene();
            Thread.Sleep(3000);
            listener.ByType.Clear();
            listener.Counting = true;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var stepsBefore = Runtime.Current.GetSystem<PhysicsSystem>().StepCount;
            for (int i = 0; i < int.Parse(longRun); i++) b.Frame();
            Console.WriteLine($"long run: {(double)(GC.GetAllocatedBytesForCurrentThread() - before) / int.Parse(longRun):F1} B per frame, {Runtime.Current.GetSystem<PhysicsSystem>().StepCount - stepsBefore} steps");
            Thread.Sleep(3000);
            listener.Counting = false;
        }
        Console.WriteLine($"{measured} frames, {(double)bytes / measured:F1} B per frame, {ticks * 1000.0 / Stopwatch.Frequency / measured:F4} ms per frame");
        if (Environment.GetEnvironmentVariable("PROBE_TYPES") != null)
            foreach (var (type, n) in listener.ByType.OrderByDescending(kv => kv.Value).Take(25))
                Console.WriteLine($"  {n,5} x ~100 KB  {type} (long run)");
        b.Report();
    }

    sealed class AllocationListener : System.Diagnostics.Tracing.EventListener
    {
        public readonly Dictionary<string, int> ByType = new();
        public volatile bool Counting;
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }
        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (!Counting || e.EventName?.StartsWith("GCAllocationTick") != true || e.Payload == null) return;
            var i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + 1;
        }
    }

    /// <summary>Takes every draw call and draws nothing: the cost of submission without a GPU.</summary>
    sealed class NullRenderer : IRenderer
    {
        public int ScreenWidth => Screen.Width;
        public int ScreenHeight => Screen.Height;
        public int Triangles;
        public void BeginFrame(Color clear) { }
        public void EndFrame() { }
        public void BeginTarget(RenderTexture target) { }
        public void EndTarget() { }
        public byte[] ReadPixels(RenderTexture target) => [];
        public void ReleaseTarget(RenderTexture target) { }
        public void SaveScreenshot(string path) { }
        public void SetClip(PixelRect? rect) { }
        public void Clear(Color color) { }
        public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) => Triangles += indices.Length / 3;
        public void DrawLine(Vector2 from, Vector2 to, float width, Color color) => Triangles += 2;
        public void DrawRectangle(RectangleF rect, Color color) => Triangles += 2;
        public void DrawGradient(RectangleF rect, Color topLeft, Color topRight, Color bottomRight, Color bottomLeft) => Triangles += 2;
        public void DrawText(Font font, string text, Vector2 position, float pixelSize, float spacing, float rotation, Color color) => Triangles += text.Length * 2;
        public Vector2 MeasureText(Font font, string text, float pixelSize, float spacing) => new(text.Length * pixelSize * 0.5f, pixelSize);
    }
}
