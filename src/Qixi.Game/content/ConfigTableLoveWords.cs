using System.Globalization;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>The love words shown after a won level, loaded whole at first use.</summary>
public sealed class ConfigTableLoveWords : ConfigTableController<ConfigTableLoveWords>
{
    // insertion order is the enumeration order of the unsorted key list
    readonly Dictionary<string, string> _textDict = new(StringComparer.Ordinal);

    protected override void Init()
    {
        base.Init();
        _filename = "love_words";
        _fileList = ["love_words"];
    }

    protected override void LoadFile()
    {
        base.LoadFile();
        LoadAll();
    }

    /// <summary>key, text ("|" marks a line break), a tail appended as it stands.</summary>
    protected override void OnParseRow(string[] s)
    {
        // the duplicate test comes first: a dropped row is never read, so a short one cannot end the load
        var key = s[0].Trim();
        if (_textDict.ContainsKey(key))
        {
            Log.Warning("GameText 重复的字符配置：" + key);
            return;
        }
        if (s.Length < 3)
            throw new FormatException($"love_words: row \"{key}\" has {s.Length} of 3 columns");
        _textDict[key] = s[1].Trim().Replace("|", "\n") + s[2];
    }

    public string GetText(string key) => _textDict.TryGetValue(key, out var t) ? t : "";

    /// <summary>All keys; sorted by the current culture's text order when asked (so "10" before "2").</summary>
    public List<string> GetKeyList(bool isAlphaSort)
    {
        var list = new List<string>(_textDict.Keys);
        if (isAlphaSort) list.Sort(StringComparer.Create(CultureInfo.CurrentCulture, ignoreCase: false));
        return list;
    }

    public bool IsContainsKey(string key) => _textDict.ContainsKey(key);

    public int Count => _textDict.Count;
}
