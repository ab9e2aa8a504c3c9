using System.Numerics;
using Qixi.Engine.Hosting;

namespace Qixi.Engine.Tests;

/// <summary>A headless run with one physics step per frame, and helpers to put boxes in it.</summary>
public abstract class PhysicsWorld : IDisposable
{
    protected readonly HeadlessHost Host = new(frameTime: Time.FixedDeltaTime);

    public virtual void Dispose() => Host.Dispose();

    protected static PhysicsSystem Physics => PhysicsSystem.Current;

    /// <summary>Runs n frames, each exactly one physics step.</summary>
    protected void Steps(int n) => Host.Step(n);

    protected static BoxCollider2D Box(string name, Vector2 pos, Vector2 size, BodyType2D? type = BodyType2D.Dynamic,
        bool trigger = false, float mass = 1f, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.Position = new Vector3(pos, 0);
        if (type is { } t)
        {
            var b = o.AddComponent<Body2D>();
            b.BodyType = t;
            b.Mass = mass;
        }
        var c = o.AddComponent<BoxCollider2D>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    protected static BoxCollider2D Ground(float top = 0, float width = 40) =>
        Box("ground", new Vector2(0, top - 0.5f), new Vector2(width, 1), BodyType2D.Static);

    protected static Vector2 Pos(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);
}

/// <summary>Records the contacts its object hears.</summary>
public sealed class ContactRecorder : Component, IContactHandler
{
    public readonly List<Contact2D> Contacts = new();
    public Action<Contact2D>? OnContact;

    public void OnContactBegin(Contact2D contact)
    {
        Contacts.Add(contact);
        OnContact?.Invoke(contact);
    }
}

/// <summary>Records the joints of its object that broke.</summary>
public sealed class BreakRecorder : Component, IJointBreakHandler
{
    public readonly List<Joint2D> Broken = new();
    public void OnJointBreak2D(Joint2D joint) => Broken.Add(joint);
}
