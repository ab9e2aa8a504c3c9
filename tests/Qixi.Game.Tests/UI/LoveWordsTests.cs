/*
 * Checks how the won window picks its love line, how that line fades in, and what the draw does
 * when the table is tiny. The tests play level 101 to get a HUD, draw through OpenResultWin or
 * GetLoveText, and read the id just drawn from the end of nearestTextIDs. Tests that need a short
 * table call SmallTable after Play, because its folder holds nothing but the table. Disposing its
 * result puts the content path and the caches back.
 */
using Qixi.Engine;
using Qixi.Engine.Animation;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests;

public class LoveWordsTests : HudWorld
{
    [Fact]
    public void Ten_wins_in_a_row_show_one_line_each_never_one_of_the_previous_eight()
    {
        Play(101);
        var table = ConfigTableLoveWords.Instance;
        Assert.True(table.Count >= 10);
        for (int seed = 0; seed < 25; seed++)
        {
            // A known seed for each round lets a failing run be repeated exactly.
            UIMainGame.random = new Random(seed);
            Hud.nearestTextIDs.Clear(); // as in a freshly loaded play scene
            var shown = new List<string>();
            for (int win = 0; win < 10; win++)
            {
                Hud.OpenResultWin(true);
                var id = Hud.nearestTextIDs[^1];
                Assert.Equal(table.GetText(id), Hud.LoveLine!.Value);
                Assert.NotEqual("", Hud.LoveLine.Value);
                // The id joins the list only after this check, so it is compared with earlier wins
                // alone. At the tenth win these are wins two to nine, and the first win's id may
                // come back.
                Assert.DoesNotContain(id, shown.TakeLast(8));
                var n = int.Parse(id);
                // The draw stops one short of the row count, so the id of the last row does not
                // come up.
                Assert.InRange(n, 1, table.Count - 1);
                shown.Add(id);
                Assert.True(Part("successUI").ActiveSelf);
                // Closed again so that the ActiveSelf check of the next win proves that win opened
                // the window.
                Hud.CloseSuccessUI();
            }
            // Ten ids were drawn but eight are kept: the two oldest fell off the front, and the
            // order of drawing stays.
            Assert.Equal(shown.TakeLast(8), Hud.nearestTextIDs);
        }
    }

    [Fact]
    public void The_line_fades_in_from_a_tenth_to_full_over_ten_seconds_and_the_window_animates_from_its_start()
    {
        Play(101);
        Hud.OpenResultWin(true);
        var line = Hud.LoveLine!;
        // Alpha is set to 1 on both sides of the later comparison, so it shows that the fade
        // leaves the colour itself alone.
        var rgb = line.Color with { A = 1 };
        Assert.Equal(0.1f, line.Color.A, 3);
        var animator = Part("successUI").GetComponent<Animator>()!;
        Assert.All(animator.Layers, l => Assert.Equal(0, l.time));

        Host.Step(250); // 5 s at 0.02 s a frame
        // Halfway through, alpha is 0.1 + 0.9 × 5 / 10 = 0.55.
        Assert.InRange(line.Color.A, 0.5f, 0.6f);
        Assert.All(animator.Layers, l => Assert.True(l.time > 4));
        // 510 frames make 10.2 s, just past the end of the fade.
        Host.Step(260);
        Assert.Equal(1f, line.Color.A, 3);
        Assert.Equal(rgb, line.Color with { A = 1 });

        // the next win starts the fade and the animation again
        Hud.CloseSuccessUI();
        Hud.OpenResultWin(true);
        Assert.Equal(0.1f, line.Color.A, 3);
        Assert.All(animator.Layers, l => Assert.Equal(0, l.time));
        Host.Step(60);
        // 60 frames are 1.2 s, so alpha is about 0.1 + 0.9 × 0.12 = 0.21; a fade that had not
        // restarted would still be at 1.
        Assert.InRange(line.Color.A, 0.15f, 0.25f);
    }

    [Theory]
    [InlineData(2)] // one id to draw
    [InlineData(3)]
    [InlineData(9)] // eight ids, all remembered after eight wins
    public void A_table_too_small_for_eight_fresh_ids_shows_the_oldest_remembered_line_again(int lines)
    {
        Play(101);
        using (SmallTable(lines))
        {
            var ids = new List<string>();
            for (int i = 0; i < 30; i++)
            {
                Hud.GetLoveText();
                ids.Add(Hud.nearestTextIDs[^1]);
            }
            var candidates = lines - 1;
            Assert.All(ids, id => Assert.InRange(int.Parse(id), 1, candidates));
            // every id once before any comes back, then they come back oldest first
            Assert.Equal(candidates, ids.Take(candidates).Distinct().Count());
            // With 3 lines the ids 1 and 2 take turns, so each id equals the one two draws before
            // it; with 9 lines the period is eight.
            for (int i = candidates; i < ids.Count; i++) Assert.Equal(ids[i - candidates], ids[i]);
            Assert.True(Hud.nearestTextIDs.Count <= UIMainGame.RememberedLines);
        }
    }

    [Fact]
    public void A_table_of_one_line_has_nothing_to_draw_and_says_so()
    {
        Play(101);
        using (SmallTable(1))
        {
            Logs.Lines.Clear();
            Assert.Equal("", Hud.GetLoveText());
            Assert.Contains(Logs.Of(LogType.Warning), w => w.Contains("love words"));
            Hud.OpenResultWin(true);
            Assert.True(Part("successUI").ActiveSelf);
        }
    }

    /// <summary>The love-words table read from a resource folder of the test's own, holding lines 1..n.</summary>
    static IDisposable SmallTable(int n)
    {
        var dir = Directory.CreateTempSubdirectory("qixi-words-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "Configs"));
        File.WriteAllLines(Path.Combine(dir, "Configs", "love_words.txt"),
            Enumerable.Range(1, n).Select(i => $"{i}\tline {i}\t"));
        var content = Platform.ContentPath;
        Platform.ContentPath = dir;
        // Both caches must go, or the table already loaded from the real content would still be
        // served.
        Resources.ClearCache();
        ConfigTableLoveWords.Clear();
        // Reading the count loads the table now, while the path points at the small folder.
        Assert.Equal(n, ConfigTableLoveWords.Instance.Count);
        return new Restore(() =>
        {
            Platform.ContentPath = content;
            Resources.ClearCache();
            ConfigTableLoveWords.Clear();
            Directory.Delete(dir, true);
        });
    }

    sealed class Restore(Action a) : IDisposable
    {
        public void Dispose() => a();
    }
}
