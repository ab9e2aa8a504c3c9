/*
 * Feeds a TestControl one command line of 300 million characters and checks that it is skipped
 * cheaply, reported once, and followed by a normal answer to the next command. HugeLine makes its
 * text up as it is read, so the test does not hold it either. The test plays the game's part,
 * calling BeforeFrame and AfterFrame in turn until the control asks to quit, and reads the answers
 * that a LineWriter lane put into a memory stream.
 */
using System.Text;
using Qixi.Desktop;
using Qixi.Engine;

namespace Qixi.Content.Tests;

/// <summary>The driven game's command reader, fed from a reader the test makes up.</summary>
public sealed class TestControlTests
{
    /// <summary>"@" and then <paramref name="length"/> more characters with no line end, then the lines after.</summary>
    sealed class HugeLine(long length, string after) : TextReader
    {
        long _left = length;
        int _head = 1, _tail;

        public long Served { get; private set; }

        readonly char[] _one = new char[1];

        public override int Read() => Read(_one, 0, 1) == 1 ? _one[0] : -1;

        public override int Read(char[] buffer, int index, int count)
        {
            // The "@" goes out alone, whatever count asks for, so the reader has seen a command
            // begin before the filler comes.
            if (_head > 0) { _head = 0; buffer[index] = '@'; return 1; }
            if (_left > 0)
            {
                var n = (int)Math.Min(count, _left);
                buffer.AsSpan(index, n).Fill('a');
                _left -= n;
                // Counts the filler only, not the "@" or the tail, so it compares directly with
                // the length asked for.
                Served += n;
                return n;
            }
            var rest = after.Length - _tail;
            if (rest <= 0) return 0;
            var k = Math.Min(count, rest);
            after.CopyTo(_tail, buffer, index, k);
            _tail += k;
            return k;
        }
    }

    [Fact]
    public void A_huge_line_costs_no_memory_and_the_commands_after_it_are_answered()
    {
        const long huge = 300_000_000; // 600 MB as one string
        var output = new MemoryStream();
        using var writer = new LineWriter(output, "test answers");
        var input = new HugeLine(huge, "\n@frames 7 1\n");
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var control = new TestControl(input, writer.OpenLane(16));
        control.AfterFrame(sceneReady: true); // @ready
        var until = DateTime.UtcNow.AddSeconds(120);
        while (!control.QuitRequested)
        {
            Assert.True(DateTime.UtcNow < until, "the reader never reached the end of its input");
            control.BeforeFrame();
            control.AfterFrame(sceneReady: true);
            Thread.Sleep(1);
        }
        Assert.Equal(huge, input.Served);
        // The total covers all threads and includes memory already collected, so a string built
        // and dropped would still break the 100 MB limit.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 100_000_000);
        Assert.True(writer.Drain(TimeSpan.FromSeconds(30)));
        var answers = Encoding.UTF8.GetString(output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["@ready", $"@error ? a line longer than {TestControl.MaxLineChars} characters was skipped", "@done 7"], answers);
    }
}
