using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Engine.Rendering;

namespace Qixi.Game.Tests;

/// <summary>The pictures the selection asks for exist for every level and chapter that ships.</summary>
public class SelectionPicturesTests
{
    [Fact]
    public void Every_shipped_level_on_a_page_has_its_number_and_every_chapter_its_title()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var library = LevelLibrary.Read();
        Assert.NotEmpty(library.Ids);
        var missing = new List<string>();
        foreach (var (chapter, ids) in library.Chapters)
        {
            foreach (var id in ids.Take(UISelect.PageSize))
                Need(LevelBtn.Faces + "Level" + id % 100);
            if (chapter > 10)
            {
                Need(UISelect.ChapterImages + chapter / 10 + "0");
                Need(UISelect.ChapterImages + chapter % 10);
            }
            else Need(UISelect.ChapterImages + chapter);
        }
        foreach (var face in new[] { LevelBtn.LockedFace, LevelBtn.OpenFace, LevelBtn.PeekFace }) Need(face);
        Assert.Empty(missing);
        Assert.Empty(logs.Of(LogType.Warning));

        void Need(string path)
        {
            if (Resources.Load<Sprite>(path) == null) missing.Add(path);
        }
    }
}
