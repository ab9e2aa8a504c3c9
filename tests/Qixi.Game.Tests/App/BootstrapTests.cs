/*
 * Checks that the start-up components wake, register as singletons and give up their slots
 * correctly on a headless engine. Each test gets its own HeadlessHost and LogCapture, and MakeApp
 * builds the App object for the start-up tests. Waking and registration happen inside the call
 * that activates the object or adds the component, so their results are asserted at once. A frame
 * is stepped where a result comes later, as with Destroy.
 */
using Qixi.Engine;
using Qixi.Engine.Hosting;

namespace Qixi.Game.Tests;

public class BootstrapTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    // as a scene file builds it: both components exist before either wakes
    static SceneObject MakeApp()
    {
        var o = new SceneObject("App");
        // While the object is off, AddComponent wakes nothing. SetActive(true) then wakes the
        // components within the call, so callers can assert on the result without stepping a
        // frame.
        o.SetActive(false);
        o.AddComponent<AppManager>();
        o.AddComponent<WorkFlow>();
        o.SetActive(true);
        return o;
    }

    [Fact]
    public void Bootstrap_attaches_the_tutorial_manager_and_keeps_the_screen_awake()
    {
        var app = MakeApp();
        var boot = app.GetComponent<AppManager>()!;
        Assert.True(boot.IsGameInited);
        Assert.Same(app.GetComponent<TutorialMgr>(), TutorialMgr.Instance);
        Assert.Equal(Platform.SleepNever, Platform.SleepTimeout);
        Assert.Equal(-1, Platform.TargetFrameRate); // not a mobile platform
        _host.Step();
        Assert.Contains(Platform.PersistentDataPath, _log.Of(LogType.Log));
    }

    [Fact]
    public void Second_start_scene_objects_remove_themselves_and_the_first_stays()
    {
        var first = MakeApp();
        // 203 marks the first WorkFlow: if the second App took over the slot, the value read back
        // at the end would differ.
        WorkFlow.I!.LevelCache = "203";
        var second = MakeApp();
        Assert.False(second.IsAlive());
        Assert.Contains("duplicate AppManager!!!", _log.Of(LogType.Warning));
        Assert.Same(first.GetComponent<AppManager>(), AppManager.instance);
        Assert.Equal("203", WorkFlow.I!.LevelCache);
        Assert.True(first.GetComponent<AppManager>()!.IsGameInited);
    }

    [Fact]
    public void Duplicate_singleton_removes_only_itself_and_a_later_one_registers_after_the_first_is_gone()
    {
        var first = new SceneObject("a").AddComponent<TutorialMgr>();
        var holder = new SceneObject("b");
        var keep = holder.AddComponent<WorkFlow>();
        // The whole App object goes when AppManager is doubled, but here just the extra component
        // does, so WorkFlow on the same holder must live on.
        var dup = holder.AddComponent<TutorialMgr>();
        Assert.Contains("duplicate instance of singleton:Qixi.Game.TutorialMgr", _log.Of(LogType.Error));
        Assert.False(dup.IsAlive());
        Assert.True(keep.IsAlive());
        Assert.Same(first, TutorialMgr.Instance); // the duplicate's removal did not unregister the live one

        SceneObject.Destroy(first);
        Assert.Same(first, TutorialMgr.Instance);
        _host.Step(); // destroyed at the end of the frame
        Assert.Null(TutorialMgr.Instance);
        var next = new SceneObject("c").AddComponent<TutorialMgr>();
        Assert.Same(next, TutorialMgr.Instance);
    }

    [Fact]
    public void Data_folder_check()
    {
        Assert.True(AppManager.IsPersistentDataPathExists());
        Platform.PersistentDataPath = Path.Combine(Path.GetTempPath(), "qixi-missing-" + Guid.NewGuid());
        Assert.False(AppManager.IsPersistentDataPathExists());
    }
}
