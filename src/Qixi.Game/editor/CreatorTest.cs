using System.Collections;
using System.Globalization;
using Qixi.Engine;
using Qixi.Engine.Rendering;

namespace Qixi.Game;

/// <summary>
/// Editor test play: a link found by the link test is shown by making the chain's pictures blink
/// (slightly transparent, white, transparent, white), so the designer sees which items linked.
/// </summary>
public sealed class CreatorTest : Component
{
    public static readonly Color Highlight = new(1, 1, 1, 0.9f);
    public const float BlinkStep = 0.4f;

    int counter;

    /// <summary>The blink step (0 to 3 during a sequence).</summary>
    public int Counter => counter;

    protected override void Start()
    {
        if (GameManager.I is not { } gm)
        {
            Log.Error("test play has no game manager");
            return;
        }
        gm.linkTestSuccesAction = list => SetOverLapColor(list, Highlight, true);
    }

    public void SetOverLapColor(List<BoxCollider2D> overLapC2ds, Color color, bool isStartNewCorout)
    {
        Log.Info("SetOverLapColor:" + ColorText(color));
        foreach (var c in overLapC2ds)
        {
            if (!c.IsAlive()) continue;
            foreach (var sr in c.SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) sr.Color = color;
        }
        if (isStartNewCorout)
        {
            var routine = StartRoutine(ResetSpriteRender(overLapC2ds));
            if (GameManager.I is { } gm) gm.coroutineByLink = routine;
        }
    }

    public IEnumerator ResetSpriteRender(List<BoxCollider2D> overLapC2ds)
    {
        yield return new WaitForSeconds(BlinkStep);
        if (counter < 3)
        {
            SetOverLapColor(overLapC2ds, counter % 2 == 1 ? Highlight : Color.White, true);
            counter++;
        }
        else counter = 0;
    }

    public void backToCreator()
    {
        if (WorkFlow.I is { } flow) flow.LoadLevel_Creator();
        else Log.Error("no scene flow: cannot go back to the editor");
    }

    static string ColorText(Color c) => string.Create(CultureInfo.InvariantCulture, $"RGBA({c.R:0.000}, {c.G:0.000}, {c.B:0.000}, {c.A:0.000})");
}
