using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Rendering;
using Qixi.Engine.UI;

namespace Qixi.Game;

/// <summary>
/// Play without a mouse, on every screen: a focus ring over whatever the screen offers — its
/// buttons and toggles that a click could reach now (so a window over the page takes the focus to
/// itself), and in a level the hanging blocks. The arrows move the ring to the nearest target that
/// way, Tab and Shift+Tab go through them in reading order (the blocks first, in the level's order),
/// Enter presses or takes; a block taken by keys moves one cell a step on the arrows and is dropped
/// by Enter or put back by Esc, through the same drag checks and flags as the mouse.
/// The ring shows from the first key and hides when the mouse is used. In the editor, whose arrows,
/// Esc and shortcuts are its own, only Tab and Shift+Tab move the ring, over its panel's fields and
/// buttons; Enter presses a button, flips a toggle, opens a list or starts typing in a field, and Tab
/// from a field being typed in goes on typing in the next one.
/// </summary>
public sealed class KeyFocus : IEngineSystem
{
    /// <summary>One thing the ring can stand on.</summary>
    public readonly record struct Target(Selectable? Control, Block? Block)
    {
        public bool IsAlive => Control is { } c ? c.IsAlive() : Block.IsAlive();
        public override string ToString() => Control is { } c ? c.Name : Block is { } b ? b.Name : "none";
    }

    Target? _focus;
    Block? _held;
    Vector2 _lastPointer;
    bool _pointerSeen;
    SceneObject? _ring;
    FocusRingGraphic? _ringGraphic;
    readonly List<(Target t, RectangleF r)> _targets = new();
    Transform? _trap;
    bool _trapPending;

    public static KeyFocus? Current => Runtime.CurrentOrNull?.FindSystem<KeyFocus>();

    /// <summary>True while the ring is on screen.</summary>
    public bool Visible { get; private set; }

    public Target? Focus => _focus is { IsAlive: true } f ? f : null;

    /// <summary>The block taken by keys and still held.</summary>
    public Block? Held => _held.IsAlive() && ReferenceEquals(Block.interactBlock, _held) && _held.State == BlockState.DRAG ? _held : null;

    void IEngineSystem.AfterInput()
    {
        HandleKeys();
        PlaceRing();
    }

    void HandleKeys()
    {
        if (!OnKeyScreen() && !InEditor)
        {
            Hide();
            return;
        }
        // the mouse took over: the ring goes, the focus stays for the next key
        if (Input.PointerPressedThisFrame || (_pointerSeen && Vector2.DistanceSquared(Input.PointerPosition, _lastPointer) > 4))
            Visible = false;
        _lastPointer = Input.PointerPosition;
        _pointerSeen = true;
        if (InEditor)
        {
            HandleFieldKeys();
            return;
        }

        if (Held is { } held)
        {
            Visible = true;
            _focus = new Target(null, held);
            PlayHeld(held);
            return;
        }
        _held = null;
        if (!Controls.AnyFocusAction) return;

        CollectTargets();
        if (_targets.Count == 0) return;
        var current = IndexOf(Focus);
        if (Controls.Pressed(Act.Confirm))
        {
            Controls.Use(Act.Confirm);
            // before any key, Enter means the control under the pointer, as a click there would
            var under = !Visible ? UnderPointer() : -1;
            var i = under >= 0 ? under : current >= 0 ? current : DefaultIndex();
            Visible = true;
            Activate(_targets[i].t);
            return;
        }
        if (!Visible || current < 0)
        {
            // the first key only shows where the focus is
            Visible = true;
            _focus = _targets[current >= 0 ? current : DefaultIndex()].t;
            UseDirections();
            return;
        }
        int next = current;
        if (Controls.Pressed(Act.Next)) next = (current + 1) % _targets.Count;
        else if (Controls.Pressed(Act.Previous)) next = (current - 1 + _targets.Count) % _targets.Count;
        else if (_targets[current].t.Block != null && (Controls.Pressed(Act.Left) || Controls.Pressed(Act.Right)))
            next = NextBlock(current, Controls.Pressed(Act.Right) ? 1 : -1);
        else
        {
            var dir = Controls.Pressed(Act.Left) ? new Vector2(-1, 0) : Controls.Pressed(Act.Right) ? new Vector2(1, 0)
                : Controls.Pressed(Act.Up) ? new Vector2(0, -1) : new Vector2(0, 1);
            next = Nearest(current, dir);
        }
        UseDirections();
        Controls.Use(Act.Next);
        if (next >= 0) _focus = _targets[next].t;
    }

    void IEngineSystem.EndOfFrame()
    {
        // a window that just opened takes a visible ring to its first button
        if (_trapPending && Visible && OnKeyScreen())
        {
            CollectTargets();
            if (_targets.Count > 0 && _targets[0].t.Control?.Transform.IsChildOf(_trap!) == true)
            {
                _focus = _targets[0].t;
                _trapPending = false;
            }
        }
        PlaceRing();
    }

    /// <summary>
    /// A window opened: while it is up, the ring goes only over its own controls (those a click
    /// can reach), starting with its first.
    /// </summary>
    public void Trap(Transform window)
    {
        _trap = window;
        _trapPending = true;
        _focus = null;
    }

    void IEngineSystem.Shutdown()
    {
        _ring = null;
        _ringGraphic = null;
    }

    static void UseDirections()
    {
        Controls.Use(Act.Left);
        Controls.Use(Act.Right);
        Controls.Use(Act.Up);
        Controls.Use(Act.Down);
    }

    /// <summary>The screens where every key of play moves the ring.</summary>
    static bool OnKeyScreen() => SceneManager.ActiveScene.Name is WorkFlow.SceneStart or WorkFlow.SceneMainGame;

    /// <summary>The editor: its fields by Tab, the rest of its keys its own.</summary>
    static bool InEditor => SceneManager.ActiveScene.Name == WorkFlow.SceneCreator;

    void HandleFieldKeys()
    {
        var typing = InputField.Focused;
        bool step = Controls.Pressed(Act.Next) || Controls.Pressed(Act.Previous);
        // Enter in a field being typed in ends the typing: the field's own key
        bool confirm = typing == null && Controls.Pressed(Act.Confirm);
        if (!step && !confirm) return;
        CollectTargets();
        if (_targets.Count == 0) return;
        var current = typing != null ? IndexOf(new Target(typing, null)) : IndexOf(Focus);
        if (confirm)
        {
            Controls.Use(Act.Confirm);
            var under = !Visible ? UnderPointer() : -1;
            var i = under >= 0 ? under : current >= 0 ? current : 0;
            Visible = true;
            Activate(_targets[i].t);
            return;
        }
        bool back = Controls.Pressed(Act.Previous);
        Controls.Use(Act.Next);
        if (!Visible && typing == null || current < 0)
        {
            // the first key only shows where the focus is
            Visible = true;
            _focus = _targets[current >= 0 ? current : 0].t;
            return;
        }
        Visible = true;
        var next = _targets[(current + (back ? -1 : 1) + _targets.Count) % _targets.Count].t;
        _focus = next;
        if (typing != null)
        {
            typing.Deactivate();
            if (next.Control is InputField field) field.Activate();
        }
    }

    void Hide()
    {
        Visible = false;
        _focus = null;
        _held = null;
        _trap = null;
        _trapPending = false;
    }

    // ---- a block held by keys

    void PlayHeld(Block b)
    {
        if (Controls.Pressed(Act.Back))
        {
            Controls.Use(Act.Back);
            _held = null;
            BlockKeys.PutBack(b);
            return;
        }
        if (Controls.Pressed(Act.Confirm))
        {
            Controls.Use(Act.Confirm);
            _held = null;
            BlockKeys.Drop(b);
            _focus = null; // the next key finds the next hanging block
            return;
        }
        int dx = (Controls.Pressed(Act.Right) ? 1 : 0) - (Controls.Pressed(Act.Left) ? 1 : 0);
        int dy = (Controls.Pressed(Act.Up) ? 1 : 0) - (Controls.Pressed(Act.Down) ? 1 : 0);
        UseDirections();
        if (dx != 0 || dy != 0) BlockKeys.Move(b, dx, dy);
    }

    void Activate(Target t)
    {
        _focus = t;
        switch (t)
        {
            case { Block: { } b }:
                if (BlockKeys.Take(b)) _held = b;
                break;
            case { Control: Button button }:
                button.Press();
                break;
            case { Control: Toggle toggle }:
                toggle.IsOn = !toggle.IsOn;
                break;
            case { Control: InputField field }:
                field.Activate();
                break;
            case { Control: Dropdown list }:
                if (list.IsExpanded) list.Hide();
                else list.Show();
                break;
        }
    }

    // ---- what the screen offers

    void CollectTargets()
    {
        _targets.Clear();
        if (_trap != null && !(_trap.SceneObject.IsAlive() && _trap.SceneObject.ActiveInHierarchy)) (_trap, _trapPending) = (null, false);
        if (_trap != null)
        {
            CollectControls(_trap);
            if (_targets.Count > 0) return;
        }
        if (GameManager.I is { } gm)
            foreach (var o in gm.allBlocks)
                if (o.IsAlive() && o.GetComponent<Block>() is { State: BlockState.DRAG } b && BlockRect(b) is { } br && Reachable(br, null))
                    _targets.Add((new Target(null, b), br));
        CollectControls(null);
    }

    void CollectControls(Transform? under)
    {
        var controls = new List<(Target, RectangleF)>();
        foreach (var o in Runtime.Current.AllObjects())
        {
            if (!o.ActiveInHierarchy || (under != null && !o.Transform.IsChildOf(under))) continue;
            foreach (var s in o.GetComponents<Selectable>())
            {
                if (!(s is Button or Toggle || InEditor && s is InputField or Dropdown) || !s.IsActiveAndEnabled || !s.Interactable) continue;
                if (ControlRect(s) is { } r && Reachable(r, s.Transform)) controls.Add((new Target(s, null), r));
            }
        }
        // reading order: rows from the top, then left to right
        controls.Sort((a, b) =>
        {
            var ra = MathF.Round(a.Item2.Center.Y / 40f);
            var rb = MathF.Round(b.Item2.Center.Y / 40f);
            return ra != rb ? ra.CompareTo(rb) : a.Item2.Center.X.CompareTo(b.Item2.Center.X);
        });
        _targets.AddRange(controls);
    }

    /// <summary>A click at the middle would reach it: on screen, and nothing of the user interface over it (or for a control, itself).</summary>
    static bool Reachable(RectangleF r, Transform? control)
    {
        var c = r.Center;
        if (r.Width < 2 || r.Height < 2 || c.X < 0 || c.Y < 0 || c.X > Screen.Width || c.Y > Screen.Height) return false;
        var top = UIEventSystem.RaycastTop(c);
        return control == null ? top == null : top != null && top.Transform.IsChildOf(control);
    }

    int IndexOf(Target? t)
    {
        if (t is not { } want) return -1;
        for (int i = 0; i < _targets.Count; i++)
            if (_targets[i].t == want) return i;
        return -1;
    }

    int UnderPointer()
    {
        var top = UIEventSystem.RaycastTop(Input.PointerPosition);
        if (top == null) return -1;
        for (int i = 0; i < _targets.Count; i++)
            if (_targets[i].t.Control is { } c && top.Transform.IsChildOf(c.Transform)) return i;
        return -1;
    }

    /// <summary>The first hanging block; else the newest open level of the page; else the first control.</summary>
    int DefaultIndex()
    {
        if (_targets[0].t.Block != null) return 0;
        int best = -1, bestId = -1;
        for (int i = 0; i < _targets.Count; i++)
            if (_targets[i].t.Control?.SceneObject.GetComponentInParent<LevelBtn>() is { IsOpen: true } lb && lb.LevelId > bestId)
                (best, bestId) = (i, lb.LevelId);
        return best >= 0 ? best : 0;
    }

    int NextBlock(int current, int step)
    {
        var blocks = _targets.Count(t => t.t.Block != null);
        return (current + step + blocks) % blocks;
    }

    /// <summary>The nearest target whose middle lies that way; sideways distance counts double.</summary>
    int Nearest(int current, Vector2 dir)
    {
        var from = _targets[current].r.Center;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _targets.Count; i++)
        {
            if (i == current) continue;
            var d = _targets[i].r.Center - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1) continue;
            var across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            var score = along + 2 * across;
            if (score < bestScore) (best, bestScore) = (i, score);
        }
        return best;
    }

    // ---- where things are on screen (window pixels, origin top left)

    static RectangleF? ControlRect(Selectable s)
    {
        if ((s.TargetGraphic?.RectTransform ?? s.Transform as RectTransform) is not { } rect) return null;
        rect.SceneObject.GetComponent<Graphic>()?.Canvas?.UpdateLayout();
        var l = rect.LocalRect;
        Span<Vector2> corners =
        [
            RectTransformUtility.LocalToScreenPoint(rect, new Vector2(l.X, l.Y)),
            RectTransformUtility.LocalToScreenPoint(rect, new Vector2(l.XMax, l.Y)),
            RectTransformUtility.LocalToScreenPoint(rect, new Vector2(l.X, l.YMax)),
            RectTransformUtility.LocalToScreenPoint(rect, new Vector2(l.XMax, l.YMax)),
        ];
        return Around(corners);
    }

    static RectangleF? BlockRect(Block b)
    {
        if (Camera.Main is not { } cam) return null;
        var bounds = b.ColliderBounds();
        var a = cam.WorldToScreenPoint(new Vector3(bounds.Min, 0));
        var c = cam.WorldToScreenPoint(new Vector3(bounds.Max, 0));
        Span<Vector2> corners = [new(a.X, a.Y), new(c.X, c.Y)];
        return Around(corners);
    }

    static RectangleF Around(ReadOnlySpan<Vector2> points)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    // ---- the ring: an overlay canvas of its own over everything

    void PlaceRing()
    {
        RectangleF? rect = null;
        if (Visible && Focus is { } f)
            rect = f.Block is { } b ? BlockRect(b) : f.Control is { } c ? ControlRect(c) : null;
        if (rect == null)
        {
            if (_ring.IsAlive()) _ring.SetActive(false);
            return;
        }
        EnsureRing();
        var canvas = _ring!.GetComponent<Canvas>()!;
        canvas.UpdateLayout();
        var r = rect.Value;
        const float pad = 6f;
        var a = canvas.ScreenToCanvas(new Vector2(r.X - pad, r.Y - pad));
        var z = canvas.ScreenToCanvas(new Vector2(r.XMax + pad, r.YMax + pad));
        var rt = (RectTransform)_ringGraphic!.Transform;
        rt.AnchoredPosition = (a + z) / 2;
        rt.SizeDelta = new Vector2(MathF.Abs(z.X - a.X), MathF.Abs(z.Y - a.Y));
        _ringGraphic.Thickness = 7; // canvas units: 7 pixels at 1080 lines, 5 at 720
        _ring.SetActive(true);
    }

    void EnsureRing()
    {
        if (_ring.IsAlive() && _ringGraphic.IsAlive()) return;
        _ring = new SceneObject("FocusRing", true);
        SceneObject.DontDestroyOnLoad(_ring);
        var canvas = _ring.AddComponent<Canvas>();
        canvas.SortingOrder = 30000; // over every screen, dialogs included
        var ring = new SceneObject("ring", true);
        ring.Transform.SetParent(_ring.Transform, false);
        _ringGraphic = ring.AddComponent<FocusRingGraphic>();
        _ringGraphic.RaycastTarget = false;
    }
}

/// <summary>The ring itself: a frame of its rectangle, a gold line inside a dark one so it shows on sky and on paper alike.</summary>
public sealed class FocusRingGraphic : Graphic
{
    float _thickness = 4;

    public float Thickness
    {
        get => _thickness;
        set { if (_thickness != value) { _thickness = value; SetVerticesDirty(); } }
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        var r = LocalRect;
        Frame(mesh, r, _thickness * 1.8f, new Color(0.1f, 0.05f, 0.2f, 0.85f));
        Frame(mesh, new RectangleF(r.X + _thickness * 0.4f, r.Y + _thickness * 0.4f, r.Width - _thickness * 0.8f, r.Height - _thickness * 0.8f),
            _thickness, new Color(1f, 0.84f, 0.3f, 1f));
    }

    static void Frame(UIMesh mesh, RectangleF r, float t, Color c)
    {
        mesh.AddQuad(new RectangleF(r.X, r.Y, r.Width, t), c, Vector2.Zero, Vector2.One);
        mesh.AddQuad(new RectangleF(r.X, r.YMax - t, r.Width, t), c, Vector2.Zero, Vector2.One);
        mesh.AddQuad(new RectangleF(r.X, r.Y + t, t, r.Height - 2 * t), c, Vector2.Zero, Vector2.One);
        mesh.AddQuad(new RectangleF(r.XMax - t, r.Y + t, t, r.Height - 2 * t), c, Vector2.Zero, Vector2.One);
    }
}
