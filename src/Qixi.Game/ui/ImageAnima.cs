using System.Globalization;
using Qixi.Engine;
using Qixi.Engine.Rendering;
using Qixi.Engine.UI;

namespace Qixi.Game;

/// <summary>
/// A frame animation on a UI image from numbered sprites. In sequence it runs through the frames
/// and starts again after the last; in random mode it shows another frame than the one it shows
/// each frame period, and keeps its frame when the list has no other to show.
/// </summary>
public sealed class ImageAnima : Component
{
    public static Random random = new();

    public string itemsPath = "";
    public int begin;
    public int end;
    public float framePreSecond = 10;
    public bool isRandomRot;
    public bool isRandomFrames;
    [NonSerialized] public List<Sprite?> spriteList = new();
    [NonSerialized] public float beginTime;
    [NonSerialized] public int index;

    Image? _image;
    int _shown = -1;

    protected override void Start()
    {
        _image = GetComponent<Image>();
        spriteList = AnimaFrames.Load(itemsPath, begin, end);
        beginTime = (float)Time.GameTime;
        index = begin;
        if (isRandomRot) Transform.LocalEulerAngles = Transform.LocalEulerAngles with { Z = random.Next(0, 360) };
        if (spriteList.Count > 0) Show(0);
    }

    protected override void Update()
    {
        if (spriteList.Count == 0) return;
        var now = AnimaFrames.FrameAt(begin, beginTime, framePreSecond);
        if (!isRandomFrames)
        {
            index = now;
            Show((int)((uint)(index - begin) % (uint)spriteList.Count));
            return;
        }
        if (index == now) return;
        index = now;
        var shownName = NameOf(_shown);
        // fewer than two different frames: there is no other frame to draw
        if (spriteList.Select((_, i) => NameOf(i)).Distinct().Count() < 2) return;
        int pick;
        do pick = random.Next(spriteList.Count);
        while (NameOf(pick) == shownName);
        Show(pick);
    }

    /// <summary>The list position of the frame shown (-1 before the first).</summary>
    public int ShownFrame => _shown;

    string NameOf(int i) => i >= 0 && i < spriteList.Count ? spriteList[i]?.Name ?? "" : "\0none";

    void Show(int i)
    {
        if (i == _shown || _image == null) return;
        _shown = i;
        if (spriteList[i] is { } s) _image.Sprite = s;
        else _image.SetSprite(itemsPath + (begin + i).ToString(CultureInfo.InvariantCulture)); // leaves it empty
    }
}
