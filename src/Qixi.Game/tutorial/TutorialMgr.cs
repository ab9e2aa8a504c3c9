using ZTSK;

namespace Qixi.Game;

/// <summary>
/// The long-lived tutorial manager, attached to the bootstrap's object: picks the lesson script of a
/// level and puts it in place of the one before. The last script stays current, running or finished,
/// until another replaces it.
/// </summary>
public sealed class TutorialMgr : MonoSingleton<TutorialMgr>
{
    TutorialBase? _curTutorial;

    /// <summary>The script started last.</summary>
    public TutorialBase? Current => _curTutorial;

    /// <summary>Called when a level starts or changes: starts the level's lesson, if it has one.</summary>
    public void OnLoadLevel(string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        // creating a script opens its lesson, before the one it replaces is exited
        TutorialBase? tutorial = id switch
        {
            "101" => new Tutorial0101(),
            "202" => new Tutorial0202(),
            "301" => new Tutorial0301(),
            "401" => new Tutorial0401(),
            "501" => new Tutorial0501(),
            _ => null,
        };
        if (tutorial == null) return;
        StartTutorial(tutorial);
    }

    public void StartTutorial(TutorialBase tutorial)
    {
        _curTutorial?.Exit();
        _curTutorial = tutorial;
        tutorial.Start();
    }

    public bool NeedPlayTutorial(string id)
    {
        _ = id;
        return true;
    }
}
