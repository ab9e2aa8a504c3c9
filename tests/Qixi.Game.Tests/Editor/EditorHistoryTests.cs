/*
 * Drives the editor's undo and redo through placing, dragging, key presses, typed fields, deleting
 * and pasting, and checks the items that result. The first class is about the history: Drag and
 * KindItem set up changes, while XY, Record and Look reduce an item to its position, its kind's
 * data and its pictures so that states can be compared. A test opens the editor, makes changes and
 * then counts undos and redos against them, so a change that recorded one step too many or too few
 * would fail. The second class covers the level's music name and keys pressed behind a dialog.
 */
using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Rendering;

namespace Qixi.Game.Tests;

/// <summary>What a designer relies on of undo and redo: the undone future, the ends, kind records, places in the list.</summary>
public class EditorHistoryTests : EditorWorld
{
    /// <summary>
    /// Rounds to three decimals, since a dragged item's position comes back from screen coordinates
    /// and may be off by a tiny fraction. Exact comparison with whole numbers then works.
    /// </summary>
    static Vector2 XY(CreateCustomObj c) => new(MathF.Round(c.Transform.Position.X, 3), MathF.Round(c.Transform.Position.Y, 3));

    /// <summary>
    /// Calls the item's drag handlers in the order a mouse would cause them, with the target turned
    /// into a screen point. The whole drag makes one step in the history.
    /// </summary>
    void Drag(CreateCustomObj item, float x, float y)
    {
        item.OnDragStart();
        item.OnDrag(ScreenOf(x, y));
        item.OnDragEnd();
        Host.Step();
    }

    /// <summary>What the designer sees of an item: the pictures of its parts, in order.</summary>
    static List<string> Look(CreateCustomObj item) =>
        item.SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Select(s => s.Sprite?.Name ?? "").ToList();

    [Fact]
    public void A_change_after_an_undo_drops_the_undone_future()
    {
        Open();
        var a = Place("zhangai_1x1", 0, 0);
        Drag(a, 5, 0);
        Mgr.Undo();
        Assert.Equal(new Vector2(0, 0), XY(a));
        Drag(a, 0, 5); // a new future
        Mgr.Undo();
        Assert.Equal(new Vector2(0, 0), XY(a));
        Mgr.Redo();
        Assert.Equal(new Vector2(0, 5), XY(a)); // the move undone last, not the one thrown away
        // Nothing is left to redo: the move to (5, 0) was dropped when the second drag began a new
        // future.
        Mgr.Redo();
        Assert.Equal(new Vector2(0, 5), XY(a));
        // Two undos, one for the move and one for the placing, empty the level. Had the dropped
        // move stayed in the history, an item would still be here.
        Mgr.Undo();
        Mgr.Undo();
        Assert.Empty(Mgr.PlacedItems());
    }

    [Fact]
    public void One_undo_too_many_and_one_redo_too_many_do_nothing()
    {
        Open();
        Mgr.Undo(); // nothing done yet
        Mgr.Redo();
        Assert.False(Mgr.HasUnsavedChanges);
        Place("zhangai_1x1", 1, 1);
        // The second undo finds nothing to take back. It must not move the place in the history
        // either, or the first redo below would not bring the item back.
        Mgr.Undo();
        Mgr.Undo();
        Assert.Empty(Mgr.PlacedItems());
        // Being undone to the starting point counts as unchanged, although edits were made on the
        // way. The redo turns the answer round again.
        Assert.False(Mgr.HasUnsavedChanges);
        Mgr.Redo();
        Mgr.Redo();
        Assert.Equal(new Vector2(1, 1), XY(Assert.Single(Mgr.PlacedItems())));
        Assert.True(Mgr.HasUnsavedChanges);
        Assert.Empty(Errors);
    }

    /// <summary>An ice item with its break force typed, or a seesaw with its limits set.</summary>
    CreateCustomObj KindItem(string kind)
    {
        // The order matters in both branches: select the item, choose its kind, run a frame, and
        // then fill in the fields that belong to that kind.
        if (kind == "ice")
        {
            var ice = Place("ice", 0, 0);
            Select(ice);
            Kind.Value = (int)GameObjType.ForceBreak;
            Host.Step();
            TypeInto("BreakForce", "20");
            return ice;
        }
        var seesaw = Place("seesaw", 0, 0);
        Select(seesaw);
        Kind.Value = (int)GameObjType.SeesawData;
        Host.Step();
        Panel.Control("useLimit")!.GetComponent<Creater_Toggle>()!.toggle!.IsOn = true;
        TypeInto("lowAngle", "-15");
        TypeInto("upperAngle", "30");
        return seesaw;
    }

    /// <summary>
    /// Turns the kind's own data into a short text such as "break 20" or "limit True -15 30". A
    /// lost record gives "break " with no number, so it shows up as a difference instead of a null
    /// exception.
    /// </summary>
    static string Record(GameItemData d) => d.type switch
    {
        GameObjType.ForceBreak => $"break {d.gameItemData_ForceBreak?.BreakForce}",
        GameObjType.SeesawData => $"limit {d.gameItemData_SeesawData?.useLimit} {d.gameItemData_SeesawData?.lowAngle} {d.gameItemData_SeesawData?.upperAngle}",
        _ => d.type.ToString(),
    };

    [Theory]
    [InlineData("ice", "move", "break 20")]
    [InlineData("ice", "nudge", "break 20")]
    [InlineData("ice", "paste", "break 20")]
    [InlineData("seesaw", "move", "limit True -15 30")]
    [InlineData("seesaw", "nudge", "limit True -15 30")]
    [InlineData("seesaw", "paste", "limit True -15 30")]
    public void Kind_records_survive_undo_of_a_move_or_a_nudge_and_a_paste(string kind, string change, string record)
    {
        Open();
        var item = KindItem(kind);
        Assert.Equal(record, Record(item.itemData));
        switch (change)
        {
            case "move":
                Drag(item, 4, 2);
                Mgr.Undo();
                break;
            // Goes back, forward and back again, so the record has to survive a redo as well as an
            // undo. The item ends where it began, as the checks after the switch expect.
            case "nudge":
                Host.KeyDown(Key.Right);
                Host.Step();
                Host.KeyUp(Key.Right);
                Host.Step();
                Mgr.Undo();
                Mgr.Redo();
                Mgr.Undo();
                break;
            case "paste":
                Mgr.Copy();
                var copy = Mgr.Paste()!;
                Assert.Equal(record, Record(copy.itemData));
                // the copy's record is its own: editing it leaves the original alone
                TypeInto(kind == "ice" ? "BreakForce" : "lowAngle", "7");
                Assert.NotEqual(record, Record(copy.itemData));
                Mgr.Undo(); // the edit
                Mgr.Undo(); // the paste
                // Brings the paste back without the edit that followed it, so the copy must hold
                // the first value and not 7. It is looked up in the list again, since the earlier
                // copy was removed by the undo.
                Mgr.Redo();
                Assert.Equal(record, Record(Mgr.PlacedItems()[1].itemData));
                break;
        }
        Assert.Equal(new Vector2(0, 0), XY(Mgr.PlacedItems()[0]));
        Assert.Equal(record, Record(Mgr.PlacedItems()[0].itemData));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Deleting_any_item_is_undone_back_to_its_place_in_the_list(int which)
    {
        Open();
        Place("zhangai_1x1", -4, 0);
        Place("zhangai_2x1", 0, 0);
        Place("zhangai_3x1", 4, 0);
        var names = Mgr.PlacedItems().Select(i => i.itemData.itemName).ToList();
        // The first, middle and last places are tried, because an undo that merely put the item
        // back at the end of the list would still pass for the last one.
        Select(Mgr.PlacedItems()[which]);
        Mgr.DeleteSelecitonItem();
        Assert.Equal(2, Mgr.PlacedItems().Count);
        Mgr.Undo();
        Assert.Equal(names, Mgr.PlacedItems().Select(i => i.itemData.itemName));
        Assert.Equal([new(-4, 0), new(0, 0), new(4, 0)], Mgr.PlacedItems().Select(XY));
        Mgr.Redo();
        // The expected list is the full one without the deleted index: for which = 1, the first
        // and third names.
        Assert.Equal(names.Where((_, i) => i != which), Mgr.PlacedItems().Select(i => i.itemData.itemName));
    }

    [Fact]
    public void Undo_redo_and_paste_make_the_item_from_its_own_template()
    {
        Open();
        var ice = Place("ice", 2, 0);
        var look = Look(ice);
        // Shows that the comparison can fail. If the two templates had the same pictures, the
        // checks below would prove nothing.
        Assert.NotEqual(look, Look(Place("block1x1", -2, 0))); // the two look different
        Select(ice);
        Mgr.DeleteSelecitonItem();
        Mgr.Undo();
        Assert.Equal(look, Look(Mgr.PlacedItems()[0])); // back by the undo of the delete
        // The history holds the ice's placing, the block's placing and the delete, as selecting is
        // no step. With the delete undone already, two more undos empty the level and one redo
        // brings back the ice alone.
        Mgr.Undo(); // the block's place
        Mgr.Undo(); // the ice's place
        Mgr.Redo();
        Assert.Equal(look, Look(Assert.Single(Mgr.PlacedItems()))); // back by the redo of its place
        Select(Mgr.PlacedItems()[0]);
        Mgr.Copy();
        Assert.Equal(look, Look(Mgr.Paste()!));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("attribute")]
    [InlineData("background")]
    [InlineData("music")]
    [InlineData("delete")]
    [InlineData("nudge")]
    [InlineData("paste")]
    public void Every_kind_of_change_marks_the_level_unsaved(string change)
    {
        Open();
        var item = Place("zhangai_1x1", 0, 0);
        Select(item);
        SetId("0930");
        // Starts from a level with nothing unsaved. Placing the item has already marked it, so
        // without this save the final check would pass whatever the change did.
        Assert.True(Mgr.SaveLevel());
        Assert.False(Mgr.HasUnsavedChanges);
        switch (change)
        {
            case "attribute": TypeInto("mass", "3"); break;
            case "background": Panel.textBgID!.Text = "bg02"; break;
            case "music": Panel.textBgMusicID!.Text = "start"; break;
            case "delete": Mgr.DeleteSelecitonItem(); break;
            case "nudge":
                Host.KeyDown(Key.Down);
                Host.Step();
                Host.KeyUp(Key.Down);
                Host.Step();
                break;
            case "paste":
                Mgr.Copy();
                Mgr.Paste();
                break;
        }
        // The name of the change is the failure message.
        Assert.True(Mgr.HasUnsavedChanges, change);
    }

    /// <summary>
    /// One unit is one world unit, and up is positive y, so Up on an item at (2, 2) gives (2, 3).
    /// </summary>
    [Theory]
    [InlineData(Key.Left, -1, 0)]
    [InlineData(Key.Right, 1, 0)]
    [InlineData(Key.Up, 0, 1)]
    [InlineData(Key.Down, 0, -1)]
    public void An_arrow_key_nudges_the_selected_item_one_unit_and_undo_takes_it_back(Key key, int dx, int dy)
    {
        Open();
        var other = Place("zhangai_1x1", -5, -5);
        var item = Place("zhangai_2x1", 2, 2);
        Select(item);
        Host.KeyDown(key);
        Host.Step();
        Host.KeyUp(key);
        Host.Step();
        Assert.Equal(new Vector2(2 + dx, 2 + dy), XY(item));
        // The item that is not selected has to stay where it is.
        Assert.Equal(new Vector2(-5, -5), XY(other));
        Mgr.Undo();
        Assert.Equal(new Vector2(2, 2), XY(item));
        Mgr.Redo();
        Assert.Equal(new Vector2(2 + dx, 2 + dy), XY(item));
    }

    [Fact]
    public void A_drag_of_the_selected_item_then_an_edit_then_undo_undoes_only_the_edit()
    {
        Open();
        var item = Place("zhangai_3x1", 0, 0);
        Select(item);
        Drag(item, 3, -2);
        TypeInto("angle", "30");
        Mgr.Undo();
        // The angle is kept twice, in the item's data and in its transform, and the undo has to
        // restore both while leaving the dragged position alone.
        Assert.Equal(0, item.itemData.angle);
        Assert.Equal(0, item.Transform.EulerAngles.Z, 2);
        Assert.Equal(new Vector2(3, -2), XY(item));
        // The drag is a step of its own, so this second undo takes the item back to where it was
        // placed.
        Mgr.Undo();
        Assert.Equal(new Vector2(0, 0), XY(item));
    }
}

/// <summary>
/// Covers what the editor keeps for the level as a whole and when it listens to keys, using the
/// same base class but not the history helpers above.
/// </summary>
public class EditorLevelFieldsTests : EditorWorld
{
    [Fact]
    public void A_level_s_music_name_survives_load_and_save()
    {
        // The item is written with a name and position alone, so this also depends on the reader
        // accepting entries that leave the other fields out.
        File.WriteAllText(Path.Combine(LevelFolder, "0931.txt"),
            """{"levelId":"0931","BGImage":"bg02","BGMusic":"start","levelGameItemData":[{"itemName":"zhangai_1x1","pos":{"x":1,"y":2}}]}""");
        Open("931");
        Assert.Equal("start", Panel.textBgMusicID!.Text);
        Assert.True(Mgr.SaveLevel());
        var saved = LevelData.FromJson(SavedText("0931"));
        Assert.Equal(("bg02", "start"), (saved.BGImage, saved.BGMusic));
    }

    [Fact]
    public void Keys_do_nothing_behind_an_open_dialog()
    {
        Open();
        var item = Place("zhangai_1x1", 0, 0);
        Select(item);
        // With one obstacle the level cannot be played, which is an easy way to get a dialog on
        // the screen.
        Mgr.Test(); // nothing to play yet: the list of what is missing
        Host.Step();
        Assert.True(Panel.IsDialogOpen);
        foreach (var k in new[] { Key.Delete, Key.Left, Key.Up })
        {
            Host.KeyDown(k);
            Host.Step();
            Host.KeyUp(k);
            Host.Step();
        }
        // Control stays down through the three presses, so they arrive as the undo, paste and save
        // shortcuts and not as plain letters.
        Host.KeyDown(Key.LeftControl);
        foreach (var k in new[] { Key.Z, Key.V, Key.S })
        {
            Host.KeyDown(k);
            Host.Step();
            Host.KeyUp(k);
            Host.Step();
        }
        Host.KeyUp(Key.LeftControl);
        Host.Step();
        // Every check here stands for a key that must have been ignored: Delete or Ctrl+Z would
        // have removed the item, an arrow would have moved it, and Ctrl+S would have left a file
        // in the folder.
        Assert.True(item.IsAlive());
        Assert.Equal(new Vector2(0, 0), new Vector2(item.Transform.Position.X, item.Transform.Position.Y));
        Assert.Single(Mgr.PlacedItems());
        Assert.Empty(Directory.GetFiles(LevelFolder));
        Assert.True(Panel.IsDialogOpen);
        Assert.True(Panel.PressDialogButton("OK"));
        // The same key as before now works, which shows that the dialog was what held it back and
        // not a lost selection.
        Host.KeyDown(Key.Delete);
        Host.Step();
        Host.KeyUp(Key.Delete);
        Host.Step();
        Assert.False(item.IsAlive()); // with the dialog closed the keys act again
    }
}
