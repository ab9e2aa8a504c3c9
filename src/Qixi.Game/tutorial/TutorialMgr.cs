namespace Qixi.Game;

/// <summary>The long-lived tutorial manager, attached to the bootstrap's object.</summary>
public sealed class TutorialMgr : MonoSingleton<TutorialMgr>
{
    /// <summary>Called when a level starts or changes; the lessons hook in here.</summary>
    public void OnLoadLevel(string levelId)
    {
        _ = levelId;
    }
}
