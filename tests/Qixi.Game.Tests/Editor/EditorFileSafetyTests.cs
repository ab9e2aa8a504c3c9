/*
 * Exercises the level editor on real files in the level folder: damaged or unknown content, paths
 * that are no ordinary files, and the ways of leaving the editor with unsaved work. A test
 * typically writes a file, opens it through the base class, edits with Place or key presses, then
 * saves or closes and compares what is on disk. Close stands for the window going away, which may
 * itself write a file, so tests look at the folder after it. Open takes the id without its leading
 * zero, while the files carry four digits.
 */
using Qixi.Engine;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests;

/// <summary>What the editor does with level files it cannot open in full, and where closing puts work.</summary>
public class EditorFileSafetyTests : EditorWorld
{
    /// <summary>
    /// Four items, of which the last alone is controllable. The catalogue does not know "lantern",
    /// so this text opens with one item dropped; tests that want a file which opens in full replace
    /// that name with "ice".
    /// </summary>
    const string Four =
        """{"levelId":"0920","BGImage":"bg01","BGMusic":"","levelGameItemData":[{"isCtrlObj":false,"isDynamic":false,"itemName":"niulangtai","pos":{"x":-2.5,"y":-2.5},"angle":0,"mass":1,"type":0,"typeData":""},{"isCtrlObj":false,"isDynamic":false,"itemName":"lantern","pos":{"x":0,"y":2},"angle":0,"mass":1,"type":0,"typeData":""},{"isCtrlObj":false,"isDynamic":false,"itemName":"zhinvtai","pos":{"x":2.5,"y":-2.5},"angle":0,"mass":1,"type":0,"typeData":""},{"isCtrlObj":true,"isDynamic":false,"itemName":"block3x1","pos":{"x":0,"y":0},"angle":0,"mass":1,"type":0,"typeData":""}]}""";

    static string PathOf(string id) => Path.Combine(LevelFolder, id + ".txt");

    /// <summary>
    /// Finds the copies put aside before an overwrite. Their names are the file's full name, a tag
    /// and a suffix, as in 0930.txt.damaged-..., so the suffix need not be known.
    /// </summary>
    static string[] Kept(string id, string tag) => Directory.GetFiles(LevelFolder, $"{id}.txt.{tag}-*");

    void Close() => SceneManager.LoadScene(WorkFlow.SceneStart); // the window closing destroys the editor the same way

    /// <summary>
    /// Runs a frame with the key down and another after its release, so a following press of the
    /// same key, as with Left twice, counts as a new one.
    /// </summary>
    void Press(Key k)
    {
        Host.KeyDown(k);
        Host.Step();
        Host.KeyUp(k);
        Host.Step();
    }

    [Theory]
    [InlineData("trailing comma", true)]
    [InlineData("trailing comma", false)]
    [InlineData("not JSON", true)]
    [InlineData("empty", false)]
    public void A_damaged_file_is_said_to_be_damaged_and_kept_aside_before_the_first_save_over_it(string damage, bool closeWindow)
    {
        // The first case swaps the closing brace for a comma and a brace, so the text ends in ],}
        // and is otherwise a good level. The last arm gives the empty file.
        var text = damage switch
        {
            "trailing comma" => Four[..^1] + ",}",
            "not JSON" => "levelId = 0930",
            _ => "",
        };
        File.WriteAllText(PathOf("0930"), text);
        Open("930");
        var dialog = Panel.DialogText!;
        Assert.Contains("0930.txt", dialog);
        Assert.Contains(damage == "empty" ? "is empty" : "damaged", dialog);
        if (damage == "trailing comma") Assert.Contains("trailing comma", dialog);
        Assert.Contains(".damaged-", dialog);
        // A file that fails to parse must not be shown as a fresh level: the designer would then
        // save over it without knowing that something was there.
        Assert.DoesNotContain("new level", Panel.statusText!.Value);
        Assert.DoesNotContain(Errors, e => e.Contains("cannot be played"));
        Assert.Equal("0930", Panel.textLevelID!.Text);
        Assert.True(Panel.PressDialogButton("OK"));

        Place("block1x1", 1, 1);
        // Both routes to disk are covered, since closing with unsaved work writes the file just as
        // a save does, and the damaged text must be put aside on either one.
        if (closeWindow) Close();
        else Assert.True(Mgr.SaveLevel());

        // Single checks that there is exactly one copy and hands it on, so its text can be
        // compared with what was written at the start.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Kept("0930", "damaged"))));
        Assert.Equal("block1x1", Assert.Single(LevelData.FromJson(File.ReadAllText(PathOf("0930"))).levelGameItemData).itemName);
        if (closeWindow) return;
        // kept once: the next save writes over the editor's own file
        Assert.True(Mgr.SaveLevel());
        Assert.Single(Kept("0930", "damaged"));
    }

    [Fact]
    public void Unknown_items_are_left_out_one_by_one_said_in_full_and_the_file_is_kept_before_it_is_saved_over()
    {
        File.WriteAllText(PathOf("0920"), Four);
        Open("920");
        // The items left keep the file's order with the gap closed up, so block3x1 moves from
        // fourth to third. The next check makes sure its controllable flag moved with it and was
        // not read from the wrong entry.
        Assert.Equal(["niulangtai", "zhinvtai", "block3x1"], Mgr.PlacedItems().Select(i => i.itemData.itemName));
        Assert.True(Mgr.PlacedItems()[2].itemData.isCtrlObj);
        Assert.Contains("物体不存在：lantern", Errors); // the game's own log line stays
        var dialog = Panel.DialogText!;
        Assert.Contains("1 of the 4 items of 0920.txt is not in the catalogue", dialog);
        // Item numbers in the message count from 1 in the file's order, so the second entry is
        // item 2.
        Assert.Contains("\"lantern\" (item 2)", dialog);
        Assert.Contains("Saving drops it", dialog);
        Assert.Contains("0920.txt.original-", dialog);
        // Dropping an item while loading is not an edit: closing straight away must not rewrite
        // the file without it.
        Assert.False(Mgr.isChangeAnyThing);
        Panel.PressDialogButton("OK");

        Assert.True(Mgr.SaveLevel());
        Assert.Equal(Four, File.ReadAllText(Assert.Single(Kept("0920", "original"))));
        // Three items are left on disk, as the message warned; the fourth survives in the copy
        // checked above.
        Assert.Equal(3, LevelData.FromJson(SavedText("0920")).levelGameItemData.Count);
        Assert.Equal("saved as 0920.txt, old file kept aside", Panel.statusText!.Value);
        Assert.Contains(Logs.Of(LogType.Warning), w => w.Contains("0920.txt.original-"));
    }

    [Fact]
    public void Many_unknown_items_are_listed_by_name_and_the_panel_message_stays_whole()
    {
        var level = new LevelData { levelId = "0921" };
        level.levelGameItemData.Add(new GameItemDataForJson { itemName = "block1x1" });
        // The remainder gives twelve names, ghost0 to ghost11. ghost0 comes from i = 0, 12 and 24,
        // and since block1x1 is item 1 these are items 2, 14 and 26. The message writes out eight
        // names and sums up the other four.
        for (int i = 0; i < 30; i++) level.levelGameItemData.Add(new GameItemDataForJson { itemName = "ghost" + i % 12 });
        File.WriteAllText(PathOf("0921"), level.ToJson());
        Open("921");
        Assert.Single(Mgr.PlacedItems());
        var dialog = Panel.DialogText!;
        Assert.Contains("30 of the 31 items", dialog);
        Assert.Contains("\"ghost0\" (items 2, 14, 26)", dialog);
        Assert.Contains("and 4 other names (all in log.txt)", dialog);
        Assert.Contains(Logs.Of(LogType.Warning), w => w.Contains("\"ghost11\" (item 25)"));
        // the status line is one short line; the whole story is in the message box
        Assert.True(Panel.statusText!.Value.Length <= 40, Panel.statusText.Value);
    }

    /// <summary>
    /// Reading a pipe waits for a writer and /dev/zero has no end, so the kind of file has to be
    /// checked before it is opened. A folder differs on saving: it stays where it is and the save
    /// reports failure, while the other two are moved aside.
    /// </summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    [InlineData("folder")]
    public void A_level_path_that_is_not_a_regular_file_is_refused_at_once_and_never_written_through(string kind)
    {
        var path = PathOf("0909");
        switch (kind)
        {
            // Needs a system with mkfifo. Waiting for it to finish makes sure the pipe is there
            // before the editor looks at the path.
            case "pipe": System.Diagnostics.Process.Start("mkfifo", [path])!.WaitForExit(); break;
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: Directory.CreateDirectory(path); break;
        }
        Open("909"); // before: a pipe hung here, a device read until memory ran out
        var dialog = Panel.DialogText!;
        Assert.Contains(path, dialog);
        Assert.Contains(kind == "folder" ? "is a directory" : "not a regular file", dialog);
        Assert.Single(Errors, e => e.Contains(path));
        Panel.PressDialogButton("OK");

        Place("block1x1", 0, 0);
        if (kind == "folder")
        {
            // Placing an item gave the editor something to save, so the false answer comes from
            // the folder being in the way.
            Assert.False(Mgr.SaveLevel());
            Assert.True(Directory.Exists(path));
            return;
        }
        Assert.True(Mgr.SaveLevel());
        // the pipe or the link is moved aside, not opened; a plain file takes its place
        Assert.Single(Kept("0909", "damaged"));
        // LinkTarget is null for anything but a link, so this shows that the device link was
        // replaced. Reading the level back below does the same for the pipe.
        Assert.False(new FileInfo(path).LinkTarget != null);
        Assert.Equal("block1x1", Assert.Single(LevelData.FromJson(SavedText("0909")).levelGameItemData).itemName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Retyping_the_id_alone_leaves_nothing_unsaved_and_closing_after_an_edit_saves_to_the_level_s_own_file(bool edit)
    {
        var saved = new LevelData { levelId = "0960", BGImage = "bg01" };
        saved.levelGameItemData.Add(new GameItemDataForJson { itemName = "block1x1" });
        File.WriteAllText(PathOf("0960"), saved.ToJson());
        Open("960");
        // Read after opening and before any edit, as the text that a close without edits must
        // leave unchanged.
        var before = SavedText("0960");
        if (edit) Place("block2x1", 3, 0);
        var field = Panel.textLevelID!;
        field.Activate();
        // The caret goes to the end of 0960 and two places left, in front of the 6, which Delete
        // removes: 090 is left. The field has to be active for the keys to reach it.
        Press(Key.End);
        Press(Key.Left);
        Press(Key.Left);
        Press(Key.Delete);
        field.Deactivate();
        Assert.Equal("090", field.Text);
        Assert.Equal(edit, Mgr.HasUnsavedChanges);
        Close();
        // One file in the folder means nothing was written under the retyped id, and no rescue
        // file or copy was made either.
        Assert.Equal(["0960.txt"], Directory.GetFiles(LevelFolder).Select(Path.GetFileName));
        if (!edit)
        {
            Assert.Equal(before, SavedText("0960"));
            return;
        }
        var closed = LevelData.FromJson(SavedText("0960"));
        Assert.Equal("0960", closed.levelId);
        Assert.Equal(["block1x1", "block2x1"], closed.levelGameItemData.Select(i => i.itemName));
    }

    [Fact]
    public void Test_play_after_retyping_the_id_saves_under_the_typed_id_first()
    {
        Open();
        // Both platforms and a controllable block are placed because Test answers an incomplete
        // level with a list of what is missing instead of starting play.
        Place("niulangtai", -8, -4);
        Place("zhinvtai", 8, -4);
        Select(Place("block1x1", 0, 0));
        Panel.Control("isCtrlObj")!.GetComponent<Creater_Toggle>()!.toggle!.IsOn = true;
        SetId("0962");
        Assert.True(Mgr.SaveLevel());
        SetId("0963");
        // No save comes between the new id and this call, so 0963.txt can come from Test alone.
        Mgr.Test();
        Host.Step();
        Assert.Equal(WorkFlow.SceneCreatorTest, SceneManager.ActiveScene.Name);
        // The two files may differ in the id and nothing else. Replacing the id in the first text
        // and comparing the whole also covers the items and their flags.
        Assert.Equal(SavedText("0962").Replace("0962", "0963"), SavedText("0963"));
    }

    [Fact]
    public void Closing_a_new_level_never_writes_over_a_file_it_did_not_come_from()
    {
        File.WriteAllText(PathOf("0101"), Four);
        // The usual rescue name is taken on purpose: the new rescue must then get a name of its
        // own with a suffix, and the earlier one must stay as it is.
        File.WriteAllText(PathOf(CreaterMgr.UnsavedName), "an earlier rescue");
        Open();
        Place("block1x1", 0, 0);
        SetId("0101");
        Close();
        Assert.Equal(Four, SavedText("0101"));
        Assert.Equal("an earlier rescue", SavedText(CreaterMgr.UnsavedName));
        var rescue = Assert.Single(Directory.GetFiles(LevelFolder, CreaterMgr.UnsavedName + "-*.txt"));
        Assert.Equal("block1x1", Assert.Single(LevelData.FromJson(File.ReadAllText(rescue)).levelGameItemData).itemName);
    }

    [Fact]
    public void The_id_field_names_the_file_opened_even_when_the_level_inside_says_another()
    {
        File.WriteAllText(PathOf("0102"), "the other level");
        // The file is named 0931 but says 0102 inside, an id that belongs to another file. If the
        // editor believed the text, saving would write over that other level.
        File.WriteAllText(PathOf("0931"), Four.Replace("\"0920\"", "\"0102\"").Replace("lantern", "ice"));
        Open("931");
        Assert.Equal("0931", Panel.textLevelID!.Text);
        Place("block1x1", 0, 0);
        Assert.True(Mgr.SaveLevel());
        Assert.Equal("the other level", SavedText("0102"));
        Assert.Equal(5, LevelData.FromJson(SavedText("0931")).levelGameItemData.Count);
    }

    [Fact]
    public void Quit_without_saving_leaves_every_file_as_it_was()
    {
        File.WriteAllText(PathOf("0940"), Four.Replace("lantern", "ice"));
        // Compared as bytes, so even a rewrite with equal content but other spacing or line ends
        // would be noticed.
        var before = File.ReadAllBytes(PathOf("0940"));
        Open("940");
        Select(Mgr.PlacedItems()[0]); // the Cowherd's platform
        Press(Key.Delete);
        Assert.True(Mgr.HasUnsavedChanges);
        Press(Key.Escape);
        Assert.True(Panel.PressDialogButton("Quit without saving"));
        Assert.True(Platform.QuitRequested);
        // Closing with unsaved work normally saves it, so this step checks that the choice to quit
        // without saving still holds when the editor is destroyed.
        Close(); // the window closes on the quit: the editor goes with it
        Assert.Equal(before, File.ReadAllBytes(PathOf("0940")));
        Assert.Equal(["0940.txt"], Directory.GetFiles(LevelFolder).Select(Path.GetFileName));
        Assert.DoesNotContain(Logs.Lines, l => l.Text.Contains("saved them"));
    }

    [Fact]
    public void Load_asks_before_it_throws_away_unsaved_edits()
    {
        File.WriteAllText(PathOf("0941"), Four.Replace("lantern", "ice"));
        Open("941");
        Place("block1x1", 1, 1);
        Panel.btnLoad!.Press();
        Assert.Contains("unsaved", Panel.DialogText);
        // Four items from the file and the one just placed make five. Cancel has to leave them,
        // and loading without saving brings the count back to the file's four.
        Assert.Equal(5, Mgr.PlacedItems().Count); // nothing thrown away yet
        Assert.True(Panel.PressDialogButton("Cancel"));
        Assert.Equal(5, Mgr.PlacedItems().Count);
        Assert.True(Mgr.HasUnsavedChanges);
        Panel.btnLoad.Press();
        Assert.True(Panel.PressDialogButton("Load without saving"));
        Assert.Equal(4, Mgr.PlacedItems().Count);
        Assert.False(Mgr.HasUnsavedChanges);
    }

    [Fact]
    public void Loading_a_missing_id_over_unsaved_edits_and_closing_writes_no_file()
    {
        File.WriteAllText(PathOf("0942"), Four.Replace("lantern", "ice"));
        Open("942");
        Place("block1x1", 1, 1);
        SetId("0999");
        Panel.btnLoad!.Press();
        Panel.PressDialogButton("Load without saving");
        Assert.Empty(Mgr.PlacedItems()); // a new level under the missing id
        // The edits were given up and the new level is empty, so there is nothing to keep: neither
        // 0999.txt nor a rescue file may appear.
        Close();
        Assert.Equal(["0942.txt"], Directory.GetFiles(LevelFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void Closing_the_window_over_unsaved_changes_asks_first_and_closing_again_keeps_them()
    {
        Open();
        Assert.True(Platform.MayClose()); // nothing unsaved: the window just closes
        Place("zhangai_1x1", 1, 1);
        SetId("0943");
        Assert.False(Platform.MayClose());
        Assert.Contains("unsaved", Panel.DialogText);
        // Cancel withdraws the question as well, so the next attempt to close is a first one again
        // and gets asked about. A second attempt counts as an answer just while the question is
        // open.
        Assert.True(Panel.PressDialogButton("Cancel"));
        Host.Step();
        Assert.False(Platform.MayClose()); // asked again
        Assert.True(Platform.MayClose()); // closed again while asked: the window goes
        Close();
        // No 0943.txt existed, so closing could write to the typed id itself. When that file
        // belongs to another level, the work goes to a rescue file instead.
        Assert.Equal("zhangai_1x1", Assert.Single(LevelData.FromJson(SavedText("0943")).levelGameItemData).itemName);
        Assert.True(Platform.MayClose()); // no editor, no question
    }
}
