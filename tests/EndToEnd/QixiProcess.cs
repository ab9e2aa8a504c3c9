using System.Diagnostics;

namespace EndToEnd;

/// <summary>Runs the built `qixi` as a child process, so a crash in the window library fails one test, not the test host.</summary>
public static class QixiProcess
{
    public static string Exe => Path.Combine(AppContext.BaseDirectory, "qixi");

    public sealed record Result(int ExitCode, string Out, string Err);

    /// <summary>The state folder (log files) of the games these tests start, unless a test gives its own.</summary>
    public static readonly string StateHome = Path.Combine(Path.GetTempPath(), $"qixi-e2e-state-{Environment.ProcessId}");

    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null, TimeSpan? timeout = null,
        Action<Process>? whileRunning = null)
    {
        var psi = new ProcessStartInfo(Exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["QIXI_DATA_DIR"] = null;
        psi.Environment["XDG_STATE_HOME"] = StateHome; // a game's log file goes here, not into the tester's own
        env?.Invoke(psi.Environment);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(p);
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"qixi {string.Join(' ', args)} did not finish; stderr so far: {(stderr.IsCompleted ? stderr.Result : "")}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs a command line tool and returns its standard output; throws when it fails.</summary>
    public static string Tool(string file, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? o : throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
    }
}

/// <summary>
/// The X display window tests use: always an Xvfb of our own, 1280×720 at 24 bits, whatever DISPLAY
/// the tests run under (a desktop, or xvfb-run's small default screen that the tests' clicks would miss),
/// so these tests run the same everywhere instead of skipping.
/// </summary>
public sealed class XDisplay : IDisposable
{
    readonly Process? _own;

    public XDisplay() => (Name, _own) = StartXvfb(["-screen", "0", "1280x720x24"]);

    XDisplay(string[] serverArgs) => (Name, _own) = StartXvfb(serverArgs);

    /// <summary>A virtual screen of its own of the given size (for tests of large windows).</summary>
    public static XDisplay Own(int width, int height) => new(["-screen", "0", $"{width}x{height}x24"]);

    /// <summary>An X server of its own started with these arguments (a screen without GLX, of 8 bits, …).</summary>
    public static XDisplay Own(params string[] serverArgs) => new(serverArgs);

    static (string, Process) StartXvfb(string[] serverArgs)
    {
        // two tests may look for a free number at once: the lock file Xvfb takes decides, so retry on a clash
        for (int n = 90 + Random.Shared.Next(200); ; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var name = $":{n}";
            var p = Process.Start(new ProcessStartInfo("Xvfb", [name, .. serverArgs, "-nolisten", "tcp"])
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var until = DateTime.UtcNow.AddSeconds(120);
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited)
            {
                if (DateTime.UtcNow > until) { p.Kill(); throw new InvalidOperationException("Xvfb did not start (install xvfb: scripts/deps.sh test)"); }
                Thread.Sleep(50);
            }
            if (!p.HasExited) return (name, p);
        }
    }

    public string Name { get; }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (_own is { HasExited: false } p)
        {
            // asked to stop, the server removes its lock file and socket; killed, it leaves them behind
            kill(p.Id, 15);
            if (!p.WaitForExit(10_000)) p.Kill();
        }
        _own?.Dispose();
    }
}

[CollectionDefinition("window")]
public class WindowCollection : ICollectionFixture<XDisplay>;
