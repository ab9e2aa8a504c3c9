using Qixi.Engine;
using Qixi.Engine.Audio;

namespace Qixi.Game.Tests;

/// <summary>The effects a player hears, where the game makes them.</summary>
public class SfxTests : HudWorld
{
    readonly List<(string name, float pitch)> _heard = new();

    public SfxTests() => Sfx.Played += Heard;

    void Heard(string name, float pitch) => _heard.Add((name, pitch));

    public override void Dispose()
    {
        Sfx.Played -= Heard;
        base.Dispose();
    }

    [Fact]
    public void A_won_level_is_heard_as_take_drop_landing_chime_and_fanfare_and_a_button_clicks()
    {
        Settings.SetInt("Tutorial0101", 1);
        Play(101);
        Host.Step(5);
        Press(Key.Enter);
        Press(Key.Left);
        Press(Key.Down);
        Press(Key.Down);
        Press(Key.Enter);
        Assert.True(Host.StepUntil(() => Part("successUI").ActiveSelf, 900), "no win");
        Assert.Equal([Sfx.Take, Sfx.Drop, Sfx.Land, Sfx.Link, Sfx.Won], _heard.Select(h => h.name).Distinct());
        Assert.Equal(1.2f, _heard.First(h => h.name == Sfx.Land).pitch); // a light block lands high

        // a button of the won window clicks
        _heard.Clear();
        Click("successUI/Close");
        Assert.Equal(Sfx.Button, _heard[0].name);
        // the effects play on sources of their own at the effects volume, not on the music's
        var voices = SceneObject.Find("/Sfx")!.GetComponents<AudioSource>();
        Assert.NotEmpty(voices);
        Assert.All(voices, v => Assert.Equal(Volumes.Effects, v.Volume));
        Assert.DoesNotContain(Music, voices);
    }

    [Theory]
    [InlineData(1, 1.2f)]
    [InlineData(2, 1.05f)]
    [InlineData(8, 0.75f)]
    [InlineData(1000, 0.6f)]
    public void The_landing_is_lower_the_heavier_the_block(int mass, float pitch)
    {
        PlayOwn(930, Item("niulangtai", -6, -3), Item("zhinvtai", 6, -3), BlockItem("block3x1", mass));
        Drop(Blocks[0], -6, 0); // two of its cells over the platform (−8 … −4): it lands on it
        Assert.True(Host.StepUntil(() => _heard.Any(h => h.name == Sfx.Land), 300), "no landing heard");
        Assert.Equal(pitch, _heard.First(h => h.name == Sfx.Land).pitch, 3);
    }

    [Fact]
    public void Silent_effects_make_no_source_and_the_music_volume_follows_the_settings()
    {
        Settings.SetInt(Volumes.EffectsKey, 0);
        Settings.SetInt(Volumes.MusicKey, 40);
        Play(101);
        Sfx.Play(Sfx.Button);
        Assert.Null(SceneObject.Find("/Sfx")?.GetComponent<AudioSource>()?.IsPlaying is true ? "playing" : null);
        Assert.Equal(0.4f, Music.Volume, 3);
    }
}
