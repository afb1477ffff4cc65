/*
 * Checks that preferences survive a trip through the settings file, and that bad files and
 * unwritable folders are reported without an exception. Set calls change values in memory, Save
 * writes them out, and Reload drops the memory state and reads the file again, so each round trip
 * needs Save before Reload.
 */
namespace Chess.Engine.Tests;

public sealed class SettingsTests : EngineTest
{
    [Fact]
    public void Saved_values_come_back_after_reload_with_their_types()
    {
        PlayerPrefs.SetInt("iBgTile", 18);
        PlayerPrefs.SetFloat("Volume", 0.25f);
        // JSON has no number literal for NaN, so this value needs its own way through the file.
        PlayerPrefs.SetFloat("Odd", float.NaN);
        PlayerPrefs.SetFloat("Third", 1f / 3);
        PlayerPrefs.SetString("Name", "김철수 \"quoted\"\n");
        Assert.True(PlayerPrefs.Save());
        // Set after Save, so Reload must lose it.
        PlayerPrefs.SetInt("Unsaved", 1);
        PlayerPrefs.Reload();
        Assert.Equal(18, PlayerPrefs.GetInt("iBgTile"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("Volume"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("Odd")));
        Assert.Equal(1f / 3, PlayerPrefs.GetFloat("Third"));
        Assert.Equal("김철수 \"quoted\"\n", PlayerPrefs.GetString("Name"));
        Assert.False(PlayerPrefs.HasKey("Unsaved"));
        // a key read as another type gives the default
        Assert.Equal(7, PlayerPrefs.GetInt("Name", 7));
        Assert.Equal("x", PlayerPrefs.GetString("iBgTile", "x"));
        Assert.Equal(Path.Combine(Application.persistentDataPath, "settings.json"), PlayerPrefs.path);
        // Settings.json being the only file shows that a save leaves no temporary file behind.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(DataDir).Select(Path.GetFileName));
    }

    [Fact]
    public void Save_replaces_the_file_whole_and_deleted_keys_stay_deleted()
    {
        PlayerPrefs.SetInt("a", 1); PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.Save();
        PlayerPrefs.DeleteKey("a");
        PlayerPrefs.SetInt("b", 3);
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Equal(3, PlayerPrefs.GetInt("b"));
    }

    /// <summary>
    /// Three ways to be unreadable: broken syntax, valid JSON that is not an object, and an empty
    /// file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void An_unreadable_file_gives_empty_settings_is_kept_aside_and_is_reported(string content)
    {
        File.WriteAllText(PlayerPrefs.path, content);
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Single(Errors);
        Assert.True(File.Exists(PlayerPrefs.path + ".bad"));
        // Saving must work again after the bad file was set aside under ".bad".
        PlayerPrefs.SetInt("a", 5);
        Assert.True(PlayerPrefs.Save());
        PlayerPrefs.Reload();
        Assert.Equal(5, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void Save_into_a_folder_that_cannot_be_created_fails_without_throwing()
    {
        // An ordinary file stands where a parent folder is needed, so creating "sub" below it
        // fails whatever the user's rights.
        var blocker = Path.Combine(DataDir, "file");
        File.WriteAllText(blocker, "x");
        PlayerPrefs.UseFolder(Path.Combine(blocker, "sub"));
        PlayerPrefs.SetInt("a", 1);
        Assert.False(PlayerPrefs.Save());
        Assert.Single(Errors);
    }
}
