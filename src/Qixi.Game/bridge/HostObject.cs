using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// The desktop's stand-in for the phone's host object: whatever process or file the player chose
/// to hear the game's events. Made from a setting: "none", "file:PATH" or "stdio".
/// Lines leave on a writer thread of their own: a host that stops reading never stops a frame.
/// </summary>
public abstract class HostObject : IDisposable
{
    /// <summary>Most outbound lines waiting for a host that does not read; more are dropped.</summary>
    public const int MaxWaitingLines = 1024;

    bool _overflowing;

    /// <summary>Where this host's lines queue.</summary>
    protected abstract LineWriter.Lane Lines { get; }

    /// <summary>Calls the host's method with one text; only "invoke" exists. Throws once the host's output has failed.</summary>
    public void Call(string methodName, string text)
    {
        if (methodName != SendMsgAndroidUtil.methodNameStr) throw new MissingMethodException($"the host has no method {methodName}");
        // one text is one line: a line break inside would forge a second message
        var line = text.Contains('\n') || text.Contains('\r') ? text.Replace('\r', ' ').Replace('\n', ' ') : text;
        switch (Lines.TryWrite(line))
        {
            case LineWriter.Outcome.Queued:
                _overflowing = false;
                break;
            case LineWriter.Outcome.Dropped:
                // one warning while the host is not reading; another only after it read again
                if (!_overflowing) Log.Notice($"the host is not reading: {Lines.Capacity} lines wait, new ones are dropped until it reads");
                _overflowing = true;
                break;
            default:
                throw new IOException(Lines.Writer.Failure ?? "the host's output is closed");
        }
    }

    /// <summary>Waits until the lines sent so far have left (or writing failed), at most timeout.</summary>
    public bool Flush(TimeSpan timeout) => Lines.Writer.Drain(timeout);

    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>The host the setting names; null for "none". Throws when it cannot be made, saying why.</summary>
    public static HostObject? Create(string? setting)
    {
        var s = setting?.Trim() ?? "";
        if (s is "" or "none") return null;
        if (s == "stdio") return StdioHost.ForProcess();
        if (s.StartsWith("file:", StringComparison.Ordinal)) return new FileHost(s["file:".Length..]);
        throw new ArgumentException($"unknown host \"{s}\" (use none, file:PATH or stdio)");
    }

    /// <summary>Inbound: bytes that are not UTF-8 are refused.</summary>
    internal static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}

/// <summary>Appends each outbound text as one UTF-8 line to a file, one write per line (a listener never sees half a line).</summary>
public sealed class FileHost : HostObject
{
    readonly FileStream _file;
    readonly LineWriter _writer;
    readonly LineWriter.Lane _lines;

    public FileHost(string path)
    {
        if (path.Length == 0) throw new ArgumentException("file: needs a path (file:PATH)");
        Path = path;
        _file = OperatingSystem.IsLinux() ? OpenWithoutWaiting(path) : new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _writer = new LineWriter(_file, "host output");
        _lines = _writer.OpenLane(MaxWaitingLines);
    }

    public string Path { get; }

    protected override LineWriter.Lane Lines => _lines;

    public override void Dispose()
    {
        _writer.Dispose();
        // a writer still stuck in a pipe nobody reads holds the file until the process ends
        if (_writer.Drain(TimeSpan.Zero)) _file.Dispose();
        base.Dispose();
    }

    // Appending keeps the file's mode and never replaces it (a symlink is followed, a device stays a device).
    // A named pipe without a reader would block the game in open(): it is refused instead.
    const int O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000, F_GETFL = 3, F_SETFL = 4, ENXIO = 6;

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int fcntl(int fd, int cmd, int arg);

    static FileStream OpenWithoutWaiting(string path)
    {
        int fd = open(path, O_WRONLY | O_CREAT | O_APPEND | O_NONBLOCK | O_CLOEXEC, 0b110_100_100);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno == ENXIO
                ? $"{path} is a named pipe with no reader (start the listener first, or use --host stdio)"
                : $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        int flags = fcntl(fd, F_GETFL, 0);
        if (flags >= 0) fcntl(fd, F_SETFL, flags & ~O_NONBLOCK); // from here a pipe behaves as usual (on the writer thread)
        return new FileStream(handle, FileAccess.Write, bufferSize: 0);
    }
}
