/*
 * Records engine log messages from construction until disposal by subscribing to the static
 * Log.MessageReceived event, so a test can filter them by type; without Dispose the handler stays
 * attached and keeps filling this list.
 */
using Qixi.Engine;

namespace Qixi.Game.Tests;

/// <summary>Collects log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(string Text, LogType Type)> Lines = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    void OnMessage(string text, string stack, LogType type) => Lines.Add((text, type));

    public IEnumerable<string> Of(LogType t) => Lines.Where(l => l.Type == t).Select(l => l.Text);

    public IReadOnlyList<string> All(LogType t) => Of(t).ToList();

    public IReadOnlyList<string> Errors => All(LogType.Error);

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
