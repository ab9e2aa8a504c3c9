using System.Diagnostics;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// Undo in the play scene: the level is built again and the drops before the last one are played
/// again, each let go at its cell and stepped to its rest on the same fixed physics steps as any
/// play, so the level ends as the plan without the undone drop ends. The replay runs the steps
/// itself, as many as fit in a few milliseconds of each frame, so a long replay never stalls a
/// frame; meanwhile game time stands and the field takes no press.
/// </summary>
public sealed class DropReplay : Component
{
    /// <summary>Milliseconds of a frame the replay may spend stepping.</summary>
    public const double FrameBudgetMs = 6;

    /// <summary>Most steps one drop is given to come to rest (as a headless play waits).</summary>
    public static readonly int RestStepLimit = (int)MathF.Ceiling(LevelRunner.RestWaitLimit / Time.FixedDeltaTime);

    readonly Queue<PlanStep> _todo = new();
    bool _waiting;
    int _steps;

    static DropReplay? _instance;

    public static DropReplay? I => _instance.OrNull();

    /// <summary>True while drops are still being played again.</summary>
    public bool Busy => _todo.Count > 0 || _waiting;

    /// <summary>Raised when a replay has played its last drop to rest.</summary>
    public event Action? Finished;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        if (Busy) GamePause.Set(GamePause.Reason.Replay, false);
    }

    /// <summary>Whether an undo can run now: drops to take back, none held, the level not won, no replay running.</summary>
    public bool CanUndo =>
        !Busy && GameManager.I is { IsWon: false } && Block.interactBlock == null && PlayHistory.I is { Drops.Count: > 0 };

    /// <summary>Takes back the last drop; false when there is none to take back now.</summary>
    public bool Undo()
    {
        if (!CanUndo) return false;
        var drops = PlayHistory.I!.Drops;
        Replay(drops.Take(drops.Count - 1).ToList(), PlayHistory.I.HintUsed);
        return true;
    }

    /// <summary>Builds the level again and plays these drops (block k to cell x, y) again, in order.</summary>
    public void Replay(IReadOnlyList<PlanStep> drops, bool hintUsed)
    {
        if (GameManager.I is not { } gm) return;
        gm.Reset();
        PlayHistory.I?.Restart(drops, hintUsed);
        _todo.Clear();
        foreach (var d in drops) _todo.Enqueue(d);
        _waiting = false;
        if (_todo.Count == 0)
        {
            Finished?.Invoke();
            return;
        }
        GamePause.Set(GamePause.Reason.Replay, true);
    }

    protected override void Update()
    {
        if (!Busy) return;
        if (GameManager.I is not { } gm)
        {
            Stop();
            return;
        }
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalMilliseconds < FrameBudgetMs)
        {
            if (_waiting)
            {
                if (gm.isCheckSleep && _steps < RestStepLimit)
                {
                    Runtime.Current.PhysicsStepNow();
                    _steps++;
                    continue;
                }
                _waiting = false;
                // a replay that wins (a drop made before its blocks rested can end otherwise) stops there
                if (gm.IsWon) _todo.Clear();
            }
            if (_todo.Count == 0)
            {
                Stop();
                Finished?.Invoke();
                return;
            }
            Drop(gm, _todo.Dequeue());
            _waiting = true;
            _steps = 0;
        }
    }

    void Stop()
    {
        _todo.Clear();
        _waiting = false;
        GamePause.Set(GamePause.Reason.Replay, false);
    }

    /// <summary>Lets block k go at its cell, through the same release as a drag's.</summary>
    static void Drop(GameManager gm, PlanStep step)
    {
        if (step.Block is not { } k || k < 0 || k >= gm.allBlocks.Count) return;
        if (gm.allBlocks[k].GetComponent<Block>() is not { State: BlockState.DRAG } b || Block.interactBlock != null) return;
        var cell = Block.Snap(new System.Numerics.Vector3(step.X, step.Y, 0));
        b.InteractBegin();
        b.dragBlockPos = cell;
        b.Transform.LocalPosition = cell;
        b.OnDragEnd(null!);
    }
}
