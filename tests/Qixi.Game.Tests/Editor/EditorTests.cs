/*
 * Exercises the editor from placing items to saving, loading, undoing and starting test play.
 * Tests open the editor, place items from the catalogue, select one and change it through the
 * panel, then check the item's data, its scene object and the saved file. The panel shows the
 * fields of the selected item only, so selection comes before any field access, and a save needs
 * an id first. Items are fetched again from PlacedItems after a load, an undo or a scene change,
 * because earlier references may no longer be the ones in the level.
 */
using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Rendering;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests;

/// <summary>
/// Covers the way from catalogue to level: preview, drag, snapping, selection and deletion.
/// </summary>
public class EditorPlacementTests : EditorWorld
{
    [Fact]
    public void The_catalogue_lists_blocks_then_scenery_and_a_preview_dragged_out_joins_the_level_last()
    {
        Open();
        Assert.DoesNotContain(Logs.Of(LogType.Warning), w => w.Contains("not found"));
        var names = Mgr.prefabList.Select(t => t.Name).ToList();
        Assert.Equal(["block1x1", "block2x1", "block3x1", "blockL", "blockT"], names.Take(5));
        Assert.Contains("niulangtai", names);
        // One button per prefab, in the same order, which is what lets a catalogue index serve as
        // a child index below.
        Assert.Equal(names.Count, Panel.previewListContent!.ChildCount);
        Assert.Equal("block1x1", Panel.previewListContent.GetChild(0).SceneObject.GetComponentInChildren<Text>()!.Value);

        var first = Place("zhangai_1x1", -5, 0);
        // a preview touched and then replaced leaves no selection behind
        Panel.previewListContent.GetChild(Catalogue("ice")).SceneObject.GetComponent<Button>()!.Press();
        // Even a preview can be selected and fills the panel with the five common fields. That
        // makes the later empty panel meaningful: replacing the preview has to clear it.
        Select(Mgr.currentPreviewItem!.GetComponent<CreateCustomObj>()!);
        Assert.Equal(5, Shown().Count);
        // choosing twice leaves one preview
        var pick = Panel.previewListContent.GetChild(Catalogue("spring")).SceneObject.GetComponent<Button>()!;
        pick.Press();
        pick.Press();
        Host.Step();
        Assert.Equal(1, Mgr.currentPreviewItemContent!.ChildCount);
        Assert.Null(Mgr.selectionObj);
        Assert.Empty(Shown());
        var preview = Mgr.currentPreviewItem!.GetComponent<CreateCustomObj>()!;
        Assert.Equal("spring", preview.itemData.itemName);

        // Starting the drag is what turns the preview into a level item. It loses its
        // DragStartHandle and is listed after the item placed earlier.
        preview.OnDragStart();
        // a fresh preview of the same template waits in the slot
        var fresh = Mgr.currentPreviewItem!.GetComponent<CreateCustomObj>()!;
        Assert.NotSame(preview, fresh);
        Assert.Equal("spring", fresh.itemData.itemName);
        Assert.Same(Mgr.currentPreviewItemContent, fresh.Transform.Parent);
        Assert.NotNull(fresh.DragStartHandle);
        Assert.Null(preview.DragStartHandle);
        Assert.Equal([first, preview], Mgr.PlacedItems());
        Assert.True(Mgr.isChangeAnyThing);
        // items stand still in the editor, parts included
        Assert.All(preview.SceneObject.GetComponentsInChildren<Body2D>(), b => Assert.Equal(BodyType2D.Static, b.BodyType));
    }

    /// <summary>
    /// The rows hold the halves that tell the rounding rules apart: rounding halves to even would
    /// put 2.5 on 2, while here it goes to 3, and -1.5 goes to -2. A value just short of a half,
    /// 1.49, still goes to 1.
    /// </summary>
    [Theory]
    [InlineData(2.5f, -2.5f, 3f, -3f)]
    [InlineData(0.4f, -0.4f, 0f, 0f)]
    [InlineData(-1.5f, 1.49f, -2f, 1f)]
    public void Snapping_puts_a_dragged_item_on_whole_units_halves_away_from_zero(float x, float y, float wx, float wy)
    {
        Open();
        Assert.True(Mgr.isSnap); // the editor scene starts with snapping on
        var item = Place("zhangai_1x1", 0, 0);
        item.DragTo(new Vector2(x, y));
        var p = item.Transform.Position;
        // Z is compared unrounded with 4, the depth of a selected item, so snapping must leave
        // depth alone.
        Assert.Equal(new Vector3(wx, wy, 4), new Vector3(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), p.Z));
        // With snapping off the item keeps the raw x, compared to two decimals because this drag
        // goes through a screen point.
        Panel.toggleIsSnap!.IsOn = false;
        item.OnDragStart();
        item.OnDrag(ScreenOf(x, y));
        Assert.Equal(x, item.Transform.Position.X, 2);
    }

    [Fact]
    public void Selecting_tints_red_at_depth_4_and_the_old_one_white_at_5_and_reselecting_rebuilds_nothing()
    {
        Open();
        var a = Place("zhangai_2x1", -4, 0);
        var b = Place("zhangai_3x1", 4, 0);
        Select(a);
        Select(b);
        Assert.All(a.SceneObject.GetComponentsInChildren<SpriteRenderer>(), s => Assert.Equal(Color.White, s.Color));
        Assert.All(b.SceneObject.GetComponentsInChildren<SpriteRenderer>(), s => Assert.Equal(Color.Red, s.Color));
        Assert.Equal(5, a.Transform.LocalPosition.Z);
        Assert.Equal(4, b.Transform.LocalPosition.Z);
        // The controls themselves are kept, not their texts, because a rebuilt panel would show
        // equal texts on new controls.
        var controls = Panel.itemInfoPanel!.Children.ToList();
        Select(b);
        Assert.Equal(controls, Panel.itemInfoPanel.Children.ToList());
        Assert.Same(b, Mgr.selectionObj);
    }

    /// <summary>
    /// The same key is pressed twice, first with a text field active and then without, so only the
    /// field's focus differs between the two outcomes.
    /// </summary>
    [Fact]
    public void Delete_removes_the_selected_item_and_empties_the_panel_but_not_while_typing()
    {
        Open();
        var a = Place("zhangai_2x1", -4, 0);
        Select(a);
        Field("mass").inputField!.Activate();
        Host.KeyDown(Key.Delete);
        Host.Step();
        Host.KeyUp(Key.Delete);
        Host.Step();
        Assert.True(a.IsAlive()); // the key belonged to the text field
        Field("mass").inputField!.Deactivate();
        Host.KeyDown(Key.Delete);
        Host.Step();
        Host.KeyUp(Key.Delete);
        Host.Step();
        Assert.False(a.IsAlive());
        Assert.Empty(Mgr.PlacedItems());
        Assert.Equal(0, Panel.itemInfoPanel!.ChildCount);
        Mgr.DeleteSelecitonItem(); // nothing selected: nothing happens
    }
}

/// <summary>
/// Covers the panel's fields: their order, their effect on the item while typing, and their answer
/// to text that is no number.
/// </summary>
public class EditorPanelTests : EditorWorld
{
    [Fact]
    public void A_new_item_shows_its_fields_in_order_and_never_its_name_or_place()
    {
        Open();
        Select(Place("zhangai_1x1", 0, 0));
        // Shown gives one "name=value" line per control, with on or off for a toggle. Tests below
        // skip or index into these lines, so a change in field order breaks them too.
        Assert.Equal(["isCtrlObj=off", "isDynamic=off", "angle=0", "mass=1", "type=Normal"], Shown());
        Assert.Equal(["Normal", "ForceBreak", "SpringItem", "SeesawData"], Kind.Options.Select(o => o.text));
        // digits, a minus and a point: a whole-number field shows a typed point and refuses it
        Assert.Equal(InputContentType.DecimalNumber, Field("angle").inputField!.ContentType);
    }

    [Fact]
    public void Typing_90_in_angle_turns_the_item_at_once_and_the_file_holds_90()
    {
        Open();
        var item = Place("zhangai_3x1", 0, 0);
        Select(item);
        SetId("0901");
        TypeInto("angle", "90");
        // Checked before the save, so the turn must come from the typing itself.
        Assert.Equal(90, item.Transform.EulerAngles.Z, 2);
        Assert.Equal(90, item.itemData.angle);
        Assert.True(Mgr.SaveLevel());
        Assert.Contains("\"angle\":90", SavedText("0901"));
    }

    [Fact]
    public void A_spring_height_moves_its_plate_and_survives_save_and_load()
    {
        Open();
        var item = Place("spring", 2, -3);
        Select(item);
        Kind.Value = (int)GameObjType.SpringItem;
        Host.Step();
        // The line "Null" is the separator between the common fields and the kind's own. The value
        // 1 in both spring fields comes from the new record.
        Assert.Equal(["isCtrlObj=off", "isDynamic=off", "angle=0", "mass=1", "type=SpringItem", "Null", "distance_sp=1", "hardness=1"], Shown());
        TypeInto("distance_sp", "2");
        Assert.Equal(2, item.Transform.Find("move")!.LocalPosition.Y, 3);
        TypeInto("hardness", "2.5");
        Assert.Equal(2.5f, item.itemData.gameItemData_SpringItem!.hardness);
        // Editing the hardness must leave the height typed before it in place, as both live in one
        // record.
        Assert.Equal(2f, item.itemData.gameItemData_SpringItem.distance_sp);
        SetId("0902");
        Assert.True(Mgr.SaveLevel());

        Mgr.LoadLevel();
        Host.Step();
        // The item is looked up again after loading, so the plate's height has to come from the
        // loaded level and not from the object edited above.
        var loaded = Assert.Single(Mgr.PlacedItems());
        Assert.Equal(2, loaded.Transform.Find("move")!.LocalPosition.Y, 3);
        Assert.Equal(new Vector2(2, -3), new Vector2(loaded.Transform.Position.X, loaded.Transform.Position.Y));
    }

    /// <summary>
    /// The seesaw record stays on the item while its kind is Normal and its fields are hidden.
    /// Switching back shows -15 and the ticked limit again instead of the starting 0 and off.
    /// </summary>
    [Fact]
    public void Seesaw_fields_follow_a_separator_and_keep_their_values_across_kind_switches()
    {
        Open();
        var item = Place("seesaw", 0, 0);
        Select(item);
        Kind.Value = (int)GameObjType.SeesawData;
        Host.Step();
        Assert.Equal(["type=SeesawData", "Null", "useLimit=off", "lowAngle=0", "upperAngle=359"], Shown().Skip(4));
        TypeInto("lowAngle", "-15");
        Panel.Control("useLimit")!.GetComponent<Creater_Toggle>()!.toggle!.IsOn = true;
        Kind.Value = (int)GameObjType.Normal;
        Host.Step();
        Assert.Equal(["isCtrlObj=off", "isDynamic=off", "angle=0", "mass=1", "type=Normal"], Shown());
        Assert.NotNull(item.itemData.gameItemData_SeesawData);
        Kind.Value = (int)GameObjType.SeesawData;
        Host.Step();
        // Six lines are skipped here, the five common ones and the separator, against four above,
        // where the kind line is checked as well.
        Assert.Equal(["useLimit=on", "lowAngle=-15", "upperAngle=359"], Shown().Skip(6));
    }

    /// <summary>
    /// The rows are texts a user passes through while typing a number, such as a lone minus. The
    /// field has to refuse them without losing the last good value, 3.
    /// </summary>
    [Theory]
    [InlineData("angle", "")]
    [InlineData("angle", "-")]
    [InlineData("distance_sp", ".")]
    [InlineData("distance_sp", "-")]
    public void A_text_that_is_not_a_number_keeps_the_value_shows_the_field_invalid_and_marks_nothing(string field, string typed)
    {
        Open();
        var item = Place("spring", 0, 0);
        Select(item);
        Kind.Value = (int)GameObjType.SpringItem;
        Host.Step();
        TypeInto(field, "3");
        // Typing the 3 has set the mark, so it is cleared here. Otherwise the check below could
        // not tell whether the refused text set it.
        Mgr.isChangeAnyThing = false;
        var f = Field(field).inputField!;
        f.Activate();
        // Activating the field selects its whole text, so one Backspace empties it. In the row
        // with no typed text this alone makes the field invalid.
        Host.KeyDown(Key.Backspace);
        Host.Step();
        Host.KeyUp(Key.Backspace);
        Host.Type(typed);
        Host.Step();
        Assert.True(f.IsInvalid);
        Assert.False(Mgr.isChangeAnyThing);
        // Data and scene object are both checked: the angle against the item's rotation, the
        // spring height against its plate.
        Assert.Equal(3, field == "angle" ? item.itemData.angle : item.itemData.gameItemData_SpringItem!.distance_sp);
        Assert.Equal(3, field == "angle" ? item.Transform.EulerAngles.Z : item.Transform.Find("move")!.LocalPosition.Y, 3);
        Assert.NotEmpty(Logs.Of(LogType.Error));
        Host.KeyDown(Key.Backspace); // "-4" would be a number, but no spring height
        Host.Step();
        Host.KeyUp(Key.Backspace);
        Host.Type("4");
        Host.Step();
        Assert.False(f.IsInvalid);
    }
}

/// <summary>
/// Covers the level file: what a save writes, when it is rewritten, which ids are refused and what
/// a load does with unknown names.
/// </summary>
public class EditorFileTests : EditorWorld
{
    /// <summary>
    /// The second save is made from a level rebuilt out of the first file, so equal texts show that
    /// loading loses nothing and keeps the order. The items include a changed kind, a ticked toggle
    /// and a turned block, so that more than default values make the trip.
    /// </summary>
    [Fact]
    public void Save_then_load_then_save_gives_the_same_file_in_placement_order()
    {
        Open();
        Place("niulangtai", -8, -4);
        var block = Place("blockL", 0, 3);
        Place("zhinvtai", 8, -4);
        var ice = Place("ice", 1, -2);
        Select(ice);
        Kind.Value = (int)GameObjType.ForceBreak;
        Select(block);
        // The panel now shows the block, so the toggle and the angle go to it and not to the ice.
        Panel.Control("isCtrlObj")!.GetComponent<Creater_Toggle>()!.toggle!.IsOn = true;
        TypeInto("angle", "270");
        SetId("0903");
        Panel.textBgID!.Text = "bg02";
        Assert.True(Mgr.SaveLevel());
        var first = SavedText("0903");
        var level = LevelData.FromJson(first);
        Assert.Equal(["niulangtai", "blockL", "zhinvtai", "ice"], level.levelGameItemData.Select(i => i.itemName));
        Assert.Equal("bg02", level.BGImage);
        // Nobody typed 11. It is the starting value of the record that the switch to ForceBreak
        // created.
        Assert.Equal("""{"BreakForce":11}""", level.levelGameItemData[3].typeData);

        // The cache holds "903" without padding and still leads to 0903.txt.
        Flow.LevelCache = "903";
        Flow.LoadLevel_Creator();
        Host.Step();
        Assert.Equal(4, Mgr.PlacedItems().Count);
        Assert.False(Mgr.isChangeAnyThing);
        Assert.NotNull(Mgr.bgSprite!.Sprite);
        Assert.True(Mgr.SaveLevel());
        Assert.Equal(first, SavedText("0903"));
    }

    /// <summary>
    /// The file's write time is set far back as a marker, so any write shows at once, even within
    /// the file system's time resolution.
    /// </summary>
    [Fact]
    public void Test_rewrites_the_file_only_after_a_change()
    {
        Open();
        Place("niulangtai", -8, -4);
        Place("zhinvtai", 8, -4);
        Select(Place("block1x1", 0, 0));
        Panel.Control("isCtrlObj")!.GetComponent<Creater_Toggle>()!.toggle!.IsOn = true;
        SetId("0904");
        Assert.True(Mgr.SaveLevel());
        var path = Path.Combine(LevelFolder, "0904.txt");

        // Opening the level again gives an editor without changes, which is the state the first
        // Test call needs.
        Flow.LevelCache = "904";
        Flow.LoadLevel_Creator();
        Host.Step();
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(path, stamp);
        Mgr.Test();
        Host.Step();
        Assert.Equal(WorkFlow.SceneCreatorTest, SceneManager.ActiveScene.Name);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
        Assert.Equal("0904", Flow.LevelCache); // the typed id

        Flow.LoadLevel_Creator();
        Host.Step();
        // The editor has been rebuilt since test play, so the item is fetched anew. The drag takes
        // it from x -8 to -7.
        var item = Mgr.PlacedItems()[0];
        item.OnDragStart();
        item.OnDrag(ScreenOf(-7, -4));
        item.OnDragEnd();
        Mgr.Test();
        Host.Step();
        Assert.NotEqual(stamp, File.GetLastWriteTimeUtc(path));
        Assert.Contains("\"x\":-7", File.ReadAllText(path));
    }

    /// <summary>
    /// The rows are an empty id, one that climbs out of the folder and one with a separator. Each
    /// save must fail before anything is written.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../up")]
    [InlineData("a/b")]
    public void A_typed_id_that_cannot_name_a_file_is_refused_with_a_message_and_stays_unsaved(string id)
    {
        Open();
        Place("zhangai_1x1", 0, 0);
        SetId(id);
        Assert.False(Mgr.SaveLevel());
        Assert.True(Mgr.isChangeAnyThing);
        Assert.StartsWith("not saved:", Panel.statusText!.Value);
        Assert.Empty(Directory.GetFiles(LevelFolder));
        // "../up" would land outside the level folder, so listing that folder alone would miss it.
        Assert.False(File.Exists(Path.Combine(Platform.PersistentDataPath, "up.txt")));
    }

    /// <summary>
    /// The items carry only a name, so a load has to manage without the other fields. "ghost" is
    /// logged and left out while its neighbours keep their order, and the unknown background gives
    /// no sprite but does not stop the load.
    /// </summary>
    [Fact]
    public void Loading_skips_only_an_unknown_item_and_a_missing_level_starts_a_new_one_with_its_id()
    {
        File.WriteAllText(Path.Combine(LevelFolder, "0905.txt"),
            """{"levelId":"0905","BGImage":"nope","BGMusic":"","levelGameItemData":[{"itemName":"zhangai_1x1"},{"itemName":"ghost"},{"itemName":"zhangai_2x1"}]}""");
        Open("905");
        Assert.Equal(["zhangai_1x1", "zhangai_2x1"], Mgr.PlacedItems().Select(i => i.itemData.itemName));
        Assert.Contains(Logs.Of(LogType.Error), e => e.Contains("ghost"));
        Assert.Null(Mgr.bgSprite!.Sprite);

        // No file has this id, so the editor starts empty, with the id padded to four digits.
        Open("906");
        Assert.Empty(Mgr.PlacedItems());
        Assert.Equal("0906", Panel.textLevelID!.Text);
    }

    /// <summary>
    /// The working directory is moved so that the log file lands in the test's data folder. It
    /// belongs to the whole process, so the finally block has to restore it even when an assertion
    /// fails.
    /// </summary>
    [Fact]
    public void The_editor_installs_the_log_file_once_however_often_it_starts()
    {
        var cwd = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(Platform.PersistentDataPath);
        try
        {
            Open();
            Open();
            Log.Warning("one line");
            var text = File.ReadAllText(FileUtil.LogFileName);
            // The number of pieces less one is the number of times the line occurs. A log
            // installed twice would write it twice and give 2.
            Assert.Equal(1, text.Split("{Warning} one line\n").Length - 1);
        }
        finally { Directory.SetCurrentDirectory(cwd); }
    }
}

/// <summary>
/// Covers the designer's tools: history, keys, the question before leaving, and the checks made
/// before test play.
/// </summary>
public class EditorDesignerTests : EditorWorld
{
    /// <summary>
    /// Five steps are recorded: place, angle, place, move, delete. Undo takes them back one at a
    /// time in reverse, and five redos end with the delete again, leaving the one item at 45
    /// degrees. Typing "45" passes through "4", yet counts as a single step.
    /// </summary>
    [Fact]
    public void Undo_and_redo_walk_places_moves_edits_and_deletes_and_typing_undoes_as_one_step()
    {
        Open();
        var a = Place("zhangai_1x1", -3, 0);
        Select(a);
        TypeInto("angle", "45");
        var b = Place("zhangai_2x1", 3, 0);
        b.OnDragStart();
        b.OnDrag(ScreenOf(5, 2));
        b.OnDragEnd();
        Select(b);
        Mgr.DeleteSelecitonItem();
        Assert.Single(Mgr.PlacedItems());

        Mgr.Undo(); // delete
        Assert.Equal(2, Mgr.PlacedItems().Count);
        // The restored item is second in the list again and at the place it was moved to, not
        // where it was first dropped.
        Assert.Equal(new Vector2(5, 2), XY(Mgr.PlacedItems()[1]));
        Mgr.Undo(); // move
        Assert.Equal(new Vector2(3, 0), XY(Mgr.PlacedItems()[1]));
        Mgr.Undo(); // place
        Assert.Single(Mgr.PlacedItems());
        Mgr.Undo(); // "4", "45" typed: one step
        Assert.Equal(0, Mgr.PlacedItems()[0].itemData.angle);
        Assert.Equal(0, Mgr.PlacedItems()[0].Transform.EulerAngles.Z, 2);
        Mgr.Undo(); // the first place
        Assert.Empty(Mgr.PlacedItems());
        Assert.False(Mgr.isChangeAnyThing); // back where the level was opened

        for (int i = 0; i < 5; i++) Mgr.Redo();
        Assert.Single(Mgr.PlacedItems());
        Assert.Equal(45, Mgr.PlacedItems()[0].itemData.angle);
        Assert.True(Mgr.isChangeAnyThing);
    }

    /// <summary>
    /// The kind and the height are two steps. Undoing both gives the five common fields, the first
    /// redo brings the record back with its starting height of 1, and the second sets 3. The item
    /// is reached through selectionObj, so the selection must survive the undo as well.
    /// </summary>
    [Fact]
    public void A_kind_switch_undoes_and_redoes_with_its_record()
    {
        Open();
        Select(Place("spring", 0, 0));
        Kind.Value = (int)GameObjType.SpringItem;
        TypeInto("distance_sp", "3");
        Mgr.Undo(); // the height
        Mgr.Undo(); // the kind
        Assert.Equal(["isCtrlObj=off", "isDynamic=off", "angle=0", "mass=1", "type=Normal"], Shown());
        Mgr.Redo();
        Assert.Equal(["type=SpringItem", "Null", "distance_sp=1", "hardness=1"], Shown().Skip(4));
        Mgr.Redo();
        Assert.Equal("distance_sp=3", Shown()[6]);
        Assert.Equal(3, Mgr.selectionObj!.Transform.Find("move")!.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Test saves, which makes the current point in the history the clean one. The history outlives
    /// the trip to test play and back: undoing the tick moves away from that point and sets the
    /// mark, and redoing returns to it and clears it.
    /// </summary>
    [Fact]
    public void The_unsaved_mark_follows_the_history_and_test_play_and_back_keeps_it()
    {
        Open();
        Place("niulangtai", -8, -4);
        Place("zhinvtai", 8, -4);
        Select(Place("block1x1", 0, 0));
        Panel.Control("isCtrlObj")!.GetComponent<Creater_Toggle>()!.toggle!.IsOn = true;
        SetId("0907");
        Mgr.Test(); // saves, opens test play
        Host.Step();
        Assert.Equal(WorkFlow.SceneCreatorTest, SceneManager.ActiveScene.Name);
        Assert.NotNull(GameManager.I);
        Flow.LoadLevel_Creator();
        Host.Step();
        Assert.Equal(3, Mgr.PlacedItems().Count);
        Assert.False(Mgr.isChangeAnyThing);
        Mgr.Undo(); // the isCtrlObj tick, before test play
        Assert.False(Mgr.PlacedItems()[2].itemData.isCtrlObj);
        Assert.True(Mgr.isChangeAnyThing);
        Mgr.Redo();
        Assert.False(Mgr.isChangeAnyThing);
    }

    [Fact]
    public void Keys_copy_paste_nudge_save_and_undo()
    {
        Open();
        var a = Place("zhangai_1x1", 2, 2);
        Select(a);
        SetId("0908");
        Press(Key.Right);
        Press(Key.Up);
        // Each arrow key moves the item by one unit, so right and up take it from (2, 2) to (3,
        // 3).
        Assert.Equal(new Vector2(3, 3), XY(a));
        Chord(Key.C);
        Chord(Key.V);
        Assert.Equal(2, Mgr.PlacedItems().Count);
        var copy = Mgr.PlacedItems()[1];
        // A paste lands one unit right of and one below its source: (3, 3) gives (4, 2). The copy
        // becomes the selection and must have data of its own, or editing one would change both.
        Assert.Equal(new Vector2(4, 2), XY(copy));
        Assert.Same(copy, Mgr.selectionObj);
        Assert.NotSame(a.itemData, copy.itemData);
        Chord(Key.S);
        Assert.Equal(2, LevelData.FromJson(SavedText("0908")).levelGameItemData.Count);
        Assert.False(Mgr.isChangeAnyThing);
        Chord(Key.Z); // the paste
        Assert.Single(Mgr.PlacedItems());
        Chord(Key.Y);
        Assert.Equal(2, Mgr.PlacedItems().Count);
        // The save was made with the copy in place, so redoing the paste leads back to the saved
        // state.
        Assert.False(Mgr.isChangeAnyThing);

        void Press(Key k)
        {
            Host.KeyDown(k);
            Host.Step();
            Host.KeyUp(k);
            Host.Step();
        }
        // Control has to stay down for the whole press and come up only afterwards, or the letter
        // would arrive without it.
        void Chord(Key k)
        {
            Host.KeyDown(Key.LeftControl);
            Press(k);
            Host.KeyUp(Key.LeftControl);
            Host.Step();
        }
    }

    /// <summary>
    /// A usable id keeps its own file name. "../x" cannot name a file, so the work goes to
    /// unsaved.txt instead of being lost.
    /// </summary>
    [Theory]
    [InlineData("0970", "0970.txt")]
    [InlineData("../x", "unsaved.txt")]
    public void Closing_the_editor_with_unsaved_changes_keeps_them_in_a_file(string id, string file)
    {
        Open();
        Place("zhangai_1x1", 1, 1);
        SetId(id);
        SceneManager.LoadScene(WorkFlow.SceneStart); // the window closing destroys the editor the same way
        var saved = LevelData.FromJson(File.ReadAllText(Path.Combine(LevelFolder, file)));
        Assert.Equal("zhangai_1x1", Assert.Single(saved.levelGameItemData).itemName);
    }

    [Fact]
    public void Escape_asks_before_quitting_unsaved_work_and_can_save_it()
    {
        Open();
        Place("zhangai_1x1", 1, 1);
        SetId("0971");
        Host.KeyDown(Key.Escape);
        Host.Step();
        Host.KeyUp(Key.Escape);
        Host.Step();
        Assert.Contains("unsaved", Panel.DialogText);
        // Escape alone only opens the question. Quitting waits for the button, and the file must
        // exist by then.
        Assert.False(Platform.QuitRequested);
        Assert.True(Panel.PressDialogButton("Save and quit"));
        Assert.True(Platform.QuitRequested);
        Assert.True(File.Exists(Path.Combine(LevelFolder, "0971.txt")));
    }

    /// <summary>
    /// All complaints have to appear in one dialog: both platforms, the missing block and the item
    /// beyond the field. The placed item is not ticked as isCtrlObj, so it does not count as a
    /// block. No file exists afterwards, so the checks come before the save.
    /// </summary>
    [Fact]
    public void Test_play_lists_what_is_missing_instead_of_starting()
    {
        Open();
        Place("zhangai_1x1", 15, 0); // in the slot's side of the window, off the field
        SetId("0909");
        Mgr.Test();
        Host.Step();
        Assert.Equal(WorkFlow.SceneCreator, SceneManager.ActiveScene.Name);
        var text = Panel.DialogText!;
        Assert.Contains("niulangtai", text);
        Assert.Contains("zhinvtai", text);
        Assert.Contains("no block", text);
        Assert.Contains("outside the play field", text);
        Assert.DoesNotContain("background", text); // a new level starts on bg01
        Assert.False(File.Exists(Path.Combine(LevelFolder, "0909.txt")));
        Assert.True(Panel.PressDialogButton("OK"));
        Host.Step();
        Assert.Null(Panel.DialogText);
    }

    /// <summary>
    /// The typed "101" differs from 0101.txt, the name test play looks for. The dialog offers the
    /// padded id, and accepting it saves under that name and goes on to test play without a second
    /// Test call.
    /// </summary>
    [Fact]
    public void An_id_test_play_would_not_find_is_said_before_testing_and_can_be_padded()
    {
        Open();
        Place("niulangtai", -8, -4);
        Place("zhinvtai", 8, -4);
        Select(Place("block1x1", 0, 0));
        Panel.Control("isCtrlObj")!.GetComponent<Creater_Toggle>()!.toggle!.IsOn = true;
        SetId("101");
        Mgr.Test();
        Host.Step();
        Assert.Contains("0101.txt", Panel.DialogText);
        Assert.Equal(WorkFlow.SceneCreator, SceneManager.ActiveScene.Name);
        Assert.True(Panel.PressDialogButton("Use 0101"));
        Host.Step();
        Assert.Equal(WorkFlow.SceneCreatorTest, SceneManager.ActiveScene.Name);
        Assert.True(File.Exists(Path.Combine(LevelFolder, "0101.txt")));
        // Platforms and blocks are counted in separate places, so the sum is 2 + 1 for the three
        // placed items.
        Assert.Equal(3, GameManager.I!.objectsInGame!.ChildCount + GameManager.I.allBlocks.Count);
    }

    /// <summary>
    /// Rounds to three decimals so that positions which went through screen coordinates can be
    /// compared exactly with whole units.
    /// </summary>
    static Vector2 XY(CreateCustomObj c) => new(MathF.Round(c.Transform.Position.X, 3), MathF.Round(c.Transform.Position.Y, 3));
}
