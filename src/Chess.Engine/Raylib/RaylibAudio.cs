using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Chess.Engine.Raylib;

// Raylib types take precedence over the engine types of the same name in this file.
using Raylib_cs;

/// <summary>
/// The sound device: one stereo float stream that plays what the engine's mixer submits each frame.
/// Submitted frames wait in a ring buffer that the device's thread drains; when it runs dry it plays
/// silence, and when the game falls behind the oldest frames are dropped so that sound never lags.
/// Opening never fails: without a device it reports one line and <see cref="Open"/> returns null.
/// ALSA's own complaints while the device is probed are kept off the terminal.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    public const int Rate = 44100;
    /// <summary>At most this much sound waits to be played (a quarter of a second).</summary>
    public const int MaxQueuedFrames = Rate / 4;

    static RaylibAudio? s_current;
    readonly AudioStream _stream;
    readonly StereoRing _ring = new(MaxQueuedFrames);

    public int SampleRate => Rate;

    RaylibAudio(AudioStream stream) => _stream = stream;

    /// <summary>The default sound device, or null (with one line to <paramref name="report"/>) when there is none.</summary>
    public static RaylibAudio? Open(Action<string> report)
    {
        RaylibLog.Install();
        AlsaQuiet.Install();
        try
        {
            // Without a device Raylib warns too; the one line below says it all.
            RaylibLog.Muted = true;
            try { RL.InitAudioDevice(); }
            finally { RaylibLog.Muted = false; }
            if (!RL.IsAudioDeviceReady())
            {
                report("No sound device: playing without sound.");
                return null;
            }
            RL.SetAudioStreamBufferSizeDefault(1024);
            AudioStream stream = RL.LoadAudioStream(Rate, 32, 2);
            if (!RL.IsAudioStreamValid(stream))
            {
                RL.CloseAudioDevice();
                report("No sound device: the sound stream could not be opened; playing without sound.");
                return null;
            }
            var audio = new RaylibAudio(stream);
            s_current = audio;
            RL.SetAudioStreamCallback(stream, &Fill);
            RL.PlayAudioStream(stream);
            return audio;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            report("No sound device: " + e.Message);
            return null;
        }
    }

    /// <summary>Queues interleaved stereo frames for playing.</summary>
    public void Submit(ReadOnlySpan<float> stereo) => _ring.Write(stereo);

    // Runs on the sound device's thread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (s_current is { } audio) audio._ring.Read(output); else output.Clear();
        }
        catch
        {
            output.Clear();
        }
    }

    public void Dispose()
    {
        if (s_current != this) return;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        s_current = null;
        RL.CloseAudioDevice();
    }
}

/// <summary>
/// Interleaved stereo frames between the game's thread, which writes a frame's worth at a time, and
/// the sound device's thread, which reads what it needs: when more is written than fits, the oldest
/// frames go (sound never lags behind the game); when less is there than asked for, the rest is silence.
/// </summary>
public sealed class StereoRing(int capacityFrames)
{
    readonly float[] _data = new float[Math.Max(1, capacityFrames) * 2];
    readonly Lock _lock = new();
    int _read, _count; // in frames

    public int Capacity => _data.Length / 2;
    public int Count { get { lock (_lock) return _count; } }

    public void Write(ReadOnlySpan<float> stereo)
    {
        int frames = stereo.Length / 2, capacity = Capacity;
        lock (_lock)
        {
            if (frames > capacity) { stereo = stereo[^(capacity * 2)..]; frames = capacity; }
            int overflow = _count + frames - capacity;
            if (overflow > 0) { _read = (_read + overflow) % capacity; _count -= overflow; }
            int write = (_read + _count) % capacity;
            for (int i = 0; i < frames; i++)
            {
                int w = (write + i) % capacity;
                _data[w * 2] = stereo[i * 2];
                _data[w * 2 + 1] = stereo[i * 2 + 1];
            }
            _count += frames;
        }
    }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo) with the oldest frames, then silence.</summary>
    public void Read(Span<float> output)
    {
        int frames = output.Length / 2, capacity = Capacity;
        lock (_lock)
        {
            int n = Math.Min(frames, _count);
            for (int i = 0; i < n; i++)
            {
                int r = (_read + i) % capacity;
                output[i * 2] = _data[r * 2];
                output[i * 2 + 1] = _data[r * 2 + 1];
            }
            output[(n * 2)..].Clear();
            _read = (_read + n) % capacity;
            _count -= n;
        }
    }
}
