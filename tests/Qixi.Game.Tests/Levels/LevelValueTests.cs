/*
 * Feeds DataUtil.Parse with numbers and sizes at and beyond the limits of a level. Small helpers
 * build the JSON for one item and Level wraps it into a whole file, after which Parse either
 * returns a level with an empty error log or returns null with a single error. Further tests cover
 * the caps on moving items, on items in total and on file size, whose values come from
 * LevelLimits, so those tests follow a change of a cap. The shipped levels are loaded as well,
 * which keeps the bounds from being drawn too tight for them.
 */
using System.Text;
using Qixi.Engine;
using Qixi.Engine.Hosting;

namespace Qixi.Game.Tests;

/// <summary>
/// Numbers a level file may not hold: non-finite or float-overflowing ones, and values outside the
/// bounds the solver copes with. Each is the level's one error, naming the item and the member.
/// </summary>
public class LevelValueTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// A sound item stands first, so the item under test has index 1 and an error that always named
    /// the first item would be noticed.
    /// </summary>
    static string Level(string item) =>
        """{"levelId":"1","BGImage":"bg","BGMusic":"","levelGameItemData":[{"itemName":"ok"},""" + item + "]}";

    /// <summary>
    /// The record is stored as JSON inside a JSON string, so its quotes are escaped: {"hardness":1}
    /// becomes {\"hardness\":1}. Backslashes are not escaped, so a record passed to these helpers
    /// must not contain any.
    /// </summary>
    static string Spring(string record) => "{\"itemName\":\"tanhuang\",\"type\":2,\"typeData\":\"" + record.Replace("\"", "\\\"") + "\"}";
    static string Seesaw(string record) => "{\"itemName\":\"qiaoqiaoban\",\"type\":3,\"typeData\":\"" + record.Replace("\"", "\\\"") + "\"}";
    static string Ice(string record) => "{\"itemName\":\"bing\",\"type\":1,\"typeData\":\"" + record.Replace("\"", "\\\"") + "\"}";

    /// <summary>
    /// The message has to quote the number as the file wrote it, such as 1e39, not the infinity it
    /// turns into. The largest float is about 3.4e38, so -3.5e38 already overflows, and 1e400
    /// overflows even a double. In contrast, 2000000000 still fits a 32-bit integer and is refused
    /// by the bound alone.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // numbers whose float form overflows read as infinity
        { """{"itemName":"niulangtai","pos":{"x":1e39,"y":0}}""", "\"pos.x\" is 1e39" },
        { """{"itemName":"zhinvtai","pos":{"x":0,"y":-3.5e38}}""", "\"pos.y\" is -3.5e38" },
        { """{"itemName":"p","pos":{"x":1e400}}""", "\"pos.x\" is 1e400" },
        { Spring("""{"distance_sp":1e39,"hardness":1}"""), "\"distance_sp\" is 1e39" },
        { Spring("""{"distance_sp":1,"hardness":-1e300}"""), "\"hardness\" is -1e300" },
        { Seesaw("""{"useLimit":true,"lowAngle":-1e39,"upperAngle":15}"""), "\"lowAngle\" is -1e39" },
        // finite, but outside what the level can be built and simulated with
        { """{"itemName":"p","pos":{"x":1000.5,"y":0}}""", "\"pos.x\" is 1000.5; it must lie between -1000 and 1000" },
        { """{"itemName":"p","pos":{"x":0,"y":-5000}}""", "\"pos.y\" is -5000" },
        { """{"itemName":"p","mass":0}""", "\"mass\" is 0; it must lie between 1 and 10000" },
        { """{"itemName":"p","mass":-3}""", "\"mass\" is -3" },
        { """{"itemName":"p","mass":2000000000}""", "\"mass\" is 2000000000" },
        { """{"itemName":"p","angle":100000}""", "\"angle\" is 100000; it must lie between -360 and 360" },
        { Spring("""{"distance_sp":-1,"hardness":1}"""), "\"distance_sp\" is -1; it must lie between 0 and 100" },
        { Spring("""{"distance_sp":1,"hardness":5000}"""), "\"hardness\" is 5000" },
        { Seesaw("""{"useLimit":true,"lowAngle":0,"upperAngle":720}"""), "\"upperAngle\" is 720" },
        { Ice("""{"BreakForce":-1}"""), "\"BreakForce\" is -1; it must lie between 0 and 1000000" },
        { Ice("""{"BreakForce":2000000000}"""), "\"BreakForce\" is 2000000000" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_number_is_the_levels_one_error_naming_item_and_member(string item, string expected)
    {
        Assert.Null(DataUtil.Parse(Level(item), "Configs/LevelData/0999"));
        var error = Assert.Single(_log.Errors);
        // The prefix ties the error to file and item; the fragment from the row then names the
        // member and its value.
        Assert.StartsWith("level file Configs/LevelData/0999 cannot be played: item 1: ", error);
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// Both ends of each range belong to it. The second row adds a number too small for a normal
    /// float and a negative zero, which must not be mistaken for bad values.
    /// </summary>
    [Theory]
    [InlineData("""{"itemName":"p","pos":{"x":-1000,"y":1000},"mass":10000,"angle":-360}""")]
    [InlineData("""{"itemName":"p","pos":{"x":3.4e-39,"y":-0.0},"mass":1,"angle":360}""")]
    public void Values_at_the_bounds_are_taken(string item)
    {
        Assert.NotNull(DataUtil.Parse(Level(item), "edge"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Records_at_their_bounds_are_taken()
    {
        // Three records share one text, as items 1 to 3, so a refusal of any of them would make
        // Parse return null.
        var text = Level(Spring("""{"distance_sp":0,"hardness":1000}""") + "," + Seesaw("""{"useLimit":true,"lowAngle":-360,"upperAngle":360}""") +
                         "," + Ice("""{"BreakForce":0}"""));
        Assert.NotNull(DataUtil.Parse(text, "edge"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Every_shipped_level_lies_within_the_bounds()
    {
        foreach (var id in new[] { 101, 102, 103, 201 }) Assert.NotNull(DataUtil.LoadLevelDataOnMainGame(id));
        Assert.Empty(_log.Errors);
    }

    // items that move cost every physics step: their own, lower cap; still items only the general one
    [Theory]
    [InlineData("""{"itemName":"zhangai_1x1","isDynamic":true}""", 0, true)]
    [InlineData("""{"itemName":"zhangai_1x1","isDynamic":true}""", 1, false)]
    [InlineData("""{"itemName":"ice","type":1}""", 1, false)]
    [InlineData("""{"itemName":"spring","type":2}""", 1, false)]
    [InlineData("""{"itemName":"seesaw","type":7}""", 1, false)]
    [InlineData("""{"itemName":"zhangai_1x1"}""", 9000, true)]
    public void Moving_items_have_a_cap_of_their_own(string item, int overCap, bool reads)
    {
        // overCap has two meanings: 0 and 1 are added to the cap for moving items, while a larger
        // number is the count itself. The last row therefore builds 9000 still items, which must
        // also stay within the general cap.
        var count = overCap > 1 ? overCap : LevelLimits.MaxMovingItems + overCap;
        var level = new StringBuilder("""{"levelGameItemData":[""");
        for (var i = 0; i < count; i++) level.Append(i == 0 ? "" : ",").Append(item);
        level.Append("]}");
        var read = DataUtil.Parse(level.ToString(), "moving");
        if (reads)
        {
            Assert.Equal(count, read!.levelGameItemData.Count);
            Assert.Empty(_log.Errors);
            return;
        }
        Assert.Null(read);
        // Indexes start at 0, so the first item beyond the cap carries the cap itself as its
        // index. Items of a kind count as moving without isDynamic, even the unknown kind 7. Their
        // missing records are not what gets reported, so the cap has to be noticed first.
        Assert.Contains($"item {LevelLimits.MaxMovingItems}: the level holds more than {LevelLimits.MaxMovingItems} moving items", Assert.Single(_log.Errors));
    }

    [Fact]
    public void Too_many_items_or_too_large_a_file_is_refused_before_it_is_built()
    {
        var many = new StringBuilder("""{"levelGameItemData":[""");
        // The loop includes MaxItems, which gives one item more than allowed.
        for (var i = 0; i <= LevelLimits.MaxItems; i++) many.Append(i == 0 ? "" : ",").Append("{}");
        many.Append("]}");
        Assert.Null(DataUtil.Parse(many.ToString(), "many"));
        Assert.Contains($"holds {LevelLimits.MaxItems + 1} items; at most {LevelLimits.MaxItems}", Assert.Single(_log.Errors));

        // The spaces alone fill the limit, and the 14 characters around them push the text over
        // it. It is valid JSON, so only its size can be the reason for the refusal.
        var large = "{\"levelId\":\"" + new string(' ', LevelLimits.MaxFileBytes) + "\"}";
        Assert.Null(DataUtil.Parse(large, "large"));
        // The log still holds the error from the first half of the test, so the new one is at
        // index 1 and the final count is two.
        Assert.Contains("larger than 4 MB", _log.Errors[1]);
        Assert.Equal(2, _log.Errors.Count);
    }
}
