/*
 * Runs LevelCheck over level texts and level files, and pins down the wording of the problems it
 * returns. Texts go straight to CheckText; files go to CheckFile, which adds the file name to each
 * problem and also judges the name, the size and the raw bytes. Level and Ok build a sound level,
 * so a test spoils one thing and looks for the matching problem, or expects an empty list. Tests
 * that need a file write it into their own temporary directory and delete that in a finally block,
 * even when an assertion fails.
 */
namespace Qixi.Game.Tests;

/// <summary>The designer's level check: every problem of a file, not just the first.</summary>
public class LevelCheckTests
{
    /// <summary>
    /// The smallest set of items that passes: one of each platform and one block to drop. These
    /// take indexes 0 to 2, so an item appended by a test is reported as item 3.
    /// </summary>
    const string Ok = """{"itemName":"niulangtai","pos":{"x":-4,"y":-2}},{"itemName":"zhinvtai","pos":{"x":4,"y":-2}},{"isCtrlObj":true,"itemName":"block1x1"}""";

    static string Level(string items, string bg = "bg01") => $$"""{"levelId":"0101","BGImage":"{{bg}}","BGMusic":"","levelGameItemData":[{{items}}]}""";

    /// <summary>
    /// An empty expected text means the level must have no problem at all. The edge rows follow
    /// from half sizes: a 1×1 at x 12.5 reaches 13, the edge itself, and at y 6.8125 it reaches
    /// 7.3125, while y 6.82 gives 7.32 and is outside. A 1×3 turned by 90° reaches only 0.5 up and
    /// down instead of 1.5, so it fits at y -6.5 where the upright one does not.
    /// </summary>
    [Theory]
    [InlineData("{\"levelId\":", "not JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData(Ok + """,{"itemName":"stone_9x9","pos":{"x":0,"y":0}}""", "item 3 (stone_9x9): unknown template name")]
    [InlineData(Ok + """,{"itemName":"ice","type":1,"typeData":""}""", "item 3 (ice): missing ForceBreak record")]
    [InlineData(Ok + """,{"itemName":"spring","type":2,"typeData":"{oops"}""", "item 3 (spring): missing SpringItem record")]
    [InlineData(Ok + """,{"itemName":"seesaw","type":7}""", "item 3 (seesaw): unknown kind 7")]
    [InlineData(Ok + """,{"itemName":"niulangtai","pos":{"x":0,"y":-5}}""", "2 Cowherd platforms")]
    [InlineData("""{"itemName":"niulangtai","pos":{"x":-4,"y":-2}},{"isCtrlObj":true,"itemName":"block1x1"}""", "0 Weaver Girl platforms")]
    [InlineData(Ok + """,{"itemName":"zhangai_5x1","pos":{"x":11,"y":0}}""", "item 3 (zhangai_5x1): outside the world")]
    [InlineData(Ok + """,{"itemName":"zhangai_1x3","pos":{"x":0,"y":-6.5},"angle":90}""", "")] // turned flat it fits
    [InlineData(Ok + """,{"itemName":"zhangai_1x3","pos":{"x":0,"y":-6.5}}""", "item 3 (zhangai_1x3): outside the world")]
    [InlineData(Ok + """,{"itemName":"zhangai_1x1","pos":{"x":1e39,"y":0}}""", "item 3")]
    [InlineData("""{"itemName":"niulangtai","pos":{"x":-4,"y":-2}},{"itemName":"zhinvtai","pos":{"x":4,"y":-2}}""", "no blocks to drop")]
    // a name that reaches a template only as a path is not one the game can build
    [InlineData(Ok + """,{"itemName":"../BlockPrefab/block1x1","pos":{"x":0,"y":0}}""", "item 3 (../BlockPrefab/block1x1): unknown template name")]
    [InlineData(Ok + """,{"itemName":"..\\BackGroupObjPrfab\\zhangai_1x1","pos":{"x":0,"y":0}}""", "item 3 (..\\BackGroupObjPrfab\\zhangai_1x1): unknown template name")]
    [InlineData(Ok + """,{"itemName":"zhangai_1x1/","pos":{"x":0,"y":0}}""", "item 3 (zhangai_1x1/): unknown template name")]
    [InlineData(Ok + """,{"itemName":"zhangai_1x1\\","pos":{"x":0,"y":0}}""", "item 3 (zhangai_1x1\\): unknown template name")]
    // flush with each edge of the world is inside it, a hair further is not
    [InlineData(Ok + """,{"itemName":"zhangai_1x1","pos":{"x":-12.5,"y":0}}""", "")]
    [InlineData(Ok + """,{"itemName":"zhangai_1x1","pos":{"x":12.5,"y":0}}""", "")]
    [InlineData(Ok + """,{"itemName":"zhangai_1x1","pos":{"x":0,"y":6.8125}}""", "")]
    [InlineData(Ok + """,{"itemName":"zhangai_1x1","pos":{"x":0,"y":-6.8125}}""", "")]
    [InlineData(Ok + """,{"itemName":"zhangai_1x3","pos":{"x":0,"y":-6.8125},"angle":90}""", "")]
    [InlineData(Ok + """,{"itemName":"zhangai_1x1","pos":{"x":-12.51,"y":0}}""", "item 3 (zhangai_1x1): outside the world")]
    [InlineData(Ok + """,{"itemName":"zhangai_1x1","pos":{"x":0,"y":6.82}}""", "item 3 (zhangai_1x1): outside the world")]
    // turned by other angles than right ones: a 5×1 at y 5.5 reaches 7.18 up at 30°, 7.62 at 45°, 7.92 at 60°
    [InlineData(Ok + """,{"itemName":"zhangai_5x1","pos":{"x":0,"y":5.5},"angle":30}""", "")]
    [InlineData(Ok + """,{"itemName":"zhangai_5x1","pos":{"x":0,"y":5.5},"angle":45}""", "item 3 (zhangai_5x1): outside the world")]
    [InlineData(Ok + """,{"itemName":"zhangai_5x1","pos":{"x":0,"y":5.5},"angle":-60}""", "item 3 (zhangai_5x1): outside the world")]
    public void Each_problem_is_named(string items, string expected)
    {
        // A row that starts with an item is wrapped into a whole level. The broken texts, which
        // start with "[" or with the levelId member, must reach the checker as they stand.
        var text = items.StartsWith('{') && !items.StartsWith("{\"levelId\"", StringComparison.Ordinal) ? Level(items) : items;
        var problems = LevelCheck.CheckText(text);
        // Contains lets other problems stand beside the expected one, because a spoiled item may
        // break more than one rule; only the empty case demands a clean result.
        if (expected.Length == 0) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_gets_every_problem_with_its_name_and_a_bad_name_is_one_of_them()
    {
        var dir = Directory.CreateTempSubdirectory("qixi-check");
        try
        {
            var file = Path.Combine(dir.FullName, "101.txt");
            // Seven things are wrong at once here, so a check that stopped at the first problem
            // would fail the count below.
            File.WriteAllText(file, Level("""{"itemName":"foo"},{"itemName":"zhangai_1x1","pos":{"x":30,"y":0}}""", "nowhere"));
            var problems = LevelCheck.CheckFile(file);
            Assert.All(problems, p => Assert.StartsWith("101.txt: ", p));
            Assert.Equal(7, problems.Count); // name, background, template, outside, two platform counts, no blocks
            Assert.Contains(problems, p => p.Contains("not a level id written with at least four digits"));
            Assert.Contains(problems, p => p.Contains("unknown background \"nowhere\""));
            // The name "gone" is itself a bad level id and is reported first; Skip(1) passes over
            // that to reach the missing file.
            Assert.Equal(["gone.txt: no such file"], LevelCheck.CheckFile(Path.Combine(dir.FullName, "gone.txt")).Skip(1));
        }
        finally { dir.Delete(true); }
    }

    static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>Problems of a file of these bytes under a name (the level text itself is sound).</summary>
    static List<string> CheckBytes(string name, byte[] bytes)
    {
        // A directory of its own for each call lets the file carry exactly the name under test
        // without meeting another test's file.
        var dir = Directory.CreateTempSubdirectory("qixi-check");
        try
        {
            var file = Path.Combine(dir.FullName, name);
            File.WriteAllBytes(file, bytes);
            return LevelCheck.CheckFile(file);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// GetBytes adds no byte-order mark, so a mark is present only where a test puts one in front.
    /// </summary>
    static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The levelId inside the text stays 0101 in all rows, so the accepted names 0999 and 10101
    /// also show that name and content need not agree. Zeros may pad only up to four digits: 10101
    /// is fine with five, 00101 is not.
    /// </summary>
    [Theory]
    [InlineData("0101.txt", true)]
    [InlineData("0999.txt", true)]
    [InlineData("10101.txt", true)]
    [InlineData("0050.txt", false)] // below chapter 1
    [InlineData("0000.txt", false)]
    [InlineData("00101.txt", false)] // 101 is written 0101
    [InlineData("+101.txt", false)]
    public void A_file_name_is_a_level_id_of_at_least_four_digits_from_chapter_1(string name, bool fine)
    {
        var problems = CheckBytes(name, Utf8(Level(Ok)));
        if (fine) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.StartsWith(name + ": ", StringComparison.Ordinal) && p.Contains("not a level id"));
    }

    [Fact]
    public void A_byte_order_mark_and_bytes_that_are_not_UTF_8_are_problems_of_their_own()
    {
        var bom = CheckBytes("0101.txt", [.. Bom, .. Utf8(Level(Ok))]);
        Assert.Contains("byte-order mark", Assert.Single(bom));
        // a byte that is not UTF-8 inside the music name: read leniently the level would pass
        var text = Utf8(Level(Ok).Replace("\"BGMusic\":\"\"", "\"BGMusic\":\"#\""));
        // The "#" is a one-byte marker that occurs nowhere else in the text, so its index is the
        // place to spoil. The byte 0xFF can't occur in valid UTF-8.
        text[Array.IndexOf(text, (byte)'#')] = 0xFF;
        Assert.NotEmpty(CheckBytes("0101.txt", text));
    }

    [Fact]
    public void A_file_up_to_the_size_limit_is_read_and_one_byte_more_is_too_large()
    {
        var level = Utf8(Level(Ok));
        var exact = new byte[LevelCheck.MaxFileBytes];
        // JSON allows white space after the value, so padding with spaces changes the size and
        // leaves the level sound. Zero bytes would not parse.
        Array.Fill(exact, (byte)' ');
        level.CopyTo(exact, 0);
        Assert.Empty(CheckBytes("0101.txt", exact));
        var over = new byte[LevelCheck.MaxFileBytes + 1];
        Array.Fill(over, (byte)' ');
        level.CopyTo(over, 0);
        // Single also shows that an oversized file gets no further problems from its content.
        Assert.Contains("too large", Assert.Single(CheckBytes("0101.txt", over)));
    }

    // what stands at a level file's path when it is not a file: each is one problem, at once, nothing read
    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("zero", "not a regular file")]
    [InlineData("dir", "is a directory")]
    [InlineData("empty", "is empty")]
    public void A_path_that_is_not_a_level_file_is_refused_without_reading_it(string kind, string expected)
    {
        // mkfifo and /dev/zero are needed for the rows below, so on other systems the test returns
        // at once and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("qixi-check");
        try
        {
            var file = Path.Combine(dir.FullName, "0101.txt");
            switch (kind)
            {
                // Opening a pipe for reading normally blocks until somebody opens it for writing,
                // and nobody does here. Waiting for mkfifo to exit makes sure the pipe exists
                // before the check starts.
                case "fifo": using (var p = System.Diagnostics.Process.Start("mkfifo", [file])) p.WaitForExit(); break;
                // The link leads to a device that never reaches an end, so reading it to the end
                // would not finish.
                case "zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
                case "dir": Directory.CreateDirectory(file); break;
                case "empty": File.WriteAllText(file, ""); break;
            }
            List<string>? problems = null;
            Exception? failed = null;
            // The check runs on its own thread because a blocked read would otherwise hang the
            // whole test run. Exceptions are carried out by hand, since an unhandled one on a
            // thread ends the process, and a background thread doesn't keep the process alive if
            // it stays stuck.
            var checking = new Thread(() =>
            {
                try { problems = LevelCheck.CheckFile(file); }
                catch (Exception e) { failed = e; }
            }) { IsBackground = true };
            checking.Start();
            // Join must succeed before the two captured variables are read; after a timeout the
            // thread could still be writing them.
            Assert.True(checking.Join(TimeSpan.FromSeconds(30)), $"level check of a {kind} did not answer");
            Assert.Null(failed);
            Assert.Contains(expected, Assert.Single(problems!));
        }
        finally { dir.Delete(true); }
    }
}
