/*
 * Turns JSON bytes into trees of SceneObjects, for scenes and for templates that are copied into
 * them. Both entry points parse the document and hand objects to BuildObject, which calls itself
 * for children and passes component fields to ReadFields and ReadValue. References to objects
 * cannot be set on the way, since a path may name something further down, so they are queued in
 * the Ctx of that build and set by ResolveRefs once the trees stand. A template parses its bytes
 * only when its Root is first read, and an object that names a template starts as a clone of that
 * Root.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Qixi.Engine;

/// <summary>A stored, ready-made object tree in the resource folder ("NAME.tpl.json"), copied into scenes.</summary>
public sealed class Template : Asset
{
    readonly Func<SceneObject> _build;
    /// <summary>
    /// Null until Root is first read, then kept. If the build throws, it stays null and the next
    /// read tries again.
    /// </summary>
    SceneObject? _root;

    internal Template(Func<SceneObject> build) => _build = build;

    /// <summary>The template's own object tree; it is never part of a scene and never runs.</summary>
    public SceneObject Root => _root ??= _build();

    // the name every copy gets, made once and not per copy (a level makes thousands); kept with the name it
    // was made from, in one object, so a renamed root or another thread never reads a stale pair
    sealed record CopyNaming(string Of, string Name);
    CopyNaming? _copyName;

    /// <summary>The name of a copy: the root's name and "(Clone)".</summary>
    internal string CopyName
    {
        get
        {
            var of = Root.Name;
            var n = _copyName;
            // Compares the string object, not its text, which costs no character scan; at worst an
            // equal name in a new string makes the pair again. A root named "Crate" gives
            // "Crate(Clone)".
            if (n == null || !ReferenceEquals(n.Of, of)) _copyName = n = new CopyNaming(of, of + "(Clone)");
            return n.Name;
        }
    }

    /// <summary>Wraps an existing object tree (held outside any scene) as a template.</summary>
    public static Template FromObject(SceneObject root) => new(() => root) { Name = root.Name };

    /// <summary>
    /// Registers how a template file becomes an asset. The bytes are only captured here, so damaged
    /// JSON shows up as an exception at the first read of Root, not when the asset is loaded.
    /// </summary>
    internal static void RegisterKind() =>
        Resources.Register(new AssetKind(typeof(Template), [".tpl.json"], (file, bytes) =>
        {
            // "Crate.tpl.json" gives "Crate", the root's name when its JSON has none.
            var name = Path.GetFileName(file)[..^".tpl.json".Length];
            return new Template(() => ObjectJson.BuildDetached(bytes, name, file));
        }));
}

internal static class SceneFiles
{
    public const string Suffix = ".scene.json";

    /// <summary>
    /// Null means there is no such scene file. The full path travels with the bytes so that later
    /// messages can name the file.
    /// </summary>
    public static (byte[] bytes, string file)? Read(string name)
    {
        var file = Path.Combine(Platform.ContentPath, "Scenes", name + Suffix);
        if (!File.Exists(file)) return null;
        return (File.ReadAllBytes(file), file);
    }
}

/// <summary>
/// Builds object trees from JSON. An object is
/// {"name", "active", "position":[x,y,z], "rotation": z or [x,y,z], "scale": s or [x,y,z],
///  "rect":{anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta}, "template":"path",
///  "components":[{"type":"Name", "enabled":bool, field: value...}], "children":[...]}.
/// Object references are paths relative to the file's root object ("" is the root itself,
/// "a/b#Type" names a component); a path starting with "/" is looked up from the scene's roots.
/// Asset fields hold resource paths.
/// </summary>
internal static class ObjectJson
{
    static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// What one build shares down the recursion; a new one is made per file, so queued references
    /// of nested templates do not mix with these.
    /// </summary>
    sealed class Ctx(string file)
    {
        public readonly string File = file;
        /// <summary>
        /// References still to be set: the object their path starts from, the path, the field's
        /// type and the setter that stores the result.
        /// </summary>
        public readonly List<(SceneObject root, string path, Type type, Action<object?> set)> Refs = new();
        public Scene? Scene;
        /// <summary>
        /// Filled by BuildScene alone, as each root is completed. In a detached build it stays
        /// empty, so a path starting with "/" is looked up in the running scene.
        /// </summary>
        public List<SceneObject> Roots = new();
    }

    /// <summary>
    /// Parse and format errors go to the caller, unlike in BuildScene, and FinishBuilding is not
    /// called on the result.
    /// </summary>
    public static SceneObject BuildDetached(byte[] json, string name, string file)
    {
        using var doc = JsonDocument.Parse(json, DocOptions);
        var ctx = new Ctx(file);
        var root = BuildObject(doc.RootElement, null, null, ctx, null, name);
        ResolveRefs(ctx);
        return root;
    }

    /// <summary>
    /// Damaged content is logged, not thrown. Reading stops at the fault, and the roots completed
    /// before it are still finished and returned, with their queued object references unset.
    /// </summary>
    public static List<SceneObject> BuildScene((byte[] bytes, string file) src, Scene scene)
    {
        var ctx = new Ctx(src.file) { Scene = scene };
        try
        {
            using var doc = JsonDocument.Parse(src.bytes, DocOptions);
            var objects = doc.RootElement.TryGetProperty("objects", out var o) ? o : doc.RootElement;
            foreach (var e in objects.EnumerateArray())
                ctx.Roots.Add(BuildObject(e, scene, null, ctx, null, null));
            // Must wait for the whole loop: a reference in the first root may name the last one.
            ResolveRefs(ctx);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Error($"scene file {Path.GetFileName(src.file)} is damaged: {e.Message}");
        }
        // Runs after the references are set, so nothing started here finds them still waiting.
        foreach (var r in ctx.Roots) r.FinishBuilding();
        return ctx.Roots;
    }

    /// <summary>
    /// A null parent marks a root: only then is the scene passed on, while a child joins through
    /// its parent's transform. The fileRoot is null for the root and becomes that object, then goes
    /// down unchanged as the start of relative paths.
    /// </summary>
    static SceneObject BuildObject(JsonElement e, Scene? scene, SceneObject? parent, Ctx ctx, SceneObject? fileRoot, string? fallbackName)
    {
        var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : fallbackName ?? "Object";
        SceneObject obj;
        if (e.TryGetProperty("template", out var tp))
        {
            var path = tp.GetString() ?? "";
            var tpl = Resources.Load<Template>(path) ?? throw new FormatException($"template '{path}' not found");
            obj = ObjectCloner.Clone(tpl.Root, parent == null ? scene : null);
            // Without a "name" in the JSON the copy takes the template root's plain name,
            // replacing whatever cloning gave it.
            obj.Name = e.TryGetProperty("name", out _) ? name : tpl.Root.Name;
        }
        else
        {
            obj = new SceneObject(name, parent == null ? scene : null, e.TryGetProperty("rect", out _) || (e.TryGetProperty("ui", out var ui) && ui.GetBoolean()));
        }
        obj.Building = true;
        if (parent != null) obj.Transform.SetParent(parent.Transform, false);
        fileRoot ??= obj;

        var t = obj.Transform;
        if (e.TryGetProperty("position", out var p)) t.LocalPosition = ReadVector3(p);
        // A single number turns about z: 90 becomes (0, 0, 90).
        if (e.TryGetProperty("rotation", out var r))
            t.LocalEulerAngles = r.ValueKind == JsonValueKind.Number ? new Vector3(0, 0, r.GetSingle()) : ReadVector3(r);
        // A single number scales all axes, so 2 becomes (2, 2, 2). In an array missing axes count
        // as 1, not 0, so [2] becomes (2, 1, 1) and does not flatten the object.
        if (e.TryGetProperty("scale", out var s))
            t.LocalScale = s.ValueKind == JsonValueKind.Number ? new Vector3(s.GetSingle()) : ReadVector3(s, 1f);
        if (e.TryGetProperty("rect", out var rect) && t is RectTransform rt) ReadRect(rect, rt);
        // Only false acts; true leaves the state as it is, including one that came with a
        // template.
        if (e.TryGetProperty("active", out var a) && !a.GetBoolean()) obj.SetActive(false);

        if (e.TryGetProperty("components", out var comps))
            foreach (var ce in comps.EnumerateArray())
            {
                var typeName = ce.GetProperty("type").GetString() ?? "";
                var type = ComponentTypes.Find(typeName) ?? throw new FormatException($"unknown component type '{typeName}'");
                // With "override" true, values are laid over a component the object already has,
                // as a template copy may; fields not listed keep their values. Otherwise, or when
                // there is none to override, a new one is attached, even beside another of the
                // same type.
                var c = obj.GetComponentExact(type) is { } existing && ce.TryGetProperty("override", out var ov) && ov.GetBoolean()
                    ? existing
                    : AttachNew(obj, type);
                if (ce.TryGetProperty("enabled", out var en)) c.SetEnabledQuiet(en.GetBoolean());
                ReadFields(c, ce, fileRoot, ctx);
            }

        if (e.TryGetProperty("children", out var kids))
            foreach (var ke in kids.EnumerateArray()) BuildObject(ke, scene, obj, ctx, fileRoot, null);
        return obj;
    }

    /// <summary>
    /// The type needs a public constructor without parameters.
    /// </summary>
    static Component AttachNew(SceneObject obj, Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        obj.Attach(c);
        return c;
    }

    /// <summary>
    /// Matches the very type, so overriding a base type never picks a component derived from it.
    /// </summary>
    static Component? GetComponentExact(this SceneObject o, Type t) => o.Components.FirstOrDefault(c => c.GetType() == t);

    /// <summary>
    /// Absent keys leave the current values. Order decides when keys overlap: "anchor" sets both
    /// corners and wins over anchorMin and anchorMax, and "size" wins over sizeDelta.
    /// </summary>
    static void ReadRect(JsonElement e, RectTransform rt)
    {
        if (e.TryGetProperty("anchorMin", out var v)) rt.AnchorMin = ReadVector2(v);
        if (e.TryGetProperty("anchorMax", out v)) rt.AnchorMax = ReadVector2(v);
        if (e.TryGetProperty("anchor", out v)) rt.AnchorMin = rt.AnchorMax = ReadVector2(v);
        if (e.TryGetProperty("pivot", out v)) rt.Pivot = ReadVector2(v);
        if (e.TryGetProperty("anchoredPosition", out v)) rt.AnchoredPosition = ReadVector2(v);
        if (e.TryGetProperty("sizeDelta", out v)) rt.SizeDelta = ReadVector2(v);
        if (e.TryGetProperty("size", out v)) rt.SizeDelta = ReadVector2(v);
    }

    /// <summary>
    /// Fills a component or a plain data object, each by its own list of stored fields. An unknown
    /// name throws, so a misspelt field is reported and not silently lost.
    /// </summary>
    static void ReadFields(object target, JsonElement e, SceneObject fileRoot, Ctx ctx)
    {
        var fields = target is Component ? SerializedFields.Of(target.GetType()) : SerializedFields.OfPlain(target.GetType());
        foreach (var prop in e.EnumerateObject())
        {
            if (prop.Name is "type" or "enabled" or "override") continue;
            var f = Array.Find(fields, x => x.Name == prop.Name);
            if (f == null)
                throw new FormatException($"{target.GetType().Name} has no stored field '{prop.Name}'");
            var fi = f;
            ReadValue(fi.FieldType, prop.Value, v => fi.SetValue(target, v), fileRoot, ctx);
        }
    }

    /// <summary>
    /// Hands the value to a setter instead of returning it, because an object reference has no
    /// value until ResolveRefs runs.
    /// </summary>
    static void ReadValue(Type t, JsonElement v, Action<object?> set, SceneObject fileRoot, Ctx ctx)
    {
        if (v.ValueKind == JsonValueKind.Null) { set(null); return; }
        if (SerializedFields.IsObjectRef(t))
        {
            ctx.Refs.Add((fileRoot, v.GetString() ?? "", t, set));
            return;
        }
        if (typeof(Asset).IsAssignableFrom(t))
        {
            var path = v.GetString() ?? "";
            // An empty path means no asset and is silent. A path that finds nothing warns and
            // stores null, and the build goes on, whereas a missing template throws.
            var asset = path.Length == 0 ? null : Resources.Load(t, path);
            if (asset == null && path.Length > 0) Log.Warning($"{Path.GetFileName(ctx.File)}: {t.Name} '{path}' not found");
            set(asset);
            return;
        }
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var items = v.EnumerateArray().ToArray();
            IList list = t.IsArray ? Array.CreateInstance(et, items.Length) : (IList)Activator.CreateInstance(t)!;
            for (int i = 0; i < items.Length; i++)
            {
                // A list needs the slot before a setter can write to it by index, perhaps much
                // later; an array has its slots already. Two references give [null, null] first,
                // and ResolveRefs fills the same list afterwards.
                if (!t.IsArray) list.Add(et.IsValueType ? Activator.CreateInstance(et) : null);
                // The setter may run after the loop, when i has reached items.Length; a copy per
                // turn keeps the right index.
                var idx = i;
                ReadValue(et, items[i], x => list[idx] = x, fileRoot, ctx);
            }
            set(list);
            return;
        }
        set(ReadPlain(t, v, fileRoot, ctx));
    }

    static object? ReadPlain(Type t, JsonElement v, SceneObject fileRoot, Ctx ctx)
    {
        if (t == typeof(string)) return v.GetString();
        if (t == typeof(bool)) return v.GetBoolean();
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(long)) return v.GetInt64();
        if (t == typeof(float)) return v.GetSingle();
        if (t == typeof(double)) return v.GetDouble();
        if (t == typeof(byte)) return v.GetByte();
        // Names must match in case; a number is taken without checking that the enum defines it.
        if (t.IsEnum)
            return v.ValueKind == JsonValueKind.String
                ? Enum.Parse(t, v.GetString()!, ignoreCase: false)
                : Enum.ToObject(t, v.GetInt64());
        if (t == typeof(Vector2)) return ReadVector2(v);
        if (t == typeof(Vector3)) return ReadVector3(v);
        if (t == typeof(Vector4)) { var a = Floats(v, 4, 0); return new Vector4(a[0], a[1], a[2], a[3]); }
        // Stored as three Euler angles, not as four components.
        if (t == typeof(Quaternion)) return MathUtil.FromEuler(ReadVector3(v));
        if (t == typeof(Color)) return ReadColor(v);
        // Remaining primitives such as short or uint go through double, and Convert rounds halves
        // to even: 2.5 becomes 2. int and long are read directly above, so they keep all digits
        // and refuse fractions.
        if (t.IsPrimitive) return Convert.ChangeType(v.GetDouble(), t, CultureInfo.InvariantCulture);
        if (SerializedFields.IsPlainData(t))
        {
            var o = Activator.CreateInstance(t)!;
            ReadFields(o, v, fileRoot, ctx);
            return o;
        }
        throw new FormatException($"cannot read a {t.Name} from a file");
    }

    public static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String) return Color.FromHex(v.GetString()!);
        // Missing channels count as 1, so [1, 0, 0] is opaque red.
        var a = Floats(v, 4, 1);
        return new Color(a[0], a[1], a[2], a[3]);
    }

    static Vector2 ReadVector2(JsonElement v)
    {
        var a = Floats(v, 2, 0);
        return new Vector2(a[0], a[1]);
    }

    static Vector3 ReadVector3(JsonElement v, float fill = 0)
    {
        var a = Floats(v, 3, fill);
        return new Vector3(a[0], a[1], a[2]);
    }

    /// <summary>
    /// Gives exactly n numbers: short arrays are padded with fill and extra items ignored. For n =
    /// 3 and fill = 1, [2, 5] becomes [2, 5, 1].
    /// </summary>
    static float[] Floats(JsonElement v, int n, float fill)
    {
        var r = Enumerable.Repeat(fill, n).ToArray();
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (i >= n) break;
            r[i++] = x.GetSingle();
        }
        return r;
    }

    static void ResolveRefs(Ctx ctx)
    {
        foreach (var (root, path, type, set) in ctx.Refs)
        {
            var target = Resolve(root, path, type, ctx);
            if (target == null)
                Log.Warning($"{Path.GetFileName(ctx.File)}: reference '{path}' ({type.Name}) not found");
            set(target);
        }
        ctx.Refs.Clear();
    }

    /// <summary>
    /// Splits at the first "#": "a/b#Door" looks for a/b and then its Door component, while "#Door"
    /// alone looks on the root. Null means not found, which ResolveRefs reports and stores.
    /// </summary>
    static object? Resolve(SceneObject root, string path, Type type, Ctx ctx)
    {
        string objPath = path, compName = "";
        var hash = path.IndexOf('#');
        if (hash >= 0) { objPath = path[..hash]; compName = path[(hash + 1)..]; }
        SceneObject? obj;
        if (objPath.StartsWith('/'))
        {
            var parts = objPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
            // The file's own roots come first, the first of that name winning. The running scene
            // is asked only when no root matches; if one does but the rest of the path fails, the
            // result is null.
            var top = ctx.Roots.FirstOrDefault(r => r.Name == parts[0]);
            obj = top == null ? Runtime.CurrentOrNull?.Find(objPath)
                : parts.Length == 1 ? top : top.Transform.Find(string.Join('/', parts[1..]))?.SceneObject;
        }
        else obj = objPath is "" or "." ? root : root.Transform.Find(objPath)?.SceneObject;
        if (obj == null) return null;
        if (type == typeof(SceneObject) || (type == typeof(EngineObject) && compName.Length == 0)) return obj;
        if (typeof(Transform).IsAssignableFrom(type)) return obj.Transform;
        if (compName.Length > 0)
        {
            var ct = ComponentTypes.Find(compName);
            return ct == null ? null : obj.GetComponent(ct);
        }
        // With no component named, the field's own type chooses.
        return obj.GetComponent(type);
    }
}
