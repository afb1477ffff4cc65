/*
 * Checks when the engine runs script callbacks, routines, delayed calls and destruction, by
 * comparing ordered text entries. Probe and Runner components append to the shared static Journal,
 * some entries with the frame number, while the tests advance time with Frames and then compare
 * the list. The frame numbers and times in the expected strings rest on the 0.125 s frame, so
 * changing its length would invalidate them.
 */
using System.Collections;

namespace Chess.Engine.Tests;

/// <summary>Frame time is 0.125 s, so frame n (1-based) starts at time (n - 1) × 0.125 exactly.</summary>
public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// Static because components write to it without a reference to the test. It outlives the
    /// instance xUnit makes for each test, so the constructor has to clear it.
    /// </summary>
    internal static readonly List<string> Journal = new();

    sealed class Probe : ScriptBehaviour
    {
        /// <summary>
        /// AddComponent on an active object runs Awake and OnEnable before the caller can set this,
        /// so those two entries lack the name.
        /// </summary>
        public string id = "";
        protected internal override void Awake() => Journal.Add($"{id}.Awake");
        protected internal override void OnEnable() => Journal.Add($"{id}.OnEnable");
        protected internal override void OnDisable() => Journal.Add($"{id}.OnDisable");
        protected internal override void Start() => Journal.Add($"{id}.Start");
        protected internal override void LateUpdate() => Journal.Add($"{id}.Late@{Time.frameCount}");
        protected internal override void OnDestroy() => Journal.Add($"{id}.OnDestroy@{Time.frameCount}");
        protected internal override void FixedUpdate() => Journal.Add($"{id}.Fixed");
        /// <summary>
        /// Reached only by name, through SendMessage or Invoke, so a rename compiles but breaks the
        /// tests.
        /// </summary>
        void Ping(int n) => Journal.Add($"{id}.Ping({n})");
        void Pong() => Journal.Add($"{id}.Pong");
    }

    sealed class Runner : ScriptBehaviour
    {
        /// <summary>
        /// Takes a function so that the wait object is made when the routine reaches its yield, not
        /// when the caller builds the routine.
        /// </summary>
        public IEnumerator Wait(Func<object?> what, string label)
        {
            Journal.Add($"{label}.begin@{Time.frameCount}");
            yield return what();
            Journal.Add($"{label}.resume@{Time.frameCount}:{Time.time}");
        }
        protected internal override void LateUpdate() => Journal.Add($"late@{Time.frameCount}");
    }

    public LifecycleTests() => Journal.Clear();

    [Fact]
    public void An_inactive_object_wakes_when_activated_and_disabling_calls_OnDisable_once()
    {
        var go = new GameObject("p");
        // Deactivated before the component is added, so Awake is held back and the id is already
        // set when it is logged.
        go.SetActive(false);
        var p = go.AddComponent<Probe>(); p.id = "p";
        Assert.Empty(Journal);
        go.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Journal);
        p.enabled = false; p.enabled = false;
        go.SetActive(false);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable" }, Journal);
        // Start would come with the first frame, but the probe was disabled before one ran.
        Frames(1);
        Assert.DoesNotContain("p.Start", Journal);
    }

    [Fact]
    public void Fixed_steps_run_every_0_02_seconds_of_game_time()
    {
        var p = new GameObject("f").AddComponent<Probe>(); p.id = "f";
        Frames(3); // frames at 0, 0.125, 0.25 -> 12 fixed steps due by 0.25 (0.24 is the last before it... 0.02 x 12 = 0.24)
        // A step at time 0 would make 13, so the first one falls at 0.02.
        Assert.Equal(12, Journal.Count(j => j == "f.Fixed"));
        Assert.Equal(12, Time.fixedStepCount);
    }

    /// <summary>
    /// A wait ends on the first frame at or after its due time: 0.3 s from time 0 falls between
    /// frame 3 (0.25) and frame 4 (0.375), so frame 4 resumes it. Zero seconds still costs one
    /// frame, like null.
    /// </summary>
    [Theory]
    [InlineData("null", "2:0.125")]
    [InlineData("seconds 0.25", "3:0.25")]
    [InlineData("seconds 0.3", "4:0.375")]
    [InlineData("seconds 0", "2:0.125")]
    public void Routines_resume_on_the_frame_their_wait_is_over(string wait, string resumedAt)
    {
        var r = new GameObject("r").AddComponent<Runner>();
        Frames(1);
        Journal.Clear();
        object? What() => wait == "null" ? null : new WaitForSeconds(float.Parse(wait.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
        // started during frame 1's end (time 0): runs up to the yield at once
        r.StartCoroutine(r.Wait(What, "w"));
        Assert.Equal("w.begin@1", Journal.Single());
        Frames(4);
        Assert.Contains($"w.resume@{resumedAt}", Journal);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_in_the_same_frame_and_nested_routines_finish_first()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        Frames(1);
        Journal.Clear();
        r.StartCoroutine(Outer(r));
        Frames(2);
        // Frame 1 is already over when the routine starts, so its end-of-frame wait lasts until
        // the end of frame 2. The outer routine then goes on in that same frame, before late@3.
        Assert.Equal(new[] { "w.begin@1", "late@2", "w.resume@2:0.125", "outer.after@2", "late@3" }, Journal);

        static IEnumerator Outer(Runner r)
        {
            yield return r.StartCoroutine(r.Wait(() => new WaitForEndOfFrame(), "w"));
            Journal.Add($"outer.after@{Time.frameCount}");
        }
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_and_Invoke_calls_by_name_later()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var p = r.gameObject.AddComponent<Probe>(); p.id = "p";
        var co = r.StartCoroutine(r.Wait(() => new WaitForSeconds(0.1f), "w"));
        r.gameObject.SetActive(false);
        // Deactivation ends the routine for good: its 0.1 s would be over by frame 2, yet three
        // frames after reactivation bring no resume.
        Assert.True(co.isDone);
        r.gameObject.SetActive(true);
        Frames(3);
        Assert.DoesNotContain(Journal, j => j.StartsWith("w.resume"));

        r.Invoke("Missing", 0.2f);
        var inv = new GameObject("i").AddComponent<Probe>(); inv.id = "i";
        // Called at time 0.25, so due at 0.45: frame 4 (0.375) is too early, frame 5 (0.5) calls
        // it, and frame 6 shows that it does not repeat.
        inv.Invoke("Pong", 0.2f);
        Assert.True(inv.IsInvoking("Pong"));
        Frames(1);
        Assert.DoesNotContain("i.Pong", Journal);
        Frames(2);
        Assert.Single(Journal, "i.Pong");
    }

    [Fact]
    public void SendMessage_calls_by_name_with_or_without_argument_and_reports_a_missing_receiver()
    {
        var go = new GameObject("m");
        var p = go.AddComponent<Probe>(); p.id = "m";
        go.SendMessage("Ping", 7);
        go.SendMessage("Pong");
        go.SendMessage("Pong", 3);            // one-parameter call falls back to the method without parameters
        go.SendMessage("Nothing", null, SendMessageOptions.DontRequireReceiver);
        // Skips the Awake and OnEnable entries written during AddComponent.
        Assert.Equal(new[] { "m.Ping(7)", "m.Pong", "m.Pong" }, Journal.Skip(2));
        Assert.Empty(Errors);
        go.SendMessage("Nothing");
        Assert.Contains(Errors, e => e.Contains("Nothing"));
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_phase_and_with_a_delay_by_game_time()
    {
        var a = new GameObject("a"); var pa = a.AddComponent<Probe>(); pa.id = "a";
        var child = new GameObject("child"); var pc = child.AddComponent<Probe>(); pc.id = "c";
        child.transform.SetParent(a.transform);
        var b = new GameObject("b"); var pb = b.AddComponent<Probe>(); pb.id = "b";
        Frames(1);
        EngineObject.Destroy(a);
        Assert.False(a.destroyed);
        Assert.Same(a, GameObject.Find("a"));
        // Counted from frame 1 (time 0), so frame 4 (0.375) is the first that can carry it out.
        EngineObject.Destroy(b, 0.3f);
        Frames(1); // frame 2 (t = 0.125): a goes at the end of the first phase
        Assert.True(a.destroyed);
        Assert.True(child.destroyed);
        Assert.Null(GameObject.Find("a"));
        Assert.Contains("c.OnDestroy@2", Journal);
        Assert.Contains("a.OnDestroy@2", Journal);
        Frames(1); // t = 0.25: b, due at 0.3, still there
        Assert.False(b.destroyed);
        Frames(1); // t = 0.375
        Assert.True(b.destroyed);
        Assert.Single(Journal, j => j.StartsWith("b.OnDestroy"));
        EngineObject.Destroy(b);
        Frames(1);
        Assert.Single(Journal, j => j.StartsWith("b.OnDestroy"));
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        var go = new GameObject("g");
        var p = go.AddComponent<Probe>(); p.id = "g";
        // Acts within the call, before a frame has run, hence frame 0 in the entry.
        EngineObject.DestroyImmediate(p);
        Assert.Null(go.GetComponent<Probe>());
        Assert.False(go.destroyed);
        Assert.Contains("g.OnDestroy@0", Journal);
    }
}
