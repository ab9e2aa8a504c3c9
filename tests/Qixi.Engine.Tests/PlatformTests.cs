/*
 * Checks which paths Platform picks for saved data, the log, the content folder and the editor's
 * assets. The data and log tests pass in a variable lookup and a host system, so the rules of each
 * system can be tried on any machine without touching the real environment. The content test needs
 * real folders and builds them in a temporary directory. The last test changes a static path that
 * the whole process shares, and puts it back.
 */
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
        // A null value and a missing key look the same to the lookup, as an unset variable, and
        // the rows expect an empty one to count as unset too. The override is used as it stands,
        // while the other bases get a qixi folder added.
        var env = new Dictionary<string, string?> { ["QIXI_DATA_DIR"] = forced, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, Platform.DefaultDataDir(k => env.GetValueOrDefault(k), Platform.HostSystem.Linux));
    }

    [Theory]
    [InlineData(Platform.HostSystem.Windows, "/forced", "/forced")]
    [InlineData(Platform.HostSystem.Windows, null, "/roaming/qixi")] // XDG_DATA_HOME means nothing there
    [InlineData(Platform.HostSystem.MacOS, null, "/Users/u/Library/Application Support/qixi")]
    [InlineData(Platform.HostSystem.MacOS, "", "/Users/u/Library/Application Support/qixi")]
    public void Windows_and_macOS_keep_data_where_their_programs_do(Platform.HostSystem system, string? forced, string expected)
    {
        // The variables of all the systems are set at once, so a row passes only if its system
        // reads its own and ignores the rest.
        var env = new Dictionary<string, string?>
        {
            ["QIXI_DATA_DIR"] = forced, ["XDG_DATA_HOME"] = "/xdg", ["HOME"] = "/Users/u", ["APPDATA"] = "/roaming",
        };
        Assert.Equal(expected, Platform.DefaultDataDir(k => env.GetValueOrDefault(k), system));
    }

    [Theory]
    [InlineData(Platform.HostSystem.Windows, "/local/qixi/qixi.log")]
    [InlineData(Platform.HostSystem.MacOS, "/Users/u/Library/Logs/qixi/qixi.log")]
    [InlineData(Platform.HostSystem.Linux, "/state/qixi/qixi.log")]
    public void The_log_goes_where_each_system_keeps_logs(Platform.HostSystem system, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = "/state", ["HOME"] = "/Users/u", ["LOCALAPPDATA"] = "/local" };
        Assert.Equal(expected, Platform.DefaultLogFile(k => env.GetValueOrDefault(k), system));
    }

    [Fact]
    public void Content_is_found_beside_the_program_or_in_a_macOS_bundle()
    {
        var root = Directory.CreateTempSubdirectory("qixi-bundle-");
        try
        {
            var macos = Directory.CreateDirectory(Path.Combine(root.FullName, "Qixi.app", "Contents", "MacOS")).FullName;
            var resources = Directory.CreateDirectory(Path.Combine(root.FullName, "Qixi.app", "Contents", "Resources", "content")).FullName;
            // Nothing lies beside the program yet, so the bundle's Resources folder is the answer.
            // The trailing separator must not upset the walk up from MacOS to Contents.
            Assert.Equal(resources, Platform.DefaultContentDir(macos + Path.DirectorySeparatorChar));
            // Made only after the check above, because a content folder beside the program wins
            // over the one in Resources.
            var beside = Directory.CreateDirectory(Path.Combine(macos, "content")).FullName;
            Assert.Equal(beside, Platform.DefaultContentDir(macos + Path.DirectorySeparatorChar));
            // outside a bundle a missing folder is still named beside the program, for the message that follows
            Assert.Equal(Path.Combine(root.FullName, "content"), Platform.DefaultContentDir(root.FullName));
        }
        finally { root.Delete(true); }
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
