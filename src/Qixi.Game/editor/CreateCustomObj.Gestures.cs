using Qixi.Engine;

namespace Qixi.Game;

public sealed partial class CreateCustomObj
{
    void AttachGestures()
    {
        // the item follows the finger itself (snapping), so the drag handler does not move it
        var drag = SceneObject.AddComponent<DragHandler>();
        drag.MoveObject = false;
        drag.DragStarted += OnDragStart;
        drag.Dragged += OnDrag;
        drag.DragEnded += OnDragEnd;
        SceneObject.AddComponent<TouchHandler>().Touched += OnTouch;
    }

    public void OnTouch(Gesture g) => OnTouch();
    public void OnDragStart(Gesture g) => OnDragStart();
    public void OnDrag(Gesture g) => OnDrag(g.Position);
    public void OnDragEnd(Gesture g) => OnDragEnd();
}
