using System.Text;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>Whole-file text reads and writes, and the text log file the level editor turns on.</summary>
public static class FileUtil
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Log file, relative to the working directory.</summary>
    public const string LogFileName = "log.txt";

    /// <summary>Messages written to the log file in this run.</summary>
    public static int logIndex;

    /// <summary>Creates or truncates the file and writes content as UTF-8 without byte-order mark.</summary>
    public static void Wirte(string content, string path) => File.WriteAllText(path, content, Utf8NoBom);

    public static string Load(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>
    /// The log-message handler: one record per message, the file opened and closed each time. Only a
    /// plain file is written: through a link or into a folder, device or pipe nothing goes (said once).
    /// </summary>
    public static void HandleLog(string logString, string stackTrace, LogType type)
    {
        if (LogFile.NotARegularFile(LogFileName) is { } what)
        {
            if (_refusalSaid) return;
            _refusalSaid = true; // before the note: the note comes back through this handler
            Log.Notice($"{Path.GetFullPath(LogFileName)} is {what}: the editor's log is not written there");
            return;
        }
        var fresh = logIndex == 0 || !File.Exists(LogFileName);
        var sb = new StringBuilder();
        sb.Append('{').Append(type.ToString()).Append("} ").Append(logString).Append('\n');
        if (type == LogType.Error) sb.Append("stackTrace =\n").Append(stackTrace).Append("\n ");
        using (var fs = new FileStream(LogFileName, fresh ? FileMode.Create : FileMode.Append, FileAccess.Write))
        using (var w = new StreamWriter(fs, Utf8NoBom))
        {
            w.Write(sb.ToString());
            w.Flush();
        }
        logIndex++;
    }

    static bool _installed, _refusalSaid;

    /// <summary>Routes every later log line into the log file; a second call adds no second delivery.</summary>
    public static void InstallLogHandler()
    {
        if (_installed) return;
        _installed = true;
        Log.MessageReceived += HandleLog;
    }
}
