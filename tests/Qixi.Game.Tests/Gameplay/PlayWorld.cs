using System.Numerics;
using System.Text.Json;
using Qixi.Engine;
using Qixi.Engine.Hosting;

namespace Qixi.Game.Tests;

/// <summary>
/// The play scene on the headless host with the real content, one physics step per frame.
/// Levels of the test's own are written to the editor's level folder and built from there.
/// </summary>
public abstract class PlayWorld : IDisposable
{
    protected readonly HeadlessHost Host = new(frameTime: Time.FixedDeltaTime);
    protected readonly LogCapture Logs = new();
    protected readonly WorkFlow Flow;

    protected PlayWorld()
    {
        Block.random = new Random(7);
        Host.Runtime.GetSystem<Qixi.Engine.Rendering.RenderSystem>(); // cameras render (without a window) and call back
        Flow = new SceneObject("App").AddComponent<WorkFlow>();
        Host.Step(); // the scene flow starts listening
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
    }

    protected static GameManager Gm => GameManager.I ?? throw new InvalidOperationException("no game manager");

    protected IEnumerable<string> Errors => Logs.Of(LogType.Error).Concat(Logs.Of(LogType.Exception));

    /// <summary>Loads the play scene with a game level, as the level selection does.</summary>
    protected void Play(int level)
    {
        Flow.LoadLevel_MainGame(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Host.Step();
        Assert.NotNull(GameManager.I);
    }

    /// <summary>Builds a level of the test's own in the play scene, read from the editor's level folder
    /// the way editor test play reads it.</summary>
    protected void PlayOwn(int id, params object[] items)
    {
        WriteLevel(id, "bg01", items);
        PlayWritten(id);
    }

    protected void PlayWritten(int id)
    {
        Play(101);
        Logs.Lines.Clear();
        Flow.LevelCache = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Gm.isCreator = true;
        Gm.Reset_GameItemTestScene();
    }

    protected static void WriteLevel(int id, string bg, params object[] items)
    {
        var json = JsonSerializer.Serialize(new { levelId = id.ToString("D4"), BGImage = bg, BGMusic = "", levelGameItemData = items });
        File.WriteAllText(Path.Combine(DataUtil.GetLevelDataPathByCreator(), id.ToString("D4") + ".txt"), json);
    }

    protected static object Item(string name, float x = 0, float y = 0, bool ctrl = false, bool dyn = false, int angle = 0,
        int mass = 1, int type = 0, object? data = null) =>
        new { isCtrlObj = ctrl, isDynamic = dyn, itemName = name, pos = new { x, y }, angle, mass, type,
              typeData = data == null ? "" : JsonSerializer.Serialize(data) };

    protected static object BlockItem(string name, int mass = 1, int angle = 0) => Item(name, ctrl: true, mass: mass, angle: angle);

    protected static Block[] Blocks => Gm.allBlocks.Select(b => b.GetComponent<Block>()!).ToArray();

    protected static SceneObject Fixed(string name) =>
        Gm.objectsInGame!.Children.Select(c => c.SceneObject).First(o => o.Name == name);

    protected static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    /// <summary>Moves a hanging block to a place and lets it go there, as a drop does.</summary>
    protected static void Drop(Block b, float x, float y)
    {
        b.Transform.LocalScale = Vector3.One;
        b.Transform.Position = new Vector3(x, y, 0);
        b.SetState(BlockState.DYNAMIC_STAR);
        b.lineForHang?.SceneObject.SetActive(false);
    }

    // ---- the pointer, as a player uses it

    protected static Qixi.Engine.Rendering.Camera Cam => Qixi.Engine.Rendering.Camera.Main ?? throw new InvalidOperationException("no camera");

    protected static Vector2 ScreenOf(Vector2 world) => Cam.WorldToScreenPoint(world);

    /// <summary>A screen point on the block's touch area (its middle).</summary>
    protected static Vector2 PressPoint(Block b) => ScreenOf(b._touchArea!.Bounds.Center);

    Vector2 _grabOffset;

    /// <summary>Presses on the block and keeps the pointer down.</summary>
    protected void Touch(Block b)
    {
        var press = PressPoint(b);
        Host.PointerDown(press);
        Host.Step();
        // the drag keeps the offset between the press and where the touched block then sits
        var at = b.Transform.Position;
        _grabOffset = new Vector2(at.X, at.Y) - Cam.ScreenToWorldPoint(press);
    }

    /// <summary>With the block held, moves the pointer over a few frames so that the block's corner goes to (x, y) in world units.</summary>
    protected void MoveHeldTo(float x, float y)
    {
        if (GestureSystem.Current?.IsDragging != true)
        {
            Host.MovePointer(Host.Scripted.State.PointerPosition + new Vector2(0, -40)); // far enough to start the drag
            Host.Step();
        }
        var from = Host.Scripted.State.PointerPosition;
        var to = ScreenOf(new Vector2(x, y) - _grabOffset);
        for (int i = 1; i <= 4; i++)
        {
            Host.MovePointer(Vector2.Lerp(from, to, i / 4f));
            Host.Step();
        }
    }

    protected void Release()
    {
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>Touch, drag the block's corner to (x, y), let go.</summary>
    protected void DragDrop(Block b, float x, float y)
    {
        Touch(b);
        MoveHeldTo(x, y);
        Release();
    }

    protected static List<SceneObject> Roots(string name) =>
        SceneManager.ActiveScene.RootObjects.Where(o => o.Name == name).ToList();
}
