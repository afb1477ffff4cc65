/*
 * Plays keyframed clips on game objects. A clip holds curves keyed by child path and property
 * name, and Apply evaluates them at one time and writes the results straight to transforms,
 * renderers and active flags. Each Animation keeps one AnimationState per clip name, holding that
 * clip's clock, speed and on/off flag. Play enables a state and poses the object at once; after
 * that Tick moves the clock, wraps or ends it, applies the pose and then sends the events passed.
 * States are applied one after another, so where two playing clips drive the same property, the
 * later write stands.
 */
using System.Numerics;

namespace Chess.Engine;

/// <summary>
/// Default on a state defers to the component's mode, and Default there means Once. Once switches
/// the state off at its end, while ClampForever holds the end pose and leaves the state enabled.
/// </summary>
public enum WrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }
public enum PlayMode { StopSameLayer = 0, StopAll = 4 }

public struct Keyframe
{
    /// <summary>
    /// Tangents are slopes in value per unit of time; Evaluate multiplies them by the segment's
    /// duration.
    /// </summary>
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = outTangent = 0; }
    public Keyframe(float time, float value, float inTangent, float outTangent) { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}

/// <summary>A float over time: Hermite segments between keys, constant before the first and after the last.</summary>
public sealed class AnimationCurve
{
    readonly List<Keyframe> _keys = new();
    /// <summary>
    /// Evaluate searches the keys in ascending time, so every insertion sorts again. The sort is
    /// not stable: keys with equal times may end up in either order.
    /// </summary>
    public AnimationCurve(params Keyframe[] keys) { _keys.AddRange(keys); _keys.Sort((a, b) => a.time.CompareTo(b.time)); }
    /// <summary>
    /// Hands out a copy, so editing the array leaves the curve unchanged.
    /// </summary>
    public Keyframe[] keys => _keys.ToArray();
    public int length => _keys.Count;
    public void AddKey(float time, float value) { _keys.Add(new Keyframe(time, value)); _keys.Sort((a, b) => a.time.CompareTo(b.time)); }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        // Giving both ends the slope of the line reduces the Hermite formula to that line: (0, 0)
        // to (2, 10) has slope 5 and yields 5 at time 1. Equal times take slope 0 to avoid
        // dividing by zero.
        float s = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0, s), new Keyframe(t1, v1, s, 0));
    }
    /// <summary>
    /// Both tangents are zero, so the value starts and ends at rest: from 0 to 10, a quarter of the
    /// way through gives 1.5625.
    /// </summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));
    public static AnimationCurve Constant(float t0, float t1, float v) => new(new Keyframe(t0, v), new Keyframe(t1, v));

    public float Evaluate(float t)
    {
        if (_keys.Count == 0) return 0;
        if (t <= _keys[0].time) return _keys[0].value;
        if (t >= _keys[^1].time) return _keys[^1].value;
        // The two checks above leave t strictly between the first and last key, so this search
        // stops inside the list, at the first key at or after t.
        int i = 1;
        while (_keys[i].time < t) i++;
        var a = _keys[i - 1]; var b = _keys[i];
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        float u = (t - a.time) / dt, u2 = u * u, u3 = u2 * u;
        // The four cubic weights blend start value, start slope, end value and end slope. At u =
        // 0.5 the values weigh 0.5 each and the slopes 0.125 and -0.125 times dt.
        return (2 * u3 - 3 * u2 + 1) * a.value + (u3 - 2 * u2 + u) * dt * a.outTangent + (-2 * u3 + 3 * u2) * b.value + (u3 - u2) * dt * b.inTangent;
    }
}

/// <summary>A message sent to the animated object when playback passes its time.</summary>
public sealed class AnimationEvent
{
    /// <summary>
    /// Measured on the state's clock, in the same unit as the clip's key times.
    /// </summary>
    public float time;
    public string functionName = "";
    public object? parameter;
}

/// <summary>
/// Named keyframe curves over object properties. A property is named by a path of child names relative to
/// the animated object ("" for itself) and one of: "localPosition.x|y|z", "localScale.x|y|z",
/// "localEulerAngles.x|y|z", "material.&lt;colour property&gt;.r|g|b|a", "material.&lt;float property&gt;", "active".
/// </summary>
public sealed class AnimationClip : EngineObject
{
    internal readonly List<(string path, string property, AnimationCurve curve)> curves = new();
    internal readonly List<AnimationEvent> events = new();

    public AnimationClip() { }
    public AnimationClip(string name) { this.name = name; }

    /// <summary>
    /// A new clip says Once rather than Default, so the component's own wrapMode counts only after
    /// the clip or its state is set to Default.
    /// </summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Once;
    public bool legacy { get; set; } = true;
    /// <summary>
    /// Null means the length is worked out from the curves on every read; once set, the stored
    /// value wins even if curves change.
    /// </summary>
    float? _length;
    /// <summary>The time of the last key (or as set).</summary>
    public float length
    {
        get => _length ?? (curves.Count == 0 ? 0 : curves.Max(c => c.curve.length == 0 ? 0 : c.curve.keys[^1].time));
        set => _length = value;
    }

    public void SetCurve(string relativePath, Type? type, string propertyName, AnimationCurve curve)
    {
        // Keeps one curve per path and property, so setting a property again replaces its curve.
        // The type argument is not stored; the property name alone selects the target.
        curves.RemoveAll(c => c.path == relativePath && c.property == propertyName);
        curves.Add((relativePath, propertyName, curve));
    }
    public void SetCurve(string relativePath, string propertyName, AnimationCurve curve) => SetCurve(relativePath, null, propertyName, curve);
    public void AddEvent(AnimationEvent e) => events.Add(e);
    public void ClearCurves() => curves.Clear();

    internal void Apply(GameObject root, float time)
    {
        // Euler angles are gathered here and written after the loop, so that all animated axes of
        // a transform go in together instead of through a separate read and write of its rotation
        // per axis.
        var byTarget = new Dictionary<(Transform, string), float>();
        foreach (var (path, prop, curve) in curves)
        {
            var t = path.Length == 0 ? root.transform : root.transform.Find(path);
            // A clip may name children this object lacks; their curves are skipped and the rest
            // still apply.
            if (t is null) continue;
            float v = curve.Evaluate(time);
            // Splits at the last dot: "localPosition.x" becomes "localPosition" and "x", while
            // "active" has no component.
            int dot = prop.LastIndexOf('.');
            string head = dot < 0 ? prop : prop[..dot];
            string comp = dot < 0 ? "" : prop[(dot + 1)..];
            switch (head)
            {
                case "localPosition" or "m_LocalPosition":
                    t.localPosition = Set(t.localPosition, comp, v); break;
                case "localScale" or "m_LocalScale":
                    t.localScale = Set(t.localScale, comp, v); break;
                case "localEulerAngles" or "localEulerAnglesRaw" or "localEulerAnglesBaked":
                    byTarget[(t, comp)] = v; break;
                case "active" or "m_IsActive":
                    // A curve carries only floats, so anything above 0.5 counts as on.
                    if (dot < 0) t.gameObject.SetActive(v > 0.5f); break;
                default:
                    if (prop.StartsWith("material.", StringComparison.Ordinal))
                    {
                        var r = t.GetComponent<Renderer>();
                        if (r is null) break;
                        var rest = prop["material.".Length..];
                        int d2 = rest.LastIndexOf('.');
                        // A final r, g, b or a marks one colour channel: "material.Tint.a" reads
                        // the colour Tint, replaces its alpha and writes it back. Any other name
                        // is set as a float.
                        if (d2 > 0 && rest[(d2 + 1)..] is "r" or "g" or "b" or "a")
                        {
                            var name = rest[..d2];
                            var m = r.material;
                            var c = m.GetColor(name);
                            switch (rest[(d2 + 1)..]) { case "r": c.r = v; break; case "g": c.g = v; break; case "b": c.b = v; break; default: c.a = v; break; }
                            m.SetColor(name, c);
                        }
                        else r.material.SetFloat(rest, v);
                    }
                    break;
            }
        }
        if (byTarget.Count > 0)
        {
            foreach (var g in byTarget.GroupBy(k => k.Key.Item1))
            {
                // Starts from the current angles, so axes without a curve keep their value.
                var e = g.Key.localEulerAngles;
                foreach (var kv in g) e = Set(e, kv.Key.Item2, kv.Value);
                g.Key.localEulerAngles = e;
            }
        }
    }

    static Vector3 Set(Vector3 v, string c, float x) => c switch { "x" => v with { X = x }, "y" => v with { Y = x }, "z" => v with { Z = x }, _ => v };
}

/// <summary>The playback state of one clip in an <see cref="Animation"/>.</summary>
public sealed class AnimationState
{
    /// <summary>
    /// The wrap mode is copied here; changing it on the clip later does not affect existing states.
    /// </summary>
    internal AnimationState(string name, AnimationClip clip) { this.name = name; this.clip = clip; wrapMode = clip.wrapMode; }
    public string name { get; }
    public AnimationClip clip { get; }
    /// <summary>
    /// Under Loop and PingPong this runs on past the clip's length, since Tick wraps only the time
    /// it samples; normalizedTime can therefore exceed 1.
    /// </summary>
    public float time { get; set; }
    /// <summary>Playback speed; negative plays backwards.</summary>
    public float speed { get; set; } = 1f;
    public float weight { get; set; } = 1f;
    public bool enabled { get; set; }
    public WrapMode wrapMode { get; set; }
    public float length => clip.length;
    public float normalizedTime { get => length > 0 ? time / length : 0; set => time = value * length; }
    internal AnimationState Copy() => new(name, clip) { time = time, speed = speed, weight = weight, enabled = enabled, wrapMode = wrapMode };
}

/// <summary>
/// Plays named clips on its object: forward (speed 1 from time 0) or backward (speed -1 from the clip's length).
/// A clip that plays once stops at its end with the end pose applied.
/// </summary>
public sealed class Animation : Behaviour
{
    Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch list for Tick, reused to avoid an allocation per frame.
    /// </summary>
    List<AnimationState> _ticking = new();

    /// <summary>The default clip, played by <see cref="Play()"/> and when the object starts with <see cref="playAutomatically"/>.</summary>
    public AnimationClip? clip { get; set; }
    public bool playAutomatically { get; set; }
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    public AnimationState? this[string name] => _states.TryGetValue(name, out var s) ? s : null;
    public IEnumerable<AnimationState> states => _states.Values;
    public int GetClipCount() => _states.Count;

    public void AddClip(AnimationClip c, string name)
    {
        // Reusing a name replaces its state with a fresh one: stopped, at time 0 and speed 1.
        _states[name] = new AnimationState(name, c);
        clip ??= c;
    }
    public void AddClip(AnimationClip c) => AddClip(c, c.name);
    public void RemoveClip(string name) => _states.Remove(name);
    public AnimationClip? GetClip(string name) => this[name]?.clip;

    public bool isPlaying
    {
        get
        {
            foreach (var s in _states.Values) if (s.enabled) return true;
            return false;
        }
    }
    public bool IsPlaying(string name) => this[name]?.enabled ?? false;

    /// <summary>
    /// Looks the default clip up by the clip itself, as it may be registered under another name,
    /// and registers it if it is missing. Returns false when there is no default clip.
    /// </summary>
    public bool Play() => clip is not null && Play(_states.Values.FirstOrDefault(s => s.clip == clip)?.name ?? AddDefault());
    string AddDefault() { AddClip(clip!, clip!.name); return clip.name; }

    /// <summary>Plays the named clip from its current time, stopping the others. A finished clip starts again from its start (in the direction of its speed).</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = this[name];
        if (s is null) { Debug.LogWarning($"The animation state {name} could not be played because it couldn't be found on '{this.name}'."); return false; }
        // The others are only disabled and keep their time, so playing one again resumes it where
        // it was interrupted.
        foreach (var o in _states.Values) if (o != s) o.enabled = false;
        Start(s);
        return true;
    }

    /// <summary>Plays the clip without stopping the others.</summary>
    public void Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var s = this[name];
        if (s is null) return;
        s.weight = targetWeight;
        Start(s);
    }

    public void CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer) => Play(name, mode);

    void Start(AnimationState s)
    {
        if (!s.enabled)
        {
            // Only a stopped state is moved to its start. With length 2, a forward state parked at
            // 2 returns to 0, and a new state with speed -1 jumps from 0 to 2; without that it
            // would finish on its first tick.
            if (s.speed >= 0 && s.time >= s.length && s.length > 0) s.time = 0;
            else if (s.speed < 0 && s.time <= 0) s.time = s.length;
        }
        s.enabled = true;
        // Shows the pose now rather than on the next Tick.
        s.clip.Apply(gameObject, Math.Clamp(s.time, 0, s.length));
    }

    /// <summary>
    /// Stopping resets the clocks but applies no pose, so the object stays as last drawn.
    /// </summary>
    public void Stop() { foreach (var s in _states.Values) { s.enabled = false; s.time = 0; } }
    public void Stop(string name) { var s = this[name]; if (s is not null) { s.enabled = false; s.time = 0; } }
    public void Rewind(string name) { var s = this[name]; if (s is not null) s.time = 0; }
    public void Rewind() { foreach (var s in _states.Values) s.time = 0; }
    /// <summary>Applies the pose of every playing state at its current time.</summary>
    public void Sample() { foreach (var s in _states.Values) if (s.enabled) s.clip.Apply(gameObject, Math.Clamp(s.time, 0, s.length)); }

    internal void Tick(float dt)
    {
        if (!isActiveAndEnabled) return;
        // A clip's events may add or remove clips: the states are walked from a copy (kept for the next frame).
        _ticking.Clear();
        _ticking.AddRange(_states.Values);
        foreach (var s in _ticking)
        {
            // Checked at each state's turn, so one stopped by an earlier clip's event in this
            // frame is not advanced.
            if (!s.enabled) continue;
            float before = s.time;
            s.time += dt * s.speed;
            var wm = s.wrapMode == WrapMode.Default ? (wrapMode == WrapMode.Default ? WrapMode.Once : wrapMode) : s.wrapMode;
            float len = s.length;
            float sample = s.time;
            bool finished = false;
            switch (wm)
            {
                case WrapMode.Loop: sample = len > 0 ? Mathf.Repeat(s.time, len) : 0; break;
                case WrapMode.PingPong: sample = len > 0 ? Mathf.PingPong(s.time, len) : 0; break;
                case WrapMode.ClampForever: sample = Math.Clamp(s.time, 0, len); break;
                default:
                    // The end depends on direction: with length 1, moving from 0.98 to 1.03
                    // samples exactly 1 and finishes. At speed 0 neither test holds, so the state
                    // stays enabled.
                    if (s.time >= len && s.speed > 0) { sample = len; finished = true; }
                    else if (s.time <= 0 && s.speed < 0) { sample = 0; finished = true; }
                    break;
            }
            s.clip.Apply(gameObject, sample);
            // Runs after the pose is applied, so receivers see the object as it stands at this
            // time, and before the clock is parked, so an event exactly at the end is still
            // passed.
            FireEvents(s, before, s.time);
            // Parks the clock at the end reached, which is how Start recognises a finished clip.
            if (finished) { s.enabled = false; s.time = s.speed > 0 ? len : 0; }
        }
    }

    void FireEvents(AnimationState s, float from, float to)
    {
        foreach (var e in s.clip.events)
        {
            // The interval leaves out its starting time and includes its end, so an event at 1.0
            // fires on the step from 0.9 to 1.0 and not again on the step from 1.0 to 1.1.
            bool crossed = to >= from ? e.time > from && e.time <= to : e.time < from && e.time >= to;
            if (crossed) gameObject.SendMessage(e.functionName, e.parameter, SendMessageOptions.DontRequireReceiver);
        }
    }

    internal override void OnEngineAttach()
    {
        Live<Animation>.Add(this);
        // A default clip assigned through the property has no state yet, so it gets one here and
        // can be found by name.
        if (clip is not null && !_states.Values.Any(s => s.clip == clip)) AddClip(clip, clip.name);
        if (playAutomatically && clip is not null && gameObject.activeInHierarchy) Play();
    }
    internal override void OnEngineDestroy() => Live<Animation>.Remove(this);
    internal override void OnCloned()
    {
        var copy = new Dictionary<string, AnimationState>(StringComparer.Ordinal);
        // The clone needs its own states because they hold the playback clock. Speed, weight and
        // wrap mode carry over, the clips themselves are shared, and each state begins stopped at
        // 0.
        foreach (var kv in _states) { var c = kv.Value.Copy(); c.enabled = false; c.time = 0; copy[kv.Key] = c; }
        _states = copy;
        _ticking = new();
    }
}
