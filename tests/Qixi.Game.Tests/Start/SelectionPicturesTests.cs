/*
 * Checks the shipped pictures against the names the game builds for them, without opening the
 * selection screen. One class walks the level library and loads the number, title and face
 * pictures it needs. The other compares drawn pictures with their language renderings in both
 * directions: each title picture needs a rendering, and each rendering needs a drawn picture.
 * Failures are gathered in lists, so one run names them all, and a HeadlessHost has to exist
 * before anything is loaded.
 */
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
            // Only the first page of a chapter is shown, so levels beyond PageSize need no number
            // picture.
            foreach (var id in ids.Take(UISelect.PageSize))
                Need(LevelBtn.Faces + "Level" + id % 100);
            // Chapters above ten take two pictures: 12 needs "10" and "2", 20 needs "20" and "0".
            // Ten itself has one of its own.
            if (chapter > 10)
            {
                Need(UISelect.ChapterImages + chapter / 10 + "0");
                Need(UISelect.ChapterImages + chapter % 10);
            }
            else Need(UISelect.ChapterImages + chapter);
        }
        foreach (var face in new[] { LevelBtn.LockedFace, LevelBtn.OpenFace, LevelBtn.PeekFace }) Need(face);
        Assert.Empty(missing);
        // Pictures can load and still raise warnings, so the log is checked as well.
        Assert.Empty(logs.Of(LogType.Warning));

        void Need(string path)
        {
            if (Resources.Load<Sprite>(path) == null) missing.Add(path);
        }
    }
}

/// <summary>Pictures with words in them show the rendering of the language chosen.</summary>
public class PictureLanguageTests
{
    /// <summary>Every picture a chapter title of 1…99 is made of, and the HUD's chapter labels of the chapters that ship.</summary>
    static IEnumerable<string> TitlePictures()
    {
        yield return "Texture/LevelSelectNew/ChapterFrame";
        yield return "Texture/Start/hint";
        // Runs to 99 whatever number of chapters ships; the split into tens and units is the same
        // as in the title itself.
        for (int chapter = 1; chapter <= 99; chapter++)
            if (chapter > 10) { yield return UISelect.ChapterImages + chapter / 10 + "0"; yield return UISelect.ChapterImages + chapter % 10; }
            else yield return UISelect.ChapterImages + chapter;
        foreach (var chapter in LevelLibrary.Read().Chapters.Keys) yield return UIMainGame.ProgressTextures + "chapter" + chapter;
    }

    [Theory]
    [InlineData(Language.Mode.English)]
    [InlineData(Language.Mode.Both)]
    public void Every_picture_of_a_chapter_title_has_a_rendering_in_the_language_and_Chinese_shows_the_drawn_one(Language.Mode mode)
    {
        using var host = new HeadlessHost();
        Language.Install();
        var missing = new List<string>();
        // Many titles share pictures, for example 21 and 31 both use "1", so duplicates are
        // dropped.
        foreach (var path in TitlePictures().Distinct())
        {
            var zh = Resources.Load<Sprite>(path);
            Assert.True(zh != null, path);
            // Current has to be set before each ShowPicture call, as the picture returned depends
            // on it.
            Language.Current = Language.Mode.Chinese;
            Assert.Same(zh, Language.ShowPicture(zh));
            Language.Current = mode;
            var shown = Language.ShowPicture(zh);
            // Getting the drawn sprite back means there is no rendering for this mode.
            if (ReferenceEquals(shown, zh)) { missing.Add(path); continue; }
            Assert.Equal(Language.PicturePath(path, mode), shown.ResourcePath);
            // the HUD's label and the line under the title are stretched to their rectangles: the same shape in every language
            if (!path.StartsWith(UISelect.ChapterImages))
                Assert.Equal(zh.Rect.Width / zh.Rect.Height, shown.Rect.Width / shown.Rect.Height, 3);
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_rendering_in_a_language_belongs_to_a_drawn_picture()
    {
        using var host = new HeadlessHost();
        var orphans = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Platform.ContentPath, "Texture"), "*.png", SearchOption.AllDirectories))
        {
            // Turns the file path into a resource path: relative, with forward slashes, and
            // without the four characters of ".png".
            var rel = Path.GetRelativePath(Platform.ContentPath, file).Replace('\\', '/')[..^4];
            var parts = rel.Split('/');
            // Only files lying directly in a folder named "en" or "both" are renderings.
            if (parts.Length < 2 || parts[^2] is not ("en" or "both")) continue;
            // Leaves out the language folder: Texture/Start/en/hint becomes Texture/Start/hint.
            var original = string.Join('/', parts[..^2].Append(parts[^1]));
            if (Resources.Load<Sprite>(original) == null) orphans.Add(rel);
        }
        Assert.Empty(orphans);
    }
}
