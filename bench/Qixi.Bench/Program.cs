using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Qixi.Bench -- --filter '*'
if (args is ["level-build", .. var sizes])
{
    Qixi.Bench.LevelBuildBench.Quick(sizes.Select(int.Parse));
    return;
}
if (args is ["play-probe", .. var n])
{
    Qixi.Bench.PlayFrameBench.Probe(n.Length > 0 ? int.Parse(n[0]) : 20000);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
