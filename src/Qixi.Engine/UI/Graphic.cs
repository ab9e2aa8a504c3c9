using System.Numerics;
using Qixi.Engine.Rendering;

namespace Qixi.Engine.UI;

/// <summary>One vertex of a user-interface mesh, in the graphic's local space.</summary>
public record struct UIVertex(Vector3 Position, Color Color, Vector2 UV);

/// <summary>The triangles a graphic fills to be drawn.</summary>
public sealed class UIMesh
{
    public readonly List<UIVertex> Vertices = new();
    public readonly List<int> Indices = new();

    public int VertexCount => Vertices.Count;

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    public void AddVertex(Vector3 position, Color color, Vector2 uv = default) => Vertices.Add(new UIVertex(position, color, uv));

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>A rectangle (local space) with a UV rectangle; UVs run from the top left of the texture.</summary>
    public void AddQuad(RectangleF rect, Color color, Vector2 uvTopLeft, Vector2 uvBottomRight)
    {
        int i = Vertices.Count;
        AddVertex(new Vector3(rect.X, rect.YMax, 0), color, uvTopLeft);
        AddVertex(new Vector3(rect.X, rect.Y, 0), color, new Vector2(uvTopLeft.X, uvBottomRight.Y));
        AddVertex(new Vector3(rect.XMax, rect.Y, 0), color, uvBottomRight);
        AddVertex(new Vector3(rect.XMax, rect.YMax, 0), color, new Vector2(uvBottomRight.X, uvTopLeft.Y));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }
}

/// <summary>
/// Base of drawn user-interface parts on a rect transform under a canvas. By default it fills its
/// rectangle with its colour; subclasses fill their own mesh (<see cref="OnPopulateMesh"/>) or draw
/// themselves (<see cref="OnDraw"/>). A raycast target catches the pointer over its rectangle.
/// </summary>
public abstract class Graphic : Component
{
    [SerializeField] Color color = Color.White;
    [SerializeField] bool raycastTarget = true;

    readonly UIMesh _mesh = new();
    bool _dirty = true;
    Color _meshColor;
    RectangleF _meshRect;

    public Color Color
    {
        get => color;
        set { if (color != value) { color = value; _dirty = true; } }
    }

    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    /// <summary>Multiplies the colour while drawing; buttons set it for their pressed and disabled looks.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public Color DrawColor => color * StateTint;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The graphic's rectangle in its local space; empty without a rect transform.</summary>
    public RectangleF LocalRect => RectTransform?.LocalRect ?? default;

    /// <summary>The outermost enabled canvas above the graphic.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) found = c;
            return found;
        }
    }

    /// <summary>The texture the mesh samples; none draws plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>Asks for the mesh to be filled again before the next draw.</summary>
    public void SetVerticesDirty() => _dirty = true;

    public void SetAllDirty() => _dirty = true;

    /// <summary>How many times the mesh was filled (tests watch rebuilds).</summary>
    public int MeshBuilds { get; private set; }

    /// <summary>Fills the mesh in local space; the base fills the rectangle with <see cref="DrawColor"/>.</summary>
    protected virtual void OnPopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        mesh.AddQuad(LocalRect, DrawColor, Vector2.Zero, Vector2.One);
    }

    /// <summary>The current mesh, filled again when dirty or when the rectangle or colour changed.</summary>
    public UIMesh GetMesh()
    {
        var rect = LocalRect;
        var c = DrawColor;
        if (_dirty || rect != _meshRect || c != _meshColor)
        {
            _dirty = false;
            _meshRect = rect;
            _meshColor = c;
            OnPopulateMesh(_mesh);
            MeshBuilds++;
        }
        return _mesh;
    }

    /// <summary>Draws the graphic; the base draws its mesh.</summary>
    protected virtual void OnDraw(UIDrawContext ctx)
    {
        if (DrawColor.A <= 0 && MainTexture == null) return;
        ctx.DrawMesh(MainTexture, GetMesh());
    }

    /// <summary>Called for every graphic of a canvas before any is drawn (texts gather their glyphs).</summary>
    protected virtual void OnPrepareDraw(UIDrawContext ctx) { }

    /// <summary>
    /// Whether the pointer at a screen point hits this graphic, once it is known to lie in its
    /// rectangle. Graphics with holes or shapes override it.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;

    internal void DoDraw(UIDrawContext ctx) => OnDraw(ctx);
    internal void PrepareDraw(UIDrawContext ctx) => OnPrepareDraw(ctx);
}

/// <summary>A sprite or a plain colour filling the rectangle.</summary>
public class Image : Graphic
{
    [SerializeField] Sprite? sprite;
    [SerializeField] bool preserveAspect;

    bool _missingSprite;
    Sprite? _meshSprite;

    /// <summary>What every image shows for its sprite, if anything other (the player's language's picture); asked as it is drawn.</summary>
    public static Func<Sprite, Sprite>? Shown { get; set; }

    /// <summary>The sprite drawn.</summary>
    public Sprite? ShownSprite => sprite is { } s && Shown is { } f ? f(s) : sprite;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            _missingSprite = false;
            if (!ReferenceEquals(sprite, value)) { sprite = value; SetVerticesDirty(); }
        }
    }

    /// <summary>
    /// Shows the sprite of a resource path ("Texture/MainGame/ActiveSound"). A path with no sprite
    /// leaves the image empty: it draws nothing (rather than a plain rectangle) until a sprite is set.
    /// </summary>
    public bool SetSprite(string path)
    {
        var s = Resources.Load<Sprite>(path);
        Sprite = s;
        _missingSprite = s == null;
        return s != null;
    }

    /// <summary>The resource path of the sprite shown; empty when none.</summary>
    public string SpritePath => sprite?.ResourcePath ?? "";

    protected override void OnDraw(UIDrawContext ctx)
    {
        if (_missingSprite) return;
        if (!ReferenceEquals(ShownSprite, _meshSprite)) SetVerticesDirty();
        base.OnDraw(ctx);
    }

    public bool PreserveAspect
    {
        get => preserveAspect;
        set { preserveAspect = value; SetVerticesDirty(); }
    }

    public override Texture2D? MainTexture => ShownSprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixels (one canvas unit a pixel).</summary>
    public void SetNativeSize()
    {
        if (sprite == null || RectTransform is not { } rt) return;
        rt.SetSize(new Vector2(sprite.Rect.Width, sprite.Rect.Height));
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        var rect = LocalRect;
        var s = _meshSprite = ShownSprite;
        if (s == null)
        {
            mesh.AddQuad(rect, DrawColor, Vector2.Zero, Vector2.One);
            return;
        }
        if (preserveAspect && s.Rect.Height > 0 && rect.Height > 0)
        {
            float want = s.Rect.Width / s.Rect.Height, have = rect.Width / rect.Height;
            if (have > want)
            {
                var w = rect.Height * want;
                rect = rect with { X = rect.X + (rect.Width - w) * RectPivot.X, Width = w };
            }
            else
            {
                var h = rect.Width / want;
                rect = rect with { Y = rect.Y + (rect.Height - h) * RectPivot.Y, Height = h };
            }
        }
        var t = s.Texture;
        mesh.AddQuad(rect, DrawColor, new Vector2(s.Rect.X / t.Width, s.Rect.Y / t.Height),
            new Vector2(s.Rect.XMax / t.Width, s.Rect.YMax / t.Height));
    }

    Vector2 RectPivot => RectTransform?.Pivot ?? new Vector2(0.5f);
}
