using Qixi.ContentGen;

// Draws the game's pictures and writes its music into the resource folder. The output depends only on this code:
// dotnet run --project tools/ContentGen [-- [CONTENT_DIR] [--list] [--check]]
//   --list   print every picture with its shown size
//   --check  draw into a scratch folder and compare with the committed files (exit code 1 on a difference)
// dotnet run --project tools/ContentGen -- chart RATE.jsonl OUT.png   the difficulty chart from `qixi level rate` lines
if (args is ["chart", .. var chartArgs]) return Chart.Run(chartArgs);
var list = args.Contains("--list");
var check = args.Contains("--check");
var dirs = args.Where(a => !a.StartsWith("--")).ToArray();
var repoContent = dirs.Length > 0 ? Path.GetFullPath(dirs[0]) : FindContent();
var scratch = check ? Directory.CreateTempSubdirectory("qixi-contentgen-").FullName : null;
var content = scratch != null ? Path.Combine(scratch, "content") : repoContent;
var o = new Out(content);
Step("skies", () => NightSky.WriteAll(o));
Step("items", () => Items.WriteAll(o));
Step("figures", () => Figures.WriteAll(o));
Step("screens", () => Ui.WriteAll(o));
Step("icons", () => Icons.WriteAll(o));
Step("music", () => { foreach (var m in Music.WriteAll(content)) Console.Write($"{m} "); });
Step("sounds", () => Console.Write($"{Sounds.WriteAll(content).Count()} effects "));
Step("font", () => Console.Write(Fonts.Rebuild(content) + " "));
Console.WriteLine($"{o.Written.Count} pictures");
if (list)
    foreach (var (rel, w, h, shown) in o.Written) Console.WriteLine($"| {rel} | {w}×{h} | {shown} |");
if (scratch != null)
{
    // the font is cut by tools/make-font.sh in the repository itself, so it is not part of the check
    var differ = new List<string>();
    foreach (var file in Directory.EnumerateFiles(scratch, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
    {
        var rel = Path.GetRelativePath(scratch, file);
        var committed = Path.Combine(repoContent, "..", rel);
        if (!File.Exists(committed) || !File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(file))) differ.Add(rel);
    }
    Directory.Delete(scratch, true);
    Console.WriteLine(differ.Count == 0 ? "the committed content is what the generator draws" : $"{differ.Count} files differ from what the generator draws:\n  " + string.Join("\n  ", differ));
    return differ.Count == 0 ? 0 : 1;
}
return 0;

static void Step(string what, Action a)
{
    var sw = System.Diagnostics.Stopwatch.StartNew();
    Console.Write($"{what} ... ");
    a();
    Console.WriteLine($"{sw.Elapsed.TotalSeconds:0.0} s");
}

static string FindContent()
{
    for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Qixi.slnx"))) return Path.Combine(d.FullName, "content");
    throw new InvalidOperationException("run inside the repository, or give the content folder");
}
