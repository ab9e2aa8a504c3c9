/*
 * Checks the screenshot from the button to the file: what the picture holds, how it is stored,
 * what the panel blocks while it is open, and what happens when writing fails. ShowShot changes
 * the HUD for the capture and puts it back before it returns, so a CaptureProbe on the camera
 * records the HUD's state during the render itself. ReadShot then decodes the stored file. The
 * grid stays off from the capture until the panel closes.
 */
using System.Buffers.Binary;
using Qixi.Engine;
using Qixi.Engine.Rendering;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests;

/// <summary>Notes what the HUD looked like each time the camera rendered into an off-screen picture.</summary>
public sealed class CaptureProbe : Component, IPostRender
{
    /// <summary>
    /// One entry is added per off-screen render, so the length of the list also tells how many
    /// pictures were taken.
    /// </summary>
    public readonly List<(bool controls, bool decoration, bool loveText, bool won)> Seen = new();

    public void OnPostRender(Camera camera)
    {
        // A camera without a target texture is drawing to the screen; those frames are skipped, as
        // are renders with no HUD alive.
        if (camera.TargetTexture == null || UIMainGame.I is not { } hud) return;
        Seen.Add((hud.itemWrapper!.ActiveSelf, hud.forShot!.ActiveSelf,
            hud.forShot.Transform.Find("LoveText")!.SceneObject.ActiveSelf, hud.successUI!.ActiveSelf));
    }
}

public class ShotTests : HudWorld
{
    static string ShotFile => Path.Combine(Platform.PersistentDataPath, "Screenshot.png");

    static Camera MainCamera => SceneObject.Find("/Main Camera")!.GetComponent<Camera>()!;

    static UIShot Panel => Hud.uiShot!.GetComponent<UIShot>()!;

    /// <summary>The PNG's colour type (2: RGB, 6: RGBA) and its first pixel, read back through the engine's decoder.</summary>
    static (byte colourType, Color first, int width, int height) ReadShot()
    {
        var bytes = File.ReadAllBytes(ShotFile);
        var (w, h, rgba) = Png.Decode(bytes);
        // A PNG has an 8-byte signature, then the header chunk's length and name, so the width is
        // at byte 16, the height at 20, the bit depth at 24 and the colour type at 25. Reading the
        // width here checks the decoder against the raw bytes.
        Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4)));
        return (bytes[25], new Color(rgba[0] / 255f, rgba[1] / 255f, rgba[2] / 255f, rgba[3] / 255f), w, h);
    }

    [Fact]
    public void Two_screenshots_in_a_row_leave_one_file_holding_the_second_without_alpha()
    {
        Play(101);
        // The first pixel shows the bare background, so its colour tells which of the two pictures
        // the file holds.
        MainCamera.BackgroundColor = new Color(1, 0, 0);
        Hud.ShowShot();
        Assert.Equal(new Color(1, 0, 0), ReadShot().first);
        Panel.Close();

        // Half-transparent on purpose: the blue must come back at full strength, with the alpha
        // dropped and not multiplied in.
        MainCamera.BackgroundColor = new Color(0, 0, 1, 0.5f);
        Hud.ShowShot();
        var (type, first, w, h) = ReadShot();
        Assert.Equal(2, type); // truecolour, no alpha channel
        Assert.Equal(new Color(0, 0, 1), first);
        Assert.Equal((Screen.Width, Screen.Height), (w, h));
        // The trailing star in the pattern also catches leftovers with something added after .png,
        // such as a temporary copy.
        Assert.Equal(["Screenshot.png"], Directory.GetFiles(Platform.PersistentDataPath, "*.png*").Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(Platform.PersistentDataPath, "*.tmp"));
        Assert.Equal(ShotFile, Panel.CaptureFilePath);
        Assert.Contains(Logs.Of(LogType.Log), l => l == "ScreenShot:" + ShotFile);
        // one panel for the scene, showing the picture full screen
        Assert.Single(Gm.Canvas!.Children, c => c.SceneObject.GetComponent<UIShot>() != null);
        Assert.True(Hud.uiShot!.ActiveSelf);
        var sprite = Panel.BgImage!.Sprite!;
        Assert.Equal((Screen.Width, Screen.Height), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new System.Numerics.Vector2(0, 0), sprite.Pivot);
        // With no target left on it, the camera draws to the screen again.
        Assert.Null(MainCamera.TargetTexture);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_picture_is_taken_without_the_controls_and_the_grid_is_off_until_the_panel_closes()
    {
        Play(101);
        var probe = MainCamera.SceneObject.AddComponent<CaptureProbe>();
        Click("itemWrapper/funcBtn");
        Click("itemWrapper/funcGroup/ShotBtn");
        // Exactly one capture: controls hidden, decoration on, and neither love line nor won
        // window, since nothing was won.
        Assert.Equal([(false, true, false, false)], probe.Seen);
        Assert.True(Part("itemWrapper").ActiveSelf);
        Assert.False(Part("forShot").ActiveSelf);
        Assert.False(Grid.drawEnabled);
        Assert.True(Hud.uiShot!.ActiveSelf);

        Host.Step();
        var close = (RectTransform)Hud.uiShot.Transform.Find("wrapper/Close")!;
        Host.Tap(Centre(close));
        Assert.False(Hud.uiShot.ActiveSelf);
        Assert.True(Grid.drawEnabled);

        // share names the file and shares nothing
        Hud.ShowShot();
        Logs.Lines.Clear();
        Host.Step();
        Host.Tap(Centre((RectTransform)Hud.uiShot.Transform.Find("wrapper/ShareWX")!));
        Assert.Contains(Logs.Of(LogType.Warning), l => l == "ShareWX:" + ShotFile);
    }

    [Fact]
    public void After_a_win_the_picture_holds_the_love_line_and_the_won_window_comes_back()
    {
        Play(101);
        var probe = MainCamera.SceneObject.AddComponent<CaptureProbe>();
        Hud.OpenResultWin(true);
        Click("successUI/Shot");
        // The won window is open when the button is clicked, yet hidden during the capture; its
        // line appears in the decoration instead.
        Assert.Equal([(false, true, true, false)], probe.Seen);
        Assert.Equal(Hud.LoveLine!.Value, Part("forShot/LoveText").GetComponent<Text>()!.Value);
        Assert.True(Part("successUI").ActiveSelf);
        Assert.True(Part("itemWrapper").ActiveSelf);
        Assert.False(Part("forShot").ActiveSelf);
        Assert.True(File.Exists(ShotFile));
    }

    [Theory]
    [InlineData("from the settings group")]
    [InlineData("from the won window")]
    public void While_the_panel_covers_the_level_its_keys_do_nothing_and_Esc_closes_only_the_panel(string from)
    {
        var heardFile = Path.Combine(Platform.PersistentDataPath, "host.txt");
        // With this prefix, messages to the host go to a file the test can read. The setting is
        // static, so the finally block puts it back even when an assertion fails.
        SendMsgAndroidUtil.JavaClassStr = "file:" + heardFile;
        try
        {
            Play(101);
            if (from == "from the won window")
            {
                Hud.OpenResultWin(true);
                Click("successUI/Shot");
            }
            else
            {
                // Esc unfolds the settings group, which holds the screenshot button.
                Press(Key.Escape);
                Click("itemWrapper/funcGroup/ShotBtn");
            }
            Assert.True(Hud.uiShot!.ActiveSelf);
            // Taken with the panel already open, so the messages sent on the way here are included
            // and a later difference can come only from the keys pressed below.
            var heard = HostLines.Heard(heardFile);
            var blocks = Blocks.Select(b => b.State).ToList();

            Press(Key.R);
            Press(Key.N);
            Assert.True(Hud.uiShot.ActiveSelf);
            Press(Key.Escape);

            // the panel is gone and the level under it is as it was, the settings group or won window included
            Assert.False(Hud.uiShot.ActiveSelf);
            Assert.True(Grid.drawEnabled);
            Assert.Equal(heard, HostLines.Heard(heardFile)); // the host hears only what the player sees
            Assert.Equal("101", Flow.LevelCache);
            Assert.Equal(blocks, Blocks.Select(b => b.State));
            Assert.Equal(from == "from the won window", Part("successUI").ActiveSelf);
            Assert.Equal(from == "from the settings group", Part("itemWrapper/funcGroup").ActiveSelf);

            // with the panel closed the keys act again
            Press(Key.Escape);
            // Started from the settings group, Esc now folds the open group; started from the won
            // window, the group was folded and Esc unfolds it. Either way its state is the
            // opposite of what it was.
            Assert.NotEqual(from == "from the settings group", Part("itemWrapper/funcGroup").ActiveSelf);
            Assert.Empty(Errors);
        }
        finally { SendMsgAndroidUtil.JavaClassStr = "none"; }
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_logs_one_error_and_the_game_goes_on()
    {
        Play(101);
        // A file cannot be written to a path that is a directory, so the save fails whatever
        // rights the user has.
        Directory.CreateDirectory(ShotFile); // a folder stands where the file goes
        Hud.OpenResultWin(true);
        Logs.Lines.Clear();
        Hud.ShowShot();
        Assert.Single(Errors);
        Assert.Contains("Screenshot.png", Errors.Single());
        // The failed save must undo everything the capture changed: controls and won window back,
        // decoration off, grid on, camera target released, and no panel shown.
        Assert.False(Hud.uiShot!.ActiveSelf);
        Assert.True(Part("itemWrapper").ActiveSelf);
        Assert.True(Part("successUI").ActiveSelf);
        Assert.False(Part("forShot").ActiveSelf);
        Assert.True(Grid.drawEnabled);
        Assert.Null(MainCamera.TargetTexture);
        Host.Step(5);
        // A click that still works shows that input and HUD survived; the error count stays at one
        // afterwards.
        Click("successUI/Restart");
        Assert.False(Part("successUI").ActiveSelf);
        Assert.Single(Errors);
    }

    [Fact]
    public void A_link_at_the_file_place_is_replaced_never_written_through()
    {
        Play(101);
        var outside = Path.Combine(Directory.CreateTempSubdirectory("qixi-outside-").FullName, "keep.txt");
        File.WriteAllText(outside, "mine");
        // Opening the path for writing would follow the link and overwrite the text in keep.txt.
        File.CreateSymbolicLink(ShotFile, outside);
        Hud.ShowShot();
        Assert.Equal("mine", File.ReadAllText(outside));
        // LinkTarget is null for an ordinary file, so the link itself was replaced by the picture.
        Assert.Null(new FileInfo(ShotFile).LinkTarget);
        Assert.Equal(2, ReadShot().colourType);
        Directory.Delete(Path.GetDirectoryName(outside)!, true);
    }
}
