/*
 * Checks the checksum against known CRC-32 values, and that a sub-range or a running update agrees
 * with one pass over the same bytes.
 */
using System.Text;
using Chess.Core.Net;

namespace Chess.Core.Tests.Net;

public class Crc32Tests
{
    [Theory]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("abc", 0x352441C2u)]
    [InlineData("", 0x00000000u)]
    public void StandardCrc32(string text, uint expected)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(unchecked((int)expected), Crc32Checksum.crc(bytes, 0, bytes.Length, 0xFFFFFFFF));
    }

    [Fact]
    public void RangeAndRunningUpdateAgreeWithWholeBuffer()
    {
        var bytes = Encoding.ASCII.GetBytes("xx123456789yy");
        Assert.Equal(unchecked((int)0xCBF43926u), Crc32Checksum.crc(bytes, 2, 9, 0xFFFFFFFF));
        // Feeds "1234", then "56789"; update_crc returns the value without the final inversion,
        // hence the ~ below.
        uint running = Crc32Checksum.update_crc(0xFFFFFFFF, bytes, 2, 4);
        running = Crc32Checksum.update_crc(running, bytes, 6, 5);
        Assert.Equal(0xCBF43926u, ~running);
        Assert.Equal(0x1234u, Crc32Checksum.update_crc(0x1234u, bytes, 0, -3));
    }
}
