using System.Collections;
using Qixi.Engine;

namespace ZTSK;

/// <summary>
/// The game's persistent timer clock: one scene object, created on first use and kept across scene
/// loads, whose per-frame update advances one <see cref="OneTimeTimerManager"/> by the scaled frame time.
/// </summary>
public sealed class GameTimerManager : Component
{
    static GameTimerManager? _instance;

    readonly OneTimeTimerManager _mgr = new(() => Time.DeltaTime);

    /// <summary>The one instance; made (with its object "GameTimerManager") when absent or destroyed.</summary>
    public static GameTimerManager Instance
    {
        get
        {
            if (!_instance.IsAlive())
            {
                var obj = new SceneObject("GameTimerManager");
                _instance = obj.AddComponent<GameTimerManager>();
                SceneObject.DontDestroyOnLoad(obj);
            }
            return _instance!;
        }
    }

    public OneTimeTimerManager Mgr => _mgr;

    protected override void Update() => _mgr.Update();

    /// <summary>A step routine that ends after <paramref name="n"/> updates of <see cref="Mgr"/>, at least one.</summary>
    public IEnumerator WaitForNextUpdate(int n)
    {
        do
        {
            yield return Continuation.WaitForSignal(_mgr.UpdateSignal);
            n--;
        } while (n > 0);
    }
}
