/*
 * Forwards each call unchanged to the static PlayerPrefs, so instances hold no state and share one
 * set of keys.
 */
using Chess.Engine;

namespace Chess.Game.Host;

/// <summary>The host's state kept in the game's stored settings.</summary>
public sealed class PlayerPrefsSettings : IHostSettings
{
    public string GetString(string key, string defaultValue = "") => PlayerPrefs.GetString(key, defaultValue);
    public void SetString(string key, string value) => PlayerPrefs.SetString(key, value);
    public int GetInt(string key, int defaultValue = 0) => PlayerPrefs.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => PlayerPrefs.SetInt(key, value);
    /// <summary>
    /// Neither setter here calls this; a caller that wants a save requests it separately.
    /// </summary>
    public bool Save() => PlayerPrefs.Save();
}
