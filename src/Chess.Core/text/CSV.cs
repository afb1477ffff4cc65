using System.Text;

namespace Chess.Core.Text;

/// <summary>
/// A reader of comma-separated text as spreadsheets export it: a cell that begins with a double
/// quote runs to the quote that is followed by a comma, a line break or the end, and may hold commas,
/// line breaks and doubled quotes (each pair yields one quote; a single quote inside is kept as it
/// stands); line breaks are LF or CR LF, and CR LF inside a cell becomes LF. A backslash before a
/// double quote or an "n" gives a quote or a line break, so that a volunteer can type them in a
/// single-line cell. Outside quotes a control character other than the line break (a tab) is dropped,
/// and a quote after the cell's first character is kept as it stands.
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
            for (i++; i < raw.Length;)
            {
                if (raw[i] != '"') { i = AppendCellChar(sb, i); continue; }
                char next = i + 1 < raw.Length ? raw[i + 1] : ',';
                if (next == '"') { sb.Append('"'); i += 2; continue; }
                i++;
                if (next is ',' or '\n' or '\r') break;
                // a quote inside the cell that no separator follows is part of the text
                sb.Append('"');
            }
        }
        while (i < raw.Length)
        {
            char c = raw[i];
            if (c == ',') { pos = i + 1; cell = sb.ToString(); return true; }
            if (c == '\n' || (c == '\r' && (i + 1 >= raw.Length || raw[i + 1] == '\n'))) break;
            if (c < '\r') { i++; continue; }
            i = AppendCellChar(sb, i);
        }
        pos = i;
        cell = sb.ToString();
        return false;
    }

    int AppendCellChar(StringBuilder sb, int i)
    {
        char c = raw[i];
        char next = i + 1 < raw.Length ? raw[i + 1] : '\0';
        if (c == '\r' && next == '\n') { sb.Append('\n'); return i + 2; }
        if (c == '\\' && next == 'n') { sb.Append('\n'); return i + 2; }
        if (c == '\\' && next == '"') { sb.Append('"'); return i + 2; }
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
