/*
 * These tests drive the engine's frame loop by hand: a script is put on a game object, Frames(n)
 * runs n frames, and the test reads what the script logged. Host records its own callbacks with
 * the frame number or object name, so an assertion checks both that a call came and when. The GUI
 * tests work the same way, but read the draw commands of the last frame and feed clicks and typing
 * in before the next one. Frames, Errors and Backend come from EngineTest.
 */
using System.Collections;

namespace Chess.Engine.Tests;

public sealed class MoreLoopTests : EngineTest
{
    sealed class Host : ScriptBehaviour
    {
        public readonly List<string> log = new();
        public bool flag;
        /// <summary>
        /// Private on purpose of the test: InvokeRepeating and the message calls find these methods
        /// by their name as a string, so renaming one breaks tests without a compile error.
        /// </summary>
        void Tick() => log.Add($"tick@{Time.frameCount}");
        void Hello(string who) => log.Add($"hello {who} on {name}");
        public IEnumerator Until()
        {
            yield return new WaitUntil(() => flag);
            log.Add($"until@{Time.frameCount}");
            yield return new WaitForFixedUpdate();
            log.Add($"fixed@{Time.frameCount}");
        }
    }

    /// <summary>
    /// Frames are 0.125 s apart and the first is at time 0, so 0.25 s falls on frame 3 and 0.5 s on
    /// frame 5.
    /// </summary>
    [Fact]
    public void InvokeRepeating_calls_on_schedule_until_cancelled()
    {
        var h = new GameObject("h").AddComponent<Host>();
        h.InvokeRepeating("Tick", 0.25f, 0.25f);
        Frames(6); // times 0 .. 0.625
        Assert.Equal(new[] { "tick@3", "tick@5" }, h.log);
        h.CancelInvoke("Tick");
        Assert.False(h.IsInvoking("Tick"));
        // Frames 7 to 10 cover 0.75 s and 1.0 s, when two more ticks would have come without the
        // cancel.
        Frames(4);
        Assert.Equal(2, h.log.Count);
    }

    [Fact]
    public void WaitUntil_checks_every_frame_and_WaitForFixedUpdate_resumes_after_a_fixed_step()
    {
        var h = new GameObject("h").AddComponent<Host>();
        h.StartCoroutine(h.Until());
        Frames(2);
        Assert.Empty(h.log);
        // Set between frames 2 and 3, so the condition is first seen true in frame 3.
        h.flag = true;
        Frames(1);
        Assert.Equal("until@3", h.log.Single());
        Frames(1);
        Assert.Equal("fixed@4", h.log[1]);
    }

    [Fact]
    public void Messages_go_up_to_ancestors_and_down_to_active_descendants()
    {
        var root = new GameObject("root"); var hr = root.AddComponent<Host>();
        var mid = new GameObject("mid"); var hm = mid.AddComponent<Host>();
        var leaf = new GameObject("leaf"); var hl = leaf.AddComponent<Host>();
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);
        // The sending object gets the message too, not just its ancestors.
        leaf.SendMessageUpwards("Hello", "up");
        Assert.Equal(new[] { "hello up on leaf" }, hl.log);
        Assert.Equal(new[] { "hello up on mid" }, hm.log);
        Assert.Equal(new[] { "hello up on root" }, hr.log);
        leaf.SetActive(false);
        root.BroadcastMessage("Hello", "down");
        // The second entry is the broadcast; leaf, now inactive, stays at the one from before.
        Assert.Equal(2, hr.log.Count);
        Assert.Equal(2, hm.log.Count);
        Assert.Single(hl.log);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_failing_resource_factory_or_script_is_logged_and_the_loop_goes_on()
    {
        Resources.Register<Texture2D>("bad", () => throw new InvalidOperationException("boom"));
        Assert.Null(Resources.Load<Texture2D>("bad"));
        new GameObject("x").AddComponent<Thrower>();
        Frames(2);
        Assert.Contains(Errors, e => e.Contains("boom"));
        // One error for each of the two frames: a script that throws is still updated in the next
        // frame.
        Assert.Equal(2, Errors.Count(e => e.Contains("Update of Thrower")));
    }

    sealed class Thrower : ScriptBehaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("update failed");
    }
}

public sealed class GuiCommandTests : EngineTest
{
    sealed class Form : ScriptBehaviour
    {
        public string text = "ab";
        public Texture2D tex = new(4, 2);
        protected internal override void OnGUI()
        {
            GUI.BeginGroup(new Rect(100, 50, 200, 100));
            // The result must be stored back, since the field's edited text comes out as the
            // return value.
            text = GUI.TextField(new Rect(10, 10, 100, 20), text, 4);
            GUI.DrawTexture(new Rect(0, 40, 50, 20), tex);
            GUI.EndGroup();
            GUI.DrawTexture(new Rect(0, 0, 10, 10), null);
        }
    }

    [Fact]
    public void Groups_offset_and_clip_and_a_focused_text_field_takes_typing_up_to_its_limit()
    {
        var f = new GameObject("f").AddComponent<Form>();
        Frames(1);
        var cmds = Backend.LastFrame!.Gui;
        // OnGUI makes three drawing calls, but the null texture adds no command.
        Assert.Equal(2, cmds.Count);
        // The group's corner (100, 50) plus the field's (10, 10); the clip is the group's own
        // rectangle.
        Assert.Equal(new Rect(110, 60, 100, 20), cmds[0].rect);
        Assert.Equal(new Rect(100, 50, 200, 100), cmds[0].clip);
        Assert.Same(f.tex, cmds[1].texture);
        InputInjector.Type("zz");       // not focused yet
        Frames(1);
        Assert.Equal("ab", f.text);
        // Screen coordinates: the field covers x 110 to 210 and y 60 to 80.
        InputInjector.Click(150, 70);
        InputInjector.Type("cdef");
        Frames(3);
        // "ab" has room for two more characters, so "ef" is dropped. The earlier "zz" was not kept
        // for later either, or it would have filled that room.
        Assert.Equal("abcd", f.text);
    }
}
