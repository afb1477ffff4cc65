/*
 * Exercises csTextFile, a text holder divided into scenes: '<' and a number open a scene, '+'
 * precedes each numeric parameter, and the lines up to the next '<' are its body. Reply brings
 * text in through load, as transport bytes in which ';' ends a line, while Doc assigns it as it
 * stands. A test then calls readScene to set the position and parameters, and reads on from there
 * with getIntArg, readNextLine or readWholeSceneText. The remaining tests cover deciphering,
 * URL-safe Base64 and resource files found by language. Tests that replace static settings put
 * them back in a finally block, because those are shared by the whole process.
 */
using System.Text;
using Chess.Core.Text;

namespace Chess.Core.Tests.Text;

public class TextFileTests
{
    /// <summary>
    /// Takes the route of a server reply, so the transport filter runs; the first false says that
    /// the bytes are not enciphered.
    /// </summary>
    static csTextFile Reply(string transport)
    {
        var d = new csTextFile();
        Assert.True(d.load(Encoding.UTF8.GetBytes(transport), false, true));
        return d;
    }

    /// <summary>
    /// Bypasses load, so the text must already use \n, and no final newline is added to it.
    /// </summary>
    static csTextFile Doc(string text) { var d = new csTextFile(); d.strText = text; return d; }

    [Fact]
    public void ReplyWithTitleAndBodyScenes()
    {
        // After the filter these are four lines: "<1+117", "The title", "<10" and "A body line".
        var d = Reply("<1+117;The title;<10;A body line");
        Assert.True(d.readScene(1));
        Assert.Equal(1, d.nParamCount);
        Assert.Equal(117, d.getIntArg(0));
        Assert.Equal("The title", d.readWholeSceneText());
        Assert.True(d.readScene(10));
        Assert.Equal(0, d.nParamCount);
        Assert.Equal("A body line", d.readWholeSceneText());
        // The transport has no closing ';', so load itself must have ended the last line.
        Assert.EndsWith("\n", d.strText);
    }

    /// <summary>
    /// A '+' with nothing after it counts as 0, so "3++7" gives 3, 0, 7. Commas and spaces between
    /// digits are skipped, and a minus sign negates the whole number wherever it stands: "12-3"
    /// collects the digits 123 and gives -123. The value 9000000000 does not fit an int, which is
    /// why the list is read with getLongArg.
    /// </summary>
    [Theory]
    [InlineData("<5+-12\n", new long[] { -12 })]
    [InlineData("<5+1,234\n", new long[] { 1234 })]
    [InlineData("<5+3++7\n", new long[] { 3, 0, 7 })]
    [InlineData("<5+12-3\n", new long[] { -123 })]
    [InlineData("<5+ 4 2&x+9\n", new long[] { 42, 9 })]
    [InlineData("<5+9000000000\n", new long[] { 9000000000 })]
    [InlineData("<5\n", new long[0])]
    public void ParametersFollowTheNumberRules(string text, long[] expected)
    {
        var d = Doc(text);
        Assert.True(d.readScene(5));
        Assert.Equal(expected, Enumerable.Range(0, d.nParamCount).Select(d.getLongArg));
        // An index just past the end or below zero reads as 0 instead of throwing, so callers can
        // ask for optional parameters without checking the count.
        Assert.Equal(0, d.getIntArg(d.nParamCount));
        Assert.Equal(0, d.getIntArg(-1));
    }

    [Fact]
    public void ListRecordsFollowTheirScene()
    {
        // A marker without a number, such as "<+7+100", is a record belonging to the numbered
        // scene before it.
        var d = Doc("<31+2\n<+7+100\nAlice\nKR\n<+8+200\nBob\n<32+5\nx\n");
        Assert.True(d.readScene(31));
        var rows = new List<string>();
        while (d.readNextScene())
        {
            var lines = new List<string?>();
            for (string? l; (l = d.readNextLine()) != null;) lines.Add(l);
            rows.Add($"{d.getIntArg(0)},{d.getIntArg(1)}:{string.Join("|", lines)}");
        }
        Assert.Equal(["7,100:Alice|KR", "8,200:Bob"], rows);
        // The loop ended at the numbered "<32", and that failed step put the position back to 0.
        Assert.Equal(0, d.nFilePos);
        Assert.True(d.readScene(32));
        Assert.Equal(5, d.getIntArg(0));
    }

    [Fact]
    public void NextRecordAfterANumberedSceneFails()
    {
        // Scene 2 has its own number, so it is no record of scene 1. The failed step also drops
        // parameter 3 of scene 1, hence the 0 below.
        var d = Doc("<1+3+4\nA\n<2+4\nB\n");
        Assert.True(d.readScene(1));
        Assert.False(d.readNextScene());
        Assert.Equal(0, d.nFilePos);
        Assert.Equal(0, d.getIntArg(0));
    }

    [Fact]
    public void FailedLookupLeavesNoParameters()
    {
        var d = Doc("<1+3\nA\n");
        Assert.True(d.readScene(1));
        // The failure must clear the 3 left by the successful lookup, or a caller would read
        // parameters of the wrong scene.
        Assert.False(d.readScene(9));
        Assert.Equal(0, d.nFilePos);
        Assert.Equal(0, d.getIntArg(0));
        Assert.False(new csTextFile().readScene(1));
    }

    [Fact]
    public void RepeatedSceneNumberFindsTheFirst()
    {
        var d = Doc("<3+1\nfirst\n<3+2\nsecond\n");
        Assert.True(d.readScene(3));
        Assert.Equal(1, d.getIntArg(0));
        Assert.Equal("first", d.readNextLine());
    }

    /// <summary>
    /// Splitting at ';' must not see decoded characters: "&amp;#59&amp;" becomes a semicolon inside
    /// the line "a;b", while the bare ';' ends it. Raw line breaks in the transport are dropped, so
    /// "p\r\nq" joins to "pq".
    /// </summary>
    [Theory]
    [InlineData("a&#59&b;c", new[] { "a;b", "c" })]
    [InlineData("x&#47&y", new[] { "x/y" })]
    [InlineData("p\r\nq;r", new[] { "pq", "r" })]
    public void ReplyFilter(string transport, string[] lines)
    {
        var d = Reply("<1;" + transport);
        Assert.True(d.readScene(1));
        Assert.Equal(lines, Enumerable.Range(0, lines.Length).Select(_ => d.readNextLine()));
        Assert.Null(d.readNextLine());
    }

    [Fact]
    public void EscapedMarkerStartsASceneForLaterLookups()
    {
        // "&#60&" decodes to '<', which ends the body of scene 1 after "before" and opens scene 7
        // with parameter 5, although no ';' stands between them.
        var d = Reply("<1;before&#60&7+5;after");
        Assert.True(d.readScene(1));
        Assert.Equal("before", d.readNextLine());
        Assert.Null(d.readNextLine());
        Assert.True(d.readScene(7));
        Assert.Equal(5, d.getIntArg(0));
        Assert.Equal("after", d.readNextLine());
    }

    /// <summary>
    /// Body lines are joined by \n without a final one, and a scene with no body gives null, not an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("<1\nx\ny\n", 1, "x\ny")]
    [InlineData("<1\n<2\nz\n", 1, null)]
    [InlineData("<1\nbody\n<2\nz\n", 1, "body")]
    public void WholeSceneText(string text, int scene, string? expected)
    {
        var d = Doc(text);
        Assert.True(d.readScene(scene));
        Assert.Equal(expected, d.readWholeSceneText());
    }

    [Fact]
    public void BodyLinesStopAtTheNextMarker()
    {
        var d = Doc("<1\n\nq\n<2\n");
        Assert.True(d.readScene(1));
        // A blank body line is an empty string; only null means the end, and asking again does not
        // step past the marker.
        Assert.Equal("", d.readNextLine());
        Assert.Equal("q", d.readNextLine());
        Assert.Null(d.readNextLine());
        Assert.Null(d.readNextLine());
    }

    [Fact]
    public void CopyAndFillingResetThePosition()
    {
        var a = Doc("<1+9\nA");
        Assert.True(a.readScene(1));
        var b = new csTextFile();
        b.Copy(a);
        // The copy gains a closing newline while the source keeps its text unchanged, and neither
        // position nor parameters are carried over.
        Assert.Equal("<1+9\nA\n", b.strText);
        Assert.Equal(0, b.nFilePos);
        Assert.Equal(0, b.getIntArg(0));
        Assert.Equal("<1+9\nA", a.strText);
        b.Clear();
        Assert.True(b.IsEmpty());
    }

    [Fact]
    public void UndecodableReplyKeepsItsTextAndStillSucceeds()
    {
        var d = new csTextFile();
        // 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot complete. Since load returns true
        // even so, its result alone does not show that text arrived.
        Assert.True(d.load([0xC3, 0x28], false, true));
        Assert.True(d.IsEmpty());
        Assert.False(d.readScene(1));
    }

    [Fact]
    public void EncipheredReplyIsDecipheredFirst()
    {
        var d = new csTextFile();
        var bytes = Encoding.UTF8.GetBytes("<1+2;T");
        // XOR with the same byte undoes itself, so the delegate below restores these bytes in
        // place.
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= 0x5A;
        var old = csTextFile.Decipher;
        try
        {
            csTextFile.Decipher = b => { for (int i = 0; i < b.Length; i++) b[i] ^= 0x5A; };
            d.load(bytes, true, true);
        }
        finally { csTextFile.Decipher = old; }
        Assert.True(d.readScene(1));
        Assert.Equal(2, d.getIntArg(0));
    }

    [Fact]
    public void EncipheredReplyUsesTheSharedCipherByDefault()
    {
        var bytes = Encoding.UTF8.GetBytes("<1+6;랭킹");
        // Encrypts in place with the same shared cipher that load falls back on when Decipher has
        // not been replaced.
        Chess.Core.Net.PayloadCipher.Shared.Encrypt(bytes, 0, bytes.Length);
        var d = new csTextFile();
        d.load(bytes, true, true);
        Assert.True(d.readScene(1));
        Assert.Equal(6, d.getIntArg(0));
        Assert.Equal("랭킹", d.readNextLine());
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("a", "YQ==")]
    [InlineData("ab", "YWI=")]
    [InlineData("\u00fb\u00ef", "w7vDrw==")]
    [InlineData("Guest 손님?>", "R3Vlc3Qg7IaQ64uYPz4=")]
    public void UrlSafeBase64(string? raw, string expected)
    {
        string b = csTextFile.StringToBase64URLSafe(raw);
        Assert.Equal(expected, b);
        Assert.DoesNotContain('+', b);
        Assert.DoesNotContain('/', b);
        // Null and the empty string both encode to an empty string, so null cannot make the round
        // trip and is left out.
        if (raw != null) Assert.Equal(raw, csTextFile.Base64URLSafeToString(b));
    }

    [Fact]
    public void UrlSafeBase64ReplacesBothSpecialDigits()
    {
        // The 24 bits split into the six-bit groups 62, 63, 62, 63, the two digits that standard
        // Base64 writes as '+' and '/'.
        Assert.Equal("-_-_", csTextFile.ToBase64URLSafe([0xFB, 0xFF, 0xBF], 0, 3));
        Assert.Equal(new byte[] { 0xFB, 0xFF, 0xBF }, csTextFile.FromBase64URLSafe("-_-_"));
        // Offset 1 and length 1 pick out only the 'a'; the range cuts off the padding, which the
        // decoder below does without.
        Assert.Equal("YQ", csTextFile.ToBase64URLSafe("xa"u8.ToArray(), 1, 1)[..2]);
        Assert.Equal("a", csTextFile.Base64URLSafeToString("YQ"));
        // One digit holds six bits, too few for a byte, so the result is null and not an
        // exception.
        Assert.Null(csTextFile.Base64URLSafeToString("Y"));
        Assert.Null(csTextFile.Base64URLSafeToString("*!"));
    }
}

/// <summary>
/// Changes the static resource root and language, so it shares a collection with other language
/// tests; xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection(Collections.Language)]
public class TextResourceTests
{
    [Fact]
    public void ResourceFallsBackToEnglish()
    {
        string root = Directory.CreateTempSubdirectory("ladder-res-").FullName;
        var oldRoot = csTextFile.ResourceRoot;
        var oldLang = csTextFile.CurrentLanguage;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "txt", "en"));
            Directory.CreateDirectory(Path.Combine(root, "txt", "ko"));
            // CRLF and no final newline here, to show further down that open turns the text into
            // \n lines with a closing newline.
            File.WriteAllText(Path.Combine(root, "txt", "en", "TOU.txt"), "<1\r\nTerms\r\n<10\r\nBody");
            File.WriteAllText(Path.Combine(root, "txt", "ko", "TOU.txt"), "<1\n약관\n");
            File.WriteAllText(Path.Combine(root, "txt", "en", "Only.txt"), "<1\nEnglish only\n");
            csTextFile.ResourceRoot = root;
            csTextFile.CurrentLanguage = () => "ko";
            var d = new csTextFile();
            Assert.True(d.open("TOU"));
            Assert.True(d.readScene(1));
            Assert.Equal("약관", d.readWholeSceneText());
            // There is no Korean "Only.txt", so the English file is used.
            Assert.True(d.open("Only"));
            Assert.Equal("<1\nEnglish only\n", d.strText);
            Assert.False(d.open("Missing"));
            // The file exists at that relative path, yet a name that climbs out of the language
            // folder is refused.
            Assert.False(d.open("../en/TOU"));
            // The language is a delegate asked at open, so the change takes effect on the same
            // object; the name may also carry its extension.
            csTextFile.CurrentLanguage = () => "en";
            Assert.True(d.open("TOU.txt"));
            Assert.Equal("<1\nTerms\n<10\nBody\n", d.strText);
            Assert.Equal(0, d.nFilePos);
        }
        finally
        {
            csTextFile.ResourceRoot = oldRoot;
            csTextFile.CurrentLanguage = oldLang;
            Directory.Delete(root, true);
        }
    }
}
