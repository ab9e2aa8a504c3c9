using System.Numerics;
using BenchmarkDotNet.Attributes;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Game;

namespace Qixi.Bench;

/// <summary>
/// Headless play of the largest sample level: every block dropped at once, then a stretch of
/// game time simulated. Simulated seconds divided by the measured time is the speed as a
/// multiple of real time.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    public const int Level = 201;

    /// <summary>Game time simulated per invocation, in seconds.</summary>
    public const float Seconds = 10f;

    HeadlessHost? _host;

    /// <summary>Frame length: a real window's 60 per second, or one physics step per frame.</summary>
    [Params(1f / 60f, 0.02f)]
    public float FrameTime { get; set; }

    [IterationSetup]
    public void DropEveryBlock()
    {
        Log.WriteToConsole = false;
        _host = new HeadlessHost(frameTime: FrameTime);
        Block.random = new Random(1);
        var flow = new SceneObject("App").AddComponent<WorkFlow>();
        _host.Step();
        flow.LoadLevel_MainGame(Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _host.Step(2);
        var gm = GameManager.I ?? throw new InvalidOperationException("the play scene did not load");
        // the three bridges of the level's solution, then the rest onto the ice, the seesaw, a stone and a platform
        float[] xs = [-6, -3, 4, 0, -9, 11, 8];
        for (int i = 0; i < gm.allBlocks.Count; i++)
        {
            var b = gm.allBlocks[i].GetComponent<Block>()!;
            b.Transform.LocalScale = Vector3.One;
            b.Transform.Position = new Vector3(xs[i % xs.Length], 4, 0);
            b.SetState(BlockState.DYNAMIC_STAR);
            b.lineForHang?.SceneObject.SetActive(false);
        }
    }

    [Benchmark(Description = "10 s of level 201 after every block is dropped")]
    public long Simulate()
    {
        var frames = (int)MathF.Round(Seconds / FrameTime);
        _host!.Step(frames);
        return PhysicsSystem.Current.StepCount;
    }

    [IterationCleanup]
    public void Close()
    {
        _host?.Dispose();
        _host = null;
    }
}
