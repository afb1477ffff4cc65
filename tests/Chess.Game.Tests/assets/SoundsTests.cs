/*
 * Guards the character of the synthesised sounds by reducing each to a few numbers. Reflection
 * gathers the recipes by name; a test looks up each table row there, makes the sound and hands its
 * samples to Fingerprint.Of, which measures peak and RMS directly and finds the strongest
 * frequencies through its own FFT. A second test goes the other way and reports recipes that have
 * no row. The remaining tests check the edges of the button sounds and the music loop, and try the
 * analysis on a mix whose partials are known.
 */
using System.Globalization;
using System.Reflection;
using Chess.Engine;
using Chess.Game.Assets;

namespace Chess.Game.Tests.Assets;

/// <summary>
/// Every sound of the game keeps its character: its length, loudness and strongest frequencies are pinned in a
/// table taken from the sounds as they were first made, so a change to how they are built that alters one shows here.
/// </summary>
public class SoundsTests
{
    /// <summary>Lengths are exact; peak, RMS and each strongest frequency may differ by 1 % (a sixth of a semitone).</summary>
    const float Tolerance = 0.01f;

    /// <summary>Every recipe of <see cref="Sounds"/> by its name.</summary>
    static readonly Dictionary<string, Func<(int rate, float[] samples)>> Recipes = typeof(Sounds)
        .GetMethods(BindingFlags.Public | BindingFlags.Static)
        .Where(m => m.ReturnType == typeof(Wave) && m.GetParameters().Length == 0)
        .ToDictionary(m => m.Name, m => (Func<(int, float[])>)(() => (Synth.SampleRate, m.CreateDelegate<Func<Wave>>()().Samples)));

    /// <summary>Name, sample rate, length in samples, peak, RMS, up to three strongest frequencies (Hz, strongest first).</summary>
    public static TheoryData<string, int, int, float, float, double[]> Fingerprints => new()
    {
        { "Button", 44100, 3087, 0.3314f, 0.0821f, [1171.4, 2343.4] },
        { "ButtonFail", 44100, 10143, 0.2836f, 0.1411f, [195.2, 232.9, 590.1] },
        { "SpotMessage", 44100, 14112, 0.2889f, 0.0862f, [1175, 784] },
        { "Moved", 44100, 7056, 0.9000f, 0.0938f, [185.8, 148.6, 132.4] },
        { "Capture", 44100, 9702, 0.9500f, 0.0901f, [329.5, 523, 166] },
        { "Light", 44100, 15435, 0.3500f, 0.0834f, [1318.5, 3639.1, 7119.9] },
        { "Start", 44100, 30429, 0.3779f, 0.0931f, [784, 659.3, 523.3] },
        { "Tick", 44100, 1323, 0.5000f, 0.0923f, [2204.7, 11914.9, 18703.7] },
        { "Warn", 44100, 11025, 0.4000f, 0.3183f, [880, 2640] },
        { "Warning", 44100, 18522, 0.3500f, 0.2699f, [554.4, 740, 1663.1] },
        { "Incoming", 44100, 19845, 0.3957f, 0.0897f, [1318.5, 987.8, 3639.9] },
        { "Accepted", 44100, 22050, 0.3416f, 0.0808f, [830.6, 659.3, 2293.3] },
        { "Declined", 44100, 16758, 0.5525f, 0.2431f, [370, 493.9, 1110] },
        { "ChatMessage", 44100, 11025, 0.3500f, 0.0999f, [935.8, 1865.8] },
        { "Music", 44100, 352800, 0.2960f, 0.0697f, [329.6, 261.6, 220] },
        { "FireworkLaunch", 44100, 39690, 0.2935f, 0.1174f, [1972.7, 3726.4, 1170.6] },
        { "FireworkBang", 44100, 61740, 0.7928f, 0.1200f, [72.1, 81.4, 96.9] },
        { "FireworkCrackle", 44100, 18522, 0.5500f, 0.0497f, [1966.6, 3485.7, 2777.5] },
    };

    [Theory]
    [MemberData(nameof(Fingerprints))]
    public void Each_sound_keeps_its_length_level_and_pitch(string name, int rate, int length, float peak, float rms, double[] strongestHz)
    {
        var (madeRate, samples) = Recipes[name]();
        var print = Fingerprint.Of(madeRate, samples);
        // The fingerprint prints in the table's own column order, so a failing assertion shows a
        // complete row to compare with the pinned one.
        string shown = $"made {{ \"{name}\", {print} }}";
        Assert.True(madeRate == rate, shown);
        Assert.True(samples.Length == length, shown);
        Assert.True(Math.Abs(print.Peak - peak) <= Tolerance * peak, shown);
        Assert.True(Math.Abs(print.Rms - rms) <= Tolerance * rms, shown);
        // Comparing counts catches an extra frequency, which the loop below would not notice. The
        // loop ignores order, so two partials of nearly equal strength may swap places.
        Assert.True(strongestHz.Length == print.StrongestHz.Length, shown);
        foreach (double hz in strongestHz)
            Assert.True(print.StrongestHz.Any(f => Math.Abs(f - hz) <= Tolerance * hz), shown);
    }

    [Fact]
    public void Every_sound_has_a_fingerprint()
    {
        var pinned = Fingerprints.Select(row => (string)row[0]).ToHashSet();
        // The query is lazy and runs inside Assert.Empty: only recipes without a row are
        // synthesised here, and the failure lists rows in the table's form.
        var missing = Recipes.Where(r => !pinned.Contains(r.Key)).Select(r =>
        {
            var (rate, samples) = r.Value();
            return $"{{ \"{r.Key}\", {Fingerprint.Of(rate, samples)} }},";
        });
        Assert.Empty(missing);
    }

    public static TheoryData<string, float, float> PressSounds => new() { { "Button", 0.06f, 0.08f }, { "ButtonFail", 0.2f, 0.25f } };

    [Theory]
    [MemberData(nameof(PressSounds))]
    public void Press_sounds_are_short_audible_and_unclipped(string name, float minSeconds, float maxSeconds)
    {
        var (_, s) = Recipes[name]();
        float seconds = (float)s.Length / Synth.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.1f, 1f);
        // starts and ends quietly: no click at either edge
        Assert.True(MathF.Abs(s[0]) < 0.05f);
        Assert.True(s[^50..].Max(MathF.Abs) < 0.05f);
    }

    [Fact]
    public void The_music_repeats_without_a_click_at_its_seam()
    {
        var (_, s) = Recipes["Music"]();
        Assert.Equal(8f, (float)s.Length / Synth.SampleRate, 3);
        // When the music loops, its last sample is followed by its first, so both edges of 50
        // samples (about 1.1 ms) must be near zero; a jump there would be heard as a click.
        Assert.True(s[..50].Max(MathF.Abs) < 0.01f && s[^50..].Max(MathF.Abs) < 0.01f, "the loop's ends meet quietly");
        Assert.InRange(s.Max(MathF.Abs), 0.1f, 0.95f);
    }

    [Fact]
    public void The_scan_finds_the_partials_of_a_known_mix()
    {
        const int rate = 44100;
        var s = new float[rate / 4];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / rate;
            s[i] = (float)(0.5 * Math.Sin(2 * Math.PI * 440 * t) + 0.3 * Math.Sin(2 * Math.PI * 1760 * t) + 0.1 * Math.Sin(2 * Math.PI * 110 * t));
        }
        var print = Fingerprint.Of(rate, s);
        Assert.Equal(3, print.StrongestHz.Length);
        // The results come strongest first, so they pair with the amplitudes 0.5, 0.3 and 0.1. The
        // weakest has 1/25 of the strongest one's power, far above the floor.
        Assert.All(new[] { 440.0, 1760, 110 }.Zip(print.StrongestHz), p => Assert.Equal(p.First, p.Second, 0.5));
        // For sines of different frequencies the mean squares add: 0.36 and 0.04 are (0.3/0.5)²
        // and (0.1/0.5)², which gives an RMS of about 0.418.
        Assert.Equal(0.5 / Math.Sqrt(2) * Math.Sqrt(1 + 0.36 + 0.04), print.Rms, 3);
    }

    /// <summary>
    /// Length, peak, RMS and the strongest frequencies: the Hann-windowed spectrum (an FFT of the whole sound) summed
    /// into semitone bands from 55 Hz up, whose local maxima count unless they lie 40 dB or more below the strongest
    /// band (leakage and noise, not a frequency of the sound). A band's frequency is the power-weighted mean of its bins.
    /// </summary>
    public sealed record Fingerprint(int Rate, int Length, float Peak, float Rms, double[] StrongestHz)
    {
        const double LowestHz = 55;
        const int Strongest = 3;
        const double FloorBelowStrongest = 1e-4;

        /// <summary>
        /// Semitones above 55 Hz: 110 Hz gives 12, 440 Hz gives 36, and anything lower than 55 Hz a
        /// negative number.
        /// </summary>
        static double Steps(double hz) => 12 * Math.Log2(hz / LowestHz);

        public static Fingerprint Of(int rate, float[] s)
        {
            float peak = s.Length == 0 ? 0 : s.Max(MathF.Abs);
            float rms = s.Length == 0 ? 0 : (float)Math.Sqrt(s.Sum(v => (double)v * v) / s.Length);
            int n = 1;
            while (n < s.Length) n *= 2;
            var re = new double[n];
            var im = new double[n];
            // The Hann window fades both ends to zero, which keeps a strong partial from leaking
            // into distant bands. Math.Max avoids a division by zero for a single sample.
            for (int i = 0; i < s.Length; i++) re[i] = s[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Math.Max(1, s.Length - 1)));
            Fft(re, im);
            // At 44100 Hz the upper limit of 22050 Hz lies 103.8 semitones up, which makes 105
            // bands, enough for the highest rounded index, 104.
            var bands = new double[(int)Math.Ceiling(Steps(rate / 2.0)) + 1];
            var weighted = new double[bands.Length];
            // Bin 0 is left out because the logarithm of 0 Hz is minus infinity; bins above n/2
            // only mirror the lower ones for real input.
            for (int k = 1; k < n / 2; k++)
            {
                double hz = (double)k * rate / n, power = re[k] * re[k] + im[k] * im[k];
                int band = (int)Math.Round(Steps(hz));
                if (band < 0 || band >= bands.Length) continue;
                bands[band] += power;
                weighted[band] += power * hz;
            }
            // In silence the floor is 0 and the strict comparison below lets no band through, so
            // the division by bands[b] never meets a zero.
            double floor = bands.DefaultIfEmpty(0).Max() * FloorBelowStrongest;
            // The first and last bands are left out since each candidate is compared with both
            // neighbours. Strictly greater on one side and at least equal on the other counts a
            // plateau of two equal bands once, not twice.
            var strongest = Enumerable.Range(1, Math.Max(0, bands.Length - 2))
                .Where(b => bands[b] > floor && bands[b] > bands[b - 1] && bands[b] >= bands[b + 1])
                .OrderByDescending(b => bands[b]).Take(Strongest)
                .Select(b => Math.Round(weighted[b] / bands[b], 1)).ToArray();
            return new Fingerprint(rate, s.Length, peak, rms, strongest);
        }

        /// <summary>In-place radix-2 FFT; the length is a power of two.</summary>
        static void Fft(double[] re, double[] im)
        {
            int n = re.Length;
            // Puts the elements in bit-reversed order, with j counting up from its top bit: for n
            // = 8, i = 1, 2, 3 give j = 4, 2, 6. Swapping only when i < j keeps a pair from being
            // swapped back.
            for (int i = 1, j = 0; i < n; i++)
            {
                int bit = n >> 1;
                for (; (j & bit) != 0; bit >>= 1) j ^= bit;
                j |= bit;
                if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
            }
            for (int len = 2; len <= n; len <<= 1)
            {
                double angle = -2 * Math.PI / len;
                for (int i = 0; i < n; i += len)
                    for (int k = 0; k < len / 2; k++)
                    {
                        double wr = Math.Cos(angle * k), wi = Math.Sin(angle * k);
                        int a = i + k, b = a + len / 2;
                        double xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                        // Element b is written first because it needs the old value of a, which
                        // the next line overwrites.
                        re[b] = re[a] - xr; im[b] = im[a] - xi;
                        re[a] += xr; im[a] += xi;
                    }
            }
        }

        public override string ToString()
            => FormattableString.Invariant($"{Rate}, {Length}, {Peak:0.0000}f, {Rms:0.0000}f, [{string.Join(", ", StrongestHz.Select(f => f.ToString(CultureInfo.InvariantCulture)))}]");
    }
}
