using System.Text.Json;
using Qixi.Engine;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests;

/// <summary>What the host hears of the play scene: win, loss, restart, next level and the settings group.</summary>
public class HostEventsTests : HudWorld
{
    readonly string _heard;

    public HostEventsTests()
    {
        _heard = Path.Combine(Platform.PersistentDataPath, "host.txt");
        SendMsgAndroidUtil.JavaClassStr = "file:" + _heard;
    }

    public override void Dispose()
    {
        SendMsgAndroidUtil.JavaClassStr = "none";
        DataUtil.MainGameOverride = null;
        base.Dispose();
    }

    /// <summary>What the host heard since the last call.</summary>
    List<string> Heard()
    {
        var all = HostLines.Heard(_heard);
        var news = all.Skip(_seen).ToList();
        _seen = all.Length;
        return news;
    }

    int _seen;

    /// <summary>A game level of the test's own: linked from the start by a stone, or its platforms too far apart for its one block.</summary>
    void PlayLevel(int id, bool linked)
    {
        var items = linked
            ? new[] { Item("niulangtai", -4, -3), Item("zhinvtai", 4, -3), Item("zhangai_5x1", 0, -3), BlockItem("block1x1") }
            : new[] { Item("niulangtai", -9, -3), Item("zhinvtai", 9, -3), BlockItem("block1x1") };
        var json = JsonSerializer.Serialize(new { levelId = id.ToString("D4"), BGImage = "bg01", BGMusic = "", levelGameItemData = items });
        DataUtil.MainGameOverride = (id, json, "host events level");
        Play(id);
        Flow.LevelList = [id, id + 1]; // the next one does not exist
        Heard();
    }

    [Fact]
    public void The_host_hears_a_win_and_next_level_and_a_failed_next_level_shows_its_reason()
    {
        PlayLevel(951, linked: true);
        Gm.isCheckSleep = true;
        Assert.True(Host.StepUntil(() => Part("successUI").ActiveSelf, 600));
        Assert.Contains("NotifyGameWin", Heard());

        Click("successUI/nextLevel");
        Assert.Equal("952", Flow.LevelCache);
        Assert.Contains("ClickloadNextLevel", Heard());
        Assert.True(Part("loadErrorUI").ActiveSelf);
        Assert.Contains("952", Part("loadErrorUI/Reason").GetComponent<Qixi.Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void The_host_hears_a_loss_a_restart_and_the_settings_group_opening_and_closing()
    {
        PlayLevel(953, linked: false);
        var b = Blocks[0];
        Drop(b, b.Transform.Position.X, b.Transform.Position.Y);
        Gm.isCheckSleep = true;
        Assert.True(Host.StepUntil(() => Part("failUI").ActiveSelf, 600));
        Assert.Contains("NotifyGameOver", Heard());

        Press(Key.R);
        Assert.Contains("ClickRestBtn", Heard());
        Assert.False(Part("failUI").ActiveSelf);
        Press(Key.Escape);
        Assert.Contains("OpenSettingsUI", Heard());
        Press(Key.Escape);
        Assert.Contains("CloseSettingsUI", Heard());
    }

    [Fact]
    public void Keys_in_the_frame_the_player_leaves_do_nothing()
    {
        PlayLevel(954, linked: false);
        Click("itemWrapper/funcBtn");
        var exit = (RectTransform)Part("itemWrapper/funcGroup/ExitBtn").Transform;
        var at = RectTransformUtility.LocalToScreenPoint(exit, exit.LocalRect.Center);
        Heard();
        Host.PointerDown(at);
        Host.Step();
        // the click that leaves and the keys come in one frame: the scene is still there for it
        Host.PointerUp(at);
        Host.KeyDown(Key.Escape);
        Host.KeyDown(Key.R);
        Host.Step();
        Host.KeyUp(Key.Escape);
        Host.KeyUp(Key.R);
        var heard = Heard();
        Assert.Contains("ClickExitGame", heard);
        Assert.DoesNotContain(heard, h => h.Contains("Setting") || h.Contains("RestBtn"));
        Assert.True(Host.StepUntil(() => SceneManager.ActiveScene.Name == "Start", 10));
    }
}
