using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Rendering;

namespace Qixi.Game;

/// <summary>
/// Carried by every item in the editor: the item stands still (no physics), is picked by a touch,
/// dragged by the finger, and holds the item's description that is saved with the level.
/// </summary>
public sealed partial class CreateCustomObj : Component
{
    /// <summary>Set on a preview item only: puts a fresh preview in the slot when this one is first dragged.</summary>
    [NonSerialized] public Action? DragStartHandle;

    [NonSerialized] public GameItemData itemData = new();

    protected override void Awake()
    {
        AttachGestures();
        // items never move by physics in the editor: the body of the item and those of its parts
        // (a spring's plate, a seesaw's plank) stand still, and their joints do not pull
        foreach (var body in SceneObject.GetComponentsInChildren<Body2D>(includeInactive: true)) body.BodyType = BodyType2D.Static;
        foreach (var joint in SceneObject.GetComponentsInChildren<Joint2D>(includeInactive: true)) joint.Enabled = false;
        itemData = new GameItemData();
        if (GetComponent<ColliderStore>() is { touchArea: { } touch } && touch.IsAlive()) touch.Enabled = false;
    }

    /// <summary>The item is touched: it becomes the selection and comes to the front.</summary>
    public void OnTouch()
    {
        if (CreaterMgr.I is not { } mgr) return;
        mgr.selectionObj = this;
        if (!ReferenceEquals(itemData, mgr.selectionGameItemData)) mgr.selectionGameItemData = itemData;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, 4);
    }

    public void OnDragStart()
    {
        if (CreaterMgr.I is not { } mgr) return;
        if (DragStartHandle != null)
        {
            var make = DragStartHandle;
            DragStartHandle = null;
            make();
            Transform.SetParent(mgr.objectsInGame, worldPositionStays: true);
            mgr.BeginPlacing(this);
        }
        else mgr.BeginMoving(this);
        mgr.isChangeAnyThing = true;
    }

    /// <summary>Follows the finger at a screen point (window pixels), on whole units when snapping is on.</summary>
    public void OnDrag(Vector2 screen)
    {
        if (Camera.Main is { } cam) DragTo(cam.ScreenToWorldPoint(screen));
    }

    /// <summary>Puts the item at a world point, snapped when snapping is on.</summary>
    public void DragTo(Vector2 w)
    {
        if (CreaterMgr.I is { isSnap: true })
            w = new Vector2(CreaterMgr.Snap(w.X), CreaterMgr.Snap(w.Y));
        Transform.LocalPosition = new Vector3(w.X, w.Y, 4);
    }

    public void OnDragEnd() => CreaterMgr.I?.EndDrag(this);
}
