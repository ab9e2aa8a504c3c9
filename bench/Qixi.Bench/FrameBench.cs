using BenchmarkDotNet.Attributes;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Engine.Rendering;

namespace Qixi.Bench;

/// <summary>A trivial per-frame component: the cost of the update call itself.</summary>
public sealed class Spinner : Component
{
    float _angle;
    protected override void Update() => _angle += Time.DeltaTime;
}

/// <summary>
/// One headless frame over 1,000 objects: half carry a sprite renderer, half a component with an
/// update. Measures the engine's frame overhead without drawing (no backend), with a camera in the scene.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    HeadlessHost _host = null!;

    [Params(1000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
        var cam = new SceneObject(Camera.MainCameraName).AddComponent<Camera>();
        cam.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        var sprite = Sprite.Create(Texture2D.Blank(64, 64));
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject($"o{i}");
            o.Transform.Position = new System.Numerics.Vector3(i % 40 - 20, i / 40 - 12, i % 7);
            if (i % 2 == 0) o.AddComponent<SpriteRenderer>().Sprite = sprite;
            else o.AddComponent<Spinner>();
        }
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
