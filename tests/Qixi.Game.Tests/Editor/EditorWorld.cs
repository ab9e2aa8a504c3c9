using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Engine.Rendering;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests;

/// <summary>The editor scene on the headless host with the real content, entered through the scene flow.</summary>
public abstract class EditorWorld : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly LogCapture Logs = new();
    protected readonly WorkFlow Flow;

    protected EditorWorld()
    {
        Host.Runtime.GetSystem<RenderSystem>();
        Flow = new SceneObject("App").AddComponent<WorkFlow>();
        Host.Step(); // the scene flow starts listening
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        // a table loaded on the way (the start scene, test play) indexes into this test's data folder,
        // which goes with the host: the next test must load it again
        ConfigTableController<ConfigTableTutorial>.Clear();
    }

    protected static CreaterMgr Mgr => CreaterMgr.I ?? throw new InvalidOperationException("no editor");
    protected static UICreater Panel => Mgr.uiCreate ?? throw new InvalidOperationException("no panel");
    protected static string LevelFolder => DataUtil.GetLevelDataPathByCreator();
    protected IEnumerable<string> Errors => Logs.Of(LogType.Error).Concat(Logs.Of(LogType.Exception));

    /// <summary>Opens the editor on a level id, as the scene flow does.</summary>
    protected void Open(string level = "")
    {
        Flow.LevelCache = level;
        Flow.LoadLevel_Creator();
        Host.Step();
        Assert.NotNull(CreaterMgr.I);
    }

    protected static int Catalogue(string name)
    {
        var i = Mgr.prefabList.FindIndex(t => t.Name == name);
        Assert.True(i >= 0, $"{name} is not in the catalogue");
        return i;
    }

    protected static Vector2 ScreenOf(float x, float y) => Camera.Main!.WorldToScreenPoint(new Vector2(x, y));

    /// <summary>Chooses a template in the catalogue and drags its preview to a world point.</summary>
    protected CreateCustomObj Place(string name, float x, float y)
    {
        Panel.previewListContent!.GetChild(Catalogue(name)).SceneObject.GetComponent<Button>()!.Press();
        var item = Mgr.currentPreviewItem!.GetComponent<CreateCustomObj>()!;
        item.OnDragStart();
        item.OnDrag(ScreenOf(x, y));
        item.OnDragEnd();
        Host.Step();
        return item;
    }

    protected void Select(CreateCustomObj item)
    {
        item.OnTouch();
        Host.Step();
    }

    protected static Creater_InputField Field(string name) =>
        Panel.Control(name)?.GetComponent<Creater_InputField>() ?? throw new InvalidOperationException($"no field {name}");

    protected static Dropdown Kind => Panel.Control("type")!.GetComponent<Creater_Dropdown>()!.dropDown!;

    /// <summary>Clicks into a panel field and types, one keystroke a frame.</summary>
    protected void TypeInto(string name, string text)
    {
        var f = Field(name).inputField!;
        f.Activate(); // selects all: typing replaces
        foreach (var c in text)
        {
            Host.Type(c.ToString());
            Host.Step();
        }
        f.Deactivate();
    }

    /// <summary>The controls of the attribute list in order: name and shown value.</summary>
    protected static List<string> Shown()
    {
        var list = new List<string>();
        foreach (var c in Panel.itemInfoPanel!.Children)
        {
            var o = c.SceneObject;
            if (o.GetComponent<Creater_InputField>() is { } f) list.Add($"{o.Name}={f.inputField!.Text}");
            else if (o.GetComponent<Creater_Toggle>() is { } t) list.Add($"{o.Name}={(t.toggle!.IsOn ? "on" : "off")}");
            else if (o.GetComponent<Creater_Dropdown>() is { } d) list.Add($"{o.Name}={d.dropDown!.SelectedText}");
            else list.Add(o.Name);
        }
        return list;
    }

    protected static string SavedText(string id) => File.ReadAllText(Path.Combine(LevelFolder, id + ".txt"));

    protected static void SetId(string id) => Panel.textLevelID!.Text = id;
}
