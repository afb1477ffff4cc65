using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Chess.Engine.Raylib;

// Raylib types take precedence over the engine types of the same name (Mesh, Shader, Color, Texture2D ...) in this file.
using Raylib_cs;

/// <summary>
/// The sound device. Opening it never fails: without a device it reports one line and every clip
/// stays silent. ALSA's own complaints while the device is probed are kept off the terminal, so that
/// the one line is all a player sees.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    readonly List<RaylibClip> _clips = [];
    float _master = 1f;

    public bool Available { get; private set; }

    RaylibAudio() { }

    /// <summary>Opens the default sound device; <paramref name="report"/> gets one line when there is none.</summary>
    public static RaylibAudio Open(Action<string> report)
    {
        var audio = new RaylibAudio();
        RaylibLog.Install();
        AlsaQuiet.Install();
        try
        {
            RL.InitAudioDevice();
            audio.Available = RL.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            audio.Available = false;
        }
        if (!audio.Available) report("No sound device: playing without sound.");
        return audio;
    }

    /// <summary>Master volume 0..1 for every clip.</summary>
    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            if (Available) RL.SetMasterVolume(_master);
        }
    }

    /// <summary>
    /// A clip made from float samples in −1..1 (interleaved when there are several channels). Without a
    /// device the clip exists and plays silently.
    /// </summary>
    public RaylibClip CreateClip(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        var clip = new RaylibClip(this, samples, Math.Clamp(channels, 1, 2), Math.Max(1, sampleRate));
        _clips.Add(clip);
        return clip;
    }

    internal void Forget(RaylibClip clip) => _clips.Remove(clip);

    public void Dispose()
    {
        foreach (var c in _clips.ToArray()) c.Dispose();
        if (Available) RL.CloseAudioDevice();
        Available = false;
    }

    /// <summary>Silences ALSA's error printing (it writes straight to standard error otherwise).</summary>
    static unsafe class AlsaQuiet
    {
        static bool s_done;

        [DllImport("libasound.so.2")]
        static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

        // The real handler is variadic; the extra arguments are simply not read.
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

        public static void Install()
        {
            if (s_done || !OperatingSystem.IsLinux()) return;
            s_done = true;
            try { snd_lib_error_set_handler(&Ignore); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }
}

/// <summary>
/// One clip on the device. Several plays of it may overlap: each play takes a free voice (an alias of
/// the clip's sound), up to <see cref="MaxVoices"/>.
/// </summary>
public sealed unsafe class RaylibClip : IDisposable
{
    public const int MaxVoices = 8;
    readonly RaylibAudio _audio;
    readonly List<Sound> _voices = [];
    Sound _sound;
    bool _loaded;

    public int Channels { get; }
    public int SampleRate { get; }
    public int Frames { get; }
    public float Length => Frames / (float)SampleRate;

    internal RaylibClip(RaylibAudio audio, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        _audio = audio;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = samples.Length / channels;
        if (!audio.Available || Frames == 0) return;
        // 16-bit samples: every backend takes them.
        var pcm = new short[Frames * channels];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)Frames, // frames, despite the name
                SampleRate = (uint)sampleRate, SampleSize = 16, Channels = (uint)channels, Data = p };
            _sound = RL.LoadSoundFromWave(wave);
        }
        _loaded = RL.IsSoundValid(_sound);
        if (_loaded) _voices.Add(_sound);
    }

    /// <summary>Starts a play and returns its voice number, or −1 when silent.</summary>
    public int Play(float volume = 1f, float pitch = 1f, float pan = 0.5f)
    {
        if (!_loaded) return -1;
        int v = _voices.FindIndex(s => !RL.IsSoundPlaying(s));
        if (v < 0)
        {
            if (_voices.Count < MaxVoices) { _voices.Add(RL.LoadSoundAlias(_sound)); v = _voices.Count - 1; }
            else v = 0;
        }
        Sound s = _voices[v];
        RL.StopSound(s);
        RL.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        RL.SetSoundPitch(s, Math.Max(0.01f, pitch));
        RL.SetSoundPan(s, Math.Clamp(pan, 0f, 1f));
        RL.PlaySound(s);
        return v;
    }

    public bool IsPlaying(int voice) => _loaded && voice >= 0 && voice < _voices.Count && RL.IsSoundPlaying(_voices[voice]);

    public void Stop(int voice)
    {
        if (IsPlaying(voice)) RL.StopSound(_voices[voice]);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_loaded && voice >= 0 && voice < _voices.Count) RL.SetSoundVolume(_voices[voice], Math.Clamp(volume, 0f, 1f));
    }

    public void StopAll()
    {
        for (int i = 0; i < _voices.Count; i++) Stop(i);
    }

    public void Dispose()
    {
        if (_loaded)
        {
            StopAll();
            for (int i = 1; i < _voices.Count; i++) RL.UnloadSoundAlias(_voices[i]);
            RL.UnloadSound(_sound);
            _voices.Clear();
            _loaded = false;
        }
        _audio.Forget(this);
    }
}
