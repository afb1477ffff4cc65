namespace Chess.Game.Match;

/// <summary>
/// The short sounds of the match and the shell's banners, synthesized as mono samples (−1…1):
/// wooden knocks for moves and captures, bells for focus and the start, a tick and a warning for the clock.
/// </summary>
public static class MatchSounds
{
    public const int SampleRate = 44100;

    public enum Kind
    {
        /// <summary>A piece set down (sndMoved).</summary>
        Moved,
        /// <summary>A piece taken (sndCapture).</summary>
        Capture,
        /// <summary>A piece picked up, the focus mark (sndLight).</summary>
        Light,
        /// <summary>The pieces are set up (sndStart).</summary>
        Start,
        /// <summary>A second in the last seconds of a period (tickSound).</summary>
        Tick,
        /// <summary>A period was used up (WarnSound).</summary>
        Warn,
        /// <summary>The shell's warning banner (sndWarnning).</summary>
        Warning,
        /// <summary>A message from the opponent (sndIncoming).</summary>
        Incoming,
        /// <summary>Something was accepted (sndAccepted).</summary>
        Accepted,
        /// <summary>Something was declined or refused (sndDeclined).</summary>
        Declined,
    }

    public static float[] Create(Kind kind) => kind switch
    {
        Kind.Moved => Knock(0.16f, 190, 0.9f, 1),
        Kind.Capture => Mix(Knock(0.22f, 150, 1f, 2), Delay(Knock(0.14f, 320, 0.6f, 3), 0.05f)),
        Kind.Light => Bell(0.35f, 1318.5f, 0.35f),
        Kind.Start => Mix(Bell(0.6f, 523.25f, 0.35f), Delay(Bell(0.5f, 659.25f, 0.33f), 0.12f), Delay(Bell(0.45f, 783.99f, 0.3f), 0.24f)),
        Kind.Tick => Knock(0.03f, 2200, 0.5f, 4),
        Kind.Warn => Tone(0.25f, 880, 0.4f),
        Kind.Warning => Mix(Tone(0.18f, 740, 0.35f), Delay(Tone(0.22f, 554.37f, 0.35f), 0.2f)),
        Kind.Incoming => Mix(Bell(0.3f, 987.77f, 0.3f), Delay(Bell(0.35f, 1318.5f, 0.3f), 0.1f)),
        Kind.Accepted => Mix(Bell(0.3f, 659.25f, 0.3f), Delay(Bell(0.4f, 830.61f, 0.3f), 0.1f)),
        _ => Mix(Tone(0.16f, 493.88f, 0.3f), Delay(Tone(0.24f, 369.99f, 0.3f), 0.14f)),
    };

    private static int Samples(float seconds) => (int)(seconds * SampleRate);

    /// <summary>A knock on wood: a noise burst through a resonance with a fast decay.</summary>
    private static float[] Knock(float seconds, float freq, float gain, int seed)
    {
        var s = new float[Samples(seconds)];
        var rng = new Random(seed);
        float y1 = 0, y2 = 0;
        float w = 2 * MathF.PI * freq / SampleRate;
        float r = 0.995f;
        float a1 = 2 * r * MathF.Cos(w), a2 = -r * r;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float burst = i < SampleRate / 500 ? (float)(rng.NextDouble() * 2 - 1) : 0;
            float y = burst + a1 * y1 + a2 * y2;
            y2 = y1;
            y1 = y;
            float click = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 400);
            s[i] = (y * 0.08f + click * 0.4f) * MathF.Exp(-t * 18) * gain;
        }
        return Normalize(s, gain);
    }

    /// <summary>A bell: a few inharmonic partials with a soft attack and a long decay.</summary>
    private static float[] Bell(float seconds, float freq, float gain)
    {
        var s = new float[Samples(seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float env = MathF.Min(1, t * 400) * MathF.Exp(-t * 6);
            s[i] = env * (MathF.Sin(2 * MathF.PI * freq * t) + 0.4f * MathF.Sin(2 * MathF.PI * freq * 2.76f * t) * MathF.Exp(-t * 10)
                + 0.2f * MathF.Sin(2 * MathF.PI * freq * 5.4f * t) * MathF.Exp(-t * 20));
        }
        return Normalize(s, gain);
    }

    /// <summary>A plain tone with short fades at both ends.</summary>
    private static float[] Tone(float seconds, float freq, float gain)
    {
        var s = new float[Samples(seconds)];
        int fade = Samples(0.01f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float env = MathF.Min(1, MathF.Min(i, s.Length - 1 - i) / (float)fade);
            s[i] = env * (MathF.Sin(2 * MathF.PI * freq * t) + 0.25f * MathF.Sin(6 * MathF.PI * freq * t));
        }
        return Normalize(s, gain);
    }

    private static float[] Delay(float[] s, float seconds)
    {
        var d = new float[s.Length + Samples(seconds)];
        Array.Copy(s, 0, d, d.Length - s.Length, s.Length);
        return d;
    }

    private static float[] Mix(params float[][] parts)
    {
        var m = new float[parts.Max(p => p.Length)];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) m[i] += p[i];
        float peak = m.Max(MathF.Abs);
        if (peak > 0.95f)
            for (int i = 0; i < m.Length; i++) m[i] *= 0.95f / peak;
        return m;
    }

    private static float[] Normalize(float[] s, float gain)
    {
        float peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0)
            for (int i = 0; i < s.Length; i++) s[i] *= gain / peak;
        return s;
    }
}
