using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Rendering;
using Qixi.Engine.UI;

namespace Qixi.Game;

/// <summary>
/// A coloured rectangle with a rectangular hole cut around a target, for darkening everything but
/// the part of the screen a lesson points at. Touches inside the first target pass through to what
/// lies below; the rest of the rectangle catches them. Targets come from the template;
/// <see cref="SetTarget"/> replaces them. The hole changes only through <see cref="SetTarget"/>.
/// </summary>
public class HollowOutMaskList : Graphic
{
    [SerializeField] protected List<RectTransform>? _targets;

    protected Vector3 _targetMin;
    protected Vector3 _targetMax;
    protected bool _canRefresh = true;
    protected RectTransform? _cacheTrans;

    /// <summary>Lower-left corner of the hole in the graphic's local space (both corners zero: no hole).</summary>
    public Vector3 TargetMin => _targetMin;

    /// <summary>Upper-right corner of the hole in the graphic's local space.</summary>
    public Vector3 TargetMax => _targetMax;

    public IReadOnlyList<RectTransform>? Targets => _targets;

    protected override void Awake() => _cacheTrans = RectTransform;

    public void SetTarget(List<RectTransform>? targets)
    {
        _targets = targets;
        _canRefresh = true;
        _RefreshView();
    }

    /// <summary>Recomputes the hole; the last target of the list decides it.</summary>
    public virtual void _RefreshView()
    {
        if (!_canRefresh) return;
        _canRefresh = false;
        if (_targets == null)
        {
            _SetTarget(Vector3.Zero, Vector3.Zero);
            SetAllDirty();
            return;
        }
        foreach (var t in _targets) CutAround(t);
    }

    protected void CutAround(RectTransform? target)
    {
        // a graphic on a hidden object has not woken yet: measure in its own rectangle all the same
        _cacheTrans ??= RectTransform;
        if (!Alive(target) || _cacheTrans == null) return;
        var (min, max) = RectTransformUtility.CalculateRelativeRectTransformBounds(_cacheTrans, target!);
        _SetTarget(min, max);
    }

    /// <summary>Stores a new hole and asks for the mesh to be rebuilt, unless it is the same hole.</summary>
    public void _SetTarget(Vector3 tarMin, Vector3 tarMax)
    {
        if (Same(tarMin, _targetMin) && Same(tarMax, _targetMax)) return;
        _targetMin = tarMin;
        _targetMax = tarMax;
        SetAllDirty();
    }

    protected static bool Alive(Transform? t) => t != null && t.SceneObject.IsAlive();

    static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (Same(_targetMin, Vector3.Zero) && Same(_targetMax, Vector3.Zero))
        {
            base.OnPopulateMesh(mesh);
            return;
        }
        mesh.Clear();
        var r = LocalRect;
        float left = r.X, right = r.XMax, bottom = r.Y, top = r.YMax;
        var c = DrawColor;
        mesh.AddVertex(new Vector3(left, top, 0), c);
        mesh.AddVertex(new Vector3(right, top, 0), c);
        mesh.AddVertex(new Vector3(right, bottom, 0), c);
        mesh.AddVertex(new Vector3(left, bottom, 0), c);
        mesh.AddVertex(new Vector3(_targetMin.X, _targetMax.Y, 0), c);
        mesh.AddVertex(new Vector3(_targetMax.X, _targetMax.Y, 0), c);
        mesh.AddVertex(new Vector3(_targetMax.X, _targetMin.Y, 0), c);
        mesh.AddVertex(new Vector3(_targetMin.X, _targetMin.Y, 0), c);
        // two triangles per side of the frame: top, right, bottom, left
        mesh.AddTriangle(4, 0, 1);
        mesh.AddTriangle(4, 1, 5);
        mesh.AddTriangle(5, 1, 2);
        mesh.AddTriangle(5, 2, 6);
        mesh.AddTriangle(6, 2, 3);
        mesh.AddTriangle(6, 3, 7);
        mesh.AddTriangle(7, 3, 0);
        mesh.AddTriangle(7, 0, 4);
    }

    /// <summary>Catches the touch unless it lies inside the first target.</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        // an empty list has no first target: it catches like no list
        if (_targets is not { Count: > 0 }) return true;
        return !PassesThrough(_targets[0], screenPoint, eventCamera);
    }

    protected static bool PassesThrough(RectTransform? target, Vector2 screenPoint, Camera? eventCamera) =>
        Alive(target) && RectTransformUtility.RectangleContainsScreenPoint(target!, screenPoint, eventCamera);
}

/// <summary>
/// The single-target form of <see cref="HollowOutMaskList"/>: it looks at its target every frame,
/// so the hole follows the target when it moves or resizes (the mesh is rebuilt only then).
/// </summary>
public sealed class HollowOutMask : HollowOutMaskList
{
    [SerializeField] RectTransform? _target;

    public RectTransform? Target => _target;

    public void SetTarget(RectTransform? target)
    {
        _target = target;
        _canRefresh = true;
        _RefreshView();
    }

    public override void _RefreshView()
    {
        if (!_canRefresh) return;
        _canRefresh = false;
        // without a target there is no hole; the mesh is rebuilt only when that changes the hole,
        // not every frame
        if (!Alive(_target)) _SetTarget(Vector3.Zero, Vector3.Zero);
        else CutAround(_target);
    }

    protected override void Update()
    {
        _canRefresh = true;
        _RefreshView();
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !Alive(_target) || !PassesThrough(_target, screenPoint, eventCamera);
}
