using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Content.Tests;

/// <summary>
/// A fresh data folder (and, when asked, a content folder of its own) with every content singleton
/// forgotten, and the log lines of the test collected.
/// </summary>
sealed class Sandbox : IDisposable
{
    static readonly string RepoContent;

    // an explicit static constructor: the folder must be read before any sandbox moves it
    static Sandbox() => RepoContent = Platform.ContentPath;

    public readonly string Root;
    public readonly string Data;
    public readonly string Content;
    public readonly List<(string Text, LogType Type)> Lines = new();

    public Sandbox(bool ownContent = false)
    {
        Root = Directory.CreateTempSubdirectory("qixi-content-").FullName;
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Data);
        Content = ownContent ? Path.Combine(Root, "content") : RepoContent;
        if (ownContent) Directory.CreateDirectory(Content);
        Platform.PersistentDataPath = Data;
        Platform.ContentPath = Content;
        Reset();
        Log.WriteToConsole = false;
        Log.MessageReceived += OnLog;
    }

    void OnLog(string text, string stack, LogType type) => Lines.Add((text, type));

    public IEnumerable<string> Warnings => Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Text);

    public int WarningsStartingWith(string prefix) => Warnings.Count(w => w.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Writes a file of the resource folder (path relative to it, with suffix).</summary>
    public string WriteContent(string relative, string text)
    {
        var p = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
        Resources.ClearCache();
        return p;
    }

    public string DataFile(string name) => Path.Combine(Data, name);

    /// <summary>Every file below the sandbox root, relative to it.</summary>
    public string[] AllFiles() =>
        Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Root, f)).Order().ToArray();

    static void Reset()
    {
        Resources.ClearCache();
        VersionConfig.Clear();
        ConfigTableLoveWords.Clear();
        ConfigTableTutorial.Clear();
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Platform.ContentPath = RepoContent;
        Reset();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
