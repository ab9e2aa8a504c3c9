
/*
 * Starts the game as a separate process and judges it from outside, by exit code, console text,
 * log file and the pixels of its screenshots. Tests that click or take pictures steer a
 * DrivenGame: they start it, send commands, and call Quit for the result before they read the
 * pictures. Tests of a plain run use QixiProcess.Run, which hands back exit code and output once
 * the program has ended. Window tests work on a given X display and a temporary folder; the
 * command line tests at the end need no window.
 */
namespace EndToEnd;

/// <summary>
/// Tests of one xunit collection run one after another, so games started on the display passed in
/// do not cover each other or take each other's clicks. The class does not own that display and
/// leaves it open.
/// </summary>
[Collection("window")]
public class WindowTests(XDisplay x) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// For runs through QixiProcess.Run: points the child at the test display, and takes
    /// WAYLAND_DISPLAY away so that the window cannot open in a Wayland session of the machine
    /// instead.
    /// </summary>
    void OnDisplay(IDictionary<string, string?> env)
    {
        env["DISPLAY"] = x.Name;
        env["WAYLAND_DISPLAY"] = null;
    }

    static bool Gold(byte r, byte g, byte b) => r > 200 && g > 160 && r - b > 40; // the warm title colours, never the night sky

    [Fact]
    public void The_start_screen_shows_its_title_in_Latin_and_Chinese()
    {
        var shot = Path.Combine(_dir, "shot.png");
        using var game = DrivenGame.Start(x, ["--data-dir", Path.Combine(_dir, "data")]);
        game.Shot(shot);
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.DoesNotContain("[Exception]", r.Err);
        Assert.DoesNotContain("[Error]", r.Err);
        Assert.Contains(Path.Combine(_dir, "data"), game.LogText); // the bootstrap logs the data folder it was given

        var img = Pixels.Read(shot);
        Assert.Equal((1280, 720), (img.w, img.h));
        var colours = new HashSet<int>();
        // Packs red, green and blue into one number, so (0x20, 0x30, 0x40) counts as 0x203040; the
        // fourth byte, alpha, is left out.
        for (int i = 0; i < img.rgba.Length; i += 4) colours.Add(img.rgba[i] << 16 | img.rgba[i + 1] << 8 | img.rgba[i + 2]);
        Assert.True(colours.Count > 500, $"{colours.Count} colours: the picture is nearly flat");
        // night sky in the corner, golden glyphs where the logo's "Qixi" and "七夕" stand (top left)
        Assert.True(Pixels.Count(img, 0, 0, 40, 40, (r0, g0, b0) => b0 > r0 && b0 < 120) > 1200, "the corner is not night sky");
        // Glyphs fill only a small part of their box, so the limits are low: 150 pixels in a box
        // of 120 × 47, and 1500 in one of 270 × 115.
        Assert.True(Pixels.Count(img, 130, 168, 250, 215, Gold) > 150, "no Latin title");
        Assert.True(Pixels.Count(img, 60, 20, 330, 135, Gold) > 1500, "no Chinese title");
    }

    [Fact]
    public void A_real_click_on_a_button_runs_its_stored_call()
    {
        // The scene is added to a copy of the content, which QIXI_CONTENT_DIR then names, so the
        // content folder beside the test program stays as it is for other tests.
        var content = Path.Combine(_dir, "content");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), content);
        // A red panel covers the camera's #203040, and a white button lies on it in the middle.
        // The button's stored call sets the panel inactive, so a click that works turns the red
        // area into the camera's colour.
        File.WriteAllText(Path.Combine(content, "Scenes", "ClickTest.scene.json"), """
            {"objects":[
              {"name":"Main Camera","position":[0,0,-10],"components":[{"type":"Camera","backgroundColor":"#203040"}]},
              {"name":"Canvas","rect":{},"components":[{"type":"Canvas"},{"type":"GraphicRaycaster"}],"children":[
                {"name":"Panel","rect":{"anchorMin":[0,0],"anchorMax":[1,1],"sizeDelta":[0,0]},"components":[{"type":"Image","color":"#FF0000","raycastTarget":false}]},
                {"name":"Hide","rect":{"sizeDelta":[400,200]},"components":[
                  {"type":"Image","color":"#FFFFFF"},
                  {"type":"Button","onClick":{"calls":[{"target":"Panel","method":"SetActive","argument":"false"}]}}]}]}
            ]}
            """);
        var shot = Path.Combine(_dir, "click.png");
        using var game = DrivenGame.Start(x, ["--scene", "ClickTest", "--data-dir", Path.Combine(_dir, "data")],
            env => env["QIXI_CONTENT_DIR"] = content);
        // The middle of the 1280 × 720 window, where the button stands.
        game.Click(640, 360);
        game.Shot(shot);
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        var img = Pixels.Read(shot);
        Assert.Equal(0, Pixels.Count(img, 0, 0, 200, 200, (r0, g0, b0) => r0 > 200 && g0 < 60)); // the red panel is gone
        // The corner is 200 × 200, or 40,000 pixels, and lies clear of the button; up to about a
        // thousand may differ from the exact camera colour.
        Assert.True(Pixels.Count(img, 0, 0, 200, 200, (r0, g0, b0) => (r0, g0, b0) == (0x20, 0x30, 0x40)) > 39000); // the camera shows through
        Assert.True(Pixels.Count(img, 560, 320, 720, 400, (r0, g0, b0) => r0 > 240 && g0 > 240 && b0 > 240) > 12000); // the button stays
    }

    [Fact]
    public void Music_streams_through_a_working_sound_device()
    {
        var content = Path.Combine(_dir, "content");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), content);
        Directory.CreateDirectory(Path.Combine(content, "Music"));
        // The tune is shorter than the run: 90 frames are 1.5 seconds at 60 steps a second, so the
        // looping source has to start it again.
        File.WriteAllBytes(Path.Combine(content, "Music", "tune.wav"), Tone(seconds: 0.5f));
        File.WriteAllText(Path.Combine(content, "Scenes", "Music.scene.json"), """
            {"objects":[{"name":"Main Camera","position":[0,0,-10],"components":[{"type":"Camera"},
              {"type":"AudioSource","clip":"Music/tune","loop":true,"playOnAwake":true}]}]}
            """);
        // ALSA's null device: a sound card that plays into nothing
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        // alsa-lib reads .asoundrc from the home folder, which is why the game gets a HOME of its
        // own.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        using var game = DrivenGame.Start(x, ["--scene", "Music", "--data-dir", Path.Combine(_dir, "data")],
            env => { env["QIXI_CONTENT_DIR"] = content; env["HOME"] = home; });
        game.Frames(90);
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.DoesNotContain("no sound device", r.Out);
        Assert.DoesNotContain("[Error]", r.Err);
    }

    [Fact]
    public void A_healthy_play_prints_nothing_and_the_log_file_holds_the_full_record()
    {
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        // The null device matters here too: without a sound device the game prints a note, and the
        // check for empty output would fail.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var state = Path.Combine(_dir, "state");
        var r = QixiProcess.Run(["play", "--level", "101", "--frames", "120", "--data-dir", Path.Combine(_dir, "data")], env =>
        {
            OnDisplay(env);
            env["HOME"] = home;
            env["XDG_STATE_HOME"] = state;
        }, TimeSpan.FromSeconds(150));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        Assert.Equal("", r.Out + r.Err);
        var log = File.ReadAllText(Path.Combine(state, "qixi", "qixi.log"));
        foreach (var line in new[] { "Info qixi ", "Warning showBeginUI", "Warning LoadBg:bg01", $"Info {Path.Combine(_dir, "data")}" })
            Assert.Contains(line, log);

        // --verbose: every line on the terminal as well
        var v = QixiProcess.Run(["--verbose", "play", "--level", "101", "--frames", "120", "--data-dir", Path.Combine(_dir, "data")], env =>
        {
            OnDisplay(env);
            env["HOME"] = home;
        }, TimeSpan.FromSeconds(150));
        // On the terminal the level stands in brackets, "[Warning]"; in the log file checked above
        // it stands bare.
        Assert.Contains("[Warning] LoadBg:bg01", v.Err);
    }

    [Fact]
    public void Without_a_sound_device_the_terminal_shows_one_note_and_no_library_noise()
    {
        // a sound card that is not there: alsa-lib has much to say about it
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        using var game = DrivenGame.Start(x, ["--data-dir", Path.Combine(_dir, "data")], env => env["HOME"] = home);
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");
        // Compares the whole list, so a second line of any kind on standard error fails the test;
        // the empty piece after the last line break is dropped first.
        Assert.Equal(["no sound device: the game plays without sound"], r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", r.Out.Trim());
        Assert.DoesNotContain("ALSA", r.Err + r.Out);
        Assert.DoesNotContain("AUDIO:", r.Err + r.Out); // the window library's own warning says the same again
    }

    [Fact]
    public void A_driven_game_refuses_a_command_it_does_not_know_and_stays_up()
    {
        using var game = DrivenGame.Start(x, ["--data-dir", Path.Combine(_dir, "data")]);
        var e = Assert.Throws<InvalidOperationException>(() => game.Shot(""));
        Assert.Contains("not a command", e.Message);
        // An answer to Sync and a normal Quit show that the game still takes commands after the
        // refusal.
        game.Sync();
        Assert.Equal(0, game.Quit().ExitCode);
    }

    /// <summary>
    /// Builds a mono 16-bit PCM WAV in memory: a 44-byte header, then two bytes a sample. Half a
    /// second at 22,050 Hz gives 11,025 samples, 22,050 data bytes and an array of 22,094.
    /// </summary>
    static byte[] Tone(float seconds, int rate = 22050)
    {
        int n = (int)(seconds * rate);
        var b = new byte[44 + n * 2];
        void I32(int at, int v) => BitConverter.GetBytes(v).CopyTo(b, at);
        void I16(int at, short v) => BitConverter.GetBytes(v).CopyTo(b, at);
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first eight bytes: 44 + n * 2 - 8 is 36 + n * 2.
        I32(4, 36 + n * 2);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        // The format chunk in order: its length of 16, PCM, one channel, samples a second, bytes a
        // second, bytes a sample frame, bits a sample.
        I32(16, 16); I16(20, 1); I16(22, 1); I32(24, rate); I32(28, rate * 2); I16(32, 2); I16(34, 16);
        "data"u8.CopyTo(b.AsSpan(36));
        I32(40, n * 2);
        // A 440 Hz sine; its peak of 6000 stays well inside the range of a short.
        for (int i = 0; i < n; i++) I16(44 + i * 2, (short)(6000 * Math.Sin(i * 2 * Math.PI * 440 / rate)));
        return b;
    }

    [Fact]
    public void An_unwritable_data_folder_is_reported_once_before_the_window_opens()
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        // The data folder would lie below a regular file, so it cannot be created even when the
        // tests run as root, whom permission bits would not stop. The display is supplied so that
        // a missing one cannot end the run first.
        var r = QixiProcess.Run(["play", "--frames", "1", "--data-dir", Path.Combine(file, "data")], OnDisplay);
        Assert.Equal(4, r.ExitCode);
        Assert.Single(r.Err.Split('\n'), l => l.Contains("not writable"));
        Assert.Contains("--data-dir", r.Err);
    }

    /// <summary>
    /// Makes the folders before the files, since File.Copy creates none; the separate call for the
    /// target itself covers a source without subfolders. File.Copy refuses to overwrite, so the
    /// target must not hold the same files yet.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}

public class CommandLineTests
{
    [Fact]
    public void Help_lists_the_commands_and_options()
    {
        var r = QixiProcess.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("play", r.Out);
        Assert.Contains("--data-dir", r.Out);
        var play = QixiProcess.Run(["play", "--help"]);
        Assert.Equal(0, play.ExitCode);
        foreach (var o in new[] { "--frames", "--screenshot", "--level", "--data-dir" }) Assert.Contains(o, play.Out);
    }

    [Fact]
    public void Version_names_the_game_the_content_it_plays_and_the_commit()
    {
        var data = Directory.CreateTempSubdirectory("qixi-version-").FullName;
        try
        {
            var shipped = QixiProcess.Run(["--data-dir", data, "--version"]);
            Assert.Equal(0, shipped.ExitCode);
            // Accepts a suffix directly after the game's version, content of major version 1 only,
            // and a commit of twelve lower-case hex digits or the word "unknown".
            Assert.Matches(@"^qixi \d+\.\d+\.\d+\S* \(content 1\.\d+\.\d+, commit ([0-9a-f]{12}|unknown)\)\n$", shipped.Out);
            Assert.False(File.Exists(Path.Combine(data, "settings.json"))); // asking writes nothing

            // a patch in the data folder raises the content version the game plays
            var file = Path.Combine(data, "version.txt");
            File.WriteAllText(file, "version=1.7.3\nversionCode=9\n");
            // The text file is only the source; the game sees the new version once it is packed
            // into the data folder as VersionConfigs/version.
            Assert.Equal(0, QixiProcess.Run(["--data-dir", data, "bundle", "pack", data, "VersionConfigs/version", file]).ExitCode);
            var patched = QixiProcess.Run(["--data-dir", data, "--version"]);
            Assert.Contains("(content 1.7.3, commit ", patched.Out);
            // Cuts the first output before " (", leaving "qixi" and the game's own version, which
            // the content patch must not change.
            Assert.StartsWith(shipped.Out[..shipped.Out.IndexOf(" (", StringComparison.Ordinal)], patched.Out);
        }
        finally { Directory.Delete(data, true); }
    }

    [Theory]
    [InlineData("play --frames 5")]
    [InlineData("")] // playing is the default
    public void Without_a_display_play_says_so_and_exits_before_opening_a_window(string commandLine)
    {
        // Dropping empty entries turns the empty command line into no arguments at all, not one
        // empty argument.
        var r = QixiProcess.Run(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries), env => { env["DISPLAY"] = null; env["WAYLAND_DISPLAY"] = null; });
        Assert.Equal(3, r.ExitCode); // not a crash (139)
        Assert.Contains("needs a graphical display", r.Err);
    }

    [Fact]
    public void A_screenshot_without_a_frame_count_is_a_usage_error()
    {
        // The arguments are checked before the display: DISPLAY is removed, yet the exit code has
        // to be 2 for usage, not the 3 of a missing display.
        var r = QixiProcess.Run(["play", "--screenshot", "x.png"], env => env["DISPLAY"] = null);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--frames", r.Err);
    }
}
