/*
 * Presses simple buttons and text buttons with injected pointer input and checks which hooks and
 * handlers run, and in what order. Make builds a button with a collider, Recorder logs a button's
 * own hooks, and Owner logs what reaches a handler. Input takes effect as frames run, so a test
 * plays one frame after building its objects and more after the pointer events. The modal window,
 * the block and the effects switch are static and act on all buttons at once.
 */
using System.Numerics;
using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

public sealed class ButtonTests : UiEngineTest
{
    /// <summary>
    /// Press, release and click are logged before the base method is called, so the list keeps the
    /// order in which the hooks are entered, even if a base method were to call another hook.
    /// </summary>
    sealed class Recorder : csSimpleButton
    {
        public readonly List<string> Log = [];
        protected override void OnDown() { Log.Add("down"); base.OnDown(); }
        protected override void OnUp() { Log.Add("up"); base.OnUp(); }
        protected override void OnClick() { Log.Add("click"); base.OnClick(); }
        protected override void OnDblClick() => Log.Add("double");
    }

    /// <summary>
    /// Text buttons arrive through the overload that takes a csButton, simple ones through the
    /// overload with an id. The value returned by the latter decides which sound a feedback button
    /// plays.
    /// </summary>
    sealed class Owner : csMobileHelper
    {
        public readonly List<string> Log = [];
        public bool answer = true;
        public override void OnClick(csButton button) => Log.Add($"button {button.buttonID}");
        public override bool OnClick(int idButton, object? param) { Log.Add($"id {idButton}"); return answer; }
    }

    /// <summary>
    /// The collider is what the pointer hits, and it is in place before the button component is
    /// added. Its size of 2 by 1 means that a button at the origin covers x from -1 to 1 and y from
    /// -0.5 to 0.5.
    /// </summary>
    static T Make<T>(string name, Vector3 at) where T : Component, new()
    {
        var go = new GameObject(name) { layer = UiCameras.LayerStaticUI };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(2, 1, 0.2f);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Well outside the box of a button at the origin, so a pointer here cannot touch that button.
    /// </summary>
    readonly Vector3 elsewhere = new(6, 3, 0);

    [Fact]
    public void ClickIsPressAndReleaseOverTheButton()
    {
        var b = Make<Recorder>("b", Vector3.Zero);
        Frames(1);
        Click(Vector3.Zero);
        // The click is reported before the lift, while the button still counts as pressed.
        Assert.Equal(["down", "click", "up"], b.Log);
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameClicksBothKindsOfButton()
    {
        var simple = Make<Recorder>("b", Vector3.Zero);
        var owner = new GameObject("owner").AddComponent<Owner>();
        var below = new Vector3(0, -3, 0);
        csButton.Create(5, "OK", owner, below, null);
        Frames(1);
        // The injector takes design coordinates, so Design converts the world point first. A
        // simple button and a text button each get one quick click and must report it exactly
        // once.
        foreach (var at in new[] { Vector3.Zero, below })
        {
            var p = Design(at);
            InputInjector.ClickInOneFrame(p.X, p.Y);
            Frames(3);
        }
        Assert.Equal(["down", "click", "up"], simple.Log);
        Assert.Equal(["button 5"], owner.Log);
    }

    [Fact]
    public void WhileAModalWindowIsOpenOnlyItsButtonsReact()
    {
        var owner = new GameObject("Owner").AddComponent<Owner>();
        var window = new GameObject("Window");
        var inside = Make<Recorder>("inside", elsewhere);
        // Being a descendant of the window is what lets this button react. Passing true keeps its
        // world position, so a click at elsewhere still meets it.
        inside.transform.SetParent(window.transform, true);
        var below = Make<Recorder>("below", Vector3.Zero);
        var text = csButton.Create(7, "OK", owner, new Vector3(-3, -3, 0), null);
        Frames(1);
        csSimpleButton.modal = window.transform;
        Click(Vector3.Zero);
        Click(new Vector3(-3, -3, 0));
        Click(elsewhere);
        Assert.Empty(below.Log);
        Assert.Empty(owner.Log);
        Assert.Equal(["down", "click", "up"], inside.Log);
        // a closed window no longer holds the others
        EngineObject.Destroy(window);
        Frames(1);
        Click(Vector3.Zero);
        Assert.Equal(["down", "click", "up"], below.Log);
    }

    [Fact]
    public void ReleaseElsewhereLiftsWithoutAClick()
    {
        var b = Make<Recorder>("b", Vector3.Zero);
        Frames(1);
        var on = Design(Vector3.Zero);
        var off = Design(elsewhere);
        // The press lands on the button and the release beside it: the button must be lifted, or
        // it would stay down, but no click may follow.
        InputInjector.PointerDown(on.X, on.Y);
        InputInjector.PointerMove(off.X, off.Y);
        InputInjector.PointerUp(off.X, off.Y);
        Frames(5);
        Assert.Equal(["down", "up"], b.Log);
        // a later release over it without a new press on it is no click either
        InputInjector.PointerDown(off.X, off.Y);
        InputInjector.PointerMove(on.X, on.Y);
        InputInjector.PointerUp(on.X, on.Y);
        Frames(5);
        Assert.Equal(["down", "up"], b.Log);
    }

    [Fact]
    public void SecondPressWithinHalfASecondIsADoublePress()
    {
        var b = Make<Recorder>("b", Vector3.Zero);
        Frames(1);
        Click(Vector3.Zero);
        // 0.3 seconds is inside the half-second limit, so the second press counts as double.
        Seconds(0.3);
        Click(Vector3.Zero);
        Assert.Equal(1, b.Log.Count(x => x == "double"));
        // The third press also comes 0.3 seconds after the one before it, but a double press uses
        // up its pair, so the count stays at 1. The fourth comes a full second later and is too
        // late.
        Seconds(0.3);
        Click(Vector3.Zero);
        Assert.Equal(1, b.Log.Count(x => x == "double"));
        Seconds(1);
        Click(Vector3.Zero);
        Assert.Equal(1, b.Log.Count(x => x == "double"));
    }

    [Fact]
    public void BlockStopsEveryButton()
    {
        var b = Make<Recorder>("b", Vector3.Zero);
        Frames(1);
        // The block is static, so it silences a button that knows nothing of it; not even the
        // press is logged.
        csSimpleButton.block = true;
        Click(Vector3.Zero);
        Assert.Empty(b.Log);
    }

    [Theory]
    [InlineData(true, "Button")]
    [InlineData(false, "ButtonFail")]
    public void FeedbackButtonSoundsTheHandlersAnswer(bool answer, string sound)
    {
        var owner = new GameObject("owner").AddComponent<Owner>();
        owner.answer = answer;
        var b = Make<csSimpleButton>("b", Vector3.Zero);
        b.id = 7;
        b.handler = owner;
        b.react = b.gameObject.AddComponent<csSimpleColorLerp>();
        Frames(1);
        Click(Vector3.Zero);
        Assert.Equal(["id 7"], owner.Log);
        // The click merely queues the sound. The test has to run the queue itself before the spot
        // sound can be found.
        Chess.Game.Host.csGameHelper.RunQueuedActions();
        Frames(1);
        var spot = EngineObject.FindObjectOfType<csSimpleSpotSound>();
        Assert.NotNull(spot);
        Assert.Equal(sound, spot!.GetComponent<AudioSource>()!.clip!.name);
    }

    [Fact]
    public void WithEffectsOffNoSpotSoundButTheClickStillReports()
    {
        csMobileHelper.bEffect = false;
        var owner = new GameObject("owner").AddComponent<Owner>();
        var b = Make<csSimpleButton>("b", Vector3.Zero);
        b.handler = owner;
        b.react = b.gameObject.AddComponent<csSimpleColorLerp>();
        Frames(1);
        // Empties the queue before the click, so that the 0 at the end speaks for the click alone:
        // it reached the handler but queued no sound.
        Chess.Game.Host.csGameHelper.RunQueuedActions();
        Click(Vector3.Zero);
        Assert.Single(owner.Log);
        Assert.Equal(0, Chess.Game.Host.csGameHelper.RunQueuedActions());
    }

    [Fact]
    public void TextButtonTogglesAndReportsUnlessLocked()
    {
        var owner = new GameObject("owner").AddComponent<Owner>();
        var go = csButton.Create(5, "OK", owner, Vector3.Zero, null);
        var b = go.GetComponent<csButton>()!;
        Frames(1);
        Click(Vector3.Zero);
        Assert.True(b.bToggle);
        Assert.Equal(["button 5"], owner.Log);
        // A locked button ignores the pointer and also a direct call of OnClick: the toggle keeps
        // its value and the owner's list stays at one entry.
        b.bLocked = true;
        Click(Vector3.Zero);
        Assert.True(b.bToggle);
        Assert.Single(owner.Log);
        b.OnClick();
        Assert.Single(owner.Log);
    }

    [Fact]
    public void PressFlattensTheFaceAndReleaseRestoresIt()
    {
        var b = csButton.Create(1, "OK", null, Vector3.Zero, null).GetComponent<csButton>()!;
        b.Rotate = false;
        Frames(1);
        // The resting scale is read before the press, since the pressed depth is 0.3 of it: a
        // depth of 1 becomes 0.3. The release must bring back the full scale.
        var rest = b.pan!.localScale;
        var p = Design(Vector3.Zero);
        InputInjector.PointerDown(p.X, p.Y);
        Frames(3);
        Assert.Equal(0.3f * rest.Z, b.pan.localScale.Z, 4);
        InputInjector.PointerUp(p.X, p.Y);
        Frames(3);
        Assert.Equal(rest, b.pan.localScale);
        Assert.True(b.bToggle);
    }

    [Fact]
    public void LiveButtonsAreCounted()
    {
        // The counter is static and may not start at 0, so the test compares differences. Both
        // kinds of button add to it, and a frame runs after Destroy before the count is read
        // again.
        int before = csSimpleButton.nInstanceCount;
        var go = csButton.Create(1, "x", null, Vector3.Zero, null);
        var s = Make<csSimpleButton>("s", elsewhere);
        Frames(1);
        Assert.Equal(before + 2, csSimpleButton.nInstanceCount);
        EngineObject.Destroy(go);
        EngineObject.Destroy(s.gameObject);
        Frames(1);
        Assert.Equal(before, csSimpleButton.nInstanceCount);
    }
}
