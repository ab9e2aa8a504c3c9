using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Qixi.Game;

/// <summary>Kinds of level item, stored as integers.</summary>
public enum GameObjType
{
    Normal = 0,
    ForceBreak = 1,
    SpringItem = 2,
    SeesawData = 3,
}

/// <summary>Data of a breakable item.</summary>
[Serializable]
public sealed class ForceBreak
{
    public int BreakForce = 11;
}

/// <summary>Data of a spring.</summary>
[Serializable]
public sealed class SpringItem
{
    public float distance_sp = 1.0f;
    public float hardness = 1.0f;
}

/// <summary>Data of a seesaw; limits in degrees.</summary>
[Serializable]
public sealed class SeesawData
{
    public bool useLimit;
    public float lowAngle;
    public float upperAngle = 359.0f;
}

/// <summary>One level: the top-level object of a level file.</summary>
[Serializable]
public sealed class LevelData
{
    public string levelId = "";
    public string BGImage = "";
    public string BGMusic = "";
    public List<GameItemDataForJson> levelGameItemData = new();

    /// <summary>The compact file text, members in the file format's order.</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, LevelJson.WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("levelId", levelId);
            w.WriteString("BGImage", BGImage);
            w.WriteString("BGMusic", BGMusic);
            w.WriteStartArray("levelGameItemData");
            foreach (var item in levelGameItemData) item.Write(w);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Reads a level file's text. Throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static LevelData FromJson(string json)
    {
        // checked before parsing: a huge file would otherwise be parsed and built for minutes
        if (json.Length > LevelLimits.MaxFileBytes || Encoding.UTF8.GetByteCount(json) > LevelLimits.MaxFileBytes)
            throw new FormatException($"the level is larger than {LevelLimits.MaxFileBytes / (1 << 20)} MB");
        using var doc = LevelJson.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the level is not a JSON object");
        var level = new LevelData
        {
            levelId = LevelJson.Str(root, "levelId", ""),
            BGImage = LevelJson.Str(root, "BGImage", ""),
            BGMusic = LevelJson.Str(root, "BGMusic", ""),
        };
        if (root.TryGetProperty("levelGameItemData", out var items) && items.ValueKind != JsonValueKind.Null)
        {
            if (items.ValueKind != JsonValueKind.Array) throw new FormatException("\"levelGameItemData\" is not an array");
            if (items.GetArrayLength() > LevelLimits.MaxItems)
                throw new FormatException($"the level holds {items.GetArrayLength()} items; at most {LevelLimits.MaxItems} are allowed");
            int i = 0, moving = 0;
            // sized at once: grown item by item, a large level's list made and dropped arrays of every size up to its own
            level.levelGameItemData.Capacity = items.GetArrayLength();
            foreach (var e in items.EnumerateArray())
            {
                GameItemDataForJson item;
                try { item = GameItemDataForJson.Read(e); }
                catch (FormatException ex) { throw new FormatException($"item {i}: {ex.Message}", ex); }
                // every moving body costs each physics step, a still one next to nothing
                if (LevelLimits.Moves(item) && ++moving > LevelLimits.MaxMovingItems)
                    throw new FormatException($"item {i}: the level holds more than {LevelLimits.MaxMovingItems} moving items " +
                                              "(isDynamic, breakable, spring or seesaw); at most that many are allowed");
                level.levelGameItemData.Add(item);
                i++;
            }
        }
        return level;
    }
}

/// <summary>The working form of a level item.</summary>
[Serializable]
public sealed class GameItemData
{
    public bool isCtrlObj;
    public bool isDynamic;
    public string itemName = "";
    public Vector2 pos;
    public int angle;
    public int mass = 1;
    public GameObjType type = GameObjType.Normal;

    public ForceBreak? gameItemData_ForceBreak;
    public SpringItem? gameItemData_SpringItem;
    public SeesawData? gameItemData_SeesawData;

    /// <summary>Sets the kind; a kind with data gets a record of defaults when it has none yet.</summary>
    public void SetGameType(GameObjType inputType)
    {
        type = inputType;
        switch (inputType)
        {
            case GameObjType.ForceBreak: gameItemData_ForceBreak ??= new ForceBreak(); break;
            case GameObjType.SpringItem: gameItemData_SpringItem ??= new SpringItem(); break;
            case GameObjType.SeesawData: gameItemData_SeesawData ??= new SeesawData(); break;
        }
    }
}

/// <summary>The stored form of a level item: the kind's record is a JSON text of its own.</summary>
[Serializable]
public sealed class GameItemDataForJson
{
    public bool isCtrlObj;
    public bool isDynamic;
    public string itemName = "";
    public Vector2 pos;
    public int angle;
    public int mass = 1;
    public GameObjType type = GameObjType.Normal;
    public string typeData = "";

    public GameItemDataForJson() { }

    public GameItemDataForJson(GameItemData d)
    {
        isCtrlObj = d.isCtrlObj;
        isDynamic = d.isDynamic;
        itemName = d.itemName;
        pos = d.pos;
        angle = d.angle;
        mass = d.mass;
        type = d.type;
        typeData = d.type switch
        {
            GameObjType.ForceBreak when d.gameItemData_ForceBreak is { } f => LevelJson.Record(w => w.WriteNumber("BreakForce", f.BreakForce)),
            GameObjType.SpringItem when d.gameItemData_SpringItem is { } s => LevelJson.Record(w =>
            {
                w.WriteNumber("distance_sp", s.distance_sp);
                w.WriteNumber("hardness", s.hardness);
            }),
            GameObjType.SeesawData when d.gameItemData_SeesawData is { } q => LevelJson.Record(w =>
            {
                w.WriteBoolean("useLimit", q.useLimit);
                w.WriteNumber("lowAngle", q.lowAngle);
                w.WriteNumber("upperAngle", q.upperAngle);
            }),
            _ => "",
        };
    }

    /// <summary>The working form; the kind's record is parsed from <see cref="typeData"/>.
    /// Throws <see cref="FormatException"/> when that text does not hold the record of the kind.</summary>
    public static GameItemData toGameItemData(GameItemDataForJson input)
    {
        var d = new GameItemData
        {
            isCtrlObj = input.isCtrlObj,
            isDynamic = input.isDynamic,
            itemName = input.itemName,
            pos = input.pos,
            angle = input.angle,
            mass = input.mass,
            type = input.type,
        };
        switch (input.type)
        {
            case GameObjType.SeesawData:
                d.gameItemData_SeesawData = LevelJson.ParseRecord(input, r => new SeesawData
                {
                    useLimit = LevelJson.Bool(r, "useLimit", false),
                    lowAngle = LevelJson.Float(r, "lowAngle", 0f, -LevelLimits.MaxHingeAngle, LevelLimits.MaxHingeAngle),
                    upperAngle = LevelJson.Float(r, "upperAngle", 359f, -LevelLimits.MaxHingeAngle, LevelLimits.MaxHingeAngle),
                });
                break;
            case GameObjType.SpringItem:
                d.gameItemData_SpringItem = LevelJson.ParseRecord(input, r => new SpringItem
                {
                    distance_sp = LevelJson.Float(r, "distance_sp", 1f, 0f, LevelLimits.MaxSpringDistance),
                    hardness = LevelJson.Float(r, "hardness", 1f, 0f, LevelLimits.MaxHardness),
                });
                break;
            case GameObjType.ForceBreak:
                d.gameItemData_ForceBreak = LevelJson.ParseRecord(input, r => new ForceBreak
                {
                    BreakForce = LevelJson.Int(r, "BreakForce", 11, 0, LevelLimits.MaxBreakForce),
                });
                break;
        }
        return d;
    }

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteBoolean("isCtrlObj", isCtrlObj);
        w.WriteBoolean("isDynamic", isDynamic);
        w.WriteString("itemName", itemName);
        w.WriteStartObject("pos");
        w.WriteNumber("x", pos.X);
        w.WriteNumber("y", pos.Y);
        w.WriteEndObject();
        w.WriteNumber("angle", angle);
        w.WriteNumber("mass", mass);
        w.WriteNumber("type", (int)type);
        w.WriteString("typeData", typeData);
        w.WriteEndObject();
    }

    internal static GameItemDataForJson Read(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("an item is not a JSON object");
        var item = new GameItemDataForJson
        {
            isCtrlObj = LevelJson.Bool(e, "isCtrlObj", false),
            isDynamic = LevelJson.Bool(e, "isDynamic", false),
            itemName = LevelJson.Str(e, "itemName", ""),
            angle = LevelJson.Int(e, "angle", 0, -LevelLimits.MaxAngle, LevelLimits.MaxAngle),
            mass = LevelJson.Int(e, "mass", 1, LevelLimits.MinMass, LevelLimits.MaxMass),
            type = (GameObjType)LevelJson.Int(e, "type", 0),
            typeData = LevelJson.Str(e, "typeData", ""),
        };
        if (e.TryGetProperty("pos", out var p) && p.ValueKind == JsonValueKind.Object)
            item.pos = new Vector2(
                LevelJson.Float(p, "x", 0f, -LevelLimits.WorldHalfSize, LevelLimits.WorldHalfSize, "pos.x"),
                LevelJson.Float(p, "y", 0f, -LevelLimits.WorldHalfSize, LevelLimits.WorldHalfSize, "pos.y"));
        return item;
    }
}

/// <summary>
/// What a level file may hold, so that a level that reads can be built and simulated: every number
/// finite, positions inside the world box, sizes, masses and forces the solver copes with.
/// Documented in docs/level-format.md.
/// </summary>
public static class LevelLimits
{
    /// <summary>Largest level file, in bytes; refused before it is parsed.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>Most items a level may hold.</summary>
    public const int MaxItems = 10_000;

    /// <summary>
    /// Most items that move in the physics world (isDynamic, or a breakable, spring or seesaw with its
    /// joints): at this many a play still ends in seconds, where 10,000 of them took minutes and gigabytes.
    /// </summary>
    public const int MaxMovingItems = 500;

    /// <summary>Whether an item has a body that moves (or joints that do) once the level is built.</summary>
    public static bool Moves(GameItemDataForJson item) => item.isDynamic || item.type != GameObjType.Normal;

    /// <summary>Half the side of the world box: |pos.x| and |pos.y| stay within it.</summary>
    public const float WorldHalfSize = 1000f;

    public const int MaxAngle = 360;
    public const int MinMass = 1, MaxMass = 10_000;
    public const int MaxBreakForce = 1_000_000;
    public const float MaxSpringDistance = 100f;
    public const float MaxHardness = 1000f;
    public const float MaxHingeAngle = 360f;
}

/// <summary>Reading and writing helpers of the level file format: exact names, defaults for missing members.</summary>
internal static class LevelJson
{
    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        // the format is plain JSON text; keep non-ASCII names readable
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static JsonDocument Parse(string json)
    {
        try { return JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException($"not valid JSON ({e.Message})", e); }
    }

    public static string Record(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static T ParseRecord<T>(GameItemDataForJson item, Func<JsonElement, T> read)
    {
        if (string.IsNullOrWhiteSpace(item.typeData))
            throw new FormatException($"item \"{item.itemName}\" of type {(int)item.type} has no \"typeData\" record");
        using var doc = Parse(item.typeData);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException($"\"typeData\" of item \"{item.itemName}\" is not a JSON object");
        try { return read(doc.RootElement); }
        catch (FormatException e) { throw new FormatException($"\"typeData\" of item \"{item.itemName}\": {e.Message}", e); }
    }

    static bool Get(JsonElement o, string name, out JsonElement v) =>
        o.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null;

    public static string Str(JsonElement o, string name, string fallback)
    {
        if (!Get(o, name, out var v)) return fallback;
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"\"{name}\" is not a string");
    }

    public static bool Bool(JsonElement o, string name, bool fallback)
    {
        if (!Get(o, name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"\"{name}\" is not true or false"),
        };
    }

    public static int Int(JsonElement o, string name, int fallback)
    {
        if (!Get(o, name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{name}\" is not a number");
        if (v.TryGetInt32(out var i)) return i;
        // any number form of a whole value is accepted (1.0e0)
        var d = double.Parse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
        if (d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        throw new FormatException($"\"{name}\" is not a whole number ({v.GetRawText()})");
    }

    public static int Int(JsonElement o, string name, int fallback, int min, int max)
    {
        var i = Int(o, name, fallback);
        if (i < min || i > max) throw new FormatException($"\"{name}\" is {i}; it must lie between {min} and {max}");
        return i;
    }

    public static float Float(JsonElement o, string name, float fallback)
    {
        if (!Get(o, name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{name}\" is not a number");
        var f = (float)double.Parse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
        // JSON has no NaN or infinity, but a number beyond the float range reads as one
        if (!float.IsFinite(f)) throw new FormatException($"\"{name}\" is {v.GetRawText()}, beyond the range of a 32-bit float");
        return f;
    }

    public static float Float(JsonElement o, string name, float fallback, float min, float max, string? label = null)
    {
        float f;
        try { f = Float(o, name, fallback); }
        catch (FormatException e) when (label != null) { throw new FormatException(e.Message.Replace($"\"{name}\"", $"\"{label}\""), e); }
        if (f < min || f > max)
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, "\"{0}\" is {1}; it must lie between {2} and {3}", label ?? name, f, min, max));
        return f;
    }
}
