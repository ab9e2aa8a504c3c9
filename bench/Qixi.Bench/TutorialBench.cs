using System.Numerics;
using BenchmarkDotNet.Attributes;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Engine.UI;
using Qixi.Game;

namespace Qixi.Bench;

/// <summary>
/// A headless frame of a canvas holding 60 rectangles (a HUD's worth), with and without a hole mask
/// whose target stands still: what a shown lesson costs per frame when its hole does not move.
/// </summary>
[MemoryDiagnoser]
public class TutorialBench
{
    HeadlessHost _host = null!;
    HollowOutMask? _mask;

    [Params(false, true)]
    public bool Mask;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
        var canvas = new SceneObject("Canvas", true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        for (int i = 0; i < 60; i++)
        {
            var o = new SceneObject($"r{i}", true);
            o.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)o.Transform).AnchoredPosition = new Vector2(i * 10 - 300, i % 7 * 20);
        }
        if (Mask)
        {
            var target = new SceneObject("Focus", true);
            target.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)target.Transform).SizeDelta = new Vector2(1920, 360);
            var m = new SceneObject("Mask", true);
            m.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)m.Transform;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            _mask = m.AddComponent<HollowOutMask>();
            _mask.SetTarget((RectTransform)target.Transform);
        }
        _host.Step(2);
        _mask?.GetMesh();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Frame()
    {
        _host.Step();
        return _mask?.GetMesh().VertexCount ?? 0;
    }
}
