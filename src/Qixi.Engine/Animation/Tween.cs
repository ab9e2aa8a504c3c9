using Qixi.Engine.UI;

namespace Qixi.Engine.Animation;

/// <summary>A value moving from one end to the other over a time, by game time; stops with its target.</summary>
public sealed class Tween
{
    readonly Action<float> _apply;

    internal Tween(EngineObject target, string property, float from, float to, float duration, Action<float> apply)
    {
        Target = target;
        Property = property;
        From = from;
        To = to;
        Duration = duration;
        _apply = apply;
    }

    public EngineObject Target { get; }
    public string Property { get; }
    public float From { get; }
    public float To { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }

    /// <summary>True once it reached its end or was killed.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Stops it where it is.</summary>
    public void Kill() => IsComplete = true;

    internal void Advance(float dt)
    {
        if (IsComplete) return;
        if (!Target.IsAlive()) { IsComplete = true; return; }
        Elapsed += dt;
        var done = Duration <= 0 || Elapsed >= Duration;
        _apply(done ? To : From + (To - From) * (Elapsed / Duration));
        if (done) IsComplete = true;
    }
}

/// <summary>
/// Runs the tweens of a run once a frame, after input and before the updates. A new tween of the
/// same property of the same object replaces the running one.
/// </summary>
public sealed class TweenSystem : IEngineSystem
{
    readonly List<Tween> _running = new();

    public static TweenSystem Current => Runtime.Current.GetSystem<TweenSystem>();

    public int RunningCount => _running.Count;

    public Tween Start(EngineObject target, string property, float from, float to, float duration, Action<float> apply)
    {
        foreach (var t in _running)
            if (ReferenceEquals(t.Target, target) && t.Property == property) t.Kill();
        var tween = new Tween(target, property, from, to, duration, apply);
        _running.Add(tween);
        if (duration <= 0) tween.Advance(0);
        return tween;
    }

    void IEngineSystem.AfterInput()
    {
        var dt = Time.DeltaTime;
        for (int i = 0; i < _running.Count; i++)
        {
            try { _running[i].Advance(dt); }
            catch (Exception e) { _running[i].Kill(); Log.Exception(e); }
        }
        _running.RemoveAll(static t => t.IsComplete);
    }

    void IEngineSystem.Shutdown() => _running.Clear();
}

public static class Tweens
{
    /// <summary>Fades a graphic's alpha (its colour otherwise unchanged) from where it is to a value over seconds.</summary>
    public static Tween FadeAlpha(this Graphic graphic, float to, float duration) =>
        TweenSystem.Current.Start(graphic, "alpha", graphic.Color.A, to, duration, a => graphic.Color = graphic.Color with { A = a });
}
