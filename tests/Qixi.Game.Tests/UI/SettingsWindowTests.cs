/*
 * Drives the settings window with pointer taps and checks the stored values, the shown texts and
 * the music source. Open reaches the window through the HUD's function group as a player would,
 * and ClickIn then taps controls below its Panel. The two theories at the end need no level: they
 * call Language directly to split a bilingual text and to choose a mode from locale variables.
 */
using Qixi.Engine;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests;

/// <summary>The settings window over a level: volumes, language, a reset that asks first.</summary>
public class SettingsWindowTests : HudWorld
{
    UISettings Open()
    {
        // Marks the lesson of level 101 as read before the level starts; the reset test later
        // checks that this key is gone.
        Settings.SetInt("Tutorial0101", 1);
        Play(101);
        Host.Step();
        // The settings button sits inside the group, so the group has to be unfolded first.
        Click("itemWrapper/funcBtn");
        Click("itemWrapper/funcGroup/SettingsBtn");
        // The window hangs beside the HUD under the same parent, where Part, which searches below
        // the HUD, cannot find it.
        var w = Hud.Transform.Parent!.Find("UISettings(Clone)")?.SceneObject.GetComponent<UISettings>();
        Assert.NotNull(w);
        Assert.True(w.IsOpen);
        return w;
    }

    void ClickIn(UISettings w, string path)
    {
        // Click resolves its path from the HUD, so controls of this window need their own lookup.
        var rt = (RectTransform)w.Transform.Find("Panel/" + path)!;
        Host.Tap(RectTransformUtility.LocalToScreenPoint(rt, rt.LocalRect.Center));
    }

    [Fact]
    public void Volumes_go_in_tens_within_0_to_100_and_the_music_follows_at_once()
    {
        var w = Open();
        ClickIn(w, "MusicRow/Minus");
        ClickIn(w, "MusicRow/Minus");
        // Two taps of ten bring the starting 100 down to 80; the setting is kept in percent, while
        // the source takes the fraction 0.8.
        Assert.Equal(80, Settings.GetInt(Volumes.MusicKey));
        Assert.Equal(0.8f, Music.Volume, 3);
        // Twelve taps are more than the ten steps of the whole range, so the value has to stop at
        // 100 here and at 0 below.
        for (int i = 0; i < 12; i++) ClickIn(w, "EffectsRow/Plus");
        Assert.Equal(100, Settings.GetInt(Volumes.EffectsKey));
        for (int i = 0; i < 12; i++) ClickIn(w, "EffectsRow/Minus");
        Assert.Equal(0, Settings.GetInt(Volumes.EffectsKey));
        Assert.Equal("0", w.Transform.Find("Panel/EffectsRow/Value")!.SceneObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_language_is_kept_and_every_text_with_a_row_shows_in_it()
    {
        var w = Open();
        // Value holds the source text and ShownValue what the player reads, so switching back and
        // forth loses nothing.
        var restart = Part("itemWrapper/funcGroup/RestartBtn/Label").GetComponent<Text>()!;
        ClickIn(w, "Language/Chinese");
        Assert.Equal("zh", Settings.GetString(Language.Key));
        Assert.Equal("重新开始 (R)", restart.ShownValue);
        Assert.Equal("Restart  (R)", restart.Value); // the source stays
        ClickIn(w, "Language/Both");
        Assert.Equal("重新开始 (R)  Restart  (R)", restart.ShownValue);
        ClickIn(w, "Language/English");
        Assert.Equal("Restart  (R)", restart.ShownValue);
        Assert.Equal("chapter 7", Language.Show("chapter 7")); // no row: as it is
    }

    [Fact]
    public void Reset_asks_first_and_Esc_closes_the_question_then_the_window_leaving_the_HUD_alone()
    {
        _ = Flow.lastLevel; // the store holds a progress from here on
        Flow.lastLevel = 305;
        var won = new DateOnly(2026, 8, 19);
        // One win lies on a fixed day and one on today, so a reset that cleared just the current
        // day would fail.
        Settings.SetInt(DailyLevel.Key(won), 1);
        Settings.SetInt(DailyLevel.Key(DailyLevel.Today), 1);
        Settings.SetInt(LevelStars.Key(102), 3);
        var w = Open();
        ClickIn(w, "Reset/Ask");
        var confirm = w.Transform.Find("Panel/Confirm")!.SceneObject;
        Assert.True(confirm.ActiveSelf);
        Assert.Equal(305, Flow.lastLevel); // nothing forgotten yet
        // The first Esc takes away the question alone; the window stays open and can ask again.
        Press(Key.Escape);
        Assert.False(confirm.ActiveSelf);
        Assert.True(w.IsOpen);
        ClickIn(w, "Reset/Ask");
        ClickIn(w, "Confirm/Yes");
        // 101 is the progress of a player who has won nothing yet.
        Assert.Equal(101, Flow.lastLevel);
        Assert.False(Settings.HasKey("Tutorial0101"));
        Assert.False(DailyLevel.IsWon(won));
        Assert.False(DailyLevel.IsWon(DailyLevel.Today));
        Assert.Equal(0, LevelStars.Best(102));
        Assert.True(Settings.HasKey(Language.Key)); // the settings themselves stay
        Assert.False(w.IsOpen);
        // Esc also folds the settings group when nothing lies over it, so its state is compared
        // before and after.
        var group = Hud.isGroupActive;
        Click("itemWrapper/funcGroup/SettingsBtn");
        Press(Key.Escape);
        Assert.False(w.IsOpen);
        Assert.Equal(group, Hud.isGroupActive); // Esc closed the window only
    }

    [Theory]
    // a lesson: a Chinese sentence, then its English
    [InlineData("按住一块悬挂的积木，把它拖到空位上。 Press a hanging block and drag it over the gap.", "按住一块悬挂的积木，把它拖到空位上。", "Press a hanging block and drag it over the gap.")]
    // love words: Chinese lines, then English lines
    [InlineData("一年只见一次，\n一次便是一生。\nWe meet once a year,\nand once is a lifetime.", "一年只见一次，\n一次便是一生。", "We meet once a year,\nand once is a lifetime.")]
    // one language only, or a name beside its Chinese: whole in both
    [InlineData("第一章", "第一章", "第一章")]
    [InlineData("Level 12", "Level 12", "Level 12")]
    [InlineData("七夕 2026", "七夕 2026", "七夕 2026")]
    public void A_text_in_both_languages_shows_the_part_of_the_language_chosen(string source, string chinese, string english)
    {
        // A text is split where its Chinese part ends and its English part begins. A text without
        // two such parts, such as "Level 12", comes back whole for either language.
        Assert.Equal(chinese, Language.Part(source, new(), chinese: true));
        Assert.Equal(english, Language.Part(source, new(), chinese: false));
    }

    [Theory]
    [InlineData("zh_CN.UTF-8", null, null, Language.Mode.Chinese)]
    [InlineData("en_GB.UTF-8", null, null, Language.Mode.English)]
    [InlineData("zh_TW.UTF-8", "de_DE.UTF-8", null, Language.Mode.English)] // LC_MESSAGES before LANG
    [InlineData("en_US.UTF-8", null, "zh_CN.UTF-8", Language.Mode.Chinese)] // LC_ALL before both
    [InlineData("C", null, null, Language.Mode.English)]
    public void The_first_start_takes_the_language_from_the_locale(string lang, string? messages, string? all, Language.Mode expected)
    {
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_MESSAGES"] = messages, ["LC_ALL"] = all };
        // The lookup is passed in as a function, so the test never touches the real environment.
        // Variables that are not set come back as null, and "C", which names no language, ends up
        // as English.
        Assert.Equal(expected, Language.FromLocale(k => env.GetValueOrDefault(k)));
    }
}
