using System.Collections.Concurrent;
using System.Globalization;
using Qixi.Engine;

namespace Qixi.Desktop;

/// <summary>
/// `qixi play --driven`: the game takes commands on standard input and answers on standard output,
/// so a test (or a script) drives the real window without guessing at time. Every line of the
/// protocol starts with "@"; the game's own messages never do.
///
/// The game prints "@ready" once the scene it was asked for (and the level, with --level) has loaded
/// and a frame of it is on screen. Commands, one per line, each answered by "@done ID" (or
/// "@error ID reason"):
///   @sync ID            two more frames ran: X input sent before this line has been handled
///   @frames ID N        N more frames ran (at least one)
///   @seconds ID S       S seconds of the clock passed, and frames worth S seconds of game time (at least two); a paused game's time stands, its frames and the clock go on
///   @shot ID FILE       the next frame's picture was saved to FILE
///   @quit               the game exits with code 0
/// End of input quits too, so a test that dies takes its game with it. Frames advance game time by
/// a fixed 1/60 s (or the --frame-time asked for), so a starved machine makes the game slower, never different. A line longer than
/// <see cref="MaxLineChars"/> is answered "@error ?" and skipped; answers leave on a writer thread, so a
/// driver that stops reading never stops the game.
/// </summary>
public sealed class TestControl
{
    public const string Prefix = "@";
    public const float DefaultFrameTime = 1f / 60f;
    public const double MinFrameTime = 0.001, MaxFrameTime = 0.1;
    public const int MaxLineChars = 4096;

    /// <summary>Game seconds each frame advances.</summary>
    public float FrameTime { get; }

    /// <summary>Stands in the line queue for a line that was too long.</summary>
    const string TooLong = "\0";

    readonly ConcurrentQueue<string?> _lines = new();
    readonly LineWriter.Lane _out;
    Pending? _pending;
    bool _readySent;

    sealed record Pending(string Id, int FramesLeft, double UntilClock, string? Shot);

    public TestControl(TextReader input, LineWriter.Lane output, float frameTime = DefaultFrameTime)
    {
        _out = output;
        FrameTime = frameTime;
        var reader = new Thread(() =>
        {
            try { ReadLines(input, _lines); }
            catch (IOException) { }
            _lines.Enqueue(null); // end of input
        }) { IsBackground = true, Name = "test control" };
        reader.Start();
    }

    /// <summary>Splits input into lines of at most <see cref="MaxLineChars"/>; a longer one costs no memory and becomes <see cref="TooLong"/>.</summary>
    static void ReadLines(TextReader input, ConcurrentQueue<string?> lines)
    {
        var chunk = new char[8192];
        var line = new System.Text.StringBuilder();
        bool tooLong = false;
        for (int n; (n = input.Read(chunk, 0, chunk.Length)) > 0;)
        {
            for (int i = 0; i < n; i++)
            {
                char c = chunk[i];
                if (c == '\n')
                {
                    lines.Enqueue(tooLong ? TooLong : line.ToString().TrimEnd('\r'));
                    line.Clear();
                    tooLong = false;
                }
                else if (tooLong) { }
                else if (line.Length < MaxLineChars + 1) line.Append(c); // room for a '\r'
                else
                {
                    tooLong = true;
                    line.Clear();
                }
            }
        }
        if (tooLong) lines.Enqueue(TooLong);
        else if (line.Length > 0) lines.Enqueue(line.ToString());
    }

    /// <summary>True once "@quit" arrived or the input ended.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>A screenshot the coming frame must save, if a command asked for one.</summary>
    public string? ShotForNextFrame => _pending is { Shot: { } s, FramesLeft: 1 } ? s : null;

    /// <summary>Called before each frame: takes the next command when the last one is answered.</summary>
    public void BeforeFrame()
    {
        if (_pending != null || !_readySent) return;
        while (_lines.TryDequeue(out var line))
        {
            if (line == null) { QuitRequested = true; return; }
            if (ReferenceEquals(line, TooLong)) { Say($"@error ? a line longer than {MaxLineChars} characters was skipped"); continue; }
            if (!line.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            if (Parse(line.Trim()) is { } p) { _pending = p; return; }
            if (QuitRequested) return;
        }
    }

    /// <summary>Called after each presented frame; <paramref name="sceneReady"/> says the asked-for scene is up.</summary>
    public void AfterFrame(bool sceneReady)
    {
        if (!_readySent)
        {
            if (!sceneReady) return;
            _readySent = true;
            Say("@ready");
            return;
        }
        if (_pending is not { } p) return;
        var left = p.FramesLeft - 1;
        if (left > 0 || Time.RealTime + 1e-9 < p.UntilClock) { _pending = p with { FramesLeft = Math.Max(left, 0) }; return; }
        _pending = null;
        if (p.Shot != null && !File.Exists(p.Shot)) Say($"@error {p.Id} the screenshot {p.Shot} was not written");
        else Say($"@done {p.Id}");
    }

    Pending? Parse(string line)
    {
        var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        var verb = parts[0][Prefix.Length..];
        if (verb == "quit") { QuitRequested = true; return null; }
        if (parts.Length < 2) { Say($"@error ? {line}: a command needs an id"); return null; }
        var id = parts[1];
        var arg = parts.Length > 2 ? parts[2] : "";
        switch (verb)
        {
            case "sync":
                return new Pending(id, 2, 0, null);
            case "frames" when int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1:
                return new Pending(id, n, 0, null);
            case "seconds" when double.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && s < 1e6:
                // the game's time too: on a starved machine the clock alone would pass before the blocks it waits for had fallen
                return new Pending(id, Math.Max(2, (int)Math.Ceiling(s / FrameTime - 1e-6)), Time.RealTime + s, null);
            case "shot" when arg.Length > 0:
                var path = Path.GetFullPath(arg);
                try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                return new Pending(id, 1, 0, path);
            default:
                Say($"@error {id} {line}: not a command (sync, frames N, seconds S, shot FILE, quit)");
                return null;
        }
    }

    // a driver that is gone or not reading loses the answer; the game goes on (end of input still quits)
    void Say(string line) => _out.TryWrite(line);
}
