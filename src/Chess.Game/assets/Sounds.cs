using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>
/// Every sound of the game, each a recipe over the engine's <see cref="Synth"/> sources and <see cref="Wave"/> steps.
/// A new sound is one more method here returning its wave (the sound tests then ask for its fingerprint); its user
/// makes the clip with <see cref="Wave.ToClip"/>.
/// </summary>
public static class Sounds
{
    // The toolkit's sounds: "Sound/Button", "Sound/ButtonFail" and "Sound/SpotMessage".

    /// <summary>An accepted press: a short blip rising from 900 to 1600 Hz with a quick decay (70 ms).</summary>
    public static Wave Button()
        => Synth.Sweep(0.07f, 900, 1600, new Partial(1), new Partial(2, 0.3f))
            .Shape(new Envelope(Attack: 0.003f, Decay: 0.018f)).Gain(0.45f / 1.3f);

    /// <summary>A refused press: two low, slightly falling buzzes (230 ms).</summary>
    public static Wave ButtonFail() => Wave.Mix(Buzz(240), Buzz(200).Delay(0.12f)).PadTo(0.23f);

    /// <summary>A banner: a soft two-note chime, G then D (320 ms).</summary>
    public static Wave SpotMessage()
        => Wave.Mix(
                Synth.Tone(0.32f, 784).Shape(new Envelope(Attack: 0.004f, Decay: 0.09f)),
                Synth.Tone(0.23f, 1175).Shape(new Envelope(Attack: 0.004f, Decay: 0.12f)).Delay(0.09f))
            .Shape(new Envelope(Release: 0.02f)).Gain(0.22f);

    // The match's sounds, and the shell's banners that share them.

    /// <summary>A piece set down (sndMoved): a wooden knock.</summary>
    public static Wave Moved() => Knock(0.16f, 190, 0.9f, seed: 1);

    /// <summary>A piece taken (sndCapture): a heavy knock and a lighter one just after.</summary>
    public static Wave Capture() => Notes(Knock(0.22f, 150, 1f, seed: 2), Knock(0.14f, 320, 0.6f, seed: 3).Delay(0.05f));

    /// <summary>A piece picked up, the focus mark (sndLight): one high bell.</summary>
    public static Wave Light() => Bell(0.35f, 1318.5f, 0.35f);

    /// <summary>The pieces are set up (sndStart): a rising C major arpeggio of bells.</summary>
    public static Wave Start()
        => Notes(Bell(0.6f, 523.25f, 0.35f), Bell(0.5f, 659.25f, 0.33f).Delay(0.12f), Bell(0.45f, 783.99f, 0.3f).Delay(0.24f));

    /// <summary>A second in the last seconds of a period (tickSound): a tiny high knock.</summary>
    public static Wave Tick() => Knock(0.03f, 2200, 0.5f, seed: 4);

    /// <summary>A period was used up (WarnSound): one beep.</summary>
    public static Wave Warn() => Beep(0.25f, 880, 0.4f);

    /// <summary>The shell's warning banner (sndWarnning): two beeps falling a fourth.</summary>
    public static Wave Warning() => Notes(Beep(0.18f, 740, 0.35f), Beep(0.22f, 554.37f, 0.35f).Delay(0.2f));

    /// <summary>A message from the opponent (sndIncoming): two bells rising a fourth.</summary>
    public static Wave Incoming() => Notes(Bell(0.3f, 987.77f, 0.3f), Bell(0.35f, 1318.5f, 0.3f).Delay(0.1f));

    /// <summary>Something was accepted (sndAccepted): two bells rising a major third.</summary>
    public static Wave Accepted() => Notes(Bell(0.3f, 659.25f, 0.3f), Bell(0.4f, 830.61f, 0.3f).Delay(0.1f));

    /// <summary>Something was declined or refused (sndDeclined): two beeps falling a fourth.</summary>
    public static Wave Declined() => Notes(Beep(0.16f, 493.88f, 0.3f), Beep(0.24f, 369.99f, 0.3f).Delay(0.14f));

    // The music of the menus.

    /// <summary>
    /// The background music (csMobileHelper's looping source): four soft chords, C major seventh, A minor seventh, F major
    /// seventh and G sixth, two seconds each, with a slow bell arpeggio over each; 8 s that repeat without a seam.
    /// </summary>
    public static Wave Music()
    {
        float[][] chords = [[261.63f, 329.63f, 392f, 493.88f], [220f, 261.63f, 329.63f, 392f], [174.61f, 220f, 261.63f, 329.63f], [196f, 246.94f, 293.66f, 329.63f]];
        var parts = new List<Wave>();
        for (int c = 0; c < chords.Length; c++)
        {
            foreach (float hz in chords[c])
                parts.Add(Synth.Tone(2f, hz, new Partial(1), new Partial(2, 0.12f))
                    .Shape(new Envelope(Attack: 0.45f, Decay: 3f, Release: 0.5f)).Normalise(0.07f).Delay(2f * c));
            for (int n = 0; n < chords[c].Length; n++)
                parts.Add(Synth.Bell(0.5f, chords[c][n] * 2).Shape(new Envelope(Attack: 0.01f, Release: 0.05f)).Normalise(0.06f).Delay(2f * c + 0.5f * n));
        }
        return Wave.Mix([.. parts]).PadTo(8f).Limit(0.95f);
    }

    // The chat log's sound.

    /// <summary>A chat message from the opponent ("incomming"): two soft rising blips, like a bubble rising (250 ms).</summary>
    public static Wave ChatMessage()
        => Wave.Mix(Blip(0.1f, 620, 1040), Blip(0.13f, 880, 1480).Delay(0.11f)).PadTo(0.25f);

    /// <summary>A short rounded sweep with a touch of its octave, quick to rise and to fade.</summary>
    private static Wave Blip(float seconds, float fromHz, float toHz)
        => Synth.Sweep(seconds, fromHz, toHz, new Partial(1), new Partial(2, 0.15f))
            .Shape(new Envelope(Attack: 0.006f, Decay: seconds / 3, Release: 0.015f)).Normalise(0.35f);

    // The victory ceremony's fireworks.

    /// <summary>A rocket going up: a whistle gliding from 1.3 to 2.6 kHz over a hiss, swelling in and dying away (0.9 s).</summary>
    public static Wave FireworkLaunch()
        => Wave.Mix(
                Synth.Sweep(0.9f, 1300, 2600, new Partial(1), new Partial(2, 0.12f)).Shape(new Envelope(Attack: 0.12f, Release: 0.45f)).Normalise(0.22f),
                Synth.Noise(0.9f, seed: 11).Resonate(3200, 0.93f).Shape(new Envelope(Attack: 0.02f, Decay: 0.35f, Release: 0.2f)).Normalise(0.12f))
            .Limit(0.95f);

    /// <summary>A shell bursting: a sharp crack over a deep rumble that rolls away (1.4 s).</summary>
    public static Wave FireworkBang()
        => Wave.Mix(
                Synth.Noise(1.4f, seed: 12).Resonate(70, 0.9993f).Shape(new Envelope(Attack: 0.004f, Decay: 0.32f, Release: 0.3f)).Normalise(0.75f),
                Synth.Noise(0.12f, seed: 13).Shape(new Envelope(Decay: 0.018f)).Normalise(0.5f))
            .Limit(0.95f);

    /// <summary>Sparkles crackling: sixteen tiny high knocks scattered over 0.4 s, each at its own pitch.</summary>
    public static Wave FireworkCrackle()
    {
        var random = new Random(14);
        var pops = Enumerable.Range(0, 16).Select(n =>
            Knock(0.035f, 1800 + 2600 * (float)random.NextDouble(), 0.25f + 0.35f * (float)random.NextDouble(), seed: 20 + n)
                .Delay(0.37f * (float)random.NextDouble()));
        return Wave.Mix([.. pops]).Normalise(0.55f).PadTo(0.42f);
    }

    /// <summary>A softly saturated buzz falling 12 Hz over 100 ms.</summary>
    private static Wave Buzz(float hz)
        => Synth.Sweep(0.1f, hz, hz - 12).Saturate(3).Shape(new Envelope(Attack: 0.004f, Decay: 0.08f, Release: 0.02f)).Gain(0.3f);

    private static Wave Knock(float seconds, float hz, float peak, int seed) => Synth.Knock(seconds, hz, seed).Normalise(peak);

    private static Wave Bell(float seconds, float hz, float peak) => Synth.Bell(seconds, hz).Normalise(peak);

    /// <summary>A tone with a touch of its third harmonic and 10 ms fades at both ends.</summary>
    private static Wave Beep(float seconds, float hz, float peak)
        => Synth.Tone(seconds, hz, new Partial(1), new Partial(3, 0.25f)).Shape(new Envelope(Attack: 0.01f, Release: 0.01f)).Normalise(peak);

    /// <summary>Notes sounding together (each delayed to its start), kept below full scale.</summary>
    private static Wave Notes(params Wave[] notes) => Wave.Mix(notes).Limit(0.95f);
}
