using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// Checks level files the way a designer wants them checked before shipping: every problem of a
/// file, each with the file's name, rather than the first one the game would stumble on.
/// </summary>
public static class LevelCheck
{
    /// <summary>The field the camera shows; every item must lie inside it.</summary>
    public static readonly (float MinX, float MinY, float MaxX, float MaxY) World = (-13f, -7.3125f, 13f, 7.3125f);

    public const long MaxFileBytes = 4 << 20;

    public const string BlockFolder = "BlockPrefab";
    public const string SceneryFolder = "BackGroupObjPrfab";

    /// <summary>Every problem of one level file; empty when it is fine.</summary>
    public static List<string> CheckFile(string path)
    {
        var name = Path.GetFileName(path);
        var problems = new List<string>();
        void Add(string p) => problems.Add($"{name}: {p}");

        var stem = Path.GetFileNameWithoutExtension(path);
        if (!int.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id < 100 ||
            stem != DataUtil.FileNameOf(id))
            Add($"the name \"{stem}\" is not a level id written with at least four digits (chapter × 100 + level, e.g. 0101)");

        // the game's one level-file reader: a pipe or a device is refused without being opened
        switch (DataUtil.ReadLevelFileBytes(path, out var bytes, out var refused))
        {
            case DataUtil.LevelFileRead.Missing: Add("no such file"); return problems;
            case DataUtil.LevelFileRead.Refused:
                var why = refused.StartsWith(path, StringComparison.Ordinal) ? refused[path.Length..].TrimStart(':', ' ') : refused;
                Add(why.StartsWith("is ", StringComparison.Ordinal) ? "it " + why : why);
                return problems;
        }
        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException e)
        {
            Add($"cannot be read: {e.Message}");
            return problems;
        }
        problems.AddRange(CheckText(text).Select(p => $"{name}: {p}"));
        return problems;
    }

    /// <summary>Every problem of a level text, without a file name.</summary>
    public static List<string> CheckText(string text)
    {
        var problems = new List<string>();
        if (text.Length > 0 && text[0] == '\uFEFF') problems.Add("starts with a byte-order mark (the format is UTF-8 without one)");
        try
        {
            using var doc = JsonDocument.Parse(text.TrimStart('\uFEFF'));
        }
        catch (JsonException e)
        {
            problems.Add($"not JSON: {OneLine(e.Message)}");
            return problems;
        }
        LevelData level;
        try { level = LevelData.FromJson(text.TrimStart('\uFEFF')); }
        catch (FormatException e)
        {
            problems.Add(e.Message);
            return problems;
        }

        if (Resources.Load<Template>("BG/" + level.BGImage) == null)
            problems.Add($"unknown background \"{level.BGImage}\" (no template BG/{level.BGImage})");

        int cowherd = 0, weaver = 0, blocks = 0;
        for (int i = 0; i < level.levelGameItemData.Count; i++)
        {
            var item = level.levelGameItemData[i];
            var what = $"item {i} ({item.itemName})";
            if (item.isCtrlObj) blocks++;
            else if (item.itemName == "niulangtai") cowherd++;
            else if (item.itemName == "zhinvtai") weaver++;

            if (!Enum.IsDefined(item.type))
                problems.Add($"{what}: unknown kind {(int)item.type} (0 plain, 1 ice, 2 spring, 3 seesaw)");
            else if (!item.isCtrlObj && item.type != GameObjType.Normal)
            {
                try { GameItemDataForJson.toGameItemData(item); }
                catch (FormatException e) { problems.Add($"{what}: missing {item.type} record: {e.Message}"); }
            }

            var template = FindTemplate(item.itemName);
            if (template == null)
            {
                problems.Add($"{what}: unknown template name \"{item.itemName}\" (not in {BlockFolder}/ or {SceneryFolder}/)");
                continue;
            }
            if (item.isCtrlObj) continue; // a block's place is the hanging row, not its stored position
            if (!float.IsFinite(item.pos.X) || !float.IsFinite(item.pos.Y))
            {
                problems.Add($"{what}: position ({item.pos.X}, {item.pos.Y}) is not a finite number");
                continue;
            }
            if (Extent(template, item.pos, item.angle) is { } b &&
                (b.min.X < World.MinX - 1e-4f || b.min.Y < World.MinY - 1e-4f || b.max.X > World.MaxX + 1e-4f || b.max.Y > World.MaxY + 1e-4f))
                problems.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{what}: outside the world: spans ({b.min.X:0.##}, {b.min.Y:0.##})–({b.max.X:0.##}, {b.max.Y:0.##}), the world is ({World.MinX}, {World.MinY})–({World.MaxX}, {World.MaxY})"));
        }
        if (cowherd != 1) problems.Add($"{cowherd} Cowherd platforms (niulangtai); a level needs exactly one");
        if (weaver != 1) problems.Add($"{weaver} Weaver Girl platforms (zhinvtai); a level needs exactly one");
        if (blocks == 0) problems.Add("no blocks to drop");
        return problems;
    }

    static string OneLine(string s) => string.Join(' ', s.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries));

    /// <summary>The template an item is copied from: blocks' folder first, as the game looks it up.</summary>
    public static Template? FindTemplate(string name)
    {
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains("..")) return null;
        return Resources.Load<Template>($"{BlockFolder}/{name}") ?? Resources.Load<Template>($"{SceneryFolder}/{name}");
    }

    /// <summary>World box of a template's colliders placed at pos and turned by angle degrees; none without colliders.</summary>
    public static (Vector2 min, Vector2 max)? Extent(Template template, Vector2 pos, float angle)
    {
        var root = template.Root;
        var place = Matrix4x4.CreateRotationZ(angle * MathF.PI / 180f) * Matrix4x4.CreateTranslation(pos.X, pos.Y, 0);
        var rootInverse = Matrix4x4.Invert(root.Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        var any = false;
        foreach (var c in root.GetComponentsInChildren<BoxCollider2D>(includeInactive: true))
        {
            if (c.IsTrigger) continue; // a block's touch area is not part of its body
            var m = c.Transform.LocalToWorld * rootInverse * place;
            var h = new Vector2(c.Size.X, c.Size.Y) / 2;
            var o = new Vector2(c.Offset.X, c.Offset.Y);
            foreach (var corner in new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) })
            {
                var w = Vector3.Transform(new Vector3(o + corner, 0), m);
                min = Vector2.Min(min, new Vector2(w.X, w.Y));
                max = Vector2.Max(max, new Vector2(w.X, w.Y));
                any = true;
            }
        }
        return any ? (min, max) : null;
    }
}
