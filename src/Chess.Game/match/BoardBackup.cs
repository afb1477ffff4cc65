using System.Globalization;
using Chess.Core.Text;

namespace Chess.Game.Match;

/// <summary>
/// A saved match: White's and Black's time left (sixteenths of a second) and the move log, entries "id,row,col"
/// and "-2,id,newType" each ended by "|". The shell or the record list makes one; the board rebuilds from it.
/// </summary>
public sealed class BoardBackup(string log, int p1, int p2)
{
    /// <summary>White's time left.</summary>
    public int LT1 = p1;
    /// <summary>Black's time left.</summary>
    public int LT2 = p2;
    public string strLog = log;

    /// <summary>The first number of a promotion entry, and of a reserved formation entry.</summary>
    public const int PROMOTION = -2, FORMATION = -1;

    /// <summary>
    /// The log's entries in their plain form "a,b,c": the words "FORMATION" and "PROMOTION" read as −1 and −2,
    /// empty entries are skipped and a missing number reads 0. An entry that is not up to three decimal numbers
    /// ends the list there: nothing after a damaged entry is believed.
    /// </summary>
    public static List<string> Entries(string? log, Action<string>? refused = null)
    {
        var list = new List<string>();
        if (string.IsNullOrEmpty(log)) return list;
        string text = log.Replace("FORMATION", "-1", StringComparison.Ordinal).Replace("PROMOTION", "-2", StringComparison.Ordinal);
        foreach (string raw in text.Split('|'))
        {
            if (raw.Trim().Length == 0) continue;
            if (!TryRead(raw, out int a, out int b, out int c))
            {
                refused?.Invoke($"log entry '{raw}' is not a move: the log ends before it");
                break;
            }
            list.Add(Entry(a, b, c));
        }
        return list;
    }

    public static string Entry(int a, int b, int c) => string.Create(CultureInfo.InvariantCulture, $"{a},{b},{c}");

    /// <summary>Reads an entry of up to three decimal numbers separated by ","; a missing one reads 0.</summary>
    public static bool TryRead(string entry, out int a, out int b, out int c)
    {
        a = b = c = 0;
        var f = entry.Split(',');
        if (f.Length > 3) return false;
        Span<int> v = stackalloc int[3];
        for (int i = 0; i < f.Length; i++)
        {
            string s = f[i].Trim();
            if (s.Length == 0) continue;
            if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i])) return false;
        }
        (a, b, c) = (v[0], v[1], v[2]);
        return true;
    }

    /// <summary>
    /// The state of the current game in a game report (kind 2): with 3 as its k and a scene 49, the move log is that
    /// scene's text and the times its arguments 2 and 3; none otherwise (no game in progress).
    /// </summary>
    public static BoardBackup? FromRecoveryReport(csTextFile src)
    {
        if (!src.readScene(1) || src.getIntArg(0) != 2 || src.getIntArg(1) != 3 || !src.readScene(49)) return null;
        int white = src.getIntArg(2), black = src.getIntArg(3);
        return new BoardBackup(src.readWholeSceneText() ?? "", white, black);
    }
}
