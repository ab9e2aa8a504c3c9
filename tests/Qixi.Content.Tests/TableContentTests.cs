/*
 * Tests the two text tables: love words, read as a whole into keys and texts, and the tutorial,
 * whose rows are looked up by id with the help of a data file in the data folder. Both are
 * singletons that load on first use of Instance, so a test writes its content through With before
 * touching them, and a new Sandbox clears them. The sample rows are tab-separated and end in a
 * line feed.
 */
using System.Globalization;
using System.Text;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Content.Tests;

public class TableContentTests
{
    /// <summary>
    /// Leaving an argument null leaves that file out, which is how the test for a missing table
    /// gets its case.
    /// </summary>
    static Sandbox With(string? loveWords = null, string? tutorial = null)
    {
        var box = new Sandbox(ownContent: true);
        box.WriteContent("VersionConfigs/version.txt", "version=1.2.3\n");
        if (loveWords != null) box.WriteContent("Configs/love_words.txt", loveWords);
        if (tutorial != null) box.WriteContent("Configs/tutorial.txt", tutorial);
        return box;
    }

    [Fact]
    public void AnIndexedTableFollowsTheDataFolderToANewOne()
    {
        // Uses the shipped content, as no content folder of its own is asked for.
        using var box = new Sandbox();
        var first = ConfigTableTutorial.Instance.GetConfigByID("L01011")!.content;
        // the table outlives an engine run: the next run has a data folder of its own, the first is gone
        var other = Path.Combine(box.Root, "other");
        Directory.CreateDirectory(other);
        // Removing the first folder makes sure the second lookup cannot be served from the old
        // data file. The table has to make a new one under the changed path.
        Directory.Delete(box.Data, true);
        Platform.PersistentDataPath = other;
        Assert.Equal(first, ConfigTableTutorial.Instance.GetConfigByID("L01011")?.content);
        Assert.True(File.Exists(Path.Combine(other, Utils.MD5String("tutorial") + ".bytes")));
    }

    [Fact]
    public void TheShippedTablesRead()
    {
        using var box = new Sandbox();
        var words = ConfigTableLoveWords.Instance;
        Assert.True(words.Count >= 10, "the won window needs enough lines to pick a fresh one");
        // Keys must run from 1 to Count without a gap, since each number in that range is looked
        // up as text.
        foreach (var k in Enumerable.Range(1, words.Count).Select(i => i.ToString(CultureInfo.InvariantCulture)))
        {
            Assert.True(words.IsContainsKey(k), k);
            Assert.DoesNotContain("|", words.GetText(k));
            Assert.NotEqual("", words.GetText(k).Trim());
        }
        var tut = ConfigTableTutorial.Instance;
        foreach (var id in new[] { "L01011", "L01012", "L02021", "L03011", "L04011", "L05011" })
        {
            var row = tut.GetConfigByID(id);
            Assert.NotNull(row);
            Assert.Equal(id, row.id);
            Assert.DoesNotContain("\r", row.content);
            Assert.True(row.content.Length > 5, id);
        }
        Assert.True(File.Exists(box.DataFile(Utils.MD5String("tutorial") + ".bytes")));
        // Warnings from BundleMgr.Load are allowed here, and any other warning fails the test.
        Assert.DoesNotContain(box.Warnings, w => !w.StartsWith("BundleMgr.Load:", StringComparison.Ordinal));
    }

    [Fact]
    public void LoveWordsTrimTheTextTurnBarsIntoLineBreaksAndAppendTheThirdColumn()
    {
        // Row 2 shows the joining: key " 2 " is trimmed to "2", the text "one" is trimmed, the
        // third column " tail " is appended untrimmed, and the fourth is ignored, which gives "one
        // tail ". In row 1 the trim affects only the outer ends, so the spaces beside the bar
        // stay.
        using var box = With("1\t  银河再宽 | 也隔不断  \t\n 2 \tone\t tail \textra\n3\ta\t\r\n");
        var w = ConfigTableLoveWords.Instance;
        Assert.Equal("银河再宽 \n 也隔不断", w.GetText("1"));
        Assert.Equal("one tail ", w.GetText("2"));
        Assert.Equal("a\r", w.GetText("3")); // a carriage-return line end lands in the third column
        // An unknown key gives an empty string, not null.
        Assert.Equal("", w.GetText("4"));
        Assert.Equal(3, w.Count);
    }

    [Fact]
    public void ADuplicateLoveWordsKeyKeepsTheFirst()
    {
        // the second duplicate has too few columns: it is dropped unread, and the rows after it still load
        using var box = With("1\tfirst\t\n1 \tsecond\t\n1\tshort\n2\tlater\t\n");
        Assert.Equal("first", ConfigTableLoveWords.Instance.GetText("1"));
        Assert.Equal("later", ConfigTableLoveWords.Instance.GetText("2"));
        Assert.Equal(2, ConfigTableLoveWords.Instance.Count);
        // Keys are compared after trimming, so "1 " counts as a duplicate too. Both duplicates
        // warn, even the short one.
        Assert.Equal(2, box.Warnings.Count(w => w == "GameText 重复的字符配置：1"));
    }

    [Fact]
    public void ARowWithTwoColumnsEndsTheLoadAndKeepsTheRowsBefore()
    {
        using var box = With("1\tok\t\r\n2\tshort\r\n3\tlater\t\r\n");
        // Rows split at the line feed, so row 2 has just two columns and loading stops there with
        // an exception on the first access.
        var e = Assert.Throws<FormatException>(() => ConfigTableLoveWords.Instance);
        Assert.Contains("\"2\" has 2 of 3 columns", e.Message);
        // The second access does not load again. It returns the instance with the one row read
        // before the failure.
        var w = ConfigTableLoveWords.Instance;
        Assert.Equal(1, w.Count);
        Assert.Equal("ok\r", w.GetText("1"));
    }

    [Fact]
    public void SortedKeysFollowTextOrder()
    {
        var sb = new StringBuilder();
        foreach (var i in new[] { 3, 1, 12, 2, 10, 11, 4, 5, 6, 7, 8, 9 }) sb.Append(i).Append("\tx\t\n");
        using var box = With(sb.ToString());
        var w = ConfigTableLoveWords.Instance;
        // Keys are strings, so "10" sorts before "2". Without sorting they keep the order of the
        // file.
        Assert.Equal(["1", "10", "11", "12", "2", "3", "4", "5", "6", "7", "8", "9"], w.GetKeyList(true));
        Assert.Equal(["3", "1", "12", "2", "10", "11", "4", "5", "6", "7", "8", "9"], w.GetKeyList(false));
        // Each call builds a new list, so a caller may change its copy without touching the table.
        Assert.NotSame(w.GetKeyList(false), w.GetKeyList(false));
    }

    [Fact]
    public void AMissingLoveWordsFileGivesAnEmptyTable()
    {
        using var box = With();
        Assert.Equal(0, ConfigTableLoveWords.Instance.Count);
        Assert.Contains("空的配置文件：love_words", box.Warnings);
    }

    [Fact]
    public void LoveWordsComeFromTheirBundleWhenThereIsOne()
    {
        using var box = With("1\tfolder\t\n");
        // The file name has to carry 123 to fit the installed version 1.2.3. Key 1 exists in both
        // places with different text, which shows which source was used.
        AssetBundle.Write(box.DataFile("abd_configs_love_words.123.assetbundle"),
            [new BundleEntry("Configs/love_words", typeof(TextAsset), ".txt", Encoding.UTF8.GetBytes("1\tbundle\t\n2\tmore\t\n"))]);
        Assert.Equal("bundle", ConfigTableLoveWords.Instance.GetText("1"));
        // Two rows are what the bundle holds, while the folder file has one.
        Assert.Equal(2, ConfigTableLoveWords.Instance.Count);
    }

    [Fact]
    public void TutorialRowsAreFoundByTrimmedIdAndParsedAnewEachTime()
    {
        using var box = With(tutorial: " L01011 \t拖动积木\tignored\nL02021\t第二课\r\n");
        var t = ConfigTableTutorial.Instance;
        var row = t.GetConfigByID("L01011")!;
        // The lookup ignores spaces around the id, but the row returned keeps them as written.
        Assert.Equal(" L01011 ", row.id);
        Assert.Equal("拖动积木", row.content);
        Assert.NotSame(row, t.GetConfigByID("L01011"));
        Assert.Equal("第二课\r", t.GetConfigByID("L02021")!.content);
        // A miss gives null and a warning that names the table and the id, so callers must check
        // the result.
        Assert.Null(t.GetConfigByID("L09091"));
        Assert.Contains("获取不存在的记录：tutorial, L09091", box.Warnings);
        // the data file holds the rows LZF-compressed, not as they stand
        var data = File.ReadAllBytes(box.DataFile(Utils.MD5String("tutorial") + ".bytes"));
        // The sum leaves out the line feeds between rows, so it is the size the file would have if
        // it held just the plain rows.
        Assert.NotEqual(Encoding.UTF8.GetByteCount(" L01011 \t拖动积木\tignoredL02021\t第二课\r"), data.Length);
    }
}
