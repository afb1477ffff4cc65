namespace Chess.Server.Data;

/// <summary>
/// An exclusive lock on the data folder, held for the server's lifetime, so that a second server started on the
/// same folder stops before it touches the database (two servers would hand out the same game numbers).
/// </summary>
public sealed class DataLock : IDisposable
{
    public const string FileName = "server.lock";

    private readonly FileStream _file;

    public string Path { get; }

    private DataLock(string path, FileStream file)
    {
        Path = path;
        _file = file;
    }

    /// <summary>Takes the lock of <paramref name="dataDir"/>; fails with the one line the operator needs when it is held.</summary>
    public static DataLock Acquire(string dataDir)
    {
        var dir = System.IO.Path.GetFullPath(dataDir);
        Directory.CreateDirectory(dir);
        var path = System.IO.Path.Combine(dir, FileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            file.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            file.Write(pid);
            file.Flush();
            return new DataLock(path, file);
        }
        catch (IOException)
        {
            throw new ServerStartupException($"Another game server is using the data folder {dir} (it holds {path}); stop it or give this one its own --data-dir.");
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ServerStartupException($"Cannot write the lock file {path}: {e.Message}");
        }
    }

    public void Dispose() => _file.Dispose();
}
