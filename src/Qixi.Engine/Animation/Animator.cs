using System.Numerics;
using Qixi.Engine.UI;

namespace Qixi.Engine.Animation;

/// <summary>
/// One animated value: the object at <see cref="path"/> below the animator ("" is its own object),
/// a property, and keyframes (time in seconds, value) with straight lines between them.
/// Properties: "position.x", "position.y" (local, or the anchored position of a rect),
/// "scale" (x and y together), "scale.x", "scale.y", "rotation" (degrees about z), "alpha" (of the object's graphic).
/// </summary>
[Serializable]
public class AnimationCurve
{
    public string path = "";
    public string property = "";
    public List<Vector2> keys = new();

    /// <summary>The value at a time; before the first key the first value, after the last the last.</summary>
    public float Evaluate(float time)
    {
        if (keys.Count == 0) return 0;
        if (time <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time > b.X) continue;
            var a = keys[i - 1];
            var span = b.X - a.X;
            return span <= 0 ? b.Y : a.Y + (b.Y - a.Y) * ((time - a.X) / span);
        }
        return keys[^1].Y;
    }

    public float Length => keys.Count == 0 ? 0 : keys[^1].X;
}

/// <summary>A keyframe clip: curves played together; it holds its last frame when it does not loop.</summary>
[Serializable]
public class AnimationClip
{
    public string name = "";
    public bool loop;
    public List<AnimationCurve> curves = new();

    /// <summary>Seconds up to the last key of any curve.</summary>
    public float Length
    {
        get
        {
            float l = 0;
            foreach (var c in curves) l = MathF.Max(l, c.Length);
            return l;
        }
    }
}

/// <summary>One layer of an animator: a clip with its own clock; layers play side by side.</summary>
[Serializable]
public class AnimatorLayer
{
    public string name = "";
    public AnimationClip clip = new();
    [NonSerialized] public float time;
}

/// <summary>
/// Plays keyframe clips on its object and the objects below it, one clip per layer, every frame by
/// game time. It starts each layer at time 0 whenever it is enabled (an object shown again plays
/// from the start); <see cref="Play"/> restarts all layers at a chosen time.
/// </summary>
public sealed class Animator : Component
{
    [SerializeField] List<AnimatorLayer> layers = new();
    [SerializeField] float speed = 1f;

    public IReadOnlyList<AnimatorLayer> Layers => layers;

    public float Speed { get => speed; set => speed = value; }

    /// <summary>Restarts every layer at a time in seconds (0: the start) and shows that frame at once.</summary>
    public void Play(float time = 0f)
    {
        foreach (var l in layers) l.time = time;
        Sample();
    }

    /// <summary>Adds a layer playing a clip (for layers made in code).</summary>
    public AnimatorLayer AddLayer(AnimationClip clip, string name = "")
    {
        var l = new AnimatorLayer { name = name, clip = clip };
        layers.Add(l);
        return l;
    }

    /// <summary>True while some layer has not reached the end of a clip that does not loop.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var l in layers)
                if (l.clip.loop || l.time < l.clip.Length) return true;
            return false;
        }
    }

    protected override void OnEnable() => Play(0);

    protected override void Update()
    {
        var dt = Time.DeltaTime * speed;
        foreach (var l in layers)
        {
            var len = l.clip.Length;
            l.time += dt;
            if (l.clip.loop && len > 0 && l.time > len) l.time %= len;
        }
        Sample();
    }

    void Sample()
    {
        foreach (var l in layers)
        {
            var t = l.clip.loop || l.time < l.clip.Length ? l.time : l.clip.Length;
            foreach (var c in l.clip.curves) Apply(c, c.Evaluate(t));
        }
    }

    void Apply(AnimationCurve c, float v)
    {
        var target = c.path.Length == 0 ? Transform : Transform.Find(c.path);
        if (target == null) return;
        switch (c.property)
        {
            case "position.x":
                if (target is RectTransform rx) rx.AnchoredPosition = rx.AnchoredPosition with { X = v };
                else target.LocalPosition = target.LocalPosition with { X = v };
                break;
            case "position.y":
                if (target is RectTransform ry) ry.AnchoredPosition = ry.AnchoredPosition with { Y = v };
                else target.LocalPosition = target.LocalPosition with { Y = v };
                break;
            case "scale":
                target.LocalScale = target.LocalScale with { X = v, Y = v };
                break;
            case "scale.x":
                target.LocalScale = target.LocalScale with { X = v };
                break;
            case "scale.y":
                target.LocalScale = target.LocalScale with { Y = v };
                break;
            case "rotation":
                target.LocalEulerAngles = target.LocalEulerAngles with { Z = v };
                break;
            case "alpha":
                if (target.SceneObject.GetComponent<Graphic>() is { } g) g.Color = g.Color with { A = v };
                break;
        }
    }
}
