namespace Chess.Server.Data;

/// <summary>Files only their owner may read or write (the database holds every account's identity hash).</summary>
public static class OwnerOnly
{
    private const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes <paramref name="path"/> empty with the owner's rights alone when it does not exist yet.</summary>
    public static void Create(string path)
    {
        if (OperatingSystem.IsWindows() || File.Exists(path)) return;
        try
        {
            using var _ = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = Mode });
        }
        catch (IOException) when (File.Exists(path)) { }
    }

    /// <summary>Takes every right but the owner's away from <paramref name="path"/>, when it exists.</summary>
    public static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        if ((File.GetUnixFileMode(path) & ~Mode) != 0) File.SetUnixFileMode(path, Mode);
    }
}
