using Chess.Game.Host;

namespace Chess.Testing;

/// <summary>Stored settings kept in a dictionary that outlives one run of the host; counts its saves.</summary>
public sealed class MemorySettings : IHostSettings
{
    public readonly Dictionary<string, object> Values = new();
    public int Saves;
    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => Values[key] = value;
    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => Values[key] = value;
    public bool Save() { Saves++; return true; }
}
