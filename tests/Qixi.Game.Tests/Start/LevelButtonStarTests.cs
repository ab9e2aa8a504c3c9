/*
 * Stores progress and star counts before the launch, then checks both the star number each level
 * button holds and the star images shown on it.
 */
using Qixi.Engine;

namespace Qixi.Game.Tests;

public class LevelButtonStarTests() : StartWorld(Chapters(4))
{
    [Fact]
    public void A_won_level_shows_its_best_stars_on_its_button_and_an_unfinished_or_locked_one_shows_none()
    {
        Settings.SetString("vornLast", "103");
        Settings.SetInt("Stars0101", 3);
        Settings.SetInt("Stars0102", 1);
        Settings.SetInt("Stars0104", 2); // locked: progress is what opens a level
        Launch();
        UntilPageShown();
        Assert.Equal("1 2 3 L - - - - - - - -", Page);
        Assert.Equal([3, 1, 0, 0], Buttons.Take(4).Select(b => b.Stars));
        // Reads what is drawn: "none" if the stars object is hidden, else on or off by whether the
        // image path ends in "/Star", so one star gives "on,off,off".
        string Row(LevelBtn b) => !b.Transform.Find("stars")!.SceneObject.ActiveSelf ? "none" :
            string.Join(",", Enumerable.Range(1, 3).Select(i => b.Transform.Find($"stars/Star{i}")!.SceneObject.GetComponent<Qixi.Engine.UI.Image>()!.SpritePath.EndsWith("/Star", StringComparison.Ordinal) ? "on" : "off"));
        Assert.Equal(["on,on,on", "on,off,off", "none", "none"], Buttons.Take(4).Select(Row));
        Assert.Empty(Problems);
    }
}
