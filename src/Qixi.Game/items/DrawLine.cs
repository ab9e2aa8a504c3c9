using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Rendering;

namespace Qixi.Game;

/// <summary>The guide grid, one world unit apart over the play field, drawn after the main camera.</summary>
public sealed class DrawLine : Component, IPostRender
{
    public Material? material;
    public bool drawEnabled = true;
    [NonSerialized] public Camera? camera;

    protected override void Awake() => camera = GetComponent<Camera>();

    public void EnableDraw() => drawEnabled = true;
    public void DisableDraw() => drawEnabled = false;

    public void OnPostRender(Camera cam)
    {
        if (!drawEnabled) return;
        if (material == null)
        {
            Log.Error("请给材质资源赋值");
            return;
        }
        var c = camera ?? cam;
        for (int y = -7; y <= 7; y++) Segment(c, new Vector3(-13, y, 0), new Vector3(13, y, 0));
        for (int x = -13; x <= 13; x++) Segment(c, new Vector3(x, -7, 0), new Vector3(x, 7, 0));
    }

    void Segment(Camera c, Vector3 from, Vector3 to)
    {
        var a = c.WorldToScreenPoint(from);
        var b = c.WorldToScreenPoint(to);
        DrawLine1(a.X, a.Y, b.X, b.Y);
    }

    /// <summary>One line between screen pixels, given to the line drawing in fractions of the screen.</summary>
    public void DrawLine1(float x1, float y1, float x2, float y2)
    {
        var w = Math.Max(1, Screen.Width);
        var h = Math.Max(1, Screen.Height);
        LineDrawing.DrawNormalized(new Vector2(x1 / w, y1 / h), new Vector2(x2 / w, y2 / h), material!.Color, Math.Max(1f, material.Width));
    }
}
