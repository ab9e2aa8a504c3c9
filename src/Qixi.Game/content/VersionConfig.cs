using System.Globalization;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// The installed content version and the patch address, read once from the version file
/// ("VersionConfigs/version": from its bundle when there is one, else the resource folder).
/// </summary>
public sealed class VersionConfig
{
    static VersionConfig? _instance;

    string _basePatchUrl = "";

    public static string FilePath => "VersionConfigs/version";

    /// <summary>The version file's own bundle name; its bundle file carries no version part.</summary>
    public static string BundleName => BundleMgr.ResourcePathToBundleName(FilePath);

    public static VersionConfig Instance => _instance ??= new VersionConfig();

    /// <summary>Forgets the instance; the next use reads the file again.</summary>
    public static void Clear() => _instance = null;

    /// <summary>The version as written, e.g. "1.2.3"; none without a "version" line.</summary>
    public string? CurVersion { get; set; }

    /// <summary><see cref="CurVersion"/> without its dots: the version part of bundle file names.</summary>
    public string? VersionNum { get; set; }

    /// <summary>major × 10000 + minor × 100 + patch; 0 when the version is not three numbers.</summary>
    public int VersionCode { get; set; }

    /// <summary>The build's code ("versionCode"); 0 when absent.</summary>
    public int BundleVersionCode { get; set; }

    /// <summary>The patch address with a time stamp query, so no cache answers for the server.</summary>
    public string PatchFileUrl =>
        string.Format(CultureInfo.InvariantCulture, "{0}?t={1}", _basePatchUrl, DataManager.GetUnixTimeTotalMilliseconds());

    internal string BasePatchUrl => _basePatchUrl;

    /// <summary>
    /// Reads the version file. One in the data folder (from a patch) that does not read is passed
    /// over with a warning for the shipped one; a shipped one whose version part or code is not a
    /// whole number throws.
    /// </summary>
    VersionConfig()
    {
        if (BundleMgr.LoadResourceFromAssetBundle(BundleName) is TextAsset bundled)
        {
            if (Problem(bundled.Text) is not { } why)
            {
                Read(bundled.Text);
                return;
            }
            Log.Warning($"版本配置文件损坏：the version file in the data folder is not valid ({why}); the shipped one is used");
        }
        var asset = Resources.Load<TextAsset>(FilePath);
        if (asset == null)
        {
            Log.Warning("缺少版本配置文件");
            return;
        }
        Read(asset.Text);
    }

    VersionConfig(string text) => Read(text);

    /// <summary>Why text cannot serve as the version file, or none: it needs a version of whole numbers and dots.</summary>
    public static string? Problem(string text)
    {
        try
        {
            var v = new VersionConfig(text);
            return v.CurVersion == null ? "it has no \"version\" line" : null;
        }
        catch (FormatException e)
        {
            return e.Message;
        }
    }

    void Read(string text)
    {
        foreach (var line in text.Split('\n'))
        {
            var kv = Utils.ParseConfigRow(line);
            if (kv == null) continue;
            var key = kv[0].Trim();
            var value = kv[1].Trim();
            switch (key)
            {
                case "version":
                    // the version becomes part of file names: numbers and dots only
                    foreach (var part in value.Split('.'))
                        if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                            throw new FormatException($"version file: \"{part}\" in {value} is not a whole number");
                    CurVersion = value;
                    VersionNum = value.Replace(".", "");
                    ParseVersionCode();
                    break;
                case "versionCode":
                    BundleVersionCode = ParseWhole(value, "versionCode");
                    break;
                case "patch_url":
                    _basePatchUrl = value;
                    break;
            }
        }
    }

    public void ParseVersionCode()
    {
        var parts = (CurVersion ?? "").Split('.');
        if (parts.Length == 3)
        {
            VersionCode = ParseWhole(parts[0], CurVersion!) * 10000 + ParseWhole(parts[1], CurVersion!) * 100 +
                          ParseWhole(parts[2], CurVersion!);
            return;
        }
        Log.Warning("非法的版本号：" + CurVersion);
        VersionCode = 0;
    }

    static int ParseWhole(string s, string what)
    {
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        throw new FormatException($"version file: \"{s}\" in {what} is not a whole number");
    }
}
