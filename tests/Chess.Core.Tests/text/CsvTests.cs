/*
 * Checks how the CSV reader splits text into cells and lines: quoted cells, breaks inside them,
 * escapes and the end of the text. Table cases go through a helper that collects whole rows; one
 * test walks the sheets on disk, and one steps cell by cell to pin down the return values that
 * callers loop on.
 */
using Chess.Core.Text;

namespace Chess.Core.Tests.Text;

public class CsvTests
{
    static List<List<string>> Rows(string text)
    {
        var csv = new CSV(text);
        // The first row is read before any step, since the reader starts on line one. AtEnd is
        // asked after each step, so that a final line break adds no empty row.
        var rows = new List<List<string>> { csv.ReadRow() };
        while (csv.GetNextLine() && !csv.AtEnd) rows.Add(csv.ReadRow());
        return rows;
    }

    public static TheoryData<string, string[][]> Cases => new()
    {
        { "a,b,c", [["a", "b", "c"]] },
        { "a,,c\n,\n", [["a", "", "c"], ["", ""]] },
        { "\"x, y\",\"say \"\"hi\"\"\"\nnext", [["x, y", "say \"hi\""], ["next"]] },
        { "\"two\nlines\",z\nrow2", [["two\nlines", "z"], ["row2"]] },
        { "\"crlf\r\ninside\",q\r\nr,s\r\n", [["crlf\ninside", "q"], ["r", "s"]] },
        { "\"\"\"quoted\"\"\",\"\"\n", [["\"quoted\"", ""]] },
        { "5\" screen,it's\n", [["5\" screen", "it's"]] },
        { "typed\\nbreak,back\\slash\n", [["typed\nbreak", "back\\slash"]] },
        { "\"a,\n\"\"b\"\"\nc\",d\ne", [["a,\n\"b\"\nc", "d"], ["e"]] },
        { "\"unclosed,\nstill", [["unclosed,\nstill"]] },
        // a backslash before a quote is a quote; a tab outside quotes is dropped, inside kept; a quote inside a
        // quoted cell that no separator follows is text, and a doubled quote before a comma stays inside the cell
        { "a\\\"b,\"q\\\"\"\n", [["a\"b", "q\""]] },
        { "a\tb,\"c\td\"\n", [["ab", "c\td"]] },
        { "\"ab\"cd\",x\n", [["ab\"cd", "x"]] },
        { "\"say \"\"hi\"\", then\",z\n", [["say \"hi\", then", "z"]] },
        { "\"\"\"\"\n", [["\""]] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ReadsStandardCells(string text, string[][] expected)
    {
        Assert.Equal(expected.Select(r => r.ToList()).ToList(), Rows(text));
    }

    /// <summary>Every sheet the server publishes reads as a header and one row per key, keys counted from 0.</summary>
    [Fact]
    public void TheShippedSheetsReadRowByRow()
    {
        string dir = Path.Combine(RepositoryRoot(), "src", "Chess.Server", "http", "sheets");
        var sheets = Directory.GetFiles(dir, "*.csv");
        Assert.NotEmpty(sheets);
        foreach (var file in sheets)
        {
            var csv = new CSV(File.ReadAllText(file));
            // Two title lines stand above the header.
            Assert.True(csv.GetNextLine(2));
            var header = csv.ReadRow();
            Assert.Equal(["Key", "Name"], header.Take(2));
            Assert.Contains("English", header);
            int key = 0;
            while (csv.GetNextLine() && !csv.AtEnd)
            {
                var row = csv.ReadRow();
                Assert.True(row[0] == key.ToString(System.Globalization.CultureInfo.InvariantCulture), $"{Path.GetFileName(file)}: row {key} starts with '{row[0]}'");
                // A row may stop early and leave out its last columns, but may not run past the
                // header.
                Assert.InRange(row.Count, 1, header.Count);
                key++;
            }
            // Keys count from 0, so 173 rows cover keys 0 to 172.
            Assert.True(key >= 173, $"{Path.GetFileName(file)}: {key} rows");
        }
    }

    static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder until the solution file shows up, so the result
        // does not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "LadderChess.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("LadderChess.slnx not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void LastCellOfALineReportsFalseAndLinesSkipQuotedBreaks()
    {
        var csv = new CSV("h1\n\"x\ny\",2\nk,v");
        Assert.True(csv.GetNextLine(1));
        Assert.True(csv.GetNextCell(out var c1));
        Assert.Equal("x\ny", c1);
        // False means that this was the line's last cell, not that nothing was read: c2 still gets
        // its value.
        Assert.False(csv.GetNextCell(out var c2));
        Assert.Equal("2", c2);
        Assert.True(csv.GetNextLine());
        Assert.Equal(["k", "v"], csv.ReadRow());
        Assert.False(csv.GetNextLine());
        // Three steps from the first of two lines run off the end.
        Assert.False(new CSV("one\ntwo").GetNextLine(3));
    }
}
