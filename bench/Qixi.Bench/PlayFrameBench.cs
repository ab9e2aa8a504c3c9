using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Engine.Rendering;
using Qixi.Game;

namespace Qixi.Bench;

/// <summary>
/// One steady frame of play on the largest shipped level (0510) on the headless backend, with draw
/// submission to a renderer that draws nothing: a block held and dragged along the grid by the
/// pointer (gestures, drag flags and their overlap queries), two blocks falling through open sky
/// (put back at the top every 48 frames, before they leave the field), the rest check watching
/// them, the lines swinging. The scene is built once and played warm (until the JIT's last tier
/// has run: at least 3,000 frames and 3 s) before anything is timed; each iteration is 12,000
/// frames (well over 100 ms). Besides BenchmarkDotNet's mean and median per frame, the cleanup
/// prints the median and the 99th percentile of the single warm frames, and the bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBench
{
    public const int Level = 510;
    public const int FramesPerIteration = 12000;
    // a fall this long stays in the open sky
    const int FallFrames = 48;

    HeadlessHost? _host;
    Camera? _cam;
    Vector2 _from, _to;
    int _frame;
    readonly List<long> _ticks = new(1 << 20); // sized ahead: its growth would count as the frames' garbage
    long _allocated, _measured;
    Block[] _falling = [];
    static readonly (float X, float Y)[] FallFrom = [(11.5f, 5), (14, 3.5f)];

    [GlobalSetup]
    public void Setup()
    {
        BuildScene();
        Warm();
    }

    /// <summary>Plays frames until the code is warm: at least 3,000 frames and 3 seconds.</summary>
    internal void Warm()
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 3000 || sw.Elapsed.TotalSeconds < 3; i++) Frame();
    }

    internal void BuildScene()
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
        _falling = [gm.allBlocks[1].GetComponent<Block>()!, gm.allBlocks[2].GetComponent<Block>()!];
        for (int k = 0; k < _falling.Length; k++) Fall(_falling[k], FallFrom[k].X, FallFrom[k].Y);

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
    }

    static void Fall(Block b, float x, float y)
    {
        b.Transform.LocalScale = Vector3.One;
        b.Transform.LocalPosition = new Vector3(x, y, 0);
        b.SetState(BlockState.DYNAMIC_STAR);
        b.lineForHang?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The pointer sweeps back and forth over the grid, the held block following it cell by cell;
    /// every 48 frames the falling blocks start their fall again from the top.
    /// </summary>
    internal void Frame()
    {
        var t = (_frame % 32) / 16f;
        if (++_frame % FallFrames == 0)
            for (int k = 0; k < _falling.Length; k++)
            {
                var b = _falling[k];
                b.Transform.LocalPosition = new Vector3(FallFrom[k].X, FallFrom[k].Y, 0);
                b.Transform.LocalEulerAngles = Vector3.Zero;
                if (b._r2d is { } body) { body.Velocity = Vector2.Zero; body.AngularVelocity = 0; }
            }
        _host!.MovePointer(Vector2.Lerp(_from, _to, t <= 1 ? t : 2 - t));
        _host.Step();
    }

    [Benchmark(Description = "a warm frame of level 0510: one block dragged, two falling", OperationsPerInvoke = FramesPerIteration)]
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
        foreach (var b in _falling)
            if (b.Transform.Position.Y < -8)
                throw new InvalidOperationException($"a falling block left the field ({b.Transform.Position.Y:F1})");
    }

    [GlobalCleanup]
    public void Report()
    {
        _host?.Dispose();
        _host = null;
        if (_ticks.Count == 0) return;
        Console.WriteLine($"// warm play frames timed: {FrameStats.Describe(_ticks)}, allocated {(double)_allocated / _measured:F1} B per frame");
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
        b.BuildScene();
        b.Warm();
        long bytes = 0, measured = 0, ticks = 0;
        listener.Counting = true;
        while (measured < frames)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (int i = 0; i < 1000; i++) b.Frame();
            ticks += Stopwatch.GetTimestamp() - start;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            measured += 1000;
        }
        listener.Counting = false;
        b.CheckStillFalling();
        if (Environment.GetEnvironmentVariable("PROBE_TYPES") is { } longRun)
        {
            // the runtime reports its allocation samples late: wait for the warm-up's to pass, then count a long stretch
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
        Console.WriteLine($"{measured} warm frames, {(double)bytes / measured:F1} B per frame, {ticks * 1000.0 / Stopwatch.Frequency / measured:F4} ms per frame");
        if (Environment.GetEnvironmentVariable("PROBE_TYPES") != null)
            foreach (var (type, n) in listener.ByType.OrderByDescending(kv => kv.Value).Take(25))
                Console.WriteLine($"  {n,5} x ~100 KB  {type} (long run)");
        b.Report();
    }

    internal sealed class AllocationListener : System.Diagnostics.Tracing.EventListener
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
            // large-object allocations apart: they count against the full collection's budget
            var k = e.PayloadNames.IndexOf("AllocationKind");
            if (k >= 0 && Convert.ToInt32(e.Payload[k]) == 1) name += " (large)";
            lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + 1;
        }
    }

    /// <summary>Takes every draw call and draws nothing: the cost of submission without a GPU.</summary>
    internal sealed class NullRenderer : IRenderer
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
