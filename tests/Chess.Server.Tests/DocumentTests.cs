/*
 * Checks both ends of the page protocol: how `ReplyDocument` writes records and text lines, and
 * how `PageQuery` reads a request. Parsing rejects a malformed query as a whole, while a bad value
 * only makes its own accessor return null.
 */
using System.Text;
using Chess.Core.Net;
using Chess.Server.Pages;

namespace Chess.Server.Tests;

public class DocumentTests
{
    [Fact]
    public void PlayerTextCannotOpenASceneOrBreakALine()
    {
        // A semicolon ends a record, so inside text it becomes `&#59&`; `<`, `&` and the line
        // break are dropped, and `+` stays. An empty line still writes its closing semicolon.
        var doc = new ReplyDocument(1, 0, 1).Scene(2, 5, -3).Line("a;b<3+9&#60&x\ny").Record(7).Line("");
        Assert.Equal("<1+1+0+1;<2+5+-3;a&#59&b3+9#60x" + "y;<+7;;", doc.ToString());
    }

    [Fact]
    public void ReplyIsScrambledAndCapped()
    {
        var cipher = new PayloadCipher("ABCDEFG");
        var payload = new ReplyDocument(10).ToPayload(cipher);
        // Decrypts in place, so the next line reads the same array.
        cipher.Decrypt(payload, 0, payload.Length);
        Assert.Equal("<1+10;", Encoding.UTF8.GetString(payload));

        var big = new ReplyDocument(6);
        // Adding lines does not fail; about 22,000 bytes are refused only when the payload is
        // made.
        for (int i = 0; i < 2000; i++) big.Line("0123456789");
        Assert.Throws<InvalidOperationException>(() => big.ToPayload(cipher));
    }

    [Theory]
    [InlineData("ACC_LogIn.asp?UDID=ab-12&CHAMP=3", true)]
    [InlineData("ACC_LogIn.asp", true)]
    [InlineData("ACC_LogIn.asp?UDID=a&UDID=b", false)]
    [InlineData("ACC_LogIn.asp?=x", false)]
    [InlineData("ACC_LogIn.asp?UDID", false)]
    [InlineData("../etc/passwd", false)]
    [InlineData("", false)]
    public void QueriesParseStrictly(string path, bool ok) => Assert.Equal(ok, PageQuery.Parse(path) is not null);

    [Fact]
    public void QueryValuesAreCheckedAndTextsDecoded()
    {
        var q = PageQuery.Parse("P.asp?UDID=ab-12&Bad=a'b&N=-42&Name=" + RawClient.B64("한국어 이름이 아주 길어요") + "&Junk=%%%")!;
        Assert.Equal("ab-12", q.Token("UDID", 64));
        // The token has five characters, so a limit of 3 gives null instead of a shortened value,
        // whereas `Text` below cuts to fit.
        Assert.Null(q.Token("UDID", 3));
        Assert.Null(q.Token("Bad", 64));
        Assert.Equal(-42, q.Number("N"));
        Assert.Null(q.Number("UDID"));
        var name = q.Text("Name", 16)!;
        Assert.True(Encoding.UTF8.GetByteCount(name) <= 16);
        Assert.StartsWith(name, "한국어 이름이 아주 길어요");
        Assert.Null(q.Text("Junk", 16));
        Assert.Null(q.Text("Missing", 16));
    }
}
