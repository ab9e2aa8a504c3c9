using System.Collections;
using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Rendering;

namespace Qixi.Game;

/// <summary>The life of a player block.</summary>
public enum BlockState
{
    /// <summary>Hanging on its line, or held by the player.</summary>
    DRAG = 0,
    /// <summary>Dropped and falling, before its first contact.</summary>
    DYNAMIC_STAR = 1,
    /// <summary>Landed; final.</summary>
    DYNAMIC_MASSUP = 2,
}

/// <summary>
/// A piece the player places: it hangs on a swinging line, falls when dropped (a dynamic body
/// with the smallest mass and slightly shrunk colliders) and, at its first contact, stops, takes
/// its normal size and its level mass, and shows fog and a shake where it hit.
/// </summary>
public class Block : c2d_GameObj, IContactHandler
{
    public const string LineTemplate = "HelpPrefab/line";
    public const string FogTemplate = "HelpPrefab/fog";
    public const float HangScale = 0.6f;
    public const float LineHeight = 6.8f;
    public const float ShakeTime = 0.07f;

    /// <summary>A dropped block below this height has left the play field (it spans −7 to 7).</summary>
    public const float OutOfFieldY = -10f;

    /// <summary>The block the player currently holds; a destroyed one reads as none.</summary>
    public static Block? interactBlock
    {
        get => _interactBlock.OrNull();
        set => _interactBlock = value;
    }

    static Block? _interactBlock;

    /// <summary>Source of the lines' tilt; replace it for repeatable runs.</summary>
    public static Random random = new();

    [NonSerialized] public BlockState _state = BlockState.DRAG;
    [NonSerialized] public float massCache = 1;
    [NonSerialized] public LineForHang? lineForHang;
    [NonSerialized] public Vector3 dragBlockPos;
    [NonSerialized] public Vector3 dragBeginPos;
    [NonSerialized] public bool hasDragStarted;
    [NonSerialized] public bool _isDynamicMagpieEnd;
    [NonSerialized] public Action? onDragStart;
    [NonSerialized] public Action? onDragEnd;
    [NonSerialized] public float shockTime;
    [NonSerialized] public float beginShackAngle = -90;
    [NonSerialized] public TouchHandler? _qTouch;
    [NonSerialized] public TapHandler? _qTap;
    [NonSerialized] public DragHandler? _qDrag;

    /// <summary>The drag box: whole-unit positions, x in [−15, 15], y in [3, 6] (local to the hanging place).</summary>
    public const int DragMinX = -15, DragMaxX = 15, DragMinY = 3, DragMaxY = 6;

    /// <summary>Seconds after a release until the magpie leaves, unless it follows another block by then.</summary>
    public const float MagpieStay = 0.6f;

    // one result slot is all the drag checks need; shared, as only one block is held at a time
    static readonly BoxCollider2D[] OneHit = new BoxCollider2D[1];

    public BlockState State => _state;

    protected override void Awake()
    {
        base.Awake();
        _r2d = GetComponent<Body2D>();
        if (_r2d == null) Log.Error($"block {Name} has no Body2D");
        SetUpGestures();
    }

    void SetUpGestures()
    {
        Gestures.TwoFingerGestures = false;
        Gestures.LongTapTime = 99;
        Gestures.DoubleTapDetection = DoubleTapDetection.ByTime;
        Gestures.DoubleTapTime = 0;
        _qTouch = SceneObject.AddComponent<TouchHandler>();
        _qTouch.Touched += OnTouch;
        _qTap = SceneObject.AddComponent<TapHandler>();
        _qTap.Tapped += OnTap;
        _qDrag = SceneObject.AddComponent<DragHandler>();
        _qDrag.MoveObject = true;
        _qDrag.DragStarted += OnDragStart;
        _qDrag.Dragged += OnDrag;
        _qDrag.DragEnded += OnDragEnd;
    }

    public void SetState(BlockState NextState)
    {
        switch (NextState)
        {
            case BlockState.DRAG:
                for (int i = 0; i < _dynamicColliderList.Count; i++)
                {
                    var c = _dynamicColliderList[i];
                    c.IsTrigger = true;
                    c.Size = _c2dColliderSizeSmall[i];
                }
                Transform.LocalScale = new Vector3(HangScale);
                break;
            case BlockState.DYNAMIC_STAR:
                if (_qTouch.IsAlive()) _qTouch.Enabled = false;
                if (_qTap.IsAlive()) _qTap.Enabled = false;
                if (_qDrag.IsAlive()) _qDrag.Enabled = false;
                if (_touchArea.IsAlive()) _touchArea.Enabled = false;
                if (_r2d != null)
                {
                    _r2d.BodyType = BodyType2D.Dynamic;
                    _r2d.LinearDrag = 1;
                    _r2d.Mass = 0;
                    _r2d.Simulated = true;
                    _r2d.Velocity = Vector2.Zero;
                    _r2d.GravityScale = 1;
                }
                foreach (var c in _dynamicColliderList) c.IsTrigger = false;
                if (_r2d != null) GameManager.I?.sleepingTestGroup.Add(_r2d);
                break;
            case BlockState.DYNAMIC_MASSUP:
                SetToC2dInGame();
                if (_r2d != null) _r2d.Velocity = Vector2.Zero;
                SetColliderNormal();
                if (_r2d != null) _r2d.AngularVelocity = 0;
                StartRoutine(massUp());
                break;
        }
        _state = NextState;
    }

    /// <summary>The current local position becomes both the held and the put-back position.</summary>
    public void SetResetPos()
    {
        dragBlockPos = Transform.LocalPosition;
        dragBeginPos = Transform.LocalPosition;
    }

    public void GenerateLineForHang()
    {
        var tpl = Resources.Load<Template>(LineTemplate);
        if (tpl == null)
        {
            Log.Error($"{LineTemplate} is missing: {Name} hangs without a line");
            return;
        }
        // placed as it is made: lines made at the origin and moved after lie on each other in the physics world
        var line = SceneObject.Instantiate(tpl, null, new Vector3(Transform.Position.X, LineHeight, 0));
        lineForHang = line.GetComponent<LineForHang>();
        AddForce();
    }

    /// <summary>Tilts the line at random within ±6° and pushes it, harder the more it is tilted.</summary>
    public void AddForce()
    {
        if (!lineForHang.IsAlive()) return;
        var r = (float)(random.NextDouble() * 12 - 6);
        var strength = MathUtil.Lerp(40, 80, MathF.Abs(r) / 6);
        lineForHang.Transform.EulerAngles = new Vector3(0, 0, r);
        lineForHang.push(strength);
    }

    public IEnumerator massUp()
    {
        yield return WaitForPhysicsStep.Instance;
        if (_r2d.IsAlive()) _r2d.Mass = massCache;
    }

    public void SetCollitionShock(SpriteRenderer sr)
    {
        shockTime = (float)Time.GameTime;
        StartRoutine(CollitionShock(sr));
    }

    /// <summary>Shakes the picture vertically for 0.07 s, the swing falling from 0.07 to 0, then puts it back.</summary>
    public IEnumerator CollitionShock(SpriteRenderer sr)
    {
        var t0 = sr.Transform;
        var cache = t0.Position;
        var i = 0;
        while (true)
        {
            if (!sr.IsAlive()) yield break;
            var tr = sr.Transform;
            var t = (float)(Time.GameTime - shockTime);
            if (t >= ShakeTime)
            {
                tr.Position = cache;
                yield break;
            }
            var p = tr.Position;
            tr.Position = new Vector3(p.X, cache.Y + MathF.Sin(beginShackAngle + 80 * i) * (ShakeTime - t), p.Z);
            i++;
            yield return WaitForEndOfFrame.Instance;
        }
    }

    public void OnContactBegin(Contact2D contact)
    {
        if (_state != BlockState.DYNAMIC_STAR) return;
        SetState(BlockState.DYNAMIC_MASSUP);
        LandingSound(contact.OtherCollider.SceneObject, massCache);
        ShowFog(contact.Points);
        if (SpriteLookup.FirstSprite(contact.OtherCollider.SceneObject) is { } sr) SetCollitionShock(sr);
    }

    /// <summary>A spring boings, a seesaw creaks, anything else takes a thud, lower the heavier the block.</summary>
    static void LandingSound(SceneObject other, float mass)
    {
        if (other.GetComponentInParent<Item_spring>() != null) Sfx.Play(Sfx.Spring);
        else if (other.GetComponentInParent<Seesaw>() != null) Sfx.Play(Sfx.Seesaw);
        else Sfx.Play(Sfx.Land, Math.Clamp(1.2f - 0.15f * MathF.Log2(Math.Max(1f, mass)), 0.6f, 1.2f));
    }

    /// <summary>Two points close together give one puff between them; otherwise one puff per point.</summary>
    public void ShowFog(IReadOnlyList<Vector2> points)
    {
        var tpl = Resources.Load<Template>(FogTemplate);
        if (tpl == null)
        {
            Log.Error($"{FogTemplate} is missing");
            return;
        }
        if (points.Count == 2 && Vector2.Distance(points[0], points[1]) <= 1.1f)
            Puff(tpl, (points[0] + points[1]) * 0.5f);
        else
            foreach (var p in points) Puff(tpl, p);
    }

    static void Puff(Template tpl, Vector2 at)
    {
        var fog = SceneObject.Instantiate(tpl);
        fog.Transform.Position = new Vector3(at, -2);
    }

    // ---- touch and drag

    public void OnTouch(Gesture gesture)
    {
        if (interactBlock != null) return;
        GameManager.I?.revertAreaTip?.SetActive(true);
        InteractBegin();
    }

    public void InteractBegin()
    {
        onDragStart?.Invoke();
        Sfx.Play(Sfx.Take);
        interactBlock = this;
        dragBeginPos = Transform.LocalPosition;
        Transform.LocalScale = Vector3.One;
        if (GameManager.I is { } gm)
        {
            gm.dragFlagBlue?.SetActive(true);
            gm.magpie?.SetActive(true);
        }
        ShowLine(false);
    }

    public void OnTap(Gesture gesture)
    {
        Log.Info("OnTap");
        if (interactBlock == this && !hasDragStarted) ResetToBeginState();
    }

    /// <summary>No long-tap handler is attached; a long tap would count as a tap.</summary>
    public void OnLongTap(Gesture gesture)
    {
        Log.Info("OnLongTap");
        if (interactBlock == this && !hasDragStarted) ResetToBeginState();
    }

    public void OnDragStart(Gesture gesture)
    {
        if (interactBlock == this) hasDragStarted = true;
    }

    public void OnDrag(Gesture gesture)
    {
        if (interactBlock != this || _state != BlockState.DRAG) return;
        dragBlockPos = Snap(Transform.LocalPosition);
    }

    public void OnDragEnd(Gesture gesture)
    {
        if (interactBlock != this) return;
        onDragEnd?.Invoke();
        interactBlock = null;
        var gm = GameManager.I;
        gm?.revertAreaTip?.SetActive(false);
        gm?.dragFlagRed?.SetActive(false);
        gm?.dragFlagBlue?.SetActive(false);
        StartRoutine(InactiveMagpie());
        if (_state == BlockState.DRAG)
        {
            Transform.LocalPosition = Snap(Transform.LocalPosition);
            if (IsContantOher()) ResetToBeginState();
            else
            {
                SetState(BlockState.DYNAMIC_STAR);
                ShowLine(false);
                Sfx.Play(Sfx.Drop);
            }
            if (gm != null) gm.isCheckSleep = true;
        }
        hasDragStarted = false;
    }

    /// <summary>
    /// A held position on the grid: each coordinate rounded to the nearest whole number, halves
    /// away from zero, then kept inside the drag box; z is 0.
    /// </summary>
    public static Vector3 Snap(Vector3 local) =>
        new(Math.Clamp(RoundHalfAway(local.X), DragMinX, DragMaxX), Math.Clamp(RoundHalfAway(local.Y), DragMinY, DragMaxY), 0);

    static float RoundHalfAway(float v)
    {
        double d = v;
        var r = Math.Truncate(d > 0 ? d + 0.5 : d - 0.5);
        // far outside the box (or not a number): the clamp decides
        return double.IsNaN(r) ? 0 : (float)Math.Clamp(r, -1e6, 1e6);
    }

    /// <summary>Put back: onto the line again at hanging size, the line tilted and pushed anew.</summary>
    public void ResetToBeginState()
    {
        dragBlockPos = dragBeginPos;
        Transform.LocalPosition = dragBeginPos;
        Transform.LocalScale = new Vector3(HangScale);
        ShowLine(true);
        if (GameManager.I is { } gm)
        {
            gm.dragFlagRed?.SetActive(false);
            gm.dragFlagBlue?.SetActive(false);
            gm.magpie?.SetActive(false);
            gm.revertAreaTip?.SetActive(false);
        }
        interactBlock = null;
        AddForce();
    }

    /// <summary>True when any collider of the block overlaps a solid (non-trigger) collider.</summary>
    public bool IsContantOher() => DragChecks().touches;

    /// <summary>True when the last collider of the block that overlaps something solid first finds the put-back area.</summary>
    public bool IsInRevertArea()
    {
        var slot = DragChecks().lastFirstHit;
        var area = GameManager.I?.revertArea;
        return slot != null && area.IsAlive() && ReferenceEquals(slot, area);
    }

    /// <summary>
    /// Both drag checks from one query per collider (solid colliders only, the first one each query
    /// reports): whether any collider touches something, and the first hit of the last collider that hit.
    /// </summary>
    (bool touches, BoxCollider2D? lastFirstHit) DragChecks()
    {
        BoxCollider2D? slot = null;
        for (int i = 0; i < _dynamicColliderList.Count; i++)
        {
            var c = _dynamicColliderList[i];
            if (!c.IsAlive()) continue;
            if (Physics2D.OverlapCollider(c, OneHit, includeTriggers: false) > 0) slot = OneHit[0];
            OneHit[0] = null!;
        }
        return (slot != null, slot);
    }

    public IEnumerator InactiveMagpie()
    {
        yield return new WaitForSeconds(MagpieStay);
        if (!_isDynamicMagpieEnd) GameManager.I?.magpie?.SetActive(false);
    }

    void ShowLine(bool show)
    {
        if (lineForHang.IsAlive()) lineForHang.SceneObject.SetActive(show);
    }

    /// <summary>The world box around all of the block's colliders.</summary>
    public Bounds2D ColliderBounds()
    {
        Bounds2D? all = null;
        foreach (var c in _dynamicColliderList)
        {
            if (!c.IsAlive()) continue;
            var b = c.Bounds;
            all = all is { } a ? a.Encapsulate(b) : b;
        }
        var p = Transform.Position;
        return all ?? new Bounds2D(new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
    }

    protected override void LateUpdate()
    {
        switch (_state)
        {
            case BlockState.DRAG when interactBlock == this:
                Transform.LocalPosition = dragBlockPos;
                var (touches, firstHit) = DragChecks();
                if (GameManager.I is { } gm)
                    gm.SetDragFlag(ColliderBounds(), touches, touches && gm.revertArea.IsAlive() && ReferenceEquals(firstHit, gm.revertArea));
                return;
            case BlockState.DRAG:
                HangOnLine();
                return;
            case BlockState.DYNAMIC_STAR:
                FollowWithMagpie();
                break;
        }
    }

    protected override void FixedUpdate()
    {
        // a block that fell past everything would fall for ever and the level would never
        // come to rest: it leaves the simulation, which counts as resting (checked between steps,
        // so it leaves after the same step at any frame rate)
        if (_state != BlockState.DRAG && _r2d.IsAlive() && _r2d.Simulated && _r2d.Position.Y < OutOfFieldY) _r2d.Simulated = false;
    }

    void HangOnLine()
    {
        if (!lineForHang.IsAlive() || lineForHang.point == null || cs?.point == null) return;
        // hold the hang point at the line's end; the offset turns and scales with the block
        var offset = Vector3.TransformNormal(cs.point.LocalPosition, Transform.LocalToWorld);
        Transform.Position = lineForHang.point.Position - offset;
    }

    void FollowWithMagpie()
    {
        if (_isDynamicMagpieEnd) return;
        if (interactBlock != null)
        {
            // another block is held: the magpie is its now, for good
            _isDynamicMagpieEnd = true;
            return;
        }
        if (GameManager.I?.magpie is not { } magpie) return;
        var m = magpie.Transform.Position;
        magpie.Transform.Position = new Vector3(m.X, Transform.Position.Y + 1, m.Z);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (lineForHang.IsAlive()) SceneObject.Destroy(lineForHang.SceneObject);
    }
}
