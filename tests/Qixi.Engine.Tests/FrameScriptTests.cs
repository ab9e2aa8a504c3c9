using System.Numerics;
using Qixi.Engine.Hosting;

namespace Qixi.Engine.Tests;

/// <summary>
/// Frames a game plays by itself (a replay): they run on the script's clock with the script's input in
/// place of the player's, and a replay of a pile on a world made anew at the scene load rests exactly as
/// the same pile in a new run, however much the world held before.
/// </summary>
public class FrameScriptTests : IDisposable
{
    readonly string _content = Directory.CreateTempSubdirectory("qixi-content-").FullName;
    readonly string _savedContent = Platform.ContentPath;

    public FrameScriptTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "Scenes"));
        File.WriteAllText(Path.Combine(_content, "Scenes", "Empty.scene.json"), """{"objects":[{"name":"Marker"}]}""");
        Platform.ContentPath = _content;
        Resources.ClearCache();
    }

    public void Dispose()
    {
        Platform.ContentPath = _savedContent;
        Resources.ClearCache();
        Directory.Delete(_content, true);
    }

    sealed class Script(int frames) : IFrameScript
    {
        readonly InputSnapshot _input = new() { PointerPosition = new Vector2(5, 6) };
        public int Ran;
        public float FrameTime => 0.02f;

        public InputSnapshot? Next()
        {
            if (Ran == frames) return null;
            _input.PointerDown = Ran < frames - 1; // held, let go in the last frame
            Ran++;
            return _input;
        }
    }

    sealed class Watcher : Component
    {
        public readonly List<(float dt, bool held, bool z, bool zPressed)> Frames = new();
        protected override void Update() => Frames.Add((Time.DeltaTime, Input.PointerHeld, Input.IsKeyDown(Key.Z), Input.IsKeyPressed(Key.Z)));
    }

    [Fact]
    public void A_script_plays_its_frames_on_its_clock_and_input_and_a_key_held_through_it_is_no_new_press()
    {
        using var host = new HeadlessHost(frameTime: 1 / 60f);
        var w = new SceneObject("w").AddComponent<Watcher>();
        host.Step();
        host.KeyDown(Key.Z); // the player holds Z from before the script to after it
        var script = new Script(40);
        host.Runtime.RunScript(script);
        var frames = 0;
        while (host.Runtime.Script != null && frames++ < 100) host.Step();
        Assert.Equal(40, script.Ran);
        var scripted = w.Frames.Skip(1).Take(40).ToList();
        Assert.All(scripted, f => Assert.Equal(0.02f, f.dt));
        Assert.All(scripted, f => Assert.False(f.z)); // the player's input waits
        Assert.All(scripted.SkipLast(1), f => Assert.True(f.held));
        Assert.False(scripted[^1].held);
        // more than one scripted frame ran in a frame of the player's
        Assert.True(frames < 40, $"{frames} frames of the player's for 40 scripted ones");
        host.Step();
        Assert.Equal((1 / 60f, false, true, false), w.Frames[^1]);
        Assert.Null(host.Runtime.Script);
    }

    [Fact]
    public void A_script_waits_while_the_game_is_put_away()
    {
        using var host = new HeadlessHost(frameTime: 1 / 60f);
        var w = new SceneObject("w").AddComponent<Watcher>();
        host.Step();
        var script = new Script(10);
        host.Runtime.RunScript(script);
        host.Scripted.Paused = true;
        host.Step(5);
        Assert.Equal(0, script.Ran);
        Assert.Single(w.Frames);
        host.Scripted.Paused = false;
        var frames = 0;
        while (host.Runtime.Script != null && frames++ < 100) host.Step();
        Assert.Equal(10, script.Ran);
    }

    static List<Vector2> Pile()
    {
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<Body2D>().BodyType = BodyType2D.Static;
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(40, 1);
        var boxes = new List<Body2D>();
        // long boxes across each other, off centre: a pile that settles chaotically
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject("box" + i);
            o.Transform.Position = new Vector3(0.37f * i, 0.6f + 1.1f * i, 0);
            o.Transform.EulerAngles = new Vector3(0, 0, 7 * i);
            var b = o.AddComponent<Body2D>();
            b.BodyType = BodyType2D.Dynamic;
            o.AddComponent<BoxCollider2D>().Size = new Vector2(3, 1);
            boxes.Add(b);
        }
        return boxes.Select(b => b.WorldCenterOfMass).ToList();
    }

    static List<Vector2> Settle(HeadlessHost host, int steps)
    {
        var bodies = Enumerable.Range(0, 4).Select(i => SceneObject.Find("/box" + i)!.GetComponent<Body2D>()!).ToList();
        host.Step(steps);
        return bodies.Select(b => b.WorldCenterOfMass).Append(new Vector2(bodies[0].Rotation, bodies[3].Rotation)).ToList();
    }

    [Fact]
    public void A_pile_on_a_world_made_anew_at_the_scene_load_rests_as_in_a_new_run()
    {
        List<Vector2> fresh;
        using (var host = new HeadlessHost(frameTime: Time.FixedDeltaTime))
        {
            host.LoadScene("Empty");
            Pile();
            fresh = Settle(host, 300);
        }
        using (var host = new HeadlessHost(frameTime: Time.FixedDeltaTime))
        {
            // a world that held and lost bodies (as a level torn down holds them)
            host.LoadScene("Empty");
            Pile();
            host.Step(50);
            PhysicsSystem.Current.RenewAtNextSceneLoad();
            SceneManager.LoadSceneAsync("Empty");
            host.Step();
            Assert.Equal(0, PhysicsSystem.Current.BodyCount - 1); // the ground body of joints only
            Pile();
            Assert.Equal(fresh, Settle(host, 300));
        }
    }
}
