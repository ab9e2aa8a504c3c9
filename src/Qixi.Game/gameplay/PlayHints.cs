using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Rendering;

namespace Qixi.Game;

/// <summary>
/// Hints in the play scene. Asked for, it searches in the background from the state the drops so
/// far leave (the solver's search on its trial pool, <see cref="LevelHint"/>); the frame only looks
/// at whether the answer is in. The answer shows as a ghost of the block at its cell, with the
/// hanging block to take marked; "none" when no plan wins from here with the blocks left. An
/// answer for a state the player has since left is dropped.
/// </summary>
public sealed class PlayHints : Component
{
    public static readonly Color GhostColor = new(1f, 0.84f, 0.35f, 0.95f);
    public const float GhostWidth = 0.08f;

    /// <summary>Makes the trial pool of this process, once, on first use (tests give their own).</summary>
    public static Func<ITrialPool> PoolFactory { get; set; } = DefaultPool;

    /// <summary>Workers of this program below its own priority: a search takes the time the frames leave.</summary>
    public static ITrialPool DefaultPool() =>
        ProcessPool.OfThisProgram(Math.Clamp(Environment.ProcessorCount, 1, 8), System.Diagnostics.ProcessPriorityClass.BelowNormal);

    // the pool's answers are kept for the level in play: a hint asked after following one, or after an
    // undo, plays again the trials of the search before it
    static Task<TrialMemo>? _pool;

    /// <summary>Starts the trial pool in the background if it is not started yet.</summary>
    public static void WarmUp() => _pool ??= Task.Run(() => new TrialMemo(PoolFactory()));

    /// <summary>Ends the pool (its workers); the next hint starts another.</summary>
    public static void ShutDown()
    {
        var p = _pool;
        _pool = null;
        p?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
    }

    static PlayHints? _instance;

    public static PlayHints? I => _instance.OrNull();

    Task<HintResult>? _search;
    CancellationTokenSource? _cancel;
    string? _searchedFor;
    string? _shownFor;
    readonly Vector2[] _corners = new Vector2[4];

    /// <summary>The last answer shown, for the drops it was found for.</summary>
    public HintResult? Shown { get; private set; }

    /// <summary>The block the shown hint says to take, and the cell to let it go at (the hanging place's units).</summary>
    public Block? Target { get; private set; }
    public Vector3 Cell { get; private set; }

    /// <summary>True while a search runs.</summary>
    public bool Searching => _search != null;

    /// <summary>Raised on the main thread when an answer is in (or the search failed: null).</summary>
    public event Action<HintResult?>? Answered;

    protected override void Awake()
    {
        _instance = this;
        // a new play scene: a level file may have been replaced since (content updates land between scenes)
        if (_pool is { IsCompletedSuccessfully: true } p) p.Result.Forget();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        _cancel?.Cancel();
    }

    /// <summary>Asks for a hint from the state now; an answer already found for it shows at once.</summary>
    public void Request()
    {
        if (PlayHistory.I is not { } history || GameManager.I is not { IsWon: false } || WorkFlow.I is not { } flow) return;
        var plan = Key(flow.LevelCache, history.Plan);
        if (Shown != null && _shownFor == plan)
        {
            Show(Shown, plan);
            return;
        }
        if (_search != null && _searchedFor == plan) return;
        _cancel?.Cancel();
        _cancel = new CancellationTokenSource();
        _searchedFor = plan;
        var drops = history.Drops.ToList();
        var level = flow.LevelCache;
        var cancel = _cancel.Token;
        WarmUp();
        var pool = _pool!;
        // the level is read here, on the thread the resource folder belongs to; the search runs on the pool
        LevelHint.Level read;
        try { read = LevelHint.Read(level); }
        catch (LevelPlayException e)
        {
            Log.Warning("no hint: " + e.Message);
            return;
        }
        _search = Start(read, drops, pool, cancel);
    }

    static async Task<HintResult> Start(LevelHint.Level level, List<PlanStep> drops, Task<TrialMemo> pool, CancellationToken cancel)
    {
        var p = await pool.ConfigureAwait(false);
        return await LevelHint.Find(level, drops, p, cancel: cancel).ConfigureAwait(false);
    }

    protected override void Update()
    {
        if (_search is not { IsCompleted: true } done) return;
        _search = null;
        HintResult? answer = null;
        if (done.IsCompletedSuccessfully) answer = done.Result;
        else if (done.Exception is { } e) Log.Warning("the hint search failed: " + e.GetBaseException().Message);
        // the player moved on while it searched: that answer is for another state
        if (CurrentKey != _searchedFor || GameManager.I is not { IsWon: false }) return;
        if (answer != null) Show(answer, _searchedFor!);
        Answered?.Invoke(answer);
    }

    void Show(HintResult answer, string plan)
    {
        Shown = answer;
        _shownFor = plan;
        Target = null;
        if (answer.Kind != HintKind.Next || answer.Next is not { Block: { } k } step || GameManager.I is not { } gm || k >= gm.allBlocks.Count) return;
        Target = gm.allBlocks[k].GetComponent<Block>();
        Cell = Block.Snap(new Vector3(step.X, step.Y, 0));
        if (PlayHistory.I is { } h) h.HintUsed = true;
    }

    /// <summary>The level and the drops made in it: an answer belongs to exactly that.</summary>
    static string Key(string level, string plan) => level + "|" + plan;

    static string? CurrentKey => WorkFlow.I is { } flow && PlayHistory.I is { } h ? Key(flow.LevelCache, h.Plan) : null;

    /// <summary>Forgets the shown hint (the state changed, or the level was built again).</summary>
    public void Clear()
    {
        Target = null;
        Shown = null;
        _shownFor = null;
    }

    protected override void LateUpdate()
    {
        if (Target == null) return;
        if (!Target.IsAlive() || Target.State != BlockState.DRAG || CurrentKey != _shownFor)
        {
            Clear();
            return;
        }
        DrawGhost(Target);
        if (!ReferenceEquals(Block.interactBlock, Target)) MarkHanging(Target);
    }

    /// <summary>The block's shape at full size at the hinted cell.</summary>
    void DrawGhost(Block b)
    {
        if (b.Transform.Parent is not { } place) return;
        var toBlock = Matrix4x4.Invert(b.Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        var ghost = Matrix4x4.CreateFromQuaternion(b.Transform.LocalRotation) * Matrix4x4.CreateTranslation(Cell) * place.LocalToWorld;
        foreach (var c in b._dynamicColliderList)
        {
            if (!c.IsAlive()) continue;
            // the collider's place on its block, then the block as it would stand at the cell
            var m = c.Transform.LocalToWorld * toBlock * ghost;
            var h = c.Size * 0.5f;
            for (int i = 0; i < 4; i++)
            {
                var local = c.Offset + new Vector2(i is 1 or 2 ? h.X : -h.X, i >= 2 ? h.Y : -h.Y);
                var w = Vector3.Transform(new Vector3(local, 0), m);
                _corners[i] = new Vector2(w.X, w.Y);
            }
            for (int i = 0; i < 4; i++) LineDrawing.Draw(_corners[i], _corners[(i + 1) % 4], GhostColor, GhostWidth);
        }
    }

    /// <summary>A box round the hanging block to take, breathing so the eye finds it.</summary>
    void MarkHanging(Block b)
    {
        var box = b._touchArea.IsAlive() ? b._touchArea.Bounds : b.ColliderBounds();
        var grow = 0.06f + 0.06f * MathF.Sin((float)Time.RealTime * 6f);
        var lo = box.Min - new Vector2(grow);
        var hi = box.Max + new Vector2(grow);
        var c = GhostColor;
        LineDrawing.Draw(lo, new Vector2(hi.X, lo.Y), c, GhostWidth);
        LineDrawing.Draw(new Vector2(hi.X, lo.Y), hi, c, GhostWidth);
        LineDrawing.Draw(hi, new Vector2(lo.X, hi.Y), c, GhostWidth);
        LineDrawing.Draw(new Vector2(lo.X, hi.Y), lo, c, GhostWidth);
    }
}
