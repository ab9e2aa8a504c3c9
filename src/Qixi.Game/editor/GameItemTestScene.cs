using Qixi.Engine;

namespace Qixi.Game;

/// <summary>A development aid: a scene with this component plays one of the game's own levels directly, without the level selection.</summary>
public sealed class GameItemTestScene : Component
{
    public string readyLoadLevelId = "100101";

    static GameItemTestScene? _instance;
    public static GameItemTestScene? I => _instance.OrNull();

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Start()
    {
        if (GameManager.I is { } gm) gm.LoadLevel(readyLoadLevelId, false);
        else Log.Error("GameItemTestScene needs a game manager in its scene");
    }
}
