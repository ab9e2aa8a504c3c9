using Qixi.Engine;

namespace Qixi.Game;

/// <summary>A plain obstacle: its colliders join the link test; nothing else.</summary>
public class Zhangaiwu : c2d_GameObj
{
    /// <summary>Smoothed size of the pin's reaction force.</summary>
    [NonSerialized] public float fixedForce;

    /// <summary>Limit above which a breakable item breaks.</summary>
    [NonSerialized] public float breakForce;

    protected override void Awake()
    {
        base.Awake();
        _r2d = GetComponent<Body2D>();
    }

    protected override void Start() => SetToC2dInGame();

    protected override void FixedUpdate() => OnFixedUpdate();

    /// <summary>Switches off the item's colliders, then hides it.</summary>
    public virtual void OnJoint2DBreak()
    {
        foreach (var c in _dynamicColliderList)
            if (c.IsAlive()) c.Enabled = false;
        SceneObject.SetActive(false);
    }

    public virtual void OnFixedUpdate() { }
}
