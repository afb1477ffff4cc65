namespace Chess.Engine;

/// <summary>
/// Object templates by path. A template is built once, on first use, by its factory; objects the factory
/// creates are templates (not in the scene, no calls) and <see cref="EngineObject.Instantiate(GameObject)"/>
/// makes live copies of them.
/// </summary>
public static class Templates
{
    static int _building;
    internal static bool Building => _building > 0;

    /// <summary>Registers a template under a resource path such as "UI/txtButton".</summary>
    public static void Register(string path, Func<GameObject> factory)
        => Resources.Register(path, () => Build(path, factory));

    /// <summary>Runs a factory in template mode and returns its root.</summary>
    public static GameObject Build(string path, Func<GameObject> factory)
    {
        _building++;
        try
        {
            var go = factory();
            if (string.IsNullOrEmpty(go.name) || go.name == "New Game Object") go.name = path[(path.LastIndexOf('/') + 1)..];
            return go;
        }
        finally { _building--; }
    }
}

/// <summary>
/// Resources by path ("Sound/Button", "imgBG/3", "UI/pfDialog"): textures, audio clips, templates, text and
/// anything else the program registers, each either as an object or as a factory run once on first load.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    static readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    static Resources() => World.OnReset += () => _loaded.Clear();

    static string Norm(string path) => path.Replace('\\', '/').Trim('/');

    public static void Register(string path, object resource)
    {
        path = Norm(path);
        _factories[path] = () => resource;
        _loaded.Remove(path);
    }

    public static void Register<T>(string path, Func<T> factory) where T : class
    {
        path = Norm(path);
        _factories[path] = factory;
        _loaded.Remove(path);
    }

    public static bool Exists(string path) => _factories.ContainsKey(Norm(path));

    /// <summary>The resource at the path when it is of type T; null (and no error) when there is none.</summary>
    public static T? Load<T>(string path) where T : class => Load(path) as T;

    public static object? Load(string path)
    {
        path = Norm(path);
        if (_loaded.TryGetValue(path, out var o)) return o;
        if (!_factories.TryGetValue(path, out var f)) return null;
        try { o = f(); }
        catch (Exception e) { Debug.LogException(e, $"loading resource '{path}'"); return null; }
        if (o is EngineObject eo && string.IsNullOrEmpty(eo.name)) eo.name = path[(path.LastIndexOf('/') + 1)..];
        _loaded[path] = o;
        return o;
    }

    /// <summary>Every resource of type T in the folder and its sub-folders, ordered by path.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        folder = Norm(folder);
        var prefix = folder.Length == 0 ? "" : folder + "/";
        return _factories.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal)
            .Select(k => Load<T>(k)).Where(x => x is not null).Select(x => x!).ToArray();
    }

    /// <summary>The paths registered in the folder (and its sub-folders), ordered.</summary>
    public static string[] List(string folder)
    {
        folder = Norm(folder);
        var prefix = folder.Length == 0 ? "" : folder + "/";
        return _factories.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal).ToArray();
    }

    /// <summary>Forgets loaded instances (factories stay), so the next load builds anew.</summary>
    public static void UnloadUnusedAssets() => _loaded.Clear();

    /// <summary>Forgets every registration; for tests.</summary>
    public static void ClearRegistrations() { _factories.Clear(); _loaded.Clear(); }
}

/// <summary>Text data registered as a resource.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string text) { this.text = text; bytes = System.Text.Encoding.UTF8.GetBytes(text); }
    public TextAsset(byte[] bytes) { this.bytes = bytes; text = System.Text.Encoding.UTF8.GetString(bytes); }
    public string text { get; }
    public byte[] bytes { get; }
}
