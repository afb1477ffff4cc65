namespace Chess.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded or registered scene: its number and name.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    public Scene(int buildIndex, string name) { this.buildIndex = buildIndex; this.name = name; }
    public int buildIndex { get; }
    public string name { get; }
    public bool IsValid() => name is not null;
    public bool isLoaded => IsValid() && (this == SceneManager.GetActiveScene() || this == SceneManager.SurvivorScene);
    /// <summary>The root objects of the scene (for the active scene: every root that does not survive loads).</summary>
    public GameObject[] GetRootGameObjects()
    {
        var self = this;
        return World.Roots.Select(r => r.gameObject).Where(g => !g._destroyed && g.scene == self).ToArray();
    }
    public int rootCount => GetRootGameObjects().Length;
    public bool Equals(Scene o) => buildIndex == o.buildIndex && name == o.name;
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(buildIndex, name);
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public override string ToString() => $"{buildIndex}:{name}";
}

/// <summary>
/// Scenes registered by number and name with a builder that creates their objects. A load requested during a
/// frame happens at the end of that frame: every object that does not survive loads is destroyed (with its
/// OnDestroy calls), the builder runs, and <see cref="sceneLoaded"/> is raised.
/// </summary>
public static class SceneManager
{
    sealed record Entry(int index, string name, Action build);
    static readonly List<Entry> _scenes = new();
    static Scene _active = new(-1, "");
    static Entry? _pending;

    internal static readonly Scene SurvivorScene = new(-1, "DontDestroyOnLoad");

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Registers (or replaces) the scene with this number.</summary>
    public static void RegisterScene(int buildIndex, string name, Action build)
    {
        _scenes.RemoveAll(e => e.index == buildIndex || e.name == name);
        _scenes.Add(new Entry(buildIndex, name, build));
    }

    public static int sceneCountInBuildSettings => _scenes.Count;
    public static Scene GetActiveScene() => _active;
    public static Scene GetSceneByBuildIndex(int i) => _scenes.FirstOrDefault(e => e.index == i) is { } e ? new Scene(e.index, e.name) : default;
    public static Scene GetSceneByName(string n) => _scenes.FirstOrDefault(e => e.name == n) is { } e ? new Scene(e.index, e.name) : default;

    /// <summary>True while a load has been requested and not yet carried out.</summary>
    public static bool isLoadPending => _pending is not null;

    public static void LoadScene(int buildIndex)
    {
        var e = _scenes.FirstOrDefault(s => s.index == buildIndex);
        if (e is null) { Debug.LogError($"Scene {buildIndex} is not registered."); return; }
        _pending = e;
    }

    public static void LoadScene(string name)
    {
        var e = _scenes.FirstOrDefault(s => s.name == name);
        if (e is null) { Debug.LogError($"Scene '{name}' is not registered."); return; }
        _pending = e;
    }

    internal static void Reset() { _pending = null; _active = new Scene(-1, ""); sceneLoaded = null; sceneUnloaded = null; _scenes.Clear(); }

    /// <summary>Carries out a requested load; returns whether one happened.</summary>
    internal static bool ProcessPendingLoad()
    {
        var e = _pending;
        if (e is null) return false;
        _pending = null;
        Load(e);
        return true;
    }

    static void Load(Entry e)
    {
        var old = _active;
        foreach (var r in World.Roots.ToArray())
            if (!r.gameObject._survivor) World.DestroyNow(r.gameObject);
        World.FlushDestroys();
        if (old.IsValid() && old.buildIndex >= 0) Raise(() => sceneUnloaded?.Invoke(old));
        _active = new Scene(e.index, e.name);
        Time.OnSceneLoaded();
        try { e.build(); }
        catch (Exception ex) { Debug.LogException(ex, $"building scene '{e.name}'"); }
        var s = _active;
        Raise(() => sceneLoaded?.Invoke(s, LoadSceneMode.Single));
    }

    static void Raise(Action a)
    {
        try { a(); } catch (Exception ex) { Debug.LogException(ex, "a scene notification"); }
    }
}
