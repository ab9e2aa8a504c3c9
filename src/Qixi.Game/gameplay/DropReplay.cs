using System.Globalization;
using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Audio;
using Qixi.Engine.Rendering;

namespace Qixi.Game;

/// <summary>
/// Undo in the play scene: the level is loaded again on a new physics world and the drops before the
/// last one are played again frame by frame exactly as a headless play of them plays them (the same
/// scene load, the same seeded swing, the same press, drag and release through the gesture system on
/// the same fixed clock), so the level rests exactly as `qixi level play` of those drops leaves it.
/// The frames run as a script of the engine's host, a slice of each of the player's frames, so a long
/// replay never stalls a frame; meanwhile the player's input waits and the replay makes no sound.
/// </summary>
public sealed class DropReplay : Component
{
    static DropReplay? _instance;

    public static DropReplay? I => _instance.OrNull();

    /// <summary>The replay running now, if any (it outlives the scene it reloads).</summary>
    public static ReplayScript? Running => Runtime.CurrentOrNull?.Script as ReplayScript;

    /// <summary>True while drops are still being played again.</summary>
    public bool Busy => Running != null;

    /// <summary>Raised when a replay has played its last drop to rest (or given up), in the scene it rebuilt.</summary>
    public static event Action? Finished;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Whether an undo can run now: drops to take back, none held, the level not won, no replay running.</summary>
    public bool CanUndo =>
        !Busy && GameManager.I is { IsWon: false } && Block.interactBlock == null && PlayHistory.I is { Drops.Count: > 0 };

    /// <summary>Takes back the last drop; false when there is none to take back now.</summary>
    public bool Undo()
    {
        if (!CanUndo) return false;
        var drops = PlayHistory.I!.Drops;
        return Replay(drops.Take(drops.Count - 1).ToList(), PlayHistory.I.HintUsed);
    }

    /// <summary>Loads the level again and plays these drops (block k to cell x, y) again, in order; false when the level is not one of the level files.</summary>
    public bool Replay(IReadOnlyList<PlanStep> drops, bool hintUsed)
    {
        if (WorkFlow.I is not { } flow || !int.TryParse(flow.LevelCache, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return false;
        Runtime.Current.RunScript(new ReplayScript(flow, flow.LevelCache, id, drops, hintUsed));
        return true;
    }

    internal static void RaiseFinished() => Finished?.Invoke();
}

/// <summary>
/// The frames of a headless play of some drops, one <see cref="Next"/> before each: the frame that loads
/// the level, then for each drop the frames waiting for the block to be under the pointer, the press, the
/// kick that starts the drag, the drag and the release, and the frames until the level rests — the frames
/// of <see cref="LevelRunner"/>'s play of the same drops, in the same order.
/// </summary>
public sealed class ReplayScript : IFrameScript
{
    enum Phase { Load, Choose, Pick, Pressed, Drag, Released, Rest }

    // as a headless play looks for the block under the pointer
    const int PickTries = 120;

    readonly WorkFlow _flow;
    readonly string _level;
    readonly int _id;
    readonly IReadOnlyList<PlanStep> _drops;
    readonly bool _hintUsed;
    // a headless play's input starts untouched and each step changes only what it sets
    readonly InputSnapshot _input = new();
    Phase _phase;
    int _next, _tries, _frame;
    Block? _block;
    Vector2 _press, _kick, _aim;
    double _until;
    // the level's music goes on where it was, not from its beginning with the scene loaded again
    readonly (AudioClip Clip, float At)? _music;
    readonly System.Diagnostics.Stopwatch _musicClock = System.Diagnostics.Stopwatch.StartNew();
    bool _musicKept;

    /// <param name="level">The level as the scene flow names it (its stars, its daily record go by this name).</param>
    public ReplayScript(WorkFlow flow, string level, int id, IReadOnlyList<PlanStep> drops, bool hintUsed)
    {
        _flow = flow;
        _level = level;
        _id = id;
        _drops = drops.ToList();
        _hintUsed = hintUsed;
        if (Music() is { IsPlaying: true, Clip: { } clip } music) _music = (clip, music.PlayTime);
    }

    static AudioSource? Music() => SceneObject.Find("/Main Camera")?.GetComponent<AudioSource>();

    /// <summary>The music of the level loaded again to where the old one was by the clock (scripted frames
    /// run faster than the clock, so this is set again at the end).</summary>
    void KeepMusic()
    {
        if (_music is { } m && Music() is { IsPlaying: true } now && ReferenceEquals(now.Clip, m.Clip))
            now.Seek(m.At + (float)_musicClock.Elapsed.TotalSeconds);
    }

    public float FrameTime => LevelRunner.FrameTime;

    /// <summary>The drops to play again.</summary>
    public IReadOnlyList<PlanStep> Drops => _drops;

    /// <summary>Why the replay stopped short, if it did (the level then stays as far as it got).</summary>
    public string? Problem { get; private set; }

    public InputSnapshot? Next()
    {
        while (true)
        {
            var gm = GameManager.I;
            switch (_phase)
            {
                case Phase.Load:
                    // as a headless play starts: game time running, the lines swinging from the level's own seed, a new world
                    GamePause.Clear();
                    Block.random = new Random(_id);
                    PhysicsSystem.Current.RenewAtNextSceneLoad();
                    _flow.LoadLevel_MainGame(_level);
                    _phase = Phase.Choose;
                    return _input;

                case Phase.Choose:
                    if (!_musicKept)
                    {
                        _musicKept = true;
                        KeepMusic();
                    }
                    if (gm == null || gm.LoadError != null) return Stop($"the level was not built again{(gm?.LoadError is { } e ? ": " + e : "")}");
                    if (_next >= _drops.Count) return Stop(null);
                    var k = _drops[_next].Block ?? -1;
                    if (k < 0 || k >= gm.allBlocks.Count || gm.allBlocks[k].GetComponent<Block>() is not { State: BlockState.DRAG } b)
                        return Stop($"drop {_next + 1} takes block {k}, which does not hang");
                    _block = b;
                    _tries = 0;
                    _phase = Phase.Pick;
                    continue;

                case Phase.Pick:
                    if (FindPress(_block!, out _press))
                    {
                        _input.PointerPosition = _press;
                        _input.PointerDown = true;
                        _phase = Phase.Pressed;
                        return _input;
                    }
                    if (++_tries >= PickTries) return Stop($"the pointer cannot reach block {_drops[_next].Block}");
                    return _input;

                case Phase.Pressed:
                    if (!ReferenceEquals(Block.interactBlock, _block) || Camera.Main is not { } cam) return Stop($"block {_drops[_next].Block} did not take the touch");
                    _aim = LevelRunner.Session.Aim(_block!, _drops[_next], cam, _press);
                    _kick = _press + new Vector2(Gestures.DragStartPixels * 2, 0);
                    _input.PointerPosition = _kick;
                    _frame = 0;
                    _phase = Phase.Drag;
                    return _input;

                case Phase.Drag:
                    if (++_frame <= LevelRunner.DragFrames)
                    {
                        _input.PointerPosition = Vector2.Lerp(_kick, _aim, _frame / (float)LevelRunner.DragFrames);
                        return _input;
                    }
                    _input.PointerPosition = _aim;
                    _input.PointerDown = false;
                    _phase = Phase.Released;
                    return _input;

                case Phase.Released:
                    _until = Time.GameTime + LevelRunner.RestWaitLimit - 1e-6;
                    _phase = Phase.Rest;
                    continue;

                case Phase.Rest:
                    if (gm == null) return Stop("the level went away");
                    if (gm.isCheckSleep && Time.GameTime < _until) return _input;
                    // a drop made before its blocks rested can end otherwise: a replay that wins stops there
                    if (gm.IsWon) return Stop(null);
                    _next++;
                    _phase = Phase.Choose;
                    continue;
            }
        }
    }

    /// <summary>"; resting at NAME X Y ANGLE; …" for the dropped blocks in the order dropped, to the last bit
    /// (centre of mass, degrees in (−180, 180], as a headless play reports them), or "gone".</summary>
    string RestingText()
    {
        if (GameManager.I is not { } gm || _drops.Count == 0) return "";
        var sb = new System.Text.StringBuilder("; resting at");
        foreach (var d in _drops)
        {
            var o = gm.allBlocks[d.Block!.Value];
            var name = o.Name.EndsWith("(Clone)", StringComparison.Ordinal) ? o.Name[..^"(Clone)".Length] : o.Name;
            sb.Append(' ').Append(name);
            if (o.GetComponent<Block>()?._r2d is not { Simulated: true } body) { sb.Append(" gone;"); continue; }
            var a = body.Rotation % 360f;
            if (a > 180) a -= 360;
            else if (a <= -180) a += 360;
            var c = body.WorldCenterOfMass;
            sb.Append(string.Create(CultureInfo.InvariantCulture, $" {c.X:R} {c.Y:R} {a:R};"));
        }
        return sb.ToString(0, sb.Length - 1);
    }

    static bool FindPress(Block block, out Vector2 press)
    {
        press = default;
        if (Camera.Main is not { } cam) return false;
        var gestures = Runtime.Current.GetSystem<GestureSystem>();
        foreach (var candidate in LevelRunner.Session.PressPoints(block))
        {
            var screen = cam.WorldToScreenPoint(candidate);
            if (!ReferenceEquals(gestures.Pick(screen), block.SceneObject)) continue;
            press = screen;
            return true;
        }
        return false;
    }

    InputSnapshot? Stop(string? problem)
    {
        Problem = problem;
        KeepMusic();
        if (problem != null) Log.Warning($"undo: {problem}; the level stays as far as the replay got");
        else Log.Info($"undo: played again {(_drops.Count > 0 ? DropPlan.Format(_drops) : "nothing")}{RestingText()}");
        // the history saw the drops as they were made again; the hint taken before the undo still counts
        if (problem == null) PlayHistory.I?.Restart(_drops, _hintUsed);
        else if (PlayHistory.I is { } history) history.HintUsed = _hintUsed;
        DropReplay.RaiseFinished();
        return null;
    }
}
