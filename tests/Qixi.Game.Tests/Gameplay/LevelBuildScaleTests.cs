using Qixi.Engine;

namespace Qixi.Game.Tests;

/// <summary>
/// Building a level stays linear in its items: every item's body enters the physics world where the
/// level puts it, so no body starts on top of all the others (each new one was checked against every
/// earlier one, and a reset tore down a contact per pair). Speed itself is measured in bench/.
/// </summary>
public class LevelBuildScaleTests : PlayWorld
{
    [Fact]
    public void Items_and_their_lines_enter_the_world_apart_so_contacts_stay_few()
    {
        var items = new List<object>();
        for (var i = 0; i < 80; i++) items.Add(Item("zhangai_1x1", x: (i % 20) * 4 - 40, y: (i / 20) * 4 - 8, dyn: true));
        for (var i = 0; i < 40; i++) items.Add(BlockItem("block3x1"));
        PlayOwn(9101, items.ToArray());
        Assert.Empty(Errors);
        Assert.Equal(80, Gm.objectsInGame!.ChildCount);
        Assert.Equal(40, Gm.allBlocks.Count);

        // before a single step: stacked at the template's origin, the 120 items and 40 lines made thousands
        var contacts = PhysicsSystem.Current.World.ContactCount;
        Assert.True(contacts < 200, $"{contacts} contacts right after building: bodies entered the world on top of each other");

        Host.Step(2);
        foreach (var o in Gm.objectsInGame.Children) Assert.InRange(o.Position.X, -41, 37);
        Gm.Reset_GameItemTestScene();
        Assert.Equal(80, Gm.objectsInGame.ChildCount);
        Assert.Empty(Errors);
    }
}
