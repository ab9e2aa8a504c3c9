/*
 * Checks scene loading, template copies and resource lookup against JSON and text files that the
 * constructor writes to a fresh temporary folder. The constructor points the global
 * Platform.ContentPath at that folder and empties the resource cache and Probe.Journal before it
 * creates the headless host. The tests drive the host with LoadScene and Step, then read the
 * outcome through SceneObject.Find, component fields and the journal. Dispose ends the host first,
 * then restores the path and cache, and deletes the folder last.
 */
using System.Numerics;
using Qixi.Engine.Hosting;

namespace Qixi.Engine.Tests;

/// <summary>Scenes and templates from a small content folder of the test's own.</summary>
public class SceneTests : IDisposable
{
    readonly string _content = Directory.CreateTempSubdirectory("qixi-content-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path as it was before
    /// the constructor replaces it.
    /// </summary>
    readonly string _savedContent = Platform.ContentPath;
    readonly HeadlessHost _host;

    public SceneTests()
    {
        // Other names a holder on Leaf, which comes later in the file than the component that
        // refers to it. The part after # picks the component on the object found.
        Write("Scenes/One.scene.json", """
            {"objects":[
              {"name":"Main Camera","position":[0,0,-10],"components":[{"type":"Probe","Tag":"cam"}]},
              {"name":"Root","children":[
                 {"name":"Child","position":[1,2,0],"rotation":90,"components":[{"type":"Holder","Number":7,"Target":"/Main Camera","Other":"Child/Leaf#Holder"}],
                  "children":[{"name":"Leaf","components":[{"type":"Holder","Text":"leaf"}]}]}]}
            ]}
            """);
        Write("Scenes/Two.scene.json", """{"objects":[{"name":"Fresh","components":[{"type":"Probe","Tag":"fresh"}]}]}""");
        Write("Things/box.tpl.json", """
            {"name":"box","scale":2,"components":[{"type":"Holder","Target":"lid","Points":["lid","lid/knob",""],"Record":{"A":5,"Values":[1,2]},"_hidden":9,"Asset":"Things/note","Tint":"#FF000080"}],
             "children":[{"name":"lid","position":[0,1,0],"children":[{"name":"knob"}]}]}
            """);
        Write("Things/note.txt", "hello");
        Platform.ContentPath = _content;
        Resources.ClearCache();
        Probe.Journal.Clear();
        _host = new HeadlessHost();
    }

    void Write(string rel, string text)
    {
        var p = Path.Combine(_content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public void Dispose()
    {
        _host.Dispose();
        Platform.ContentPath = _savedContent;
        Resources.ClearCache();
        Directory.Delete(_content, true);
    }

    [Fact]
    public void Scene_file_builds_objects_with_fields_and_references_then_raises_loaded()
    {
        string? seen = null;
        // The text is built inside the handler, so it records what could be found and how much the
        // journal held at the moment of the event. Scene One has a single Probe, so both journal
        // entries are its own.
        SceneManager.SceneLoaded += (s, _) => seen = $"{s.Name}:{SceneObject.Find("/Root/Child") != null}:{Probe.Journal.Count}";
        _host.LoadScene("One");
        Assert.Equal("One:True:2", seen); // objects exist and were awoken before the event
        var child = SceneObject.Find("/Root/Child")!;
        var h = child.GetComponent<Holder>()!;
        Assert.Equal(7, h.Number);
        Assert.Same(SceneObject.Find("/Main Camera"), h.Target);
        Assert.Same(SceneObject.Find("/Root/Child/Leaf")!.GetComponent<Holder>(), h.Other);
        Assert.Equal(90f, child.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(1, 2, 0), child.Transform.Position);
    }

    [Fact]
    public void Loading_a_scene_destroys_all_but_the_kept_objects()
    {
        _host.LoadScene("One");
        var kept = SceneObject.Find("/Main Camera")!;
        SceneObject.DontDestroyOnLoad(kept);
        var root = SceneObject.Find("/Root")!;
        _host.Step();
        // The switch is only requested here; the old objects go and the new ones come within the
        // next Step.
        SceneManager.LoadSceneAsync("Two");
        Assert.True(root.IsAlive()); // in the background: not yet
        _host.Step();
        Assert.False(root.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.NotNull(SceneObject.Find("/Fresh"));
        Assert.Same(kept, SceneObject.Find("/Main Camera"));
        // Looks at the journal from the last fresh.Awake onwards, so an update the camera logged
        // before the switch cannot satisfy it.
        Assert.Contains("cam.Update", Probe.Journal.Skip(Probe.Journal.LastIndexOf("fresh.Awake")));
    }

    [Fact]
    public void Template_copies_point_into_themselves_and_take_the_parent_space()
    {
        var tpl = Resources.Load<Template>("Things/box")!;
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var a = SceneObject.Instantiate(tpl, parent.Transform);
        var b = SceneObject.Instantiate(tpl, parent.Transform);
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;
        Assert.Equal("box(Clone)", a.Name);
        Assert.Same(a.Transform.Find("lid")!.SceneObject, ha.Target);
        // Paths in a template are resolved from the root of the copy, and the empty path gives the
        // root's own transform.
        Assert.Equal([a.Transform.Find("lid")!, a.Transform.Find("lid/knob")!, a.Transform], ha.Points);
        Assert.NotSame(ha.Record, hb.Record);
        Assert.Equal([1, 2], hb.Record.Values);
        Assert.Equal(9, ha.Hidden);
        Assert.Equal("hello", ha.Asset!.Text);
        // The last two hex digits of the tint are alpha: 0x80 is 128, and 128 / 255 = 0.502, which
        // matches 0.5 to two places.
        Assert.Equal(0.5f, ha.Tint.A, 2);
        // x is the parent's 10; y is the lid's local 1 times the box's scale 2.
        Assert.Equal(new Vector3(10, 2, 0), a.Transform.Find("lid")!.Position);
        // a copy of a live copy is independent of both
        ha.Record.A = 42;
        var c = SceneObject.Instantiate(a);
        Assert.Equal(42, c.GetComponent<Holder>()!.Record.A);
        Assert.Same(c.Transform.Find("lid")!.SceneObject, c.GetComponent<Holder>()!.Target);
    }

    [Fact]
    public void Resources_list_a_folder_in_ordinal_order_and_tell_kinds_apart()
    {
        Write("Levels/0102.txt", "b");
        Write("Levels/0101.txt", "a");
        Write("Levels/B.txt", "c");
        Write("Levels/a.txt", "d");
        Write("Levels/x.tpl.json", """{"name":"x"}""");
        // Ordinal order compares character codes: digits come before capitals and capitals before
        // small letters, so B precedes a. The template x is left out because it is not a text.
        Assert.Equal(["0101", "0102", "B", "a"], Resources.LoadAll<TextAsset>("Levels").Select(t => t.Name));
        Assert.Equal(["x"], Resources.LoadAll<Template>("Levels").Select(t => t.Name));
        // A path that exists as another kind gives null, just as a missing one does.
        Assert.Null(Resources.Load<TextAsset>("Levels/x"));
        Assert.Null(Resources.Load<TextAsset>("Levels/missing"));
    }

    [Fact]
    public void Damaged_scene_is_reported_and_the_run_goes_on()
    {
        // The JSON stops in the middle of an object, so it cannot be parsed.
        Write("Scenes/Bad.scene.json", "{\"objects\":[{\"name\":\"a\",");
        var errors = new List<string>();
        void Capture(string t, string s, LogType ty) { if (ty == LogType.Error) errors.Add(t); }
        Log.MessageReceived += Capture;
        try
        {
            // Neither load may throw; the failures have to arrive as error messages, and the Step
            // after them shows the host still runs.
            _host.LoadScene("Bad");
            _host.LoadScene("Missing");
            _host.Step();
        }
        finally { Log.MessageReceived -= Capture; }
        Assert.Contains(errors, e => e.Contains("Bad.scene.json"));
        Assert.Contains(errors, e => e.Contains("Missing"));
    }
}
