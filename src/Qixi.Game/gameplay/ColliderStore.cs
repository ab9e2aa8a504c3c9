using Qixi.Engine;

namespace Qixi.Game;

/// <summary>Set up in an item's template: the colliders of its shape, its touch area and a block's hang point.</summary>
public sealed class ColliderStore : Component
{
    /// <summary>The colliders forming the item's shape; empty means all box colliders of the item's own object.</summary>
    public List<BoxCollider2D> dynamicColliderList = new();

    /// <summary>The collider a finger picks the item by; may be none.</summary>
    public BoxCollider2D? touchArea;

    /// <summary>A block's hang point: held at the lower end of its hanging line.</summary>
    public Transform? point;
}
