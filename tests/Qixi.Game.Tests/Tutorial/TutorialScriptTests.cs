/*
 * Runs the tutorial scripts' waits, exit and object copying on a bare headless host, with one
 * WorkFlow whose LevelCache is the text the waits compare. Waits are started as continuations and
 * advance only when the test steps the host, so their length can be counted in updates. Scripts
 * look for "/Canvas" when they are constructed, so a test that needs the overlay builds the canvas
 * first.
 */
using System.Collections;
using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using ZTSK;

namespace Qixi.Game.Tests.Tutorial;

/// <summary>The scripts' waits and copies on the game timer, without the play scene.</summary>
public sealed class TutorialScriptTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly WorkFlow _flow;

    public TutorialScriptTests()
    {
        _flow = new SceneObject("App").AddComponent<WorkFlow>();
        _flow.LevelCache = "101";
        ConfigTableController<ConfigTableTutorial>.Clear();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>Game-timer updates until the continuation ends; -1 when it is still waiting after 100.</summary>
    int UpdatesUntilComplete(IEnumerator routine)
    {
        // Completion is read before each step, so 0 means the routine ended inside Start and 1
        // means it needed the first update. A routine that is still waiting is exited, so it does
        // not run on after the count.
        var c = Continuation.Start(routine);
        for (int n = 0; n <= 100; n++)
        {
            if (c.IsComplete) return n;
            _host.Step();
        }
        c.Exit();
        return -1;
    }

    [Theory]
    [InlineData("WaitForUI", "101", false, 0)]      // already there: ends at once
    [InlineData("WaitForUI", "101", true, 1)]       // then one more update
    [InlineData("WaitForUI", "0101", false, -1)]    // a lesson id is never a level id
    [InlineData("WaitForUI", "Z101", true, -1)]
    [InlineData("WaitForCurUIIsNot", "101", false, -1)]
    [InlineData("WaitForCurUIIsNot", "102", false, 0)]
    public void Level_id_waits_compare_the_text_exactly(string wait, string id, bool waitAnUpdate, int updates)
    {
        var routine = wait == "WaitForUI" ? TutorialBase.WaitForUI(id, waitAnUpdate) : TutorialBase.WaitForCurUIIsNot(id);
        Assert.Equal(updates, UpdatesUntilComplete(routine));
    }

    [Fact]
    public void Waits_end_in_the_update_after_the_level_id_changes()
    {
        var toward = Continuation.Start(TutorialBase.WaitForUI("202", false));
        var away = Continuation.Start(TutorialBase.WaitForCurUIIsNot("101"));
        // Thirty updates with the id unchanged show that neither wait ends by the mere passing of
        // time.
        _host.Step(30);
        Assert.False(toward.IsComplete || away.IsComplete);

        _flow.LevelCache = "202";
        _host.Step();

        Assert.True(toward.IsComplete);
        Assert.True(away.IsComplete);
    }

    [Fact]
    public void A_scene_without_a_canvas_gets_no_overlay_and_a_script_that_never_started_still_exits_once()
    {
        var script = new Tutorial0301();
        // The constructor reports the missing canvas as a logged error and does not throw, so the
        // script object can still be used below.
        Assert.Contains(_log.Errors, e => e.Contains("/Canvas"));
        Assert.False(script.IsCompleted);
        Assert.Null(script.MainContinuation);

        script.Exit();
        // The second call must be harmless, as a script may be told to exit after it has already
        // ended.
        script.Exit();

        Assert.True(script.IsCompleted);
    }

    [Fact]
    public void Copied_objects_sit_on_the_overlay_exactly_over_their_originals()
    {
        // The canvas has to exist before the script is constructed, or there is no overlay to hold
        // the copy.
        var canvas = new SceneObject("Canvas", true);
        canvas.AddComponent<Qixi.Engine.UI.Canvas>();
        var script = new Tutorial0401();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(3, -2, 0);
        target.Transform.LocalScale = new Vector3(2, 2, 1);
        target.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        new SceneObject("Child").Transform.SetParent(target.Transform, false);
        // The original is switched off, yet the copy is expected to be active: CopyObject turns on
        // what it makes.
        target.SetActive(false);

        var copy = script.CopyObject(target, 5, 5)!;

        Assert.Same(SceneObject.Find("/Canvas/UITutorial(Clone)")!.Transform, copy.Transform.Parent);
        Assert.True(copy.ActiveSelf);
        Assert.NotNull(copy.Transform.Find("Child"));
        Assert.Equal(target.Transform.LocalScale, copy.Transform.LocalScale);
        // The dot product of two equal unit rotations is 1, so this allows only a tiny rounding
        // difference.
        Assert.True(Quaternion.Dot(target.Transform.LocalRotation, copy.Transform.LocalRotation) > 0.9999f);
        Assert.True(Vector3.Distance(target.Transform.Position, copy.Transform.Position) < 1e-4f, $"{copy.Transform.Position}"); // offsets not applied
    }
}
