using System.Text;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// A host on the other end of standard input and output: each outbound text is one line out; each
/// line in is "GetAndroidMsg TEXT" or "CustomReward TEXT", read on a thread of its own and handed to
/// the main thread's inbound queue for the object "Util". Nothing else gets in: any other line, a
/// line over <see cref="MaxLineBytes"/> or one that is not UTF-8 is dropped with a warning.
/// End of input ends the reading, nothing more. Outbound lines leave through a <see cref="LineWriter"/>,
/// shared with the test control when both speak on the process's standard output.
/// </summary>
public sealed class StdioHost : HostObject
{
    public const int MaxLineBytes = 4096;

    /// <summary>The operations of "Util" a line may name.</summary>
    public static readonly string[] Operations = ["GetAndroidMsg", "CustomReward"];

    /// <summary>
    /// Where the process's protocol streams come from. The default takes standard input and output and
    /// sends the console's own output to standard error; the desktop replaces it with one that also
    /// moves native writes to standard output out of the way.
    /// </summary>
    public static Func<(Stream Input, LineWriter Output)> OpenProcessStreams { get; set; } = () =>
    {
        var streams = (Console.OpenStandardInput(), new LineWriter(Console.OpenStandardOutput(), "standard output"));
        Console.SetOut(Console.Error);
        return streams;
    };

    static (Stream Input, LineWriter Output)? _process;

    readonly LineWriter? _ownWriter;
    readonly LineWriter.Lane _lines;
    readonly InboundMessages _queue;
    readonly Thread _reader;
    readonly Stream _input;
    volatile bool _closed;

    /// <summary>The host on the process's standard streams; taken once, the streams are kept for the process.</summary>
    internal static StdioHost ForProcess()
    {
        _process ??= OpenProcessStreams();
        return new StdioHost(_process.Value.Input, _process.Value.Output, Runtime.Current.Messages);
    }

    /// <summary>A host on these streams, with a writer of its own for the output.</summary>
    public StdioHost(Stream input, Stream output, InboundMessages queue) : this(input, new LineWriter(output, "host output"), queue, owned: true) { }

    /// <summary>A host whose lines go out through a writer it shares.</summary>
    public StdioHost(Stream input, LineWriter output, InboundMessages queue) : this(input, output, queue, owned: false) { }

    StdioHost(Stream input, LineWriter output, InboundMessages queue, bool owned)
    {
        _input = input;
        _ownWriter = owned ? output : null;
        _lines = output.OpenLane(MaxWaitingLines);
        _queue = queue;
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "host input" };
        _reader.Start();
    }

    /// <summary>Lines read so far (accepted or not).</summary>
    public int LinesRead { get; private set; }

    /// <summary>True once the input has ended.</summary>
    public bool InputEnded { get; private set; }

    /// <summary>Waits for the reader to reach the end of input (tests feed a finite stream).</summary>
    public bool WaitForEndOfInput(TimeSpan timeout) => _reader.Join(timeout);

    protected override LineWriter.Lane Lines => _lines;

    void ReadLoop()
    {
        var chunk = new byte[8192];
        var line = new byte[MaxLineBytes + 1]; // room for a '\r' before the '\n'
        int len = 0;
        bool tooLong = false;
        try
        {
            while (!_closed)
            {
                int n = _input.Read(chunk, 0, chunk.Length);
                if (n <= 0) break;
                for (int i = 0; i < n && !_closed; i++)
                {
                    byte b = chunk[i];
                    if (b == (byte)'\n')
                    {
                        EndLine(line, len, tooLong);
                        len = 0;
                        tooLong = false;
                    }
                    else if (len < line.Length) line[len++] = b;
                    else tooLong = true;
                }
            }
            if ((len > 0 || tooLong) && !_closed) EndLine(line, len, tooLong); // a last line without its line end
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            if (!_closed) _queue.PostWarning($"host input: reading stopped ({e.Message})");
        }
        InputEnded = true;
    }

    void EndLine(byte[] buffer, int len, bool tooLong)
    {
        int no = ++LinesRead;
        if (len > 0 && buffer[len - 1] == (byte)'\r') len--;
        if (tooLong || len > MaxLineBytes)
        {
            Drop(no, $"longer than {MaxLineBytes} bytes");
            return;
        }
        string text;
        try { text = StrictUtf8.GetString(buffer, 0, len); }
        catch (DecoderFallbackException)
        {
            Drop(no, "not UTF-8");
            return;
        }
        if (Parse(text, out var op, out var arg) is { } why)
        {
            Drop(no, why);
            return;
        }
        _queue.Post(SendMsgAndroidUtil.ObjectName, op, arg); // a full queue counts and reports the drop itself
    }

    void Drop(int lineNo, string why) => _queue.PostWarning($"host input line {lineNo} dropped: {why}");

    /// <summary>Splits "OPERATION TEXT"; null when the line is one of the two forms, else why not.</summary>
    public static string? Parse(string line, out string operation, out string argument)
    {
        operation = argument = "";
        foreach (var ch in line)
            if (char.IsControl(ch) && ch != '\t') return "it holds control characters";
        int space = line.IndexOf(' ');
        var op = space < 0 ? line : line[..space];
        if (Array.IndexOf(Operations, op) < 0)
        {
            bool plain = op.Length is > 0 and <= 32 && op.All(char.IsAsciiLetterOrDigit);
            return plain ? $"unknown operation {op} (only GetAndroidMsg and CustomReward)" : "not \"GetAndroidMsg TEXT\" or \"CustomReward TEXT\"";
        }
        operation = op;
        argument = space < 0 ? "" : line[(space + 1)..];
        return null;
    }

    public override void Dispose()
    {
        // the reader may be blocked in a read of the process's input: it stops at its next line
        _closed = true;
        _ownWriter?.Dispose();
        base.Dispose();
    }
}
