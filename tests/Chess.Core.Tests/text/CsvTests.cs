using Chess.Core.Text;

namespace Chess.Core.Tests.Text;

public class CsvTests
{
    static List<List<string>> Rows(string text)
    {
        var csv = new CSV(text);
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
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ReadsStandardCells(string text, string[][] expected)
    {
        Assert.Equal(expected.Select(r => r.ToList()).ToList(), Rows(text));
    }

    [Fact]
    public void LastCellOfALineReportsFalseAndLinesSkipQuotedBreaks()
    {
        var csv = new CSV("h1\n\"x\ny\",2\nk,v");
        Assert.True(csv.GetNextLine(1));
        Assert.True(csv.GetNextCell(out var c1));
        Assert.Equal("x\ny", c1);
        Assert.False(csv.GetNextCell(out var c2));
        Assert.Equal("2", c2);
        Assert.True(csv.GetNextLine());
        Assert.Equal(["k", "v"], csv.ReadRow());
        Assert.False(csv.GetNextLine());
        Assert.False(new CSV("one\ntwo").GetNextLine(3));
    }
}
