using System.Globalization;
using System.Security.Cryptography;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>Text, hash and config-line helpers.</summary>
public static class Utils
{
    /// <summary>
    /// MD5 of the name as ASCII, as 32 upper-case hex digits. Every UTF-16 unit above 127 counts as
    /// '?', one for one, so a surrogate pair gives two question marks.
    /// </summary>
    public static string MD5String(string s)
    {
        var bytes = new byte[s.Length];
        for (var i = 0; i < s.Length; i++) bytes[i] = s[i] <= 127 ? (byte)s[i] : (byte)'?';
        return Convert.ToHexString(MD5.HashData(bytes));
    }

    public static bool IsNumberChar(char ch) => ch is >= '0' and <= '9';

    public static bool IsAlphabetChar(char ch) => ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z';

    public static bool IsChineseChar(char ch) => ch is >= '\u4E00' and <= '\u9FFF';

    /// <summary>Whether s reads as a floating-point number in the current culture; never throws.</summary>
    public static bool IsNumericString(string? s) =>
        s != null && double.TryParse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out _);

    /// <summary>Ideographs, ASCII digits and ASCII letters only; the empty name passes.</summary>
    public static bool IsPlayerNameValid(string name)
    {
        foreach (var ch in name)
            if (!IsChineseChar(ch) && !IsNumberChar(ch) && !IsAlphabetChar(ch)) return false;
        return true;
    }

    /// <summary>Destroys the object unless it is none or already gone.</summary>
    public static void DestroySceneObject(SceneObject? go)
    {
        if (go.IsAlive()) SceneObject.Destroy(go);
    }

    /// <summary>
    /// Splits one "key=value" line of a config text. None for a blank line, a line that starts with
    /// "#", and (with a warning) a line without exactly one "=". The parts are not trimmed here.
    /// </summary>
    public static string[]? ParseConfigRow(string row)
    {
        var trimmed = row.Trim();
        if (trimmed.Length == 0 || row[0] == '#') return null;
        var parts = trimmed.Split('=');
        if (parts.Length == 2) return parts;
        Log.Warning("错误的配置：" + row);
        return null;
    }

    /// <summary>The text of one table file below "Configs/", from its bundle or the resource folder; "" when missing.</summary>
    public static string ReadConfigFile(string path)
    {
        var asset = BundleMgr.Load<TextAsset>(GlobalConfig.ConfigPath + path);
        if (asset == null) return "";
        Log.Warning("BundleMgr.Load:" + path);
        return asset.Text;
    }
}
