using System.Globalization;
using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests;

/// <summary>
/// The start scene on the headless host. With level ids given, it runs on a resource folder of its
/// own: the real content with "Configs/LevelData" replaced by files of those ids (each a copy of a
/// real level), so counts and chapters are the test's, whatever levels ship.
/// </summary>
public abstract class StartWorld : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly LogCapture Logs = new();
    readonly string? _content;
    readonly string _savedContent = Platform.ContentPath;
    int _mainGameLoads;

    protected StartWorld() : this(null) { }

    protected StartWorld(params string[]? levelFiles)
    {
        if (levelFiles != null) _content = OwnContent(levelFiles);
        Host.Runtime.GetSystem<Qixi.Engine.Rendering.RenderSystem>();
        SceneManager.SceneLoaded += CountLoads;
        UIMainGame.random = new Random(3);
        ImageAnima.random = new Random(5);
        spritAnima.random = new Random(5);
    }

    void CountLoads(Scene s, LoadSceneMode _)
    {
        if (s.Name == WorkFlow.SceneMainGame) _mainGameLoads++;
    }

    /// <summary>How many times the play scene has loaded.</summary>
    protected int MainGameLoads => _mainGameLoads;

    public virtual void Dispose()
    {
        SceneManager.SceneLoaded -= CountLoads;
        Logs.Dispose();
        Host.Dispose();
        if (_content == null) return;
        Platform.ContentPath = _savedContent;
        Resources.ClearCache();
        Directory.Delete(_content, true);
    }

    string OwnContent(string[] levelFiles)
    {
        var real = _savedContent;
        var dir = Directory.CreateTempSubdirectory("qixi-start-").FullName;
        foreach (var entry in Directory.EnumerateFileSystemEntries(real))
            if (Path.GetFileName(entry) != "Configs") File.CreateSymbolicLink(Path.Combine(dir, Path.GetFileName(entry)), entry);
        var configs = Directory.CreateDirectory(Path.Combine(dir, "Configs")).FullName;
        foreach (var entry in Directory.EnumerateFileSystemEntries(Path.Combine(real, "Configs")))
            if (Path.GetFileName(entry) != "LevelData") File.CreateSymbolicLink(Path.Combine(configs, Path.GetFileName(entry)), entry);
        var levels = Directory.CreateDirectory(Path.Combine(configs, "LevelData")).FullName;
        var sample = File.ReadAllText(Path.Combine(real, "Configs", "LevelData", "0101.txt"));
        foreach (var name in levelFiles) File.WriteAllText(Path.Combine(levels, name + ".txt"), sample);
        Platform.ContentPath = dir;
        Resources.ClearCache();
        return dir;
    }

    /// <summary>Level file names of whole chapters: Chapters(3, 2) is 0101 0102 0103 0201 0202.</summary>
    protected static string[] Chapters(params int[] levelsPerChapter) =>
        levelsPerChapter.SelectMany((n, c) => Enumerable.Range(1, n).Select(l => ((c + 1) * 100 + l).ToString("D4", CultureInfo.InvariantCulture))).ToArray();

    /// <summary>Opens the start scene, as the game does at launch (the scene flow lives from here on).</summary>
    protected void Launch()
    {
        Host.LoadScene(WorkFlow.SceneStart);
        Host.Step();
    }

    protected static WorkFlow Flow => WorkFlow.I ?? throw new InvalidOperationException("no scene flow");
    protected static UISelect Select => Find("/Canvas/UISelect").GetComponent<UISelect>()!;
    protected static UIMenu Menu => Find("/Canvas/UIMenu").GetComponent<UIMenu>()!;
    protected static LevelBtn[] Buttons => Select.Buttons.ToArray();

    protected static SceneObject Find(string path) => SceneObject.Find(path) ?? throw new InvalidOperationException($"no {path}");

    protected void Seconds(float s) => Host.Step((int)MathF.Ceiling(s / Host.FrameTime));

    /// <summary>The opening second, the twelve buttons 0.2 s apart and the last one's flip.</summary>
    protected void UntilPageShown() => Seconds(1f + 12 * UISelect.ButtonInterval + 1.2f);

    /// <summary>After a page change: the fill, the flips out and in.</summary>
    protected void UntilPageChanged() => Seconds(12 * UISelect.ButtonInterval + 2.2f);

    protected static Vector2 Centre(Component c)
    {
        var rt = (RectTransform)c.Transform;
        return RectTransformUtility.LocalToScreenPoint(rt, rt.LocalRect.Center);
    }

    protected void Click(Component c) => Host.Tap(Centre(c));

    protected void Press(Key k)
    {
        Host.KeyDown(k);
        Host.Step();
        Host.KeyUp(k);
        Host.Step();
    }

    protected IEnumerable<string> Problems => Logs.Of(LogType.Error).Concat(Logs.Of(LogType.Exception));

    protected static int Stored => Flow.DecryptData(Settings.GetString("vornLast"));

    /// <summary>What each slot shows: "-" hidden, "L" locked, else the level number.</summary>
    protected static string Page => string.Join(" ", Buttons.Select(b =>
        !b.SceneObject.ActiveSelf ? "-" : b.IsOpen ? (b.LevelId % 100).ToString(CultureInfo.InvariantCulture) : "L"));
}
