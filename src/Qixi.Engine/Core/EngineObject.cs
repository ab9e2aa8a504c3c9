using System.Diagnostics.CodeAnalysis;

namespace Qixi.Engine;

/// <summary>Base of scene objects and components: something that can be destroyed.</summary>
public abstract class EngineObject
{
    /// <summary>True once destroyed; a destroyed object reads as gone everywhere.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Display name (a component reports its object's name).</summary>
    public abstract string Name { get; set; }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

public static class EngineObjectExtensions
{
    /// <summary>The one way to ask whether a reference still stands for a live object.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>The object itself while it is alive, else null (for ?. chains).</summary>
    public static T? OrNull<T>(this T? o) where T : EngineObject => o is not null && !o.IsDestroyed ? o : null;
}
