using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Engine.Rendering;
using Qixi.Game;

namespace Qixi.Bench;

/// <summary>
/// The heaviest frames of play on the largest shipped level (0510), warm: four blocks dragged and
/// dropped one after another through the pointer onto the breakable ice, so they land on things and
/// on each other (contacts, a stack), the ice breaks under them, the rest check and the link test
/// run after every drop. Headless, drawing to a renderer that draws nothing, 60 frames a second.
/// Every frame from the first press to the last rest is timed; the cleanup prints the median, the
/// 99th percentile and the worst frame of the warm plays, and what the worst frame was doing.
/// One operation is one whole play (its level build included); an iteration is four plays.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Qixi.Bench -- --filter '*WorstFrameBench*'</remarks>
[MemoryDiagnoser]
public class WorstFrameBench
{
    public const int Level = 510;
    const int PlaysPerIteration = 4;
    // block k to the grid cell of its lower left corner: a stack on the ice at (-1, 0)
    public static readonly (int Block, float X, float Y)[] Plan = [(0, -2, 3), (2, -2, 3), (1, -1, 3), (3, -2, 3)];
    const int RestLimitFrames = 600;

    HeadlessHost? _host;
    readonly List<long> _ticks = new(1 << 18);
    readonly List<string> _phases = new(1 << 18);
    bool _record;
    int _iceBroken, _linkTests, _plays;

    [GlobalSetup]
    public void Setup()
    {
        var sw = Stopwatch.StartNew();
        for (int warm = 0; warm < 6 || sw.Elapsed.TotalSeconds < 3; warm++) PlayOnce();
        _plays = _iceBroken = _linkTests = 0;
        _record = true;
    }

    [Benchmark(Description = "a play of level 0510: four drops onto breaking ice", OperationsPerInvoke = PlaysPerIteration)]
    [InvocationCount(1)]
    public void Plays()
    {
        for (int i = 0; i < PlaysPerIteration; i++) PlayOnce();
    }

    [GlobalCleanup]
    public void Report()
    {
        _host?.Dispose();
        _host = null;
        if (_ticks.Count == 0) return;
        var worst = Enumerable.Range(0, _ticks.Count).OrderByDescending(i => _ticks[i]).Take(5)
            .Select(i => string.Create(CultureInfo.InvariantCulture, $"{FrameStats.Ms(_ticks[i]):F3} ms ({_phases[i]})"));
        Console.WriteLine($"// worst-case play frames (warm, {_plays} plays): {FrameStats.Describe(_ticks)}; " +
                          $"ice broken in {_iceBroken} plays, {_linkTests} link tests; the five worst: {string.Join(", ", worst)}");
    }

    void PlayOnce()
    {
        var gm = Build();
        bool broke = false;
        gm.LinkTested += _ => { if (_record) _linkTests++; };
        for (int step = 0; step < Plan.Length; step++)
        {
            var (k, x, y) = Plan[step];
            var block = gm.allBlocks[k].GetComponent<Block>()!;
            DragAndRelease(block, x, y, step);
            for (int f = 0; f < RestLimitFrames && gm.isCheckSleep; f++) Frame($"drop {step + 1}, frame {f + 1} after the release");
            broke |= Ices(gm).Any(i => i.IsBroken);
        }
        if (!broke) throw new InvalidOperationException("no ice broke: the scenario no longer does what it says");
        if (_record) { _plays++; _iceBroken++; }
    }

    static IEnumerable<Ice_ForceBreak> Ices(GameManager gm) =>
        gm.objectsInGame!.Children.Select(c => c.SceneObject.GetComponent<Ice_ForceBreak>()).OfType<Ice_ForceBreak>();

    GameManager Build()
    {
        _host?.Dispose();
        Log.WriteToConsole = false;
        ComponentTypes.RegisterAssembly(typeof(Component).Assembly);
        ComponentTypes.RegisterAssembly(typeof(GameManager).Assembly);
        _host = new HeadlessHost(frameTime: 1f / 60f);
        _host.Runtime.AddSystem(new RenderSystem(new PlayFrameBench.NullRenderer()));
        Block.random = new Random(Level);
        var flow = new SceneObject("App").AddComponent<WorkFlow>();
        _host.Step();
        flow.LoadLevel_MainGame(Level.ToString(CultureInfo.InvariantCulture));
        _host.Step(2);
        return GameManager.I ?? throw new InvalidOperationException("the play scene did not load");
    }

    void Frame(string phase)
    {
        var start = Stopwatch.GetTimestamp();
        _host!.Step();
        if (!_record) return;
        _ticks.Add(Stopwatch.GetTimestamp() - start);
        _phases.Add(phase);
    }

    void DragAndRelease(Block block, float x, float y, int step)
    {
        var cam = Camera.Main!;
        var press = cam.WorldToScreenPoint(block._touchArea!.Bounds.Center);
        var phase = $"drop {step + 1}, the drag";
        _host!.PointerDown(press);
        Frame(phase);
        if (!ReferenceEquals(Block.interactBlock, block)) throw new InvalidOperationException($"block at step {step + 1} was not taken");
        var target = Block.Snap(new Vector3(x, y, 0));
        var place = block.Transform.Parent;
        var targetWorld = place != null ? place.TransformPoint(target) : target;
        var blockWorld = block.Transform.Position;
        var pressWorld = cam.ScreenToWorldPoint(press);
        var aim = cam.WorldToScreenPoint(pressWorld + new Vector2(targetWorld.X - blockWorld.X, targetWorld.Y - blockWorld.Y));
        var kick = press + new Vector2(Gestures.DragStartPixels * 2, 0);
        _host.MovePointer(kick);
        Frame(phase);
        for (int f = 1; f <= 8; f++)
        {
            _host.MovePointer(Vector2.Lerp(kick, aim, f / 8f));
            Frame(phase);
        }
        _host.PointerUp(aim);
        Frame($"drop {step + 1}, the release");
        if (block.State == BlockState.DRAG) throw new InvalidOperationException($"block at step {step + 1} went back to its line");
    }
}
