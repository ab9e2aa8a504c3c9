namespace Qixi.Engine.Tests;

public class PlatformTests
{
    [Theory]
    [InlineData("/forced", "/xdg", "/home/u", "/forced")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/qixi")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/qixi")] // relative: ignored
    [InlineData(null, "", "/home/u", "/home/u/.local/share/qixi")]
    [InlineData("", null, "/home/u", "/home/u/.local/share/qixi")]
    public void Data_folder_follows_the_override_then_xdg_then_home(string? forced, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["QIXI_DATA_DIR"] = forced, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, Platform.DefaultDataDir(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void The_editor_folder_derives_from_an_application_path_inside_the_data_folder()
    {
        var saved = Platform.PersistentDataPath;
        try
        {
            Platform.PersistentDataPath = "/data/qixi";
            Assert.Equal("/data/qixi/Assets", Platform.DataPath);
        }
        finally { Platform.PersistentDataPath = saved; }
    }
}
