namespace Qixi.Game.Tests;

/// <summary>The designer's level check: every problem of a file, not just the first.</summary>
public class LevelCheckTests
{
    const string Ok = """{"itemName":"niulangtai","pos":{"x":-4,"y":-2}},{"itemName":"zhinvtai","pos":{"x":4,"y":-2}},{"isCtrlObj":true,"itemName":"block1x1"}""";

    static string Level(string items, string bg = "bg01") => $$"""{"levelId":"0101","BGImage":"{{bg}}","BGMusic":"","levelGameItemData":[{{items}}]}""";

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
    public void Each_problem_is_named(string items, string expected)
    {
        var text = items.StartsWith('{') && !items.StartsWith("{\"levelId\"", StringComparison.Ordinal) ? Level(items) : items;
        var problems = LevelCheck.CheckText(text);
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
            File.WriteAllText(file, Level("""{"itemName":"foo"},{"itemName":"zhangai_1x1","pos":{"x":30,"y":0}}""", "nowhere"));
            var problems = LevelCheck.CheckFile(file);
            Assert.All(problems, p => Assert.StartsWith("101.txt: ", p));
            Assert.Equal(7, problems.Count); // name, background, template, outside, two platform counts, no blocks
            Assert.Contains(problems, p => p.Contains("not a level id written with at least four digits"));
            Assert.Contains(problems, p => p.Contains("unknown background \"nowhere\""));
            Assert.Equal(["gone.txt: no such file"], LevelCheck.CheckFile(Path.Combine(dir.FullName, "gone.txt")).Skip(1));
        }
        finally { dir.Delete(true); }
    }

    // what stands at a level file's path when it is not a file: each is one problem, at once, nothing read
    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("zero", "not a regular file")]
    [InlineData("dir", "is a directory")]
    [InlineData("empty", "is empty")]
    public void A_path_that_is_not_a_level_file_is_refused_without_reading_it(string kind, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("qixi-check");
        try
        {
            var file = Path.Combine(dir.FullName, "0101.txt");
            switch (kind)
            {
                case "fifo": using (var p = System.Diagnostics.Process.Start("mkfifo", [file])) p.WaitForExit(); break;
                case "zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
                case "dir": Directory.CreateDirectory(file); break;
                case "empty": File.WriteAllText(file, ""); break;
            }
            List<string>? problems = null;
            Exception? failed = null;
            var checking = new Thread(() =>
            {
                try { problems = LevelCheck.CheckFile(file); }
                catch (Exception e) { failed = e; }
            }) { IsBackground = true };
            checking.Start();
            Assert.True(checking.Join(TimeSpan.FromSeconds(30)), $"level check of a {kind} did not answer");
            Assert.Null(failed);
            Assert.Contains(expected, Assert.Single(problems!));
        }
        finally { dir.Delete(true); }
    }
}
