using System.Runtime.InteropServices;

namespace Qixi.Engine;

/// <summary>
/// The one way a command writes the file it was told to write. "-" is standard output. A regular
/// file or a new path gets the new content through a temporary file beside it, flushed and renamed
/// over it (a failed write leaves the old file whole; a replaced file keeps its mode and owner). A
/// symlink is followed: its target is replaced, the link stays. Anything else — a device, a FIFO, a
/// socket, /dev/stdout — is written through as it is, the way a shell redirection writes it.
/// </summary>
public static class OutputFile
{
    /// <summary>The name that means standard output.</summary>
    public const string StandardOutputName = "-";

    /// <summary>Where "-" writes; tests put a stream of their own here.</summary>
    public static Func<Stream> StandardOutput { get; set; } = Console.OpenStandardOutput;

    public static bool IsStandardOutput(string path) => path == StandardOutputName;

    /// <summary>Writes bytes to path as described above.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        Write(path, s => s.Write(copy));
    }

    /// <summary>Writes to path what <paramref name="write"/> puts into the stream it is given.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(write);
        if (IsStandardOutput(path))
        {
            var so = StandardOutput();
            write(so);
            so.Flush();
            return;
        }
        if (path.Length == 0) throw new ArgumentException("an empty output path", nameof(path));
        var (kind, target) = Inspect(path);
        if (kind is Kind.Special)
        {
            // a device or a FIFO is the thing itself: never replace it, write into it
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1 << 16);
            write(fs);
            fs.Flush();
            return;
        }
        Replace(target, kind == Kind.Regular, write);
    }

    enum Kind { New, Regular, Special }

    /// <summary>What path is once links are followed, and the path a replacement goes to.</summary>
    static (Kind, string) Inspect(string path)
    {
        var full = Path.GetFullPath(path);
        // /dev/stdout, /dev/fd/N, /proc/self/fd/N: an open descriptor, whatever it points at
        if (OperatingSystem.IsLinux() && (full.StartsWith("/dev/", StringComparison.Ordinal) || full.StartsWith("/proc/", StringComparison.Ordinal)))
            return (Kind.Special, full);
        var st = Posix.Stat(full);
        if (st is { } s)
        {
            if (s.IsDirectory) throw new IOException($"{path} is a directory");
            if (!s.IsRegular) return (Kind.Special, full);
            return (Kind.Regular, FinalTarget(full) ?? full);
        }
        if (Posix.IsAvailable)
        {
            // nothing there; a dangling link is followed, so its target gets made
            return (Kind.New, IsLink(full) ? DanglingTarget(full) : full);
        }
        // no stat here: plain files only
        if (Directory.Exists(full)) throw new IOException($"{path} is a directory");
        return File.Exists(full) ? (Kind.Regular, FinalTarget(full) ?? full) : (Kind.New, full);
    }

    static bool IsLink(string full)
    {
        try { return new FileInfo(full).LinkTarget != null; }
        catch (IOException) { return false; }
    }

    static string DanglingTarget(string full)
    {
        try { return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full; }
        catch (IOException) { return full; }
    }

    static string? FinalTarget(string full)
    {
        try
        {
            return File.ResolveLinkTarget(full, returnFinalTarget: true) is { } t && File.Exists(t.FullName) ? t.FullName : null;
        }
        catch (IOException) { return null; }
    }

    static void Replace(string target, bool exists, Action<Stream> write)
    {
        var dir = Path.GetDirectoryName(target)!;
        var temp = Path.Combine(dir, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            if (exists && !OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(temp, File.GetUnixFileMode(target));
                Posix.CopyOwner(target, temp);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}

/// <summary>The few POSIX calls .NET does not offer: a file's type and owner.</summary>
static class Posix
{
    public readonly record struct Status(uint Mode, uint Uid, uint Gid)
    {
        const uint TypeMask = 0xF000, Regular = 0x8000, Dir = 0x4000;
        public bool IsRegular => (Mode & TypeMask) == Regular;
        public bool IsDirectory => (Mode & TypeMask) == Dir;
    }

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    static extern unsafe int stat(string path, byte* buf);

    [DllImport("libc", EntryPoint = "chown", SetLastError = true)]
    static extern int chown(string path, uint uid, uint gid);

    // offsets of st_mode, st_uid, st_gid in struct stat
    static readonly (int Mode, int Uid, int Gid)? Layout = !OperatingSystem.IsLinux() ? null : RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => (24, 28, 32),
        Architecture.Arm64 or Architecture.RiscV64 or Architecture.LoongArch64 => (16, 24, 28),
        _ => null,
    };

    static bool _missing;

    public static bool IsAvailable => Layout != null && !_missing;

    /// <summary>The status of path with links followed; none when nothing is there (or stat is not to be had).</summary>
    public static unsafe Status? Stat(string path)
    {
        if (!IsAvailable) return null;
        var buf = stackalloc byte[512];
        try
        {
            if (stat(path, buf) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            return null;
        }
        var l = Layout!.Value;
        return new Status(*(uint*)(buf + l.Mode), *(uint*)(buf + l.Uid), *(uint*)(buf + l.Gid));
    }

    /// <summary>Gives <paramref name="to"/> the owner and group of <paramref name="from"/> where they differ and we may.</summary>
    public static void CopyOwner(string from, string to)
    {
        if (Stat(from) is not { } a || Stat(to) is not { } b || (a.Uid == b.Uid && a.Gid == b.Gid)) return;
        // only root may give a file away; a user's own replacement stays theirs
        try { chown(to, a.Uid, a.Gid); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
