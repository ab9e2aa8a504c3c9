using System.Numerics;
using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// Ice pinned to the world at its place. When the smoothed force on its pin passes the break
/// force it shatters: debris takes its place and the ice vanishes with its colliders.
/// </summary>
public sealed class Ice_ForceBreak : Zhangaiwu
{
    public const string DebrisTemplate = "HelpPrefab/fangkuaisuipian";

    [NonSerialized] public HingeJoint2D? j2d;

    public bool IsBroken { get; private set; }

    bool _cracked;

    protected override void Awake()
    {
        base.Awake();
        _r2d = GetComponent<Body2D>() ?? SceneObject.AddComponent<Body2D>();
        j2d = SceneObject.AddComponent<HingeJoint2D>();
        j2d.Limits = new JointAngleLimits2D(0, 0);
        j2d.UseLimits = true;
        _r2d.BodyType = BodyType2D.Dynamic;
    }

    // unlike a plain obstacle, ice does not join the link test's colliders
    protected override void Start() { }

    public override void OnFixedUpdate()
    {
        if (!j2d.IsAlive()) return;
        var r = j2d.GetReactionForce(Time.FixedDeltaTime).Length();
        fixedForce = MathUtil.Lerp(fixedForce, r, 0.1f);
        if (!_cracked && fixedForce > breakForce * 0.5f)
        {
            _cracked = true;
            Sfx.Play(Sfx.IceCrack);
        }
        if (fixedForce <= breakForce) return;
        Sfx.Play(Sfx.IceBreak);
        j2d.BreakForce = 0;
        var debris = Resources.Load<Template>(DebrisTemplate);
        if (debris == null) Log.Error($"{DebrisTemplate} is missing");
        else
        {
            var image = Transform.Find("image") ?? Transform;
            var copy = SceneObject.Instantiate(debris);
            copy.Transform.Position = image.Position + new Vector3(0, 0, 1);
        }
        IsBroken = true;
        OnJoint2DBreak();
    }
}
