/*
 * Runs the qixi program to its end with chosen arguments and display variables, then checks its
 * exit code and what it wrote to standard error. Runs that need an X server go through UnderXvfb,
 * which starts one with given settings; the others call QixiProcess.Run directly and set or clear
 * the display variables themselves. Data folders and level files are built inside a temporary
 * folder that Dispose removes. Most checks pair the code with a piece of the message, so a run
 * that fails for another reason does not pass.
 */
namespace EndToEnd;

/// <summary>Exit codes a script can rely on: no display is a clean 3 (never a crash), a level that did not build is not 0.</summary>
public class ExitCodeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so no row sees files
    /// left by another.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-exit-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>qixi on an X server of its own, started with the given server arguments.</summary>
    static QixiProcess.Result UnderXvfb(string serverArgs, params string[] args)
    {
        // The server is disposed only when this method returns, after the run has ended. Arguments
        // are split at single spaces, so none of them may contain one.
        using var x = XDisplay.Own(serverArgs.Split(' '));
        return QixiProcess.Run(args, env =>
        {
            env["DISPLAY"] = x.Name;
            env["WAYLAND_DISPLAY"] = null;
        }, TimeSpan.FromSeconds(120));
    }

    /// <summary>
    /// The second value depends on the first: for "variables" it is a list of NAME=value pairs, for
    /// "xvfb" it is the X server's arguments. The third is text the error line must contain.
    /// </summary>
    public static TheoryData<string, string, string> NoUsableDisplay => new()
    {
        { "variables", "DISPLAY= WAYLAND_DISPLAY=wayland-0", "this build speaks X11 only" },
        { "variables", "DISPLAY=:987 WAYLAND_DISPLAY=wayland-987", "the X display :987 cannot be reached" },
        { "variables", "DISPLAY=:987", "cannot be reached" },
        { "xvfb", "-screen 0 1280x720x24 -extension GLX", "offers no OpenGL" },
        { "xvfb", "-screen 0 1280x720x8", "OpenGL" },
    };

    [Theory]
    [MemberData(nameof(NoUsableDisplay))]
    public void Every_display_the_window_cannot_use_is_a_clean_exit_3_with_one_line(string how, string setup, string expected)
    {
        var args = new[] { "--data-dir", Path.Combine(_dir, "data"), "play", "--frames", "5" };
        QixiProcess.Result r;
        if (how == "xvfb") r = UnderXvfb(setup, args);
        else
            r = QixiProcess.Run(args, env =>
            {
                // Both variables are cleared first, so a row such as "DISPLAY=:987" runs without a
                // Wayland name taken over from the machine.
                env["DISPLAY"] = null;
                env["WAYLAND_DISPLAY"] = null;
                foreach (var kv in setup.Split(' '))
                {
                    // Cuts at the first "=": "DISPLAY=:987" gives DISPLAY and ":987", while
                    // "DISPLAY=" gives an empty value, which the next line turns into null to
                    // unset the variable.
                    var (k, v) = (kv[..kv.IndexOf('=')], kv[(kv.IndexOf('=') + 1)..]);
                    env[k] = v.Length == 0 ? null : v;
                }
            });
        Assert.True(r.ExitCode == 3, $"exit {r.ExitCode} (139 is a crash)\n{r.Err}");
        // Assert.Single fails on no line as well as on two; dropping empty entries keeps the final
        // line break from counting as one.
        var line = Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("needs a graphical display", line);
        Assert.Contains(expected, line);
    }

    [Fact]
    public void A_scripted_run_of_a_level_that_does_not_build_exits_non_zero()
    {
        var data = Path.Combine(_dir, "data");
        var bad = UnderXvfb("-screen 0 1280x720x24", "--data-dir", data, "play", "--level", "999", "--frames", "30", "--screenshot", Path.Combine(_dir, "x.png"));
        Assert.True(bad.ExitCode == 1, $"exit {bad.ExitCode}\n{bad.Err}");
        Assert.Contains("level 999 was not built: level 999 cannot be read", bad.Err);

        // The counterpart with the same server settings and data folder: level 101 must give 0,
        // which ties the 1 above to the level and not to the display.
        var good = UnderXvfb("-screen 0 1280x720x24", "--data-dir", data, "play", "--level", "101", "--frames", "30");
        Assert.True(good.ExitCode == 0, good.Err);
    }

    [Theory]
    [InlineData("a level file", "101", 0, "")]
    [InlineData("no file yet", "102", 0, "")]            // a new level under that id
    [InlineData("{\"levelId\":", "103", 1, "qixi: level 103 was not opened in the editor: ")]
    [InlineData("", "abc", 1, "qixi: level abc was not opened in the editor: level id \"abc\" is not a number")]
    public void A_scripted_editor_run_exits_0_when_its_level_opened_and_1_with_the_editor_s_reason(string file, string level, int code, string says)
    {
        var data = Path.Combine(_dir, "data");
        var folder = Path.Combine(data, "LevelData");
        Directory.CreateDirectory(folder);
        // The file value is either a keyword or the raw text to write. Raw text goes to 0103.txt
        // whatever the level argument says, so a new row with broken content must use level 103.
        // The empty value of the "abc" row writes nothing.
        if (file == "a level file") File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "Configs", "LevelData", "0101.txt"), Path.Combine(folder, "0101.txt"));
        else if (file != "no file yet" && file.Length > 0) File.WriteAllText(Path.Combine(folder, "0103.txt"), file);
        var r = UnderXvfb("-screen 0 1280x720x24", "--data-dir", data, "editor", "--level", level, "--frames", "30");
        Assert.True(r.ExitCode == code, $"exit {r.ExitCode}\n{r.Err}");
        if (code != 0) Assert.Contains(says, r.Err);
        Assert.DoesNotContain("was not built", r.Err);
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    public void An_empty_data_folder_is_refused(string dir)
    {
        // With no display, a run that got past the folder check would also end non-zero, so the
        // message below is what proves the refusal.
        var r = QixiProcess.Run(["--data-dir", dir, "play", "--frames", "1"], env => env["DISPLAY"] = null);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("--data-dir needs a folder", r.Err);
    }

    // Arguments that cannot work: one line that says why, before any window (no display is set, so
    // getting past these checks would end in exit 3). FILE is a regular file, DIR a folder.
    [Theory]
    [InlineData("play --scene bogus --frames 30", 2, "there is no scene \"bogus\"; the scenes are: Creator, Creator_test, GameItemTest, MainGame, Start")]
    [InlineData("play --level 99999999999 --frames 30", 2, "--level 99999999999 is too large a number for a level id")]
    [InlineData("--data-dir FILE play --frames 30", 4, "the data folder FILE is a file, not a folder")]
    [InlineData("--data-dir FILE/sub play --frames 30", 4, "the data folder FILE/sub is not writable: FILE is a file, not a folder")]
    [InlineData("level play DIR --drops 0,3", 1, "DIR is a directory, not a level file")]
    [InlineData("level play 99999999999 --drops 0,3", 1, "level id 99999999999 is too large")]
    public void Arguments_that_cannot_work_are_refused_with_the_reason(string command, int code, string expected)
    {
        var file = Path.Combine(_dir, "afile");
        File.WriteAllText(file, "");
        // Fills in both the command and the expected text, so the message must name the real path.
        // The command is split at spaces after filling, so the temporary path must not contain
        // one.
        string Fill(string t) => t.Replace("FILE", file).Replace("DIR", _dir);
        var r = QixiProcess.Run(Fill(command).Split(' '), env => env["DISPLAY"] = null);
        Assert.True(r.ExitCode == code, $"exit {r.ExitCode}\n{r.Err}");
        Assert.Contains(Fill(expected), Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
