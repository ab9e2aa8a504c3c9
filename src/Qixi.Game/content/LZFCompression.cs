using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// Raw LZF streams as liblzf reads and writes them: literal runs and short back references,
/// no header, no length, no end mark.
/// </summary>
/// <remarks>
/// Errors: compressing fewer than 2 bytes throws <see cref="ArgumentException"/>; damaged or empty
/// compressed data, and a result too large for one array, throw <see cref="InvalidDataException"/>.
/// Compression may run on several threads at once: each thread has its own hash table.
/// </remarks>
public static class LZFCompression
{
    public const int HLOG = 14;
    public const int HSIZE = 1 << HLOG;
    public const int MAX_LIT = 1 << 5;
    public const int MAX_OFF = 1 << 13;
    public const int MAX_REF = (1 << 8) + (1 << 3);

    /// <summary>Destination of the core routines: a byte array and its length.</summary>
    public readonly struct OutputBuffer
    {
        public readonly byte[] bytes;

        public OutputBuffer(byte[] bytes)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            this.bytes = bytes;
        }

        public int Length => bytes.Length;

        public static implicit operator OutputBuffer(byte[] bytes) => new(bytes);
    }

    // First buffer of ActOnBytes at least this big, so tiny inputs that expand a lot need no retries.
    const int MinFirstBuffer = 64;

    /// <summary>Compresses input into buffer; the number of bytes written, or 0 when buffer is too small.</summary>
    public static int LZFCompress(byte[] input, OutputBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Compress(input, buffer.bytes);
    }

    /// <summary>
    /// Decompresses input into buffer; the number of bytes written, or 0 when buffer is too small.
    /// Damaged data (a reference before the start, a cut-off chunk, no data at all) throws
    /// <see cref="InvalidDataException"/>, whatever the buffer size.
    /// </summary>
    public static int LZFDecompress(byte[] input, OutputBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Decompress(input, buffer.bytes);
    }

    /// <summary>
    /// Runs act with a buffer of twice the input's length, doubling it while act reports 0, and
    /// returns the bytes act wrote. The buffer never grows past the largest array .NET allows.
    /// </summary>
    public static byte[] ActOnBytes(byte[] inputBytes, Func<byte[], OutputBuffer, int> act) =>
        ActOnBytes(inputBytes, act, Array.MaxLength);

    internal static byte[] ActOnBytes(byte[] inputBytes, Func<byte[], OutputBuffer, int> act, int maxBuffer)
    {
        ArgumentNullException.ThrowIfNull(inputBytes);
        ArgumentNullException.ThrowIfNull(act);
        long size = Math.Min(Math.Max(2L * inputBytes.Length, MinFirstBuffer), maxBuffer);
        while (true)
        {
            var buffer = new byte[size];
            int r = act(inputBytes, buffer);
            if (r > 0) return buffer.AsSpan(0, r).ToArray();
            if (size >= maxBuffer)
                throw new InvalidDataException(
                    $"LZF: the result of {inputBytes.Length} input bytes does not fit in {maxBuffer} bytes")
                { Data = { { TooLargeKey, maxBuffer } } };
            size = Math.Min(size * 2, maxBuffer);
        }
    }

    /// <summary>Key in <see cref="Exception.Data"/> of the error for a result over its limit: the limit.</summary>
    public const string TooLargeKey = "LzfLimit";

    public static byte[] CompressBytes(byte[] input) => ActOnBytes(input, LZFCompress);

    /// <summary>
    /// Most <see cref="DecompressBytes(byte[])"/> expands to: a few kilobytes of crafted input can
    /// ask for gigabytes. `qixi lzf decompress --max-output` raises it for one run.
    /// </summary>
    public const int DefaultMaxDecompressedBytes = 256 << 20;

    /// <summary>Decompresses input; a result over <see cref="DefaultMaxDecompressedBytes"/> throws <see cref="InvalidDataException"/>.</summary>
    public static byte[] DecompressBytes(byte[] input) => DecompressBytes(input, DefaultMaxDecompressedBytes);

    /// <summary>Decompresses input; a result over <paramref name="maxOutput"/> bytes throws <see cref="InvalidDataException"/>.</summary>
    public static byte[] DecompressBytes(byte[] input, int maxOutput)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxOutput, 1);
        return ActOnBytes(input, LZFDecompress, Math.Min(maxOutput, Array.MaxLength));
    }

    /// <summary>
    /// act applied to the UTF-8 bytes of input, the result read back as UTF-8. Compressed bytes are
    /// rarely valid UTF-8, so a compressed text usually does not survive the trip.
    /// </summary>
    public static string ActOnString(string input, Func<byte[], byte[]> act)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(act);
        return Encoding.UTF8.GetString(act(Encoding.UTF8.GetBytes(input)));
    }

    public static string CompressString(string input) => ActOnString(input, CompressBytes);

    public static string DecompressString(string input) => ActOnString(input, DecompressBytes);

    /// <summary>
    /// Replaces the file's content by act applied to it, through <see cref="OutputFile"/>: a regular
    /// file is replaced by rename (keeping its mode and owner), so a failure leaves it as it was.
    /// </summary>
    public static void ActOnFile(string path, Func<byte[], byte[]> act)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(act);
        OutputFile.Write(path, act(File.ReadAllBytes(path)));
    }

    public static void CompressFile(string path) => ActOnFile(path, CompressBytes);

    public static void DecompressFile(string path) => ActOnFile(path, DecompressBytes);

    // ---- compressor ----

    /// <summary>
    /// Per-thread hash table of input positions. Instead of being cleared for every call, positions
    /// are stored with a bias that grows from call to call by more than the input length plus
    /// <see cref="MAX_OFF"/>: a slot written by an earlier call then reads as a position too far back
    /// to be a match source, exactly like a cleared slot.
    /// </summary>
    sealed class HashTable
    {
        const int Gap = MAX_OFF + 1;
        public readonly int[] Slots = new int[HSIZE];
        int _nextBias = Gap;

        public int TakeBias(int inputLength)
        {
            if ((long)_nextBias + inputLength + Gap > int.MaxValue)
            {
                Array.Clear(Slots);
                _nextBias = Gap;
            }
            int bias = _nextBias;
            _nextBias += inputLength + Gap;
            return bias;
        }
    }

    [ThreadStatic] static HashTable? _hashTable;

    // The three bytes at a position, read as one little- or big-endian word of four.
    const uint Low3 = 0x00FFFFFF, High3 = 0xFFFFFF00;

    static int Compress(ReadOnlySpan<byte> input, Span<byte> output)
    {
        int n = input.Length;
        if (n < 2)
            throw new ArgumentException($"LZF compression needs at least 2 input bytes, got {n}", nameof(input));
        nint outLen = output.Length;
        var table = _hashTable ??= new HashTable();
        nint bias = table.TakeBias(n);
        ref int slots = ref MemoryMarshal.GetArrayDataReference(table.Slots);
        ref byte ip = ref MemoryMarshal.GetReference(input);
        ref byte op = ref MemoryMarshal.GetReference(output);
        uint three = BitConverter.IsLittleEndian ? Low3 : High3;

        // o: where the next chunk goes; the pending literals are input[litStart..i).
        // Position 0 is never a match source: it is not put into the table, so its slot reads as empty.
        nint i = n > 4 ? 1 : 0, o = 0, litStart = 0;
        // A match needs i + 4 < n: the last four bytes are always literals.
        nint limit = n - 4;
        while (i < limit)
        {
            uint cur = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref ip, i));
            ref int slot = ref Unsafe.Add(ref slots, Slot(BigEndian(cur) >> 8));
            nint rf = slot - bias;
            slot = (int)(i + bias);
            // A slot holds a position of this call (1 to i - 1) or, from an earlier call, one at
            // least MAX_OFF + 1 before 0; so only positions 1 to i - 1 pass the distance test and
            // only input bytes are read. No branch before the match test: incompressible data stays fast.
            Debug.Assert(rf <= -(MAX_OFF + 1) || (rf >= 1 && rf < i));
            nint near = (nint)(((long)i - rf - 1 - MAX_OFF) >> 63);
            uint x = cur ^ Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref ip, rf & near));
            if (((x & three) | (uint)~near) != 0)
            {
                i++;
                if (i - litStart == MAX_LIT)
                {
                    if (o + 1 + MAX_LIT >= outLen) return 0;
                    Unsafe.Add(ref op, o) = MAX_LIT - 1;
                    Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref op, o + 1), ref Unsafe.Add(ref ip, litStart), MAX_LIT);
                    o += MAX_LIT + 1;
                    litStart = i;
                }
                continue;
            }

            nint off = i - rf - 1;
            nint lit = i - litStart;
            if (o + lit + 4 >= outLen) return 0;
            int maxlen = (int)Math.Min(n - i - 2, MAX_REF);
            int len = MatchLength(ref Unsafe.Add(ref ip, rf), ref Unsafe.Add(ref ip, i), maxlen);
            if (lit > 0)
            {
                Unsafe.Add(ref op, o++) = (byte)(lit - 1);
                CopyDisjoint(ref Unsafe.Add(ref op, o), ref Unsafe.Add(ref ip, litStart), (int)lit);
                o += lit;
            }
            len -= 2;
            if (len < 7)
            {
                Unsafe.Add(ref op, o++) = (byte)((off >> 8) + (len << 5));
            }
            else
            {
                Unsafe.Add(ref op, o++) = (byte)((off >> 8) + (7 << 5));
                Unsafe.Add(ref op, o++) = (byte)(len - 7);
            }
            Unsafe.Add(ref op, o++) = (byte)off;
            // the last two positions the match covers go into the table too
            i += len;
            uint last = BigEndian(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref ip, i)));
            Unsafe.Add(ref slots, Slot(last >> 8)) = (int)(i + bias);
            Unsafe.Add(ref slots, Slot(last)) = (int)(i + 1 + bias);
            i += 2;
            litStart = i;
        }

        // the rest are literals
        while (n - litStart >= MAX_LIT)
        {
            if (o + 1 + MAX_LIT >= outLen) return 0;
            Unsafe.Add(ref op, o) = MAX_LIT - 1;
            Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref op, o + 1), ref Unsafe.Add(ref ip, litStart), MAX_LIT);
            o += MAX_LIT + 1;
            litStart += MAX_LIT;
        }
        nint rest = n - litStart;
        if (rest > 0)
        {
            if (o + rest + 1 >= outLen) return 0;
            Unsafe.Add(ref op, o++) = (byte)(rest - 1);
            CopyDisjoint(ref Unsafe.Add(ref op, o), ref Unsafe.Add(ref ip, litStart), (int)rest);
            o += rest;
        }
        return (int)o;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint BigEndian(uint word) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(word) : word;

    // Hash of the three bytes in the low 24 bits of h (the first one highest), the hash liblzf is
    // built with here (its fast variant). Shifting by an amount that depends on h instead mixes in
    // the byte before them, so equal triples land in different slots and about a sixth more output
    // comes out on text.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Slot(uint h) => ((h >> (24 - HLOG)) - h * 5) & (HSIZE - 1);

    /// <summary>Length of the match, from 3 (already checked) up to maxlen.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int MatchLength(ref byte a, ref byte b, int maxlen)
    {
        int len = 3;
        while (len + 8 <= maxlen)
        {
            ulong x = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref a, len))
                      ^ Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref b, len));
            if (x != 0) return len + (int)((uint)(BitConverter.IsLittleEndian
                ? BitOperations.TrailingZeroCount(x) : BitOperations.LeadingZeroCount(x)) >> 3);
            len += 8;
        }
        while (len < maxlen && Unsafe.Add(ref a, len) == Unsafe.Add(ref b, len)) len++;
        return len;
    }

    // ---- decompressor ----

    static int Decompress(ReadOnlySpan<byte> input, Span<byte> output)
    {
        int n = input.Length;
        if (n == 0) throw new InvalidDataException("LZF data is empty");
        int outLen = output.Length;
        ref byte ip = ref MemoryMarshal.GetReference(input);
        ref byte op = ref MemoryMarshal.GetReference(output);
        int i = 0, o = 0;
        do
        {
            int chunk = i;
            int c = Unsafe.Add(ref ip, i++);
            if (c < 32)
            {
                int run = c + 1;
                if (run > n - i) throw Truncated(chunk, n);
                if (run > outLen - o) return 0;
                CopyDisjoint(ref Unsafe.Add(ref op, o), ref Unsafe.Add(ref ip, i), run);
                o += run;
                i += run;
            }
            else
            {
                int len = c >> 5;
                int back = ((c & 31) << 8) + 1;
                if (len == 7)
                {
                    if (i >= n) throw Truncated(chunk, n);
                    len += Unsafe.Add(ref ip, i++);
                }
                if (i >= n) throw Truncated(chunk, n);
                back += Unsafe.Add(ref ip, i++);
                len += 2;
                if (back > o)
                    throw new InvalidDataException(
                        $"LZF data damaged: the chunk at input offset {chunk} refers {back} bytes back from output position {o}");
                if (len > outLen - o) return 0;
                CopyBack(ref Unsafe.Add(ref op, o), back, len);
                o += len;
            }
        } while (i < n);
        return o;
    }

    static InvalidDataException Truncated(int chunkStart, int n) =>
        new($"LZF data cut off: the chunk at input offset {chunkStart} runs past the end of the {n} input bytes");

    /// <summary>Copies len (1 to 264) bytes between regions that do not overlap, touching nothing outside them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void CopyDisjoint(ref byte dst, ref byte src, int len)
    {
        if (len >= 8)
        {
            if (len <= 16)
            {
                ulong a = Unsafe.ReadUnaligned<ulong>(ref src);
                ulong b = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref src, len - 8));
                Unsafe.WriteUnaligned(ref dst, a);
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, len - 8), b);
            }
            else
            {
                Unsafe.CopyBlockUnaligned(ref dst, ref src, (uint)len);
            }
        }
        else if (len >= 4)
        {
            uint a = Unsafe.ReadUnaligned<uint>(ref src);
            uint b = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref src, len - 4));
            Unsafe.WriteUnaligned(ref dst, a);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, len - 4), b);
        }
        else
        {
            dst = src;
            if (len > 1)
            {
                Unsafe.Add(ref dst, 1) = Unsafe.Add(ref src, 1);
                if (len > 2) Unsafe.Add(ref dst, 2) = Unsafe.Add(ref src, 2);
            }
        }
    }

    /// <summary>
    /// Copies len bytes to dst from back bytes before it with the result of a byte-by-byte copy,
    /// which repeats the last back bytes when the regions overlap.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void CopyBack(ref byte dst, int back, int len)
    {
        ref byte src = ref Unsafe.Subtract(ref dst, back);
        if (back >= len)
        {
            CopyDisjoint(ref dst, ref src, len);
        }
        else if (back == 1)
        {
            Unsafe.InitBlockUnaligned(ref dst, src, (uint)len);
        }
        else if (back >= 8)
        {
            // each 8-byte read lies entirely in bytes already written
            int k = 0;
            for (; k + 8 <= len; k += 8)
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, k), Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref src, k)));
            for (; k < len; k++)
                Unsafe.Add(ref dst, k) = Unsafe.Add(ref src, k);
        }
        else
        {
            for (int k = 0; k < len; k++)
                Unsafe.Add(ref dst, k) = Unsafe.Add(ref src, k);
        }
    }
}
