using Qixi.Engine;

namespace Qixi.Game;

/// <summary>
/// Routes both link-test outcomes straight to the HUD's result window. No shipped scene carries
/// it: in the play scene the game manager already opens the window itself (the won one after the
/// reunion), and this would open it a second time, over the reunion, and tell the host twice.
/// It is kept for a scene with no outcome path of its own.
/// </summary>
public sealed class MainGameSceneEvent : Component
{
    Action<List<BoxCollider2D>>? _success, _fail;

    protected override void Start()
    {
        if (GameManager.I is not { } gm) return;
        _success ??= _ => UIMainGame.I?.OpenResultWin(true);
        _fail ??= _ => UIMainGame.I?.OpenResultWin(false);
        gm.linkTestSuccesAction = _success;
        gm.linkTestFailAction = _fail;
    }
}
