namespace Chess.Game.Host;

/// <summary>
/// The host activity the game runs in, reached by method name. A call that the host does not
/// know, or that fails, throws; <see cref="csGameHelper"/> swallows it and takes the default.
/// </summary>
public interface IHostActivity
{
    /// <summary>Calls an activity method by name; its result, or null for none.</summary>
    object? Call(string method, params object?[] args);

    /// <summary>Calls a static method of the host by name.</summary>
    object? CallStatic(string method, params object?[] args);

    /// <summary>Reads a static field of the host by name.</summary>
    object? GetStatic(string field);
}

/// <summary>The small key/value store the host keeps its own state in (the game's stored settings).</summary>
public interface IHostSettings
{
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool Save();
}
