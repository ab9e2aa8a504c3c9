namespace Qixi.Engine;

/// <summary>
/// A named object of a scene: one transform, any number of components, an active flag.
/// </summary>
public sealed class SceneObject : EngineObject
{
    readonly List<Component> _components;
    bool _activeSelf = true;
    string _name;

    /// <summary>Creates an active root object in the current scene.</summary>
    public SceneObject(string name = "New Object") : this(name, Runtime.Current.ActiveScene) { }

    /// <summary>Creates an active root object in the current scene; a user-interface object gets a rect transform.</summary>
    public SceneObject(string name, bool rectTransform) : this(name, Runtime.Current.ActiveScene, rectTransform) { }

    internal SceneObject(string name, Scene? scene, bool isRect = false, int componentRoom = 0)
    {
        _components = new List<Component>(componentRoom);
        _name = name;
        Transform = isRect ? new RectTransform(this) : new Transform(this);
        Scene = scene;
        Scene?.Roots.Add(this);
    }

    public override string Name { get => _name; set => _name = value; }
    public Transform Transform { get; private set; }

    /// <summary>The scene the object belongs to; none for template objects held by the resource folder.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Set while the object is being built from a file: no lifecycle calls yet.</summary>
    internal bool Building { get; set; }

    /// <summary>The tree is complete: its objects may now wake.</summary>
    internal void FinishBuilding()
    {
        Building = false;
        foreach (var c in Transform.ChildList) c.SceneObject.FinishBuilding();
    }

    public IReadOnlyList<Component> Components => _components;

    internal List<Component> ComponentList => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return Scene != null && !IsDestroyed && !Building && Scene.IsLive;
        }
    }

    /// <summary>Shows or hides the object and its children; enable/disable callbacks follow.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveChanged(was);
    }

    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) Runtime.Current.ActivateTree(this);
        else Runtime.Current.DeactivateTree(this);
    }

    // ---- components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object {Name}");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        if (!Building && ActiveInHierarchy) Runtime.Current.AwakeAndEnable(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.SceneObject = this;
        _components.Add(c);
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        int n = 0;
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T) n++;
        if (n == 0) return [];
        var found = new T[n];
        n = 0;
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) found[n++] = t;
        return found;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
            if (GetComponent<T>() is { } own) return own;
        // by index: a foreach over the children boxes their list's enumerator, for every object visited
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        // counted, then filled: every body looks for its colliders this way, and a list grown and
        // copied to an array for each was a share of a level's garbage
        var n = Count(this, includeInactive);
        if (n == 0) return [];
        var found = new T[n];
        n = 0;
        Fill(this, found, ref n, includeInactive);
        return found;

        static int Count(SceneObject o, bool inactive)
        {
            if (!inactive && !o._activeSelf) return 0;
            int n = 0;
            foreach (var c in o._components)
                if (c is T && !c.IsDestroyed) n++;
            var tf = o.Transform;
            for (int i = 0; i < tf.ChildCount; i++) n += Count(tf.GetChild(i).SceneObject, inactive);
            return n;
        }

        static void Fill(SceneObject o, T[] into, ref int n, bool inactive)
        {
            if (!inactive && !o._activeSelf) return;
            foreach (var c in o._components)
                if (c is T t && !c.IsDestroyed) into[n++] = t;
            var tf = o.Transform;
            for (int i = 0; i < tf.ChildCount; i++) Fill(tf.GetChild(i).SceneObject, into, ref n, inactive);
        }
    }

    /// <summary>
    /// Calls visit for every component of type T here and below, in the order of
    /// <see cref="GetComponentsInChildren{T}(bool)"/>, with no array made: a level's thousands of bodies
    /// each look for their colliders on enabling. The call must not change the tree it walks.
    /// </summary>
    public void VisitComponentsInChildren<T, TState>(TState state, Action<T, TState> visit, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        var components = _components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) visit(t, state);
        var tf = Transform;
        for (int i = 0; i < tf.ChildCount; i++) tf.GetChild(i).SceneObject.VisitComponentsInChildren(state, visit, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    // ---- scene membership

    internal int RootIndex() => Scene?.Roots.IndexOf(this) ?? -1;

    internal void SetRootIndex(int index)
    {
        if (Scene == null) return;
        Scene.Roots.Remove(this);
        Scene.Roots.Insert(Math.Clamp(index, 0, Scene.Roots.Count), this);
    }

    internal void RemoveFromRootList()
    {
        if (Scene != null) Scene.Roots.RemoveNearEnd(this);
    }
    internal void AddToRootList() => Scene?.Roots.Add(this);

    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene) return;
        Scene = scene;
        MoveChildrenToScene(scene);
    }

    void MoveChildrenToScene(Scene? scene)
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.MoveToScene(scene);
    }

    internal void SetSceneForRoot(Scene? scene)
    {
        RemoveFromRootList();
        Scene = scene;
        MoveChildrenToScene(scene);
        AddToRootList();
    }

    internal event Action? TransformChanged;
    internal void NotifyTransformChanged() => TransformChanged?.Invoke();

    // ---- static helpers

    /// <summary>Finds an object by path: "/Main Camera", "/Canvas/UITutorial(Clone)", or a root name.</summary>
    public static SceneObject? Find(string path) => Runtime.Current.Find(path);

    /// <summary>Destroys the object or component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) => Runtime.Current.DestroyLater(obj);

    /// <summary>Destroys the object or component now.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Runtime.Current.DestroyNow(obj);

    /// <summary>Keeps the object (a root object, or the root of its tree) when scenes change.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => Runtime.Current.KeepAcrossLoads(obj);

    /// <summary>Copies a template as a new object under parent (placed in the parent's local space).</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) =>
        Instantiate(template.Root, parent, false, null, template.CopyName);

    /// <summary>
    /// A copy of a template placed at a world position and rotation (Euler angles in degrees; none keeps the template's) before
    /// its components wake, so its bodies enter the physics world where they belong. Placing a copy
    /// after it woke makes every body start at the template's origin, where each new one is checked
    /// against all the others.
    /// </summary>
    public static SceneObject Instantiate(Template template, Transform? parent, System.Numerics.Vector3 position, System.Numerics.Vector3? eulerAngles = null) =>
        Instantiate(template.Root, parent, false, new Placement(position, eulerAngles), template.CopyName);

    /// <summary>Copies an object and its children; references inside the copy point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Instantiate(original, parent, worldPositionStays, null);

    /// <summary>Where a copy goes before it wakes: a world position and, when given, Euler angles in degrees.</summary>
    readonly record struct Placement(System.Numerics.Vector3 Position, System.Numerics.Vector3? EulerAngles);

    static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays, Placement? place, string? name = null)
    {
        var copy = ObjectCloner.Clone(original, parent?.SceneObject.Scene ?? Runtime.Current.ActiveScene);
        copy.Name = name ?? original.Name + "(Clone)";
        if (parent != null)
        {
            if (worldPositionStays)
            {
                var wp = original.Transform.Position;
                var wr = original.Transform.Rotation;
                copy.Transform.SetParent(parent, false);
                copy.Transform.Position = wp;
                copy.Transform.Rotation = wr;
            }
            else copy.Transform.SetParent(parent, false);
        }
        if (place is { } p)
        {
            copy.Transform.Position = p.Position;
            if (p.EulerAngles is { } e) copy.Transform.EulerAngles = e;
        }
        copy.FinishBuilding();
        if (copy.ActiveInHierarchy) Runtime.Current.ActivateTree(copy);
        return copy;
    }
}

static class TransformWalk
{
    /// <summary>Every descendant, depth first, parents before children (the transform itself excluded).</summary>
    public static IEnumerable<Transform> Descendants(this Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }
}
