namespace Chess.Desktop;

/// <summary>The folder that holds the stored settings and the small files of the game.</summary>
public static class DataFolder
{
    /// <summary>
    /// Creates the folder if needed and proves it writable by writing and removing a probe file.
    /// Answers null when usable, otherwise why not.
    /// </summary>
    public static string? Open(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            string probe = Path.Combine(path, $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"cannot use the data folder {path}: {e.Message}";
        }
    }
}
