using System.Collections;
using Qixi.Engine;
using Qixi.Game;

namespace ZTSK;

/// <summary>
/// Base of the lesson scripts. Creating a script opens the overlay for its lesson; starting it runs
/// its routine on the task framework; exiting it (once) stops the routine and removes what the
/// script copied. Exiting leaves the lesson panel alone: the player closes it.
/// </summary>
public abstract class TutorialBase
{
    protected readonly string _id;
    protected Continuation? _mainCont;
    protected SceneObject? _copyGO;
    protected SceneObject? _tmpGO;

    protected TutorialBase(string id)
    {
        _id = id;
        // the lesson is opened by its creation
        Init();
    }

    /// <summary>True once the script has exited.</summary>
    public bool IsCompleted { get; protected set; }

    /// <summary>The lesson id, four digits ("0101").</summary>
    public string Id => _id;

    /// <summary>The continuation running the script's routine; none before <see cref="Start"/>.</summary>
    public Continuation? MainContinuation => _mainCont;

    public virtual void Init()
    {
        IsCompleted = false;
        if (UITutorial.Instance is not { } overlay) return;
        overlay.Init(_id);
        overlay.EnableGrayMask(true, false);
    }

    public virtual void Start() { }

    public virtual void Exit()
    {
        if (IsCompleted) return;
        _mainCont?.Exit();
        CleanUpOnExit();
        IsCompleted = true;
    }

    public void CleanUpOnExit()
    {
        // the overlay may be gone with its scene; a lookup here would make a new one
        if (UITutorialAlive() is { } overlay) overlay.EnableGrayMask(false, false);
        if (_copyGO.IsAlive()) SceneObject.Destroy(_copyGO);
        if (_tmpGO.IsAlive()) SceneObject.Destroy(_tmpGO);
        _copyGO = null;
        _tmpGO = null;
    }

    static UITutorial? UITutorialAlive() =>
        SceneObject.Find("/Canvas/" + UITutorial.TemplateName + "(Clone)")?.GetComponent<UITutorial>();

    static string CurrentLevel => WorkFlow.I?.LevelCache ?? "";

    /// <summary>Ends once the current level id text is <paramref name="id"/>, after one more update when asked.</summary>
    public static IEnumerator WaitForUI(string id, bool IsWaitAUpdate)
    {
        while (!string.Equals(CurrentLevel, id, StringComparison.Ordinal))
            yield return Continuation.WaitForNextContinuation(GameTimerManager.Instance.WaitForNextUpdate(1));
        if (IsWaitAUpdate)
            yield return Continuation.WaitForNextContinuation(GameTimerManager.Instance.WaitForNextUpdate(1));
    }

    /// <summary>Ends as soon as the current level id text is no longer <paramref name="id"/>.</summary>
    public static IEnumerator WaitForCurUIIsNot(string id)
    {
        while (string.Equals(CurrentLevel, id, StringComparison.Ordinal))
            yield return Continuation.WaitForNextContinuation(GameTimerManager.Instance.WaitForNextUpdate(1));
    }

    /// <summary>
    /// Copies <paramref name="target"/> onto the overlay, exactly over the original, so that it shows
    /// above a darkening layer. The offsets are not applied.
    /// </summary>
    public SceneObject? CopyObject(SceneObject target, float offsetX, float offsetY)
    {
        _ = offsetX;
        _ = offsetY;
        if (UITutorial.Instance is not { } overlay) return null;
        var copy = SceneObject.Instantiate(target, overlay.Transform, worldPositionStays: true);
        copy.SetActive(true);
        copy.Transform.LocalScale = target.Transform.LocalScale;
        copy.Transform.LocalRotation = target.Transform.LocalRotation;
        copy.Transform.LocalPosition = overlay.Transform.InverseTransformPoint(target.Transform.Position);
        return copy;
    }
}

/// <summary>
/// The game's lessons all run the same routine: wait 0.7 s of game time, then wait for their lesson
/// id as the level id. Level ids are written without leading zeros, so that wait lasts until the
/// manager replaces the script: the lesson panel stays the player's to close.
/// </summary>
public abstract class TutorialLesson(string id) : TutorialBase(id)
{
    public override void Start() => _mainCont = Continuation.Start(Main());

    IEnumerator Main()
    {
        yield return Continuation.WaitForNextContinuation(Task());
        Exit();
    }

    IEnumerator Task()
    {
        yield return Continuation.WaitForSeconds(0.7f, GameTimerManager.Instance.Mgr);
        yield return Continuation.WaitForNextContinuation(WaitForUI(_id, false));
    }
}

public sealed class Tutorial0101() : TutorialLesson("0101");

public sealed class Tutorial0202() : TutorialLesson("0202");

public sealed class Tutorial0301() : TutorialLesson("0301");

public sealed class Tutorial0401() : TutorialLesson("0401");

public sealed class Tutorial0501() : TutorialLesson("0501");
