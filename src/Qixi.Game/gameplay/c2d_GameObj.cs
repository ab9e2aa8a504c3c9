using System.Numerics;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// Base of the physical items whose colliders take part in the link test. Keeps a normal, a
/// slightly smaller and a slightly bigger size for each collider and switches all of them.
/// </summary>
public class c2d_GameObj : Component
{
    public static readonly Vector2 SmallDelta = new(-0.03f, -0.03f);
    public static readonly Vector2 BigDelta = new(0.05f, 0.05f);

    [NonSerialized] public ColliderStore? cs;
    [NonSerialized] public List<BoxCollider2D> _dynamicColliderList = new();
    [NonSerialized] public BoxCollider2D? _touchArea;
    [NonSerialized] public Body2D? _r2d;
    [NonSerialized] public List<Vector2> _c2dColliderSizeSource = new();
    [NonSerialized] public List<Vector2> _c2dColliderSizeSmall = new();
    [NonSerialized] public List<Vector2> _c2dColliderSizeBig = new();

    public virtual void SetColliderSmall() => SetSizes(_c2dColliderSizeSmall);
    public virtual void SetColliderNormal() => SetSizes(_c2dColliderSizeSource);
    public virtual void SetColliderBig() => SetSizes(_c2dColliderSizeBig);

    void SetSizes(List<Vector2> sizes)
    {
        for (int i = 0; i < _dynamicColliderList.Count && i < sizes.Count; i++)
            if (_dynamicColliderList[i].IsAlive()) _dynamicColliderList[i].Size = sizes[i];
    }

    protected override void Awake()
    {
        cs = GetComponent<ColliderStore>();
        if (cs == null)
        {
            // an item cannot be set up without its store: it stays without colliders of its own
            Log.Error($"{Name} has no ColliderStore");
            return;
        }
        // lists of exactly the item's colliders: a level holds thousands of items, each keeping these for its
        // life. The lists made with the component are filled, not replaced (made twice, they were a share of a
        // level's garbage); nothing else holds them before Awake.
        var listed = cs.dynamicColliderList;
        int alive = 0;
        if (listed != null)
            foreach (var c in listed)
                if (c.IsAlive()) alive++;
        // none listed: the item's own box colliders, as GetComponents lists them
        var fromStore = alive > 0;
        var mine = SceneObject.Components;
        if (!fromStore)
            for (int i = 0; i < mine.Count; i++)
                if (mine[i] is BoxCollider2D && !mine[i].IsDestroyed) alive++;
        var own = Refill(ref _dynamicColliderList, alive);
        if (fromStore)
        {
            foreach (var c in listed!)
                if (c.IsAlive()) own.Add(c);
        }
        else
            for (int i = 0; i < mine.Count; i++)
                if (mine[i] is BoxCollider2D box && !box.IsDestroyed) own.Add(box);
        _touchArea = cs.touchArea;
        int n = own.Count;
        Refill(ref _c2dColliderSizeSource, n);
        Refill(ref _c2dColliderSizeSmall, n);
        Refill(ref _c2dColliderSizeBig, n);
        foreach (var c in _dynamicColliderList)
        {
            _c2dColliderSizeSource.Add(c.Size);
            _c2dColliderSizeSmall.Add(c.Size + SmallDelta);
            _c2dColliderSizeBig.Add(c.Size + BigDelta);
        }
    }

    /// <summary>The list emptied, with room for n (a new one if there was none).</summary>
    static List<T> Refill<T>(ref List<T> list, int n)
    {
        if (list is null) return list = new List<T>(n);
        list.Clear();
        if (list.Capacity != n) list.Capacity = Math.Max(n, list.Count);
        return list;
    }

    /// <summary>Registers every collider of the item for the link test (no check for ones already there).</summary>
    public void SetToC2dInGame()
    {
        if (GameManager.I is not { } gm) return;
        foreach (var c in _dynamicColliderList) gm.c2dInGame.Add(c);
    }

    protected override void OnDestroy()
    {
        // the game manager may be gone first when the scene ends
        if (GameManager.I is not { } gm) return;
        foreach (var c in _dynamicColliderList) gm.c2dInGame.Remove(c);
    }
}
