/*
 * Attaches the effect components to a plain tile in the test engine, lets time pass and reads the
 * resulting scale, position, alpha or colour. Frames(1) usually comes first, so that a component
 * has run once before it is given orders or timed. The last test sends control messages by name
 * and checks which of them reach the owner.
 */
using System.Numerics;
using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

public sealed class EffectTests : UiEngineTest
{
    static GameObject Tile(string name = "tile") => UiArt.Quad(null, name, 1, 1, UiArt.Flat(Color.white));

    [Fact]
    public void PopupOpensInHalfASecondAndClosesToInactive()
    {
        var pop = Tile().AddComponent<csSimplePopup>();
        Frames(1);
        Seconds(0.25);
        // Halfway through opening the scale should be near a third, not a half.
        Assert.InRange(pop.transform.localScale.X, 0.2f, 0.5f);
        Seconds(0.3);
        Assert.Equal(1, pop.transform.localScale.X, 4);
        pop.Popup(false);
        Seconds(0.6);
        // Closing ends by deactivating the object, so Popup(true) has to activate it again before
        // it can grow.
        Assert.False(pop.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, pop.transform.localScale);
        pop.Popup(true);
        Assert.True(pop.gameObject.activeSelf);
        Seconds(0.6);
        Assert.Equal(1, pop.transform.localScale.X, 4);
    }

    [Fact]
    public void JumpRisesAndComesBackToRest()
    {
        var m = Tile().AddComponent<csSimpleMotion>();
        Frames(1);
        // The last argument is the launch speed. At 3 the tile peaks near 0.46 after about 0.3 s.
        m.DoMotion(csSimpleMotion.Motion.Jump, false, 3);
        Seconds(0.3);
        Assert.InRange(m.transform.localPosition.Y, 0.35f, 0.5f);
        Seconds(2.6);
        Assert.Equal(0, m.transform.localPosition.Y, 2);
        // bOn drops only after the tile has come to rest, so it is read a little later.
        Seconds(0.5);
        Assert.False(m.bOn);
    }

    [Fact]
    public void AlphaHoldsForASecondThenFades()
    {
        var a = Tile().AddComponent<csSimpleAlpha>();
        var r = a.GetComponent<MeshRenderer>()!;
        Seconds(0.9);
        Assert.Equal(1, r.material.GetFloat("_Alpha"), 3);
        Seconds(1.2);
        // 2.1 s in total: past the one-second hold and the one-second fade.
        Assert.Equal(0, r.material.GetFloat("_Alpha"), 3);
    }

    [Fact]
    public void MagnifierZoomsOnAClickAndShrinksByItself()
    {
        var go = Tile();
        go.layer = UiCameras.LayerStaticUI;
        go.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.1f);
        var zoom = go.AddComponent<csSimpleMagnify>();
        // One second enlarged before it shrinks by itself, so about 2.2 s after the click it is
        // back near its normal size.
        zoom.tAutoShrink = 1;
        Frames(1);
        Click(Vector3.Zero);
        Seconds(0.7);
        Assert.True(go.transform.localScale.X > 1.8f);
        Seconds(1.5);
        Assert.False(zoom.bOn);
        Assert.True(go.transform.localScale.X < 1.1f);
    }

    [Fact]
    public void ColourFadeFollowsThePress()
    {
        var lerp = Tile().AddComponent<csSimpleColorLerp>();
        lerp.onColor = Color.white;
        lerp.offColor = Color.black;
        lerp.on = true;
        Seconds(1);
        Assert.Equal(1, lerp.GetColor().r, 2);
        lerp.on = false;
        // Fading off is slower than fading on, so it gets twice the time.
        Seconds(2);
        Assert.Equal(0, lerp.GetColor().r, 2);
        Assert.Equal("_Color", lerp.strProperty);
    }

    [Fact]
    public void NamedMessagesPressControlsLikeTheGamePadDoes()
    {
        var owner = new GameObject("owner").AddComponent<Recorder>();
        var b = csButton.Create(4, "x", owner, Vector3.Zero, null);
        var s = Tile("simple");
        s.AddComponent<BoxCollider>();
        var sb = s.AddComponent<csSimpleButton>();
        sb.id = 9;
        sb.handler = owner;
        Frames(1);
        b.SendMessage("OnClick", null, SendMessageOptions.DontRequireReceiver);
        // Of these four messages just one may reach the owner, or the log would hold more than one
        // "id 9".
        foreach (var m in new[] { "OnDown", "OnUp", "OnClick", "OnDblClick" }) s.SendMessage(m, null, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(["button 4", "id 9"], owner.Log);
    }

    /// <summary>
    /// Logs through two overloads: csButton passes itself, while csSimpleButton passes its id.
    /// </summary>
    sealed class Recorder : csMobileHelper
    {
        public readonly List<string> Log = [];
        public override void OnClick(csButton button) => Log.Add($"button {button.buttonID}");
        public override bool OnClick(int idButton, object? param) { Log.Add($"id {idButton}"); return true; }
    }
}
