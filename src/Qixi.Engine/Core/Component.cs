using System.Collections;

namespace Qixi.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle operations a component
/// overrides: Awake (created), OnEnable, Start (before its first update), Update, LateUpdate,
/// FixedUpdate (each physics step), OnDisable, OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;
    internal bool Awoken, Started, EnabledCalled;
    /// <summary>The per-frame call lists the component is on (set of the runtime's hook flags).</summary>
    internal byte CallLists;
    /// <summary>Its place in the fixed-step call list (a level's items are on it by the thousand).</summary>
    internal int FixedUpdateSlot;
    internal List<FrameRoutine>? Routines;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => SceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    /// <summary>Enabled components of active objects get their per-frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject == null || SceneObject.Building || !SceneObject.ActiveInHierarchy || IsDestroyed) return;
            if (value) Runtime.Current.EnableComponent(this);
            else Runtime.Current.DisableComponent(this);
        }
    }

    internal void SetEnabledQuiet(bool value) => _enabled = value;

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // the engine's entry points into the overridable lifecycle
    internal void DoAwake() => Awake();
    internal void DoOnEnable() => OnEnable();
    internal void DoStart() => Start();
    internal void DoUpdate() => Update();
    internal void DoLateUpdate() => LateUpdate();
    internal void DoFixedUpdate() => FixedUpdate();
    internal void DoOnDisable() => OnDisable();
    internal void DoOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    // ---- frame routines

    /// <summary>Runs a routine now up to its first wait; it then resumes on later frames.</summary>
    public FrameRoutine StartRoutine(IEnumerator routine)
    {
        var r = new FrameRoutine(this, routine);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Error($"routine cannot start: {GetType().Name} on {Name} is not active");
            r.Stop();
            return r;
        }
        (Routines ??= new()).Add(r);
        Runtime.Current.Routines.Begin(r);
        return r;
    }

    public void StopRoutine(FrameRoutine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }
}
