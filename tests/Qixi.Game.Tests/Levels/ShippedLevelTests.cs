using Qixi.Engine;

namespace Qixi.Game.Tests;

/// <summary>
/// The game's own levels: each one checks clean and is won by the plan stored for it in
/// content/Solutions (found by the solver, replayed here through the pointer as a player drops).
/// </summary>
public class ShippedLevelTests
{
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");
    static string LevelDir => Path.Combine(Content, "Configs", "LevelData");
    static string SolutionDir => Path.Combine(Content, "Solutions");

    public static TheoryData<string> LevelFiles()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(LevelDir).Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    static LevelData Read(string file) => LevelData.FromJson(File.ReadAllText(Path.Combine(LevelDir, file)));

    /// <summary>
    /// A stored plan proves its level only when it wins alike however the frames fall: the same
    /// outcome, chain and poses (to 0.01 and 0.5°) with 20 ms frames, at 30, 60 and 144 Hz and on
    /// three uneven clocks of 4 to 50 ms frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void Each_level_checks_clean_and_its_stored_plan_wins_alike_on_every_clock(string file)
    {
        Assert.Empty(LevelCheck.CheckFile(Path.Combine(LevelDir, file)));
        var stored = Path.Combine(SolutionDir, file);
        Assert.True(File.Exists(stored), $"no stored plan content/Solutions/{file}: run qixi level solve {Path.GetFileNameWithoutExtension(file)} --save content/Solutions");
        var lines = File.ReadAllLines(stored).Where(l => l.Length > 0).ToArray();
        var plan = Assert.Single(lines);
        var level = Path.GetFileNameWithoutExtension(file);
        var r = LevelRunner.Play(level, DropPlan.Parse(plan));
        Assert.True(r.Outcome == PlayOutcome.Won, $"{file}: {plan} gives {r.ToJson()}");
        Assert.Equal(0, r.PutBack);
        Assert.Equal(DropPlan.Parse(plan).Count, r.Dropped);
        Assert.Null(LevelProof.Problem(level, plan));
    }

    [Fact]
    public void Five_chapters_of_ten_to_twelve_levels_numbered_from_one_and_every_plan_belongs_to_a_level()
    {
        var library = LevelLibrary.Read();
        Assert.True(library.Chapters.Count >= 5, $"{library.Chapters.Count} chapters");
        Assert.Equal(Enumerable.Range(1, library.Chapters.Count), library.Chapters.Keys);
        foreach (var (chapter, ids) in library.Chapters)
        {
            // a page of the level selection holds 12 buttons
            Assert.InRange(ids.Count, 10, 12);
            Assert.Equal(Enumerable.Range(1, ids.Count).Select(n => chapter * 100 + n), ids);
        }
        // the play order runs through every chapter in turn, so next level leads from 101 to the last one
        Assert.Equal(library.Chapters.Values.SelectMany(x => x), library.Ids);
        Assert.Equal(101, library.Ids[0]);
        var levels = Directory.EnumerateFiles(LevelDir).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        var plans = Directory.EnumerateFiles(SolutionDir).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(levels, plans);
    }

    [Theory]
    [InlineData(202, "spring")]
    [InlineData(301, "seesaw")]
    [InlineData(401, "ice")]
    public void Each_lesson_level_wins_through_what_its_chapter_brings(int level, string item)
    {
        var file = DataUtil.FileNameOf(level) + ".txt";
        var r = LevelRunner.Play(level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            DropPlan.Parse(File.ReadAllText(Path.Combine(SolutionDir, file)).Trim()));
        Assert.Contains(item, r.Chain);
    }

    [Fact]
    public void Chapters_bring_their_items_in_order_and_the_last_mixes_them_all()
    {
        var library = LevelLibrary.Read();
        HashSet<string> Items(int chapter) => library.Chapters[chapter]
            .SelectMany(id => Read(DataUtil.FileNameOf(id) + ".txt").levelGameItemData.Where(i => !i.isCtrlObj).Select(i => i.itemName))
            .ToHashSet();
        Assert.DoesNotContain("spring", Items(1));
        Assert.DoesNotContain("seesaw", Items(1));
        Assert.DoesNotContain("ice", Items(1));
        Assert.Contains("spring", Items(2));
        Assert.Contains("seesaw", Items(3));
        Assert.Contains("ice", Items(4));
        Assert.Superset(new HashSet<string> { "spring", "seesaw", "ice" }, Items(5));
        foreach (var id in library.Chapters[5])
        {
            var kinds = Read(DataUtil.FileNameOf(id) + ".txt").levelGameItemData.Where(i => !i.isCtrlObj && i.type != GameObjType.Normal)
                .Select(i => i.type).Distinct().Count();
            Assert.True(kinds >= 2, $"level {id} of the last chapter uses {kinds} kind(s) of moving item");
        }
    }
}
