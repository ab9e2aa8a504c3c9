using System.Collections;
using System.Numerics;
using Qixi.Engine;

namespace Qixi.Game;

// The reunion after a win: the two fly towards the middle, hug, and the won window opens.
public sealed partial class GameManager
{
    public const string NiuLangFlyTemplate = "anim/NiuLangFly";
    public const string ZhiNvFlyTemplate = "anim/ZhiNvFly";
    public const string NiuLangHugTemplate = "anim/NiuLangHug";
    public const string ZhiNvHugTemplate = "anim/ZhiNvHug";

    /// <summary>Where the flights end: x = ∓1.5 on the line y = 0.</summary>
    public const float FlightEndX = 1.5f;

    /// <summary>Where the hugging figures stand: x = ∓0.6.</summary>
    public const float HugX = 0.6f;

    public const float FlightSpeed = 0.8f;
    public const float HugTime = 2.2f;
    public const float ReunionPoll = 0.2f;

    // game time advances in float steps (0.02f is a hair under 0.02): a wait of exactly 0.2 s would
    // take one frame more than it should, and the polls would drift past the 0.2 s the window may lag the hug
    const float StepSlack = 1e-4f;

    static WaitForSeconds Wait(float seconds) => new(seconds - StepSlack);

    static readonly Quaternion TurnAround = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    public void PlayFly()
    {
        PlayFlyNiuLang();
        PlayFlyZhiNv();
    }

    public void PlayFlyNiuLang()
    {
        if (Replace(ref _niuLang, NiuLangFlyTemplate) is not { } fly) return;
        _standingNL = fly.standing;
        var copy = fly.copy.Transform;
        if (copy.Position.X > 0)
        {
            copy.Rotation = TurnAround * copy.Rotation;
            BringForward(copy);
            StartRoutine(FlyingFromRight(copy));
        }
        else StartRoutine(FlyingFromLeft(copy));
    }

    public void PlayFlyZhiNv()
    {
        if (Replace(ref _zhiNv, ZhiNvFlyTemplate) is not { } fly) return;
        _standingZN = fly.standing;
        var copy = fly.copy.Transform;
        if (copy.Position.X < 0)
        {
            copy.Rotation = TurnAround * copy.Rotation;
            StartRoutine(FlyingFromLeft(copy));
        }
        else StartRoutine(FlyingFromRight(copy));
    }

    /// <summary>Puts a copy of a figure template where figure stands and hides the figure; figure becomes the copy.</summary>
    (SceneObject standing, SceneObject copy)? Replace(ref SceneObject? figure, string template)
    {
        if (!figure.IsAlive() || figure.Transform.Parent is not { } parent)
        {
            Log.Error($"the reunion has no figure to replace with {template}");
            return null;
        }
        var tpl = Resources.Load<Template>(template);
        if (tpl == null)
        {
            Log.Error($"{template} is missing");
            return null;
        }
        var copy = SceneObject.Instantiate(tpl, parent);
        copy.Transform.LocalPosition = figure.Transform.LocalPosition;
        copy.Transform.LocalScale = figure.Transform.LocalScale;
        var old = figure;
        old.SetActive(false);
        figure = copy;
        return (old, copy);
    }

    /// <summary>The Cowherd's figures bring their third part one unit nearer the camera.</summary>
    static void BringForward(Transform figure)
    {
        if (figure.ChildCount <= 2) return;
        var part = figure.GetChild(2);
        part.Position -= new Vector3(0, 0, 1);
    }

    /// <summary>Flies along the straight line to (−1.5, 0), slowing as it nears; ends once at or right of x = −1.5.</summary>
    public IEnumerator FlyingFromLeft(Transform trans)
    {
        var p0 = trans.Position;
        var proportion = p0.Y / (p0.X + FlightEndX);
        float x = p0.X, y = p0.Y;
        while (x < -FlightEndX && trans.SceneObject.IsAlive())
        {
            _isFlyingFromLeft = true;
            var d = x * Time.DeltaTime * FlightSpeed;
            x -= d;
            y -= d * proportion;
            trans.Position = new Vector3(x, y, p0.Z);
            yield return null;
        }
        _isFlyingFromLeft = false;
    }

    /// <summary>Flies along the straight line to (1.5, 0), slowing as it nears; ends once at or left of x = 1.5.</summary>
    public IEnumerator FlyingFromRight(Transform trans)
    {
        var p0 = trans.Position;
        var proportion = p0.Y / (p0.X - FlightEndX);
        float x = p0.X, y = p0.Y;
        while (x > FlightEndX && trans.SceneObject.IsAlive())
        {
            _isFlyingFromRight = true;
            var d = x * Time.DeltaTime * FlightSpeed;
            x -= d;
            y -= d * proportion;
            trans.Position = new Vector3(x, y, p0.Z);
            yield return null;
        }
        _isFlyingFromRight = false;
    }

    public void PlayHugAfterFly() => StartRoutine(TryPlayHug());

    public void PlaySuccessWinAfterHug() => StartRoutine(TryPlaySuccessWin());

    /// <summary>Waits until no flight is under way, shows the hug, and marks it done 2.2 s later.</summary>
    public IEnumerator TryPlayHug()
    {
        while (_isFlyingFromLeft || _isFlyingFromRight) yield return Wait(ReunionPoll);
        PlayHugNiuLang();
        PlayHugZhiNv();
        HugStartedAt = Time.GameTime;
        yield return Wait(HugTime);
        _hasHugged = true;
    }

    /// <summary>Game time at which the last hug began (tools and tests time the won window by it).</summary>
    public double HugStartedAt { get; private set; } = double.NaN;

    public void PlayHugNiuLang()
    {
        if (Hug(ref _niuLang, NiuLangHugTemplate) is not { } hug) return;
        var p = hug.Position;
        if (p.X > 0)
        {
            hug.Position = new Vector3(HugX, p.Y, p.Z);
            hug.Rotation = TurnAround * hug.Rotation;
        }
        else hug.Position = new Vector3(-HugX, p.Y, p.Z);
        BringForward(hug);
    }

    public void PlayHugZhiNv()
    {
        if (Hug(ref _zhiNv, ZhiNvHugTemplate) is not { } hug) return;
        var p = hug.Position;
        if (p.X < 0)
        {
            hug.Position = new Vector3(-HugX, p.Y, p.Z);
            hug.Rotation = TurnAround * hug.Rotation;
        }
        else hug.Position = new Vector3(HugX, p.Y, p.Z);
    }

    /// <summary>Replaces the flying figure by a copy of the hug template in its place; the flying one is destroyed.</summary>
    Transform? Hug(ref SceneObject? figure, string template)
    {
        var flying = figure;
        if (Replace(ref figure, template) is not { } r) return null;
        SceneObject.Destroy(flying);
        return r.copy.Transform;
    }

    /// <summary>Once the hug has been shown long enough: hides it and opens the won window.</summary>
    public IEnumerator TryPlaySuccessWin()
    {
        while (!_hasHugged) yield return Wait(ReunionPoll);
        _niuLang?.SetActive(false);
        _zhiNv?.SetActive(false);
        _hasHugged = false;
        OpenResultWin(true);
    }
}
