using System.Globalization;
using Qixi.Engine;
using Qixi.Engine.UI;

namespace Qixi.Game;

/// <summary>
/// The closing scene after the last level: the two together on the bridge of magpies, a line of
/// thanks and the stars collected out of the stars possible. It returns to the level selection by
/// itself after a while, or sooner on a click or a key once it has been up a moment.
/// </summary>
public sealed class UIEnding : Component
{
    public const string TemplateName = "UIEnding";

    /// <summary>Seconds the scene stays before it returns to the selection by itself.</summary>
    public const float Duration = 14f;

    /// <summary>Seconds before a click or a key may cut it short (the click that opened it must not close it).</summary>
    public const float MinSeconds = 1.5f;

    public Text? stars;

    float _shown;
    bool _done;

    /// <summary>True once it has asked to go back to the selection.</summary>
    public bool Done => _done;

    /// <summary>Stars collected and possible over the game's level list.</summary>
    public (int Collected, int Possible) Tally { get; private set; }

    protected override void Start()
    {
        GetComponent<Qixi.Engine.Animation.Animator>()?.Play(0);
        var levels = WorkFlow.I?.LevelList ?? [];
        Tally = LevelStars.Total(levels);
        if (stars != null)
            stars.Composed = new Composed("{0} of {1} stars collected", Tally.Collected, Tally.Possible);
    }

    protected override void Update()
    {
        if (_done) return;
        _shown += Time.UnscaledDeltaTime;
        var skip = _shown >= MinSeconds && (Input.PointerPressedThisFrame || Input.IsKeyPressed(Key.Enter) ||
            Input.IsKeyPressed(Key.Escape) || Input.IsKeyPressed(Key.Space) || Input.IsKeyPressed(Key.N));
        if (_shown < Duration && !skip) return;
        _done = true;
        UIMainGame.I?.Exit();
    }
}
