namespace Chess.Core.Net;

/// <summary>
/// The reflected CRC-32 (polynomial 0xEDB88320) shared by the frame scrambling and the position hash.
/// The client's <c>csNetwork.crc</c> and <c>update_crc</c> forward here.
/// </summary>
public static class Crc32Checksum
{
    public static readonly uint[] crc_table = BuildTable();

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>Feeds <paramref name="len"/> bytes from <paramref name="start"/> into a running CRC; len ≤ 0 leaves it unchanged.</summary>
    public static uint update_crc(uint crc, ReadOnlySpan<byte> buf, int start, int len)
    {
        for (int i = 0; i < len; i++)
            crc = crc_table[(buf[start + i] ^ crc) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint update_crc(uint crc, byte[] buf, int start, int len) => update_crc(crc, buf.AsSpan(), start, len);

    /// <summary>The complement of <see cref="update_crc(uint, byte[], int, int)"/>, as a signed value; preKey 0xFFFFFFFF gives the standard CRC-32.</summary>
    public static int crc(byte[] buf, int start, int len, uint preKey) => unchecked((int)~update_crc(preKey, buf, start, len));

    public static int crc(ReadOnlySpan<byte> buf, int start, int len, uint preKey) => unchecked((int)~update_crc(preKey, buf, start, len));
}
