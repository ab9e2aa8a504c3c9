/*
 * Covers how level data travels between objects, JSON text and files. One group of tests turns
 * GameItemData into its stored form, GameItemDataForJson, and back, checking exact text, defaults
 * and tolerant reading. The other drives DataUtil, which parses, saves and loads level files below
 * Platform.PersistentDataPath and answers bad input with null or false and one logged error. The
 * log capture counts those errors, so a test that makes several failing calls has to expect their
 * sum.
 */
using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Hosting;

namespace Qixi.Game.Tests;

public class LevelFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so host and captured log start
    /// fresh every time. The log is created after the host and disposed before it.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Compares the whole text, so a changed member order, added white space or another number form
    /// fails. The record of an item is JSON held inside a string, which is why its quotes appear
    /// escaped.
    /// </summary>
    [Fact]
    public void Writer_is_compact_with_the_exact_member_order()
    {
        var spring = new GameItemData { itemName = "spring", pos = new Vector2(1.5f, -2f), angle = 90, mass = 3 };
        // SetGameType creates the record with its defaults, distance_sp 1 and hardness 1, which
        // then show up in the expected text.
        spring.SetGameType(GameObjType.SpringItem);
        var seesaw = new GameItemData { itemName = "seesaw", isDynamic = true };
        // This must come before the assignment below, because the seesaw record is null until the
        // kind is set.
        seesaw.SetGameType(GameObjType.SeesawData);
        (seesaw.gameItemData_SeesawData!.useLimit, seesaw.gameItemData_SeesawData.lowAngle, seesaw.gameItemData_SeesawData.upperAngle) = (true, -30f, 42.5f);
        var level = new LevelData { levelId = "0101", BGImage = "bg1", BGMusic = "" };
        level.levelGameItemData.Add(new GameItemDataForJson(spring));
        level.levelGameItemData.Add(new GameItemDataForJson(new GameItemData { isCtrlObj = true, itemName = "块" }));
        level.levelGameItemData.Add(new GameItemDataForJson(seesaw));
        var json = level.ToJson();
        Assert.Equal(
            """{"levelId":"0101","BGImage":"bg1","BGMusic":"","levelGameItemData":[""" +
            """{"isCtrlObj":false,"isDynamic":false,"itemName":"spring","pos":{"x":1.5,"y":-2},"angle":90,"mass":3,"type":2,"typeData":"{\"distance_sp\":1,\"hardness\":1}"},""" +
            """{"isCtrlObj":true,"isDynamic":false,"itemName":"块","pos":{"x":0,"y":0},"angle":0,"mass":1,"type":0,"typeData":""},""" +
            """{"isCtrlObj":false,"isDynamic":true,"itemName":"seesaw","pos":{"x":0,"y":0},"angle":0,"mass":1,"type":3,"typeData":"{\"useLimit\":true,\"lowAngle\":-30,\"upperAngle\":42.5}"}]}""",
            json);
        // the limits a designer set come back from the saved text
        var back = GameItemDataForJson.toGameItemData(LevelData.FromJson(json).levelGameItemData[2]).gameItemData_SeesawData!;
        // Limits that differ from the defaults false, 0 and 359 are used, so values lost on the
        // way could not pass unnoticed.
        Assert.Equal((true, -30f, 42.5f), (back.useLimit, back.lowAngle, back.upperAngle));
    }

    [Fact]
    public void Reader_takes_any_order_unknown_members_number_forms_and_missing_members()
    {
        // Whole numbers may come in exponent form: type 1.0e0 reads as 1, BreakForce 2.2e1 as 22
        // and angle 4.5e1 as 45. The list of items stands before BGImage, and y before x, to show
        // that order does not matter.
        var level = LevelData.FromJson("""
            { "extra": [1,2], "levelGameItemData": [
                { "type": 1.0e0, "typeData": "{\"BreakForce\": 2.2e1}", "pos": {"y": 3e-1, "x": -1}, "angle": 4.5e1, "unknown": null },
                { "itemName": "x" } ],
              "BGImage": "night" }
            """);
        Assert.Equal("", level.levelId);
        Assert.Equal("night", level.BGImage);
        var ice = GameItemDataForJson.toGameItemData(level.levelGameItemData[0]);
        Assert.Equal(GameObjType.ForceBreak, ice.type);
        Assert.Equal(22, ice.gameItemData_ForceBreak!.BreakForce);
        Assert.Equal(new Vector2(-1, 0.3f), ice.pos);
        Assert.Equal(45, ice.angle);
        Assert.Equal(1, ice.mass); // missing → default
        // An item with only a name becomes Normal and owns no record of any kind.
        var plain = GameItemDataForJson.toGameItemData(level.levelGameItemData[1]);
        Assert.Equal(GameObjType.Normal, plain.type);
        Assert.Null(plain.gameItemData_ForceBreak);
        Assert.Null(plain.gameItemData_SpringItem);
        Assert.Null(plain.gameItemData_SeesawData);
    }

    [Fact]
    public void Only_the_record_of_the_current_kind_is_stored_and_read_back()
    {
        var d = new GameItemData();
        d.SetGameType(GameObjType.SeesawData);
        d.gameItemData_SeesawData!.useLimit = true;
        // Switching the kind adds the new record and leaves the old one on the object, so an item
        // can hold two at a time. Only the one that matches the current type goes into typeData.
        d.SetGameType(GameObjType.ForceBreak);
        Assert.NotNull(d.gameItemData_SeesawData); // kept, not stored
        var stored = new GameItemDataForJson(d);
        Assert.Equal("""{"BreakForce":11}""", stored.typeData);
        var back = GameItemDataForJson.toGameItemData(stored);
        Assert.Null(back.gameItemData_SeesawData);
        Assert.Equal(11, back.gameItemData_ForceBreak!.BreakForce);

        var normal = new GameItemDataForJson(new GameItemData());
        Assert.Equal("", normal.typeData);

        var seesaw = new GameItemData();
        seesaw.SetGameType(GameObjType.SeesawData);
        var round = GameItemDataForJson.toGameItemData(new GameItemDataForJson(seesaw));
        // The record was never edited, so these are the defaults after a full round trip.
        Assert.Equal((false, 0f, 359f), (round.gameItemData_SeesawData!.useLimit, round.gameItemData_SeesawData.lowAngle, round.gameItemData_SeesawData.upperAngle));
    }

    /// <summary>
    /// The padding is a minimum, not a fixed width: 7 gains three zeros, while 100101 keeps its six
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(101, "0101")]
    [InlineData(7, "0007")]
    [InlineData(100101, "100101")]
    public void File_names_have_at_least_four_digits(int id, string name) => Assert.Equal(name, DataUtil.FileNameOf(id));

    [Fact]
    public void Editor_files_are_found_by_padded_id_only_and_live_in_the_data_folder()
    {
        var dir = DataUtil.GetLevelDataPathByCreator();
        Assert.Equal(Path.Combine(Platform.PersistentDataPath, "LevelData"), dir);
        // Asking for the path is enough to have the folder there; nothing has been saved yet at
        // this point.
        Assert.True(Directory.Exists(dir));
        // The levelId differs from the file name on purpose, so finding "x" after loading proves
        // that the content came from the saved file.
        var json = new LevelData { levelId = "x" }.ToJson();
        Assert.True(DataUtil.SaveLevelData("0101", json));
        Assert.Equal("x", DataUtil.LoadLevelDataOnCreator(101)!.levelId);
        // Saving uses the id as typed, whereas loading takes a number and pads it. An id typed
        // without the zero is therefore written but not found again.
        Assert.True(DataUtil.SaveLevelData("102", json));
        Assert.True(File.Exists(Path.Combine(dir, "102.txt")));
        Assert.Null(DataUtil.LoadLevelDataOnCreator(102)); // looks for 0102.txt
        Assert.False(File.ReadAllBytes(Path.Combine(dir, "0101.txt")).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
    }

    /// <summary>
    /// Not only path separators count: a leading space, a colon and an embedded NUL are refused
    /// too. In the NUL row the escape ends after four zeros, so the text is "10", NUL, "1".
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("/tmp/abs")]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a\\b")]
    [InlineData(" 101")]
    [InlineData("10\u00001")]
    [InlineData("10:1")]
    public void Typed_ids_that_would_leave_the_level_folder_are_refused(string id)
    {
        Assert.False(DataUtil.SaveLevelData(id, "{}"));
        Assert.Single(_log.Of(LogType.Error));
        // This is where "../escape" would land, one level above LevelData; for the other rows it
        // holds trivially.
        Assert.False(File.Exists(Path.Combine(Platform.PersistentDataPath, "escape.txt")));
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("{not json", "not valid JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("""{"levelGameItemData":[{"itemName":"ice","type":1,"typeData":""}]}""", "no \"typeData\"")]
    [InlineData("""{"levelGameItemData":[{"itemName":"ice","type":3,"typeData":"[true]"}]}""", "not a JSON object")]
    [InlineData("""{"levelGameItemData":[{"itemName":"s","type":2,"typeData":"{\"hardness\":\"soft\"}"}]}""", "\"hardness\" is not a number")]
    [InlineData("""{"levelGameItemData":[{"angle":1.5}]}""", "whole number")]
    public void Unplayable_level_files_give_one_error_naming_the_file(string text, string problem)
    {
        // The second argument is only a label for the message here; the text is passed in directly
        // and no such file is read.
        Assert.Null(DataUtil.Parse(text, "Configs/LevelData/0999"));
        var error = Assert.Single(_log.Of(LogType.Error));
        Assert.Contains("Configs/LevelData/0999", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void Missing_files_and_bad_ids_are_reported()
    {
        Assert.Null(DataUtil.LoadLevelDataOnMainGame(9898));
        Assert.Null(DataUtil.LoadLevelDataOnCreator(9898));
        Assert.False(DataUtil.TryParseLevelId("12a", out _));
        Assert.True(DataUtil.TryParseLevelId("305", out var id));
        Assert.Equal(305, id);
        // The two failed loads and "12a" make three errors, so parsing "305" must have logged
        // nothing.
        Assert.Equal(3, _log.Of(LogType.Error).Count());
    }

    [Theory]
    [InlineData("Assets-x/qixi")]
    [InlineData("qixi/Assets")]
    [InlineData("tanglet_Data/Assets")]
    public void The_editor_folder_is_LevelData_inside_the_data_folder_whatever_its_path(string sub)
    {
        // The data path is a process-wide setting. It is put back in the finally block, so it is
        // already restored when Dispose runs.
        var saved = Platform.PersistentDataPath;
        var data = Path.Combine(saved, sub);
        // The test doesn't create this folder, so DataUtil has to create the missing parents as
        // well as LevelData.
        Platform.PersistentDataPath = data;
        try
        {
            Assert.Equal(Path.Combine(data, "LevelData"), DataUtil.GetLevelDataPathByCreator());
            Assert.True(DataUtil.SaveLevelData("0101", new LevelData { levelId = "in" }.ToJson()));
            Assert.True(File.Exists(Path.Combine(data, "LevelData", "0101.txt")));
            Assert.Equal("in", DataUtil.LoadLevelDataOnCreator(101)!.levelId);
        }
        finally { Platform.PersistentDataPath = saved; }
    }

    [Fact]
    public void A_file_in_the_way_of_the_editor_folder_gives_none_or_false_with_one_error_each()
    {
        // This works only while no LevelData folder exists yet, so nothing may ask DataUtil for
        // the path before it.
        File.WriteAllText(Path.Combine(Platform.PersistentDataPath, "LevelData"), "not a folder");
        Assert.Null(DataUtil.LoadLevelDataOnCreator(101));
        Assert.False(DataUtil.SaveLevelData("0101", "{}"));
        // One load and one save give two errors; a second message from either call would break the
        // count.
        Assert.Equal(2, _log.Of(LogType.Error).Count());
        Assert.All(_log.Of(LogType.Error), e => Assert.Contains("LevelData", e));
    }
}
