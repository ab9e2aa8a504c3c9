/*
 * Drives StdioHost with in-memory streams and pipes, from raw input bytes to the rewards they pay,
 * and from Call to the bytes on the output. A reader thread checks each line and posts it to the
 * engine's message queue, and frames deliver the queue to the Util object made in the constructor.
 * Tests therefore wait for the end of input first and then step frames. The later tests put
 * pressure on the limits: line length, queue size, deliveries per frame, warnings per frame and an
 * output that blocks.
 */
using System.IO.Pipes;
using System.Text;
using Qixi.Engine;
using Qixi.Engine.Hosting;

namespace Qixi.Game.Tests.Bridge;

/// <summary>The stdio host's line protocol, fed from streams the test writes.</summary>
public sealed class StdioHostTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly MemoryStream _out = new();
    readonly List<int> _custom = new();
    readonly List<string> _paid = new();
    StdioHost? _stdio;

    public StdioHostTests()
    {
        // Making Instance creates Util, the object that inbound messages are addressed to. The two
        // listeners record what gets paid.
        var b = SendMsgAndroidUtil.Instance;
        b.AddCustomAdReward(_custom.Add);
        b.ClickWatchAdBtn("Gold", () => _paid.Add("Gold"));
    }

    public void Dispose()
    {
        // Goes first because it feeds the message queue of the engine that is shut down last.
        _stdio?.Dispose();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>Reads all of input to its end, then runs frames until the queue is empty.</summary>
    void Feed(byte[] input)
    {
        _stdio = new StdioHost(new MemoryStream(input), _out, _host.Runtime.Messages);
        Assert.True(_stdio.WaitForEndOfInput(TimeSpan.FromSeconds(30)));
        Assert.True(_host.StepUntil(() => _host.Runtime.Messages.Count == 0, 100));
        // Warnings about dropped lines also reach the log during a frame, so one more is run after
        // the queue has emptied.
        _host.Step();
    }

    static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    IReadOnlyList<string> Warnings => _log.All(LogType.Warning);

    [Fact]
    public void Both_inbound_forms_arrive_in_order_on_the_next_frame()
    {
        // Covers three line endings: a line feed, a carriage return with line feed, and the end of
        // input with no terminator.
        Feed(Bytes("CustomReward xm5\nGetAndroidMsg RewardGold\r\nCustomReward 7"));
        Assert.Equal([5, 7], _custom);
        Assert.Equal(["Gold"], _paid);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Delivery_waits_for_the_start_of_a_frame()
    {
        _stdio = new StdioHost(new MemoryStream(Bytes("CustomReward 1\n")), _out, _host.Runtime.Messages);
        Assert.True(_stdio.WaitForEndOfInput(TimeSpan.FromSeconds(30)));
        Assert.Empty(_custom);
        _host.Step();
        Assert.Equal([1], _custom);
    }

    /// <summary>
    /// Each entry pairs a bad line with part of the warning it must cause. Operation names are
    /// case-sensitive and a leading space is not trimmed. The byte 0xff never occurs in UTF-8. The
    /// last entry is 13 bytes of prefix plus 4096 digits, so it is over the limit by 13.
    /// </summary>
    public static TheoryData<byte[], string> BadLines => new()
    {
        { Bytes("hello"), "unknown operation hello" },
        { Bytes("Update x"), "unknown operation Update" },
        { Bytes("set_Name Evil"), "not \"GetAndroidMsg TEXT\"" },
        { Bytes(""), "not \"GetAndroidMsg TEXT\"" },
        { Bytes("customreward 5"), "unknown operation customreward" },
        { Bytes(" CustomReward 5"), "not \"GetAndroidMsg TEXT\"" },
        { Bytes("CustomReward \u001b[2J5"), "control characters" },
        { Bytes("GetAndroidMsg a\0b"), "control characters" },
        { [0x43, 0xff, 0xfe, 0x35], "not UTF-8" },
        { [.. Bytes("CustomReward "), 0xed, 0xa0, 0x80], "not UTF-8" }, // an encoded surrogate
        { Bytes("CustomReward " + new string('1', StdioHost.MaxLineBytes)), "longer than 4096 bytes" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_is_dropped_with_one_warning_and_the_next_line_still_counts(byte[] bad, string why)
    {
        // The good line after the bad one proves that reading picks up again at the next line
        // break.
        Feed([.. bad, (byte)'\n', .. Bytes("CustomReward 9\n")]);
        Assert.Equal([9], _custom);
        var w = Assert.Single(Warnings);
        Assert.Contains("line 1 dropped", w);
        Assert.Contains(why, w);
        // The escape character must not be copied into the warning, where a terminal showing the
        // log could act on it.
        Assert.DoesNotContain('\u001b', w);
    }

    [Fact]
    public void A_line_of_exactly_the_limit_is_taken_and_a_huge_one_is_dropped()
    {
        // The prefix takes 14 bytes, so 4082 x's fill the limit of 4096 exactly. The \r\n that
        // ends the line is not counted.
        var exact = "GetAndroidMsg " + new string('x', StdioHost.MaxLineBytes - "GetAndroidMsg ".Length);
        SendMsgAndroidUtil.Instance.AddAdListener(exact["GetAndroidMsg ".Length..], () => _paid.Add("long"));
        var huge = new byte[20_000_000];
        Array.Fill(huge, (byte)'a');
        Feed([.. Bytes(exact + "\r\n"), .. huge, .. Bytes("\nCustomReward 3\n")]);
        Assert.Equal(["long"], _paid);
        Assert.Equal([3], _custom);
        Assert.Contains("line 2 dropped: longer than", Assert.Single(Warnings));
    }

    [Fact]
    public void Outbound_texts_are_lines_on_the_output()
    {
        _stdio = new StdioHost(new MemoryStream(), _out, _host.Runtime.Messages);
        _stdio.Call("invoke", "NotifyGameWin");
        _stdio.Call("invoke", "Click七夕");
        Assert.True(_stdio.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal("NotifyGameWin\nClick七夕\n", Encoding.UTF8.GetString(_out.ToArray()));
        // "invoke" is the accepted method name. Another name fails at once in the caller, not
        // later on the writer thread.
        Assert.Throws<MissingMethodException>(() => _stdio.Call("other", "x"));
    }

    /// <summary>An output whose reader never reads: every write waits until the test ends.</summary>
    sealed class NeverRead : Stream
    {
        /// <summary>
        /// Once set it stays open, so the blocked write and all later ones go through.
        /// </summary>
        public readonly ManualResetEventSlim Released = new();
        public int Writes;
        public int WritesSoFar => Volatile.Read(ref Writes);
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Counted before the wait, so a test can see that a write has begun while it is still
            // blocked.
            Interlocked.Increment(ref Writes);
            Released.Wait();
        }
        public override void Flush() { }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public void A_host_that_never_reads_costs_the_game_nothing_and_one_warning()
    {
        var stuck = new NeverRead();
        try
        {
            _stdio = new StdioHost(new MemoryStream(), stuck, _host.Runtime.Messages);
            // Sending runs on its own thread so that a blocking Call fails the Join below instead
            // of hanging the test. As a background thread it cannot keep the process alive either.
            var sending = new Thread(() =>
            {
                // Five times what may wait, so most lines have to be dropped, and all those drops
                // together may cause a single warning.
                for (int i = 0; i < 5 * HostObject.MaxWaitingLines; i++) _stdio.Call("invoke", "OpenSettingsUI");
            }) { IsBackground = true };
            sending.Start();
            Assert.True(sending.Join(TimeSpan.FromSeconds(60)), "a host that never reads blocked the sender");
            Assert.Contains("not reading", Assert.Single(Warnings));
            // the writer thread waits on the first line, the rest wait in the queue or were dropped; on a busy
            // machine the writer may only now be reaching that first line
            Assert.True(SpinWait.SpinUntil(() => stuck.WritesSoFar > 0, TimeSpan.FromSeconds(60)));
            Assert.Equal(1, stuck.WritesSoFar);
        }
        finally { stuck.Released.Set(); }
        // once it reads again the queued lines leave and new ones are taken
        Assert.True(_stdio.Flush(TimeSpan.FromSeconds(30)));
        _stdio.Call("invoke", "CloseSettingsUI");
        Assert.True(_stdio.Flush(TimeSpan.FromSeconds(30)));
        // Of the first batch, MaxWaitingLines were accepted, counting the one stuck in the writer.
        // The line sent after the release is the extra one.
        Assert.Equal(HostObject.MaxWaitingLines + 1, stuck.Writes);
    }

    [Fact]
    public void A_flood_of_inbound_lines_is_spread_over_frames_in_a_bounded_queue()
    {
        const int lines = 100_000;
        var q = _host.Runtime.Messages;
        // A real pipe holds a limited amount, so input keeps arriving while frames run, unlike a
        // MemoryStream that is read to its end beforehand.
        using var server = new AnonymousPipeServerStream(PipeDirection.Out);
        using var client = new AnonymousPipeClientStream(PipeDirection.In, server.ClientSafePipeHandle);
        _stdio = new StdioHost(client, _out, q);
        var writer = new Thread(() =>
        {
            var one = Bytes("CustomReward 1\n");
            for (int i = 0; i < lines; i++) server.Write(one);
            server.Write(Bytes("CustomReward 2\n"));
            server.Close();
        });
        writer.Start();

        int frames = 0, maxWaiting = 0, maxPerFrame = 0;
        // InputEnded is tested before the count, so lines posted just before the end are still
        // seen and delivered.
        while (!_stdio.InputEnded || q.Count > 0)
        {
            int before = _custom.Count;
            maxWaiting = Math.Max(maxWaiting, q.Count);
            _host.Step();
            maxPerFrame = Math.Max(maxPerFrame, _custom.Count - before);
            Assert.True(++frames < 1_000_000, "the flood never ended");
        }
        writer.Join();
        _host.Step();

        Assert.InRange(maxWaiting, 0, q.Capacity);
        Assert.InRange(maxPerFrame, 1, q.PerFrame);
        // The extra one is the closing "CustomReward 2". Which lines are dropped depends on
        // timing, so the test checks the sum of paid and dropped.
        Assert.Equal(lines + 1, _custom.Count + q.Dropped); // each line paid or counted as dropped
        // A further warning needs the queue to fill again, which bounds their number by how often
        // the lines could fill it.
        if (q.Dropped > 0)
            Assert.InRange(Warnings.Count(w => w.Contains("queue is full")), 1, 1 + lines / q.Capacity); // one per flood
        Assert.DoesNotContain(_log.Lines, l => l.Type is LogType.Error or LogType.Exception);

        // the game still listens afterwards
        _stdio.Dispose();
        // Feed puts a new StdioHost into _stdio, so the old one had to be disposed before this
        // call.
        Feed(Bytes("CustomReward 77\n"));
        Assert.Equal(77, _custom[^1]);
    }

    [Fact]
    public void A_flood_that_arrives_between_two_frames_keeps_the_first_lines_and_warns_once()
    {
        var sb = new StringBuilder();
        for (int i = 1; i <= 100_000; i++) sb.Append("CustomReward ").Append(i).Append('\n');
        var q = _host.Runtime.Messages;
        _stdio = new StdioHost(new MemoryStream(Bytes(sb.ToString())), _out, q);
        Assert.True(_stdio.WaitForEndOfInput(TimeSpan.FromSeconds(30)));
        // No frame has run yet, so nothing was taken out: the queue is full and every line beyond
        // its capacity was counted as dropped.
        Assert.Equal(q.Capacity, q.Count);
        Assert.Equal(100_000 - q.Capacity, q.Dropped);
        for (int frame = 1; q.Count > 0; frame++)
        {
            _host.Step();
            // Each frame delivers PerFrame messages until the queue runs out, so the total grows
            // in equal steps and stops at Capacity.
            Assert.Equal(Math.Min(frame * q.PerFrame, q.Capacity), _custom.Count);
        }
        // Each amount equals its line number, so this shows that the earliest lines were kept, in
        // order, and the later ones refused.
        Assert.Equal(Enumerable.Range(1, q.Capacity), _custom);
        Assert.Contains("queue is full", Assert.Single(Warnings));
    }

    [Fact]
    public void A_flood_of_garbage_gives_a_bounded_number_of_warnings_per_frame()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 100_000; i++) sb.Append("garbage\n");
        _stdio = new StdioHost(new MemoryStream(Bytes(sb.ToString())), _out, _host.Runtime.Messages);
        Assert.True(_stdio.WaitForEndOfInput(TimeSpan.FromSeconds(30)));
        // Empties the log so that the count below covers exactly one frame.
        _log.Lines.Clear();
        _host.Step();
        // At most WarningCapacity warnings are held for a frame, plus one line that sums up the
        // rest. The lower bound of 2 stands for at least one warning and that summary.
        Assert.InRange(Warnings.Count, 2, InboundMessages.WarningCapacity + 1);
        Assert.Contains(Warnings, w => w.Contains("more warnings"));
        _log.Lines.Clear();
        _host.Step();
        // The surplus is not carried over, so the next frame stays silent.
        Assert.Empty(Warnings);
    }
}
