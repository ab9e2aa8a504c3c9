using System.Globalization;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// The game's levels as the level folder holds them: ids in the order the resource folder lists
/// the files (the play order), grouped by chapter (id / 100).
/// </summary>
public sealed class LevelLibrary
{
    LevelLibrary(List<int> ids, SortedDictionary<int, List<int>> chapters)
    {
        Ids = ids;
        Chapters = chapters;
    }

    /// <summary>Every level id in play order.</summary>
    public List<int> Ids { get; }

    /// <summary>Level ids by chapter, each list in play order.</summary>
    public SortedDictionary<int, List<int>> Chapters { get; }

    /// <summary>
    /// Reads the names of the files in "Configs/LevelData". A name that is not a level id, or that
    /// names an id a file before it already gave, is skipped with a warning naming it.
    /// </summary>
    public static LevelLibrary Read()
    {
        var ids = new List<int>();
        var chapters = new SortedDictionary<int, List<int>>();
        foreach (var asset in Resources.LoadAll<TextAsset>(DataUtil.LevelFolder))
        {
            var name = asset.Name;
            if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id < 100)
            {
                Log.Warning($"{DataUtil.LevelFolder}/{name}: not a level id, skipped");
                continue;
            }
            if (ids.Contains(id))
            {
                Log.Warning($"{DataUtil.LevelFolder}/{name}: level {id} is there twice, skipped");
                continue;
            }
            ids.Add(id);
            if (!chapters.TryGetValue(id / 100, out var list)) chapters[id / 100] = list = new List<int>();
            list.Add(id);
        }
        return new LevelLibrary(ids, chapters);
    }
}
