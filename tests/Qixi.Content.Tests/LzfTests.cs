using System.Reflection;
using System.Text;
using Qixi.Game;

namespace Qixi.Content.Tests;

public class LzfTests
{
    public static TheoryData<string> CorpusNames => new(LzfCorpus.Names);

    [Fact]
    public void LiblzfIsInstalled() => LibLzf.EnsureAvailable();

    // liblzf here is built with a 2^16-slot table and also matches in the last bytes, so its bytes
    // differ from ours on most compressible inputs; both must read each other's streams, and our
    // output may only be a little larger (below 57,344 bytes our table has 2^15 slots and loses a
    // few matches).
    [Theory, MemberData(nameof(CorpusNames))]
    public void RoundTripsThroughLiblzfBothWays(string name)
    {
        var data = LzfCorpus.Get(name);

        var ours = LZFCompression.CompressBytes(data);
        AssertSameBytes(data, LibLzf.Decompress(ours, data.Length));
        AssertSameBytes(data, LZFCompression.DecompressBytes(ours));

        var theirs = LibLzf.Compress(data);
        AssertSameBytes(data, LZFCompression.DecompressBytes(theirs));

        Assert.True(ours.Length <= theirs.Length * 1.02 + 4,
            $"{name}: {ours.Length} bytes from us, {theirs.Length} from liblzf");
        Assert.True(ours.Length <= data.Length + data.Length / 32 + 1, $"{name}: grew to {ours.Length} bytes");
    }

    public static TheoryData<string, byte[], string> Vectors => new()
    {
        { "two bytes", [0x41, 0x42], "014142" },
        { "forty equal bytes", Repeat(0x07, 40), "010707" + "E01B00" + "010707" },
        { "33 distinct bytes", Enumerable.Range(0, 33).Select(i => (byte)i).ToArray(),
            "1F" + Convert.ToHexString(Enumerable.Range(0, 32).Select(i => (byte)i).ToArray()) + "0020" },
        { "a 264-byte match", Repeat(0x61, 268), "016161" + "E0FF00" + "016161" },
    };

    [Theory, MemberData(nameof(Vectors))]
    public void KnownStreamsAreProducedByUsAndByLiblzf(string name, byte[] data, string expectedHex)
    {
        var expected = Convert.FromHexString(expectedHex);
        Assert.True(expectedHex == Convert.ToHexString(LZFCompression.CompressBytes(data)), $"{name}: ours differs");
        Assert.True(expectedHex == Convert.ToHexString(LibLzf.Compress(data)), $"{name}: liblzf's differs");
        AssertSameBytes(data, LZFCompression.DecompressBytes(expected));
        AssertSameBytes(data, LibLzf.Decompress(expected, data.Length));
    }

    // With no 3-byte sequence repeated, neither side finds a match and the stream is all literals:
    // the one family of inputs (besides the vectors above) where the bytes are the same.
    [Theory]
    [InlineData(2)]
    [InlineData(33)]
    [InlineData(1000)]
    [InlineData(65536)]
    public void WithNothingToMatchTheBytesEqualLiblzfs(int n)
    {
        var data = LzfCorpus.NoRepeatedTriples(n, n);
        var ours = LZFCompression.CompressBytes(data);
        AssertSameBytes(LibLzf.Compress(data), ours);
        Assert.All(Chunks(ours), c => Assert.Equal(0, c.Distance));
    }

    [Fact]
    public void AReferenceTheWholeWindowBackIsDecoded()
    {
        var data = LzfCorpus.NoRepeatedTriples(MAX_OFF, 1);
        var stream = Literals(data).Concat(new byte[] { 0x3F, 0xFF }).ToArray(); // 3 bytes from 8192 back
        var expected = data.Concat(data.Take(3)).ToArray();
        AssertSameBytes(expected, LZFCompression.DecompressBytes(stream));
        AssertSameBytes(expected, LibLzf.Decompress(stream, expected.Length));
    }

    [Theory]
    [InlineData(MAX_OFF, true)]
    [InlineData(MAX_OFF + 1, false)]
    public void TheCompressorReachesBackTheWholeWindowAndNoFurther(int distance, bool matched)
    {
        // "BCDEFGHIJ" at 1 and again at 1 + distance, with a run of one byte between
        var head = "ABCDEFGHIJ"u8.ToArray();
        var data = head.Concat(Repeat((byte)'z', distance - head.Length + 1)).Concat(head.Skip(1))
            .Concat("-tail-"u8.ToArray()).ToArray();
        var ours = LZFCompression.CompressBytes(data);
        AssertSameBytes(data, LibLzf.Decompress(ours, data.Length));
        var chunks = Chunks(ours);
        Assert.All(chunks, c => Assert.InRange(c.Distance, 0, MAX_OFF));
        Assert.Equal(matched, chunks.Any(c => c.Distance == distance));
    }

    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "empty", [], "empty" },
        { "literal run cut off", [0x05, 0x41, 0x42], "cut off" },
        { "reference without its offset byte", [0x00, 0x41, 0x20], "cut off" },
        { "long reference without its length byte", [0x00, 0x41, 0xE0], "cut off" },
        { "long reference without its offset byte", [0x00, 0x41, 0xE0, 0x05], "cut off" },
        { "reference as the first chunk", [0x20, 0x00], "refers" },
        { "reference one byte before the start", [0x00, 0x41, 0x20, 0x01], "refers" },
        { "whole-window reference one byte short",
            Literals(LzfCorpus.Random(MAX_OFF - 1, 2)).Concat(new byte[] { 0x3F, 0xFF }).ToArray(), "refers" },
        { "valid stream losing its last byte", LZFCompression.CompressBytes(LzfCorpus.Text(3000, 3))[..^1], "cut off" },
    };

    // Returning 0 here would make ActOnBytes double its buffer for ever: once the buffer holds
    // what comes before the damage, damaged data must throw, however large the buffer. liblzf
    // rejects the same streams (it returns 0).
    [Theory, MemberData(nameof(Damaged))]
    public void DamagedDataThrowsWhateverTheBufferSize(string name, byte[] stream, string reason)
    {
        foreach (var size in new[] { 4 * stream.Length, 1 << 20 })
        {
            var e = Assert.Throws<InvalidDataException>(() => LZFCompression.LZFDecompress(stream, new byte[size]));
            Assert.Contains(reason, e.Message);
        }
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => LZFCompression.DecompressBytes(stream)).Message);
        if (stream.Length > 0) // liblzf reads a first control byte even from empty input
            Assert.True(LibLzf.Decompress(stream, new byte[1 << 20]) == 0, $"liblzf accepted: {name}");
    }

    // Output sizes for the compressor: "needed" is the stream's length plus the one byte it wants
    // to spare. The far-too-small sizes each stop it at another of its checks: a full literal run
    // in the scan, the first match, the last full literal runs, the trailing literals.
    public static TheoryData<string, string> CompressorOutputSizes => new()
    {
        { "text 1 KiB", "needed + 100" },
        { "text 1 KiB", "needed" },
        { "text 1 KiB", "needed - 1" },
        { "text 1 KiB", "needed - 2" },
        { "text 1 KiB", "40" },
        { "random 1000", "needed" },
        { "random 1000", "needed - 1" },
        { "random 1000", "10" },
        { "period 7, 5000 bytes", "needed" },
        { "period 7, 5000 bytes", "needed - 1" },
        { "period 7, 5000 bytes", "4" },
        { "33 random bytes", "needed" },
        { "33 random bytes", "needed - 1" },
        { "33 random bytes", "10" },
        { "5 random bytes", "needed" },
        { "5 random bytes", "needed - 1" },
        { "5 random bytes", "3" },
        { "2 random bytes", "0" },
        // the other two tables: 16-bit slots, and 32-bit ones for inputs over 57,343 bytes; over
        // 128 KiB matches are measured as words
        { "table rows 40 KiB", "needed" },
        { "table rows 40 KiB", "needed - 1" },
        { "text 100 KiB", "needed" },
        { "text 100 KiB", "needed - 1" },
        { "text 1 MiB", "needed" },
        { "text 1 MiB", "needed - 1" },
    };

    [Theory, MemberData(nameof(CompressorOutputSizes))]
    public void TheCompressorWritesOnlyIntoItsOutput(string name, string size)
    {
        var data = LzfCorpus.Get(name);
        var packed = LZFCompression.CompressBytes(data);
        int needed = packed.Length + 1;
        int n = size switch
        {
            "needed" => needed,
            _ when size.StartsWith("needed ") => needed + int.Parse(size["needed ".Length..].Replace(" ", "")),
            _ => int.Parse(size),
        };

        // guard bytes after the output, more than the compressor could ever write past it
        var buffer = new byte[n + 2 * data.Length + 64];
        Array.Fill(buffer, (byte)0xA5);
        int r = CompressInto(data, buffer.AsSpan(0, n));

        Assert.Equal(n >= needed ? packed.Length : 0, r);
        if (r > 0) AssertSameBytes(packed, buffer[..r]);
        int spoiled = buffer.AsSpan(n).IndexOfAnyExcept((byte)0xA5);
        Assert.True(spoiled < 0, $"wrote {spoiled + 1} bytes or more past an output of {n}");
        // the array form agrees
        Assert.Equal(r, LZFCompression.LZFCompress(data, new byte[n]));
    }

    // The public forms take a whole array as the output; the core takes a span, so guard bytes can follow it.
    delegate int SpanCompressor(ReadOnlySpan<byte> input, Span<byte> output);

    static readonly SpanCompressor CompressInto =
        (typeof(LZFCompression).GetMethod("Compress", BindingFlags.NonPublic | BindingFlags.Static, [typeof(ReadOnlySpan<byte>), typeof(Span<byte>)])
         ?? throw new InvalidOperationException("LZFCompression has no Compress(ReadOnlySpan<byte>, Span<byte>)"))
        .CreateDelegate<SpanCompressor>();

    [Theory]
    [InlineData("text 1 KiB")]
    [InlineData("random 1000")]
    [InlineData("period 7, 5000 bytes")]
    [InlineData("33 random bytes")]
    public void TooSmallDecompressionBuffersGiveZero(string name)
    {
        var data = LzfCorpus.Get(name);
        var packed = LZFCompression.CompressBytes(data);
        Assert.Equal(0, LZFCompression.LZFDecompress(packed, new byte[data.Length - 1]));
        var exact = new byte[data.Length];
        Assert.Equal(data.Length, LZFCompression.LZFDecompress(packed, exact));
        AssertSameBytes(data, exact);
    }

    [Fact]
    public void DecompressBytesGrowsItsBufferForDataThatExpandsALot()
    {
        // one literal, then 1000 references of 264 bytes: 3002 bytes become 264001
        var stream = new byte[] { 0x00, 0x61 }.Concat(Enumerable.Repeat(new byte[] { 0xE0, 0xFF, 0x00 }, 1000).SelectMany(c => c)).ToArray();
        var expected = Repeat(0x61, 264_001);
        AssertSameBytes(expected, LZFCompression.DecompressBytes(stream));
        AssertSameBytes(expected, LibLzf.Decompress(stream, expected.Length));
    }

    [Fact]
    public void ActOnBytesStopsGrowingAtItsLimit()
    {
        var sizes = new List<int>();
        var e = Assert.Throws<InvalidDataException>(() =>
            LZFCompression.ActOnBytes(new byte[10], (_, buffer) => { sizes.Add(buffer.Length); return 0; }, maxBuffer: 1000));
        Assert.Contains("does not fit", e.Message);
        Assert.Equal(new[] { 64, 128, 256, 512, 1000 }, sizes);

        var expanding = new byte[] { 0x00, 0x61 }.Concat(Enumerable.Repeat(new byte[] { 0xE0, 0xFF, 0x00 }, 100).SelectMany(c => c)).ToArray();
        Assert.Throws<InvalidDataException>(() => LZFCompression.ActOnBytes(expanding, LZFCompression.LZFDecompress, maxBuffer: 4096));
    }

    [Fact]
    public void ActOnBytesReturnsExactlyWhatActWrote()
    {
        var input = new byte[] { 1, 2, 3 };
        var result = LZFCompression.ActOnBytes(input, (inp, buffer) =>
        {
            Assert.Same(input, inp);
            Assert.Equal(64, buffer.Length);
            buffer.bytes[0] = 9;
            buffer.bytes[1] = 8;
            return 2;
        });
        Assert.Equal(new byte[] { 9, 8 }, result);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x41 })]
    public void CompressingFewerThanTwoBytesIsAnError(byte[] data)
    {
        Assert.Contains("at least 2", Assert.Throws<ArgumentException>(() => LZFCompression.CompressBytes(data)).Message);
        // liblzf does compress a single byte; that stream reads back
        if (data.Length == 1) AssertSameBytes(data, LZFCompression.DecompressBytes(LibLzf.Compress(data)));
    }

    [Theory]
    [InlineData("abcdefg")]
    [InlineData("牛郎织女，七夕")]
    public void TextsRoundTripWhenTheCompressedBytesAreValidUtf8(string text)
    {
        // nothing repeats, so the stream is a control byte below 32 and the UTF-8 bytes themselves
        var packed = LZFCompression.CompressString(text);
        Assert.Equal((char)(Encoding.UTF8.GetByteCount(text) - 1) + text, packed);
        Assert.Equal(text, LZFCompression.DecompressString(packed));
    }

    [Fact]
    public void FilesAreCompressedAndRestoredInPlace()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "table.txt");
        var original = LzfCorpus.TableRows(5000, 4);
        File.WriteAllBytes(path, original);
        var privateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, privateMode);

        LZFCompression.CompressFile(path);
        AssertSameBytes(LZFCompression.CompressBytes(original), File.ReadAllBytes(path));
        if (!OperatingSystem.IsWindows()) Assert.Equal(privateMode, File.GetUnixFileMode(path));
        LZFCompression.DecompressFile(path);
        AssertSameBytes(original, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void ADamagedFileIsLeftAsItWas()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "damaged.bytes");
        byte[] damaged = [0x00, 0x41, 0x20, 0x05];
        File.WriteAllBytes(path, damaged);

        Assert.Throws<InvalidDataException>(() => LZFCompression.DecompressFile(path));
        Assert.Equal(damaged, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void AMissingFileIsAnError()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "missing.bytes");
        Assert.Throws<FileNotFoundException>(() => LZFCompression.CompressFile(path));
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void CompressionOnManyThreadsAtOnceGivesTheSameBytes()
    {
        string[] names = ["text 100 KiB", "table rows 40 KiB", "period 100, 20000 bytes", "random 64 KiB", "text 1 KiB"];
        var expected = names.Select(n => LZFCompression.CompressBytes(LzfCorpus.Get(n))).ToArray();
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = 8 }, k =>
        {
            var got = LZFCompression.CompressBytes(LzfCorpus.Get(names[k % names.Length]));
            if (!got.AsSpan().SequenceEqual(expected[k % names.Length]))
                throw new Xunit.Sdk.XunitException($"{names[k % names.Length]} compressed differently on a parallel thread");
        });
    }

    [Fact]
    public void OutputStaysTheSameOverManyCalls()
    {
        // The per-thread hash table is not cleared between calls but reused with a growing offset,
        // which wraps after about 2^31 / (length + 8193) calls; run past that on a fresh thread.
        var data = LzfCorpus.Text(200, 5);
        byte[] first = [];
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                first = LZFCompression.CompressBytes(data);
                var buffer = new byte[first.Length + 1];
                for (int call = 0; call < 300_000; call++)
                {
                    int r = LZFCompression.LZFCompress(data, buffer);
                    if (!buffer.AsSpan(0, r).SequenceEqual(first))
                        throw new Xunit.Sdk.XunitException($"call {call} compressed differently");
                }
            }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
        AssertSameBytes(data, LibLzf.Decompress(first, data.Length));
    }

    [Fact]
    public void OutputDoesNotDependOnEarlierCalls()
    {
        // A thread's tables are reused from call to call without being cleared: what an earlier call
        // left in them must read as empty. The 16-bit table (2,048 to 57,343 bytes) runs out of
        // positions every few calls and is cleared then; the sizes straddle the three tables' bounds
        // and share their text, so a stale slot read as a position would find matches.
        int[] sizes = [2, 300, 2047, 2048, 9000, 30_000, 57_343, 57_344, 100_000, 200_000];
        var inputs = sizes.Select(n => LzfCorpus.Text(n, 40)).ToArray();
        var fresh = inputs.Select(d => OnNewThread(() => LZFCompression.CompressBytes(d))).ToArray();

        OnNewThread(() =>
        {
            var rnd = new Random(41);
            for (int call = 0; call < 500; call++)
            {
                int k = rnd.Next(inputs.Length);
                if (!LZFCompression.CompressBytes(inputs[k]).AsSpan().SequenceEqual(fresh[k]))
                    throw new Xunit.Sdk.XunitException($"call {call}: {sizes[k]} bytes compressed differently than on a new thread");
            }
            return 0;
        });
        for (int k = 0; k < inputs.Length; k++) AssertSameBytes(inputs[k], LibLzf.Decompress(fresh[k], sizes[k]));
    }

    static T OnNewThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) throw new Xunit.Sdk.XunitException($"on its thread: {failure}");
        return result;
    }

    // ---- helpers ----

    const int MAX_OFF = LZFCompression.MAX_OFF;

    internal static byte[] Repeat(byte value, int count) => Enumerable.Repeat(value, count).ToArray();

    /// <summary>The bytes as a stream of literal chunks only.</summary>
    internal static byte[] Literals(byte[] data) =>
        data.Chunk(32).SelectMany(c => new[] { (byte)(c.Length - 1) }.Concat(c)).ToArray();

    /// <summary>The chunks of a valid stream: output length and, for references, the distance back.</summary>
    internal static List<(int Length, int Distance)> Chunks(byte[] stream)
    {
        var chunks = new List<(int, int)>();
        for (int i = 0; i < stream.Length;)
        {
            int c = stream[i++];
            if (c < 32)
            {
                chunks.Add((c + 1, 0));
                i += c + 1;
                continue;
            }
            int len = c >> 5;
            if (len == 7) len += stream[i++];
            int distance = ((c & 31) << 8) + stream[i++] + 1;
            chunks.Add((len + 2, distance));
        }
        return chunks;
    }

    internal static void AssertSameBytes(byte[] expected, byte[] actual)
    {
        if (expected.AsSpan().SequenceEqual(actual)) return;
        int at = expected.AsSpan().CommonPrefixLength(actual);
        throw new Xunit.Sdk.XunitException(
            $"bytes differ at {at}: expected {expected.Length} bytes, got {actual.Length}");
    }

    sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("qixi-lzf-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
