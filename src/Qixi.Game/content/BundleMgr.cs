using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>One patch file of an update.</summary>
public sealed class PatchFileNode(string u, int s, string v, string m)
{
    public string url { get; set; } = u;
    public int byteSize { get; set; } = s;
    public string version { get; set; } = v;
    public string md5 { get; set; } = m;
}

/// <summary>
/// Asset bundles in the persistent data folder and the pieces of a patch update. Content reads go
/// through <see cref="Load{T}"/>: a bundle file for the resource path wins over the resource folder.
/// </summary>
public sealed class BundleMgr : MonoSingleton<BundleMgr>
{
    /// <summary>First record of a patch file.</summary>
    [Serializable]
    public sealed class PatchHeader
    {
        public int chunkCount;
        public string? version;
    }

    /// <summary>One bundle file inside a patch file.</summary>
    [Serializable]
    public sealed class BundleChunk
    {
        public byte[]? data;
        public string? fileName = "";
        public string? md5 = "";
    }

    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    int _progress;
    int _totol;
    List<PatchFileNode>? _patchList;
    readonly Dictionary<string, Asset> _bundleObjDict = new(StringComparer.Ordinal);
    readonly HashSet<string> _downloadedPatchMD5Set = new(StringComparer.Ordinal);

    /// <summary>Set to -1 when the instance registers; nothing else uses it yet.</summary>
    public int PatchVersionNum { get; set; }

    internal HashSet<string> DownloadedPatchMD5Set => _downloadedPatchMD5Set;
    internal List<PatchFileNode>? PatchList { get => _patchList; set => _patchList = value; }

    internal void SetProgress(int done, int total)
    {
        _progress = done;
        _totol = total;
    }

    protected override void OnAwake()
    {
        base.OnAwake();
        PatchVersionNum = -1;
    }

    // ---- bundle names and paths

    public static string BundlesPath() => Platform.PersistentDataPath;

    public static string ResourcePathToBundleName(string path) =>
        string.Format("abd_{0}", path.ToLowerInvariant().Replace("/", "_").Trim());

    /// <summary>
    /// The bundle file of a bundle name. Every bundle but the version file's own carries the content
    /// version, so bundles of another version are never picked up.
    /// </summary>
    public static string GetBundlePath(string bundleName, bool isScene)
    {
        var ext = isScene ? "vorn3d" : "assetbundle";
        if (bundleName.Contains(VersionConfig.BundleName, StringComparison.Ordinal))
            return string.Format("{0}/{1}.{2}", BundlesPath(), bundleName, ext);
        return string.Format("{0}/{1}.{2}.{3}", BundlesPath(), bundleName, VersionConfig.Instance.VersionNum, ext);
    }

    public string PatchMd5RecordFile => string.Format("{0}/dowdloaded_patch_set.bytes", BundlesPath());

    // ---- loading

    /// <summary>A resource from its bundle file, else from the resource folder. Nothing is cached here.</summary>
    public static T? Load<T>(string path) where T : Asset
    {
        var res = LoadResourceFromAssetBundle(ResourcePathToBundleName(path));
        if (res == null) return Resources.Load<T>(path);
        return res as T;
    }

    /// <summary>The main resource of a bundle file; none when there is no such file or it cannot be opened.</summary>
    public static Asset? LoadResourceFromAssetBundle(string bundleName)
    {
        var path = GetBundlePath(bundleName, false);
        if (!DataFiles.IsReadable(path)) return null; // a FIFO there would hang the start
        if (!AssetBundle.TryOpenFile(path, out var bundle, out var why))
        {
            Log.Warning($"打开Bundle文件返回空：{path} ({why})");
            return null;
        }
        // only the main resource is unpacked: the others are not asked for
        using (bundle)
        {
            var main = bundle!.MainAsset;
            if (main == null) Log.Warning($"打开Bundle文件返回空：{path} (its main resource cannot be read)");
            return main;
        }
    }

    public void ClearCache() => _bundleObjDict.Clear();

    /// <summary>As <see cref="Load{T}"/>, keeping what came from a bundle by bundle name.</summary>
    public T? LoadResource<T>(string path) where T : Asset
    {
        var name = ResourcePathToBundleName(path);
        if (!_bundleObjDict.TryGetValue(name, out var res))
        {
            res = LoadResourceFromAssetBundle(name);
            if (res == null) return Resources.Load<T>(path);
            _bundleObjDict[name] = res;
        }
        return res as T;
    }

    /// <summary>An opened scene bundle (the caller closes it), or none.</summary>
    public AssetBundle? LoadSceneResources(string sceneName)
    {
        var path = GetBundlePath(sceneName, true);
        if (!DataFiles.IsReadable(path)) return null;
        if (!AssetBundle.TryOpenFile(path, out var bundle, out var why))
        {
            Log.Warning($"打开Bundle文件返回空：{path} ({why})");
            return null;
        }
        return bundle;
    }

    // ---- download and update

    /// <summary>Frame routine: downloads url (http or https) and hands the body to the callbacks.</summary>
    public IEnumerator DownloadByUrl(string url, Action<string>? onTextDownload, Action<byte[]>? onDataDownload)
    {
        var dl = WebDownload.Get(url);
        while (!dl.IsDone) yield return null;
        if (dl.Error != null)
        {
            Log.Warning("download fail," + url + ":" + dl.Error);
            yield break;
        }
        onTextDownload?.Invoke(dl.Text);
        onDataDownload?.Invoke(dl.Data);
    }

    public float CurUpdateProgress => _totol <= 0 ? 1.0f : (float)_progress / _totol;

    public void LoadDownloadedPatchMD5Set()
    {
        _downloadedPatchMD5Set.Clear();
        var file = PatchMd5RecordFile;
        if (!DataFiles.IsReadable(file)) return;
        foreach (var line in File.ReadLines(file, Encoding.UTF8))
        {
            var t = line.Trim();
            if (t.Length > 0) _downloadedPatchMD5Set.Add(t);
        }
    }

    public void SyncDownloadedPathcMD5Set()
    {
        if (_downloadedPatchMD5Set.Count == 0) return;
        var sb = new StringBuilder();
        foreach (var m in _downloadedPatchMD5Set) sb.Append(m).Append('\n');
        WriteReplacing(PatchMd5RecordFile, Utf8NoBom.GetBytes(sb.ToString()));
        _downloadedPatchMD5Set.Clear();
    }

    /// <summary>Writes the bundle files of a patch file held in memory, each checked by its MD5.</summary>
    public void ExtractBundleFromPatchFile(byte[] data) => ExtractBundles(data);

    // ---- patch extraction

    public enum ChunkStatus { Written, Md5Mismatch, Refused, Failed }

    public sealed record ChunkOutcome(int Index, string? FileName, ChunkStatus Status, string? FilePath, string Message);

    public sealed record PatchExtraction(bool HeaderRead, int ChunkCount, string? Version, IReadOnlyList<ChunkOutcome> Chunks)
    {
        public bool AllWritten => HeaderRead && Chunks.Count == ChunkCount && Chunks.All(c => c.Status == ChunkStatus.Written);
    }

    /// <summary>
    /// Extracts every chunk it can. An unreadable header ends it with a warning; a readable first
    /// record that is not a header throws <see cref="PatchFile.WrongRecordException"/>. Each chunk
    /// fails alone. <paramref name="progress"/> gets (bytes read, total bytes) after each chunk.
    /// </summary>
    public static PatchExtraction ExtractBundles(byte[] data, Action<long, long>? progress = null)
    {
        using var ms = new MemoryStream(data, writable: false);
        return ExtractBundles(ms, progress);
    }

    /// <summary>As the in-memory form, reading the patch as it goes (a file is never held whole): the stream must seek.</summary>
    public static PatchExtraction ExtractBundles(Stream ms, Action<long, long>? progress = null)
    {
        BundleMgr.PatchHeader header;
        try
        {
            header = PatchFile.ReadHeader(ms);
        }
        catch (PatchFile.WrongRecordException)
        {
            throw;
        }
        catch (Exception e) when (IsReadError(e))
        {
            Log.Warning("Patch头解释错误：" + e.Message);
            return new PatchExtraction(false, 0, null, []);
        }

        var outcomes = new List<ChunkOutcome>();
        if (header.chunkCount <= 0 && ms.Position < ms.Length)
        {
            // a count of none with chunks after it is a damaged header, not an empty patch
            var msg = $"the header counts {header.chunkCount} chunks, but {ms.Length - ms.Position} bytes follow it";
            Log.Warning("Bundle提取错误：" + msg);
            outcomes.Add(new ChunkOutcome(0, null, ChunkStatus.Failed, null, msg));
        }
        for (var i = 0; i < header.chunkCount; i++)
        {
            // a count larger than the file would otherwise fail once per missing chunk
            if (ms.Position >= ms.Length)
            {
                var msg = $"the patch ends after {i} of {header.chunkCount} chunks";
                Log.Warning("Bundle提取错误：" + msg);
                outcomes.Add(new ChunkOutcome(i, null, ChunkStatus.Failed, null, msg));
                break;
            }
            outcomes.Add(ExtractChunk(ms, i));
            progress?.Invoke(ms.Position, ms.Length);
        }
        return new PatchExtraction(true, Math.Max(0, header.chunkCount), header.version, outcomes);
    }

    static ChunkOutcome ExtractChunk(Stream s, int index)
    {
        string? name = null;
        try
        {
            var chunk = PatchFile.ReadChunk(s);
            name = chunk.fileName;
            if (chunk.data == null) throw new InvalidDataException($"chunk {name} holds no data");
            if (MD5Sum(chunk.data) != chunk.md5)
            {
                Log.Warning("BundleChunk文件MD5不一致：" + name);
                return new ChunkOutcome(index, name, ChunkStatus.Md5Mismatch, null, "MD5 mismatch");
            }
            if (BadFileNameReason(name) is { } why)
            {
                Log.Warning("Bundle提取错误：" + why);
                return new ChunkOutcome(index, name, ChunkStatus.Refused, null, why);
            }
            if (name!.Contains(VersionConfig.BundleName, StringComparison.Ordinal) && VersionFileProblem(chunk.data) is { } bad)
            {
                // every later read depends on the version file: a bad one is never installed
                why = $"the version file {name} is not valid ({bad}); the installed one is kept";
                Log.Warning("Bundle提取错误：" + why);
                return new ChunkOutcome(index, name, ChunkStatus.Refused, null, why);
            }
            var path = GetBundlePath(name!, false);
            if (!IsDirectlyInside(path, BundlesPath()))
            {
                why = "非法的文件名：" + name;
                Log.Warning("Bundle提取错误：" + why);
                return new ChunkOutcome(index, name, ChunkStatus.Refused, null, why);
            }
            Directory.CreateDirectory(BundlesPath());
            WriteReplacing(path, chunk.data);
            Log.Info("提取Bundle成功：" + name);
            return new ChunkOutcome(index, name, ChunkStatus.Written, path, "written");
        }
        catch (Exception e) when (IsReadError(e) || e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Bundle提取错误：" + e.Message);
            return new ChunkOutcome(index, name, ChunkStatus.Failed, null, e.Message);
        }
    }

    /// <summary>Why a chunk's bytes cannot be the version file's bundle, or none.</summary>
    static string? VersionFileProblem(byte[] data)
    {
        if (!AssetBundle.TryOpen(data, VersionConfig.BundleName, out var bundle, out var why)) return "not a bundle: " + why;
        using (bundle)
        {
            if (bundle!.MainResourcePath != VersionConfig.FilePath) return $"its main resource is {bundle.MainResourcePath}, not {VersionConfig.FilePath}";
            if (bundle.MainAsset is not TextAsset text) return "its main resource is not a text";
            return VersionConfig.Problem(text.Text);
        }
    }

    static readonly char[] ForbiddenNameChars =
        Path.GetInvalidFileNameChars().Concat(['/', '\\', ':', '*', '?', '"', '<', '>', '|']).Distinct().ToArray();

    /// <summary>
    /// A chunk's file name comes from a downloaded file and becomes part of a path: it must be a plain
    /// file name. Returns why it is refused, or none.
    /// </summary>
    public static string? BadFileNameReason(string? name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Contains("..", StringComparison.Ordinal) ||
            name.IndexOfAny(ForbiddenNameChars) >= 0 || name.Any(char.IsControl) || name.Trim().Length == 0)
            return "非法的文件名：" + (name ?? "(none)");
        return null;
    }

    static bool IsDirectlyInside(string file, string folder)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        return dir != null && string.Equals(Path.TrimEndingDirectorySeparator(dir),
            Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), StringComparison.Ordinal);
    }

    // decoding errors of a damaged or hostile stream; programming errors still surface
    static bool IsReadError(Exception e) => e is System.Runtime.Serialization.SerializationException
        or NotSupportedException or InvalidDataException or InvalidOperationException or KeyNotFoundException
        or EndOfStreamException or FormatException or ArgumentException or OverflowException or DecoderFallbackException
        or InvalidCastException or PatchFile.WrongRecordException;

    /// <summary>Writes beside the target and renames, so a failed write never leaves half a file.</summary>
    static void WriteReplacing(string path, byte[] bytes) => DataFiles.WriteReplacing(path, bytes);

    // ---- hashes

    public static string MD5Sum(byte[] data) => Convert.ToHexString(MD5.HashData(data));

    public static string FileMD5Sum(string filepath)
    {
        using var fs = File.OpenRead(filepath);
        return Convert.ToHexString(MD5.HashData(fs));
    }
}
