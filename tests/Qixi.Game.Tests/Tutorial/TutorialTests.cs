using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Rendering;
using Qixi.Engine.UI;
using ZTSK;

namespace Qixi.Game.Tests.Tutorial;

/// <summary>
/// The lessons in the real play scene with the real overlay template and tutorial table, and the
/// host on a file: what the player sees and what the host hears.
/// </summary>
public sealed class TutorialTests : PlayWorld
{
    readonly string _hostFile;

    public TutorialTests()
    {
        _hostFile = Path.Combine(Platform.PersistentDataPath, "host.txt");
        SendMsgAndroidUtil.JavaClassStr = "file:" + _hostFile;
        // the table keeps its data file in the data folder of the run that first used it
        ConfigTableController<ConfigTableTutorial>.Clear();
        Flow.SceneObject.AddComponent<TutorialMgr>();
        Flow.LevelList = [101, 102, 103, 201, 202, 301, 401, 501];
    }

    public override void Dispose()
    {
        base.Dispose();
        SendMsgAndroidUtil.JavaClassStr = "none";
    }

    static TutorialMgr Mgr => TutorialMgr.Instance!;

    /// <summary>What the host heard about the tutorial, in order.</summary>
    string[] HeardTutorial() =>
        HostLines.Flushed() && File.Exists(_hostFile) ? File.ReadAllLines(_hostFile).Where(l => l.EndsWith("Tutorial", StringComparison.Ordinal)).ToArray() : [];

    static SceneObject? Overlay => SceneObject.Find("/Canvas/UITutorial(Clone)");

    static SceneObject Panel(string id) => SceneObject.Find("/Canvas/UITutorial(Clone)/" + id)!;

    /// <summary>The lesson panels the player sees.</summary>
    static string[] ShownPanels() =>
        Overlay is { } o ? o.Transform.Children.Where(c => c.SceneObject.ActiveInHierarchy).Select(c => c.Name).ToArray() : [];

    static string TextOf(string id, string name) => Panel(id).Transform.Find(name)!.SceneObject.GetComponentInChildren<Text>(true)!.Value;

    static string Row(string key) => ConfigTableController<ConfigTableTutorial>.Instance.GetConfigByID(key)!.content;

    static Vector2 ScreenCentre(SceneObject o)
    {
        var rt = (RectTransform)o.Transform;
        return RectTransformUtility.LocalToScreenPoint(rt, rt.LocalRect.Center);
    }

    /// <summary>Clicks the lesson's close control with the pointer, as the player does.</summary>
    void ClickClose(string id)
    {
        var close = Panel(id).GetComponentsInChildren<Button>().Single();
        Host.Tap(ScreenCentre(close.SceneObject));
    }

    [Fact]
    public void First_visit_to_101_shows_both_texts_then_closing_remembers_it_for_good()
    {
        Play(101);

        Assert.Equal(["0101"], ShownPanels());
        Assert.Equal(Row("L01011"), TextOf("0101", "Content1"));
        Assert.Equal(Row("L01012"), TextOf("0101", "Content2"));
        Assert.NotEqual("", Row("L01011"));
        Assert.Equal(["OpenTutorial"], HeardTutorial());

        ClickClose("0101");

        Assert.Equal(1, Settings.GetInt("Tutorial0101"));
        Assert.False(Overlay!.ActiveSelf);
        Assert.Equal(["OpenTutorial", "CloseTutorial"], HeardTutorial());
        Assert.Contains("Tutorial:Close", Logs.Of(LogType.Warning));

        // a new visit, the store read again as a restarted game reads it
        Settings.Reset();
        Play(101);
        Host.Step(60);

        Assert.NotNull(Overlay);
        Assert.Empty(ShownPanels());
        Assert.Equal(Row("L01011"), TextOf("0101", "Content1")); // filled, just not shown
        Assert.Equal(["OpenTutorial", "CloseTutorial"], HeardTutorial());
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_lesson_darkens_the_field_but_a_press_on_a_hanging_block_reaches_the_block()
    {
        Play(101);
        var mask = Panel("0101").GetComponentInChildren<HollowOutMask>()!;
        var cam = Camera.Main!;
        Vector2 OnScreen(Vector3 world) { var s = cam.WorldToScreenPoint(world); return new Vector2(s.X, s.Y); }

        foreach (var block in Blocks)
            Assert.NotSame(mask, UIEventSystem.RaycastTop(OnScreen(block.Transform.Position)));
        Assert.Same(mask, UIEventSystem.RaycastTop(OnScreen(new Vector3(0, -1, 0)))); // the gap between the platforms

        // a block taken through the hole follows the pointer to the bottom of its band
        var block0 = Blocks[0];
        var from = OnScreen(block0.Transform.Position);
        Host.PointerDown(from);
        Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            Host.MovePointer(from + new Vector2(0, 25 * i));
            Host.Step();
        }
        Assert.Equal(Block.DragMinY, block0.Transform.Position.Y);
        Host.PointerUp();
        Host.Step();
    }

    [Fact]
    public void The_HUD_and_its_result_windows_stay_above_the_lesson_and_usable()
    {
        Play(101);
        var hud = UIMainGame.I!;
        hud.funcGroup!.SetActive(true); // the settings group, unfolded below the block band
        hud.successUI!.SetActive(true);

        var buttons = hud.GetComponentsInChildren<Button>().Where(b => b.IsActiveAndEnabled).ToArray();
        Assert.NotEmpty(buttons);
        Assert.Equal(0, Overlay!.Transform.GetSiblingIndex());
        foreach (var b in buttons)
        {
            var hit = UIEventSystem.RaycastTop(ScreenCentre(b.SceneObject));
            Assert.True(hit?.SceneObject.GetComponentInParent<UIMainGame>() == hud, $"{b.Name} is covered by {hit?.Name}");
        }
    }

    [Fact]
    public void Level_102_after_101_keeps_the_0101_script_polling_and_does_not_reopen_its_panel()
    {
        Play(101);
        var script = Mgr.Current!;
        ClickClose("0101");

        Flow.changeNextLevel();
        Host.Step(120); // two seconds: past the 0.7 s wait, into the level-id poll

        Assert.Equal("102", Flow.LevelCache);
        Assert.Same(script, Mgr.Current);
        Assert.False(script.IsCompleted);
        Assert.False(script.MainContinuation!.IsComplete);
        Assert.False(Overlay!.ActiveSelf);
        Assert.Equal(["OpenTutorial", "CloseTutorial"], HeardTutorial());
    }

    [Fact]
    public void Level_201_starts_nothing_and_202_starts_its_lesson()
    {
        Play(201);
        Host.Step(60);

        Assert.Null(Mgr.Current);
        Assert.Null(Overlay);
        Assert.Empty(HeardTutorial());

        Flow.changeNextLevel(); // the next-level button: 202 in the same scene

        Assert.IsType<Tutorial0202>(Mgr.Current);
        Assert.Equal(["0202"], ShownPanels());
        Assert.Equal(Row("L02021"), TextOf("0202", "Content1"));
        Assert.Equal(["OpenTutorial"], HeardTutorial());
    }

    [Fact]
    public void A_later_lesson_in_the_same_scene_shows_the_closed_overlay_again_alone()
    {
        Flow.LevelList = [101, 202, 301];
        Play(101);
        ClickClose("0101");

        Flow.changeNextLevel();

        Assert.True(Overlay!.ActiveSelf);
        Assert.Equal(["0202"], ShownPanels());
        Assert.Equal(["OpenTutorial", "CloseTutorial", "OpenTutorial"], HeardTutorial());

        // an unclosed lesson gives way to the next one: one panel at a time
        Flow.changeNextLevel();

        Assert.Equal(["0301"], ShownPanels());
        Assert.False(Settings.HasKey("Tutorial0202"));
    }

    public static TheoryData<string, Type?, string> LessonLevels => new()
    {
        { "101", typeof(Tutorial0101), "0101" },
        { "202", typeof(Tutorial0202), "0202" },
        { "301", typeof(Tutorial0301), "0301" },
        { "401", typeof(Tutorial0401), "0401" },
        { "501", typeof(Tutorial0501), "0501" },
        { "102", null, "" },
        { "0101", null, "" }, // level ids are written without leading zeros
        { "", null, "" },
    };

    [Theory]
    [MemberData(nameof(LessonLevels))]
    public void Each_lesson_level_opens_its_own_panel_with_its_own_text(string level, Type? script, string panel)
    {
        Play(201);
        Flow.LevelCache = level;
        Mgr.OnLoadLevel(level);

        Assert.Equal(script, Mgr.Current?.GetType());
        Assert.Equal(panel == "" ? [] : [panel], ShownPanels());
        if (panel != "")
        {
            Assert.Equal(panel, Mgr.Current!.Id);
            Assert.Equal(Row(panel == "0101" ? "L01011" : $"L{panel}1"), TextOf(panel, "Content1"));
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void Replaying_101_exits_the_old_script_after_the_new_one_opened_the_overlay()
    {
        Play(101);
        var first = Mgr.Current!;
        Host.Step(60);

        Play(101);

        Assert.NotSame(first, Mgr.Current);
        Assert.True(first.IsCompleted);
        Assert.True(first.MainContinuation!.IsComplete);
        Assert.False(Mgr.Current!.IsCompleted);
        Assert.Equal(["0101"], ShownPanels());
        Assert.Equal(["OpenTutorial", "OpenTutorial"], HeardTutorial());
    }
}
