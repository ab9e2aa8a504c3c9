using System.Collections.Concurrent;

namespace Qixi.Engine;

/// <summary>Base of everything the resource folder or a bundle hands out.</summary>
public abstract class Asset
{
    /// <summary>File name without its type suffix.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>Resource path without suffix ("Configs/LevelData/0101"); empty for made-up assets.</summary>
    public string ResourcePath { get; internal set; } = "";
}

/// <summary>A text or binary file of the resource folder.</summary>
public sealed class TextAsset : Asset
{
    readonly byte[] _bytes;
    string? _text;

    public TextAsset(byte[] bytes) => _bytes = bytes;

    public TextAsset(string text)
    {
        _text = text;
        _bytes = System.Text.Encoding.UTF8.GetBytes(text);
    }

    public byte[] Bytes => _bytes;

    /// <summary>The content as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeUtf8(_bytes);

    static string DecodeUtf8(byte[] b)
    {
        var span = b.AsSpan();
        if (span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }
}

/// <summary>How one kind of asset is recognised (file suffixes) and built from its bytes.</summary>
public sealed record AssetKind(Type Type, string[] Suffixes, Func<string, byte[], Asset> Create);

/// <summary>
/// The read-only resource folder. Paths are relative, use '/', and leave out the file suffix.
/// Folders list in ordinal name order.
/// </summary>
public static class Resources
{
    static readonly List<AssetKind> Kinds = new();
    static readonly ConcurrentDictionary<(Type, string), Asset?> Cache = new();

    static Resources()
    {
        Register(new AssetKind(typeof(TextAsset), [".txt", ".json", ".bytes", ".csv", ".tsv", ".xml"],
            (_, b) => new TextAsset(b)));
        Template.RegisterKind();
    }

    /// <summary>Adds a kind of asset. Later registrations of the same type replace earlier ones.</summary>
    public static void Register(AssetKind kind)
    {
        lock (Kinds)
        {
            Kinds.RemoveAll(k => k.Type == kind.Type);
            Kinds.Add(kind);
        }
        Cache.Clear();
    }

    public static AssetKind? KindOf(Type t)
    {
        lock (Kinds) return Kinds.FirstOrDefault(k => t.IsAssignableFrom(k.Type));
    }

    /// <summary>Empties the cache, for content that changed on disk (tests, editor).</summary>
    public static void ClearCache() => Cache.Clear();

    /// <summary>Loads one asset; none when there is no such file of that kind.</summary>
    public static T? Load<T>(string path) where T : Asset => (T?)Load(typeof(T), path);

    public static Asset? Load(Type type, string path)
    {
        path = Normalise(path);
        return Cache.GetOrAdd((type, path), key => LoadUncached(key.Item1, key.Item2));
    }

    static Asset? LoadUncached(Type type, string path)
    {
        var kind = KindOf(type);
        if (kind == null) return null;
        var file = FindFile(path, kind);
        if (file == null) return null;
        try
        {
            var asset = kind.Create(file, File.ReadAllBytes(file));
            asset.Name = Path.GetFileName(path);
            asset.ResourcePath = path;
            return asset;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"resource {path} could not be read ({Path.GetFileName(file)}): {e.Message}");
            return null;
        }
    }

    /// <summary>Every asset of type T directly inside folder, in ordinal order of their names.</summary>
    public static T[] LoadAll<T>(string folder) where T : Asset
    {
        folder = Normalise(folder);
        var kind = KindOf(typeof(T));
        var dir = Path.Combine(Platform.ContentPath, folder);
        if (kind == null || !Directory.Exists(dir)) return [];
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(dir))
        {
            var n = Path.GetFileName(f);
            foreach (var s in kind.Suffixes)
                if (n.EndsWith(s, StringComparison.Ordinal) && !IsOtherKindsFile(n, kind))
                {
                    names.Add(n[..^s.Length]);
                    break;
                }
        }
        var list = new List<T>();
        foreach (var n in names)
            if (Load<T>(folder.Length == 0 ? n : folder + "/" + n) is { } a) list.Add(a);
        return list.ToArray();
    }

    /// <summary>The file behind a resource path, or none.</summary>
    public static string? FindFile(string path, AssetKind kind)
    {
        var basePath = Path.Combine(Platform.ContentPath, Normalise(path));
        foreach (var s in kind.Suffixes)
        {
            var f = basePath + s;
            if (File.Exists(f) && !IsOtherKindsFile(Path.GetFileName(f), kind)) return f;
        }
        return null;
    }

    // "x.tpl.json" belongs to templates, not to text assets that also claim ".json"
    static bool IsOtherKindsFile(string fileName, AssetKind kind)
    {
        lock (Kinds)
            foreach (var k in Kinds)
            {
                if (k == kind) continue;
                foreach (var s in k.Suffixes)
                    if (fileName.EndsWith(s, StringComparison.Ordinal) &&
                        kind.Suffixes.Any(ks => ks.Length < s.Length && s.EndsWith(ks, StringComparison.Ordinal)))
                        return true;
            }
        return false;
    }

    static string Normalise(string path) => path.Replace('\\', '/').Trim('/');
}
