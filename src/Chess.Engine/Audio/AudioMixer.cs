namespace Chess.Engine;

/// <summary>The sound output the engine mixes into: stereo float frames at its sample rate.</summary>
public interface IAudioDevice
{
    int SampleRate { get; }
    /// <summary>Takes interleaved stereo frames covering the last frame's time.</summary>
    void Submit(ReadOnlySpan<float> stereo);
}

/// <summary>Mixes the playing voices each frame, by the frame's real time, into the device if there is one.</summary>
internal static class AudioMixer
{
    internal sealed class Voice
    {
        public required AudioSource source;
        public required AudioClip clip;
        public bool loop, done, paused;
        public double position; // in clip frames
        public float gain;
    }

    static readonly List<Voice> _voices = new();
    static float[] _buf = Array.Empty<float>();
    static double _carry;
    static AudioMixer() => World.OnReset += () => { _voices.Clear(); _carry = 0; };

    public static int ActiveVoices => _voices.Count(v => !v.done);

    public static Voice Start(AudioSource s, AudioClip c, bool loop, float gain)
    {
        var v = new Voice { source = s, clip = c, loop = loop, gain = gain };
        _voices.Add(v);
        if (c.samples == 0 && !loop) v.done = true;
        return v;
    }

    public static bool IsPlaying(AudioSource s)
    {
        foreach (var v in _voices) if (v.source == s && !v.done && !v.paused) return true;
        return false;
    }

    public static void StopAll(AudioSource s) { foreach (var v in _voices) if (v.source == s) v.done = true; }

    public static void Advance(double seconds, IAudioDevice? device)
    {
        _voices.RemoveAll(v => v.done || v.source.destroyed);
        if (seconds <= 0) return;
        int rate = device?.SampleRate ?? 0;
        int frames = 0;
        if (device is not null && rate > 0)
        {
            double want = seconds * rate + _carry;
            frames = (int)want;
            _carry = want - frames;
            if (_buf.Length < frames * 2) _buf = new float[frames * 2];
            Array.Clear(_buf, 0, frames * 2);
        }
        bool silent = AudioListener.pause;
        float master = AudioListener.volume;
        var listener = Camera.main?.transform.position;
        foreach (var v in _voices)
        {
            if (v.paused) continue;
            var src = v.source;
            if (!src.enabled || !src.gameObject.activeInHierarchy) continue;
            double step = v.clip.frequency * Math.Max(0.01f, src.pitch);
            if (frames > 0 && !silent && !src.mute)
                MixInto(v, frames, step / rate, src.volume * v.gain * master * Attenuation(src, listener));
            v.position += step * seconds;
            if (v.position >= v.clip.samples)
            {
                if (v.loop && v.clip.samples > 0) v.position %= v.clip.samples;
                else v.done = true;
            }
        }
        if (frames > 0) device!.Submit(_buf.AsSpan(0, frames * 2));
        _voices.RemoveAll(v => v.done);
    }

    /// <summary>
    /// Distance fall-off for 3D sound: full volume within <see cref="AudioSource.minDistance"/> of the listener (the main
    /// camera), minDistance / distance beyond it, silent past <see cref="AudioSource.maxDistance"/>; blended by spatialBlend.
    /// </summary>
    internal static float Attenuation(AudioSource s, System.Numerics.Vector3? listener)
    {
        if (s.spatialBlend <= 0 || listener is null) return 1;
        float d = System.Numerics.Vector3.Distance(s.transform.position, listener.Value);
        float k = d <= s.minDistance ? 1 : d >= s.maxDistance ? 0 : s.minDistance / d;
        float blend = Math.Clamp(s.spatialBlend, 0, 1);
        return 1 - blend + blend * k;
    }

    static void MixInto(Voice v, int frames, double inc, float gain)
    {
        var d = v.clip.Data;
        int ch = v.clip.channels, n = v.clip.samples;
        if (n == 0) return;
        double pos = v.position;
        for (int i = 0; i < frames; i++)
        {
            if (pos >= n) { if (!v.loop) break; pos %= n; }
            int i0 = (int)pos;
            int i1 = i0 + 1 < n ? i0 + 1 : (v.loop ? 0 : i0);
            float f = (float)(pos - i0);
            float l = d[i0 * ch] + (d[i1 * ch] - d[i0 * ch]) * f;
            float r = ch == 2 ? d[i0 * ch + 1] + (d[i1 * ch + 1] - d[i0 * ch + 1]) * f : l;
            _buf[2 * i] = Math.Clamp(_buf[2 * i] + l * gain, -1f, 1f);
            _buf[2 * i + 1] = Math.Clamp(_buf[2 * i + 1] + r * gain, -1f, 1f);
            pos += inc;
        }
    }
}

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>Builds short game sounds from tones, sweeps and noise with attack/release envelopes.</summary>
public static class Synth
{
    public const int SampleRate = 22050;

    /// <summary>One note: a waveform sweeping from <paramref name="startHz"/> to <paramref name="endHz"/>.</summary>
    public readonly record struct Note(float startHz, float endHz, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f, float attack = 0.005f, float release = 0.05f, float delay = 0f);

    public static AudioClip Tone(string name, float hz, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f)
        => Build(name, new Note(hz, hz, seconds, wave, volume));

    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f)
        => Build(name, new Note(fromHz, toHz, seconds, wave, volume));

    public static AudioClip Noise(string name, float seconds, float volume = 0.3f, float release = 0.1f)
        => Build(name, new Note(0, 0, seconds, Waveform.Noise, volume, 0.002f, release));

    /// <summary>Mixes the notes (each at its own delay) into one mono clip.</summary>
    public static AudioClip Build(string name, params Note[] notes)
    {
        float total = notes.Length == 0 ? 0 : notes.Max(n => n.delay + n.seconds);
        int len = (int)MathF.Ceiling(total * SampleRate);
        var data = new float[len];
        var rng = new Random(name.Aggregate(17, (h, c) => h * 31 + c));
        foreach (var n in notes)
        {
            int start = (int)(n.delay * SampleRate), count = (int)(n.seconds * SampleRate);
            double phase = 0;
            for (int i = 0; i < count && start + i < len; i++)
            {
                float t = (float)i / SampleRate;
                float k = count > 1 ? (float)i / (count - 1) : 0;
                float hz = n.startHz + (n.endHz - n.startHz) * k;
                phase += hz / SampleRate;
                float p = (float)(phase - Math.Floor(phase));
                float s = n.wave switch
                {
                    Waveform.Sine => MathF.Sin(p * 2 * MathF.PI),
                    Waveform.Square => p < 0.5f ? 1 : -1,
                    Waveform.Triangle => 4 * MathF.Abs(p - 0.5f) - 1,
                    Waveform.Saw => 2 * p - 1,
                    _ => (float)(rng.NextDouble() * 2 - 1),
                };
                float env = 1;
                if (n.attack > 0 && t < n.attack) env = t / n.attack;
                float left = n.seconds - t;
                if (n.release > 0 && left < n.release) env = MathF.Min(env, MathF.Max(0, left / n.release));
                data[start + i] += s * env * n.volume;
            }
        }
        for (int i = 0; i < len; i++) data[i] = Math.Clamp(data[i], -1f, 1f);
        var clip = AudioClip.Create(name, len, 1, SampleRate);
        clip.SetData(data, 0);
        return clip;
    }
}
