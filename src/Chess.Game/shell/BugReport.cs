using System.Runtime.InteropServices;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Host;

namespace Chess.Game.Shell;

/// <summary>
/// The bug report of the options: the player's ranking id, the machine and the game's build. With a report address in
/// the settings (<see cref="AddressKey"/>, an http or https address) the desktop opener opens it with the subject and
/// the text as its parameters; without one, or when the opener refuses it, the report is written to a file in the data
/// folder with the last lines of the log, and the player is told where.
/// </summary>
public static class BugReport
{
    /// <summary>The stored setting naming the address a report is sent to.</summary>
    public const string AddressKey = "ReportURL";
    public const string Subject = "Zarnel Issue Report";
    /// <summary>The log lines a report file keeps.</summary>
    public const int TailLines = 200;

    static readonly Queue<string> tail = new();

    /// <summary>Keeps the last lines of the log from now on, for the report file (the log's other sinks stay).</summary>
    public static void KeepLog()
    {
        var previous = Log.SetSink((type, line) => { });
        Log.SetSink((type, line) =>
        {
            previous(type, line);
            lock (tail)
            {
                tail.Enqueue($"{DateTime.UtcNow:HH:mm:ss.fff} {(type is LogType.Error or LogType.Exception ? "ERROR " : type == LogType.Warning ? "WARN " : "")}{line}");
                while (tail.Count > TailLines) tail.Dequeue();
            }
        });
    }

    /// <summary>The log lines kept, oldest first.</summary>
    public static string[] LogTail() { lock (tail) return [.. tail]; }

    /// <summary>Forgets the kept lines.</summary>
    public static void Clear() { lock (tail) tail.Clear(); }

    /// <summary>What the report says: "REG ID:", "H/W:" and "S/W:" lines.</summary>
    public static string Body() =>
        "REG ID:" + csGame.my.RID + "\r\nH/W:" + RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture
        + "\r\nS/W:" + csGameHelper.VERSION_CODE + "\r\n";

    /// <summary>The address with the subject and the text as parameters.</summary>
    public static string Address(string baseAddress) =>
        baseAddress + (baseAddress.Contains('?') ? "&" : "?") + "subject=" + csOption.URLEscape(Subject) + "&body=" + csOption.URLEscape(Body());

    /// <summary>Sends the report where the settings say, else writes it; the path of a written report, or none.</summary>
    public static string? Send()
    {
        string address = PlayerPrefs.GetString(AddressKey, "");
        if (address.Length > 0 && csGameHelper.SystemBrowser is { } open && open(Address(address)))
        {
            Debug.Log("bug report: opened the report address");
            return null;
        }
        string? path = Write(DateTime.Now);
        if (path != null) csGame.theGame?.CreateDialog(csGame.DLG_TYPE.DLG_SIMPLE_TEXT, string.Format(csText.get(csText.Type.OPT_REPORT_SAVED), path));
        return path;
    }

    /// <summary>Writes the report and the log's last lines to a new file in the data folder; its path, or none when it could not be written.</summary>
    public static string? Write(DateTime now)
    {
        string name = $"report-{now:yyyyMMdd-HHmmss}.txt";
        string text = Body().Replace("\r\n", "\n") + "\n--- log ---\n" + string.Join("\n", LogTail()) + "\n";
        if (!FileIO.WriteAll(name, text))
        {
            Debug.LogWarning("bug report: could not write " + name);
            return null;
        }
        string path = FileIO.PathOf(name);
        Debug.Log("bug report: written to " + path);
        return path;
    }
}
