using Qixi.Engine;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests;

/// <summary>The editor's panel by keys: Tab walks its fields and buttons with the ring, Enter presses or types.</summary>
public class EditorKeyFocusTests : EditorWorld
{
    static KeyFocus Focus => KeyFocus.Current ?? throw new InvalidOperationException("no key focus");
    static Selectable? OnRing => Focus.Focus?.Control;

    void Key1(Key k)
    {
        Host.KeyDown(k);
        Host.Step();
        Host.KeyUp(k);
        Host.Step();
    }

    void ShiftTab()
    {
        Host.KeyDown(Key.LeftShift);
        Key1(Key.Tab);
        Host.KeyUp(Key.LeftShift);
        Host.Step();
    }

    /// <summary>Tabs until the ring stands on the control; false when a whole round does not reach it.</summary>
    bool TabTo(Selectable want)
    {
        for (int i = 0; i < 80; i++)
        {
            if (ReferenceEquals(OnRing, want) && Focus.Visible) return true;
            Key1(Key.Tab);
        }
        return false;
    }

    [Fact]
    public void Tab_walks_the_fields_Enter_types_in_one_and_Tab_from_it_keeps_the_value_and_types_in_the_next()
    {
        Open();
        var item = Place("zhangai_1x1", 0, 0);
        Select(item);
        Key1(Key.Tab);
        Assert.True(Focus.Visible); // the first key shows the ring
        Assert.NotNull(OnRing);

        var angle = Field("angle").inputField!;
        var mass = Field("mass").inputField!;
        Assert.True(TabTo(angle));
        Key1(Key.Enter);
        Assert.True(angle.IsFocused); // Enter types in the field: all of it selected, typing replaces it
        Host.Type("45");
        Host.Step();
        Key1(Key.Tab);
        Assert.False(angle.IsFocused);
        Assert.Equal(45, item.itemData.angle);
        Assert.Same(mass, OnRing); // the next field in reading order, typed in at once
        Assert.True(mass.IsFocused);
        Host.Type("3");
        Host.Step();
        Key1(Key.Enter); // Enter ends the typing, as in any field
        Assert.False(mass.IsFocused);
        Assert.Equal(3, item.itemData.mass);
        Assert.Same(mass, OnRing);
        ShiftTab();
        Assert.Same(angle, OnRing);
        Assert.False(angle.IsFocused); // moving the ring alone types in nothing

        // the arrows still nudge the selected item, the ring stays
        var x = item.Transform.Position.X;
        Key1(Key.Right);
        Assert.NotEqual(x, item.Transform.Position.X);
        Assert.Same(angle, OnRing);
    }

    [Fact]
    public void Enter_flips_a_toggle_and_opens_the_kinds_whose_items_Tab_and_Enter_choose_from()
    {
        Open();
        var item = Place("zhangai_1x1", 0, 0);
        Select(item);
        var ctrl = Panel.Control("isCtrlObj")!.GetComponent<Creater_Toggle>()!.toggle!;
        Assert.True(TabTo(ctrl));
        Key1(Key.Enter);
        Assert.True(ctrl.IsOn);
        Assert.True(item.itemData.isCtrlObj);

        Assert.True(TabTo(Kind));
        Key1(Key.Enter);
        Assert.True(Kind.IsExpanded);
        // the open list is over the panel: Tab goes over its items only
        var spring = Kind.ShownItems[(int)GameObjType.SpringItem];
        Assert.True(TabTo(spring));
        Key1(Key.Enter);
        Assert.False(Kind.IsExpanded);
        Assert.Equal(GameObjType.SpringItem, item.itemData.type);
        Assert.NotNull(Panel.Control("distance_sp")); // the kind's own fields, reachable in turn
        Assert.True(TabTo(Field("distance_sp").inputField!));
    }

    [Fact]
    public void A_dialog_keeps_the_ring_on_its_buttons_and_Enter_presses_the_one_on_it()
    {
        Open();
        Select(Place("zhangai_1x1", 0, 0));
        Panel.AskBeforeLeaving(); // unsaved changes: the question
        Host.Step();
        Key1(Key.Tab);
        var seen = new HashSet<string>();
        for (int i = 0; i < 6; i++)
        {
            seen.Add(OnRing!.Name);
            Key1(Key.Tab);
        }
        Assert.Equal(["Button Cancel", "Button Quit without saving", "Button Save and quit"], seen.Order());
        Assert.True(TabTo(OnRing!.SceneObject.Name == "Button Cancel" ? OnRing : FindButton("Button Cancel")));
        Key1(Key.Enter);
        Assert.Null(Panel.DialogText);

        static Selectable FindButton(string name) =>
            Runtime.Current.AllObjects().First(o => o.Name == name).GetComponent<Button>()!;
    }
}
