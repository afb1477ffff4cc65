/*
 * Checks how the locator picks an engine program from a configured value, a PATH text and a list
 * of fallbacks, all passed in as arguments so the machine's own setup plays no part. The
 * constructor lays out four folders under a temporary one: two with runnable files, one with files
 * lacking the execute right, and one empty. The tests combine these folders to show which source
 * wins, and Dispose removes the whole tree after each test.
 */
using Chess.Core.Uci;

namespace Chess.Core.Tests.Uci;

/// <summary>Finding the engine's program: the configured one, PATH, the fallbacks.</summary>
public sealed class UciEngineLocatorTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("uci-locator-");
    readonly string _bin, _other, _plainFiles, _empty;

    public UciEngineLocatorTests()
    {
        _bin = Folder("bin", ("stockfish", true), ("myengine", true));
        _other = Folder("other", ("stockfish", true));
        _plainFiles = Folder("plain", ("stockfish", false), ("myengine", false));
        _empty = Folder("empty");
    }

    string Folder(string name, params (string file, bool executable)[] files)
    {
        string dir = Path.Combine(_dir.FullName, name);
        Directory.CreateDirectory(dir);
        foreach (var (file, executable) in files)
        {
            string path = Path.Combine(dir, file);
            File.WriteAllText(path, "#!/bin/sh\n");
            // Unix file modes do not exist on Windows, so there the executable flag changes
            // nothing.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, executable ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        return dir;
    }

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// Joins with the platform's own separator, a colon on Unix and a semicolon on Windows.
    /// </summary>
    string PathOf(params string[] dirs) => string.Join(Path.PathSeparator, dirs);

    [Fact]
    public void The_configured_engine_is_the_one_run_and_a_missing_one_is_not_swapped()
    {
        string mine = Path.Combine(_other, "stockfish");
        Assert.Equal(mine, UciEngineLocator.Find(mine, PathOf(_bin), []));
        // A bare name is trimmed and looked up along PATH. The file of that name in the first
        // folder is not executable, so the search goes on to the second.
        Assert.Equal(Path.Combine(_bin, "myengine"), UciEngineLocator.Find("  myengine ", PathOf(_plainFiles, _bin), []));
        // A runnable stockfish is on PATH and among the fallbacks, yet the answer is null: a
        // configured engine that is missing must not be replaced by another.
        Assert.Null(UciEngineLocator.Find(Path.Combine(_empty, "stockfish"), PathOf(_bin), [mine]));
        Assert.Null(UciEngineLocator.Find("myengine", PathOf(_empty, _plainFiles), [mine]));
        // A relative configured path is taken from the working folder, made full.
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, mine);
        Assert.Equal(mine, UciEngineLocator.Find(relative, "", []));
    }

    [Fact]
    public void Without_a_setting_PATH_comes_first_then_the_fallbacks()
    {
        string fallback = Path.Combine(_other, "stockfish");
        Assert.Equal(Path.Combine(_bin, "stockfish"), UciEngineLocator.Find(null, PathOf(_empty, _plainFiles, _bin), [fallback]));
        // An empty setting counts as none. The first fallback exists but cannot be run, so the
        // second is taken.
        Assert.Equal(fallback, UciEngineLocator.Find("", PathOf(_empty, _plainFiles), [Path.Combine(_plainFiles, "stockfish"), fallback]));
        Assert.Null(UciEngineLocator.Find(" ", PathOf(_empty), [Path.Combine(_empty, "stockfish")]));
        Assert.Null(UciEngineLocator.Find(null, null, []));
    }

    [Fact]
    public void Relative_PATH_entries_are_not_searched()
    {
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, _bin);
        // The relative entry leads to the folder that holds a runnable stockfish, so null can only
        // come from its being relative.
        Assert.Null(UciEngineLocator.Find(null, PathOf(relative, "."), []));
    }
}
