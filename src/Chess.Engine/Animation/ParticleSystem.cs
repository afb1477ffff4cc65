using System.Numerics;

namespace Chess.Engine;

public enum ParticleSystemSimulationSpace { Local, World }

/// <summary>One live particle. Positions are in world space.</summary>
public struct Particle
{
    public Vector3 position, velocity;
    public float startLifetime, remainingLifetime, startSize, size, rotation;
    public Color startColor, color;
    public readonly float age => startLifetime - remainingLifetime;
}

/// <summary>
/// A small CPU particle emitter: particles leave a sphere (or point) around the object with a start speed,
/// fall with gravity, fade and shrink towards <see cref="endColor"/> and <see cref="endSize"/> over their life,
/// and are drawn as camera-facing squares with <see cref="material"/>. Deterministic for a given <see cref="randomSeed"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    List<Particle> _particles = new();
    Random _rng = new(1);
    float _emitAccumulator;
    int _burstIndex;
    bool _playing, _paused, _played;

    public float duration { get; set; } = 5f;
    public bool loop { get; set; } = true;
    public bool playOnAwake { get; set; } = true;
    public float startDelay { get; set; }
    public float startLifetime { get; set; } = 5f;
    public float startSpeed { get; set; } = 5f;
    public float startSize { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    /// <summary>Colour multiplier reached at the end of a particle's life (alpha fades to its a).</summary>
    public Color endColor { get; set; } = Color.white;
    /// <summary>Size multiplier reached at the end of a particle's life.</summary>
    public float endSize { get; set; } = 1f;
    public float gravityModifier { get; set; }
    /// <summary>Particles emitted per second while playing.</summary>
    public float emissionRate { get; set; } = 10f;
    public int maxParticles { get; set; } = 1000;
    /// <summary>Radius of the emitting sphere; 0 emits from the centre. Directions are random over the sphere.</summary>
    public float shapeRadius { get; set; }
    /// <summary>When above 0, directions lie within this angle (degrees) of the object's up axis.</summary>
    public float coneAngle { get; set; }
    public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.World;
    /// <summary>Destroy the object once the system has stopped and no particle is left.</summary>
    public bool destroyWhenDone { get; set; }
    public Material? material { get; set; }
    public List<(float time, int count)> bursts { get; set; } = new();
    int _seed = 1;
    public int randomSeed { get => _seed; set { _seed = value; _rng = new Random(value); } }

    /// <summary>Time since the system started playing.</summary>
    public float time { get; private set; }
    public int particleCount => _particles.Count;
    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _paused;
    public bool isEmitting => _playing && !_paused && (loop || time < duration);
    public bool isStopped => !_playing && _particles.Count == 0;
    public bool IsAlive() => _playing || _particles.Count > 0;

    public void Play() { if (!_playing) { time = 0; _burstIndex = 0; _emitAccumulator = 0; } _playing = true; _paused = false; _played = true; }
    public void Pause() => _paused = true;
    public void Stop(bool clear = false) { _playing = false; _paused = false; if (clear) Clear(); }
    public void Clear() => _particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles at once (up to the maximum).</summary>
    public void Emit(int count)
    {
        var t = transform;
        var origin = t.position;
        var rot = t.rotation;
        for (int i = 0; i < count && _particles.Count < maxParticles; i++)
        {
            var dir = RandomDirection();
            if (coneAngle > 0)
            {
                float a = (float)_rng.NextDouble() * coneAngle * Mathf.Deg2Rad, b = (float)_rng.NextDouble() * MathF.PI * 2;
                dir = Vector3.Transform(new Vector3(MathF.Sin(a) * MathF.Cos(b), MathF.Cos(a), MathF.Sin(a) * MathF.Sin(b)), rot);
            }
            var pos = origin + (shapeRadius > 0 ? dir * shapeRadius * (float)_rng.NextDouble() : Vector3.Zero);
            _particles.Add(new Particle
            {
                position = pos, velocity = dir * startSpeed,
                startLifetime = startLifetime, remainingLifetime = startLifetime,
                startSize = startSize, size = startSize, startColor = startColor, color = startColor,
            });
        }
    }

    Vector3 RandomDirection()
    {
        while (true)
        {
            var v = new Vector3((float)_rng.NextDouble() * 2 - 1, (float)_rng.NextDouble() * 2 - 1, (float)_rng.NextDouble() * 2 - 1);
            float l = v.LengthSquared();
            if (l > 1e-6f && l <= 1) return v / MathF.Sqrt(l);
        }
    }

    /// <summary>The live particles, copied into <paramref name="into"/>; returns how many.</summary>
    public int GetParticles(Particle[] into)
    {
        int n = Math.Min(into.Length, _particles.Count);
        for (int i = 0; i < n; i++) into[i] = _particles[i];
        return n;
    }
    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (_paused || dt <= 0) return;
        var g = new Vector3(0, -9.81f * gravityModifier, 0);
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0) { _particles.RemoveAt(i); continue; }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            float k = 1 - p.remainingLifetime / p.startLifetime;
            p.color = Color.Lerp(p.startColor, p.startColor * endColor, k);
            p.size = p.startSize * Mathf.LerpUnclamped(1, endSize, k);
            _particles[i] = p;
        }
        if (_playing)
        {
            float before = time;
            time += dt;
            float active = time - startDelay;
            if (active > 0)
            {
                bool emitting = loop || active - dt < duration;
                if (emitting)
                {
                    float span = loop ? dt : MathF.Min(dt, duration - MathF.Max(0, before - startDelay));
                    _emitAccumulator += emissionRate * MathF.Max(0, span);
                    int n = (int)_emitAccumulator;
                    _emitAccumulator -= n;
                    if (n > 0) Emit(n);
                }
                float cycle = loop ? Mathf.Repeat(active, MathF.Max(duration, 1e-3f)) : active;
                if (loop && cycle < dt && before > startDelay) _burstIndex = 0;
                var sorted = bursts.OrderBy(b => b.time).ToList();
                while (_burstIndex < sorted.Count && sorted[_burstIndex].time <= cycle + 1e-6f) { Emit(sorted[_burstIndex].count); _burstIndex++; }
                if (!loop && active >= duration) _playing = false;
            }
        }
        if (destroyWhenDone && _played && !_playing && _particles.Count == 0) Destroy(gameObject);
    }

    internal override void OnEngineAttach()
    {
        Live<ParticleSystem>.Add(this);
        if (playOnAwake && gameObject.activeInHierarchy) Play();
    }
    internal override void OnEngineDestroy() => Live<ParticleSystem>.Remove(this);
    internal override void OnCloned()
    {
        _particles = new List<Particle>();
        _rng = new Random(_seed);
        _playing = _paused = _played = false;
        time = 0; _burstIndex = 0; _emitAccumulator = 0;
    }
}
