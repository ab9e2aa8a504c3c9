using System.Numerics;
using Qixi.Engine;

namespace Qixi.Game;

// Drag feedback, the rest check after each release, the link test and the outcome.
public sealed partial class GameManager
{
    /// <summary>Most colliders one step of the link walk looks at.</summary>
    public const int LinkQueryCap = 10;

    readonly BoxCollider2D[] _linkHits = new BoxCollider2D[LinkQueryCap];

    /// <summary>Raised after each automatic link test with its result (tools and tests watch the outcome through it).</summary>
    public event Action<bool>? LinkTested;

    /// <summary>Raised whenever the game asks the HUD for a result window: true for the won window, false for the lost one.</summary>
    public event Action<bool>? ResultWinRequested;

    /// <summary>The chain of the last link test, in the order the walk reached its colliders.</summary>
    public List<BoxCollider2D> LastChain { get; private set; } = new();

    /// <summary>Shows the flag under the held block (red: it overlaps something; blue: free), sized to it, and the magpie beside it.</summary>
    public void SetDragFlag(Bounds2D bounds, bool isContantOther, bool isInRevertArea)
    {
        // each flag is switched once to where it ends up: hiding and showing it again every frame would
        // run its enable and disable steps each time
        var shown = isInRevertArea ? null : isContantOther ? dragFlagRed : dragFlagBlue;
        if (dragFlagRed != null && !ReferenceEquals(dragFlagRed, shown)) dragFlagRed.SetActive(false);
        if (dragFlagBlue != null && !ReferenceEquals(dragFlagBlue, shown)) dragFlagBlue.SetActive(false);
        if (shown != null)
        {
            var t = shown.Transform;
            var p = t.Position;
            t.Position = new Vector3(bounds.Center.X, p.Y, p.Z);
            var s = t.LocalScale;
            t.LocalScale = new Vector3(bounds.Size.X / 3f, s.Y, s.Z);
            // the flag's tick or cross keeps its shape however wide the flag is drawn
            if (t.Find("mark") is { } mark && bounds.Size.X > 0) mark.LocalScale = new Vector3(3f / bounds.Size.X, 1, 1);
            shown.SetActive(true);
        }
        if (magpie != null && Block.interactBlock is { } held)
        {
            var h = held.Transform.Position;
            magpie.Transform.Position = new Vector3(h.X - 2, h.Y + 1, -2);
            magpie.SetActive(true);
        }
    }

    /// <summary>True from a found link until the level is built again: the level is over, another drop decides nothing.</summary>
    public bool IsWon { get; private set; }

    /// <summary>Steps a level item may go on moving after the dropped blocks rest before the test runs anyway (10 s).</summary>
    public const int ItemRestStepLimit = 500;

    /// <summary>Bodies of the level's own moving items (seesaws, spring plates, ice, dynamic obstacles), gathered when it is built.</summary>
    [NonSerialized] public List<Body2D> movingItems = new();

    int _itemWaitSteps;

    // The rest check runs at physics step boundaries, never at a frame's own moment: the test sees
    // the world after the same step whatever the frames were (30 Hz, 144 Hz, or uneven), so one
    // plan gives one outcome. It waits for the level's moving items too: a seesaw still swinging
    // would make the link depend on the moment the test ran.
    protected override void FixedUpdate() => CheckRest();

    void CheckRest()
    {
        // a block dropped during the reunion or after the window must not win the level a second time
        if (!isCheckSleep || isCreator || IsWon) return;
        for (int i = 0; i < sleepingTestGroup.Count; i++)
            if (sleepingTestGroup[i].IsAlive() && !sleepingTestGroup[i].IsSleeping())
            {
                _itemWaitSteps = 0;
                return;
            }
        if (_itemWaitSteps < ItemRestStepLimit)
            for (int i = 0; i < movingItems.Count; i++)
                if (movingItems[i].IsAlive() && !movingItems[i].IsSleeping())
                {
                    _itemWaitSteps++;
                    return;
                }
        _itemWaitSteps = 0;
        if (NudgeDoubtfulRests()) return;
        _nudged.Clear();
        isCheckSleep = false;
        var linked = TesTLink();
        LinkTested?.Invoke(linked);
        if (!linked)
        {
            OpenResultWin(false);
            return;
        }
        IsWon = true;
        Sfx.Play(Sfx.Link);
        WorkFlow.I?.SetStoreNextLevel();
        DailyLevel.RecordWin(WorkFlow.I?.LevelCache);
        PlayFlyNiuLang();
        PlayFlyZhiNv();
        StartRoutine(TryPlayHug());
        StartRoutine(TryPlaySuccessWin());
    }

    /// <summary>How far inside the edge of what holds it up a block's centre of mass must lie to count as resting for sure.</summary>
    public const float SupportMargin = 0.05f;

    /// <summary>
    /// The turn a doubtful block is given, in degrees per second: enough to topple a 3×1 block whose
    /// centre of mass lies within about 0.05 of its edge, too little to move one that truly rests.
    /// </summary>
    public const float NudgeDegrees = 12f;

    /// <summary>A contact pushing up at least this much (within 60° of straight up) helps carry a block's weight.</summary>
    const float CarriesWeight = 0.5f;

    readonly HashSet<Body2D> _nudged = new(ReferenceEqualityComparer.Instance);
    readonly List<BodyContact> _contacts = new();

    /// <summary>
    /// The engine puts a body to sleep once it moved slowly for half a second, and a block balanced
    /// on an edge, or tipping from a standstill over one, moves slowly for that long: it would freeze
    /// where no real block could rest. So before the link test every landed block whose centre of
    /// mass is not clearly above what carries it is given a small turn outwards, once per release,
    /// and the test waits until everything rests again. A block that truly rests (on its face,
    /// wedged, leaning) settles back; one on a knife edge tips. True when a block was nudged.
    /// </summary>
    bool NudgeDoubtfulRests()
    {
        var any = false;
        for (int i = 0; i < sleepingTestGroup.Count; i++)
        {
            var body = sleepingTestGroup[i];
            if (!body.IsAlive() || !body.Simulated || _nudged.Contains(body)) continue;
            if (DoubtfulTurn(body) is not { } turn) continue;
            _nudged.Add(body);
            body.WakeUp();
            body.AngularVelocity = turn * NudgeDegrees;
            any = true;
        }
        return any;
    }

    /// <summary>Null when the body's centre of mass lies clearly above the span of the contacts that carry it; else the way it would tip (+1 counter-clockwise, −1 clockwise).</summary>
    int? DoubtfulTurn(Body2D body)
    {
        body.GetContacts(_contacts);
        var com = body.WorldCenterOfMass;
        float lo = float.MaxValue, hi = float.MinValue, all = 0;
        foreach (var c in _contacts)
        {
            all += c.Point.X;
            if (c.Push.Y < CarriesWeight) continue;
            lo = MathF.Min(lo, c.Point.X);
            hi = MathF.Max(hi, c.Point.X);
        }
        var count = _contacts.Count;
        _contacts.Clear();
        if (lo <= hi && com.X > lo + SupportMargin && com.X < hi - SupportMargin) return null;
        // tip away from the middle of what holds it: a block over an edge on its right turns clockwise
        var middle = lo <= hi ? (lo + hi) / 2 : count > 0 ? all / count : com.X;
        return com.X >= middle ? -1 : 1;
    }

    /// <summary>Asks the HUD for a result window; the HUD shows the lost one only once every block is down.</summary>
    void OpenResultWin(bool won)
    {
        UIMainGame.I?.OpenResultWin(won);
        ResultWinRequested?.Invoke(won);
    }

    /// <summary>One link test, with every registered collider grown so that resting bodies overlap.</summary>
    public bool TesTLink()
    {
        if (niulangzhinvList.Count < 2) return false;
        for (int i = 0; i < c2dInGame.Count; i++) ItemOf(c2dInGame[i])?.SetColliderBig();
        try
        {
            return isLinkAtoB(niulangzhinvList[0], niulangzhinvList[1]);
        }
        finally
        {
            for (int i = 0; i < c2dInGame.Count; i++) ItemOf(c2dInGame[i])?.SetColliderNormal();
        }
    }

    static c2d_GameObj? ItemOf(BoxCollider2D c) => c.IsAlive() ? c.SceneObject.GetComponentInParent<c2d_GameObj>() : null;

    /// <summary>
    /// The walk from a over touching colliders (breadth first, triggers included, at most ten per
    /// step): true as soon as b touches a collider reached. Calls the success or the fail hook.
    /// </summary>
    public bool isLinkAtoB(BoxCollider2D a, BoxCollider2D b)
    {
        Log.Info("isLinkAtoB");
        var chain = new List<BoxCollider2D> { a };
        LastChain = chain;
        for (int index = 0; index < chain.Count; index++)
        {
            var n = LinkNeighbours(chain[index]);
            var reached = false;
            for (int k = 0; k < n; k++)
                if (ReferenceEquals(_linkHits[k], b)) reached = true;
            if (reached)
            {
                Array.Clear(_linkHits);
                chain.Add(b);
                if (linkTestSuccesAction != null)
                {
                    Log.Info("linkTestSuccesAction");
                    linkTestSuccesAction(chain);
                }
                return true;
            }
            for (int k = 0; k < n; k++)
                if (!chain.Contains(_linkHits[k])) chain.Add(_linkHits[k]);
            Array.Clear(_linkHits);
        }
        // the blink of editor test play belongs to another component: stop the routine itself
        coroutineByLink?.Stop();
        linkTestFailAction?.Invoke(chain);
        return false;
    }

    readonly List<BoxCollider2D> _overlaps = new();

    /// <summary>
    /// What a collider of the chain touches, at most ten, into the hit buffer. What swings on the
    /// lines takes no part: a hanging block or a line touches whatever its swing brings it to, so it
    /// would make the outcome depend on the moment of the test.
    /// </summary>
    int LinkNeighbours(BoxCollider2D from)
    {
        Physics2D.OverlapCollider(from, _overlaps, includeTriggers: true);
        var n = 0;
        for (int i = 0; i < _overlaps.Count && n < LinkQueryCap; i++)
            if (!Swings(_overlaps[i])) _linkHits[n++] = _overlaps[i];
        _overlaps.Clear();
        return n;
    }

    static bool Swings(BoxCollider2D c) =>
        c.SceneObject.GetComponentInParent<LineForHang>() != null ||
        c.SceneObject.GetComponentInParent<Block>() is { State: BlockState.DRAG };

    /// <summary>The editor's test play asks for the link test itself.</summary>
    public void CreatorTestLink() => TesTLink();
}
