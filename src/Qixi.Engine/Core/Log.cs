using System.Diagnostics;

namespace Qixi.Engine;

/// <summary>Kinds of log line; the names are written into log files as they stand.</summary>
public enum LogType { Error, Assert, Warning, Log, Exception }

/// <summary>
/// The one log of the process. Every line goes to the listeners and to the log file when one is
/// open; the terminal gets only what a person must see (notes, errors), or every line when
/// <see cref="Verbose"/>.
/// </summary>
public static class Log
{
    /// <summary>Raised for every line: text, stack trace (may be empty) and kind.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>Lines below this kind are not written to the console (listeners still get them).</summary>
    public static LogType ConsoleLevel { get; set; } = LogType.Log;

    /// <summary>When false nothing is written to the console; tests and tools may silence it.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Every line at or above <see cref="ConsoleLevel"/> reaches the terminal, as a developer wants it.</summary>
    public static bool Verbose { get; set; }

    /// <summary>The full record, when the game keeps one.</summary>
    public static LogFile? File { get; set; }

    /// <summary>A warning a player must read (no sound, a host that went away), in their words: it reaches the terminal.</summary>
    public static void Notice(string message) => Emit(message, "", LogType.Warning, forPerson: true);

    public static void Info(string message) => Emit(message, "", LogType.Log);

    public static void Warning(string message) => Emit(message, "", LogType.Warning);

    public static void Error(string message) => Emit(message, new StackTrace(1, true).ToString(), LogType.Error);

    public static void Exception(Exception ex) =>
        Emit($"{ex.GetType().FullName}: {ex.Message}", ex.StackTrace ?? "", LogType.Exception);

    public static void Assert(bool condition, string message)
    {
        if (!condition) Emit(message, new StackTrace(1, true).ToString(), LogType.Assert);
    }

    static void Emit(string message, string stack, LogType type, bool forPerson = false)
    {
        File?.Write(type, message, stack);
        if (WriteToConsole && Verbose && Severity(type) >= Severity(ConsoleLevel))
        {
            var toOut = type == LogType.Log;
            ToConsole(toOut, toOut ? message : $"[{type}] {message}");
            if (type == LogType.Exception && stack.Length > 0) ToConsole(toOut, stack);
        }
        else if (WriteToConsole && forPerson) ToConsole(false, message);
        // a fault is worth a line; its stack is for the file
        else if (WriteToConsole && Severity(type) >= 2 && Severity(type) >= Severity(ConsoleLevel))
            ToConsole(false, File != null ? $"[{type}] {message} (the full record: {File.Path})" : $"[{type}] {message}");
        var handlers = MessageReceived;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<string, string, LogType>)h)(message, stack, type); }
            catch (Exception e) when (WriteToConsole)
            {
                // a faulty listener must not silence the log or recurse into it
                ToConsole(false, $"[log listener failed] {e.GetType().Name}: {e.Message}");
            }
            catch (Exception) { }
        }
    }

    static bool _outLost, _errLost;

    /// <summary>
    /// One line to standard output or error. A terminal that is closed or full (`>&-`, `>/dev/full`)
    /// loses the line, never the game; after the first failure that stream is left alone.
    /// </summary>
    static void ToConsole(bool toOut, string line)
    {
        if (toOut ? _outLost : _errLost) return;
        try { (toOut ? Console.Out : Console.Error).WriteLine(line); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            if (toOut) _outLost = true;
            else _errLost = true;
        }
    }

    static int Severity(LogType t) => t switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        _ => 2,
    };
}
