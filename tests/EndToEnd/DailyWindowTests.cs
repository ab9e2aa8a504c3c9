using System.Text.Json.Nodes;

namespace EndToEnd;

/// <summary>The Daily button in the real window, with today's level kept in the data folder.</summary>
[Collection("window")]
public class DailyWindowTests(XDisplay x) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-daily-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // laid out on 1920×1080 (bottom right, 420 × 110, 60 and 50 from the edges), shown at two thirds
    static readonly (int x, int y) Daily = ((1920 - 60 - 210) * 2 / 3, (1080 - 50 - 55) * 2 / 3);

    [Fact]
    public void Daily_opens_todays_kept_level_and_a_win_is_remembered_for_the_date_without_unlocking_levels()
    {
        var data = Path.Combine(_dir, "data");
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        Directory.CreateDirectory(Path.Combine(data, "Daily"));
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"int\":{\"Tutorial0101\":1},\"text\":{}}");
        // level 101 as today's level: one drag of its long block across the gap wins it
        var level = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Configs", "LevelData", "0101.txt")).Replace("\"0101\"", "\"9901\"");
        File.WriteAllText(Path.Combine(data, "Daily", today + ".txt"), level);

        using (var game = DrivenGame.Start(x, ["--scene", "Start", "--data-dir", data]))
        {
            game.Seconds(4.6);
            game.Click(Daily.x, Daily.y);
            game.Seconds(1.5);
            game.Seconds(0.3);
            game.Drag((581, 114), (601, 202));
            game.Seconds(8);
            game.Shot(Path.Combine(_dir, "won.png"));
            Assert.Equal(0, game.Quit().ExitCode);
        }
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "settings.json")))!;
        Assert.Equal(1, (int)settings["int"]!["Daily" + today]!);
        // a win of the daily level unlocks nothing: the furthest level is still the first
        Assert.Equal(101, new Qixi.Game.WorkFlow().DecryptData((string?)settings["text"]!["vornLast"] ?? "101"));
    }
}
