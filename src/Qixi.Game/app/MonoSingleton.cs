using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// Base of scene components of which at most one is registered per class. A later instance
/// created while one is live logs an error and removes itself (its object stays).
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    static T? _instance;
    bool _isDuplicated;

    /// <summary>The live instance, or none (a destroyed one reads as none at once).</summary>
    public static T? Instance => _instance.IsAlive() ? _instance : null;

    protected sealed override void Awake()
    {
        if (Instance != null)
        {
            Log.Error("duplicate instance of singleton:" + typeof(T).FullName);
            _isDuplicated = true;
            SceneObject.DestroyImmediate(this);
            return;
        }
        _instance = (T)this;
        OnAwake();
    }

    /// <summary>Called once on the instance that registered.</summary>
    protected virtual void OnAwake() { }

    protected override void OnDestroy()
    {
        if (!_isDuplicated && ReferenceEquals(_instance, this)) _instance = null;
    }
}
