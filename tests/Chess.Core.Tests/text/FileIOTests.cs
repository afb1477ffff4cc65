/*
 * Checks file storage under one static data folder: writing that replaces a file only on close,
 * failures that are logged and returned as false, expiry by age, and deletion. Each test works in
 * its own TextSandbox, whose folder receives the files and whose log can be inspected.
 */
using Chess.Core.Text;

namespace Chess.Core.Tests.Text;

[Collection(Collections.Language)]
public class FileIOTests
{
    [Fact]
    public void WriteReplacesTheFileOnlyWhenClosedWhole()
    {
        using var box = new TextSandbox();
        Assert.True(FileIO.WriteAll("Babel", "old ✓"));
        var w = new FileIO();
        Assert.True(w.open("Babel", true));
        w.write("new, half-writ");
        // Not closed yet: a reader still finds the whole old text.
        var r = new FileIO();
        Assert.True(r.open("Babel", false));
        Assert.Equal("old ✓", r.readAll());
        r.close();
        w.close();
        Assert.Equal("new, half-writ", File.ReadAllText(Path.Combine(box.Dir, "Babel")));
        // The first byte is the text's own, so no byte order mark precedes it.
        Assert.Equal((byte)'n', File.ReadAllBytes(Path.Combine(box.Dir, "Babel"))[0]);
        // No temporary file stays behind after the close.
        Assert.Equal(["Babel"], Directory.GetFiles(box.Dir).Select(Path.GetFileName));
    }

    [Fact]
    public void OpenFailuresAreLoggedAndReported()
    {
        using var box = new TextSandbox();
        var f = new FileIO();
        Assert.False(f.open("Missing", false));
        Assert.Contains(box.Log, l => l.StartsWith("[ERROR] open file failed. : "));
        f.close();
        // A plain file now stands where the folder should be, so nothing can be created in it.
        FileIO.DataFolder = Path.Combine(box.Dir, "file");
        File.WriteAllText(FileIO.DataFolder, "not a folder");
        Assert.False(f.open("X", true));
        Assert.Contains(box.Log, l => l.StartsWith("[ERROR] save file failed. : "));
        Assert.False(FileIO.WriteAll("X", "y"));
    }

    /// <summary>
    /// A missing file (null) counts as expired. The limit of 24 hours is inclusive and works both
    /// ways: a write time a full day ahead of the clock is expired too.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0.0, false)]
    [InlineData(23.9, false)]
    [InlineData(24.0, true)]
    [InlineData(-24.0, true)]
    [InlineData(-23.0, false)]
    public void ExpiryAfterOneWholeDay(double? hoursAgo, bool expired)
    {
        using var box = new TextSandbox();
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        if (hoursAgo is double h)
        {
            FileIO.WriteAll("Babel", "x");
            File.SetLastWriteTimeUtc(FileIO.PathOf("Babel"), clock.GetUtcNow().UtcDateTime - TimeSpan.FromHours(h));
        }
        Assert.Equal(expired, FileIO.isExpired("Babel", clock));
    }

    [Fact]
    public void ExistsAndDelete()
    {
        using var box = new TextSandbox();
        Assert.False(FileIO.exists("Babel"));
        FileIO.WriteAll("Babel", "x");
        Assert.True(FileIO.exists("Babel"));
        FileIO.delete("Babel");
        // Deleting a missing file must not throw.
        FileIO.delete("Babel");
        Assert.False(FileIO.exists("Babel"));
        Assert.Throws<ArgumentException>(() => FileIO.exists("../Babel"));
    }
}
