/*
 * Checks the sound synthesiser by measuring the waves it returns, without playing them. Pitch is
 * estimated from sign changes, while envelopes and wave operations are compared with values worked
 * out by hand. The last test follows a wave into an AudioClip and reads the samples back.
 */
namespace Chess.Engine.Tests;

public class SynthTests
{
    /// <summary>Average frequency between two times, from the sign changes of the wave.</summary>
    static double ZeroCrossingHz(Wave w, float from, float to)
    {
        int a = Synth.Samples(from), b = Synth.Samples(to), crossings = 0;
        for (int i = a + 1; i < b; i++)
            if (Math.Sign(w.Samples[i]) != Math.Sign(w.Samples[i - 1])) crossings++;
        // A cycle changes sign twice: about 880 crossings in one second mean 440 Hz.
        return crossings / 2.0 / (to - from);
    }

    /// <summary>
    /// The sweep climbs evenly from 200 to 800 Hz in one second, so its first tenth averages (200 +
    /// 260) / 2 = 230 and its last 770.
    /// </summary>
    public static TheoryData<string, float, float, double> Pitches => new()
    {
        { "tone", 0, 1, 440 },
        { "octave partial", 0, 1, 880 },
        { "sweep start", 0, 0.1f, 230 },
        { "sweep end", 0.9f, 1, 770 },
    };

    [Theory]
    [MemberData(nameof(Pitches))]
    public void Tones_and_sweeps_sound_at_their_frequencies(string which, float from, float to, double hz)
    {
        var w = which switch
        {
            "tone" => Synth.Tone(1, 440),
            "octave partial" => Synth.Tone(1, 440, new Partial(2)),
            _ => Synth.Sweep(1, 200, 800),
        };
        Assert.Equal(Synth.SampleRate, w.Length);
        // Over a window of 0.1 s a single crossing is worth 5 Hz, which is the tolerance.
        Assert.InRange(ZeroCrossingHz(w, from, to), hz - 5, hz + 5);
    }

    /// <summary>
    /// Attack and release are straight lines, decay is exponential with the given time constant,
    /// and the gains multiply. At 0.9 s a release of 0.2 gives 0.5, and a decay of 0.1 counted from
    /// the start of the sound gives exp(-9).
    /// </summary>
    public static TheoryData<float, float, float, float, float> EnvelopePoints => new()
    {
        // attack, decay, release, time (of a 1 s sound), gain
        { 0.01f, 0, 0, 0, 0 },
        { 0.01f, 0, 0, 0.005f, 0.5f },
        { 0.01f, 0, 0, 0.5f, 1 },
        { 0, 0.1f, 0, 0.1f, 1 / MathF.E },
        { 0, 0, 0.2f, 0.9f, 0.5f },
        { 0, 0, 0.2f, 1, 0 },
        { 0.01f, 0.1f, 0.2f, 0.9f, 0.5f * MathF.Exp(-9) },
        { 0, 0, 0, 0.7f, 1 },
    };

    [Theory]
    [MemberData(nameof(EnvelopePoints))]
    public void An_envelope_rises_falls_and_fades_out(float attack, float decay, float release, float t, float gain)
        => Assert.Equal(gain, new Envelope(attack, decay, release).At(t, 1), 5);

    [Fact]
    public void Delays_pads_and_mixes_keep_every_sample_in_its_place()
    {
        var a = new Wave([0.5f, -0.25f, 1f]);
        var late = a.Delay(0.001f);
        Assert.Equal(44 + 3, late.Length);
        Assert.All(late.Samples[..44], v => Assert.Equal(0, v));
        Assert.Equal(a.Samples, late.Samples[44..]);
        // Padding to less than the present length cuts nothing off.
        Assert.Equal(a.Samples, a.PadTo(0).Samples);
        Assert.Equal([0.5f, -0.25f, 1f, 0, 0], a.PadTo(5f / Synth.SampleRate).Samples);

        // The shorter wave counts as silence past its end, so the third sample stays 1.
        var sum = Wave.Mix(a, new Wave([1f, 1f]));
        Assert.Equal([1.5f, 0.75f, 1f], sum.Samples);
        // The peak of 1.5 is brought to 0.75, so every sample is halved.
        Assert.Equal([0.75f, 0.375f, 0.5f], sum.Normalise(0.75f).Samples);
        Assert.Equal(1.5f, sum.Peak);
        Assert.Same(a, a.Limit(1));
        Assert.Equal(0.5f, a.Limit(0.5f).Peak);
        // Silence has a peak of 0 and must come back as zeros, not as the NaN of 0 / 0.
        Assert.Equal([0f, 0f], new Wave([0f, 0f]).Normalise(1).Samples);
        // The first sample is 0.5, driven by 3 to 1.5 before the tanh.
        Assert.Equal(MathF.Tanh(1.5f), a.Saturate(3).Samples[0], 6);
    }

    [Fact]
    public void Noise_spans_the_range_and_repeats_for_its_seed()
    {
        var n = Synth.Noise(0.5f, seed: 7);
        Assert.Equal(n.Samples, Synth.Noise(0.5f, seed: 7).Samples);
        Assert.NotEqual(n.Samples, Synth.Noise(0.5f, seed: 8).Samples);
        Assert.All(n.Samples, v => Assert.InRange(v, -1f, 1f));
        Assert.InRange(n.Peak, 0.99f, 1f);
        Assert.InRange(n.Samples.Average(), -0.02, 0.02);
    }

    [Fact]
    public void A_knock_rings_at_its_frequency_and_dies_away()
    {
        var k = Synth.Knock(0.3f, 400, seed: 1);
        Assert.InRange(ZeroCrossingHz(k, 0.05f, 0.25f), 390, 410);
        float early = k.Samples[..Synth.Samples(0.05f)].Max(MathF.Abs);
        float late = k.Samples[Synth.Samples(0.25f)..].Max(MathF.Abs);
        Assert.True(late < early / 100, $"{late} vs {early}");
    }

    [Fact]
    public void A_clip_holds_the_wave_at_the_sample_rate_within_full_scale()
    {
        var clip = new Wave([0.5f, 1.5f, -2f]).ToClip("loud");
        Assert.Equal(("loud", 3, 1, Synth.SampleRate), (clip.name, clip.samples, clip.channels, clip.frequency));
        var back = new float[3];
        clip.GetData(back, 0);
        // Samples beyond full scale are cut to 1 and -1, not scaled down together, so 0.5 is
        // unchanged.
        Assert.Equal([0.5f, 1f, -1f], back);
    }
}
