using Qixi.Engine;
using Qixi.Engine.Rendering;

namespace Qixi.Game;

/// <summary>Shows a sequence of pictures on its object's sprite renderer, looping at a fixed rate (the reunion's figures).</summary>
public sealed class SpriteFrames : Component
{
    public List<Sprite> frames = new();
    public float framesPerSecond = 8;

    SpriteRenderer? _renderer;
    float _time;
    int _shown = -1;

    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>();

    protected override void OnEnable()
    {
        _time = 0;
        _shown = -1;
        Show();
    }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        Show();
    }

    void Show()
    {
        if (_renderer == null || frames.Count == 0 || framesPerSecond <= 0) return;
        var i = (int)(_time * framesPerSecond) % frames.Count;
        if (i == _shown) return;
        _shown = i;
        _renderer.Sprite = frames[i];
    }
}
