namespace Chess.Engine;

/// <summary>
/// A mono sound being made: float samples (−1…1) at <see cref="Synth.SampleRate"/>. A step never changes the wave it is
/// called on but returns its result, so a recipe reads as one expression; <see cref="ToClip"/> makes the finished wave playable.
/// </summary>
public sealed class Wave(float[] samples)
{
    public float[] Samples { get; } = samples;
    public int Length => Samples.Length;
    public float Seconds => (float)Length / Synth.SampleRate;
    public float Peak => Length == 0 ? 0 : Samples.Max(MathF.Abs);

    /// <summary>Each sample times the envelope at its time.</summary>
    public Wave Shape(Envelope envelope)
    {
        float seconds = Seconds;
        return Map((v, i) => v * envelope.At((float)i / Synth.SampleRate, seconds));
    }

    public Wave Gain(float gain) => Map((v, _) => v * gain);

    /// <summary>Scaled so that the loudest sample is <paramref name="peak"/>; silence stays silent.</summary>
    public Wave Normalise(float peak)
    {
        float loudest = Peak;
        return loudest > 0 ? Gain(peak / loudest) : this;
    }

    /// <summary>Scaled down to <paramref name="peak"/> where louder; left as it is otherwise.</summary>
    public Wave Limit(float peak) => Peak > peak ? Normalise(peak) : this;

    /// <summary>Soft clipping, tanh(drive × sample): a sine turns towards a square as the drive grows.</summary>
    public Wave Saturate(float drive) => Map((v, _) => MathF.Tanh(drive * v));

    /// <summary>The wave after <paramref name="seconds"/> of silence.</summary>
    public Wave Delay(float seconds)
    {
        var d = new float[Synth.Samples(seconds) + Length];
        Samples.CopyTo(d, d.Length - Length);
        return new Wave(d);
    }

    /// <summary>The wave with silence after it up to <paramref name="seconds"/> in all (never shortened).</summary>
    public Wave PadTo(float seconds)
    {
        var d = new float[Math.Max(Length, Synth.Samples(seconds))];
        Samples.CopyTo(d, 0);
        return new Wave(d);
    }

    /// <summary>
    /// Through a two-pole resonator ringing at <paramref name="hz"/>; <paramref name="pole"/> (0…1) sets how long it
    /// rings: the ringing falls by the factor pole each sample.
    /// </summary>
    public Wave Resonate(float hz, float pole)
    {
        double w = 2 * Math.PI * hz / Synth.SampleRate, a1 = 2 * pole * Math.Cos(w), a2 = -pole * pole, y1 = 0, y2 = 0;
        var d = new float[Length];
        for (int i = 0; i < d.Length; i++)
        {
            double y = Samples[i] + a1 * y1 + a2 * y2;
            y2 = y1;
            y1 = y;
            d[i] = (float)y;
        }
        return new Wave(d);
    }

    /// <summary>The waves summed sample by sample, as long as the longest; see <see cref="Limit"/> to keep the sum in range.</summary>
    public static Wave Mix(params Wave[] parts)
    {
        var m = new float[parts.Length == 0 ? 0 : parts.Max(p => p.Length)];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) m[i] += p.Samples[i];
        return new Wave(m);
    }

    /// <summary>A mono clip of the wave at <see cref="Synth.SampleRate"/>, samples clamped to −1…1.</summary>
    public AudioClip ToClip(string name)
    {
        var clip = AudioClip.Create(name, Length, 1, Synth.SampleRate);
        clip.SetData(Array.ConvertAll(Samples, v => Math.Clamp(v, -1f, 1f)), 0);
        return clip;
    }

    Wave Map(Func<float, int, float> f)
    {
        var d = new float[Length];
        for (int i = 0; i < d.Length; i++) d[i] = f(Samples[i], i);
        return new Wave(d);
    }
}

/// <summary>
/// A gain over a sound's time: a linear rise over <paramref name="Attack"/> seconds, an exponential fall with the time
/// constant <paramref name="Decay"/> (the gain is 1/e after Decay seconds) and a linear fade to silence over the last
/// <paramref name="Release"/> seconds. Zero leaves that part out.
/// </summary>
public readonly record struct Envelope(float Attack = 0, float Decay = 0, float Release = 0)
{
    /// <summary>The gain <paramref name="t"/> seconds into a sound <paramref name="length"/> seconds long.</summary>
    public float At(float t, float length)
    {
        double g = 1;
        if (Attack > 0) g *= Math.Min(1, t / Attack);
        if (Decay > 0) g *= Math.Exp(-t / Decay);
        if (Release > 0) g *= Math.Clamp((length - t) / Release, 0, 1);
        return (float)g;
    }
}

/// <summary>
/// One sine of a tone: at <paramref name="Ratio"/> times the tone's frequency, with its own amplitude and, where
/// <paramref name="Decay"/> is not zero, its own exponential fall (time constant in seconds).
/// </summary>
public readonly record struct Partial(float Ratio, float Amplitude = 1, float Decay = 0);

/// <summary>Sound sources, all mono at one sample rate; shape, delay and mix them through <see cref="Wave"/>.</summary>
public static class Synth
{
    public const int SampleRate = 44100;

    static readonly Partial[] Pure = [new(1)];

    /// <summary>The whole number of samples nearest to <paramref name="seconds"/>.</summary>
    public static int Samples(float seconds) => (int)Math.Round((double)seconds * SampleRate);

    /// <summary>A steady tone: a plain sine, or the sum of the given partials.</summary>
    public static Wave Tone(float seconds, float hz, params Partial[] partials) => Sweep(seconds, hz, hz, partials);

    /// <summary>A tone whose frequency glides evenly from <paramref name="fromHz"/> to <paramref name="toHz"/> over its length.</summary>
    public static Wave Sweep(float seconds, float fromHz, float toHz, params Partial[] partials)
    {
        if (partials.Length == 0) partials = Pure;
        var s = new float[Samples(seconds)];
        double glide = seconds > 0 ? (toHz - fromHz) / (2.0 * seconds) : 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate, phase = 2 * Math.PI * (fromHz * t + glide * t * t), v = 0;
            foreach (var p in partials)
                v += p.Amplitude * Math.Sin(p.Ratio * phase) * (p.Decay > 0 ? Math.Exp(-t / p.Decay) : 1);
            s[i] = (float)v;
        }
        return new Wave(s);
    }

    /// <summary>
    /// A struck bell: the fundamental with two inharmonic partials (2.76 and 5.4 times) that die away faster, a soft
    /// 2.5 ms onset and a ring that falls to 1/e in a sixth of a second.
    /// </summary>
    public static Wave Bell(float seconds, float hz)
        => Tone(seconds, hz, new Partial(1), new Partial(2.76f, 0.4f, 0.1f), new Partial(5.4f, 0.2f, 0.05f))
            .Shape(new Envelope(Attack: 0.0025f, Decay: 1 / 6f));

    /// <summary>White noise, evenly spread over −1…1, the same for the same seed.</summary>
    public static Wave Noise(float seconds, int seed)
    {
        var rng = new Random(seed);
        var s = new float[Samples(seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = NextNoise(rng);
        return new Wave(s);
    }

    /// <summary>
    /// A knock on wood: a 2 ms noise burst ringing through a resonance at <paramref name="hz"/>, with a sharp noise
    /// click at the strike, all falling to 1/e in 1/18 s. The same for the same seed.
    /// </summary>
    public static Wave Knock(float seconds, float hz, int seed)
    {
        var rng = new Random(seed);
        int n = Samples(seconds), burstLength = SampleRate / 500;
        float[] burst = new float[n], click = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (i < burstLength) burst[i] = NextNoise(rng);
            click[i] = NextNoise(rng);
        }
        var body = new Wave(burst).Resonate(hz, 0.995f).Gain(0.08f);
        var strike = new Wave(click).Shape(new Envelope(Decay: 1 / 400f)).Gain(0.4f);
        return Wave.Mix(body, strike).Shape(new Envelope(Decay: 1 / 18f));
    }

    static float NextNoise(Random rng) => (float)(rng.NextDouble() * 2 - 1);
}
