using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
/// Compression may run on several threads at once: each thread has its own hash tables.
/// </remarks>
public static class LZFCompression
{
    /// <summary>Bits of a slot index of the 32-bit table (inputs under 2 KB or over 56 KB); the 16-bit table has one less.</summary>
    public const int HLOG = 16;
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
    /// Per-thread hash tables of input positions. Instead of being cleared for every call, positions
    /// are stored with a bias that grows from call to call by more than the input length plus
    /// <see cref="MAX_OFF"/>: a slot written by an earlier call then reads as a position too far back
    /// to be a match source, exactly like a cleared slot. Inputs of <see cref="SmallMin"/> to
    /// <see cref="SmallMax"/> bytes use 2^15 slots of 16 bits (64 KB, so most slot reads hit the
    /// first-level cache); the others 2^16 slots of 32 bits (on large inputs fewer collisions, so
    /// smaller output and fewer positions to test; on small ones a bias that lasts for some 250,000
    /// calls instead of a few).
    /// </summary>
    sealed class HashTable
    {
        public readonly ushort[] Small = new ushort[1 << SmallHLOG];
        public int[]? Large;
        int _nextSmall = Gap, _nextLarge = Gap;

        public nint TakeSmallBias(int n)
        {
            Debug.Assert(n <= SmallMax);
            // the biased positions must fit in 16 bits
            if (_nextSmall + n > 1 << 16) ResetSmall();
            int bias = _nextSmall;
            _nextSmall += n + MAX_OFF;
            return bias;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        void ResetSmall()
        {
            Array.Clear(Small);
            _nextSmall = Gap;
        }

        public nint TakeLargeBias(int n)
        {
            if (Large is null || (long)_nextLarge + n + Gap > int.MaxValue) ResetLarge();
            int bias = _nextLarge;
            _nextLarge += n + Gap;
            return bias;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        void ResetLarge()
        {
            if (Large is null) Large = new int[HSIZE];
            else Array.Clear(Large);
            _nextLarge = Gap;
        }
    }

    // An empty slot (0) reads as a position Gap before the first one.
    const int Gap = MAX_OFF + 1;
    const int SmallHLOG = HLOG - 1;
    // The largest input whose biased positions fit in 16 bits.
    const int SmallMax = (1 << 16) - Gap;
    // Inputs above this measure their matches' first 8 bytes as one word (see WordAtOnce); measured
    // on text and on an executable, the word was slower up to 64 KB and 128 KB, faster from 256 KB.
    const int WordAtOnceAbove = 128 << 10;
    // Below this the 16-bit table would be cleared every few calls (each call takes its length and
    // 8 KB more of the 16 bits) and that would cost more than the first-level cache saves.
    const int SmallMin = 2048;

    [ThreadStatic] static HashTable? _hashTable;

    // The three bytes at a position, read as one little- or big-endian word of four.
    const uint Low3 = 0x00FFFFFF, High3 = 0xFFFFFF00;

    // Room the fast loop keeps: in the output a run's control byte, the 32 bytes copied whatever the
    // run's length, and up to three bytes of reference; in the input the 32 literals read whatever
    // the run's length (so every match found there may run at least 8 bytes).
    const int FastRoom = 1 + MAX_LIT + 3, FastTail = MAX_LIT;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Compress(ReadOnlySpan<byte> input, Span<byte> output)
    {
        int n = input.Length;
        if (n < 2)
            throw new ArgumentException($"LZF compression needs at least 2 input bytes, got {n}", nameof(input));
        var table = _hashTable ??= new HashTable();
        if (n >= SmallMin && n <= SmallMax)
            return Compress(input, output, ref MemoryMarshal.GetArrayDataReference(table.Small), table.TakeSmallBias(n));
        nint bias = table.TakeLargeBias(n);
        return Compress(input, output, ref MemoryMarshal.GetArrayDataReference(table.Large!), bias);
    }

    // Tiered compilation's profile-guided code for these loops is about a third slower than plain
    // full optimisation (measured on the corpus bench), so they are compiled fully at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Compress<TSlot>(ReadOnlySpan<byte> input, Span<byte> output, ref TSlot slots, nint bias)
        where TSlot : unmanaged
    {
        int n = input.Length;
        ref byte ip = ref MemoryMarshal.GetReference(input);
        ref byte op = ref MemoryMarshal.GetReference(output);

        // o: where the next chunk goes; the pending literals are input[litStart..i).
        // Position 0 is never a match source: it is not put into the table, so its slot reads as empty.
        nint i = n > 4 ? 1 : 0, o = 0, litStart = 0;

        nint fastEnd = n - FastTail, oFast = output.Length - FastRoom;
        if (oFast < 0) fastEnd = 0;
        if (i < fastEnd)
        {
            if (typeof(TSlot) == typeof(int) && n > WordAtOnceAbove)
                FastLoop<TSlot, WordAtOnce>(ref ip, ref op, ref slots, bias, fastEnd, oFast, n - 2, ref i, ref o, ref litStart);
            else
                FastLoop<TSlot, ByteByByte>(ref ip, ref op, ref slots, bias, fastEnd, oFast, n - 2, ref i, ref o, ref litStart);
        }

        // The same search near the end of the input, every step checked.
        // A match needs i + 4 < n: the last four bytes are always literals.
        nint outLen = output.Length;
        nint limit = n - 4;
        while (i < limit)
        {
            uint cur = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref ip, i));
            nint h = Hash<TSlot>(cur);
            nint rf = Load(ref slots, h) - bias;
            Store(ref slots, h, i + bias);
            Debug.Assert(rf <= -Gap || (rf >= 1 && rf < i));
            nint off = i - rf - 1;
            if ((nuint)off >= MAX_OFF || !SameThree(cur, ref Unsafe.Add(ref ip, rf)))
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

            int len = MatchLength(ref Unsafe.Add(ref ip, rf), ref Unsafe.Add(ref ip, i), (int)Math.Min(n - i - 2, MAX_REF)) - 2;
            o = EmitExact(ref op, o, outLen, ref Unsafe.Add(ref ip, litStart), i - litStart, off, len);
            if (o < 0) return 0;
            i += len;
            uint last = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref ip, i));
            Store(ref slots, Hash<TSlot>(last), i + bias);
            Store(ref slots, Hash<TSlot>(BitConverter.IsLittleEndian ? last >> 8 : last << 8), i + 1 + bias);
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

    /// <summary>
    /// The search while far enough from both ends that no step needs a bounds check of its own. It
    /// is a method of its own so that only its values are live: with no call and few values, they
    /// (nearly) all stay in registers.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    static void FastLoop<TSlot, TMeasure>(ref byte ip, ref byte op, ref TSlot slots, nint bias, nint fastEnd, nint oFast,
        nint matchEnd, ref nint iRef, ref nint oRef, ref nint litStartRef) where TSlot : unmanaged where TMeasure : struct
    {
        nint i = iRef, o = oRef, litStart = litStartRef;
        while (i < fastEnd)
        {
            uint cur = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref ip, i));
            nint h = Hash<TSlot>(cur);
            nint rf = Load(ref slots, h) - bias;
            Store(ref slots, h, i + bias);
            // A slot holds a position of this call (1 to i - 1) or, from an earlier call, one at
            // least Gap before 0; so only positions 1 to i - 1 pass the distance test and only input
            // bytes are read. The distance is tested first, by a branch of its own: a slot too far
            // back (or empty) then costs no read of the input, and the bytes are compared without
            // waiting for a mask.
            Debug.Assert(rf <= -Gap || (rf >= 1 && rf < i));
            nint off = i - rf - 1;
            if ((nuint)off >= MAX_OFF || !SameThree(cur, ref Unsafe.Add(ref ip, rf)))
            {
                i++;
                if (i - litStart == MAX_LIT)
                {
                    Unsafe.Add(ref op, o) = MAX_LIT - 1;
                    Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref op, o + 1), ref Unsafe.Add(ref ip, litStart), MAX_LIT);
                    o += MAX_LIT + 1;
                    litStart = i;
                    if (o > oFast) break;
                }
                continue;
            }

            nint lit = i - litStart;
            nint len = LongMatchLength<TMeasure>(ref Unsafe.Add(ref ip, rf), ref Unsafe.Add(ref ip, i), matchEnd - i) - 2;
            // The same steps whatever the lengths, no branch to mispredict. The run's control byte
            // and all 32 bytes a run can hold are written; with fewer literals, or none, what
            // follows writes over them.
            Unsafe.Add(ref op, o) = (byte)(lit - 1);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref op, o + 1), Unsafe.ReadUnaligned<Vector256<byte>>(ref Unsafe.Add(ref ip, litStart)));
            o += lit + (nint)((nuint)(-lit) >> 63);
            // a length of 9 or more takes an extra byte: both forms are written, o moves by the right one
            nint big = (nint)((nuint)(6 - len) >> 63);
            Unsafe.Add(ref op, o) = (byte)((off >> 8) + ((len - ((len - 7) & -big)) << 5));
            Unsafe.Add(ref op, o + 1) = (byte)(len - 7);
            Unsafe.Add(ref op, o + 1 + big) = (byte)off;
            o += 2 + big;
            // the last two positions the match covers go into the table too
            i += len;
            uint last = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref ip, i));
            Store(ref slots, Hash<TSlot>(last), i + bias);
            Store(ref slots, Hash<TSlot>(BitConverter.IsLittleEndian ? last >> 8 : last << 8), i + 1 + bias);
            i += 2;
            litStart = i;
            if (o > oFast) break;
        }
        iRef = i;
        oRef = o;
        litStartRef = litStart;
    }

    // Whether the first three bytes of word (read at a position) are the three bytes at b.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool SameThree(uint word, ref byte b) =>
        ((word ^ Unsafe.ReadUnaligned<uint>(ref b)) & (BitConverter.IsLittleEndian ? Low3 : High3)) == 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static nint Load<TSlot>(ref TSlot slots, nint h) where TSlot : unmanaged =>
        typeof(TSlot) == typeof(ushort)
            ? Unsafe.As<TSlot, ushort>(ref Unsafe.Add(ref slots, h))
            : Unsafe.As<TSlot, int>(ref Unsafe.Add(ref slots, h));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Store<TSlot>(ref TSlot slots, nint h, nint position) where TSlot : unmanaged
    {
        if (typeof(TSlot) == typeof(ushort)) Unsafe.As<TSlot, ushort>(ref Unsafe.Add(ref slots, h)) = (ushort)position;
        else Unsafe.As<TSlot, int>(ref Unsafe.Add(ref slots, h)) = (int)position;
    }

    // Slot of the three bytes a word read at a position starts with: a multiplicative hash of them,
    // the top bits of the product. (On little-endian machines the word times the constant shifted by
    // 8 is the product of the three bytes shifted up by 8, without the shift.)
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static nint Hash<TSlot>(uint word) where TSlot : unmanaged =>
        (nint)((BitConverter.IsLittleEndian ? word * (2654435761u << 8) : (word & High3) * 2654435761u)
               >> (32 - (typeof(TSlot) == typeof(ushort) ? SmallHLOG : HLOG)));

    /// <summary>
    /// Writes a pending literal run and a reference (len is the match length minus 2), each write
    /// checked; the new output position, or -1 when the output has no room (one byte kept spare).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static nint EmitExact(ref byte op, nint o, nint outLen, ref byte literals, nint lit, nint off, int len)
    {
        if (o + lit + 4 >= outLen) return -1;
        if (lit > 0)
        {
            Unsafe.Add(ref op, o++) = (byte)(lit - 1);
            CopyDisjoint(ref Unsafe.Add(ref op, o), ref literals, (int)lit);
            o += lit;
        }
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
        return o;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint BigEndian(uint word) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(word) : word;

    // How LongMatchLength measures a match's first 8 bytes.
    // Byte by byte, each by a branch: the length, and with it the next position, then comes from
    // predicted branches instead of waiting for the loaded bytes. Best where the next slot read is
    // fast and lengths repeat (text up to 56 KB, with its table in the first-level cache).
    struct ByteByByte;
    // As one word: no branch to mispredict, but the next position waits for the loaded bytes. Best
    // on inputs over 128 KB, whose slot reads miss the near caches more and wait anyway.
    struct WordAtOnce;

    /// <summary>
    /// Length of a match, from 3 (already checked) up to <see cref="MAX_REF"/> or room, whichever is
    /// less; room is at least 8.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static nint LongMatchLength<TMeasure>(ref byte a, ref byte b, nint room) where TMeasure : struct
    {
        Debug.Assert(room >= 8);
        if (typeof(TMeasure) == typeof(WordAtOnce))
        {
            // bytes 0 to 2 are equal
            ulong x0 = Unsafe.ReadUnaligned<ulong>(ref a) ^ Unsafe.ReadUnaligned<ulong>(ref b);
            if (x0 != 0) return (nint)((uint)(BitConverter.IsLittleEndian
                ? BitOperations.TrailingZeroCount(x0) : BitOperations.LeadingZeroCount(x0)) >> 3);
        }
        else
        {
            if (Unsafe.Add(ref a, 3) != Unsafe.Add(ref b, 3)) return 3;
            if (Unsafe.Add(ref a, 4) != Unsafe.Add(ref b, 4)) return 4;
            if (Unsafe.Add(ref a, 5) != Unsafe.Add(ref b, 5)) return 5;
            if (Unsafe.Add(ref a, 6) != Unsafe.Add(ref b, 6)) return 6;
            if (Unsafe.Add(ref a, 7) != Unsafe.Add(ref b, 7)) return 7;
        }
        nint len = 8;
        nint maxlen = Math.Min(room, MAX_REF);
        while (len + 8 <= maxlen)
        {
            ulong x = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref a, len))
                      ^ Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref b, len));
            if (x != 0) return len + (nint)((uint)(BitConverter.IsLittleEndian
                ? BitOperations.TrailingZeroCount(x) : BitOperations.LeadingZeroCount(x)) >> 3);
            len += 8;
        }
        // maxlen - len is 0 to 7 here
        while (len < maxlen && Unsafe.Add(ref a, len) == Unsafe.Add(ref b, len)) len++;
        return len;
    }

    /// <summary>Length of the match, from 3 (already checked) up to maxlen.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int MatchLength(ref byte a, ref byte b, int maxlen)
    {
        // About half the matches end at their fourth byte: that one is tested by a branch, so the
        // next position follows from a predicted branch rather than from the loaded bytes, and the
        // work after the match can start before the loads are done.
        int len = 3;
        int shortEnd = Math.Min(maxlen, 8);
        while (len < shortEnd && Unsafe.Add(ref a, len) == Unsafe.Add(ref b, len)) len++;
        if (len < 8) return len;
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
