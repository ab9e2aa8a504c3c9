using System.Globalization;
using System.Reflection;

namespace Qixi.Engine.UI;

/// <summary>
/// A call stored with a template or scene: a method, by name, of an object or component, with an
/// optional fixed argument (text converted to the parameter's type). In JSON:
/// {"target": "path#Type", "method": "Name", "argument": "1"}; a target path without "#Type" is the object itself.
/// </summary>
[Serializable]
public class PersistentCall
{
    public EngineObject? target;
    public string method = "";
    public string? argument;

    [NonSerialized] MethodInfo? _cached;
    [NonSerialized] Type? _cachedFor;

    internal void Invoke(object? dynamicArg, Type? dynamicType)
    {
        if (!target.IsAlive())
        {
            Log.Warning($"stored call {method}: its target is gone");
            return;
        }
        var t = target.GetType();
        if (_cachedFor != t)
        {
            _cached = Find(t, dynamicType);
            _cachedFor = t;
        }
        if (_cached == null)
        {
            Log.Error($"stored call: {t.Name} on {target.Name} has no method {method} taking {(argument != null ? "one argument" : dynamicType?.Name ?? "no arguments")}");
            return;
        }
        var ps = _cached.GetParameters();
        object?[] args = ps.Length == 0 ? [] : [argument != null ? Convert(argument, ps[0].ParameterType) : dynamicArg];
        _cached.Invoke(target, args);
    }

    MethodInfo? Find(Type t, Type? dynamicType)
    {
        const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        var candidates = t.GetMethods(f).Where(m => m.Name == method && !m.IsGenericMethodDefinition).ToArray();
        if (argument != null)
            return candidates.FirstOrDefault(m => m.GetParameters().Length == 1 && CanConvert(m.GetParameters()[0].ParameterType));
        if (dynamicType != null && candidates.FirstOrDefault(m => m.GetParameters() is [{ } p] && p.ParameterType.IsAssignableFrom(dynamicType)) is { } d)
            return d;
        return candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
    }

    static bool CanConvert(Type p) => p == typeof(string) || p == typeof(int) || p == typeof(float) || p == typeof(double) || p == typeof(bool) || p.IsEnum;

    static object Convert(string s, Type p)
    {
        var inv = CultureInfo.InvariantCulture;
        if (p == typeof(string)) return s;
        if (p == typeof(int)) return int.Parse(s, inv);
        if (p == typeof(float)) return float.Parse(s, inv);
        if (p == typeof(double)) return double.Parse(s, inv);
        if (p == typeof(bool)) return bool.Parse(s);
        return Enum.Parse(p, s);
    }
}

/// <summary>An event with stored calls (from templates) and listeners added in code; a faulty one is logged and the rest still run.</summary>
[Serializable]
public class UIEvent
{
    public List<PersistentCall> calls = new();
    [NonSerialized] List<Action>? _listeners;

    public int PersistentCallCount => calls.Count;

    public void AddListener(Action a) => (_listeners ??= new()).Add(a);
    public void RemoveListener(Action a) => _listeners?.Remove(a);

    /// <summary>Removes the listeners added in code (stored calls stay).</summary>
    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke()
    {
        foreach (var c in calls.ToArray())
        {
            try { c.Invoke(null, null); }
            catch (Exception e) { Log.Exception(e is TargetInvocationException { InnerException: { } inner } ? inner : e); }
        }
        if (_listeners == null) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>An event that passes a value (a toggle's state, a chosen index, a typed text).</summary>
[Serializable]
public class UIEvent<T>
{
    public List<PersistentCall> calls = new();
    [NonSerialized] List<Action<T>>? _listeners;

    public int PersistentCallCount => calls.Count;

    public void AddListener(Action<T> a) => (_listeners ??= new()).Add(a);
    public void RemoveListener(Action<T> a) => _listeners?.Remove(a);
    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke(T value)
    {
        foreach (var c in calls.ToArray())
        {
            try { c.Invoke(value, typeof(T)); }
            catch (Exception e) { Log.Exception(e is TargetInvocationException { InnerException: { } inner } ? inner : e); }
        }
        if (_listeners == null) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
