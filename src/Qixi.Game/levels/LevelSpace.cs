using System.Globalization;
using System.Numerics;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// What the level tools need to know of a level before playing it: its blocks (kind and body
/// extent), the x-ranges of the fixed items, and which columns of the drag box a block can land at.
/// </summary>
public sealed class LevelSpace
{
    /// <summary>One block of the level: its template, turn and mass as one key, and its body's x-extent from the block's origin.</summary>
    public sealed record BlockKind(string Key, float MinX, float MaxX);

    /// <summary>Every whole cell a plan may drop at: x in the drag box, y in its three lowest rows.</summary>
    public const int MinX = Block.DragMinX, MaxX = Block.DragMaxX, MinY = Block.DragMinY, MaxY = Block.DragMaxY - 1;

    public static int Columns => MaxX - MinX + 1;
    public static int Rows => MaxY - MinY + 1;
    public static int Cells => Columns * Rows;

    LevelSpace(LevelData data, string name, string playAs, List<BlockKind> blocks, List<(float, float)> fixedRanges)
    {
        Data = data;
        Name = name;
        PlayAs = playAs;
        Blocks = blocks;
        FixedRanges = fixedRanges;
    }

    public LevelData Data { get; }

    /// <summary>The level's file name without extension ("0305"), or the file's name for a path.</summary>
    public string Name { get; }

    /// <summary>What the trial pools are handed: the id's file name, or the file's full path.</summary>
    public string PlayAs { get; }

    /// <summary>The blocks in the level file's order (plan steps name them by this index).</summary>
    public IReadOnlyList<BlockKind> Blocks { get; }

    public IReadOnlyList<(float Min, float Max)> FixedRanges { get; }

    /// <summary>Reads a level by id from the game's folder, or a level file by path.</summary>
    public static LevelSpace Read(string level)
    {
        var (data, name, playAs) = ReadData(level);
        var blocks = new List<BlockKind>();
        var fixedRanges = new List<(float, float)>();
        foreach (var item in data.levelGameItemData)
        {
            var t = LevelCheck.FindTemplate(item.itemName) ?? throw new LevelPlayException($"unknown template {item.itemName}");
            if (item.isCtrlObj)
            {
                var e = LevelCheck.Extent(t, Vector2.Zero, item.angle) ?? (Vector2.Zero, Vector2.One);
                blocks.Add(new BlockKind($"{item.itemName}/{item.angle}/{item.mass}", e.min.X, e.max.X));
            }
            else if (LevelCheck.Extent(t, item.pos, item.angle) is { } e)
            {
                // a seesaw turns, a spring's plate moves: their span is the widest the template allows
                var r = item.type == GameObjType.SeesawData ? MathF.Max(e.max.X - e.min.X, e.max.Y - e.min.Y) / 2 : 0;
                var c = (e.min.X + e.max.X) / 2;
                fixedRanges.Add(r > 0 ? (c - r, c + r) : (e.min.X, e.max.X));
            }
        }
        return new LevelSpace(data, name, playAs, blocks, fixedRanges);
    }

    /// <summary>Whether block <paramref name="b"/> let go at column x lands on something: a fixed item or a landed block's range.</summary>
    public bool Lands(BlockKind b, int x, IReadOnlyList<(float Min, float Max)> landed)
    {
        const float touch = 0.05f;
        float lo = x + b.MinX, hi = x + b.MaxX;
        foreach (var r in FixedRanges)
            if (hi > r.Min - touch && lo < r.Max + touch) return true;
        foreach (var r in landed)
            if (hi > r.Min - touch && lo < r.Max + touch) return true;
        return false;
    }

    /// <summary>Columns where the block lands on something, nearest the middle of the field first.</summary>
    public IEnumerable<int> LandingColumns(BlockKind b, IReadOnlyList<(float Min, float Max)> landed)
    {
        var xs = new List<int>();
        for (int x = MinX; x <= MaxX; x++)
            if (Lands(b, x, landed)) xs.Add(x);
        return xs.OrderBy(x => Math.Abs(x + (b.MinX + b.MaxX) / 2)).ThenBy(x => x);
    }

    static (LevelData data, string name, string playAs) ReadData(string level)
    {
        var t = level.Trim();
        if (t.Length > 0 && t.All(char.IsAsciiDigit))
        {
            if (!int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                throw new LevelPlayException($"\"{level}\" is not a level id");
            var name = DataUtil.FileNameOf(id);
            var asset = Resources.Load<TextAsset>($"{DataUtil.LevelFolder}/{name}")
                ?? throw new LevelPlayException($"level {name} does not exist in {DataUtil.LevelFolder}");
            return (Parse(asset.Text, name), name, name);
        }
        if (level.IndexOfAny(['\t', '\r', '\n']) >= 0) throw new LevelPlayException("a level path with a tab or a line break cannot be handed to the workers");
        switch (DataUtil.ReadLevelFile(level, out var text, out var problem))
        {
            case DataUtil.LevelFileRead.Missing: throw new LevelPlayException($"{level}: no such level id or level file");
            case DataUtil.LevelFileRead.Refused: throw new LevelPlayException(problem);
        }
        return (Parse(text, level), Path.GetFileNameWithoutExtension(level), Path.GetFullPath(level));
    }

    static LevelData Parse(string text, string name)
    {
        var problems = LevelCheck.CheckText(text);
        if (problems.Count > 0) throw new LevelPlayException($"{name}: {problems[0]}" + (problems.Count > 1 ? $" (and {problems.Count - 1} more: qixi level check)" : ""));
        return LevelData.FromJson(text.TrimStart('\uFEFF'));
    }
}
