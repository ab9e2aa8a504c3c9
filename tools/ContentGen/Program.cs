using Qixi.ContentGen;

// Draws the game's pictures and writes its music into the resource folder. The output depends only on this code:
// dotnet run --project tools/ContentGen [-- [CONTENT_DIR] [--list]]   (--list: print every picture with its shown size)
var list = args.Contains("--list");
var dirs = args.Where(a => !a.StartsWith("--")).ToArray();
var content = dirs.Length > 0 ? dirs[0] : FindContent();
var o = new Out(content);
Step("skies", () => NightSky.WriteAll(o));
Step("items", () => Items.WriteAll(o));
Step("figures", () => Figures.WriteAll(o));
Step("screens", () => Ui.WriteAll(o));
Step("icons", () => Icons.WriteAll(o));
Step("music", () => { foreach (var m in Music.WriteAll(content)) Console.Write($"{m} "); });
Step("font", () => Console.Write(Fonts.Rebuild(content) + " "));
Console.WriteLine($"{o.Written.Count} pictures");
if (list)
    foreach (var (rel, w, h, shown) in o.Written) Console.WriteLine($"| {rel} | {w}×{h} | {shown} |");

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
