using System.Collections.Concurrent;
using System.Reflection;

namespace Qixi.Engine;

/// <summary>
/// An engine part that takes part in the frame: input handling, physics, drawing.
/// Systems are created on first use per run and shut down with it.
/// </summary>
public interface IEngineSystem
{
    /// <summary>After input is read, before physics and updates (gestures).</summary>
    void AfterInput() { }

    /// <summary>One physics step of <see cref="Time.FixedDeltaTime"/>, after the FixedUpdate calls.</summary>
    void PhysicsStep(float dt) { }

    /// <summary>After late updates: draw the frame.</summary>
    void Render() { }

    /// <summary>Before end-of-frame destruction (e.g. to drop stale references).</summary>
    void EndOfFrame() { }

    void Shutdown() { }
}

/// <summary>
/// The state of one run of the engine: scenes, objects, per-frame call lists, routines and systems.
/// One run is current at a time; hosts create and dispose it.
/// </summary>
public sealed class Runtime : IDisposable
{
    static Runtime? _current;

    public static Runtime Current => _current ?? throw new InvalidOperationException("no engine run is active (start a host first)");
    public static Runtime? CurrentOrNull => _current;

    [Flags]
    enum Hooks { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4, Start = 8 }

    static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();

    // the few per-frame components are found by a dictionary; a slot in every component for them would
    // cost a level more than it saves
    readonly CallList _update = new(null), _lateUpdate = new(null), _fixedUpdate = new(static c => ref c.FixedUpdateSlot);
    List<Component> _pendingStart = new();
    // the batch being started: the two lists swap, so a level's tens of thousands of starts copy nothing
    List<Component> _starting = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly List<IEngineSystem> _systems = new();
    readonly Dictionary<Type, IEngineSystem> _systemsByType = new();
    float _accumulator;

    internal readonly RoutineScheduler Routines = new();
    internal string? PendingSceneLoad;

    /// <summary>True while a background scene load waits for the next frame.</summary>
    public bool SceneLoadPending => PendingSceneLoad != null;

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene PersistentScene { get; } = new("DontDestroyOnLoad");

    /// <summary>Messages from other threads for named objects, delivered at the start of each frame.</summary>
    public InboundMessages Messages { get; } = new();

    /// <summary>Longest frame time fed to physics, so a stall does not run hundreds of steps.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;

    /// <summary>Most physics steps one frame runs; time beyond them is dropped, not owed.</summary>
    public const int MaxStepsPerFrame = 5;

    public Runtime()
    {
        if (_current != null) throw new InvalidOperationException("an engine run is already active");
        _current = this;
        Time.Reset();
        Platform.ResetForNewRun();
        ActiveScene = new Scene("");
    }

    public IReadOnlyList<IEngineSystem> Systems => _systems;

    /// <summary>The run's system of type T, created on first use.</summary>
    public T GetSystem<T>() where T : class, IEngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        AddSystem(created);
        return created;
    }

    public T? FindSystem<T>() where T : class, IEngineSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : _systems.OfType<T>().FirstOrDefault();

    public void AddSystem(IEngineSystem system)
    {
        _systemsByType[system.GetType()] = system;
        _systems.Add(system);
    }

    // ---- the frame

    /// <summary>Frames the game plays by itself in place of the player's, while set (see <see cref="IFrameScript"/>).</summary>
    public IFrameScript? Script { get; private set; }

    /// <summary>Starts a script: from the next frame on, the host plays its frames instead of the player's.
    /// Physics time owed to the player's frames is dropped, so each scripted frame runs exactly one step.</summary>
    public void RunScript(IFrameScript script)
    {
        Script = script;
        _accumulator = 0;
    }

    /// <summary>Ends the script now (it ended itself, or the game gives it up).</summary>
    public void EndScript(IFrameScript script)
    {
        if (ReferenceEquals(Script, script)) Script = null;
    }

    /// <summary>Draws the current state without advancing anything (after frames run unseen).</summary>
    public void Render() => RunSystems(Stage.Render);

    /// <summary>Runs one frame of dt seconds (unscaled); drawn unless told otherwise.</summary>
    public void RunFrame(float dt, bool render = true)
    {
        Time.FrameCount++;
        Time.UnscaledDeltaTime = dt;
        Time.DeltaTime = dt * Time.TimeScale;
        Time.RealTime += dt;
        Time.GameTime += Time.DeltaTime;
        Routines.BeginFrame(Time.FrameCount);

        if (PendingSceneLoad is { } pending)
        {
            PendingSceneLoad = null;
            LoadSceneNow(pending);
        }
        Messages.Deliver(this);

        RunSystems(Stage.AfterInput);

        RunStarts();
        // physics advances only in whole fixed steps, whatever the frames: a frame of 7 ms runs a step
        // every third frame, one of 50 ms two or three; a stall runs at most MaxStepsPerFrame and drops the rest
        _accumulator += Math.Min(dt, MaxFrameTime) * Time.TimeScale;
        for (int steps = 0; _accumulator >= Time.FixedDeltaTime - 1e-6f; steps++)
        {
            if (steps == MaxStepsPerFrame)
            {
                _accumulator = 0;
                break;
            }
            _accumulator -= Time.FixedDeltaTime;
            PhysicsStepNow();
        }

        RunStarts();
        _update.Run(static c => c.DoUpdate());
        Routines.RunFrameStage();
        _lateUpdate.Run(static c => c.DoLateUpdate());
        if (render) RunSystems(Stage.Render);
        Routines.RunEndOfFrame();
        RunSystems(Stage.EndOfFrame);
        FlushDestroyQueue();
    }

    /// <summary>One physics step: FixedUpdate calls, the world step with its contact callbacks, waiting routines.</summary>
    public void PhysicsStepNow()
    {
        Routines.BeginPhysicsStep();
        Time.InFixedStep = true;
        try
        {
            _fixedUpdate.Run(static c => c.DoFixedUpdate());
            RunSystems(Stage.PhysicsStep);
        }
        finally { Time.InFixedStep = false; }
        Routines.RunAfterPhysicsStep();
    }

    enum Stage { AfterInput, PhysicsStep, Render, EndOfFrame }

    // a pooled copy, not ToArray: a system added by a callback waits for the next stage, and the frame allocates nothing
    void RunSystems(Stage stage)
    {
        using var systems = new PooledCopy<IEngineSystem>(_systems);
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            try
            {
                switch (stage)
                {
                    case Stage.AfterInput: s.AfterInput(); break;
                    case Stage.PhysicsStep: s.PhysicsStep(Time.FixedDeltaTime); break;
                    case Stage.Render: s.Render(); break;
                    default: s.EndOfFrame(); break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart;
            (_pendingStart, _starting) = (_starting, batch); // starts asked for now wait for the next batch
            try
            {
                for (int i = 0; i < batch.Count; i++)
                {
                    var c = batch[i];
                    if (c.IsDestroyed || c.Started) continue;
                    if (!c.IsActiveAndEnabled) continue; // started once it is enabled again
                    c.Started = true;
                    try { c.DoStart(); }
                    catch (Exception e) { Log.Exception(e); }
                }
            }
            finally { batch.Clear(); }
        }
    }

    static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    // ---- lifecycle

    static Hooks HooksOf(Type t) => HookCache.GetOrAdd(t, static type =>
    {
        var h = Hooks.None;
        const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (type.GetMethod("Update", f, Type.EmptyTypes)?.DeclaringType != typeof(Component)) h |= Hooks.Update;
        if (type.GetMethod("LateUpdate", f, Type.EmptyTypes)?.DeclaringType != typeof(Component)) h |= Hooks.LateUpdate;
        if (type.GetMethod("FixedUpdate", f, Type.EmptyTypes)?.DeclaringType != typeof(Component)) h |= Hooks.FixedUpdate;
        if (type.GetMethod("Start", f, Type.EmptyTypes)?.DeclaringType != typeof(Component)) h |= Hooks.Start;
        return h;
    });

    internal void AwakeAndEnable(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            try { c.DoAwake(); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) EnableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed) return;
        if (!c.Awoken) { AwakeAndEnable(c); return; }
        c.EnabledCalled = true;
        var h = HooksOf(c.GetType());
        if ((h & Hooks.Update) != 0) _update.Add(c);
        if ((h & Hooks.LateUpdate) != 0) _lateUpdate.Add(c);
        if ((h & Hooks.FixedUpdate) != 0) _fixedUpdate.Add(c);
        c.CallLists = (byte)(h & ~Hooks.Start);
        // a component with no Start and no per-frame call has nothing to wait for: started at once, so the
        // start batches hold only what runs (most of a level's tens of thousands of components are such)
        if (!c.Started)
        {
            if (h == Hooks.None) c.Started = true;
            else _pendingStart.Add(c);
        }
        try { c.DoOnEnable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void DisableComponent(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        LeaveCallLists(c);
        try { c.DoOnDisable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    // only the lists it was put on: most components have no per-frame hook, and a level's teardown
    // searched three lists for each of its tens of thousands
    void LeaveCallLists(Component c)
    {
        var h = (Hooks)c.CallLists;
        if (h == Hooks.None) return;
        c.CallLists = 0;
        if ((h & Hooks.Update) != 0) _update.Remove(c);
        if ((h & Hooks.LateUpdate) != 0) _lateUpdate.Remove(c);
        if ((h & Hooks.FixedUpdate) != 0) _fixedUpdate.Remove(c);
    }

    /// <summary>Awakes and enables every component of a tree that just became active.</summary>
    internal void ActivateTree(SceneObject root)
    {
        if (!root.ActiveInHierarchy) return;
        using (var components = new PooledCopy<Component>(root.ComponentList))
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                if (!root.ActiveInHierarchy) return; // a callback hid it again
                AwakeAndEnable(c);
            }
        using var children = new PooledCopy<Transform>(root.Transform.ChildList);
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) ActivateTree(children[i].SceneObject);
    }

    /// <summary>Disables every component of a tree that just became inactive; its routines stop.</summary>
    internal void DeactivateTree(SceneObject root)
    {
        using (var components = new PooledCopy<Component>(root.ComponentList))
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                DisableComponent(c);
                c.StopAllRoutines(); // also those of components that were already disabled
            }
        using var children = new PooledCopy<Transform>(root.Transform.ChildList);
        for (int i = 0; i < children.Count; i++) DeactivateTree(children[i].SceneObject);
    }

    // ---- destruction

    internal void DestroyLater(EngineObject? obj)
    {
        if (!obj.IsAlive()) return;
        if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    void FlushDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case { IsDestroyed: true }:
                return;
            case SceneObject so:
                DestroyObject(so);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    void DestroyObject(SceneObject so)
    {
        if (so.ActiveInHierarchy) DeactivateTree(so);
        DestroyTree(so);
        so.Transform.DetachForDestroy();
    }

    void DestroyTree(SceneObject so)
    {
        so.IsDestroyed = true; // reads as gone from inside its own OnDestroy already
        using (var components = new PooledCopy<Component>(so.ComponentList))
            for (int i = 0; i < components.Count; i++) FinishComponent(components[i]);
        using var children = new PooledCopy<Transform>(so.Transform.ChildList);
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].SceneObject);
    }

    void DestroyComponent(Component c)
    {
        DisableComponent(c);
        FinishComponent(c);
        c.SceneObject.DetachComponent(c);
    }

    void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.StopAllRoutines();
        c.IsDestroyed = true;
        LeaveCallLists(c);
        if (!c.Awoken) return; // never started life: nothing to tear down
        try { c.DoOnDestroy(); }
        catch (Exception e) { Log.Exception(e); }
    }

    // ---- scenes

    internal void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == PersistentScene || root.Scene == null) return;
        if (obj.Transform.Parent != null)
            Log.Warning($"{obj.Name} is kept across scene loads with its whole tree, from {root.Name}");
        root.SetSceneForRoot(PersistentScene);
    }

    internal void LoadSceneNow(string name)
    {
        var file = SceneFiles.Read(name);
        if (file == null)
        {
            Log.Error($"scene not found: {name}");
            return;
        }
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) DestroyNow(root);
        old.IsLive = false;
        PhysicsSystem.IfCreated?.OnSceneTornDown();
        var scene = new Scene(name);
        ActiveScene = scene;
        var roots = ObjectJson.BuildScene(file.Value, scene);
        foreach (var r in roots)
            if (r.IsAlive()) ActivateTree(r);
        SceneManager.RaiseLoaded(scene);
    }

    /// <summary>Looks up "/a/b/c" (or "a/b/c") among root objects of the active and kept scenes.</summary>
    internal SceneObject? Find(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var scene in new[] { ActiveScene, PersistentScene })
            foreach (var root in scene.Roots)
            {
                if (root.IsDestroyed || root.Name != parts[0]) continue;
                var t = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts, 1, parts.Length - 1));
                if (t != null) return t.SceneObject;
            }
        return null;
    }

    /// <summary>Every live object of the active and kept scenes, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var scene in new[] { ActiveScene, PersistentScene })
            foreach (var root in scene.Roots.ToArray())
            {
                if (root.IsDestroyed) continue;
                yield return root;
                foreach (var d in root.Transform.Descendants())
                    if (!d.SceneObject.IsDestroyed) yield return d.SceneObject;
            }
    }

    public int UpdateListCount => _update.Count;

    // ---- shutdown

    public void Dispose()
    {
        if (_current != this) return;
        foreach (var root in ActiveScene.Roots.ToArray()) DestroyNow(root);
        foreach (var root in PersistentScene.Roots.ToArray()) DestroyNow(root);
        foreach (var s in _systems.ToArray()) Guard(s.Shutdown);
        _systems.Clear();
        _systemsByType.Clear();
        Routines.Clear();
        SceneManager.ClearListeners();
        _current = null;
    }

    /// <summary>A call list that tolerates additions and removals while it is being walked.</summary>
    sealed class CallList(SetSlot<Component>? slot)
    {
        // constant-time add and remove (thousands of components leave at once when a level is torn down)
        readonly OrderedSet<Component> _items = slot == null ? new() : new(slot);

        public int Count => _items.Count;

        public void Add(Component c) => _items.Add(c);

        public void Remove(Component c) => _items.Remove(c);

        public void Run(Action<Component> call)
        {
            // added during the walk: called from the next frame on
            foreach (var c in _items)
            {
                if (!c.Started) continue;
                try { call(c); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
    }
}
