/*
 * Keeps typed game settings in one dictionary that the getters, setters and Save share under a
 * single lock. The first access through V reads the file; after that, reads and changes touch
 * memory only, and nothing reaches the disk until Save is called. UseFolder, Reload and Reset drop
 * the dictionary, so the next access loads again and changes not yet saved are lost.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Chess.Engine;

/// <summary>
/// Stored settings: int, float and string values by key, kept in memory and written to
/// "settings.json" in the data folder by <see cref="Save"/>, atomically (a temporary file renamed over the old one).
/// A missing or unreadable file gives empty settings; the unreadable one is kept aside as "settings.json.bad".
/// </summary>
public static class PlayerPrefs
{
    const string FileName = "settings.json";
    static readonly object _lock = new();
    /// <summary>
    /// Null means not read yet, while an empty dictionary means loaded with nothing in it.
    /// </summary>
    static Dictionary<string, object>? _values;
    /// <summary>
    /// While this is null, the path follows Application.persistentDataPath, looked up on each use.
    /// </summary>
    static string? _path;

    /// <summary>The settings file in use.</summary>
    public static string path => _path ?? Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Switches to the settings file in <paramref name="folder"/> (read on next access).</summary>
    public static void UseFolder(string folder)
    {
        lock (_lock) { _path = Path.Combine(folder, FileName); _values = null; }
    }

    /// <summary>
    /// Callers must hold _lock, since the getter may fill _values. The lock is re-entrant, so Save
    /// can use it inside its own lock.
    /// </summary>
    static Dictionary<string, object> V
    {
        get
        {
            if (_values is not null) return _values;
            // Assigned before the file check, so a missing file is looked for once and not on
            // every access.
            _values = new Dictionary<string, object>(StringComparer.Ordinal);
            var p = path;
            if (!File.Exists(p)) return _values;
            try
            {
                var root = JsonNode.Parse(File.ReadAllText(p)) as JsonObject ?? throw new JsonException("not an object");
                foreach (var (k, node) in root)
                {
                    // An entry of the wrong shape or with an unknown tag is skipped alone, and the
                    // next Save leaves it out of the file.
                    if (node is not JsonObject o || o["t"] is not JsonValue t || o["v"] is not JsonValue v) continue;
                    switch ((string?)t)
                    {
                        case "i": _values[k] = (int)v; break;
                        // Accepts the text form that Save writes as well as a plain JSON number.
                        case "f": _values[k] = v.TryGetValue(out string? fs) ? float.Parse(fs, System.Globalization.CultureInfo.InvariantCulture) : (float)v; break;
                        case "s": _values[k] = (string?)v ?? ""; break;
                    }
                }
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
            {
                Debug.LogError($"Settings file '{p}' is unreadable ({e.Message}); starting with empty settings.");
                // Drops entries read before the failure, so settings are never half loaded.
                _values.Clear();
                // The copy must be made now, because the next Save replaces the unreadable file.
                try { File.Copy(p, p + ".bad", true); } catch (IOException) { }
            }
            return _values;
        }
    }

    /// <summary>
    /// The stored type must match, with no conversion: after SetFloat("a", 1f), GetInt("a", 7)
    /// returns 7.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) { lock (_lock) return V.TryGetValue(key, out var o) && o is int i ? i : defaultValue; }
    public static float GetFloat(string key, float defaultValue = 0) { lock (_lock) return V.TryGetValue(key, out var o) && o is float f ? f : defaultValue; }
    public static string GetString(string key, string defaultValue = "") { lock (_lock) return V.TryGetValue(key, out var o) && o is string s ? s : defaultValue; }
    public static void SetInt(string key, int value) { lock (_lock) V[key] = value; }
    public static void SetFloat(string key, float value) { lock (_lock) V[key] = value; }
    public static void SetString(string key, string value) { lock (_lock) V[key] = value ?? ""; }
    public static bool HasKey(string key) { lock (_lock) return V.ContainsKey(key); }
    public static void DeleteKey(string key) { lock (_lock) V.Remove(key); }
    public static void DeleteAll() { lock (_lock) V.Clear(); }

    /// <summary>Writes every value; returns false (and logs) when the file cannot be written.</summary>
    public static bool Save()
    {
        lock (_lock)
        {
            var root = new JsonObject();
            // Ordinal order makes equal settings produce the same text.
            foreach (var (k, v) in V.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                // Floats go out as round-trip text, which also carries NaN and infinities that
                // JSON numbers cannot. The last arm casts to string, so a new value type needs its
                // own arm here and a tag in V.
                root[k] = v switch
                {
                    int i => new JsonObject { ["t"] = "i", ["v"] = i },
                    float f => new JsonObject { ["t"] = "f", ["v"] = f.ToString("R", System.Globalization.CultureInfo.InvariantCulture) },
                    _ => new JsonObject { ["t"] = "s", ["v"] = (string)v },
                };
            }
            var p = path;
            var tmp = p + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(p))!);
                // The braces close the stream before the move; Flush(true) first pushes the data
                // to disk, so the rename does not expose a partly written file.
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    root.WriteTo(w);
                    w.Flush();
                    fs.Flush(true);
                }
                File.Move(tmp, p, true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Settings could not be saved to '{p}': {e.Message}");
                try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                return false;
            }
        }
    }

    /// <summary>Forgets the in-memory values so the next access reads the file again; for tests.</summary>
    public static void Reload() { lock (_lock) _values = null; }

    /// <summary>
    /// Unlike Reload, this also forgets the folder chosen by UseFolder.
    /// </summary>
    internal static void Reset() { lock (_lock) { _values = null; _path = null; } }
}
