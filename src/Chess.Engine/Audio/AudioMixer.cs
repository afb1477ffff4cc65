/*
 * Turns the voices that sources have started into interleaved stereo, one block per call of
 * Advance. Start puts a voice in the shared list; Advance mixes the live ones into a shared
 * buffer, moves their positions on and submits the block. Positions follow elapsed time even
 * without a device, so a sound still ends on time when nothing is heard. Stopping a voice only
 * marks it done; the list shrinks in Advance or on a world reset.
 */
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
    /// <summary>
    /// Fraction of an output frame owed to the next call: 0.0167 s at 44100 Hz wants 736.47 frames,
    /// so 736 go out and 0.47 is kept. Dropping it would let the output fall behind real time.
    /// </summary>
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
            // The buffer only grows, so it may be longer than this block; clearing and submitting
            // both stop at frames * 2.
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
            // Skipped before its position moves, so the voice resumes where it was once the source
            // is active again.
            if (!src.enabled || !src.gameObject.activeInHierarchy) continue;
            // Clip frames per second. The floor of 0.01 keeps a zero or negative pitch creeping
            // forwards.
            double step = v.clip.frequency * Math.Max(0.01f, src.pitch);
            if (frames > 0 && !silent && !src.mute)
                MixInto(v, frames, step / rate, src.volume * v.gain * master * Attenuation(src, listener));
            // MixInto works on a copy of the position, so muted and unheard voices keep time here
            // too.
            v.position += step * seconds;
            if (v.position >= v.clip.samples)
            {
                // A looping clip with no samples fails this test and ends, avoiding a remainder by
                // zero.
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
        // With minDistance 2, a source 8 away and still inside maxDistance gets 0.25; a
        // spatialBlend of 0.5 then gives 0.5 + 0.5 * 0.25 = 0.625.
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
            // The last frame blends towards the first when looping, which joins the seam, and
            // otherwise towards itself, staying inside the data.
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
