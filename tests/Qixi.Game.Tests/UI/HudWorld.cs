using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Audio;
using Qixi.Engine.UI;

namespace Qixi.Game.Tests;

/// <summary>A level in the play scene with its HUD, and ways to reach the HUD's parts as a player would.</summary>
public abstract class HudWorld : PlayWorld
{
    protected HudWorld()
    {
        UIMainGame.random = new Random(11);
        ConfigTableLoveWords.Clear();
    }

    protected static UIMainGame Hud => UIMainGame.I ?? throw new InvalidOperationException("no HUD");

    protected static AudioSource Music => SceneObject.Find("/Main Camera")!.GetComponent<AudioSource>()!;

    protected static DrawLine Grid => SceneObject.Find("/Main Camera")!.GetComponent<DrawLine>()!;

    protected static SceneObject Part(string path) =>
        Hud.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"the HUD has no {path}");

    protected static string SpriteOf(string path) => Part(path).GetComponent<Image>()!.SpritePath;

    /// <summary>Clicks a control of the HUD with the pointer, in the middle of its rectangle.</summary>
    protected void Click(string path)
    {
        var rt = (RectTransform)Part(path).Transform;
        Host.Tap(RectTransformUtility.LocalToScreenPoint(rt, rt.LocalRect.Center));
    }

    protected void Press(Key k)
    {
        Host.KeyDown(k);
        Host.Step();
        Host.KeyUp(k);
        Host.Step();
    }

    /// <summary>Drops every block of the level where it hangs, so that none is left.</summary>
    protected static void DropAll()
    {
        foreach (var b in Blocks)
            if (b.State == BlockState.DRAG) Drop(b, b.Transform.Position.X, b.Transform.Position.Y);
    }

    protected static Vector2 Centre(RectTransform rt) => RectTransformUtility.LocalToScreenPoint(rt, rt.LocalRect.Center);
}
