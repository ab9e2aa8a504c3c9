using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// The play scene's overlay: progress, music switch, settings group, exit, restart, next level
/// and the result windows. The outcome logic reaches it through <see cref="I"/>.
/// </summary>
public sealed class UIMainGame : Component
{
    static UIMainGame? _instance;

    /// <summary>The HUD of the loaded play scene; none once it is destroyed.</summary>
    public static UIMainGame? I => _instance.OrNull();

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Opens the won window (true) or, once every block is down, the lost window (false).</summary>
    public void OpenResultWin(bool result)
    {
    }
}
