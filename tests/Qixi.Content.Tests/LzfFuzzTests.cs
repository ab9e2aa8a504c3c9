/*
 * Feeds random, structured and mutated streams to LZFCompression and to liblzf, and fails when the
 * two disagree. Three tests send their samples to DecodeLikeLiblzf, which also bounds the memory
 * our decoder allocates; the fourth compresses generated inputs and checks that each side reads
 * the other's stream. Check turns a broken condition into an exception that fails the sample, and
 * Fuzz runs the whole sampling under a time limit.
 */
using CsCheck;
using Qixi.Game;
using Xunit.Sdk;

namespace Qixi.Content.Tests;

/// <summary>
/// Generated and damaged streams for the decompressor, judged against liblzf: either both accept
/// with the same bytes, or we throw <see cref="InvalidDataException"/> and liblzf returns 0.
/// </summary>
public class LzfFuzzTests
{
    const long Iterations = 20_000;

    [Fact]
    public Task ArbitraryBytes() =>
        Fuzz(() => Gen.Byte.Array[0, 400].Sample(DecodeLikeLiblzf, iter: Iterations));

    [Fact]
    public Task GeneratedStreams() =>
        Fuzz(() => Streams.Sample(DecodeLikeLiblzf, iter: Iterations));

    [Fact]
    public Task MutatedStreams()
    {
        // Each of the five inputs is compressed by both implementations, which gives ten valid
        // streams to damage.
        var valid = new[]
        {
            LzfCorpus.Text(2000, 31), LzfCorpus.TableRows(2000, 32), LzfCorpus.Periodic(7, 1000, 33),
            LzfCorpus.Random(500, 34), LzfCorpus.Periodic(1, 700, 35),
        }.SelectMany(d => new[] { LZFCompression.CompressBytes(d), LibLzf.Compress(d) }).ToArray();
        // An edit is a kind, a position and a value. The position covers the whole non-negative
        // int range because Mutate reduces it to the stream's length at that moment.
        var edits = Gen.Select(Gen.Int[0, 4], Gen.Int[0, int.MaxValue], Gen.Byte).Array[1, 5];
        return Fuzz(() => Gen.Select(Gen.Int[0, valid.Length - 1], edits)
            .Sample((which, ops) => DecodeLikeLiblzf(Mutate(valid[which], ops)), iter: Iterations));
    }

    [Fact]
    public Task GeneratedInputsRoundTripThroughBothImplementations()
    {
        // Inputs start at 2 bytes because CompressBytes throws on fewer. The four-value alphabet
        // and the repeated patterns make matches frequent, which uniformly random bytes seldom do.
        var inputs = Gen.OneOf(
            Gen.Byte.Array[2, 3000],
            Gen.Byte[0, 3].Array[2, 3000],
            Gen.Select(Gen.Byte.Array[1, 12], Gen.Int[2, 4000],
                (pattern, n) => Enumerable.Range(0, n).Select(i => pattern[i % pattern.Length]).ToArray()));
        return Fuzz(() => inputs.Sample(data =>
        {
            var ours = LZFCompression.CompressBytes(data);
            Check(LibLzf.Decompress(ours, data.Length).AsSpan().SequenceEqual(data), "liblzf misread our stream");
            Check(LZFCompression.DecompressBytes(ours).AsSpan().SequenceEqual(data), "we misread our stream");
            Check(LZFCompression.DecompressBytes(LibLzf.Compress(data)).AsSpan().SequenceEqual(data), "we misread liblzf's stream");
        }, iter: 5_000));
    }

    // ---- generators ----

    static readonly Gen<byte[]> LiteralChunk =
        Gen.Int[0, 31].SelectMany(c => Gen.Byte.Array[c + 1].Select(b => new[] { (byte)c }.Concat(b).ToArray()));

    // stored offsets mostly small, so that most references land inside the output so far
    static readonly Gen<byte[]> ShortReference =
        Gen.Select(Gen.Int[1, 6], Gen.Int[0, 16], (len, off) => new[] { (byte)((len << 5) | (off >> 8)), (byte)off });

    /// <summary>
    /// The top three bits set mean the length continues in the extra byte: 7 + extra + 2, so 9 to
    /// 264 bytes. The distance back is off + 1, here 1 to 81.
    /// </summary>
    static readonly Gen<byte[]> LongReference =
        Gen.Select(Gen.Byte, Gen.Int[0, 80], (extra, off) => new[] { (byte)(0xE0 | (off >> 8)), extra, (byte)off });

    /// <summary>
    /// A literal chunk comes first because a reference needs earlier output to point to.
    /// </summary>
    static readonly Gen<byte[]> Streams =
        Gen.Select(LiteralChunk, Gen.Frequency((3, LiteralChunk), (3, ShortReference), (1, LongReference)).Array[0, 30],
            Gen.Int[0, 9], (first, rest, cut) =>
            {
                var s = first.Concat(rest.SelectMany(c => c)).ToArray();
                // Values 0, 1 and 2 of cut drop 1, 2 or 3 bytes, so about three streams in ten are
                // cut. The shortest stream has 2 bytes, and Math.Max keeps one of them.
                return cut < 3 ? s[..Math.Max(1, s.Length - cut - 1)] : s; // sometimes cut off
            });

    static byte[] Mutate(byte[] stream, (int Kind, int Position, byte Value)[] ops)
    {
        var s = new List<byte>(stream);
        foreach (var (kind, position, value) in ops)
        {
            // Earlier edits can remove everything, and position % 0 would throw.
            if (s.Count == 0) break;
            int at = position % s.Count;
            switch (kind)
            {
                // Flips a single bit, chosen by the low three bits of value: 10 & 7 is 2, so the
                // mask is 4.
                case 0: s[at] ^= (byte)(1 << (value & 7)); break;
                case 1: s[at] = value; break;
                case 2: s.Insert(at, value); break;
                case 3: s.RemoveAt(at); break;
                // Cuts the stream at this position; position 0 leaves it empty.
                default: s.RemoveRange(at, s.Count - at); break;
            }
        }
        return s.ToArray();
    }

    // ---- the property ----

    // Three input bytes can stand for 264 output bytes, and nothing expands more.
    static int RoomFor(int n) => 88 * n + 64;

    /// <summary>
    /// One buffer per thread, so samples running in parallel do not overwrite each other's output.
    /// It starts as null on each thread and is created on first use.
    /// </summary>
    [ThreadStatic] static byte[]? _peerBuffer;

    static void DecodeLikeLiblzf(byte[] stream)
    {
        // This counter covers the current thread only, so parallel samples do not disturb it. The
        // second reading comes before the messages below are built, which keeps their strings out
        // of the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        byte[]? ours = null;
        string? error = null;
        try { ours = LZFCompression.DecompressBytes(stream); }
        catch (InvalidDataException e) { error = e.Message; }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // the doubling buffer may overshoot the largest possible output once, never more
        Check(allocated <= 512L * stream.Length + 16384, $"{allocated} bytes allocated for {stream.Length} input bytes");

        if (stream.Length == 0)
        {
            Check(error is not null, "empty input accepted");
            return; // liblzf reads a control byte even from empty input
        }
        // liblzf returns 0 both for damaged data and for too little room. With room for the
        // largest possible expansion, 0 can only mean damage.
        int room = RoomFor(stream.Length);
        if (_peerBuffer is null || _peerBuffer.Length < room) _peerBuffer = new byte[Math.Max(room, 1 << 16)];
        int theirs = LibLzf.Decompress(stream, _peerBuffer.AsSpan(0, room));
        if (ours is null)
            Check(theirs == 0, $"liblzf read {theirs} bytes where we said: {error}");
        else
            Check(theirs == ours.Length && _peerBuffer.AsSpan(0, theirs).SequenceEqual(ours),
                $"we read {ours.Length} bytes, liblzf {theirs}");
    }

    static void Check(bool condition, string message)
    {
        if (!condition) throw new XunitException(message);
    }

    // A hang guard, not a speed check: the limit is far above what a run takes.
    static async Task Fuzz(Action run)
    {
        // The sampling blocks its thread, so it runs on the pool while this method waits for
        // either the run or the delay.
        var task = Task.Run(run);
        if (await Task.WhenAny(task, Task.Delay(TimeSpan.FromMinutes(5))) != task)
            throw new XunitException("fuzzing still running after 5 minutes: something hangs");
        // The run has already ended here; awaiting it rethrows its exception, without which a
        // failed sample would go unnoticed.
        await task;
    }
}
