using System.CommandLine;
using System.IO.Pipes;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Desktop;

/// <summary>
/// `--host none|file:PATH|stdio`: who hears the game's events. One option for every command that
/// runs the game: add <see cref="Create"/> to the command and call <see cref="Apply"/> with its value
/// before the game starts.
/// </summary>
public static class HostOption
{
    public static Option<string> Create() => new("--host")
    {
        Description = "Who hears the game's events: none, file:PATH (a line per event) or stdio (events out, rewards in; see README)",
        DefaultValueFactory = _ => "none",
        HelpName = "none|file:PATH|stdio",
    };

    /// <summary>
    /// Makes value the bridge's host; for stdio, standard output is kept for the host's lines from here on.
    /// A chosen host is made with the first scene, so it listens from the start and a bad choice is
    /// reported at once, not at the first event.
    /// </summary>
    public static void Apply(string? value)
    {
        SendMsgAndroidUtil.JavaClassStr = value ?? "none";
        if (value?.Trim() is null or "" or "none") return;
        SceneManager.SceneLoaded += MakeBridgeOnce;
        if (value.Trim() != "stdio") return;
        ProcessStdio.TakeStdout();
        StdioHost.OpenProcessStreams = () => (ProcessStdio.HostInput(), ProcessStdio.Writer);
    }

    static void MakeBridgeOnce(Scene scene, LoadSceneMode mode)
    {
        SceneManager.SceneLoaded -= MakeBridgeOnce;
        _ = SendMsgAndroidUtil.Instance;
    }
}

/// <summary>
/// The process's standard streams when a host speaks over them. Standard output belongs to the line
/// protocols alone: everything else written to it, the game's log and the native libraries' notes
/// included, is moved to standard error. Standard input is shared with the test control protocol
/// (`--driven`) when both are on: lines starting with "@" go to it, all others to the host.
/// </summary>
public static class ProcessStdio
{
    static Stream? _output;
    static LineWriter? _writer;
    static Stream? _hostInput;
    static TextReader? _controlInput;
    static bool _demuxed;
    static volatile bool _hostAttached;
    static int _linesBeforeHost;

    /// <summary>The protocols' standard output (the real one, once taken).</summary>
    public static Stream Output => _output ??= Console.OpenStandardOutput();

    /// <summary>The writer thread of the protocols' standard output: a reader that stops reading never stops the game.</summary>
    public static LineWriter Writer => _writer ??= new LineWriter(Output, "standard output");

    /// <summary>Most test control answers waiting; a driver that never reads loses the later ones.</summary>
    public const int ControlLaneLines = 256;

    /// <summary>Whether standard output was taken for a host.</summary>
    public static bool Taken => _output != null;

    [DllImport("libc", SetLastError = true)]
    static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int dup2(int from, int to);

    /// <summary>Keeps standard output for the protocols and points the process's own fd 1 at standard error.</summary>
    public static void TakeStdout()
    {
        if (_output != null) return;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            int kept = dup(1);
            if (kept >= 0 && dup2(2, 1) >= 0)
            {
                // not a FileStream: on a regular file it writes at a position of its own, over what
                // stderr wrote to the same file (`>log 2>&1`); write(2) uses the shared offset
                _output = new DescriptorStream(kept);
                Console.SetOut(Console.Error); // the console keeps its own copy of the old fd 1
                return;
            }
        }
        // elsewhere only managed writes can be moved
        _output = Console.OpenStandardOutput();
        Console.SetOut(Console.Error);
    }

    /// <summary>The host's input: standard input itself, or its non-"@" lines when the test control shares it.</summary>
    public static Stream HostInput()
    {
        if (_hostInput == null) return _hostInput = Console.OpenStandardInput();
        _hostAttached = true;
        if (Interlocked.Exchange(ref _linesBeforeHost, 0) is > 0 and var n)
            Log.Notice($"{n} host lines came before the game's bridge was up and were dropped");
        return _hostInput;
    }

    /// <summary>The test control's input: standard input, or its "@" lines when a stdio host shares it.</summary>
    public static TextReader ControlInput
    {
        get
        {
            if (!Taken) return Console.In;
            if (!_demuxed) StartDemux();
            return _controlInput!;
        }
    }

    /// <summary>The test control's answers: a lane of its own on standard output (shared line by line with a stdio host, never behind its full lane).</summary>
    public static LineWriter.Lane ControlOutput() => Writer.OpenLane(ControlLaneLines);

    /// <summary>Gives lines still waiting for standard output a short time to leave (the process is about to end).</summary>
    public static void Drain(TimeSpan timeout) => _writer?.Drain(timeout);

    static void StartDemux()
    {
        _demuxed = true;
        var toHost = new AnonymousPipeServerStream(PipeDirection.Out);
        var toControl = new AnonymousPipeServerStream(PipeDirection.Out);
        _hostInput = new AnonymousPipeClientStream(PipeDirection.In, toHost.ClientSafePipeHandle);
        _controlInput = new StreamReader(new AnonymousPipeClientStream(PipeDirection.In, toControl.ClientSafePipeHandle), new UTF8Encoding(false));
        var stdin = Console.OpenStandardInput();
        new Thread(() =>
        {
            var buf = new byte[8192];
            bool lineStart = true;
            Stream route = toHost;
            try
            {
                for (int n; (n = stdin.Read(buf, 0, buf.Length)) > 0;)
                {
                    // bytes are passed on as they come: a line of any length costs no memory here
                    for (int i = 0; i < n;)
                    {
                        if (lineStart)
                        {
                            // host lines wait for nobody: until the bridge reads them they would fill the
                            // pipe and stop the test control's lines too
                            route = buf[i] == (byte)'@' ? toControl : _hostAttached ? toHost : Stream.Null;
                            if (route == Stream.Null) Interlocked.Increment(ref _linesBeforeHost);
                            lineStart = false;
                        }
                        int end = Array.IndexOf(buf, (byte)'\n', i, n - i);
                        int stop = end < 0 ? n : end + 1;
                        route.Write(buf, i, stop - i);
                        if (end >= 0) { route.Flush(); lineStart = true; }
                        i = stop;
                    }
                }
            }
            catch (IOException) { }
            toHost.Dispose(); // both readers see the end of input
            toControl.Dispose();
        }) { IsBackground = true, Name = "stdin lines" }.Start();
    }
}

/// <summary>A write-only stream that hands every write to write(2) on a descriptor it owns, so it shares
/// the file offset with every other descriptor of the same open file.</summary>
sealed class DescriptorStream(int fd) : Stream
{
    int _fd = fd;

    [DllImport("libc", SetLastError = true)]
    static extern nint write(int fd, ref byte buf, nint count);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    const int EINTR = 4;

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_fd < 0, this);
        while (!buffer.IsEmpty)
        {
            var n = write(_fd, ref MemoryMarshal.GetReference(buffer), buffer.Length);
            if (n >= 0) { buffer = buffer[(int)n..]; continue; }
            var errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR) throw new IOException($"standard output cannot be written ({Marshal.GetPInvokeErrorMessage(errno)})", errno);
        }
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
    public override void WriteByte(byte value) => Write([value]);
    public override void Flush() { }
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => _fd >= 0;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (_fd >= 0) close(_fd);
        _fd = -1;
        base.Dispose(disposing);
    }
}
