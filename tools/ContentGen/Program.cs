using Qixi.ContentGen;

// Draws the game's pictures and writes its music into the resource folder. The output depends only on this code:
// dotnet run --project tools/ContentGen [-- CONTENT_DIR]
var content = args.Length > 0 ? args[0] : FindContent();
var written = new List<string>();
written.Add(NightSky.Write(Path.Combine(content, "Texture", "BGImage", "night_sky.png")));
written.Add(Music.Write(Path.Combine(content, "Music", "main.wav")));
foreach (var f in written) Console.WriteLine($"wrote {Path.GetRelativePath(content, f)} ({new FileInfo(f).Length} bytes)");

static string FindContent()
{
    for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Qixi.slnx"))) return Path.Combine(d.FullName, "content");
    throw new InvalidOperationException("run inside the repository, or give the content folder");
}
