/*
 * Checks animation clips, particle systems and audio sources against the fixed frame time of 0.125
 * s, so poses, particle counts and play times can be worked out by hand. The animation and
 * particle tests each build their object with a Make helper, start it, step the loop and compare
 * what it shows after a known number of frames. The first frame after the engine starts has no
 * elapsed time, so n frames from a fresh start cover n - 1 steps of time. The mixer test bypasses
 * the loop and advances AudioMixer directly through AudioMixerAccess, with a fake device that
 * keeps the samples.
 */
using System.Numerics;

namespace Chess.Engine.Tests;

public sealed class AnimationTests : EngineTest
{
    sealed class Listener : ScriptBehaviour
    {
        public readonly List<string> got = new();
        /// <summary>
        /// Found by name through the event's functionName, so renaming one without the other stops
        /// the call. The event's parameter arrives as s.
        /// </summary>
        void OnHalf(string s) => got.Add(s);
    }

    /// <summary>
    /// Builds a one second clip on a parent and its child. The parent slides 8 units along x, while
    /// the child fades out and turns by 90 degrees. An event at 0.5 s reports the halfway point.
    /// </summary>
    Animation Make(out GameObject go)
    {
        go = new GameObject("board");
        var child = new GameObject("mark");
        child.transform.SetParent(go.transform);
        child.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad();
        child.AddComponent<MeshRenderer>();
        var clip = new AnimationClip("slide");
        // An empty path addresses the object that holds the Animation; "mark" below is the path to
        // the child, so the child's name must match it.
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 8));
        clip.SetCurve("mark", "material._Color.a", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("mark", "localEulerAngles.y", AnimationCurve.Linear(0, 0, 1, 90));
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "OnHalf", parameter = "half" });
        var anim = go.AddComponent<Animation>();
        anim.AddClip(clip, "slide");
        return anim;
    }

    [Fact]
    public void Forward_play_moves_through_the_curves_and_stops_at_the_end_pose()
    {
        var anim = Make(out var go);
        var l = go.AddComponent<Listener>();
        anim.Play("slide");
        var xs = new List<float>();
        for (int i = 0; i < 10; i++) { GameLoop.Step(); xs.Add(go.transform.localPosition.X); }
        // first frame has no elapsed time; then 1 unit per 0.125 s
        Assert.Equal(new[] { 0f, 1, 2, 3, 4, 5, 6, 7, 8, 8 }, xs);
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, go.transform.Find("mark")!.GetComponent<MeshRenderer>()!.material.color.a, 4);
        Assert.Equal(90f, go.transform.Find("mark")!.localEulerAngles.Y, 2);
        // One entry shows that the event fired when the time passed 0.5 s and did not repeat in
        // later frames.
        Assert.Equal(new[] { "half" }, l.got);
    }

    [Fact]
    public void Backward_play_from_the_end_runs_the_clip_in_reverse()
    {
        var anim = Make(out var go);
        var l = go.AddComponent<Listener>();
        var st = anim["slide"]!;
        // Backward play needs the time set to the end first, since the clip runs from the current
        // time towards 0.
        st.speed = -1; st.time = st.length;
        anim.Play("slide");
        // Play applies the starting pose itself: no frame has run yet.
        Assert.Equal(8f, go.transform.localPosition.X);
        Frames(5);
        // Five frames hold four steps of time, so 0.5 s has run back from 1 s, leaving 0.5 × 8 =
        // 4.
        Assert.Equal(4f, go.transform.localPosition.X, 4);
        Assert.True(anim.IsPlaying("slide"));
        Frames(5);
        Assert.Equal(0f, go.transform.localPosition.X, 4);
        Assert.False(anim.isPlaying);
        Assert.Equal(new[] { "half" }, l.got);
        // playing again backward after it finished starts from the end again
        anim.Play("slide");
        Assert.Equal(8f, go.transform.localPosition.X);
    }

    [Fact]
    public void Jumping_to_the_end_and_unknown_clips()
    {
        var anim = Make(out var go);
        anim.Play("slide");
        // Set after Play, so the next frame finds the clip already at its end, applies that pose
        // and stops.
        anim["slide"]!.normalizedTime = 1;
        Frames(1);
        Assert.Equal(8f, go.transform.localPosition.X);
        Assert.False(anim.isPlaying);
        Assert.False(anim.Play("nothing"));
        Assert.Null(anim["nothing"]);
    }
}

public sealed class ParticleTests : EngineTest
{
    /// <summary>
    /// Adds the component while the object is inactive and activates it only after set has run, so
    /// the settings are in place before the system wakes and can start playing.
    /// </summary>
    ParticleSystem Make(Action<ParticleSystem> set)
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        set(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void Live_count_follows_emission_rate_and_lifetime()
    {
        var ps = Make(p => { p.emissionRate = 16; p.startLifetime = 0.5f; p.loop = true; });
        ps.Play();
        var counts = new List<int>();
        for (int i = 0; i < 8; i++) { GameLoop.Step(); counts.Add(ps.particleCount); }
        // 2 per 0.125 s frame; each lives 0.5 s, so rate × lifetime = 8 are alive once it has filled up
        Assert.Equal(new[] { 0, 2, 4, 6, 8, 8, 8, 8 }, counts);
    }

    [Fact]
    public void A_one_shot_burst_dies_out_and_can_destroy_its_object()
    {
        // The burst asks for 25 particles but maxParticles holds it to 20. With a lifetime of 0.3
        // s they are gone within three more frames of 0.125 s, and with no loop and no rate
        // nothing replaces them.
        var ps = Make(p => { p.emissionRate = 0; p.loop = false; p.duration = 0.2f; p.startLifetime = 0.3f; p.bursts.Add((0, 25)); p.destroyWhenDone = true; p.maxParticles = 20; });
        ps.Play();
        Frames(2);
        Assert.Equal(20, ps.particleCount);
        Assert.True(ps.IsAlive());
        Frames(3);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.gameObject.destroyed);
    }

    [Fact]
    public void Emit_adds_at_once_and_gravity_pulls_particles_down()
    {
        // With a start speed of 0, gravity is the only thing that can move the particles, so y
        // below 0 proves that it acts.
        var ps = Make(p => { p.playOnAwake = false; p.startSpeed = 0; p.gravityModifier = 1; p.startLifetime = 5; p.destroyWhenDone = true; });
        // Adds particles without starting the system, which is why isPlaying is still false after
        // several frames.
        ps.Emit(3);
        Assert.Equal(3, ps.particleCount);
        Frames(3);
        Assert.All(ps.Particles, p => Assert.True(p.position.Y < 0));
        Assert.False(ps.isPlaying);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Frames(1);
        Assert.False(ps.gameObject.destroyed); // never played, so never done
    }
}

public sealed class AudioTests : EngineTest
{
    sealed class FakeDevice : IAudioDevice
    {
        public int SampleRate => 8000;
        public readonly List<float> samples = new();
        /// <summary>
        /// The samples are copied because a span can't be kept after the call.
        /// </summary>
        public void Submit(ReadOnlySpan<float> stereo) => samples.AddRange(stereo.ToArray());
    }

    [Fact]
    public void A_source_plays_for_the_clip_length_without_a_device_and_loops_when_asked()
    {
        var clip = Synth.Tone(0.3f, 440).ToClip("beep");
        Assert.Equal(0.3f, clip.length, 3);
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.clip = clip;
        src.Play();
        Assert.True(src.isPlaying);
        Frames(3); // 0, 0.125, 0.25 s of playing
        Assert.True(src.isPlaying);
        Assert.Equal(0.25f, src.time, 3);
        // The play time would now be 0.375 s, past the 0.3 s clip, so the source stops by itself.
        Frames(1);
        Assert.False(src.isPlaying);
        src.loop = true;
        src.Play();
        // Six frames last 0.75 s, more than two lengths of the clip, so only looping keeps it
        // playing.
        Frames(6);
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.False(src.isPlaying);
        src.PlayOneShot(clip);
        Assert.True(src.isPlaying);
        Frames(2); // 0.25 s of the 0.3 s clip
        Assert.True(src.isPlaying);
        Frames(1);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void The_mixer_writes_frame_time_worth_of_stereo_at_master_volume()
    {
        var dev = new FakeDevice();
        // One second of a constant level in mono, so each output sample shows the gain directly.
        var clip = AudioClip.Create("dc", 8000, 1, 8000);
        clip.SetData(Enumerable.Repeat(0.5f, 8000).ToArray(), 0);
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.clip = clip;
        src.volume = 0.5f;
        AudioListener.volume = 0.5f;
        src.Play();
        AudioMixerAccess.Advance(0.125, dev);
        // 0.125 s at 8000 samples a second is 1000 samples for each of the two channels,
        // interleaved.
        Assert.Equal(2000, dev.samples.Count);
        // Sample 0.5 × source volume 0.5 × listener volume 0.5 = 0.125.
        Assert.All(dev.samples, s => Assert.Equal(0.125f, s, 4));
        src.mute = true;
        // Emptied so the next check sees only what was mixed after muting.
        dev.samples.Clear();
        AudioMixerAccess.Advance(0.125, dev);
        Assert.All(dev.samples, s => Assert.Equal(0f, s));
    }
}

public sealed class SpatialAudioTests : EngineTest
{
    [Theory]
    [InlineData(0f, 10f, 1f)]     // 2D sound ignores distance
    [InlineData(1f, 3f, 1f)]      // inside the minimum distance
    [InlineData(1f, 10f, 0.5f)]   // minDistance / distance
    [InlineData(0.5f, 10f, 0.75f)]
    [InlineData(1f, 600f, 0f)]    // beyond the maximum distance
    public void Three_d_sound_falls_off_with_distance_from_the_main_camera(float blend, float distance, float gain)
    {
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.transform.position = new System.Numerics.Vector3(0, 0, distance);
        src.spatialBlend = blend;
        // At distance 10 the full 3D gain is 5 / 10 = 0.5. A blend of 0.5 mixes that evenly with
        // the 2D gain of 1, giving 0.75.
        src.minDistance = 5;
        Assert.Equal(gain, AudioMixerAccess.Attenuation(src), 4);
    }
}

internal static class AudioMixerAccess
{
    public static void Advance(double seconds, IAudioDevice dev) => AudioMixer.Advance(seconds, dev);
    /// <summary>
    /// The main camera serves as the listener; without one, null is passed as the position.
    /// </summary>
    public static float Attenuation(AudioSource s) => AudioMixer.Attenuation(s, Camera.main?.transform.position);
}
