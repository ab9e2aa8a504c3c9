using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Engine.Rendering;

namespace Qixi.Game;

/// <summary>
/// One step of a drop plan: take a block (the leftmost hanging one, or block k of the level's block
/// order), drag it to (x, y), let go; or undo the last drop (<see cref="IsUndo"/>).
/// </summary>
public readonly record struct PlanStep(int? Block, float X, float Y, bool IsUndo = false)
{
    /// <summary>The step that takes back the last drop.</summary>
    public static readonly PlanStep Undo = new(null, 0, 0, true);

    public const string UndoWord = "undo";
}

/// <summary>A bad plan, a level that cannot be played, or a plan the level cannot follow; the message says which step.</summary>
public sealed class LevelPlayException(string message) : Exception(message);

/// <summary>Drop plans as text: "x,y;x,y;…", a step may name its block as "k@x,y" (k counts the level's blocks in file order from 0); "undo" takes back the last drop.</summary>
public static class DropPlan
{
    public static List<PlanStep> Parse(string text)
    {
        var steps = new List<PlanStep>();
        if (string.IsNullOrWhiteSpace(text)) return steps;
        var parts = text.Split(';');
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i].Trim();
            if (part.Length == 0) throw new LevelPlayException($"plan step {i + 1} is empty");
            if (part.Equals(PlanStep.UndoWord, StringComparison.OrdinalIgnoreCase))
            {
                steps.Add(PlanStep.Undo);
                continue;
            }
            int? block = null;
            var at = part.IndexOf('@');
            if (at >= 0)
            {
                if (!int.TryParse(part.AsSpan(0, at).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var k))
                    throw new LevelPlayException($"plan step {i + 1} \"{part}\": the block before '@' must be a whole number from 0");
                block = k;
                part = part[(at + 1)..];
            }
            var xy = part.Split(',');
            if (xy.Length != 2 || !TryCoordinate(xy[0], out var x) || !TryCoordinate(xy[1], out var y))
                throw new LevelPlayException($"plan step {i + 1} \"{parts[i].Trim()}\": expected x,y with two finite numbers");
            steps.Add(new PlanStep(block, x, y));
        }
        return steps;
    }

    static bool TryCoordinate(string s, out float v) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    public static string Format(IEnumerable<PlanStep> steps)
    {
        var sb = new StringBuilder();
        foreach (var s in steps)
        {
            if (sb.Length > 0) sb.Append(';');
            if (s.IsUndo)
            {
                sb.Append(PlanStep.UndoWord);
                continue;
            }
            if (s.Block is { } k) sb.Append(k.ToString(CultureInfo.InvariantCulture)).Append('@');
            sb.Append(s.X.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(s.Y.ToString("R", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}

public enum PlayOutcome
{
    /// <summary>The won window opened.</summary>
    Won,
    /// <summary>The lost window opened (every block was down without a link).</summary>
    Lost,
    /// <summary>The plan ran out first.</summary>
    Undecided,
}

/// <summary>Where a dropped block ended: its centre of mass and turn, or gone from the simulation (it fell out of the field).</summary>
/// <param name="Angle">Degrees counter-clockwise, in (−180, 180].</param>
public readonly record struct BlockPose(string Name, float X, float Y, float Angle, bool Gone = false)
{
    public static BlockPose GoneOf(string name) => new(name, 0, 0, 0, true);

    /// <summary>True when both are gone, or lie within the distance and the angle of each other.</summary>
    public bool Near(BlockPose other, float distance, float degrees) =>
        Name == other.Name && Gone == other.Gone &&
        (Gone || (MathF.Abs(X - other.X) <= distance && MathF.Abs(Y - other.Y) <= distance &&
                  MathF.Abs(AngleBetween(Angle, other.Angle)) <= degrees));

    static float AngleBetween(float a, float b)
    {
        var d = (a - b) % 360f;
        return d > 180 ? d - 360 : d <= -180 ? d + 360 : d;
    }

    public override string ToString() => Gone
        ? $"{Name} gone"
        : string.Create(CultureInfo.InvariantCulture, $"{Name} ({X:0.000}, {Y:0.000}) {Angle:0.0}°");
}

/// <summary>What a headless play ended with.</summary>
/// <param name="Chain">Item names of the walk that found the link, in the order it reached them; empty unless won.</param>
/// <param name="Seconds">Game time from the built level to the outcome (to the end of the plan when undecided).</param>
/// <param name="Poses">Each dropped block in the order it was dropped, as it rested at the last rest check (or at the end of the plan when it never rested).</param>
public sealed record PlayResult(string Level, PlayOutcome Outcome, int Dropped, int PutBack, IReadOnlyList<string> Chain, double Seconds,
    IReadOnlyList<BlockPose> Poses)
{
    public PlayResult(string level, PlayOutcome outcome, int dropped, int putBack, IReadOnlyList<string> chain, double seconds)
        : this(level, outcome, dropped, putBack, chain, seconds, []) { }

    /// <summary>One line of JSON: {"level":"0101","outcome":"won",…,"poses":[…]}.</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("level", Level);
            w.WriteString("outcome", Outcome switch { PlayOutcome.Won => "won", PlayOutcome.Lost => "lost", _ => "undecided" });
            w.WriteNumber("dropped", Dropped);
            w.WriteNumber("putBack", PutBack);
            w.WriteStartArray("chain");
            foreach (var c in Chain) w.WriteStringValue(c);
            w.WriteEndArray();
            w.WriteNumber("seconds", Seconds);
            w.WriteStartArray("poses");
            foreach (var p in Poses)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                if (p.Gone) w.WriteBoolean("gone", true);
                else
                {
                    // + 0.0 turns a rounded −0 into 0
                    w.WriteNumber("x", Math.Round(p.X, 3) + 0.0);
                    w.WriteNumber("y", Math.Round(p.Y, 3) + 0.0);
                    w.WriteNumber("angle", Math.Round(p.Angle, 2) + 0.0);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>How a headless play times its frames. Physics always advances in fixed steps; the frames only decide when the game looks.</summary>
public sealed record PlayOptions
{
    /// <summary>Shortest and longest frame of an uneven clock, in seconds.</summary>
    public const float JitterMin = 0.004f, JitterMax = 0.05f;

    public static readonly PlayOptions Default = new();

    /// <summary>Seconds of every frame (ignored with a jitter seed).</summary>
    public float FrameTime { get; init; } = LevelRunner.FrameTime;

    /// <summary>When set, each frame lasts between 4 and 50 ms, drawn from a generator of this seed (a busy machine's clock).</summary>
    public int? JitterSeed { get; init; }

    /// <summary>A found link ends the play as won, without waiting through the reunion for the won window (a search only needs the outcome).</summary>
    public bool EndAtLink { get; init; }

    /// <summary>The frame times of one play, in order.</summary>
    public Func<float> Clock()
    {
        if (JitterSeed is not { } seed)
        {
            var t = FrameTime;
            return () => t;
        }
        var r = new Random(seed);
        return () => JitterMin + (float)r.NextDouble() * (JitterMax - JitterMin);
    }

    /// <summary>Null when the options can be played, else why not.</summary>
    public string? Problem() =>
        JitterSeed == null && !(float.IsFinite(FrameTime) && FrameTime >= 0.001f && FrameTime <= 0.1f)
            ? $"a frame time of {FrameTime.ToString(CultureInfo.InvariantCulture)} s is outside 0.001 to 0.1 s"
            : null;

    public override string ToString() => JitterSeed is { } s
        ? $"jitter {s}"
        : string.Create(CultureInfo.InvariantCulture, $"frames of {FrameTime * 1000:0.###} ms");
}

/// <summary>
/// Plays a level headless with the code a player drives: the play scene is loaded as the level
/// selection loads it, and each plan step presses the pointer on a block, drags it and lets go
/// through the gesture system. Frames and physics steps are fixed (0.02 s each) and the lines'
/// swing comes from a generator seeded by the level id, so the same level and plan give the same
/// result on every run.
/// The engine run, its input and the game's singletons are process-wide: one play at a time per
/// process (a second concurrent play throws). Progress is kept in a temporary data folder.
/// </summary>
public static class LevelRunner
{
    public const float FrameTime = Time.FixedDeltaTime;

    /// <summary>Longest wait for the dropped blocks to rest after a release, in game seconds; the plan then goes on.</summary>
    public const float RestWaitLimit = 60f;

    /// <summary>Longest wait from a found link to the won window, in game seconds.</summary>
    public const float ReunionWaitLimit = 30f;

    /// <summary>Frames of pointer movement from the press to the drop point.</summary>
    public const int DragFrames = 8;

    /// <summary>Largest level file read from a path.</summary>
    public const long MaxLevelFileBytes = LevelLimits.MaxFileBytes;

    static readonly object Gate = new();

    // the level list is read from the content folder once a process, not once a play
    static readonly Lazy<List<int>> Levels = new(() => LevelLibrary.Read().Ids);

    // plays write nothing but settings, and those stay in memory: one empty data folder serves every play of
    // the process (making and removing a folder with a durable settings file was half of a short trial)
    static readonly Lazy<string> PlayFolder = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("qixi-play-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        return dir;
    });

    /// <summary>Plays LEVEL (a level id of the resource folder, or a path to a level file) with a plan.</summary>
    public static PlayResult Play(string level, IReadOnlyList<PlanStep> plan, PlayOptions? options = null) =>
        Play(level, plan, options, null, null).Result;

    /// <summary>
    /// Plays as <see cref="Play(string, IReadOnlyList{PlanStep}, PlayOptions?)"/>, starting from the longest
    /// beginning of the plan the cache keeps a resting state for, and keeping the states it passes through.
    /// The watcher sees the first run of the play (an undo starts the level again unwatched); the one
    /// handed back is the watcher as that run left it, a copy when the run began from a kept state.
    /// </summary>
    public static (PlayResult Result, PlayWatcher? Watcher) Play(string level, IReadOnlyList<PlanStep> plan, PlayOptions? options,
        PlayCache? cache, PlayWatcher? watcher)
    {
        options ??= PlayOptions.Default;
        if (options.Problem() is { } bad) throw new LevelPlayException(bad);
        var (id, file) = Resolve(level);
        lock (Gate)
        {
            if (file != null) DataUtil.MainGameOverride = (id, file.Value.text, file.Value.path);
            try
            {
                // an undo ends the run and the drops still in effect are played again from the level's
                // start, in a fresh run, so the level ends exactly as the plan without the undone drops
                var putBack = 0;
                var seconds = 0.0;
                var first = true;
                PlayWatcher? watched = null;
                while (true)
                {
                    var run = Run(id, file, plan, options, cache, first ? watcher : null);
                    if (first) watched = run.Watcher;
                    first = false;
                    var r = run.Result;
                    putBack += r.PutBack;
                    seconds += r.Seconds;
                    if (run.Undone == null) return (r with { PutBack = putBack, Seconds = Math.Round(seconds, 3) }, watched);
                    plan = run.Undone;
                }
            }
            finally { DataUtil.MainGameOverride = null; }
        }
    }

    static (int id, (string path, string text)? file) Resolve(string level)
    {
        var t = level.Trim();
        if (t.Length > 0 && t.All(char.IsAsciiDigit) && int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            if (Resources.Load<TextAsset>($"{DataUtil.LevelFolder}/{DataUtil.FileNameOf(id)}") == null)
                throw new LevelPlayException($"level {DataUtil.FileNameOf(id)} does not exist in {DataUtil.LevelFolder}");
            return (id, null);
        }
        switch (DataUtil.ReadLevelFile(level, out var text, out var problem))
        {
            case DataUtil.LevelFileRead.Missing:
                throw new LevelPlayException(t.Length > 0 && t.All(char.IsAsciiDigit)
                    ? $"level id {t} is too large (at most {int.MaxValue}), and no level file has that name"
                    : $"{level}: no such level id or level file");
            case DataUtil.LevelFileRead.Refused: throw new LevelPlayException(problem);
        }
        var data = ParseQuietly(text, level, out var why) ?? throw new LevelPlayException(why);
        if (!int.TryParse(data.levelId, NumberStyles.None, CultureInfo.InvariantCulture, out id) &&
            !int.TryParse(Path.GetFileNameWithoutExtension(level), NumberStyles.None, CultureInfo.InvariantCulture, out id))
            throw new LevelPlayException($"{level}: levelId \"{data.levelId}\" is not a level id, nor is the file's name");
        return (id, (level, text));
    }

    static LevelData? ParseQuietly(string text, string source, out string why)
    {
        var errors = new List<string>();
        void Listen(string m, string _, LogType type) { if (type is LogType.Error or LogType.Exception) errors.Add(m); }
        Log.MessageReceived += Listen;
        var console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try { return DataUtil.Parse(text, source); }
        finally
        {
            Log.WriteToConsole = console;
            Log.MessageReceived -= Listen;
            why = errors.Count > 0 ? errors[0] : $"{source} cannot be played";
        }
    }

    /// <returns>The play's result; with an undo in the plan, the plan to play again instead (the drops in effect, then what follows the undo).</returns>
    static (PlayResult Result, List<PlanStep>? Undone, PlayWatcher? Watcher) Run(int id, (string path, string text)? file, IReadOnlyList<PlanStep> plan,
        PlayOptions options, PlayCache? cache, PlayWatcher? watcher)
    {
        ComponentTypes.RegisterAssembly(typeof(Component).Assembly);
        ComponentTypes.RegisterAssembly(typeof(LevelRunner).Assembly);
        var levelName = DataUtil.FileNameOf(id);
        var savedRandom = Block.random;
        var key = cache?.KeyOf(id, file?.text, options, watcher);
        var kept = key != null ? cache!.Longest(key, plan) : null;
        HeadlessHost? host = null;
        try
        {
            Session session;
            var from = 0;
            if (kept is var (snapshot, steps))
            {
                var roots = snapshot.Restore();
                host = (HeadlessHost)roots[0]!;
                session = (Session)roots[1]!;
                from = steps;
            }
            else
            {
                if (watcher != null) SceneManager.SceneLoaded += (_, _) => watcher.Built(GameManager.I);
                host = new HeadlessHost(PlayFolder.Value, options.FrameTime, settingsInMemory: true);
                host.FrameTimes = options.Clock();
                Block.random = new Random(id);
                var flow = new SceneObject("App").AddComponent<WorkFlow>();
                flow.LevelList = [.. Levels.Value];
                host.Step(); // the scene flow listens from its first frame
                flow.LoadLevel_MainGame(id.ToString(CultureInfo.InvariantCulture));
                host.Step();
                var gm = GameManager.I ?? throw new LevelPlayException("the play scene has no game manager");
                if (gm.LoadError != null) throw new LevelPlayException(gm.LoadError);
                session = new Session(host, gm, levelName, options.EndAtLink, watcher);
            }
            var result = session.Run(plan, from, cache, key);
            return (result, session.Undone, session.Watcher);
        }
        finally
        {
            Block.random = savedRandom;
            host?.Dispose();
        }
    }

    /// <summary>One play in progress.</summary>
    internal sealed class Session
    {
        readonly HeadlessHost _host;
        readonly GameManager _gm;
        readonly string _level;
        readonly double _start;
        PlayOutcome? _outcome;
        double _end;
        bool _linked;
        List<string> _chain = new();
        int _dropped, _putBack;
        readonly List<Block> _dropOrder = new();
        // each drop in effect as the step that made it, with the block it took
        readonly List<PlanStep> _dropSteps = new();
        List<BlockPose>? _restPoses;

        readonly bool _endAtLink;

        public readonly PlayWatcher? Watcher;

        public Session(HeadlessHost host, GameManager gm, string level, bool endAtLink, PlayWatcher? watcher)
        {
            Watcher = watcher;
            _endAtLink = endAtLink;
            _host = host;
            _gm = gm;
            _level = level;
            _start = Time.GameTime;
            gm.LinkTested += linked =>
            {
                _restPoses = Poses();
                if (!linked) return;
                _linked = true;
                _chain = ChainNames(gm.LastChain);
                if (_endAtLink && _outcome == null)
                {
                    _outcome = PlayOutcome.Won;
                    _end = Time.GameTime;
                }
            };
            gm.ResultWinRequested += won =>
            {
                if (_outcome != null) return;
                // the HUD opens the lost window only once every block is down
                if (won) _outcome = PlayOutcome.Won;
                else if (gm.isLastBlock()) _outcome = PlayOutcome.Lost;
                else return;
                _end = Time.GameTime;
            };
        }

        /// <param name="from">Steps of the plan already played (by the run this session was copied from).</param>
        public PlayResult Run(IReadOnlyList<PlanStep> plan, int from = 0, PlayCache? cache = null, string? key = null)
        {
            // a lost level can still be taken back: an undo goes on after every block is down
            // the state at a plan's end is not kept: most ends are never gone on from (the search keeps one of
            // the plans that reach a layout), and keeping them cost more than playing the last drop again
            for (int i = from; i < plan.Count && (_outcome == null || (_outcome == PlayOutcome.Lost && plan[i].IsUndo)); i++)
            {
                // here, between two steps, the play is where any plan that begins with these steps is
                if (cache != null && _outcome == null && (i > from || i == 0)) cache.Keep(key!, plan, i, _host, this);
                if (plan[i].IsUndo)
                {
                    UndoLastDrop(plan, i);
                    break;
                }
                if (!DropStep(plan[i], i)) break; // nothing left hanging: the plan cannot go on
            }
            var end = _outcome != null ? _end : Time.GameTime;
            // a rest check still pending means the last drop never came to rest: its poses are those of now
            var poses = _gm.isCheckSleep || _restPoses == null ? Poses() : _restPoses;
            return new PlayResult(_level, _outcome ?? PlayOutcome.Undecided, _dropped, _putBack,
                _outcome == PlayOutcome.Won ? _chain : [], Math.Round(end - _start, 3), poses);
        }

        /// <summary>One step of the plan; false when no block is left to take.</summary>
        bool DropStep(PlanStep step, int index)
        {
            var block = Choose(step, index);
            if (block == null) return false;
            DragAndRelease(block, step, index);
            if (block.State == BlockState.DRAG) _putBack++;
            else
            {
                _dropped++;
                _dropOrder.Add(block);
                _dropSteps.Add(step with { Block = _gm.allBlocks.IndexOf(block.SceneObject) });
            }
            StepWhile(() => _outcome == null && _gm.isCheckSleep, RestWaitLimit);
            if (_linked) StepWhile(() => _outcome == null, ReunionWaitLimit);
            return true;
        }

        /// <summary>After an undo: the drops in effect before the undone one, then the steps after the undo.</summary>
        public List<PlanStep>? Undone { get; private set; }

        void UndoLastDrop(IReadOnlyList<PlanStep> plan, int index)
        {
            if (_dropSteps.Count == 0) throw new LevelPlayException($"plan step {index + 1}: there is no drop to undo");
            Undone = [.. _dropSteps.GetRange(0, _dropSteps.Count - 1), .. plan.Skip(index + 1)];
        }

        List<BlockPose> Poses()
        {
            var poses = new List<BlockPose>(_dropOrder.Count);
            foreach (var b in _dropOrder)
            {
                var name = b.IsAlive() ? ItemName(b.SceneObject) : "?";
                if (!b.IsAlive() || b._r2d is not { } body || !body.IsAlive() || !body.Simulated) { poses.Add(BlockPose.GoneOf(name)); continue; }
                var c = body.WorldCenterOfMass;
                var a = body.Rotation % 360f;
                if (a > 180) a -= 360;
                else if (a <= -180) a += 360;
                poses.Add(new BlockPose(name, c.X, c.Y, a));
            }
            return poses;
        }

        Block? Choose(PlanStep step, int index)
        {
            var blocks = _gm.allBlocks;
            if (step.Block is { } k)
            {
                if (k >= blocks.Count)
                    throw new LevelPlayException($"plan step {index + 1}: level {_level} has {blocks.Count} blocks, so there is no block {k} (they count from 0)");
                var b = blocks[k].GetComponent<Block>();
                if (b == null || b.State != BlockState.DRAG)
                    throw new LevelPlayException($"plan step {index + 1}: block {k} has already been dropped");
                return b;
            }
            Block? left = null;
            foreach (var o in blocks)
            {
                if (o.GetComponent<Block>() is not { State: BlockState.DRAG } b) continue;
                if (left == null || b.Transform.Position.X < left.Transform.Position.X) left = b;
            }
            return left;
        }

        void DragAndRelease(Block block, PlanStep step, int index)
        {
            var gestures = Runtime.Current.GetSystem<GestureSystem>();
            var cam = Camera.Main ?? throw new LevelPlayException("the play scene has no camera");
            Vector2 press = default;
            var found = false;
            for (int tries = 0; tries < 120 && !found; tries++)
            {
                foreach (var candidate in PressPoints(block))
                {
                    var screen = cam.WorldToScreenPoint(candidate);
                    if (ReferenceEquals(gestures.Pick(screen), block.SceneObject)) { press = screen; found = true; break; }
                }
                if (!found) _host.Step();
            }
            if (!found) throw new LevelPlayException($"plan step {index + 1}: the pointer cannot reach block {_gm.allBlocks.IndexOf(block.SceneObject)}");

            _host.PointerDown(press);
            _host.Step();
            if (!ReferenceEquals(Block.interactBlock, block))
                throw new LevelPlayException($"plan step {index + 1}: the block did not take the touch");

            var aim = Aim(block, step, cam, press);

            // first a clear move so the drag begins even when the cell is where the block already is
            var kick = press + new Vector2(Gestures.DragStartPixels * 2, 0);
            _host.MovePointer(kick);
            _host.Step();
            for (int f = 1; f <= DragFrames; f++)
            {
                _host.MovePointer(Vector2.Lerp(kick, aim, f / (float)DragFrames));
                _host.Step();
            }
            _host.PointerUp(aim);
            _host.Step();
        }

        /// <summary>Where the pointer pressed at `press` must be let go for the block to land on the step's cell (the drag keeps the offset between pointer and block).</summary>
        internal static Vector2 Aim(Block block, PlanStep step, Camera cam, Vector2 press)
        {
            var target = Block.Snap(new Vector3(step.X, step.Y, 0));
            var place = block.Transform.Parent;
            var targetWorld = place != null ? place.TransformPoint(target) : target;
            var blockWorld = block.Transform.Position;
            var pressWorld = cam.ScreenToWorldPoint(press);
            return cam.WorldToScreenPoint(pressWorld + new Vector2(targetWorld.X - blockWorld.X, targetWorld.Y - blockWorld.Y));
        }

        internal static IEnumerable<Vector2> PressPoints(Block block)
        {
            if (block._touchArea.IsAlive() && block._touchArea.Enabled) yield return block._touchArea.Bounds.Center;
            foreach (var c in block._dynamicColliderList)
                if (c.IsAlive()) yield return WorldCenter(c);
        }

        static Vector2 WorldCenter(BoxCollider2D c)
        {
            var w = c.Transform.TransformPoint(new Vector3(c.Offset, 0));
            return new Vector2(w.X, w.Y);
        }

        void StepWhile(Func<bool> condition, float limitSeconds)
        {
            var until = Time.GameTime + limitSeconds - 1e-6;
            while (condition() && Time.GameTime < until) _host.Step();
        }

        List<string> ChainNames(List<BoxCollider2D> chain)
        {
            var names = new List<string>();
            var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
            foreach (var c in chain)
            {
                if (!c.IsAlive() || ItemObject(c) is not { } item || !seen.Add(item)) continue;
                names.Add(ItemName(item));
            }
            return names;
        }

        /// <summary>The level item a collider belongs to: the object right under the items' or the blocks' parent.</summary>
        SceneObject? ItemObject(BoxCollider2D c)
        {
            for (var t = c.Transform; t != null; t = t.Parent)
                if (t.Parent == _gm.objectsInGame || t.Parent == _gm._hangBlockPlace) return t.SceneObject;
            return c.SceneObject;
        }

        static string ItemName(SceneObject o) => o.Name.EndsWith("(Clone)", StringComparison.Ordinal) ? o.Name[..^"(Clone)".Length] : o.Name;
    }
}

/// <summary>Watches a play from inside. It is part of the play's state: a play that goes on from a kept state goes on with a copy of it.</summary>
public abstract class PlayWatcher
{
    /// <summary>The play scene was just built (its game manager, if it has one).</summary>
    public abstract void Built(GameManager? gm);
}

/// <summary>
/// Resting states of plays between two plan steps (the level as built, or after the first k drops),
/// kept so that a play of the same level, options and plan beginning goes on from the longest of them
/// instead of building the level and playing those drops again. The state is the whole run (engine,
/// physics world, game, statics), deep-copied; a play that goes on from it prints exactly what a play
/// from the start prints. The oldest-used states go first past the capacity.
/// </summary>
public sealed class PlayCache(int capacity = PlayCache.DefaultCapacity)
{
    /// <summary>States a worker keeps: a tower's search reaches each layout's next drops a few hundred trials later (about 0.3 MB a state).</summary>
    public const int DefaultCapacity = 128;

    readonly Dictionary<string, LinkedListNode<(string Key, Snapshot State)>> _byKey = new(StringComparer.Ordinal);
    readonly LinkedList<(string Key, Snapshot State)> _used = new();

    /// <summary>Plays that went on from a kept state, and states kept.</summary>
    public int Hits { get; private set; }

    public int Kept { get; private set; }

    /// <summary>Objects in the largest state kept.</summary>
    public int Objects { get; private set; }

    /// <summary>Why states are no longer kept (a run held something that cannot be copied), or null.</summary>
    public string? Refused { get; private set; }

    // the game's statics that belong to the process: language tables, pools of worker processes, streams, files, paths
    static readonly string[] GameKept =
    [
        "Qixi.Game.PlayHints.<PoolFactory>k__BackingField", "Qixi.Game.PlayHints._pool", "Qixi.Game.DailyButton.<Pool>k__BackingField",
        "Qixi.Game.FileUtil.logIndex", "Qixi.Game.FileUtil._installed", "Qixi.Game.FileUtil._refusalSaid",
        "Qixi.Game.Language._zh", "Qixi.Game.Language.Both", "Qixi.Game.Language.ChineseParts", "Qixi.Game.Language.EnglishParts",
        "Qixi.Game.Language.EnglishPictures", "Qixi.Game.Language.BothPictures", "Qixi.Game.Language.Names",
        "Qixi.Game.StdioHost.<OpenProcessStreams>k__BackingField", "Qixi.Game.StdioHost._process",
        "Qixi.Game.LevelRunner.Levels", "Qixi.Game.LevelRunner.PlayFolder",
        "Qixi.Game.PlayOptions.Default", "Qixi.Game.LevelSolver.TrialOptions", "Qixi.Game.LevelProof.Clocks",
        "Qixi.Game.UICreater.Limits", "Qixi.Game.PatchFile.Options", "Qixi.Game.LevelGenerator.Obstacles",
    ];

    static readonly Lazy<StaticState> Statics = new(() =>
        StaticState.Of([typeof(Runtime).Assembly, typeof(LevelRunner).Assembly], new HashSet<string>([.. StaticState.EngineKept, .. GameKept])));

    internal string KeyOf(int id, string? fileText, PlayOptions options, PlayWatcher? watcher) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{id}\n{options.FrameTime:R} {options.JitterSeed} {options.EndAtLink} {watcher?.GetType().FullName}\n{fileText}\n");

    static string PrefixKey(string key, IReadOnlyList<PlanStep> plan, int steps) => key + DropPlan.Format(plan.Take(steps));

    /// <summary>The kept state of the longest beginning of the plan (the whole plan included), with its step count.</summary>
    internal (Snapshot State, int Steps)? Longest(string key, IReadOnlyList<PlanStep> plan)
    {
        if (Refused != null) return null;
        // an undo ends a run: nothing after it is kept
        var end = 0;
        while (end < plan.Count && !plan[end].IsUndo) end++;
        for (int k = end; k >= 0; k--)
            if (_byKey.TryGetValue(PrefixKey(key, plan, k), out var node))
            {
                _used.Remove(node);
                _used.AddFirst(node);
                Hits++;
                return (node.Value.State, k);
            }
        return null;
    }

    /// <summary>Keeps the run's state after the plan's first `steps` steps, unless it is kept already.</summary>
    internal void Keep(string key, IReadOnlyList<PlanStep> plan, int steps, HeadlessHost host, object session)
    {
        if (Refused != null) return;
        var k = PrefixKey(key, plan, steps);
        if (_byKey.ContainsKey(k)) return;
        Snapshot state;
        try { state = Snapshot.Take(Statics.Value, host, session); }
        catch (SnapshotRefusedException e)
        {
            Refused = e.Message;
            _byKey.Clear();
            _used.Clear();
            return;
        }
        _byKey[k] = _used.AddFirst((k, state));
        Objects = Math.Max(Objects, state.Objects);
        Kept++;
        while (_used.Count > capacity)
        {
            _byKey.Remove(_used.Last!.Value.Key);
            _used.RemoveLast();
        }
    }
}
