namespace Qixi.Game;

/// <summary>One row of the tutorial table.</summary>
public sealed class TTutorial : ConfigTableRow
{
    /// <summary>First column as written (untrimmed).</summary>
    public string id = "";

    /// <summary>Second column as written: the text the overlay shows.</summary>
    public string content = "";
}

/// <summary>
/// Tutorial texts. Index mode without a cache: only keys are held, and each lookup reads and parses
/// its row from the compressed data file.
/// </summary>
public sealed class ConfigTableTutorial : ConfigTableController<ConfigTableTutorial>
{
    protected override void Init()
    {
        base.Init();
        _filename = "tutorial";
        _fileList = ["tutorial"];
        _isCacheEnabled = false;
    }

    protected override void LoadFile()
    {
        base.LoadFile();
        CreateConfigFileWithIndex();
    }

    public ConfigTableRow ParseRow(string[] cols)
    {
        if (cols.Length < 2)
            throw new FormatException($"tutorial: row \"{cols[0].Trim()}\" has no text column");
        return new TTutorial { id = cols[0], content = cols[1] };
    }

    public TTutorial? GetConfigByID(string id) => GetDataByIndex(id, ParseRow) as TTutorial;
}
