/*
 * Checks how the flow gets its list of levels, moves along it and stores progress. Playing a level
 * fills an empty LevelList from the level folder, LevelCache holds the current id as text, and
 * lastLevel is the stored progress. The test that swaps the content folder must put back the path
 * and the resource cache, which later tests share.
 */
using Qixi.Engine;

namespace Qixi.Game.Tests;

/// <summary>The level list behind next level and progress when a level is entered straight from the command line.</summary>
public class LevelFlowTests : PlayWorld
{
    /// <summary>
    /// With zero-padded names such as 0101 and 0201, ordinal order is also number order.
    /// </summary>
    static string[] ShippedIds() =>
        Directory.GetFiles(Path.Combine(Platform.ContentPath, "Configs", "LevelData"), "*.txt")
            .Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void Entering_a_level_with_no_level_list_builds_it_from_the_level_folder()
    {
        Assert.Empty(Flow.LevelList);
        Play(101);
        Assert.Equal(ShippedIds().Select(int.Parse), Flow.LevelList);
        Assert.False(Flow.isEndLevel());
        Flow.changeNextLevel();
        Assert.Equal(Flow.LevelList[1].ToString(), Flow.LevelCache);
    }

    [Fact]
    public void A_file_in_the_level_folder_whose_name_is_not_a_level_id_is_skipped_with_a_warning_naming_it()
    {
        var saved = Platform.ContentPath;
        var dir = Directory.CreateTempSubdirectory("qixi-content-").FullName;
        try
        {
            var levels = Directory.CreateDirectory(Path.Combine(dir, "Configs", "LevelData")).FullName;
            // "notes" is no number, "12" is no level id, and "201" gives the same id as "0201", so
            // three of the six files remain.
            foreach (var name in new[] { "0101", "0102", "notes", "0201", "201", "12" })
                File.WriteAllText(Path.Combine(levels, name + ".txt"), "{}");
            Platform.ContentPath = dir;
            Resources.ClearCache();
            var library = LevelLibrary.Read();
            Assert.Equal([101, 102, 201], library.Ids);
            // Ids 101 and 102 fall in chapter 1, and 201 in chapter 2.
            Assert.Equal([1, 2], library.Chapters.Keys);
            var warnings = Logs.Of(LogType.Warning).ToList();
            Assert.Contains(warnings, w => w.Contains("Configs/LevelData/notes"));
            Assert.Contains(warnings, w => w.Contains("Configs/LevelData/201") && w.Contains("twice"));
            Assert.Contains(warnings, w => w.Contains("Configs/LevelData/12"));
        }
        finally
        {
            Platform.ContentPath = saved;
            // The cache is cleared again so that nothing read from the temporary folder outlives
            // it.
            Resources.ClearCache();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Winning_a_level_that_is_not_in_the_list_stores_the_first_entry_not_its_own_id()
    {
        Flow.LevelList = [102, 103, 201];
        Assert.Equal(101, Flow.lastLevel);
        // 950 is absent from the list, so the first entry, 102, is stored.
        Flow.LevelCache = "950";
        Flow.SetStoreNextLevel();
        Assert.Equal(102, Flow.lastLevel);
        Flow.LevelList = [];
        Flow.SetStoreNextLevel(); // nothing to store
        Assert.Equal(102, Flow.lastLevel);
    }
}
