using System.Globalization;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Bench;

/// <summary>
/// Every stored winning plan played on even and on uneven frames, with the blocks' poses in full
/// (the play command rounds them): two builds whose lines are the same play the levels bit for bit alike.
/// dotnet Qixi.Bench.dll plan-poses > lines.txt
/// </summary>
static class PlanPoses
{
    public static void Run()
    {
        Log.WriteToConsole = false;
        ComponentTypes.RegisterAssembly(typeof(Component).Assembly);
        ComponentTypes.RegisterAssembly(typeof(LevelRunner).Assembly);
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "Solutions");
        foreach (var file in Directory.GetFiles(folder, "*.txt").Order(StringComparer.Ordinal))
        {
            var level = Path.GetFileNameWithoutExtension(file);
            var plan = DropPlan.Parse(File.ReadAllText(file).Trim());
            foreach (var (name, options) in new[] { ("plain", PlayOptions.Default), ("jitter", PlayOptions.Default with { JitterSeed = 7 }) })
            {
                var r = LevelRunner.Play(level, plan, options);
                var poses = string.Join(" ", r.Poses.Select(p => p.Gone
                    ? $"{p.Name}:gone"
                    : string.Create(CultureInfo.InvariantCulture, $"{p.Name}:{p.X:R},{p.Y:R},{p.Angle:R}")));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level} {name} {r.Outcome} {r.Seconds:R} {poses}"));
            }
        }
    }
}
