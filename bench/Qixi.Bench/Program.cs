using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Qixi.Bench -- --filter '*'
if (args is ["level-build", .. var sizes])
{
    Qixi.Bench.LevelBuildBench.Quick(sizes.Select(int.Parse));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
