/*
 * Tests the start scene around the level selection, and the two frame animations. The scene tests
 * launch the game through StartWorld, click or press keys and step time, often going into a level
 * and back to see what survives the scene change. The animation tests need no scene: they build
 * their objects on a headless host with a frame of 0.01 seconds, so ten steps make one picture at
 * ten pictures a second.
 */
using Qixi.Engine;
using Qixi.Engine.Audio;
using Qixi.Engine.Rendering;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests;

/// <summary>The start scene with the levels that ship (whatever their number).</summary>
public class StartSceneTests : StartWorld
{
    /// <summary>
    /// Looked up on each use, because returning from a level loads the scene again and a kept
    /// reference would point to the old object.
    /// </summary>
    static AudioSource Music => Find("/Main Camera").GetComponent<AudioSource>()!;
    static SceneObject Logo => Find("/Canvas/LogoGroup");

    [Fact]
    public void The_first_visit_keeps_the_logo_and_a_visit_back_from_a_level_hides_it()
    {
        Launch();
        // These trace lines are logged as warnings, so their presence tells which way the scene
        // was opened.
        Assert.Contains("showBeginUI", Logs.Of(LogType.Warning));
        Assert.True(Logo.ActiveSelf);
        Assert.False(Find("/Canvas/UIBegin").ActiveSelf);
        Assert.True(Find("/Canvas/UISelect").ActiveSelf);
        // the fifth background stands under the background group, at its origin
        var bg = Find("/BGgroup").Transform;
        Assert.Equal(1, bg.ChildCount);
        Assert.Equal("bg05(Clone)", bg.GetChild(0).Name);
        Assert.Equal(System.Numerics.Vector3.Zero, bg.GetChild(0).LocalPosition);
        UntilPageShown();
        Assert.True(Buttons[0].IsOpen);

        Click(Buttons[0]);
        Seconds(1);
        Assert.Equal(1, MainGameLoads);
        Assert.NotNull(UIMainGame.I);
        // Cleared before leaving the level, so that the check for a missing "showBeginUI" sees
        // only the second visit.
        Logs.Lines.Clear();
        UIMainGame.I!.Exit();
        Seconds(0.5f);
        Assert.Equal(WorkFlow.SceneStart, SceneManager.ActiveScene.Name);
        Assert.Contains("level select", Logs.Of(LogType.Warning));
        Assert.DoesNotContain("showBeginUI", Logs.Of(LogType.Warning));
        Assert.False(Logo.ActiveSelf);
        UntilPageShown();
        Assert.True(Buttons[0].IsOpen);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Music_switched_off_in_a_level_is_off_on_the_start_screen_and_on_again_in_the_next_level()
    {
        Launch();
        Assert.Equal(1, Music.Volume);
        Assert.Equal("Texture/MainGame/ActiveSound", Menu.soundBtnImage!.SpritePath);
        UntilPageShown();
        Click(Buttons[0]);
        Seconds(1);
        UIMainGame.I!.ToggleMusic();
        // The choice is kept in Settings, which is how it reaches the start screen after the scene
        // change.
        Assert.Equal(0, Settings.GetInt("playMusic"));
        UIMainGame.I.Exit();
        Seconds(0.5f);

        Assert.Equal(0, Music.Volume);
        Assert.Equal("Texture/MainGame/unActiveSound", Menu.soundBtnImage!.SpritePath);
        UntilPageShown(); // the pointer reaches the menu once the opening second is over
        Click(Menu.soundBtnImage);
        Assert.Equal(1, Music.Volume);
        Assert.Equal(1, Settings.GetInt("playMusic"));
        Click(Buttons[0]);
        Seconds(1);
        Assert.Equal(1, SceneObject.Find("/Main Camera")!.GetComponent<AudioSource>()!.Volume);
    }

    [Fact]
    public void The_settings_group_folds_out_and_back()
    {
        Launch();
        UntilPageShown();
        var fold = Find("/Canvas/UIMenu/funcBtn").GetComponent<Image>()!;
        // The same button opens and closes the group; flag, visibility and picture have to change
        // together.
        Click(fold);
        Assert.True(Menu.isGroupActive);
        Assert.True(Menu.funcGroup!.ActiveSelf);
        Assert.Equal("Texture/MainGame/Active_Group", fold.SpritePath);
        Click(fold);
        Assert.False(Menu.funcGroup.ActiveSelf);
        Assert.Equal("Texture/MainGame/unActive_Group", fold.SpritePath);
    }

    [Fact]
    public void Esc_asks_once_before_quitting_and_a_click_beside_the_question_stays()
    {
        Launch();
        UntilPageShown();
        Press(Key.Escape);
        Assert.True(Menu.IsAskingToQuit);
        Assert.False(Platform.QuitRequested);
        // A point beside the question: the tap closes it and does not quit.
        Host.Tap(new(20, 700));
        Assert.False(Menu.IsAskingToQuit);

        Press(Key.Escape);
        Click(Find("/Canvas/QuitAsk/StayBtn").GetComponent<Image>()!);
        Assert.False(Menu.IsAskingToQuit);
        Assert.False(Platform.QuitRequested);

        // The first Esc opens the question and the second, while it is open, confirms it.
        Press(Key.Escape);
        Press(Key.Escape);
        Assert.True(Platform.QuitRequested);
    }

    [Fact]
    public void The_host_hears_the_start_screen_the_chosen_level_the_settings_group_and_the_quit()
    {
        var heard = Path.Combine(Platform.PersistentDataPath, "host.txt");
        // With the "file:" prefix the messages are written to a file the test can read. The field
        // is static, so the finally block resets it, or later tests would go on writing there.
        SendMsgAndroidUtil.JavaClassStr = "file:" + heard;
        try
        {
            Launch();
            UntilPageShown();
            Click(Find("/Canvas/UIMenu/funcBtn").GetComponent<Image>()!);
            Click(Find("/Canvas/UIMenu/funcBtn").GetComponent<Image>()!);
            Click(Buttons[0]);
            Seconds(1);
            UIMainGame.I!.Exit();
            Seconds(0.5f);
            UntilPageShown();
            // The quit button sits inside the folded group, so the group has to be opened first,
            // which adds one more OpenSettingsUI to the list.
            Click(Find("/Canvas/UIMenu/funcBtn").GetComponent<Image>()!);
            Click(Find("/Canvas/UIMenu/funcGroup/QuitBtn").GetComponent<Image>()!);
            Assert.True(Platform.QuitRequested);
            // level 1 on a fresh data folder opens its lesson
            Assert.Equal(["LoadStartScene", "OpenSettingsUI", "CloseSettingsUI", "ClickSelectLevel", "LoadGameScene", "OpenTutorial", "ClickExitGame",
                          "LoadStartScene", "OpenSettingsUI", "ClickQuitGame"], HostLines.Heard(heard));
        }
        finally { SendMsgAndroidUtil.JavaClassStr = "none"; }
    }

    [Theory]
    [InlineData(1920, 1080, 0, 0, 1, 1)]
    [InlineData(1280, 720, 0, 0, 1, 1)]
    [InlineData(2400, 1080, 0.1, 0, 0.8, 1)]
    [InlineData(1440, 1080, 0, 0.125, 1, 0.75)]
    [InlineData(1790, 1000, 0, 0, 1, 1)] // 1.79 lies within 16/9 ± 0.02
    public void The_camera_keeps_16_to_9_with_bars_on_a_window_of_any_shape(int w, int h, double x, double y, double width, double height)
    {
        // The bars share what 16:9 leaves over. At 2400x1080 the picture is 1920 wide, 0.8 of the
        // window, with 0.1 on each side; at 1440x1080 it is 810 high, 0.75, with 0.125 above and
        // below.
        Launch();
        Host.Scripted.ScreenWidth = w;
        Host.Scripted.ScreenHeight = h;
        Host.Step(2);
        var r = Camera.Main!.Rect;
        Assert.Equal(x, r.X, 4);
        Assert.Equal(y, r.Y, 4);
        Assert.Equal(width, r.Width, 4);
        Assert.Equal(height, r.Height, 4);
        var adapt = Camera.Main.GetComponent<ScreenAdapt>()!;
        // The component remembers the window size it last fitted.
        Assert.Equal(w, adapt.screenWidth);
        Assert.Equal(h, adapt.screenHeight);
    }

    [Fact]
    public void Putting_the_game_away_and_back_is_logged_with_its_flag_and_fits_the_camera_again()
    {
        Launch();
        Host.Step();
        var cam = Camera.Main!;
        cam.Rect = new RectangleF(0.2f, 0.2f, 0.5f, 0.5f); // as if something else had moved it
        Host.Scripted.Paused = true;
        Host.Step();
        Assert.Contains("OnApplicationPause: True", Logs.Of(LogType.Warning));
        // The pause alone has to restore the full rectangle, as the window size has not changed.
        Assert.Equal(new RectangleF(0, 0, 1, 1), cam.Rect);
        Host.Scripted.Paused = false;
        Host.Step();
        Assert.Contains("OnApplicationPause: False", Logs.Of(LogType.Warning));
        // Resuming must not log the pause a second time.
        Assert.Single(Logs.Of(LogType.Warning), w => w == "OnApplicationPause: True");
    }
}

public class FrameAnimationTests : IDisposable
{
    readonly Qixi.Engine.Hosting.HeadlessHost _host = new(frameTime: 0.01f);
    readonly LogCapture _logs = new();

    public void Dispose()
    {
        _logs.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_three_frame_animation_without_loop_shows_its_frames_and_removes_itself_after_three_tenths()
    {
        var o = new SceneObject("sparkle");
        var sr = o.AddComponent<SpriteRenderer>();
        var a = o.AddComponent<spritAnima>();
        a.itemsPath = "Texture/Start/sparkle";
        a.begin = 1;
        a.end = 3;
        a.framePreSecond = 10;
        var shown = new List<string>();
        // Three pictures at ten a second last 0.3 seconds; 29 steps stop at 0.29, just before the
        // object goes.
        for (int i = 0; i < 29; i++)
        {
            _host.Step();
            shown.Add(sr.Sprite?.Name ?? "");
            Assert.True(o.IsAlive());
        }
        Assert.Equal(["sparkle1", "sparkle2", "sparkle3"], shown.Distinct());
        // Goes on to 0.32 seconds, past the end with a little room for rounding.
        _host.Step(3);
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void A_looping_animation_starts_again_and_a_random_turn_is_a_whole_angle()
    {
        // A fixed seed makes the random turn the same on each run.
        spritAnima.random = new Random(1);
        var o = new SceneObject("loop");
        var sr = o.AddComponent<SpriteRenderer>();
        var a = o.AddComponent<spritAnima>();
        (a.itemsPath, a.begin, a.end, a.framePreSecond, a.loop, a.isRandomRot) = ("Texture/Start/sparkle", 1, 2, 10, true, true);
        var shown = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            shown.Add(sr.Sprite?.Name ?? "");
        }
        Assert.True(o.IsAlive());
        // In 60 steps two pictures of ten steps each get about 30 apiece; more than 20 leaves room
        // at the edges and still proves the loop.
        Assert.True(shown.Count(s => s == "sparkle1") > 20 && shown.Count(s => s == "sparkle2") > 20);
        var z = o.Transform.LocalEulerAngles.Z;
        Assert.Equal(MathF.Round(z), z, 2);
    }

    [Fact]
    public void The_image_sequence_wraps_at_the_end_of_its_frames()
    {
        var (image, anima) = ImageWith("Texture/Start/star", 1, 3, random: false);
        var shown = new List<string>();
        for (int i = 0; i < 100; i++) // a second at 10 frames a second: three times round and more
        {
            _host.Step();
            shown.Add(image.Sprite?.Name ?? "");
        }
        // Drops repeats of the picture before, leaving one entry per change, so the order can be
        // compared whatever the exact step of a change.
        var changes = shown.Where((s, i) => i == 0 || s != shown[i - 1]).ToList();
        Assert.Equal(["star1", "star2", "star3", "star1", "star2", "star3", "star1", "star2", "star3", "star1"], changes.Take(10));
        // The index keeps counting past the last frame; only the picture chosen from it wraps
        // round.
        Assert.InRange(anima.index, 10, 11);
    }

    [Fact]
    public void Random_frames_never_repeat_the_frame_shown_and_a_single_frame_stays()
    {
        ImageAnima.random = new Random(2);
        var (image, _) = ImageWith("Texture/Start/star", 1, 4, random: true);
        var changes = 0;
        string last = "";
        for (int i = 0; i < 100; i++)
        {
            _host.Step();
            var now = image.Sprite?.Name ?? "";
            // The first step is not counted, because the first picture appearing is no change from
            // another.
            if (i > 0 && now != last) changes++;
            last = now;
        }
        Assert.InRange(changes, 9, 10); // one new frame each tenth of a second

        // With first and last equal there is no different frame to pick, so the picker has to
        // settle for the same one and still return.
        var (single, _) = ImageWith("Texture/Start/star", 2, 2, random: true);
        // frames that are missing share one empty name: still no second frame to show
        var (missing, _) = ImageWith("Texture/Start/nothing", 1, 3, random: true);
        // Half a second covers about five picks, enough for a picker that cannot cope to hang or
        // log an error.
        _host.Step(50);
        Assert.Equal("star2", single.Sprite?.Name);
        Assert.Null(missing.Sprite);
        Assert.Empty(_logs.Errors);
    }

    (Image, ImageAnima) ImageWith(string path, int first, int last, bool random)
    {
        // Each call builds its own canvas and image, so several sequences can run side by side in
        // one test.
        var canvas = new SceneObject("Canvas", true);
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("frames", true);
        o.Transform.SetParent(canvas.Transform, false);
        var image = o.AddComponent<Image>();
        var a = o.AddComponent<ImageAnima>();
        (a.itemsPath, a.begin, a.end, a.framePreSecond, a.isRandomFrames) = (path, first, last, 10, random);
        return (image, a);
    }
}
