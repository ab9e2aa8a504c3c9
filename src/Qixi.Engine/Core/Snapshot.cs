using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Qixi.Engine;

/// <summary>A graph holds something a copy cannot continue exactly (a thread, a handle, a concurrent collection).</summary>
public sealed class SnapshotRefusedException(string message) : Exception(message);

/// <summary>
/// One deep copy of an object graph. Every object reached is copied once, field for field, so the
/// copy keeps the original's shape: shared references stay shared, cycles stay cycles, arrays keep
/// their lengths and holes, and delegates call the copies of their targets. Objects that cannot
/// change or carry no state (strings, reflection objects, loaded assets, comparers, field-less
/// objects, the types marked with <see cref="Share"/>) are kept by reference.
/// Hash-based collections are rehashed in place after the copy: their entries keep their slots,
/// free list and order; only the buckets and the stored hash codes follow the new keys, whose
/// identity hashes differ from the originals'.
/// </summary>
public sealed class GraphCopy
{
    // one map a thread, cleared after each copy: a new one of a few thousand entries each time lies on the
    // large object heap, and every copy then cost a full collection
    [ThreadStatic] static IdentityMap? _spare;
    readonly IdentityMap? _map;

    static IdentityMap TakeSpare()
    {
        var m = _spare ?? new IdentityMap();
        _spare = null;
        return m;
    }
    readonly Stack<(object dst, Plan plan)> _todo = new();
    readonly List<(object dst, Action<object> rehash)> _rehash = new();

    int _copied;

    // a copy of a graph that never changes calls Map on the same objects in the same order every time: the
    // first copy records each answer (kept, the copy made k-th, or new), and later ones replay them with no map
    readonly List<Step>? _record;
    readonly Step[]? _steps;
    readonly object[]? _made;
    int _pos;

    internal readonly record struct Step(object Source, int Index, Plan? Plan);

    /// <summary>The answers of one copy, to make the same copy of the same (unchanged) graph again without a map.</summary>
    public sealed class CopyRecord
    {
        internal Step[] Steps = [];
        internal int Copies;
        internal int Version;

        /// <summary>Whether the types' plans are still those the recording was made with.</summary>
        public bool Current => Version == Volatile.Read(ref _plansVersion);
    }

    public GraphCopy() => _map = TakeSpare();

    GraphCopy(bool record)
    {
        _map = TakeSpare();
        if (record) _record = new List<Step>();
    }

    GraphCopy(CopyRecord replay)
    {
        _steps = replay.Steps;
        _made = new object[replay.Copies];
    }

    /// <summary>A copy that records its answers (<see cref="Recorded"/>), for <see cref="Replaying"/> the same copy later.</summary>
    public static GraphCopy Recorder() => new(record: true);

    /// <summary>The copy a recording was made of, of the same objects, which must not have changed since.</summary>
    public static GraphCopy Replaying(CopyRecord recording) => new(recording);

    /// <summary>What a recording copy answered, once finished.</summary>
    public CopyRecord? Recorded { get; private set; }

    /// <summary>Objects copied (not those kept by reference).</summary>
    public int Copied { get; private set; }

    /// <summary>The copy of o (made now if o was not reached before); o itself when it is kept by reference.</summary>
    public object? Map(object? o)
    {
        if (o == null) return null;
        if (_steps != null) return Replay(o);
        ref var e = ref _map!.Slot(o, out var found);
        if (found)
        {
            _record?.Add(new Step(o, e.Index, null));
            return e.Value;
        }
        var plan = PlanOf(o.GetType());
        if (plan.Kind == Kind.Refused) throw new SnapshotRefusedException(plan.Why!);
        // a shared object maps to itself; kept in the map, it is found at once the next time
        if (plan.Kind == Kind.Shared)
        {
            e = new Entry(o, -1);
            _map.Added();
            _record?.Add(new Step(o, -1, null));
            return o;
        }
        var copy = NewCopy(o, plan);
        var index = _copied++;
        e = new Entry(copy, index);
        _map.Added();
        _record?.Add(new Step(o, index, plan));
        return copy;
    }

    object Replay(object o)
    {
        if (_pos >= _steps!.Length || !ReferenceEquals(_steps[_pos].Source, o))
            throw new InvalidOperationException("the graph changed since its copy was recorded");
        var s = _steps[_pos++];
        if (s.Plan == null) return s.Index < 0 ? o : _made![s.Index];
        var copy = NewCopy(o, s.Plan);
        _made![_copied++] = copy;
        return copy;
    }

    object NewCopy(object o, Plan plan)
    {
        object copy;
        if (plan.Type != null)
        {
            copy = RuntimeHelpers.GetUninitializedObject(plan.Type);
            plan.CopyAll!(o, copy);
        }
        else copy = plan.Clone!(o);
        if (plan.Fix != null) _todo.Push((copy, plan));
        if (plan.Rehash != null) _rehash.Add((copy, plan.Rehash));
        return copy;
    }

    /// <summary>Makes <paramref name="live"/> the copy of <paramref name="from"/>: its fields are overwritten with (copies of) from's, so whoever holds live sees the copy.</summary>
    public void CopyInto(object from, object live)
    {
        var type = from.GetType();
        if (live.GetType() != type) throw new ArgumentException($"{live.GetType()} is not {type}");
        var plan = PlanOf(type);
        if (plan.Kind is Kind.Shared) return;
        if (plan.Kind is Kind.Refused) throw new SnapshotRefusedException(plan.Why!);
        if (_steps != null) _made![_copied++] = live;
        else
        {
            ref var e = ref _map!.Slot(from, out var found);
            if (found) throw new ArgumentException("already copied");
            e = new Entry(live, _copied++);
            _map.Added();
        }
        if (type.IsArray)
        {
            var a = (Array)from;
            Array.Copy(a, (Array)live, a.Length);
        }
        else plan.CopyAll!(from, live);
        if (plan.Fix != null) _todo.Push((live, plan));
        if (plan.Rehash != null) _rehash.Add((live, plan.Rehash));
    }

    /// <summary>Copies everything still waiting, then rehashes the copied collections.</summary>
    public void Finish()
    {
        while (_todo.TryPop(out var w)) w.plan.Fix!(w.dst, this);
        foreach (var (dst, rehash) in _rehash) rehash(dst);
        _rehash.Clear();
        Copied = _copied;
        if (_steps != null)
        {
            if (_pos != _steps.Length) throw new InvalidOperationException("the graph changed since its copy was recorded");
            return;
        }
        if (_record != null) Recorded = new CopyRecord { Steps = [.. _record], Copies = _copied, Version = Volatile.Read(ref _plansVersion) };
        _map!.Clear();
        _spare = _map;
    }

    struct Entry(object? value, int index)
    {
        public object? Value = value;
        public int Index = index; // the how-manyth copy, -1 for an object kept by reference
    }

    /// <summary>
    /// Originals to their copies, by reference: open addressing on the identity hash, no comparer to call
    /// through an interface (the map is most of a copy's time).
    /// </summary>
    sealed class IdentityMap
    {
        object?[] _keys = new object?[4096];
        Entry[] _values = new Entry[4096];

        public int Count { get; private set; }

        /// <summary>The value slot of key, new (and empty) unless found; a new slot must be filled, then <see cref="Added"/> called, before the next call.</summary>
        public ref Entry Slot(object key, out bool found)
        {
            var keys = _keys;
            var mask = keys.Length - 1;
            var i = (int)((uint)RuntimeHelpers.GetHashCode(key) * 0x9E3779B1u >> 7) & mask;
            while (true)
            {
                var k = keys[i];
                if (k == null) break;
                if (ReferenceEquals(k, key))
                {
                    found = true;
                    return ref _values[i];
                }
                i = (i + 1) & mask;
            }
            found = false;
            keys[i] = key;
            return ref _values[i];
        }

        /// <summary>Counts the slot just filled, and grows at half full (so a probe ends soon).</summary>
        public void Added()
        {
            if (++Count * 2 <= _keys.Length) return;
            var (keys, values) = (_keys, _values);
            _keys = new object?[keys.Length * 2];
            _values = new Entry[keys.Length * 2];
            Count = 0;
            for (int j = 0; j < keys.Length; j++)
                if (keys[j] is { } k)
                {
                    Slot(k, out _) = values[j];
                    Count++;
                }
        }

        public void Clear()
        {
            Array.Clear(_keys);
            Array.Clear(_values);
            Count = 0;
        }
    }

    // object.MemberwiseClone calls into the runtime for every object; a new object filled by generated code
    // does not, except for delegates, whose code pointers are no fields to copy
    static readonly Func<object, object> ShallowClone =
        (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>),
            typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    static object CloneArray<T>(object o)
    {
        var a = (T[])o;
        var c = new T[a.Length];
        a.AsSpan().CopyTo(c);
        return c;
    }

    // ---- plans, one per type, made once a process

    internal enum Kind { Shared, Refused, Copied }

    internal sealed class Plan
    {
        public Kind Kind;
        public Type? Type; // set when a copy is a new object of the type filled by CopyAll
        public string? Why;
        public Action<object, GraphCopy>? Fix; // maps the references of a copy that still holds the original's
        public Action<object, object>? CopyAll; // every field from one to another of the type
        public Action<object>? Rehash;
        public Func<object, object>? Clone;
    }

    static readonly ConcurrentDictionary<Type, Plan> Plans = new();
    static readonly ConcurrentDictionary<Type, bool> Marked = new();

    /// <summary>Instances of t (and of its subclasses) are kept by reference: what they hold does not change during a play.</summary>
    public static void Share(Type t)
    {
        Marked[t] = true;
        Plans.Clear();
        Interlocked.Increment(ref _plansVersion);
    }

    // the plans a thread has asked for, in front of the shared table (whose lookups were a tenth of a copy)
    [ThreadStatic] static Dictionary<Type, Plan>? _localPlans;
    [ThreadStatic] static int _localVersion;
    static int _plansVersion;

    static Plan PlanOf(Type t)
    {
        var local = _localPlans;
        if (local == null || _localVersion != Volatile.Read(ref _plansVersion))
        {
            _localPlans = local = new Dictionary<Type, Plan>();
            _localVersion = Volatile.Read(ref _plansVersion);
        }
        if (local.TryGetValue(t, out var p)) return p;
        p = Plans.TryGetValue(t, out var shared) ? shared : Plans.GetOrAdd(t, MakePlan);
        local[t] = p;
        return p;
    }

    static bool IsShared(Type t)
    {
        if (t == typeof(string) || typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t) ||
            typeof(Module).IsAssignableFrom(t) || typeof(ParameterInfo).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t))
            return true;
        for (var b = t; b != null; b = b.BaseType)
            if (Marked.ContainsKey(b)) return true;
        // comparers carry no play state, and collections find theirs by reference
        if (t.Namespace == "System.Collections.Generic" && t.Name.Contains("Comparer", StringComparison.Ordinal)) return true;
        if (typeof(StringComparer).IsAssignableFrom(t)) return true;
        if (t.IsValueType) return !HasReferences(t); // a box that holds no reference
        if (t.IsArray) return false;
        return !typeof(Delegate).IsAssignableFrom(t) && InstanceFields(t).Count == 0;
    }

    static string? RefusedWhy(Type t)
    {
        if (t.IsArray && t.GetArrayRank() != 1) return $"{t}: arrays of more than one dimension";
        if (t.IsPointer || t.IsByRef) return $"{t}: a pointer";
        string[] refused =
        [
            "System.Threading.Thread", "System.Threading.Tasks.Task", "System.Runtime.InteropServices.SafeHandle",
            "System.IO.Stream", "System.Threading.WaitHandle", "System.Threading.CancellationTokenSource",
            "System.Threading.Timer", "System.Threading.SemaphoreSlim", "System.Threading.Lock",
        ];
        for (var b = t; b != null; b = b.BaseType)
            if (refused.Contains(b.FullName)) return $"{t}: a {b.Name} cannot be copied";
        if (t.Namespace == "System.Collections.Concurrent") return $"{t}: a concurrent collection cannot be copied exactly";
        if (t.IsGenericType && t.GetGenericTypeDefinition().FullName == "System.Runtime.CompilerServices.ConditionalWeakTable`2")
            return $"{t}: a weak table cannot be copied";
        if (typeof(Delegate).IsAssignableFrom(t)) return null; // its code pointers stay valid in the copy
        foreach (var f in InstanceFields(t))
            if (f.FieldType == typeof(IntPtr) || f.FieldType == typeof(UIntPtr) || f.FieldType.IsPointer)
                return $"{t}.{f.Name}: a native pointer";
        return null;
    }

    static Plan MakePlan(Type t)
    {
        if (IsShared(t)) return new Plan { Kind = Kind.Shared };
        if (RefusedWhy(t) is { } why) return new Plan { Kind = Kind.Refused, Why = why };
        var plan = new Plan { Kind = Kind.Copied };
        if (t.IsArray)
        {
            var e = t.GetElementType()!;
            plan.Clone = (Func<object, object>)typeof(GraphCopy).GetMethod(nameof(CloneArray), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(e).CreateDelegate(typeof(Func<object, object>));
            if (!e.IsValueType)
            {
                if (NeedsMap(e)) plan.Fix = FixRefArray;
            }
            else if (HasReferences(e) && StructFixer(e) is { } fixer)
                plan.Fix = (Action<object, GraphCopy>)typeof(GraphCopy).GetMethod(nameof(FixStructArray), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(e).Invoke(null, [fixer])!;
            return plan;
        }
        plan.CopyAll = EmitCopyAll(t);
        if (typeof(Delegate).IsAssignableFrom(t)) plan.Clone = ShallowClone;
        else plan.Type = t;
        plan.Fix = EmitFix(t);
        plan.Rehash = Rehasher(t);
        return plan;
    }

    static void FixRefArray(object o, GraphCopy g)
    {
        var a = (object?[])o; // arrays of a reference type are arrays of object
        for (int i = 0; i < a.Length; i++) a[i] = g.Map(a[i]);
    }

    delegate void RefFix<S>(ref S s, GraphCopy g);

    static Action<object, GraphCopy> FixStructArray<S>(Delegate fixer)
    {
        var f = (RefFix<S>)fixer;
        return (o, g) =>
        {
            var a = (S[])o;
            for (int i = 0; i < a.Length; i++) f(ref a[i], g);
        };
    }

    // ---- fields

    static readonly ConcurrentDictionary<Type, List<FieldInfo>> FieldCache = new();

    /// <summary>Every instance field of t and its base classes.</summary>
    static List<FieldInfo> InstanceFields(Type t) => FieldCache.GetOrAdd(t, static t =>
    {
        var list = new List<FieldInfo>();
        for (var b = t; b != null && b != typeof(object); b = b.BaseType)
            list.AddRange(b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list;
    });

    static readonly ConcurrentDictionary<Type, bool> RefCache = new();

    /// <summary>Whether a value of struct type t holds a reference somewhere inside.</summary>
    static bool HasReferences(Type t) => RefCache.GetOrAdd(t, static t =>
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return false;
        foreach (var f in InstanceFields(t))
        {
            var ft = f.FieldType;
            if (!ft.IsValueType) return true;
            if (ft != t && HasReferences(ft)) return true;
        }
        return false;
    });

    /// <summary>Whether a field of declared type t may hold something that is copied.</summary>
    static bool NeedsMap(Type t) => t.IsValueType ? HasReferences(t) : !(t.IsSealed && IsShared(t));

    static readonly MethodInfo MapMethod = typeof(GraphCopy).GetMethod(nameof(Map))!;

    static Action<object, object> EmitCopyAll(Type t)
    {
        var dm = new DynamicMethod($"CopyAll_{t.Name}", null, [typeof(object), typeof(object)], typeof(GraphCopy).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        foreach (var f in InstanceFields(t))
        {
            il.Emit(OpCodes.Ldarg_1);
            EmitAsInstance(il, t);
            il.Emit(OpCodes.Ldarg_0);
            EmitAsInstance(il, t);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return (Action<object, object>)dm.CreateDelegate(typeof(Action<object, object>));
    }

    // a boxed struct is worked on in its box
    static void EmitAsInstance(ILGenerator il, Type t) => il.Emit(t.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, t);

    static Action<object, GraphCopy>? EmitFix(Type t)
    {
        var paths = new List<List<FieldInfo>>();
        CollectPaths(t, [], paths, 0);
        if (paths.Count == 0) return null;
        var dm = new DynamicMethod($"Fix_{t.Name}", null, [typeof(object), typeof(GraphCopy)], typeof(GraphCopy).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var self = il.DeclareLocal(t.IsValueType ? t.MakeByRefType() : t);
        il.Emit(OpCodes.Ldarg_0);
        EmitAsInstance(il, t);
        il.Emit(OpCodes.Stloc, self);
        EmitPaths(il, paths, () => il.Emit(OpCodes.Ldloc, self), OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ret);
        return (Action<object, GraphCopy>)dm.CreateDelegate(typeof(Action<object, GraphCopy>));
    }

    /// <summary>A method (ref S, GraphCopy) that maps the references inside a struct, or null when there are none to map.</summary>
    static Delegate? StructFixer(Type s)
    {
        var paths = new List<List<FieldInfo>>();
        CollectPaths(s, [], paths, 0);
        if (paths.Count == 0) return null;
        var dm = new DynamicMethod($"FixStruct_{s.Name}", null, [s.MakeByRefType(), typeof(GraphCopy)], typeof(GraphCopy).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        EmitPaths(il, paths, () => il.Emit(OpCodes.Ldarg_0), OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate(typeof(RefFix<>).MakeGenericType(s));
    }

    /// <summary>The chains of fields (through nested structs) that end in a reference to map.</summary>
    static void CollectPaths(Type t, List<FieldInfo> prefix, List<List<FieldInfo>> paths, int depth)
    {
        if (depth > 16) throw new SnapshotRefusedException($"{t}: structs nested too deep");
        foreach (var f in InstanceFields(t))
        {
            var ft = f.FieldType;
            if (!NeedsMap(ft)) continue;
            if (ft.IsValueType) CollectPaths(ft, [.. prefix, f], paths, depth + 1);
            else paths.Add([.. prefix, f]);
        }
    }

    static void EmitPaths(ILGenerator il, List<List<FieldInfo>> paths, Action loadSelf, OpCode loadCopier)
    {
        foreach (var path in paths)
        {
            var last = path[^1];
            // self.a.b.f = (F)copier.Map(self.a.b.f)
            void Container()
            {
                loadSelf();
                for (int i = 0; i < path.Count - 1; i++) il.Emit(OpCodes.Ldflda, path[i]);
            }
            Container();
            il.Emit(loadCopier);
            Container();
            il.Emit(OpCodes.Ldfld, last);
            il.Emit(OpCodes.Call, MapMethod);
            il.Emit(OpCodes.Castclass, last.FieldType);
            il.Emit(OpCodes.Stfld, last);
        }
    }

    // ---- hash-based collections

    static readonly BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    /// <summary>For Dictionary and HashSet (of this runtime's layout, checked here): recomputes each used entry's hash and rebuilds the buckets.</summary>
    static Action<object>? Rehasher(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(Dictionary<,>))
        {
            var key = t.GetGenericArguments()[0];
            if (!KeyMayMove(key)) return null;
            return BuildRehash(t, key, "_buckets", "_entries", "_count", "_comparer", "hashCode", "next", "key");
        }
        if (def == typeof(HashSet<>))
        {
            var key = t.GetGenericArguments()[0];
            if (!KeyMayMove(key)) return null;
            return BuildRehash(t, key, "_buckets", "_entries", "_count", "_comparer", "HashCode", "Next", "Value");
        }
        if (def.Namespace == "System.Collections.Generic" && (def.Name.StartsWith("Dictionary", StringComparison.Ordinal) ||
            def.Name.StartsWith("HashSet", StringComparison.Ordinal) || def.Name.StartsWith("OrderedDictionary", StringComparison.Ordinal)))
            throw new SnapshotRefusedException($"{t}: a hashed collection of another kind");
        return null;
    }

    // keys whose hash is their value keep it in a copy
    static bool KeyMayMove(Type key) =>
        !(key == typeof(string) || key.IsPrimitive || key.IsEnum || key == typeof(decimal) || typeof(Type).IsAssignableFrom(key) ||
          (key.IsValueType && !HasReferences(key)));

    static Action<object> BuildRehash(Type t, Type key, string bucketsName, string entriesName, string countName, string comparerName,
        string hashName, string nextName, string keyName)
    {
        var buckets = t.GetField(bucketsName, Private);
        var entries = t.GetField(entriesName, Private);
        var count = t.GetField(countName, Private);
        var comparer = t.GetField(comparerName, Private);
        var entry = entries?.FieldType.GetElementType();
        var hash = entry?.GetField(hashName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var next = entry?.GetField(nextName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var keyField = entry?.GetField(keyName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (buckets?.FieldType != typeof(int[]) || entry == null || count?.FieldType != typeof(int) || hash == null ||
            (hash.FieldType != typeof(int) && hash.FieldType != typeof(uint)) || next?.FieldType != typeof(int) ||
            keyField?.FieldType != key || comparer == null || !typeof(IEqualityComparer<>).MakeGenericType(key).IsAssignableFrom(comparer.FieldType))
            throw new SnapshotRefusedException($"{t}: not the layout this copy knows (a runtime of another version)");
        var m = typeof(GraphCopy).GetMethod(nameof(Rehash), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(key);
        var getBuckets = Getter<int[]?>(buckets);
        var getCount = Getter<int>(count);
        var getComparer = Getter<object?>(comparer);
        var getEntries = Getter<Array?>(entries!);
        var readKey = EntryReader(entry, keyField, key);
        var readNext = EntryReader(entry, next, typeof(int));
        var writeHashNext = EntryWriter(entry, hash, next);
        return (Action<object>)m.Invoke(null, [getBuckets, getEntries, getCount, getComparer, readKey, readNext, writeHashNext])!;
    }

    static Action<object> Rehash<K>(Func<object, int[]?> buckets, Func<object, Array?> entries, Func<object, int> count, Func<object, object?> comparer,
        Delegate readKey, Delegate readNext, Action<Array, int, int, int> write)
    {
        var key = (Func<Array, int, K>)readKey;
        var nextOf = (Func<Array, int, int>)readNext;
        return o =>
        {
            var b = buckets(o);
            var e = entries(o);
            if (b == null || e == null) return;
            Array.Clear(b);
            var cmp = (IEqualityComparer<K>?)comparer(o) ?? EqualityComparer<K>.Default;
            var n = count(o);
            for (int i = 0; i < n; i++)
            {
                if (nextOf(e, i) < -1) continue; // on the free list
                var k = key(e, i);
                var h = k == null ? 0 : cmp.GetHashCode(k);
                var slot = (int)((uint)h % (uint)b.Length);
                write(e, i, h, b[slot] - 1);
                b[slot] = i + 1;
            }
        };
    }

    static Func<object, T> Getter<T>(FieldInfo f)
    {
        var dm = new DynamicMethod($"Get_{f.Name}", typeof(T), [typeof(object)], typeof(GraphCopy).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, f.DeclaringType!);
        il.Emit(OpCodes.Ldfld, f);
        if (f.FieldType.IsValueType && !typeof(T).IsValueType) il.Emit(OpCodes.Box, f.FieldType);
        il.Emit(OpCodes.Ret);
        return (Func<object, T>)dm.CreateDelegate(typeof(Func<object, T>));
    }

    static Delegate EntryReader(Type entry, FieldInfo f, Type result)
    {
        var dm = new DynamicMethod($"Read_{f.Name}", result, [typeof(Array), typeof(int)], typeof(GraphCopy).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, entry.MakeArrayType());
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldelema, entry);
        il.Emit(OpCodes.Ldfld, f);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate(typeof(Func<,,>).MakeGenericType(typeof(Array), typeof(int), result));
    }

    static Action<Array, int, int, int> EntryWriter(Type entry, FieldInfo hash, FieldInfo next)
    {
        var dm = new DynamicMethod("WriteEntry", null, [typeof(Array), typeof(int), typeof(int), typeof(int)], typeof(GraphCopy).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, entry.MakeArrayType());
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldelema, entry);
        il.Emit(OpCodes.Dup);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Stfld, hash);
        il.Emit(OpCodes.Ldarg_3);
        il.Emit(OpCodes.Stfld, next);
        il.Emit(OpCodes.Ret);
        return (Action<Array, int, int, int>)dm.CreateDelegate(typeof(Action<Array, int, int, int>));
    }
}

/// <summary>
/// The static fields that hold a run's state, in the given assemblies: every static field except
/// constants, those of compiler-made types (cached lambdas), thread-local ones, read-only ones of
/// values that cannot change, and those the caller keeps (the process's own: logs, caches, paths).
/// A read-only field's object is kept and refilled in place, since code may hold it.
/// </summary>
public sealed class StaticState
{
    internal readonly List<FieldInfo> Assigned = new(), Refilled = new();

    public IEnumerable<FieldInfo> Fields => Assigned.Concat(Refilled);

    /// <summary>The engine's statics that belong to the process, not to a run: the log, output, paths, caches of types and assets, scratch of queries.</summary>
    public static readonly IReadOnlyList<string> EngineKept =
    [
        "Qixi.Engine.Log.MessageReceived", "Qixi.Engine.Log.<ConsoleLevel>k__BackingField", "Qixi.Engine.Log.<WriteToConsole>k__BackingField",
        "Qixi.Engine.Log.<Verbose>k__BackingField", "Qixi.Engine.Log.<File>k__BackingField", "Qixi.Engine.Log._outLost", "Qixi.Engine.Log._errLost",
        "Qixi.Engine.OutputFile.<StandardOutput>k__BackingField", "Qixi.Engine.Posix._missing",
        "Qixi.Engine.Platform._persistentDataPath", "Qixi.Engine.Platform._contentPath", "Qixi.Engine.Settings._exitHooked",
        "Qixi.Engine.UI.Text.<Shown>k__BackingField", "Qixi.Engine.UI.Image.<Shown>k__BackingField",
        "Qixi.Engine.ManifestJson.s_defaultOptions", "Qixi.Engine.ManifestJson.<Default>k__BackingField", "Qixi.Engine.WebDownload.Client",
        "Qixi.Engine.DataFiles.Warned", "Qixi.Engine.Resources.Kinds", "Qixi.Engine.Resources.Cache", "Qixi.Engine.Runtime.HookCache",
        "Qixi.Engine.SerializedFields.Cache", "Qixi.Engine.SerializedFields.PlainCache", "Qixi.Engine.ComponentTypes.ByName",
        "Qixi.Engine.ComponentTypes.Scanned", "Qixi.Engine.ObjectCloner+FieldCopy.Cache", "Qixi.Engine.ObjectCloner.ListMakers", "Qixi.Engine.UI.Text.Warned",
        "Qixi.Engine.GraphCopy.Plans", "Qixi.Engine.GraphCopy.Marked", "Qixi.Engine.GraphCopy.FieldCache", "Qixi.Engine.GraphCopy.RefCache", "Qixi.Engine.GraphCopy._plansVersion",
        "Qixi.Engine.ShapeCast.Candidates", "Qixi.Engine.ShapeCast.Input", "Qixi.Engine.UI.Canvas.Lists", "Qixi.Engine.UI.UIEventSystem.GraphicLists",
    ];

    public static StaticState Of(IEnumerable<Assembly> assemblies, ISet<string> kept) => Of(assemblies.SelectMany(a => a.GetTypes()), kept);

    public static StaticState Of(IEnumerable<Type> types, ISet<string> kept)
    {
        var s = new StaticState();
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in types)
        {
            if (t.IsGenericTypeDefinition || t.Name.Contains('<') || t.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var name = $"{t.FullName}.{f.Name}";
                if (kept.Contains(name)) { named.Add(name); continue; }
                if (f.IsLiteral || f.IsDefined(typeof(ThreadStaticAttribute), false)) continue;
                var ft = f.FieldType;
                if (f.IsInitOnly)
                {
                    // a read-only value or a reference to something that cannot change is the same in every run
                    if (ft.IsValueType || (ft.IsSealed && GraphCopyTypes.IsSharedType(ft)) || typeof(Delegate).IsAssignableFrom(ft) ||
                        (ft.IsArray && GraphCopyTypes.IsPlainElement(ft.GetElementType()!))) continue;
                    s.Refilled.Add(f);
                }
                else s.Assigned.Add(f);
            }
        }
        var missing = kept.Where(k => !named.Contains(k)).ToList();
        if (missing.Count > 0) throw new ArgumentException("no such static field: " + string.Join(", ", missing));
        return s;
    }
}

static class GraphCopyTypes
{
    internal static bool IsSharedType(Type t) => t == typeof(string) || typeof(MemberInfo).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t);

    // read-only tables of numbers and texts
    internal static bool IsPlainElement(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string);
}

/// <summary>
/// A run's whole state at one moment, kept as a deep copy that nothing runs on: the given roots
/// and every static field of a <see cref="StaticState"/>. Each <see cref="Restore"/> makes a new
/// deep copy of it, puts the statics back and hands back the roots' copies, so the run goes on
/// from that moment exactly as it went on the first time.
/// </summary>
public sealed class Snapshot
{
    readonly StaticState _statics;
    readonly object?[] _roots;
    readonly object?[] _assigned;
    readonly (object live, object frozen)[] _refilled;

    public int Objects { get; }

    Snapshot(StaticState statics, object?[] roots, object?[] assigned, (object, object)[] refilled, int objects)
    {
        _statics = statics;
        _roots = roots;
        _assigned = assigned;
        _refilled = refilled;
        Objects = objects;
    }

    /// <exception cref="SnapshotRefusedException">The state holds something that cannot be copied exactly.</exception>
    public static Snapshot Take(StaticState statics, params object?[] roots)
    {
        var g = new GraphCopy();
        var frozenRoots = roots.Select(g.Map).ToArray();
        var assigned = statics.Assigned.Select(f => g.Map(f.GetValue(null))).ToArray();
        var refilled = new List<(object, object)>();
        foreach (var f in statics.Refilled)
            if (f.GetValue(null) is { } live && g.Map(live) is { } frozen && !ReferenceEquals(frozen, live))
                refilled.Add((live, frozen));
        g.Finish();
        return new Snapshot(statics, frozenRoots, assigned, [.. refilled], g.Copied);
    }

    // the first restore's answers: every later one makes the same copy without an identity map
    GraphCopy.CopyRecord? _recording;

    /// <summary>The state back as it was taken: statics set, and fresh copies of the roots, in their order.</summary>
    public object?[] Restore()
    {
        var recording = _recording is { Current: true } r ? r : null;
        var g = recording != null ? GraphCopy.Replaying(recording) : GraphCopy.Recorder();
        foreach (var (live, frozen) in _refilled) g.CopyInto(frozen, live);
        var roots = _roots.Select(g.Map).ToArray();
        var values = _assigned.Select(g.Map).ToArray();
        g.Finish();
        if (recording == null) _recording = g.Recorded;
        for (int i = 0; i < values.Length; i++) _statics.Assigned[i].SetValue(null, values[i]);
        return roots;
    }
}
