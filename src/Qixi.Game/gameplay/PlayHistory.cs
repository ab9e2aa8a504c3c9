using System.Globalization;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// What the player did in the level since it was last built: the drops, in order, as steps of a
/// drop plan (block k of the level's order to the cell it was let go at), and whether a hint was
/// shown. It watches the blocks rather than being told, so every way a block can be dropped counts;
/// a rebuilt level (restart, next level) starts a new history.
/// </summary>
public sealed class PlayHistory : Component
{
    readonly List<PlanStep> _drops = new();
    List<SceneObject>? _blocks;
    readonly List<bool> _wasHanging = new();

    /// <summary>The history of the level being played; none outside the play scene.</summary>
    public static PlayHistory? I => _instance.OrNull();

    static PlayHistory? _instance;

    public IReadOnlyList<PlanStep> Drops
    {
        get
        {
            Watch();
            return _drops;
        }
    }

    /// <summary>True once a hint was shown in this attempt.</summary>
    public bool HintUsed { get; set; }

    /// <summary>The drops as a --drops argument ("k@x,y;…").</summary>
    public string Plan => DropPlan.Format(Drops);

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // before the HUD and the game manager look at it in the same frame: it is read through Drops too
    protected override void Update() => Watch();

    protected override void LateUpdate() => Watch();

    /// <summary>Takes note of blocks that left their lines since the last look, and of a rebuilt level.</summary>
    void Watch()
    {
        if (GameManager.I is not { } gm) return;
        var blocks = gm.allBlocks;
        if (!ReferenceEquals(blocks, _blocks))
        {
            _blocks = blocks;
            _drops.Clear();
            _wasHanging.Clear();
            HintUsed = false;
        }
        while (_wasHanging.Count < blocks.Count) _wasHanging.Add(true);
        for (int i = 0; i < blocks.Count; i++)
        {
            if (!_wasHanging[i]) continue;
            if (!blocks[i].IsAlive() || blocks[i].GetComponent<Block>() is not { } b || b.State == BlockState.DRAG) continue;
            _wasHanging[i] = false;
            var cell = Block.Snap(b.dragBlockPos);
            _drops.Add(new PlanStep(i, cell.X, cell.Y));
        }
    }

    /// <summary>Starts the history again from the given drops (an undo that rebuilt the level and played them again).</summary>
    public void Restart(IReadOnlyList<PlanStep> drops, bool hintUsed)
    {
        Watch();
        _drops.Clear();
        _drops.AddRange(drops);
        for (int i = 0; i < _wasHanging.Count; i++) _wasHanging[i] = true;
        foreach (var d in drops)
            if (d.Block is { } k && k < _wasHanging.Count) _wasHanging[k] = false;
        HintUsed = hintUsed;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{_drops.Count} drop(s): {Plan}");
}
