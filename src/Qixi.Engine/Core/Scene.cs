namespace Qixi.Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal Scene(string name) => Name = name;

    public string Name { get; }
    internal readonly List<SceneObject> Roots = new();

    /// <summary>False once unloaded.</summary>
    public bool IsLive { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => Roots.Where(o => !o.IsDestroyed).ToArray();

    public override string ToString() => Name;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>Loads scenes by name from "Scenes/NAME" in the resource folder.</summary>
public static class SceneManager
{
    /// <summary>Raised after a scene's objects exist (and were awoken).</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    public static Scene ActiveScene => Runtime.Current.ActiveScene;

    /// <summary>Whether <see cref="LoadScene"/> finds a scene of that name (read the way it reads one).</summary>
    public static bool Exists(string name) => name.Length > 0 && SceneFiles.Read(name) != null;

    /// <summary>The names of the scenes in the resource folder, in ordinal order.</summary>
    public static IReadOnlyList<string> Names()
    {
        var dir = Path.Combine(Platform.ContentPath, "Scenes");
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, "*" + SceneFiles.Suffix)
            .Select(f => Path.GetFileName(f)[..^SceneFiles.Suffix.Length]).Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Loads a scene at once: every object not kept across loads is destroyed first.</summary>
    public static void LoadScene(string name) => Runtime.Current.LoadSceneNow(name);

    /// <summary>Loads a scene in the background; it completes at the start of a later frame.</summary>
    public static void LoadSceneAsync(string name) => Runtime.Current.PendingSceneLoad = name;

    internal static void RaiseLoaded(Scene s)
    {
        var h = SceneLoaded;
        if (h == null) return;
        foreach (var d in h.GetInvocationList())
        {
            try { ((Action<Scene, LoadSceneMode>)d)(s, LoadSceneMode.Single); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void ClearListeners() => SceneLoaded = null;
}
