using System.Globalization;
using BenchmarkDotNet.Attributes;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Game;

namespace Qixi.Bench;

/// <summary>
/// Building a level of many items headless, as editor test play does: read the file, instantiate
/// every item with its physics body and behaviour, lay out the hanging row. Linear building makes
/// the 10,000-item case ten times the 1,000-item one.
/// </summary>
/// <remarks>
/// dotnet run -c Release --project bench/Qixi.Bench -- --filter '*LevelBuildBench*'
/// Without BenchmarkDotNet: dotnet run -c Release --project bench/Qixi.Bench -- level-build 2500 5000 10000
/// </remarks>
[MemoryDiagnoser]
[GcConcurrent(false)] // as the game runs
public class LevelBuildBench
{
    const int LevelId = 9001;

    [Params(1000, 10000)]
    public int Items;

    HeadlessHost _host = null!;
    WorkFlow _flow = null!;
    string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _data = Directory.CreateTempSubdirectory("qixi-bench-level-").FullName;
        Platform.PersistentDataPath = _data;
        ComponentTypes.RegisterAssembly(typeof(WorkFlow).Assembly);
        _host = new HeadlessHost(frameTime: Time.FixedDeltaTime);
        _flow = new SceneObject("App").AddComponent<WorkFlow>();
        _host.Step();
        _flow.LoadLevel_MainGame("101");
        _host.Step();
        File.WriteAllText(Path.Combine(DataUtil.GetLevelDataPathByCreator(), DataUtil.FileNameOf(LevelId) + ".txt"), LevelText(Items));
        _flow.LevelCache = LevelId.ToString(CultureInfo.InvariantCulture);
        GameManager.I!.isCreator = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>One build (the previous level's items are destroyed first, as a reset does) and one frame.</summary>
    [Benchmark]
    public void Build()
    {
        GameManager.I!.Reset_GameItemTestScene();
        _host.Step();
    }

    /// <summary>
    /// A level of n items: the fixed kinds of the shipped levels on a grid, one block in ten. Items
    /// that move (ice, springs, seesaws) come in their share until the level's cap on them is reached,
    /// still obstacles after that, so a 1,000-item level holds the cap's worth and larger ones no more.
    /// </summary>
    static int BlockEvery => int.TryParse(Environment.GetEnvironmentVariable("QIXI_BENCH_BLOCK_EVERY"), out var k) && k > 0 ? k : 10;

    public static string LevelText(int n)
    {
        (string Name, int Type, string Data)[] kinds =
        [
            ("zhangai_1x1", 0, ""),
            ("zhangai_5x1", 0, ""),
            ("ice", 1, """{"BreakForce":15}"""),
            ("spring", 2, """{"distance_sp":1.5,"hardness":3.0}"""),
            ("seesaw", 3, """{"useLimit":false,"lowAngle":0.0,"upperAngle":359.0}"""),
        ];
        var level = new LevelData { levelId = "9001", BGImage = "bg04" };
        int moving = 0;
        for (int i = 0; i < n; i++)
        {
            if (i % BlockEvery == BlockEvery - 1)
            {
                level.levelGameItemData.Add(new GameItemDataForJson { isCtrlObj = true, itemName = "block3x1" });
                continue;
            }
            var k = kinds[i % kinds.Length];
            if (k.Type != 0 && ++moving > LevelLimits.MaxMovingItems) k = kinds[i % 2];
            level.levelGameItemData.Add(new GameItemDataForJson
            {
                itemName = k.Name, type = (GameObjType)k.Type, typeData = k.Data,
                pos = new System.Numerics.Vector2((i % 100) * 12 - 600, (i / 100) * 8 - 400),
            });
        }
        return level.ToJson();
    }

    /// <summary>Builds timed after the first (QIXI_BENCH_REPEAT, default 1): more of them steady a profile.</summary>
    static int Repeat => int.TryParse(Environment.GetEnvironmentVariable("QIXI_BENCH_REPEAT"), out var k) && k > 0 ? k : 1;

    /// <summary>Times builds per size outside BenchmarkDotNet, for a quick look while profiling.</summary>
    public static void Quick(IEnumerable<int> sizes)
    {
        foreach (var n in sizes)
        {
            var b = new LevelBuildBench { Items = n };
            b.Setup();
            var before = GC.GetTotalMemory(forceFullCollection: true); // level 101 standing
            Log.MessageReceived += (t, _, ty) => { if (ty != LogType.Log && ty != LogType.Warning) Console.WriteLine(t); };
            var sw = System.Diagnostics.Stopwatch.StartNew();
            b.Build();
            var first = sw.Elapsed;
            using var gcLog = Environment.GetEnvironmentVariable("QIXI_BENCH_GCLOG") == "1" ? new CollectionListener() : null;
            var gc = (G0: GC.CollectionCount(0), G1: GC.CollectionCount(1), G2: GC.CollectionCount(2), Pause: GC.GetTotalPauseDuration(), Bytes: GC.GetTotalAllocatedBytes());
            var r = Repeat;
            sw.Restart();
            for (int i = 0; i < r; i++) b.Build();
            var rest = sw.Elapsed / r;
            if (gcLog != null) Console.WriteLine($"{"",6}        collections in the later builds (generation, reason): {gcLog.Summary()}");
            Console.WriteLine($"{n,6} items: first build {first.TotalMilliseconds,8:F0} ms, later {rest.TotalMilliseconds,8:F0} ms (mean of {r}), " +
                              $"{GameManager.I!.objectsInGame!.ChildCount} fixed, {GameManager.I.allBlocks.Count} blocks, error {GameManager.I.LoadError ?? "none"}");
            // per later build: collections grow with the heap, so they show a superlinear build too
            Console.WriteLine($"{"",6}        per later build: GC {(GC.CollectionCount(0) - gc.G0) / (double)r:F1}/{(GC.CollectionCount(1) - gc.G1) / (double)r:F1}/{(GC.CollectionCount(2) - gc.G2) / (double)r:F1} (gen 0/1/2), " +
                              $"paused {(GC.GetTotalPauseDuration() - gc.Pause).TotalMilliseconds / r:F0} ms, allocated {(GC.GetTotalAllocatedBytes() - gc.Bytes) / 1e6 / r:F1} MB");
            // what the built level keeps alive, per item (the small level it replaced left aside)
            Console.WriteLine($"{"",6}        kept alive: {(GC.GetTotalMemory(forceFullCollection: true) - before) / (double)n:F0} B per item");
            if (double.TryParse(Environment.GetEnvironmentVariable("QIXI_BENCH_WARM"), CultureInfo.InvariantCulture, out var warm)) Warm(b, r, warm);
            if (Environment.GetEnvironmentVariable("QIXI_BENCH_PHASES") == "1") Phases(b, r);
            if (Environment.GetEnvironmentVariable("QIXI_BENCH_GCINFO") == "1")
                foreach (var kind in new[] { GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background })
                {
                    var info = GC.GetGCMemoryInfo(kind);
                    Console.WriteLine($"  last {kind}: gen {info.Generation}, pause {string.Join("+", info.PauseDurations.ToArray().Select(d => d.TotalMilliseconds.ToString("F1")))} ms, promoted {info.PromotedBytes / 1e6:F1} MB, heap {info.HeapSizeBytes / 1e6:F1} MB, " +
                                      $"gens {string.Join("/", info.GenerationInfo.ToArray().Select(g => (g.SizeAfterBytes / 1e6).ToString("F1")))} MB");
                }
            if (Environment.GetEnvironmentVariable("QIXI_BENCH_TYPES") == "1")
            {
                // the runtime's allocation samples, one per ~100 KB, by type over r more builds
                using var listener = new PlayFrameBench.AllocationListener();
                Thread.Sleep(2000);
                listener.ByType.Clear();
                listener.Counting = true;
                for (int i = 0; i < r; i++) b.Build();
                Thread.Sleep(2000);
                listener.Counting = false;
                foreach (var (type, count) in listener.ByType.OrderByDescending(kv => kv.Value).Take(30).Concat(listener.ByType.Where(kv => kv.Key.EndsWith("(large)")).OrderByDescending(kv => kv.Value).Skip(0)).Distinct())
                    Console.WriteLine($"  {count * 100.0 / r,8:F0} KB per build  {type}");
            }
            if (Environment.GetEnvironmentVariable("QIXI_BENCH_HOLD") is { Length: > 0 } hold)
            {
                // a built level left standing, for a heap snapshot from outside
                Console.WriteLine($"holding pid {Environment.ProcessId} for {hold} s");
                Thread.Sleep(int.Parse(hold) * 1000);
            }
            b.Cleanup();
        }
    }

    /// <summary>Counts the runtime's collections by generation and reason (QIXI_BENCH_GCLOG=1).</summary>
    sealed class CollectionListener : System.Diagnostics.Tracing.EventListener
    {
        readonly Dictionary<string, int> _seen = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Informational, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName?.StartsWith("GCStart") != true || e.Payload == null) return;
            var gen = e.Payload[e.PayloadNames!.IndexOf("Depth")];
            var reason = Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("Reason")]);
            // the runtime's numbers: 0 small objects' budget, 4 large objects' budget, 1 induced, 6 low memory
            var name = reason switch { 0 => "small", 4 => "large", 1 => "induced", 6 => "low memory", _ => reason.ToString(CultureInfo.InvariantCulture) };
            lock (_seen) _seen[$"gen {gen} {name}"] = _seen.GetValueOrDefault($"gen {gen} {name}") + 1;
        }

        public string Summary()
        {
            Thread.Sleep(500); // events arrive on their own thread
            lock (_seen) return _seen.Count == 0 ? "none" : string.Join(", ", _seen.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key} ×{kv.Value}"));
        }
    }

    /// <summary>
    /// Warm builds one by one (QIXI_BENCH_WARM=S: after S seconds of builds, so the JIT's last tier has
    /// run): the median wall time and the median CPU time of the process per build. On a shared machine
    /// the CPU time moves less than the wall time: waiting for a core is not in it.
    /// </summary>
    static void Warm(LevelBuildBench b, int r, double seconds)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) b.Build();
        var me = System.Diagnostics.Process.GetCurrentProcess();
        var wall = new double[r];
        var cpu = new double[r];
        for (int i = 0; i < r; i++)
        {
            me.Refresh();
            var c0 = me.TotalProcessorTime;
            sw.Restart();
            b.Build();
            wall[i] = sw.Elapsed.TotalMilliseconds;
            me.Refresh();
            cpu[i] = (me.TotalProcessorTime - c0).TotalMilliseconds;
        }
        Array.Sort(wall);
        Array.Sort(cpu);
        Console.WriteLine($"{"",6}        warm ({r} builds after {seconds:F0} s): median {wall[r / 2]:F1} ms wall, {cpu[r / 2]:F1} ms CPU; " +
                          $"wall {wall[0]:F1}..{wall[^1]:F1} ms");
    }

    /// <summary>The parts of a build timed apart (QIXI_BENCH_PHASES=1): tearing down, loading, the first frame.</summary>
    static void Phases(LevelBuildBench b, int r)
    {
        var gm = GameManager.I!;
        // each phase's wall time and the collector's pauses inside it
        var t = new double[4];
        var p = new double[4];
        var sw = new System.Diagnostics.Stopwatch();
        void Time(int k, Action a)
        {
            var pause = GC.GetTotalPauseDuration();
            sw.Restart();
            a();
            t[k] += sw.Elapsed.TotalMilliseconds;
            p[k] += (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
        }
        for (int i = 0; i < r; i++)
        {
            Time(0, gm.DestroyLevel);
            Time(1, () =>
            {
                gm.LoadLevel(b._flow.LevelCache ?? "", true);
                gm.isCheckSleep = false;
            });
            // the first frame's push of every placement into the world, apart from the rest of the frame
            Time(3, () => PhysicsSystem.Current.SyncTransforms());
            Time(2, () => b._host.Step());
        }
        Console.WriteLine($"{"",6}        phases: destroy {t[0] / r:F1} ms, load {t[1] / r:F1} ms, first sync {t[3] / r:F1} ms, first frame {t[2] / r:F1} ms; " +
                          $"of which collector pauses {p[0] / r:F0}, {p[1] / r:F0}, {p[3] / r:F0}, {p[2] / r:F0} ms");
    }
}
