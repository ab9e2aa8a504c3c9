using System.Text;

namespace Qixi.Desktop;

/// <summary>A command's result could not be written: the terminal is closed or full.</summary>
public sealed class OutputLostException(string stream, Exception inner)
    : IOException($"the result could not be written to {stream} ({inner.Message})", inner);

/// <summary>
/// A command's standard output or error. On the result's stream a write that fails becomes an
/// <see cref="OutputLostException"/>, which the program turns into one line on standard error and exit
/// code 1 instead of a stack trace; on a stream of messages (<paramref name="lossy"/>) the line is lost
/// and the command goes on.
/// </summary>
public sealed class ResultWriter(TextWriter inner, string stream, bool lossy = false) : TextWriter
{
    bool _lost;

    public override Encoding Encoding => inner.Encoding;

    public override string NewLine
    {
        get => inner.NewLine;
#pragma warning disable CS8765 // the base accepts null for the default line end
        set => inner.NewLine = value;
#pragma warning restore CS8765
    }

    void Guard(Action write)
    {
        if (_lost) return;
        try { write(); }
        catch (Exception e) when (e is IOException and not OutputLostException or UnauthorizedAccessException or ObjectDisposedException)
        {
            if (lossy) { _lost = true; return; }
            // a closed descriptor shows as access denied over "Bad file descriptor"
            throw new OutputLostException(stream, e.InnerException is IOException io ? io : e);
        }
    }

    public override void Write(char value) => Guard(() => inner.Write(value));
    public override void Write(char[] buffer, int index, int count) => Guard(() => inner.Write(buffer, index, count));
    public override void Write(ReadOnlySpan<char> buffer)
    {
        var copy = buffer.ToArray();
        Guard(() => inner.Write(copy));
    }
    public override void Write(string? value) => Guard(() => inner.Write(value));
    public override void WriteLine(string? value) => Guard(() => inner.WriteLine(value));
    public override void WriteLine() => Guard(inner.WriteLine);
    public override void Flush() => Guard(inner.Flush);
}
