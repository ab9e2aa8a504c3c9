using System.Globalization;
using System.Text;
using System.Threading.Channels;

namespace Qixi.Engine;

/// <summary>
/// The full record of a run, appended to one file that is kept to <see cref="MaxBytes"/> with one
/// older file beside it (".1"). Lines are queued and written by a thread of their own, so a slow or
/// full disk never holds up a frame: a full queue drops lines and says how many, a file that cannot
/// be written is given up with one note. Never writes through a link or into anything but a regular file.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long MaxBytes = 1 << 20;
    const int QueueLength = 8192;

    static readonly UTF8Encoding Utf8 = new(false);

    readonly Channel<string> _queue = Channel.CreateBounded<string>(new BoundedChannelOptions(QueueLength)
    { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    readonly Thread _writer;
    readonly long _maxBytes;
    int _dropped;
    FileStream? _stream;

    LogFile(string path, long maxBytes)
    {
        Path = path;
        _maxBytes = maxBytes;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "log file" };
    }

    public string Path { get; }

    /// <summary>Why the file is not written, once it was given up; null while it is.</summary>
    public string? Problem { get; private set; }

    /// <summary>Opens (or creates) the log at path for appending; null with the reason when it cannot be.</summary>
    public static LogFile? Open(string path, out string? problem, long maxBytes = MaxBytes)
    {
        var log = new LogFile(System.IO.Path.GetFullPath(path), maxBytes);
        problem = log.OpenStream(rotateFirst: false);
        if (problem != null) return null;
        log._writer.Start();
        return log;
    }

    /// <summary>Queues one record; never waits.</summary>
    public void Write(LogType type, string message, string stack)
    {
        var sb = new StringBuilder(message.Length + 40);
        sb.Append(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(' ');
        sb.Append(type switch { LogType.Log => "Info", _ => type.ToString() }).Append(' ').Append(message).Append('\n');
        if (stack.Length > 0 && type is LogType.Error or LogType.Exception or LogType.Assert)
            foreach (var line in stack.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                sb.Append("    ").Append(line.Trim()).Append('\n');
        if (!_queue.Writer.TryWrite(sb.ToString())) Interlocked.Increment(ref _dropped);
    }

    /// <summary>Writes what is queued and closes the file (waits at most a moment for a stalled disk).</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        if (_writer.IsAlive) _writer.Join(TimeSpan.FromSeconds(2));
    }

    string? OpenStream(bool rotateFirst)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            if (NotARegularFile(Path) is { } what) return $"{Path} is {what}, not a log file";
            var size = File.Exists(Path) ? new FileInfo(Path).Length : 0;
            if (rotateFirst || size >= _maxBytes)
            {
                var older = Path + ".1";
                if (NotARegularFile(older) is { } what1) return $"{older} is {what1}, not a log file";
                File.Move(Path, older, overwrite: true);
            }
            _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{Path} cannot be written ({e.Message})";
        }
    }

    /// <summary>What a path is when it is there and not a plain file ("a link", "a folder", "a device or pipe"):
    /// a log written by path goes only into a plain file of its own.</summary>
    public static string? NotARegularFile(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "a link";
        if (Directory.Exists(path)) return "a folder";
        if (!info.Exists) return null;
        return Posix.Stat(path) is { IsRegular: false } ? "a device or pipe" : null;
    }

    void WriteLoop()
    {
        var reader = _queue.Reader;
        try
        {
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                while (reader.TryRead(out var record))
                {
                    var dropped = Interlocked.Exchange(ref _dropped, 0);
                    if (dropped > 0) Append($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} Warning {dropped} log lines were dropped: the disk did not keep up\n");
                    Append(record);
                    if (Problem != null) return;
                }
                _stream?.Flush();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            GiveUp(e.Message);
        }
        finally { _stream?.Dispose(); }
    }

    void Append(string record)
    {
        if (_stream == null) return;
        var bytes = Utf8.GetBytes(record);
        if (_stream.Length + bytes.Length > _maxBytes && _stream.Length > 0)
        {
            _stream.Dispose();
            _stream = null;
            if (OpenStream(rotateFirst: true) is { } why) { GiveUp(why); return; }
        }
        _stream!.Write(bytes);
    }

    void GiveUp(string why)
    {
        if (Problem != null) return;
        Problem = why;
        _stream?.Dispose();
        _stream = null;
        // straight to the terminal: the log's own listeners run on the game's thread, this is not it
        if (Log.WriteToConsole)
            try { Console.Error.WriteLine($"the log file {Path} cannot be written ({why}); the game goes on without it"); }
            catch (IOException) { }
    }
}
