namespace Chess.Core.Net;

/// <summary>
/// The byte scrambling of page traffic. A 7-character ASCII key drives a keystream taken from the CRC-32 table;
/// the keystream restarts with every call, so a buffer is unscrambled by one call over the same length wherever it sits.
/// </summary>
public sealed class PayloadCipher
{
    /// <summary>The key both sides use unless configured otherwise (documented in the README).</summary>
    public const string DefaultKey = "Lc7Rk4Q";

    public const int KeyLength = 7;

    /// <summary>The key of this process's game client; the client sets it from its settings before connecting.</summary>
    public static PayloadCipher Shared { get; set; } = new(DefaultKey);

    private readonly byte[] _key;

    public string Key { get; }

    public PayloadCipher(string key)
    {
        if (!IsValidKey(key))
            throw new ArgumentException($"The scrambling key must be exactly {KeyLength} printable ASCII characters.", nameof(key));
        Key = key;
        _key = new byte[KeyLength];
        for (int i = 0; i < KeyLength; i++) _key[i] = (byte)key[i];
    }

    public static bool IsValidKey(string? key)
    {
        if (key is null || key.Length != KeyLength) return false;
        foreach (char c in key)
            if (c < 0x20 || c > 0x7E) return false;
        return true;
    }

    public void Encrypt(Span<byte> buf) => Apply(buf, +1);

    public void Decrypt(Span<byte> buf) => Apply(buf, -1);

    public void Encrypt(byte[] buf, int offset, int n) { if (n > 0) Apply(buf.AsSpan(offset, n), +1); }

    public void Decrypt(byte[] buf, int offset, int n) { if (n > 0) Apply(buf.AsSpan(offset, n), -1); }

    private void Apply(Span<byte> buf, int sign)
    {
        var table = Crc32Checksum.crc_table;
        byte j = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            j = unchecked((byte)(j + _key[i % KeyLength]));
            byte t = unchecked((byte)table[j]);
            buf[i] = unchecked((byte)(buf[i] + sign * t));
        }
    }
}
