namespace Chess.Engine;

/// <summary>Sound as float samples (-1..1), interleaved by channel.</summary>
public sealed class AudioClip : EngineObject
{
    float[] _data;

    AudioClip(string name, int samples, int channels, int frequency)
    {
        this.name = name;
        this.samples = samples; this.channels = channels; this.frequency = frequency;
        _data = new float[samples * channels];
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames; fill it with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        if (lengthSamples < 0 || channels < 1 || channels > 2 || frequency <= 0) throw new ArgumentException("bad clip format");
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>Frames (samples per channel).</summary>
    public int samples { get; }
    public int channels { get; }
    public int frequency { get; }
    public float length => frequency > 0 ? (float)samples / frequency : 0;
    /// <summary>Clips are built in memory, so their samples are always there to play or read.</summary>
    public AudioDataLoadState loadState => AudioDataLoadState.Loaded;
    internal float[] Data => _data;

    public bool SetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > _data.Length) return false;
        Array.Copy(data, 0, _data, start, Math.Min(data.Length, _data.Length - start));
        return true;
    }

    public bool GetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > _data.Length) return false;
        Array.Copy(_data, start, data, 0, Math.Min(data.Length, _data.Length - start));
        return true;
    }
}

public enum AudioDataLoadState { Unloaded, Loading, Loaded, Failed }

/// <summary>
/// Plays clips: <see cref="Play"/> the main clip (looping or once), <see cref="PlayOneShot"/> extra overlapping
/// sounds. Playback advances with the game's real frame time whether or not a sound device exists, so
/// <see cref="isPlaying"/> and <see cref="time"/> behave the same headless.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal AudioMixer.Voice? voice;
    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    /// <summary>Play the clip as soon as the object becomes live. Off by default.</summary>
    public bool playOnAwake { get; set; }
    public float volume { get; set; } = 1f;
    public float pitch { get; set; } = 1f;
    public bool mute { get; set; }
    /// <summary>3D sound: full volume within this distance of the main camera, falling off as minDistance / distance beyond.</summary>
    public float minDistance { get; set; } = 1f;
    public float maxDistance { get; set; } = 500f;
    /// <summary>0: plain 2D sound (the default); 1: fully 3D (distance fall-off from the main camera).</summary>
    public float spatialBlend { get; set; }
    public int priority { get; set; } = 128;

    /// <summary>True while the main clip or a one-shot of this source is playing.</summary>
    public bool isPlaying => voice is { done: false, paused: false } || AudioMixer.IsPlaying(this);

    /// <summary>Position of the main clip in seconds.</summary>
    public float time
    {
        get => voice is null || clip is null ? 0 : (float)(voice.position / clip.frequency);
        set { if (voice is not null && clip is not null) voice.position = Math.Clamp(value, 0, clip.length) * clip.frequency; }
    }
    public int timeSamples { get => voice is null ? 0 : (int)voice.position; set { if (voice is not null) voice.position = value; } }

    public void Play()
    {
        Stop();
        if (clip is null || !gameObject.activeInHierarchy) return;
        voice = AudioMixer.Start(this, clip, loop, 1f);
    }

    public void Stop() { if (voice is not null) { voice.done = true; voice = null; } }
    public void Pause() { if (voice is not null) voice.paused = true; }
    public void UnPause() { if (voice is not null) voice.paused = false; }

    /// <summary>Plays the clip once on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c is null || !gameObject.activeInHierarchy) return;
        AudioMixer.Start(this, c, false, volumeScale);
    }

    internal override void OnEngineAttach()
    {
        if (playOnAwake && clip is not null && gameObject.activeInHierarchy) Play();
    }
    internal override void OnEngineDestroy() { Stop(); AudioMixer.StopAll(this); }
    internal override void OnCloned() => voice = null;
}

/// <summary>The listener: master volume and pause for all sound.</summary>
public static class AudioListener
{
    public static float volume { get; set; } = 1f;
    public static bool pause { get; set; }
    internal static void Reset() { volume = 1f; pause = false; }
}
