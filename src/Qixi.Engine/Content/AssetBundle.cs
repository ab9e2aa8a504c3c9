using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Qixi.Engine;

/// <summary>One resource to put into a bundle: its resource path, its asset type and its file.</summary>
public sealed record BundleEntry(string ResourcePath, Type AssetType, string FileSuffix, byte[] Bytes);

/// <summary>
/// A packaged content file: a zip archive holding resources and a manifest that names the main
/// resource and each resource's asset type. Assets are built with the registered kind of their type
/// (<see cref="Resources.Register"/>), so any kind the resource folder serves can come from a bundle.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    /// <summary>Name of the manifest entry inside the archive.</summary>
    public const string ManifestEntryName = "bundle.manifest.json";

    /// <summary>Format of the manifest this engine writes and reads.</summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Most a bundle may expand to, all its entries together (and so the largest resource), so a
    /// damaged or hostile archive cannot ask for all memory. A bundle whose entries claim more is
    /// refused when it is opened; one whose entries lie is stopped while it is read.
    /// </summary>
    public const long MaxBundleBytes = 64L * 1024 * 1024;

    /// <summary>Largest resource a bundle may hold.</summary>
    public const long MaxEntryBytes = MaxBundleBytes;

    long _expanded;

    ZipArchive? _archive;
    readonly Manifest _manifest;
    readonly Dictionary<string, Asset> _loaded = new(StringComparer.Ordinal);

    /// <summary>The file the bundle was opened from.</summary>
    public string FilePath { get; }

    /// <summary>Resource path of the main resource.</summary>
    public string MainResourcePath => _manifest.Main;

    /// <summary>Resource paths of everything the bundle holds, in manifest order.</summary>
    public IReadOnlyList<string> ResourcePaths => _manifest.Assets.Select(a => a.Path).ToArray();

    public bool IsOpen => _archive != null;

    AssetBundle(string path, ZipArchive archive, Manifest manifest)
    {
        FilePath = path;
        _archive = archive;
        _manifest = manifest;
    }

    /// <summary>Opens a bundle file; none when it is missing, not a zip archive or has no valid manifest.</summary>
    public static AssetBundle? OpenFile(string path) => TryOpenFile(path, out var b, out _) ? b : null;

    /// <summary>Opens a bundle file, telling why when it cannot be opened.</summary>
    public static bool TryOpenFile(string path, out AssetBundle? bundle, out string error)
    {
        Stream fs;
        try { fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            bundle = null;
            error = e.Message;
            return false;
        }
        return TryOpen(fs, path, out bundle, out error);
    }

    /// <summary>Opens a bundle held in memory (a patch chunk before it is written); <paramref name="name"/> names it in messages.</summary>
    public static bool TryOpen(byte[] data, string name, out AssetBundle? bundle, out string error) =>
        TryOpen(new MemoryStream(data, writable: false), name, out bundle, out error);

    /// <summary>Opens a bundle from a stream it then owns.</summary>
    static bool TryOpen(Stream fs, string path, out AssetBundle? bundle, out string error)
    {
        bundle = null;
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(fs, ZipArchiveMode.Read, leaveOpen: false);
            var entry = zip.GetEntry(ManifestEntryName) ?? throw new InvalidDataException("no manifest in the archive");
            var manifest = JsonSerializer.Deserialize(ReadEntry(entry), ManifestJson.Default.Manifest)
                ?? throw new InvalidDataException("empty manifest");
            manifest.Validate(zip);
            long claimed = 0;
            foreach (var e in zip.Entries) claimed += e.Length;
            if (claimed > MaxBundleBytes)
                throw new InvalidDataException($"the bundle expands to {claimed} bytes, more than the {MaxBundleBytes} allowed");
            bundle = new AssetBundle(path, zip, manifest);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                      or JsonException or NotSupportedException or ArgumentException)
        {
            if (zip != null) zip.Dispose();
            else fs.Dispose();
            error = e is JsonException ? "manifest is not valid: " + e.Message : e.Message;
            return false;
        }
    }

    /// <summary>
    /// Builds every resource of the bundle (once; later calls return the same assets). A resource whose
    /// type no kind serves, or whose bytes its kind refuses, is left out with an error line.
    /// </summary>
    public Asset[] LoadAll()
    {
        if (_archive == null) throw new ObjectDisposedException(nameof(AssetBundle), "the bundle is closed");
        var list = new List<Asset>();
        foreach (var a in _manifest.Assets)
            if (Load(a) is { } asset) list.Add(asset);
        return list.ToArray();
    }

    /// <summary>Builds one resource (once); none when it cannot be built, with an error line.</summary>
    Asset? Load(ManifestAsset a)
    {
        if (_loaded.TryGetValue(a.Path, out var done)) return done;
        var archive = _archive ?? throw new ObjectDisposedException(nameof(AssetBundle), "the bundle is closed");
        var kind = FindKind(a.Type);
        if (kind == null)
        {
            Log.Error($"bundle {Path.GetFileName(FilePath)}: no asset kind for type {a.Type} of {a.Path}");
            return null;
        }
        try
        {
            var bytes = ReadEntry(archive.GetEntry(a.File)!, MaxBundleBytes - _expanded);
            _expanded += bytes.Length;
            var asset = kind.Create(a.File, bytes);
            asset.Name = LastSegment(a.Path);
            asset.ResourcePath = a.Path;
            _loaded[a.Path] = asset;
            return asset;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"bundle {Path.GetFileName(FilePath)}: {a.Path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The main resource, built on first use (only it is unpacked); none when it cannot be built or the bundle is closed unbuilt.</summary>
    public Asset? MainAsset
    {
        get
        {
            if (!_loaded.ContainsKey(_manifest.Main) && _archive != null) Load(_manifest.Assets.First(a => a.Path == _manifest.Main));
            return _loaded.GetValueOrDefault(_manifest.Main);
        }
    }

    /// <summary>Closes the file. Loaded assets stay usable unless <paramref name="keepLoaded"/> is false.</summary>
    public void Close(bool keepLoaded = true)
    {
        _archive?.Dispose();
        _archive = null;
        if (!keepLoaded) _loaded.Clear();
    }

    public void Dispose() => Close();

    /// <summary>
    /// Writes a bundle file through <see cref="OutputFile"/> ("-" is standard output); the first
    /// entry is the main resource unless <paramref name="mainResourcePath"/> names another.
    /// </summary>
    public static void Write(string path, IReadOnlyList<BundleEntry> entries, string? mainResourcePath = null)
    {
        if (entries.Count == 0) throw new ArgumentException("a bundle needs at least one resource", nameof(entries));
        var manifest = new Manifest { Format = FormatVersion, Main = Normalise(mainResourcePath ?? entries[0].ResourcePath) };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            var rp = Normalise(e.ResourcePath);
            if (rp.Length == 0) throw new ArgumentException("empty resource path");
            if (!seen.Add(rp)) throw new ArgumentException($"resource path {rp} given twice");
            if (!typeof(Asset).IsAssignableFrom(e.AssetType)) throw new ArgumentException($"{e.AssetType} is not an asset type");
            manifest.Assets.Add(new ManifestAsset { Path = rp, Type = e.AssetType.FullName!, File = "res/" + rp + e.FileSuffix });
        }
        if (!seen.Contains(manifest.Main)) throw new ArgumentException($"main resource {manifest.Main} is not in the bundle");
        // never write what the reader refuses: it counts every entry's expanded bytes, the manifest's too
        long expands = JsonSerializer.SerializeToUtf8Bytes(manifest, ManifestJson.Default.Manifest).LongLength + entries.Sum(e => (long)e.Bytes.Length);
        if (expands > MaxBundleBytes)
            throw new InvalidDataException($"the bundle would expand to {expands} bytes; the game opens bundles of at most {MaxBundleBytes} bytes ({MaxBundleBytes >> 20} MB)");

        // a file is written beside and renamed, so a reader never sees half a bundle
        OutputFile.Write(path, s => WriteArchive(s, manifest, entries));
    }

    static void WriteArchive(Stream output, Manifest manifest, IReadOnlyList<BundleEntry> entries)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        var m = zip.CreateEntry(ManifestEntryName, CompressionLevel.Optimal);
        using (var ms = m.Open()) JsonSerializer.Serialize(ms, manifest, ManifestJson.Default.Manifest);
        for (var i = 0; i < entries.Count; i++)
        {
            var z = zip.CreateEntry(manifest.Assets[i].File, CompressionLevel.Optimal);
            using var zs = z.Open();
            zs.Write(entries[i].Bytes);
        }
    }

    /// <summary>The registered kind for a type named in a manifest, searching the loaded assemblies.</summary>
    static AssetKind? FindKind(string typeName)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = asm.GetType(typeName, throwOnError: false);
            if (t != null && typeof(Asset).IsAssignableFrom(t)) return Resources.KindOf(t);
        }
        return null;
    }

    static byte[] ReadEntry(ZipArchiveEntry entry, long limit = MaxEntryBytes)
    {
        if (entry.Length > limit) throw new InvalidDataException($"{entry.FullName} is too large ({entry.Length} bytes)");
        using var s = entry.Open();
        var ms = new MemoryStream((int)Math.Min(entry.Length, 1 << 20));
        var buf = new byte[81920];
        int n;
        while ((n = s.Read(buf)) > 0)
        {
            // the stored length may lie; never read past the limit
            if (ms.Length + n > limit) throw new InvalidDataException($"{entry.FullName} is too large: the bundle expands to more than {MaxBundleBytes} bytes");
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    static string Normalise(string path) => path.Replace('\\', '/').Trim('/');

    static string LastSegment(string path)
    {
        var i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }

    internal sealed class Manifest
    {
        [JsonPropertyName("format")] public int Format { get; set; }
        [JsonPropertyName("main")] public string Main { get; set; } = "";
        [JsonPropertyName("assets")] public List<ManifestAsset> Assets { get; set; } = new();

        internal void Validate(ZipArchive zip)
        {
            if (Format != FormatVersion) throw new InvalidDataException($"bundle format {Format} is not supported");
            if (Assets == null || Assets.Count == 0) throw new InvalidDataException("the bundle holds no resources");
            if (Main == null) throw new InvalidDataException("the manifest names no main resource");
            foreach (var a in Assets)
            {
                if (a == null || string.IsNullOrEmpty(a.Path) || string.IsNullOrEmpty(a.Type) || string.IsNullOrEmpty(a.File))
                    throw new InvalidDataException("a manifest entry lacks its path, type or file");
                if (zip.GetEntry(a.File) == null) throw new InvalidDataException($"{a.File} is missing from the archive");
            }
            if (Assets.All(a => a.Path != Main)) throw new InvalidDataException($"main resource {Main} is not in the bundle");
        }
    }

    internal sealed class ManifestAsset
    {
        [JsonPropertyName("path")] public string Path { get; set; } = "";
        [JsonPropertyName("type")] public string Type { get; set; } = "";
        [JsonPropertyName("file")] public string File { get; set; } = "";
    }
}

[JsonSerializable(typeof(AssetBundle.Manifest))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal partial class ManifestJson : JsonSerializerContext;
