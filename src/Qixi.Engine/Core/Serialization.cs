using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Qixi.Engine;

/// <summary>Marks a non-public field whose value is stored in templates and copied with its object.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>
/// Which fields of a component are stored and copied: public writable fields and fields marked
/// <see cref="SerializeFieldAttribute"/>, of the kinds a template can hold.
/// </summary>
public static class SerializedFields
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.Name.Contains('<')) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() == null) continue;
                if (!IsStorable(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    public static bool IsStorable(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Color) || t == typeof(Quaternion)) return true;
        if (typeof(Asset).IsAssignableFrom(t) || IsObjectRef(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsStorable(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsStorable(t.GetGenericArguments()[0]);
        return IsPlainData(t);
    }

    public static bool IsObjectRef(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t);

    static readonly ConcurrentDictionary<Type, bool> PlainCache = new();

    /// <summary>[Serializable] records of plain data, stored field by field.</summary>
    // asked for every value of every copied field: the attribute lookup is kept per type
    public static bool IsPlainData(Type t) => PlainCache.GetOrAdd(t, static t =>
        !t.IsAbstract && !t.IsInterface && t.GetCustomAttribute<SerializableAttribute>() != null &&
        !typeof(Delegate).IsAssignableFrom(t) && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null));

    /// <summary>Fields of a plain-data record: public or marked fields, like components.</summary>
    public static FieldInfo[] OfPlain(Type type) => Cache.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)) && !f.Name.Contains('<') &&
                        (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() != null) && IsStorable(f.FieldType))
            .ToArray());
}

/// <summary>The one registry from stored component type names to classes.</summary>
public static class ComponentTypes
{
    static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> Scanned = new();

    /// <summary>Registers every concrete component class of an assembly under its short and full names.</summary>
    public static void RegisterAssembly(Assembly asm)
    {
        lock (Scanned)
        {
            if (!Scanned.Add(asm)) return;
            foreach (var t in SafeTypes(asm))
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
                    Register(t);
        }
    }

    public static void Register(Type t)
    {
        if (ByName.TryGetValue(t.Name, out var existing) && existing != t)
            Log.Warning($"component name {t.Name} is taken by {existing.FullName}; {t.FullName} is reachable by its full name only");
        else ByName[t.Name] = t;
        ByName[t.FullName!] = t;
    }

    public static Type? Find(string name)
    {
        if (ByName.TryGetValue(name, out var t)) return t;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            if (asm == typeof(Component).Assembly || asm.GetReferencedAssemblies().Any(a => a.Name == typeof(Component).Assembly.GetName().Name))
                RegisterAssembly(asm);
        return ByName.GetValueOrDefault(name);
    }

    static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(x => x != null)!; }
    }
}

/// <summary>Copies objects with their children; references inside the tree are pointed into the copy.</summary>
internal static class ObjectCloner
{
    // one map per thread, kept between copies: a level copies thousands of templates, and a map
    // grown afresh for each was a good part of their cost
    [ThreadStatic] static Dictionary<object, object>? _spareMap;

    public static SceneObject Clone(SceneObject original, Scene? scene)
    {
        var map = _spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        _spareMap = null;
        try
        {
            var copy = CopyTree(original, scene, null, map);
            foreach (var (src, dst) in map)
                if (src is Component sc && dst is Component dc) CopyFields(sc, dc, map);
            return copy;
        }
        finally
        {
            if (map.Count <= 4096)
            {
                map.Clear();
                _spareMap = map;
            }
        }
    }

    static SceneObject CopyTree(SceneObject src, Scene? scene, SceneObject? parent, Dictionary<object, object> map)
    {
        // room for the template's components, and for one more on the copy's root (the game gives items their
        // behaviour after copying): grown from nothing, a level's lists were a share of its garbage
        var room = src.ComponentList.Count + (parent == null ? 1 : 0);
        var dst = new SceneObject(src.Name, parent == null ? scene : null, src.Transform is RectTransform, room) { Building = true };
        if (parent != null)
        {
            dst.Transform.SetParent(parent.Transform, false);
        }
        dst.Transform.CopyFrom(src.Transform);
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        // the template is only read: its lists are walked as they are
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            dst.Attach(nc);
            if (!c.Enabled) nc.SetEnabledQuiet(false);
            map[c] = nc;
        }
        foreach (var child in src.Transform.ChildList)
            if (!child.SceneObject.IsDestroyed) CopyTree(child.SceneObject, scene, dst, map);
        return dst;
    }

    static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldCopy.Of(src.GetType()))
        {
            if (f.Direct is { } copy) copy(src, dst);
            else if (f.Get is { } get && f.Set is { } set) set(dst, Remap(get(src), map));
            else f.Field.SetValue(dst, Remap(f.Field.GetValue(src), map));
        }
    }

    /// <summary>
    /// A stored field and, when its declared type says every value is copied as it is (numbers, text,
    /// vectors), a compiled copy that skips reflection and boxing.
    /// </summary>
    sealed class FieldCopy
    {
        static readonly ConcurrentDictionary<Type, FieldCopy[]> Cache = new();

        FieldCopy(FieldInfo field)
        {
            Field = field;
            if (CopiedAsIs(field.FieldType)) Direct = Compile(field);
            // the others go through Remap: read and written by compiled code too, reflection was most of a copy's cost
            else (Get, Set) = CompileAccess(field);
        }

        public FieldInfo Field { get; }
        public Action<object, object>? Direct { get; }
        public Func<object, object?>? Get { get; }
        public Action<object, object?>? Set { get; }

        public static FieldCopy[] Of(Type t) => Cache.GetOrAdd(t, static t =>
            SerializedFields.Of(t).Select(f => new FieldCopy(f)).ToArray());

        // the types Remap hands back unchanged whatever the value (a value type's value has its declared type)
        static bool CopiedAsIs(Type t) =>
            t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) ||
            (t.IsValueType && !t.IsGenericType && !SerializedFields.IsPlainData(t));

        static Action<object, object>? Compile(FieldInfo f)
        {
            try
            {
                var src = Expression.Parameter(typeof(object), "src");
                var dst = Expression.Parameter(typeof(object), "dst");
                var owner = f.DeclaringType!;
                var body = Expression.Assign(
                    Expression.Field(Expression.Convert(dst, owner), f),
                    Expression.Field(Expression.Convert(src, owner), f));
                return Expression.Lambda<Action<object, object>>(body, src, dst).Compile();
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
            {
                return null; // reflection still copies it
            }
        }

        static (Func<object, object?>?, Action<object, object?>?) CompileAccess(FieldInfo f)
        {
            if (f.IsInitOnly || f.IsLiteral) return (null, null);
            try
            {
                var owner = f.DeclaringType!;
                var obj = Expression.Parameter(typeof(object), "obj");
                var value = Expression.Parameter(typeof(object), "value");
                var field = Expression.Field(Expression.Convert(obj, owner), f);
                var get = Expression.Lambda<Func<object, object?>>(Expression.Convert(field, typeof(object)), obj).Compile();
                var set = Expression.Lambda<Action<object, object?>>(
                    Expression.Assign(field, Expression.Convert(value, f.FieldType)), obj, value).Compile();
                return (get, set);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
            {
                return (null, null);
            }
        }
    }

    static readonly ConcurrentDictionary<Type, Func<int, IList>> ListMakers = new();

    /// <summary>An empty list of the type with room for n: made by compiled code, at its final size at once.</summary>
    static IList NewList(Type t, int n) => ListMakers.GetOrAdd(t, static t =>
    {
        var count = Expression.Parameter(typeof(int), "n");
        var ctor = t.GetConstructor([typeof(int)])!;
        return Expression.Lambda<Func<int, IList>>(Expression.Convert(Expression.New(ctor, count), typeof(IList)), count).Compile();
    })(n);

    static object? Remap(object? v, Dictionary<object, object> map)
    {
        if (v == null) return null;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || t == typeof(decimal)) return v;
        if (v is Asset) return v;
        if (v is EngineObject or Transform) return map.TryGetValue(v, out var m) ? m : v;
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            var na = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) na.SetValue(Remap(arr.GetValue(i), map), i);
            return na;
        }
        if (v is IList list && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var nl = NewList(t, list.Count);
            foreach (var e in list) nl.Add(Remap(e, map));
            return nl;
        }
        if (t.IsValueType && !SerializedFields.IsPlainData(t)) return v; // vectors, colours
        if (SerializedFields.IsPlainData(t))
        {
            var n = Activator.CreateInstance(t)!;
            foreach (var f in SerializedFields.OfPlain(t)) f.SetValue(n, Remap(f.GetValue(v), map));
            return n;
        }
        return v;
    }
}
