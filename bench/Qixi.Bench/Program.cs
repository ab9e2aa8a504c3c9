/*
 * Runs one probe chosen by the first argument and returns, or hands arguments that match no
 * pattern to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Qixi.Bench -- --filter '*'
if (args is ["level-build", .. var sizes])
{
    Qixi.Bench.LevelBuildBench.Quick(sizes.Select(int.Parse));
    return;
}
if (args is ["plan-poses"])
{
    Qixi.Bench.PlanPoses.Run();
    return;
}
if (args is ["play-probe", .. var n])
{
    // Frames are counted in batches of 1000, so asking for 1500 measures 2000.
    Qixi.Bench.PlayFrameBench.Probe(n.Length > 0 ? int.Parse(n[0]) : 20000);
    return;
}
if (args is ["worst-probe"])
{
    var w = new Qixi.Bench.WorstFrameBench();
    w.Setup();
    for (int i = 0; i < 10; i++) w.Plays();
    w.Report();
    return;
}
if (args is ["hint-probe", var jobs, .. var levels])
{
    Qixi.Bench.HintBench.Probe(int.Parse(jobs), levels);
    return;
}
if (args is ["window-probe", .. var wf])
{
    // Dragging needs exactly two values with the count first, as in 3000 drag.
    Qixi.Bench.WindowProbe.Run(wf.Length > 0 ? int.Parse(wf[0]) : 3000, wf is [_, "drag"]);
    return;
}
if (args is ["lzf-corpus", .. var rounds])
{
    Qixi.Bench.LzfCorpusBench.Quick(rounds.Length > 0 ? int.Parse(rounds[0]) : 31);
    return;
}
if (args is ["lzf-one", var who, var file, var reps])
{
    var data = File.ReadAllBytes(file);
    var output = new byte[data.Length * 2 + 64];
    // Any value other than the exact word ours selects LibLzf.
    for (int k = 0; k < int.Parse(reps); k++)
        if (who == "ours") Qixi.Game.LZFCompression.LZFCompress(data, output); else Qixi.Content.Tests.LibLzf.Compress(data, output);
    return;
}
// A probe name with too few arguments, such as hint-probe alone, also lands here.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
