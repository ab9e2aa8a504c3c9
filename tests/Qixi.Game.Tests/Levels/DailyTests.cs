/*
 * Covers the daily level from its date to its win. The first class checks the seed, difficulty and
 * key derived from a date, and the generator that turns a seed into candidate levels. The second
 * keeps a level for today in the data folder, then works the start scene's Daily button. Kept
 * levels and wins are both stored per date, so these tests prepare them before calling Launch.
 */
using System.Globalization;
using Qixi.Engine;

namespace Qixi.Game.Tests;

/// <summary>The daily level: its seed and difficulty by date, where it is kept, and the button that opens it.</summary>
public class DailyLevelTests
{
    [Theory]
    [InlineData("2026-12-21", Difficulty.Easy)] // Monday
    [InlineData("2026-12-22", Difficulty.Easy)]
    [InlineData("2026-12-23", Difficulty.Medium)]
    [InlineData("2026-12-24", Difficulty.Medium)]
    [InlineData("2026-12-25", Difficulty.Medium)]
    [InlineData("2026-12-26", Difficulty.Hard)]
    [InlineData("2026-12-27", Difficulty.Hard)] // Sunday
    public void Difficulty_rises_through_the_week_and_the_seed_is_the_date(string day, Difficulty expected)
    {
        var date = DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        Assert.Equal(expected, DailyLevel.DifficultyOf(date));
        // The date without its dashes is the seed: 2026-12-21 gives 20261221.
        Assert.Equal(int.Parse(day.Replace("-", ""), CultureInfo.InvariantCulture), DailyLevel.Seed(date));
        Assert.Equal("Daily" + day, DailyLevel.Key(date));
        Assert.Equal(DailyLevel.Seed(date), DailyLevel.Options(date).Seed);
    }

    [Fact]
    public void A_seed_gives_the_same_candidates_and_other_seeds_other_ones()
    {
        // Each call starts a new Random and draws 20 levels from it in sequence. Equal lists
        // therefore need the generator to take its numbers from r in the same order each time; an
        // extra draw in one level would shift the ones after it.
        static List<string> Candidates(int seed, Difficulty d)
        {
            var r = new Random(seed);
            var o = new GenerateOptions(seed, d);
            return Enumerable.Range(0, 20).Select(_ => LevelGenerator.Candidate(r, o).ToJson()).ToList();
        }
        foreach (var d in Enum.GetValues<Difficulty>())
        {
            Assert.Equal(Candidates(7, d), Candidates(7, d));
            Assert.NotEqual(Candidates(7, d), Candidates(8, d));
            // every candidate is a level the reader takes, with its two platforms and blocks to place
            foreach (var text in Candidates(7, d))
            {
                var level = LevelData.FromJson(text);
                Assert.Single(level.levelGameItemData, i => i.itemName == "niulangtai");
                Assert.Single(level.levelGameItemData, i => i.itemName == "zhinvtai");
                // The controllable items are the blocks the player drops.
                Assert.InRange(level.levelGameItemData.Count(i => i.isCtrlObj), 2, 4);
            }
        }
    }

    [Fact]
    public void A_gap_wider_than_every_block_and_item_together_is_thrown_out_without_a_play()
    {
        var dir = Directory.CreateTempSubdirectory("qixi-short-").FullName;
        try
        {
            // Builds level text with the platforms at x = -6 and 6. Blocks is a comma-separated
            // list of names; items is spliced into the array as it stands, so it must begin with a
            // comma.
            string Level(string blocks, string items = "") =>
                "{\"levelId\":\"0901\",\"BGImage\":\"bg01\",\"BGMusic\":\"\",\"levelGameItemData\":[" +
                "{\"itemName\":\"niulangtai\",\"pos\":{\"x\":-6,\"y\":-2}},{\"itemName\":\"zhinvtai\",\"pos\":{\"x\":6,\"y\":-2}}" + items +
                string.Concat(blocks.Split(',').Select(b => $",{{\"isCtrlObj\":true,\"itemName\":\"{b}\"}}")) + "]}";
            // Overwrites the same file on each call, since LevelSpace reads from a path. The
            // result is the gap when the level is thrown out and null when it may be played.
            float? Short(string text)
            {
                var file = Path.Combine(dir, "0901.txt");
                File.WriteAllText(file, text);
                return LevelGenerator.Short(LevelSpace.Read(file));
            }
            // the platforms' edges are 8 apart
            Assert.Equal(8, Short(Level("block3x1,block3x1")));
            // By the lengths in the names, 3 + 3 = 6 falls short of 8, while 3 + 3 + 2 = 8 just
            // reaches it, so an exact fit is not thrown out. The next case gets its last 2 from an
            // obstacle instead of a block.
            Assert.Null(Short(Level("block3x1,block3x1,block2x1")));
            Assert.Null(Short(Level("block3x1,block3x1", ",{\"itemName\":\"zhangai_2x1\",\"pos\":{\"x\":0,\"y\":-4}}")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Items_keep_to_the_kinds_asked_for()
    {
        var r = new Random(3);
        var o = new GenerateOptions(3, Difficulty.Hard, ItemKinds.Ice);
        var names = Enumerable.Range(0, 30).SelectMany(_ => LevelGenerator.Candidate(r, o).levelGameItemData)
            .Where(i => !i.isCtrlObj).Select(i => i.itemName).ToHashSet();
        // Ice must turn up at least once in the 30 candidates and no other item kind may; the
        // fixed seed keeps the outcome the same on each run.
        Assert.Equal(["ice", "niulangtai", "zhinvtai"], names.Order());
    }
}

/// <summary>The Daily button on the start scene, with today's level already kept in the data folder.</summary>
public class DailyButtonTests() : StartWorld(Chapters(3, 2))
{
    static DailyButton Daily => Find("/Canvas/UISelect/Daily").GetComponent<DailyButton>()!;

    /// <summary>
    /// Replaces the id together with its quotes, so the digits 0101 inside a longer value stay as
    /// they are.
    /// </summary>
    static string Level101As(int id) =>
        File.ReadAllText(Path.Combine(Platform.ContentPath, "Configs", "LevelData", "0101.txt")).Replace("\"0101\"", $"\"{id}\"");

    [Fact]
    public void The_kept_level_of_today_opens_in_the_play_scene_and_its_win_is_remembered_for_the_date()
    {
        DailyLevel.Keep(DailyLevel.Today, Level101As(DailyLevel.Id));
        Launch();
        UntilPageShown();
        Assert.True(Daily.face!.ActiveSelf);
        Assert.Equal("Daily", Daily.label!.Value);

        Click(Daily.button!);
        Seconds(1);
        Assert.Equal(1, MainGameLoads);
        Assert.Equal(DailyLevel.Id.ToString(CultureInfo.InvariantCulture), Flow.LevelCache);
        var gm = GameManager.I!;
        Assert.Null(gm.LoadError);
        // Level 101 has two blocks, so this shows that the kept text was loaded.
        Assert.Equal(2, gm.allBlocks.Count);

        // Progress is captured before the win is recorded, to show that neither of the next two
        // calls changes it.
        var stored = Stored;
        DailyLevel.RecordWin(Flow.LevelCache);
        Flow.SetStoreNextLevel();
        Assert.True(DailyLevel.IsWon(DailyLevel.Today));
        // the daily level sits in no chapter: it unlocks nothing
        Assert.Equal(stored, Stored);
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_button_shows_on_the_first_page_only_and_says_when_today_is_won()
    {
        // A win is stored as 1 under the date's key; it is set before Launch so that the label
        // finds it.
        Settings.SetInt(DailyLevel.Key(DailyLevel.Today), 1);
        Launch();
        UntilPageShown();
        Assert.Equal("Daily: won today", Daily.label!.Value);
        // False turns to the next chapter page and true turns back.
        Select.ChangeChapterPage(false);
        Host.Step();
        Assert.False(Daily.face!.ActiveSelf);
        Select.ChangeChapterPage(true);
        Host.Step();
        Assert.True(Daily.face.ActiveSelf);
    }

    [Fact]
    public void A_damaged_kept_level_is_not_played_but_made_again()
    {
        var path = DailyLevel.PathOf(DailyLevel.Today);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{ not a level");
        // A damaged file reads as null with a warning, not an exception, so the caller can make
        // the level again.
        Assert.Null(DailyLevel.ReadKept(DailyLevel.Today));
        Assert.Contains(Logs.Of(LogType.Warning), m => m.Contains("made again"));
        DailyLevel.Keep(DailyLevel.Today, Level101As(DailyLevel.Id));
        Assert.NotNull(DailyLevel.ReadKept(DailyLevel.Today));
        // No temporary file may remain beside the kept level after the damaged one is replaced.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }
}
