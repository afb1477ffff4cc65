using System.Buffers.Binary;

namespace Chess.Game.Chat;

/// <summary>
/// The contents of a voice message: an 8-byte header (channels and bytes per sample as 16-bit numbers, the rate as a
/// 32-bit number, all little-endian) and then the samples, 16-bit each. The sender lifts and clips the microphone's
/// level and lowers quiet passages; the receiver lifts the level again and lowers what stays quiet.
/// </summary>
public static class VoiceCodec
{
    public const int HeaderSize = 8;
    /// <summary>Bytes per sample of the messages this game sends and plays.</summary>
    public const int Density = 2;
    /// <summary>Full scale of a 16-bit sample.</summary>
    public const int FullScale = 32767;
    /// <summary>The rates a played message may have, and its longest length.</summary>
    public const int MinRate = 1000, MaxRate = 48000, MaxSeconds = 10;

    /// <summary>The message for <paramref name="samples"/> recorded at <paramref name="rate"/>: header, then each sample conditioned.</summary>
    public static byte[] Encode(float[] samples, int channels, int rate)
    {
        var pcm = new byte[HeaderSize + Density * samples.Length];
        WriteHeader(pcm, channels, rate);
        float level = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float a = Math.Clamp(samples[i] * 5.892f, -1f, 1f);
            level = level * 0.9999f + MathF.Abs(a) * 0.000100016594f;
            float y = level < 0.000136137f ? a * 0.1697f : a;
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(HeaderSize + Density * i), (short)(y * FullScale));
        }
        return pcm;
    }

    /// <summary>The header of a mono message of 16-bit samples at <paramref name="rate"/>.</summary>
    public static void WriteHeader(Span<byte> pcm, int channels, int rate)
    {
        BinaryPrimitives.WriteInt16LittleEndian(pcm, (short)channels);
        BinaryPrimitives.WriteInt16LittleEndian(pcm[2..], Density);
        BinaryPrimitives.WriteInt32LittleEndian(pcm[4..], rate);
    }

    /// <summary>
    /// Whether contents are a message this game plays: a whole header and whole samples, one channel, two bytes a
    /// sample, a rate from <see cref="MinRate"/> to <see cref="MaxRate"/> and at most <see cref="MaxSeconds"/> seconds.
    /// </summary>
    public static bool IsValid(ReadOnlySpan<byte> pcm, out int rate)
    {
        rate = 0;
        if (pcm.Length < HeaderSize || (pcm.Length - HeaderSize) % Density != 0) return false;
        short channels = BinaryPrimitives.ReadInt16LittleEndian(pcm);
        short density = BinaryPrimitives.ReadInt16LittleEndian(pcm[2..]);
        int r = BinaryPrimitives.ReadInt32LittleEndian(pcm[4..]);
        if (channels != 1 || density != Density || r < MinRate || r > MaxRate) return false;
        if ((pcm.Length - HeaderSize) / Density > (long)r * MaxSeconds) return false;
        rate = r;
        return true;
    }

    /// <summary>The samples to play for a received message, or none when it is not one this game plays.</summary>
    public static float[]? Decode(ReadOnlySpan<byte> pcm, out int rate)
    {
        if (!IsValid(pcm, out rate)) return null;
        var output = new float[(pcm.Length - HeaderSize) / Density];
        float level = 0;
        for (int i = 0; i < output.Length; i++)
        {
            short v = BinaryPrimitives.ReadInt16LittleEndian(pcm[(HeaderSize + Density * i)..]);
            float c = Math.Clamp(v / (float)FullScale * 2.4273f, -1f, 1f);
            level = level * 0.99999f + MathF.Abs(c) * 0.00001001358f;
            output[i] = level < 0.00036137f ? c * 0.206f : c;
        }
        return output;
    }
}
