using BenchmarkDotNet.Attributes;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Game;

namespace Qixi.Bench;

/// <summary>
/// The worst frame of a flood of host answers: a full batch of inbound messages delivered to "Util"
/// in one headless frame, paying a custom listener or missing the registry (an error line with its stack).
/// </summary>
[MemoryDiagnoser]
public class BridgeBench
{
    HeadlessHost _host = null!;
    InboundMessages _q = null!;
    int _paid;

    [Params("CustomReward", "GetAndroidMsg")]
    public string Operation = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
        _q = _host.Runtime.Messages;
        SendMsgAndroidUtil.Instance.AddCustomAdReward(n => _paid += n);
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FrameWithFullBatch()
    {
        for (int i = 0; i < _q.PerFrame; i++) _q.Post("Util", Operation, "gem_m5");
        _host.Step();
    }
}
