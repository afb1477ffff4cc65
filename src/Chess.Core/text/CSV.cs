using System.Text;

namespace Chess.Core.Text;

/// <summary>
/// A reader of comma-separated text as spreadsheets export it: a cell that begins with a double
/// quote runs to the closing quote and may hold commas, line breaks and doubled quotes (each pair
/// yields one quote); line breaks are LF or CR LF, and CR LF inside a cell becomes LF. The two-character
/// sequence backslash, "n" inside a cell is read as a line break, so that a volunteer can type one
/// in a single-line cell.
/// </summary>
public class CSV
{
    public readonly string raw;
    public int pos;

    public CSV(string raw) { this.raw = raw ?? ""; pos = 0; }

    /// <summary>Moves just behind the line break that ends the current line (line breaks inside quoted cells do not count); false if the text ends first.</summary>
    public bool GetNextLine()
    {
        while (GetNextCell(out _)) { }
        int i = pos;
        if (i < raw.Length && raw[i] == '\r') i++;
        if (i < raw.Length && raw[i] == '\n') { pos = i + 1; return true; }
        return false;
    }

    /// <summary>Calls <see cref="GetNextLine()"/> <paramref name="n"/> times; false as soon as one fails.</summary>
    public bool GetNextLine(int n)
    {
        for (int i = 0; i < n; i++)
            if (!GetNextLine()) return false;
        return true;
    }

    /// <summary>True when the position is at the end of the text.</summary>
    public bool AtEnd => pos >= raw.Length;

    /// <summary>
    /// Reads one cell. The result is true when another cell follows on the same line, false for the
    /// last cell of a line (the cell is still filled; the position stays on the line break).
    /// </summary>
    public bool GetNextCell(out string cell)
    {
        var sb = new StringBuilder();
        int i = pos;
        if (i < raw.Length && raw[i] == '"')
        {
            i++;
            while (i < raw.Length)
            {
                char c = raw[i];
                if (c == '"')
                {
                    if (i + 1 < raw.Length && raw[i + 1] == '"') { sb.Append('"'); i += 2; continue; }
                    i++;
                    break;
                }
                i = AppendCellChar(sb, i);
            }
        }
        // Unquoted cell, or what follows a closing quote up to the separator (kept as it stands).
        while (i < raw.Length)
        {
            char c = raw[i];
            if (c == ',') { pos = i + 1; cell = sb.ToString(); return true; }
            if (c == '\n' || (c == '\r' && (i + 1 >= raw.Length || raw[i + 1] == '\n'))) break;
            i = AppendCellChar(sb, i);
        }
        pos = i;
        cell = sb.ToString();
        return false;
    }

    int AppendCellChar(StringBuilder sb, int i)
    {
        char c = raw[i];
        if (c == '\r' && i + 1 < raw.Length && raw[i + 1] == '\n') { sb.Append('\n'); return i + 2; }
        if (c == '\\' && i + 1 < raw.Length && raw[i + 1] == 'n') { sb.Append('\n'); return i + 2; }
        sb.Append(c);
        return i + 1;
    }

    /// <summary>Reads every cell of the current line; the position stays on its line break.</summary>
    public List<string> ReadRow()
    {
        var row = new List<string>();
        while (true)
        {
            bool more = GetNextCell(out string cell);
            row.Add(cell);
            if (!more) return row;
        }
    }
}
