/*
 * Pins down the byte-level contract of the network protocol in two classes. The cipher tests fix
 * the keystream, its restart on each call and the keys it accepts. The frame tests fix the header
 * layout, the payload lengths allowed per command in each direction, and the reading of two
 * payload types. Expected bytes are written out by hand, so a change that breaks compatibility
 * fails here even if both ends of the code still agree with each other.
 */
using System.Text;
using Chess.Core.Net;

namespace Chess.Core.Tests.Net;

public class CipherTests
{
    // Key "ABCDEFG": j runs 65, 131, 198, 10, 79, 149, 220, then K[0] again at i = 7 with j carried on: 29, 95.
    // The low bytes of crc_table at those indexes are the keystream below.
    private static readonly byte[] AbcdefgStream = [0x06, 0x9A, 0x85, 0x1E, 0x01, 0xCB, 0xFF, 0xD9, 0x65];

    [Fact]
    public void KeystreamMatchesHandWorkedIndexes()
    {
        var cipher = new PayloadCipher("ABCDEFG");
        // Encryption adds the keystream to the data, so encrypting zeros leaves the bare
        // keystream; nine bytes run past the seven-character key and cover its wrap.
        var zeros = new byte[9];
        cipher.Encrypt(zeros, 0, 9);
        Assert.Equal(AbcdefgStream, zeros);
        Assert.Equal(0x06u, Crc32Checksum.crc_table[65] & 0xFF);
        Assert.Equal(0xD9u, Crc32Checksum.crc_table[29] & 0xFF);
    }

    [Fact]
    public void ScramblesByAddingAndUnscramblesBySubtracting()
    {
        var cipher = new PayloadCipher("ABCDEFG");
        var path = Encoding.ASCII.GetBytes("WM/ko/A");
        cipher.Encrypt(path, 0, path.Length);
        // Sums are kept modulo 256: 'W' 0x57 + 0x06 = 0x5D, while the last byte, 'A' 0x41 + 0xFF =
        // 0x140, wraps to 0x40.
        Assert.Equal(new byte[] { 0x5D, 0xE7, 0xB4, 0x89, 0x70, 0xFA, 0x40 }, path);
        cipher.Decrypt(path, 0, path.Length);
        Assert.Equal("WM/ko/A", Encoding.ASCII.GetString(path));
    }

    [Fact]
    public void KeystreamRestartsWithEveryCallAndIgnoresOffset()
    {
        var cipher = new PayloadCipher(PayloadCipher.DefaultKey);
        var a = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        var b = (byte[])a.Clone();
        cipher.Encrypt(a, 0, a.Length);
        // The same cipher object encrypts equal data twice; any position carried over from the
        // first call would make b differ from a.
        cipher.Encrypt(b, 0, b.Length);
        Assert.Equal(a, b);

        // The ten leading bytes stand in for a header: they must stay zero, and the keystream must
        // start at the offset, not at index 0.
        var framed = new byte[310];
        Array.Copy(Enumerable.Range(0, 300).Select(i => (byte)i).ToArray(), 0, framed, 10, 300);
        cipher.Encrypt(framed, 10, 300);
        Assert.Equal(a, framed[10..]);
        Assert.All(framed[..10], x => Assert.Equal(0, x));
        cipher.Decrypt(a, 0, a.Length);
        Assert.Equal(Enumerable.Range(0, 300).Select(i => (byte)i).ToArray(), a);
    }

    [Fact]
    public void NothingChangesForEmptyOrNegativeLengths()
    {
        var cipher = new PayloadCipher("ABCDEFG");
        var buf = new byte[] { 1, 2, 3 };
        // A length of zero or below is a no-op, not an error.
        cipher.Encrypt(buf, 1, 0);
        cipher.Decrypt(buf, 0, -5);
        Assert.Equal(new byte[] { 1, 2, 3 }, buf);
    }

    [Theory]
    [InlineData("ABCDEF")]
    [InlineData("ABCDEFGH")]
    [InlineData("ABC\u00e9EFG")]
    [InlineData("ABC\nEFG")]
    [InlineData("")]
    public void RejectsKeysThatAreNotSevenPrintableAsciiCharacters(string key)
    {
        Assert.False(PayloadCipher.IsValidKey(key));
        Assert.Throws<ArgumentException>(() => new PayloadCipher(key));
    }
}

public class FrameTests
{
    [Fact]
    public void EchoFrameIsSixteenBytes()
    {
        // Eight tag bytes, then command and payload size as little-endian 32-bit integers; a null
        // payload gives size 0, so 8 + 4 + 4 = 16.
        var bytes = new GameProtocol.QFMSG(GameProtocol.CMD_ECHO, null).ToBytes();
        Assert.Equal("Quillfen"u8.ToArray().Concat(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 0, 0, 0, 0 }), bytes);
    }

    [Fact]
    public void RequestFrameCarriesCommandSizeAndPayload()
    {
        var bytes = new GameProtocol.QFMSG(GameProtocol.CMD_ENTERROOM, [2, 0, 0, 0, 1, 0, 0, 0]).ToBytes();
        Assert.Equal(new byte[] { 2, 0, 0, 0, 8, 0, 0, 0, 2, 0, 0, 0, 1, 0, 0, 0 }, bytes[8..]);
    }

    /// <summary>
    /// Rows sit on either side of each limit. Some commands take one exact length, others a range,
    /// and 256 takes 0 or 28 but not 27. Talk commands 7 and 8 need at least 8 bytes before their
    /// contents.
    /// </summary>
    [Theory]
    [InlineData(-1, 12, true)] [InlineData(-1, 11, false)] [InlineData(-1, 13, false)]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)] [InlineData(1, 16383, true)] [InlineData(1, 16384, false)] [InlineData(1, -1, false)]
    [InlineData(2, 8, true)] [InlineData(2, 7, false)]
    [InlineData(3, 12, false)]
    [InlineData(7, 8, true)] [InlineData(8, 7, false)] [InlineData(7, 8 + GameProtocol.MaxTalkContents, true)]
    [InlineData(8, 9 + GameProtocol.MaxTalkContents, false)] [InlineData(7, int.MaxValue, false)]
    [InlineData(256, 0, true)] [InlineData(256, 27, false)] [InlineData(256, 28, true)] [InlineData(257, 540, true)] [InlineData(257, 541, false)]
    [InlineData(258, 4, true)] [InlineData(258, 0, false)]
    [InlineData(0x7FFFFFFF, 0, true)] [InlineData(0x7FFFFFFF, 1, false)]
    [InlineData(259, 4, false)]
    public void ClientAcceptanceTable(int cmd, int len, bool accepted) => Assert.Equal(accepted, GameProtocol.checkProtocol(cmd, len));

    /// <summary>
    /// The limits differ from checkProtocol's for the same command: 1 needs a payload here, 3 with
    /// 12 bytes is accepted only here, 258 with 4 only there, and talk has 20 fixed bytes instead
    /// of 8.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false)] [InlineData(1, 4096, true)] [InlineData(1, 4097, false)]
    [InlineData(2, 8, true)] [InlineData(3, 12, true)] [InlineData(3, 11, false)]
    [InlineData(7, 19, false)] [InlineData(8, 20, true)] [InlineData(7, 20 + GameProtocol.MaxTalkContents, true)] [InlineData(7, 21 + GameProtocol.MaxTalkContents, false)]
    [InlineData(256, 20, true)] [InlineData(256, 0, false)] [InlineData(257, 4, true)]
    [InlineData(258, 4, false)] [InlineData(-1, 12, false)] [InlineData(0x7FFFFFFF, 0, true)] [InlineData(0, 0, false)]
    public void ServerAcceptanceTable(int cmd, int len, bool accepted) => Assert.Equal(accepted, GameProtocol.checkRequest(cmd, len));

    [Fact]
    public void NotifyAndFindMatchRoundTrip()
    {
        // Three little-endian integers, then the rest as data: 44 + 1 × 256 = 300, and four 0xFF
        // bytes read as -1. Exactly 12 bytes give null data, not an empty array; 11 cannot hold
        // the integers and throw.
        var n = new GameProtocol.typeNotify([1, 0, 0, 0, 44, 1, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 9]);
        Assert.Equal((1, 300, -1), (n.nNotifyType, n.nParam1, n.nParam2));
        Assert.Equal(new byte[] { 9 }, n.data);
        Assert.Null(new GameProtocol.typeNotify(new byte[12]).data);
        Assert.Throws<ArgumentException>(() => new GameProtocol.typeNotify(new byte[11]));

        var fm = new GameProtocol.typeFindMatch { MaxRP = 1215, MinRP = 1185, MaxLC = 1, MinLC = 1, MatchedRID = [7, 8, 9] };
        var back = GameProtocol.typeFindMatch.Read(fm.ToBytes());
        Assert.Equal((fm.MaxRP, fm.MinRP, fm.MaxLC, fm.MinLC), (back.MaxRP, back.MinRP, back.MaxLC, back.MinLC));
        Assert.Equal(new[] { 7, 8, 9 }, back.MatchedRID);
    }
}
