using System.Globalization;
using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Rendering;

namespace Qixi.Game;

/// <summary>
/// A frame animation on a world sprite from numbered sprites (itemsPath + begin … itemsPath + end).
/// Without loop the object removes itself after the last frame.
/// </summary>
public sealed class spritAnima : Component
{
    /// <summary>Draws the random turn and flip; tests seed it.</summary>
    public static Random random = new();

    public string itemsPath = "";
    public int begin;
    public int end;
    public float framePreSecond = 10;
    public bool isRandomRot;
    public bool loop;
    [NonSerialized] public List<Sprite?> spriteList = new();
    [NonSerialized] public float beginTime;

    SpriteRenderer? _renderer;

    protected override void Start()
    {
        _renderer = GetComponent<SpriteRenderer>();
        spriteList = AnimaFrames.Load(itemsPath, begin, end);
        beginTime = (float)Time.GameTime;
        if (!isRandomRot) return;
        Transform.LocalEulerAngles = Transform.LocalEulerAngles with { Z = random.Next(0, 360) };
        if (_renderer != null && random.NextDouble() * 2 - 1 >= 0) _renderer.FlipY = true;
    }

    protected override void Update()
    {
        var frame = AnimaFrames.FrameAt(begin, beginTime, framePreSecond);
        if (frame <= end)
        {
            var i = frame - begin;
            if (_renderer != null && i >= 0 && i < spriteList.Count) _renderer.Sprite = spriteList[i];
        }
        else if (loop) beginTime = (float)Time.GameTime;
        else SceneObject.Destroy(SceneObject);
    }
}

/// <summary>Frame loading and timing shared by the two frame animations.</summary>
static class AnimaFrames
{
    /// <summary>The sprites itemsPath + i for i from first to last; a missing one stays an empty frame.</summary>
    public static List<Sprite?> Load(string itemsPath, int first, int last)
    {
        var list = new List<Sprite?>();
        for (int i = first; i <= last; i++) list.Add(Resources.Load<Sprite>(itemsPath + i.ToString(CultureInfo.InvariantCulture)));
        return list;
    }

    /// <summary>The frame number now: first + whole frame periods since the start.</summary>
    public static int FrameAt(int first, float beginTime, float framesPerSecond)
    {
        var periods = ((float)Time.GameTime - beginTime) * framesPerSecond;
        // a huge rate or a long run must not wrap the count around
        return periods >= int.MaxValue - (long)Math.Max(first, 0) ? int.MaxValue : first + (int)periods;
    }
}
