using Qixi.Engine;
using Qixi.Engine.UI;

namespace Qixi.Game;

/// <summary>
/// The opening of the start scene: puts the start background in place, keeps the logo on the
/// first visit of a run only, and hands over to the level selection at once.
/// </summary>
public sealed class UIBegin : Component
{
    public UISelect? uiSelectObj;
    public Transform? BGgroup;
    public SceneObject? LogoGroup;
    public Button? ClickBegin;

    protected override void Awake()
    {
        var flow = WorkFlow.I;
        if (BGgroup != null) flow?.LoadBeginScene(BGgroup);
        if (flow?.showBeginUI ?? true)
        {
            Log.Warning("showBeginUI");
            OpenLevelSelect();
            if (flow != null) flow.showBeginUI = false;
        }
        else
        {
            Log.Warning("level select");
            LogoGroup?.SetActive(false);
            OpenLevelSelect();
        }
    }

    public void OpenLevelSelect()
    {
        if (uiSelectObj.IsAlive()) uiSelectObj.SetBegin();
        else Log.Error("the start scene has no level selection");
        SceneObject.SetActive(false);
    }
}
