using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace EndToEnd;

/// <summary>
/// The real game in a window, driven step by step (`qixi play --driven`): it says when it is ready,
/// every input step is followed by a sync that returns only once the game has handled it, and the
/// game saves its picture and exits when asked. Nothing waits for a guessed time, so a starved
/// machine makes a test slower, never red; <see cref="Limit"/> is only for a build that hangs.
/// </summary>
public sealed class DrivenGame : IDisposable
{
    /// <summary>The longest any one step may take before the test fails as hung.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(150);

    readonly Process _p;
    readonly XDisplay _x;
    readonly BlockingCollection<string> _protocol = new();
    readonly StringBuilder _out = new(), _err = new();
    readonly string _state;
    int _next;

    DrivenGame(Process p, XDisplay x, string state)
    {
        _p = p;
        _x = x;
        _state = state;
    }

    /// <summary>What the game's log file holds (the full record; the terminal shows little).</summary>
    public string LogText
    {
        get
        {
            var f = Path.Combine(_state, "qixi", "qixi.log");
            return File.Exists(f) ? File.ReadAllText(f) : "";
        }
    }

    /// <summary>Starts `qixi play --driven ARGS` (or another window command) on the display and waits until it is ready for input.</summary>
    public static DrivenGame Start(XDisplay x, IEnumerable<string> playArgs, Action<IDictionary<string, string?>>? env = null, string command = "play")
    {
        var psi = new ProcessStartInfo(QixiProcess.Exe)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            StandardInputEncoding = new UTF8Encoding(false),
        };
        psi.ArgumentList.Add(command);
        psi.ArgumentList.Add("--driven");
        foreach (var a in playArgs) psi.ArgumentList.Add(a);
        psi.Environment["QIXI_DATA_DIR"] = null;
        psi.Environment["DISPLAY"] = x.Name;
        psi.Environment["WAYLAND_DISPLAY"] = null;
        var state = Directory.CreateTempSubdirectory("qixi-e2e-state-").FullName;
        psi.Environment["XDG_STATE_HOME"] = state; // the game's log file, of this game alone
        env?.Invoke(psi.Environment);
        var g = new DrivenGame(Process.Start(psi)!, x, state);
        g._p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { g._protocol.CompleteAdding(); return; }
            if (e.Data.StartsWith('@')) g._protocol.Add(e.Data);
            else lock (g._out) g._out.AppendLine(e.Data);
        };
        g._p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (g._err) g._err.AppendLine(e.Data); };
        g._p.BeginOutputReadLine();
        g._p.BeginErrorReadLine();
        g.Expect("@ready", "start");
        return g;
    }

    public string Out { get { lock (_out) return _out.ToString(); } }
    public string Err { get { lock (_err) return _err.ToString(); } }

    /// <summary>Two more frames ran: every X event sent before now has been handled.</summary>
    public void Sync() => Ask("sync");

    public void Frames(int n) => Ask("frames", n.ToString(CultureInfo.InvariantCulture));

    /// <summary>S seconds pass on the clock and in frames (frames advance game time by a fixed step, whatever the machine's load).</summary>
    public void Seconds(double s) => Ask("seconds", s.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>Saves the next frame's picture to <paramref name="path"/>.</summary>
    public void Shot(string path) => Ask("shot", path);

    /// <summary>
    /// Pictures of frames in a row, one file each: the commands go out together, so the game takes the
    /// next as soon as one is done (a frame may still run between two if its input thread lags).
    /// </summary>
    public void ShotsInARow(params string[] paths)
    {
        var ids = paths.Select(_ => (++_next).ToString(CultureInfo.InvariantCulture)).ToArray();
        SendBytes(System.Text.Encoding.UTF8.GetBytes(string.Concat(ids.Zip(paths, (id, p) => $"@shot {id} {p}\n"))));
        foreach (var (id, p) in ids.Zip(paths)) Expect($"@done {id}", $"shot {p}", $"@error {id} ");
    }

    /// <summary>Runs xdotool on the game's display, then waits until the game has handled what it sent.</summary>
    public void Xdo(params string[] args)
    {
        QixiProcess.Tool("xdotool", _x.Name, args);
        Sync();
    }

    /// <summary>Press and release in frames of their own (a press and release inside one frame is lost).</summary>
    public void Click(int x, int y)
    {
        Press(x, y);
        Release();
    }

    public void Press(int x, int y) => Xdo("mousemove", $"{x}", $"{y}", "mousedown", "1");
    public void MoveTo(int x, int y) => Xdo("mousemove", $"{x}", $"{y}");
    public void Release() => Xdo("mouseup", "1");

    /// <summary>Presses at the start, moves in <paramref name="steps"/> synced steps, releases at the end.</summary>
    public void Drag((int x, int y) from, (int x, int y) to, int steps = 8)
    {
        Press(from.x, from.y);
        for (int i = 1; i <= steps; i++)
            MoveTo(from.x + (to.x - from.x) * i / steps, from.y + (to.y - from.y) * i / steps);
        Release();
    }

    /// <summary>Presses the window's close button (as a window manager does), then waits until the game handled it.</summary>
    public void CloseWindow()
    {
        var id = QixiProcess.Tool("xdotool", _x.Name, "search", "--name", "^Qixi$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        WindowClose.Request(_x.Name, ulong.Parse(id, CultureInfo.InvariantCulture));
        Sync();
    }

    /// <summary>Resizes the window as a window manager would.</summary>
    public void Resize(int w, int h) => Xdo("search", "--name", "^Qixi$", "windowsize", "--sync", $"{w}", $"{h}");

    /// <summary>Presses and releases at a point whose click ends the game (a quit button), and waits for it to exit by itself.</summary>
    public QixiProcess.Result ClickToExit(int x, int y)
    {
        Press(x, y);
        QixiProcess.Tool("xdotool", _x.Name, ["mouseup", "1"]);
        if (!_p.WaitForExit(Limit)) throw Hung("the click that quits");
        _p.WaitForExit(); // drains the output
        return new QixiProcess.Result(_p.ExitCode, Out, Err);
    }

    /// <summary>Asks the game to exit and waits for it.</summary>
    public QixiProcess.Result Quit()
    {
        Send("@quit");
        if (!_p.WaitForExit(Limit)) throw Hung("quit");
        _p.WaitForExit(); // drains the output
        return new QixiProcess.Result(_p.ExitCode, Out, Err);
    }

    /// <summary>Writes raw bytes to the game's standard input (a stdio host reads the lines not starting with "@").</summary>
    public void SendBytes(byte[] bytes)
    {
        try
        {
            _p.StandardInput.BaseStream.Write(bytes);
            _p.StandardInput.BaseStream.Flush();
        }
        catch (IOException) { throw Gone("writing to its input"); }
    }

    void Ask(string verb, string? arg = null)
    {
        var id = (++_next).ToString(CultureInfo.InvariantCulture);
        Send(arg == null ? $"@{verb} {id}" : $"@{verb} {id} {arg}");
        Expect($"@done {id}", $"{verb} {arg}", $"@error {id} ");
    }

    void Send(string line)
    {
        try
        {
            _p.StandardInput.WriteLine(line);
            _p.StandardInput.Flush();
        }
        catch (IOException) { throw Gone(line); }
    }

    void Expect(string want, string what, string? error = null)
    {
        var until = DateTime.UtcNow + Limit;
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw Hung(what);
            string? line;
            try { if (!_protocol.TryTake(out line, left)) throw Hung(what); }
            catch (InvalidOperationException) { throw Gone(what); } // output closed: the game ended
            if (line == want) return;
            if (error != null && line.StartsWith(error, StringComparison.Ordinal)) throw new InvalidOperationException($"qixi refused {what}: {line}\n{Err}");
        }
    }

    Exception Hung(string what) => new TimeoutException($"qixi did not finish '{what}' within {Limit.TotalSeconds} s\nstderr:\n{Err}");

    Exception Gone(string what)
    {
        _p.WaitForExit(5000);
        return new InvalidOperationException($"qixi ended before '{what}' (exit {(_p.HasExited ? _p.ExitCode : -1)})\nstderr:\n{Err}\nstdout:\n{Out}");
    }

    public void Dispose()
    {
        try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _p.Dispose();
        _protocol.Dispose();
        try { Directory.Delete(_state, true); }
        catch (IOException) { }
    }
}
