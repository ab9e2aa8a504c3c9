/*
 * Plays the level of the day from a kept copy, or has it made in the background first. A click
 * runs Open, which either goes straight to Play or starts a task on a worker pool; Update then
 * polls that task each frame, shows its progress, and on success keeps the text and plays it. The
 * making thread shares only the progress writer with the frame loop, so labels and scene objects
 * are touched from Update and not from the task. The pool is disposed when the task ends or the
 * component is destroyed.
 */
using Qixi.Engine;
using Qixi.Engine.UI;

namespace Qixi.Game;

/// <summary>
/// The "Daily" button on the first page of the level selection: plays today's level, making it
/// first in worker processes while the selection goes on drawing (the label tells how far), and
/// says when today's level has been won.
/// </summary>
public sealed class DailyButton : Component
{
    public SceneObject? face;
    public Button? button;
    public Text? label;
    public UISelect? select;

    /// <summary>Where the level is made: worker processes of this program, half the cores, so frames keep theirs.</summary>
    public static Func<ITrialPool> Pool { get; set; } = () =>
        ProcessPool.OfThisProgram(Math.Max(1, Environment.ProcessorCount / 2), System.Diagnostics.ProcessPriorityClass.BelowNormal);

    Task<string>? _making;
    ITrialPool? _pool;
    CancellationTokenSource? _cancel;
    readonly LastLine _progress = new();
    /// <summary>
    /// The day fixed at the click: a level asked for before midnight and finished after it is still
    /// kept and played under the day it was begun.
    /// </summary>
    DateOnly _date;
    /// <summary>
    /// Set by Play and left set, so clicks during the load delay cannot start a second load.
    /// </summary>
    bool _opening;

    /// <summary>True while today's level is being made.</summary>
    public bool IsMaking => _making is { IsCompleted: false };

    protected override void Start()
    {
        button?.OnClick.AddListener(Open);
        Refresh();
    }

    public void Open()
    {
        if (_opening || IsMaking) return;
        _date = DailyLevel.Today;
        if (DailyLevel.ReadKept(_date) is { } text)
        {
            Play(text);
            return;
        }
        _cancel = new CancellationTokenSource();
        _pool = Pool();
        // Locals for the task to capture: EndPool sets the field to null, and the lambda may run
        // later than this method.
        var pool = _pool;
        var date = _date;
        var token = _cancel.Token;
        _making = Task.Run(() => DailyLevel.Make(date, pool, _progress, token), token);
        Refresh();
    }

    protected override void Update()
    {
        if (face != null) face.SetActive(select == null || select.curChapter == 1);
        if (_making == null) return;
        if (!_making.IsCompleted)
        {
            if (label != null) label.Composed = _progress.Attempt is { } n ? new Composed("Making the level: try {0}", n) : "Making the level...";
            return;
        }
        var made = _making;
        // Cleared before the result is handled, so the next frame does not handle it again and a
        // click after a failure can start a new try.
        _making = null;
        EndPool();
        if (made.IsCompletedSuccessfully)
        {
            try { DailyLevel.Keep(_date, made.Result); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only the stored copy is lost; the text is in memory and is played all the same.
                Log.Warning($"today's level could not be kept in {DailyLevel.PathOf(_date)}: {e.Message}");
            }
            Play(made.Result);
        }
        else
        {
            // A cancelled task has no Exception, hence the fallback word.
            Log.Warning("today's level could not be made: " + (made.Exception?.GetBaseException().Message ?? "cancelled"));
            if (label != null) label.Value = "No daily level today";
        }
    }

    void Play(string text)
    {
        _opening = true;
        if (Transform.Parent is { } parent) WorkFlow.I?.UILoading(parent);
        var date = _date;
        StartRoutine(Load());
        System.Collections.IEnumerator Load()
        {
            yield return new WaitForSeconds(LevelBtn.LoadDelay);
            DailyLevel.Play(date, text);
        }
    }

    void Refresh()
    {
        if (label == null) return;
        label.Value = DailyLevel.IsWon(DailyLevel.Today) ? "Daily: won today" : "Daily";
    }

    protected override void OnDestroy()
    {
        _cancel?.Cancel();
        EndPool();
    }

    void EndPool()
    {
        _pool?.Dispose();
        _pool = null;
    }

    /// <summary>Keeps the generator's latest attempt number; written from the making thread.</summary>
    sealed class LastLine : TextWriter
    {
        volatile string? _attempt;
        readonly System.Text.StringBuilder _line = new();
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public string? Attempt => _attempt;

        public override void Write(char value)
        {
            lock (_line)
            {
                if (value != '\n')
                {
                    if (_line.Length < 200) _line.Append(value);
                    return;
                }
                var s = _line.ToString();
                _line.Clear();
                var at = s.IndexOf(": attempt ", StringComparison.Ordinal);
                if (at >= 0)
                {
                    // From "x: attempt 12: y" rest is "12: y", end is 2 and "12" is kept; with no
                    // space or colon after it, all of rest is kept.
                    var rest = s[(at + ": attempt ".Length)..];
                    var end = rest.IndexOfAny([' ', ':']);
                    _attempt = end > 0 ? rest[..end] : rest;
                }
            }
        }
    }
}
