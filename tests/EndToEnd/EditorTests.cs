using System.Text.Json;
using Qixi.Engine.Rendering;

namespace EndToEnd;

/// <summary>
/// A designer's first minutes in the real editor window (1280×720): two blocks dragged out of the
/// catalogue, an attribute typed, saved, reloaded, test-played and back. Points are where the
/// controls stand on this window; the world is 37.11 pixels a unit around the camera at x 4.04.
/// </summary>
[Collection("window")]
public class EditorTests(XDisplay x) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-editor-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static (int x, int y) World(double wx, double wy) => ((int)Math.Round(640 + (wx - 4.04) * 720 / 19.4), (int)Math.Round(360 - wy * 720 / 19.4));

    // the panel's controls (canvas scale 2/3)
    static readonly (int x, int y) Save = (1038, 139), Load = (1133, 139), Test = (1229, 139);
    static (int x, int y) CatalogueButton(int i) => (1133, 245 + 33 * i);
    static (int x, int y) AttributeToggle(int row) => (1129, 510 + 24 * row);
    static (int x, int y) AttributeField(int row) => (1196, 510 + 24 * row);
    static readonly (int x, int y) BackToEditor = (1160, 33);

    // a block's origin is its lower left corner: pressed a half unit inside it
    static readonly (int x, int y) PreviewBlock = World(16.13 + 0.5, -2.05 + 0.5);

    [Fact]
    public void A_designer_places_two_blocks_edits_saves_reloads_and_test_plays()
    {
        var data = Path.Combine(_dir, "data");
        var folder = Path.Combine(data, "LevelData");
        Directory.CreateDirectory(folder);
        // a level with its two platforms, as a designer would have started it
        File.WriteAllText(Path.Combine(folder, "0960.txt"), """
            {"levelId":"0960","BGImage":"bg02","BGMusic":"","levelGameItemData":[
            {"isCtrlObj":false,"isDynamic":false,"itemName":"niulangtai","pos":{"x":-8,"y":-4},"angle":0,"mass":1,"type":0,"typeData":""},
            {"isCtrlObj":false,"isDynamic":false,"itemName":"zhinvtai","pos":{"x":8,"y":-4},"angle":0,"mass":1,"type":0,"typeData":""}]}
            """);
        using var game = DrivenGame.Start(x, ["--level", "960", "--data-dir", data], command: "editor");
        game.Shot(Path.Combine(_dir, "1-opened.png"));

        // the first block: picked in the catalogue, dragged out of the frame, made the player's
        game.Click(CatalogueButton(0).x, CatalogueButton(0).y);
        game.Drag(PreviewBlock, World(-2.7, 0.3));
        game.Click(World(-2.5, 0.5).x, World(-2.5, 0.5).y);
        game.Click(AttributeToggle(0).x, AttributeToggle(0).y);

        // the second: turned by typing its angle
        game.Click(CatalogueButton(1).x, CatalogueButton(1).y);
        game.Drag(PreviewBlock, World(2.2, 1.1));
        game.Click(World(2.5, 1.5).x, World(2.5, 1.5).y);
        game.Click(AttributeToggle(0).x, AttributeToggle(0).y);
        game.Click(AttributeField(2).x, AttributeField(2).y);
        game.Xdo("type", "90");
        game.Xdo("key", "Return");
        game.Shot(Path.Combine(_dir, "2-edited.png"));
        game.Click(Save.x, Save.y);

        var saved = File.ReadAllText(Path.Combine(folder, "0960.txt"));
        var items = JsonDocument.Parse(saved).RootElement.GetProperty("levelGameItemData").EnumerateArray().ToList();
        Assert.Equal(["niulangtai", "zhinvtai", "block1x1", "block2x1"], items.Select(i => i.GetProperty("itemName").GetString()));
        Assert.Equal((-3.0, 0.0), Pos(items[2]));
        Assert.Equal((2.0, 1.0), Pos(items[3]));
        Assert.Equal(90, items[3].GetProperty("angle").GetInt32());
        Assert.True(items[2].GetProperty("isCtrlObj").GetBoolean() && items[3].GetProperty("isCtrlObj").GetBoolean());
        Assert.Equal("bg02", JsonDocument.Parse(saved).RootElement.GetProperty("BGImage").GetString());

        game.Click(Load.x, Load.y);
        game.Shot(Path.Combine(_dir, "3-reloaded.png"));
        game.Click(Test.x, Test.y);
        game.Frames(30);
        game.Shot(Path.Combine(_dir, "4-test-play.png"));
        game.Click(BackToEditor.x, BackToEditor.y);
        game.Shot(Path.Combine(_dir, "5-back.png"));
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.DoesNotContain("[Exception]", r.Err);
        Assert.DoesNotContain("[Error]", r.Err);
        // nothing changed since the save: test play and back left the file as it was
        Assert.Equal(saved, File.ReadAllText(Path.Combine(folder, "0960.txt")));

        var shots = Environment.GetEnvironmentVariable("QIXI_E2E_SHOTS");
        if (!string.IsNullOrEmpty(shots))
            foreach (var f in Directory.GetFiles(_dir, "*.png")) File.Copy(f, Path.Combine(shots, Path.GetFileName(f)), true);

        // the placed items stand where they were put: the first block's jade around (-2.5, 0.5) in the editor after coming back
        var back = Png.Decode(File.ReadAllBytes(Path.Combine(_dir, "5-back.png")));
        var (bx, by) = World(-2.5, 0.5);
        int jade = 0;
        for (int y = by - 8; y <= by + 8; y++)
            for (int x = bx - 8; x <= bx + 8; x++)
            {
                int o = (y * back.width + x) * 4;
                if (back.rgba[o + 1] > 110 && back.rgba[o + 1] > back.rgba[o] + 30 && back.rgba[o + 1] > back.rgba[o + 2]) jade++;
            }
        Assert.True(jade > 150, $"no block at ({bx}, {by}): {jade} jade pixels of 289");
    }

    [Fact]
    public void Quit_without_saving_leaves_the_level_file_byte_for_byte()
    {
        var data = Path.Combine(_dir, "data");
        var folder = Path.Combine(data, "LevelData");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "0961.txt");
        File.WriteAllText(file, """
            {"levelId":"0961","BGImage":"bg01","BGMusic":"","levelGameItemData":[
            {"isCtrlObj":false,"isDynamic":false,"itemName":"niulangtai","pos":{"x":-8,"y":-4},"angle":0,"mass":1,"type":0,"typeData":""},
            {"isCtrlObj":false,"isDynamic":false,"itemName":"zhinvtai","pos":{"x":8,"y":-4},"angle":0,"mass":1,"type":0,"typeData":""}]}
            """);
        var before = Md5(file);
        using var game = DrivenGame.Start(x, ["--level", "961", "--data-dir", data], command: "editor");
        game.Shot(Path.Combine(_dir, "0-opened.png"));
        game.Click(World(-8, -4).x, World(-8, -4).y); // selects the Cowherd's platform
        Key(game, "Delete");
        game.Shot(Path.Combine(_dir, "1-deleted.png"));
        Key(game, "Escape");
        game.Shot(Path.Combine(_dir, "2-asked.png"));
        var r = game.ClickToExit(QuitWithoutSaving.x, QuitWithoutSaving.y);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.DoesNotContain("saved them", r.Out + r.Err + game.LogText);
        Assert.Equal(before, Md5(file));
        Assert.Equal(["0961.txt"], Directory.GetFiles(folder).Select(Path.GetFileName));
        // the delete did happen before the quit: the platform is gone from the picture of the editor
        var opened = Png.Decode(File.ReadAllBytes(Path.Combine(_dir, "0-opened.png")));
        var deleted = Png.Decode(File.ReadAllBytes(Path.Combine(_dir, "1-deleted.png")));
        var (px, py) = World(-8, -4);
        int changed = 0;
        for (int y = py - 10; y <= py + 10; y++)
            for (int x = px - 60; x <= px + 60; x++)
            {
                int o = (y * opened.width + x) * 4;
                if (Math.Abs(opened.rgba[o] - deleted.rgba[o]) + Math.Abs(opened.rgba[o + 1] - deleted.rgba[o + 1]) + Math.Abs(opened.rgba[o + 2] - deleted.rgba[o + 2]) > 60) changed++;
            }
        Assert.True(changed > 1000, $"the platform was not deleted: {changed} of 2541 pixels changed");
        if (Environment.GetEnvironmentVariable("QIXI_E2E_SHOTS") is { Length: > 0 } shots)
            foreach (var f in Directory.GetFiles(_dir, "*.png")) File.Copy(f, Path.Combine(shots, Path.GetFileName(f)), true);
    }

    [Fact]
    public void The_window_s_close_button_asks_over_unsaved_changes_and_quitting_without_saving_keeps_the_file()
    {
        var data = Path.Combine(_dir, "data");
        var folder = Path.Combine(data, "LevelData");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "0962.txt");
        File.WriteAllText(file, """
            {"levelId":"0962","BGImage":"bg01","BGMusic":"","levelGameItemData":[
            {"isCtrlObj":false,"isDynamic":false,"itemName":"niulangtai","pos":{"x":-8,"y":-4},"angle":0,"mass":1,"type":0,"typeData":""}]}
            """);
        var before = Md5(file);
        using var game = DrivenGame.Start(x, ["--level", "962", "--data-dir", data], command: "editor");
        game.Click(World(-8, -4).x, World(-8, -4).y);
        Key(game, "Delete");
        game.CloseWindow();
        game.Frames(2); // still running: it asks instead of closing
        game.Shot(Path.Combine(_dir, "asked-on-close.png"));
        var r = game.ClickToExit(QuitWithoutSaving.x, QuitWithoutSaving.y);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.Equal(before, Md5(file));
        Assert.Equal(["0962.txt"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    // the unsaved-changes dialog's middle button (canvas scale 2/3)
    static readonly (int x, int y) QuitWithoutSaving = (640, 467);

    /// <summary>A key held across frames (a tap inside one frame can be lost).</summary>
    static void Key(DrivenGame game, string key)
    {
        game.Xdo("keydown", key);
        game.Xdo("keyup", key);
    }

    static string Md5(string path) => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path)));

    static (double, double) Pos(JsonElement item)
    {
        var p = item.GetProperty("pos");
        return (Math.Round(p.GetProperty("x").GetDouble(), 3), Math.Round(p.GetProperty("y").GetDouble(), 3));
    }
}
