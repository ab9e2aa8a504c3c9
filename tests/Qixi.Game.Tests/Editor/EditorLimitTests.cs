/*
 * Types out-of-range values into the editor's fields, saves levels and pastes repeatedly, to show
 * that the editor and the level reader agree on the limits. A test opens the editor, places and
 * selects an item, and then reads the outcome from the field's invalid mark, the item's data, the
 * status text and the level folder. A selection has to come before any field lookup, and an id
 * before a save. Where a save should succeed, the result is SaveLevel's return value or the file
 * read back through LevelData.FromJson.
 */
using System.Numerics;
using Qixi.Engine;

namespace Qixi.Game.Tests;

/// <summary>The editor never saves what its own level reader refuses: the panel keeps values inside the
/// level limits, a save checks the whole level, and pasting stops at the edge of the field.</summary>
public class EditorLimitTests : EditorWorld
{
    /// <summary>
    /// The id is used exactly as given, so callers pass the padded form: Open("951") reads the file
    /// at PathOf("0951").
    /// </summary>
    static string PathOf(string id) => Path.Combine(LevelFolder, id + ".txt");

    [Theory]
    [InlineData(GameObjType.Normal, "mass", "0")]
    [InlineData(GameObjType.Normal, "mass", "20000")]
    [InlineData(GameObjType.Normal, "angle", "720")]
    [InlineData(GameObjType.Normal, "angle", "99999")]
    [InlineData(GameObjType.Normal, "angle", "360.5")] // not 3605 with the point dropped
    [InlineData(GameObjType.Normal, "angle", "-361")]
    [InlineData(GameObjType.ForceBreak, "BreakForce", "2000000")]
    [InlineData(GameObjType.SpringItem, "distance_sp", "101")]
    [InlineData(GameObjType.SpringItem, "hardness", "1000.5")]
    [InlineData(GameObjType.SeesawData, "upperAngle", "400")]
    public void The_panel_refuses_what_the_level_limits_refuse_and_the_saved_file_opens_again(GameObjType kind, string field, string typed)
    {
        Open();
        var item = Place(kind == GameObjType.SpringItem ? "spring" : "zhangai_1x1", 0, 0);
        Select(item);
        // A new item is already Normal. A field such as BreakForce belongs to another kind, so the
        // kind has to be switched and a step run before the field is looked up.
        if (kind != GameObjType.Normal)
        {
            Kind.Value = (int)kind;
            Host.Step();
        }
        var f = Field(field).inputField!;
        f.Activate();
        // One character goes in per step, so shorter texts pass through the field first: "720" is
        // "7", then "72". The item may therefore hold a prefix, and the check below compares with
        // the item's data instead of a fixed number.
        foreach (var c in typed)
        {
            Host.Type(c.ToString());
            Host.Step();
        }
        Assert.True(f.IsInvalid, $"{typed} in {field} was taken");
        Assert.Contains(Logs.Of(LogType.Error), e => e.StartsWith(field + ":"));
        f.Deactivate();
        Host.Step();
        // left, the field shows what the item holds, and that is inside the limits
        Assert.False(f.IsInvalid);
        Assert.Equal(Stored(item.itemData, field), f.Text);
        SetId("0950");
        Assert.True(Mgr.SaveLevel(), Panel.statusText!.Value);
        var reread = LevelData.FromJson(File.ReadAllText(PathOf("0950")));
        Assert.Single(reread.levelGameItemData);
    }

    /// <summary>
    /// The field's expected text, read from the item's own data. The fractional values are
    /// formatted with the invariant culture so a decimal comma on the machine cannot break the
    /// comparison. Unlisted names fall through to upperAngle, so a new field in the rows above
    /// needs its own arm. The kind's record must exist, which the kind switch ensures.
    /// </summary>
    static string Stored(GameItemData d, string field) => field switch
    {
        "mass" => d.mass.ToString(),
        "angle" => d.angle.ToString(),
        "BreakForce" => d.gameItemData_ForceBreak!.BreakForce.ToString(),
        "distance_sp" => d.gameItemData_SpringItem!.distance_sp.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "hardness" => d.gameItemData_SpringItem!.hardness.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => d.gameItemData_SeesawData!.upperAngle.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    [Fact]
    public void Values_inside_the_limits_are_taken_to_their_ends()
    {
        Open();
        var item = Place("zhangai_1x1", 0, 0);
        Select(item);
        TypeInto("angle", "-360");
        TypeInto("mass", "10000");
        Assert.Equal((-360, 10000), (item.itemData.angle, item.itemData.mass));
        Assert.False(Field("angle").inputField!.IsInvalid || Field("mass").inputField!.IsInvalid);
    }

    [Fact]
    public void A_save_refuses_a_level_its_reader_refuses_says_why_and_writes_nothing()
    {
        // A valid file is there beforehand, so a refused save can be shown to leave its text as it
        // was.
        File.WriteAllText(PathOf("0951"), """{"levelId":"0951","BGImage":"bg01","BGMusic":"","levelGameItemData":[]}""");
        var before = File.ReadAllText(PathOf("0951"));
        Open("951");
        var item = Place("zhangai_1x1", 0, 0);
        item.Transform.Position = new Vector3(1500, 0, 0); // beyond the world box a level may use
        Assert.False(Mgr.SaveLevel());
        Assert.Contains("pos.x", Panel.statusText!.Value);
        Assert.StartsWith("not saved", Panel.statusText.Value);
        Assert.True(Mgr.HasUnsavedChanges);
        Assert.Equal(before, File.ReadAllText(PathOf("0951")));
        // Listing the whole folder also catches a stray temporary file left by the refused save.
        Assert.Equal(["0951.txt"], Directory.GetFiles(LevelFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void Pasting_again_and_again_stops_at_the_edge_of_the_field()
    {
        Open();
        Select(Place("zhangai_1x1", 2, 2));
        Mgr.Copy();
        // A thousand pastes are far more than the field takes. At least two items means pasting
        // worked, and at most thirty means it stopped.
        for (int i = 0; i < 1000; i++) Mgr.Paste();
        var items = Mgr.PlacedItems();
        Assert.InRange(items.Count, 2, 30);
        Assert.All(items, it => Assert.True(CreaterMgr.PlayField.Contains(new Vector2(it.Transform.Position.X, it.Transform.Position.Y)),
            $"an item was pasted at {it.Transform.Position}"));
        Assert.Contains("outside the field", Panel.statusText!.Value);
        SetId("0952");
        Assert.True(Mgr.SaveLevel());
    }
}
