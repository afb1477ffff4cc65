using System.Text;

namespace Chess.Core.Text;

/// <summary>
/// One small text file in the application's private data folder, opened for one read or one write.
/// A write goes to a temporary file beside the target and replaces the target only when it is
/// closed whole, so a reader never sees a torn file: it finds the old content or the new one.
/// </summary>
public class FileIO
{
    /// <summary>The application's private persistent data folder.</summary>
    public static string DataFolder { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "ladder-chess");

    static readonly UTF8Encoding Utf8NoBom = new(false);

    public StreamReader? sr;
    public StreamWriter? sw;
    public bool bW;
    string? target;
    string? temp;

    /// <summary>Full path of a file of the data folder. Names are plain file names.</summary>
    public static string PathOf(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name is "." or "..")
            throw new ArgumentException("not a plain file name: " + name, nameof(name));
        return Path.Combine(DataFolder, name);
    }

    /// <summary>Opens a file for reading, or for writing (its content is replaced when the file is closed).</summary>
    public bool open(string str, bool bWrite)
    {
        close();
        bW = bWrite;
        try
        {
            string path = PathOf(str);
            if (bWrite)
            {
                Directory.CreateDirectory(DataFolder);
                target = path;
                temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
                sw = new StreamWriter(new FileStream(temp, FileMode.CreateNew, FileAccess.Write), Utf8NoBom);
            }
            else
            {
                sr = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            }
            return true;
        }
        catch (Exception e)
        {
            TextLog.Error((bWrite ? "[ERROR] save file failed. : " : "[ERROR] open file failed. : ") + e.Message);
            Discard();
            return false;
        }
    }

    public void write(string s) => sw?.Write(s);

    public string readAll() => sr?.ReadToEnd() ?? "";

    /// <summary>Closes the file; a written file then replaces the target. Every failure is swallowed.</summary>
    public void close() => Close();

    bool Close()
    {
        bool ok = true;
        if (sw != null)
        {
            try
            {
                sw.Flush();
                ((FileStream)sw.BaseStream).Flush(flushToDisk: true);
                sw.Dispose();
                sw = null;
                File.Move(temp!, target!, overwrite: true);
                temp = null;
            }
            catch (Exception e)
            {
                TextLog.Error("[ERROR] save file failed. : " + e.Message);
                ok = false;
            }
            Discard();
        }
        if (sr != null)
        {
            try { sr.Dispose(); } catch (Exception) { }
            sr = null;
        }
        return ok;
    }

    void Discard()
    {
        try { sw?.Dispose(); } catch (Exception) { }
        sw = null;
        if (temp != null)
        {
            try { File.Delete(temp); } catch (Exception) { }
            temp = null;
        }
        target = null;
    }

    /// <summary>Writes a whole text to a file of the data folder, replacing it in one step; false on failure.</summary>
    public static bool WriteAll(string name, string text)
    {
        var f = new FileIO();
        if (!f.open(name, true)) return false;
        try { f.write(text); }
        catch (Exception e)
        {
            TextLog.Error("[ERROR] save file failed. : " + e.Message);
            f.Discard();
            return false;
        }
        return f.Close();
    }

    public static bool exists(string strFileName) => File.Exists(PathOf(strFileName));

    public static void delete(string strFileName)
    {
        try { File.Delete(PathOf(strFileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TextLog.Error("[ERROR] delete file failed. : " + e.Message); }
    }

    /// <summary>True for a missing file, or one last written a whole day or more from now (either direction).</summary>
    public static bool isExpired(string strFileName) => isExpired(strFileName, TimeProvider.System);

    public static bool isExpired(string strFileName, TimeProvider clock)
    {
        string path = PathOf(strFileName);
        if (!File.Exists(path)) return true;
        TimeSpan age = clock.GetUtcNow().UtcDateTime - File.GetLastWriteTimeUtc(path);
        return age.Duration() >= TimeSpan.FromDays(1);
    }
}
