/*
 * Checks the queue that carries text messages to operations on scene objects found by name. A test
 * puts a Receiver on an object called Target and posts; nothing arrives until the host steps a
 * frame or Deliver is called directly. Results are read from the receiver's Got list and from
 * _log, which the Log.MessageReceived subscription fills from constructor to Dispose.
 */
using Qixi.Engine.Hosting;

namespace Qixi.Engine.Tests;

public sealed class InboundMessagesTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly List<(string Text, LogType Type)> _log = new();

    public InboundMessagesTests() => Log.MessageReceived += OnLog;

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        _host.Dispose();
    }

    void OnLog(string text, string stack, LogType type) => _log.Add((text, type));

    IEnumerable<string> Warnings => _log.Where(l => l.Type == LogType.Warning).Select(l => l.Text);

    public sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        public void Hear(string text) => Got.Add(text);
        public void Fail(string text) => throw new InvalidOperationException(text);
        /// <summary>
        /// Shares its name with the string overload, so a delivery that picked the wrong one would
        /// leave "int" in Got.
        /// </summary>
        public void Hear(int _) => Got.Add("int");
        public static void Static(string text) => throw new InvalidOperationException(text);
    }

    [Fact]
    public void Messages_reach_the_named_objects_operation_at_the_next_frame_in_order_even_from_another_thread()
    {
        var r = new SceneObject("Target").AddComponent<Receiver>();
        var q = _host.Runtime.Messages;
        var t = new Thread(() => { for (int i = 0; i < 5; i++) q.Post("Target", "Hear", $"m{i}"); });
        t.Start();
        t.Join();
        // The thread has been joined, so all five posts are done; an empty list here shows that
        // posting alone delivers nothing.
        Assert.Empty(r.Got);
        _host.Step();
        Assert.Equal(["m0", "m1", "m2", "m3", "m4"], r.Got);
    }

    [Theory]
    [InlineData("Nobody", "Hear", "no object Nobody")]
    [InlineData("Target", "Missing", "has no such operation")]
    [InlineData("Target", "set_Name", "has no such operation")]   // no property setters
    [InlineData("Target", "StopAllRoutines", "has no such operation")]
    [InlineData("Target", "Static", "has no such operation")]
    public void A_message_nobody_takes_is_dropped_with_a_warning(string target, string op, string why)
    {
        var r = new SceneObject("Target").AddComponent<Receiver>();
        _host.Runtime.Messages.Post(target, op, "x");
        _host.Step();
        Assert.Contains(why, Assert.Single(Warnings));
        // Matters for the set_Name row: had the setter run, the object would now be called "x".
        Assert.Equal("Target", r.SceneObject.Name);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_next_message_still_arrives()
    {
        var r = new SceneObject("Target").AddComponent<Receiver>();
        var q = _host.Runtime.Messages;
        q.Post("Target", "Fail", "boom");
        q.Post("Target", "Hear", "after");
        _host.Step();
        Assert.Equal(["after"], r.Got);
        Assert.Contains(_log, l => l.Type == LogType.Exception && l.Text.Contains("boom"));
    }

    [Fact]
    public void A_full_queue_drops_with_one_warning_per_flood_and_a_frame_delivers_a_bounded_batch()
    {
        var r = new SceneObject("Target").AddComponent<Receiver>();
        var q = new InboundMessages(capacity: 10, perFrame: 4);
        for (int i = 0; i < 15; i++) q.Post("Target", "Hear", $"{i}");
        // Of the 15 posts, 0 to 9 fill the ten places and 10 to 14 are counted as dropped.
        Assert.Equal((10, 5), (q.Count, q.Dropped));
        for (int i = 0; i < 50; i++) q.PostWarning($"w{i}");

        q.Deliver(_host.Runtime);
        Assert.Equal(["0", "1", "2", "3"], r.Got);
        var w = Warnings.ToList();
        // The two extra entries are the summary of the unlisted warnings and the full-queue
        // notice, in that order at the end. 50 posted less 18 summed up leaves 32 logged one by
        // one.
        Assert.Equal(InboundMessages.WarningCapacity + 2, w.Count);
        Assert.Contains("18 more warnings", w[^2]);
        Assert.Contains("queue is full", w[^1]);

        q.Deliver(_host.Runtime);
        q.Deliver(_host.Runtime);
        q.Post("Target", "Hear", "late"); // still draining: the same flood
        q.Deliver(_host.Runtime);
        // Batches of 4, 4 and 2 empty the flood, and "late" makes 11.
        Assert.Equal(11, r.Got.Count);
        Assert.Equal(w.Count, Warnings.Count());
    }
}
