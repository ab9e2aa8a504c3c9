/*
 * Tests WorkFlow's stored progress, its walk through the level list, the music switch, the
 * scene-loaded handler and the ray caster lookup. The constructor puts one WorkFlow on a new
 * engine with a short list of five levels in two chapters. Progress lives in Settings under
 * "vornLast", and the tests write that key directly to imitate older, plain or broken values.
 * Reading lastLevel creates the key when it is absent, and the setter depends on that, so the
 * order of reads and writes matters.
 */
using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests;

public class WorkFlowTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly WorkFlow _flow;

    public WorkFlowTests()
    {
        _flow = new SceneObject("App").AddComponent<WorkFlow>();
        // The jump from 103 to 201 lets the tests tell a step through the list from adding one to
        // the number.
        _flow.LevelList = [101, 102, 103, 201, 202];
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Fresh_progress_is_stored_as_the_first_level()
    {
        // This read has to come first, because it stores the encoded 101 that the next lines look
        // up.
        Assert.Equal(101, _flow.lastLevel);
        Assert.Equal(_flow.EncryptData(101), Settings.GetString("vornLast"));
        Assert.Equal(3, Settings.GetString("vornLast").Length);
        Assert.Matches("^[a-z]{3}$", Settings.GetString("vornLast"));
    }

    /// <summary>
    /// 305 is not in LevelList and still reads back, so the getter checks the lower bound of 101
    /// but not membership in the list.
    /// </summary>
    [Theory]
    [InlineData("305", 305)]   // plain digits stay readable
    [InlineData("50", 101)]    // below the first level
    [InlineData("", 101)]      // empty text: the integer under the key (none) → 101
    public void Stored_texts_read_back(string stored, int expected)
    {
        Settings.SetString("vornLast", stored);
        Assert.Equal(expected, _flow.lastLevel);
    }

    [Fact]
    public void Progress_stored_as_an_integer_is_read_as_one()
    {
        Settings.SetInt("vornLast", 402);
        Assert.Equal(402, _flow.lastLevel);
    }

    [Fact]
    public void Encoding_round_trips_and_survives_the_next_process()
    {
        foreach (var v in new[] { 0, 7, 101, 1003, 99999, int.MaxValue })
            Assert.Equal(v, _flow.DecryptData(_flow.EncryptData(v)));
        // Creates the key. Without this read the assignment below would store 101 instead of 305,
        // as the test for setting progress before the key exists shows.
        _ = _flow.lastLevel;
        _flow.lastLevel = 305;
        Settings.Reset(); // as a new process would open it
        Assert.Equal(305, _flow.lastLevel);
    }

    /// <summary>
    /// Unreadable text must not throw out of the getter: it gives 101 and leaves a warning that
    /// says the value was damaged.
    /// </summary>
    [Theory]
    [InlineData("q1!")]
    [InlineData("QQ")]
    [InlineData("qxwnrbjtklqxwnrb")] // too many digits for a level id
    public void Damaged_progress_reads_as_first_level_with_a_warning(string stored)
    {
        Settings.SetString("vornLast", stored);
        Assert.Equal(101, _flow.lastLevel);
        Assert.Contains(_log.Of(LogType.Warning), w => w.Contains("damaged"));
    }

    [Fact]
    public void Setting_progress_before_the_key_exists_stores_the_first_level()
    {
        _flow.lastLevel = 505;
        Assert.Equal(101, _flow.lastLevel);
    }

    [Fact]
    public void Winning_raises_progress_to_the_next_level_and_never_lowers_it()
    {
        _flow.LevelCache = "102";
        _flow.SetStoreNextLevel();
        Assert.Equal(103, _flow.lastLevel);
        // Winning 101 would give 102, which is below the stored 103, so the stored value stays.
        _flow.LevelCache = "101";
        _flow.SetStoreNextLevel();
        Assert.Equal(103, _flow.lastLevel);
        _flow.LevelCache = "202"; // the last level keeps itself
        _flow.SetStoreNextLevel();
        Assert.Equal(202, _flow.lastLevel);
        Assert.True(_flow.isEndLevel());
    }

    [Fact]
    public void Chapter_level_and_next_level()
    {
        _flow.LevelCache = "1003";
        // The last two digits are the level and the rest is the chapter: 1003 gives 10 and 3.
        Assert.Equal(10, _flow.Chapter);
        Assert.Equal(3, _flow.Level);
        Assert.Contains("LevelCache:1003", _log.Of(LogType.Warning));
        _flow.LevelCache = "103";
        // 103 is followed by 201 because the next list entry is taken, not 104.
        _flow.changeNextLevel();
        Assert.Equal("201", _flow.LevelCache);
        _flow.LevelCache = "999"; // not in the list: the first level
        _flow.changeNextLevel();
        Assert.Equal("101", _flow.LevelCache);
    }

    [Fact]
    public void Music_switch()
    {
        // With no key stored, music counts as on.
        Assert.True(_flow.isMusicKeyOpen());
        Settings.SetInt("playMusic", 0);
        Assert.False(_flow.isMusicKeyOpen());
        Settings.SetInt("playMusic", 1);
        Assert.True(_flow.isMusicKeyOpen());
    }

    [Fact]
    public void Scene_loaded_hands_the_level_to_the_game_manager_and_ignores_other_scenes()
    {
        var gm = new FakeGameManager();
        WorkFlow.GameManager = gm;
        _host.Step(); // subscribes at its first start
        _flow.LevelCache = "202";
        // Called directly instead of through a scene load, so each scene name can be tried alone.
        // The expected lists also fix the order: isCreator is set before LoadLevel, and the music
        // is loaded for MainGame but not for Creator_test.
        _flow.LoadedLevel(MakeScene("MainGame"), LoadSceneMode.Single);
        Assert.Equal(["isCreator=False", "LoadLevel(202,False)", "LoadBgMusic"], gm.Calls);
        gm.Calls.Clear();
        _flow.LoadedLevel(MakeScene("Creator_test"), LoadSceneMode.Single);
        Assert.Equal(["isCreator=True", "LoadLevel(202,True)"], gm.Calls);
        gm.Calls.Clear();
        _flow.LoadedLevel(MakeScene("Start"), LoadSceneMode.Single);
        _flow.LoadedLevel(MakeScene(""), LoadSceneMode.Single);
        Assert.Empty(gm.Calls);
        // GameManager is static and would otherwise keep this fake after the test.
        WorkFlow.GameManager = null;
    }

    [Fact]
    public void Ray_caster_is_found_cached_and_found_again_once_gone()
    {
        // A failed lookup must not be remembered, since the canvas added next has to be found.
        Assert.Null(_flow.graphicRaycaster);
        var first = new SceneObject("Canvas").AddComponent<GraphicRaycaster>();
        Assert.Same(first, _flow.graphicRaycaster);
        var second = new SceneObject("Canvas2").AddComponent<GraphicRaycaster>();
        Assert.Same(first, _flow.graphicRaycaster);
        // DestroyImmediate takes effect without a frame, so the next read must notice that its
        // cached caster is dead and search again.
        SceneObject.DestroyImmediate(first.SceneObject);
        Assert.Same(second, _flow.graphicRaycaster);
    }

    static Scene MakeScene(string name) => new(name);

    /// <summary>
    /// Writes each call down as text in one list, so a test can compare calls, arguments and order
    /// in a single assertion.
    /// </summary>
    sealed class FakeGameManager : IGameManager
    {
        public readonly List<string> Calls = new();
        public bool isCreator { get => false; set => Calls.Add($"isCreator={value}"); }
        public void LoadLevel(string level, bool creator) => Calls.Add($"LoadLevel({level},{creator})");
        public void LoadBgMusic() => Calls.Add("LoadBgMusic");
        public Transform? Canvas => null;
    }
}
