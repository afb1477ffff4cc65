/*
 * Checks banners, text fitting, fades, language changes and rolling tips on the headless engine.
 * Most tests create an object, let frames or seconds pass so its component can work, then read the
 * shown text, colour or position. Banner places depend on the banners already up, which
 * `csSpotMessage.n` counts. Language, login type and the tip hooks are static, so a test sets the
 * ones it depends on before it builds its objects.
 */
using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

public sealed class SpotAndTextTests : UiEngineTest
{
    [Fact]
    public void BannersStackDownwardAndOnlyTheNewestCameraIsOn()
    {
        var a = csSpotMessage.Create(new csAlarmMessage("one"), 5);
        var b = csSpotMessage.Create(new csAlarmMessage("two"), 5);
        var c = csSpotMessage.Create(new csAlarmMessage("three"), 5);
        // Each one-line banner sits 0.2 below the one before; rounding removes float noise before
        // the exact comparison.
        Assert.Equal([0.2f, 0f, -0.2f], new[] { a, b, c }.Select(g => MathF.Round(g.transform.position.Y, 4)));
        Assert.Equal(3, csSpotMessage.n);
        Assert.Equal([false, false, true], new[] { a, b, c }.Select(g => g.GetComponentInChildren<Camera>(true)!.enabled));
        Assert.Equal("two", b.GetComponent<csSpotMessage>()!.mMsg!.strText);
    }

    [Theory]
    [InlineData("How to castle?\nJust move your king toward the rook by two squares.")]
    [InlineData("A single line long enough to wrap at the width of the banner, whose end has to go to a second line of its own.")]
    public void ABannerOfTwoLinesHoldsItsTextAndTheNextOneGoesBelowIt(string text)
    {
        var a = csSpotMessage.Create(new csAlarmMessage(text), 5);
        var b = csSpotMessage.Create(new csAlarmMessage("next"), 5);
        var spot = a.GetComponent<csSpotMessage>()!;
        Frames(1);
        var panel = a.transform.Find("Panel")!.GetComponent<MeshRenderer>()!.bounds;
        // One text brings its own line break and the other is broken by wrapping, so the shown
        // text is read back instead of the input.
        var shown = spot.mMsg!.sft!.text;
        Assert.Contains('\n', shown);
        // `Measure` answers in font pixels; `characterSize` / 100 turns them into world units to
        // compare with the panel.
        float textHeight = Fonts.Measure(shown, spot.mMsg.sft.fontSize).Y * spot.mMsg.sft.characterSize / 100;
        Assert.InRange(panel.size.Y, textHeight, textHeight + 0.1f);
        Assert.True(Fonts.Measure(shown, spot.mMsg.sft.fontSize).X * spot.mMsg.sft.characterSize / 100 <= panel.size.X);
        // the first banner's top stays where a one-line banner's is; the next one starts a gap below its bottom
        Assert.Equal(csSpotMessage.Top, panel.max.Y, 3);
        var below = b.transform.Find("Panel")!.GetComponent<MeshRenderer>()!.bounds;
        Assert.Equal(panel.min.Y - csSpotMessage.Gap, below.max.Y, 3);
        Assert.Equal(csSpotMessage.LineBannerHeight, below.size.Y, 3);

        // once both are gone a new banner takes the first place again
        EngineObject.Destroy(a);
        EngineObject.Destroy(b);
        Frames(1);
        Assert.Equal(0.2f, csSpotMessage.Create(new csAlarmMessage("again"), 5).transform.position.Y, 4);
    }

    [Fact]
    public void BannerFoldsInItsLastSecondAndGoes()
    {
        var g = csSpotMessage.Create(new csAlarmMessage("bye"), 2);
        // The banner lives 2 seconds. At 0.5 s it is at full height, at 1.7 s it is partly folded,
        // and at 2.2 s it is gone and no longer counted.
        Seconds(0.5);
        Assert.Equal(1, g.transform.localScale.Y, 3);
        Seconds(1.2);
        Assert.InRange(g.transform.localScale.Y, 0.05f, 0.95f);
        Seconds(0.5);
        Assert.True(g.destroyed);
        Assert.Equal(0, csSpotMessage.n);
    }

    [Fact]
    public void BannersOutliveASceneChange()
    {
        // The new scene builds nothing, so the banner can only be there afterwards by surviving
        // the load.
        SceneManager.RegisterScene(5, "Other", () => { });
        var g = csSpotMessage.Create(new csAlarmMessage("stay"), 5);
        SceneManager.LoadScene(5);
        Frames(2);
        Assert.False(g.destroyed);
    }

    [Fact]
    public void LimitBoxOfTwoHundredByFiftyPixels()
    {
        // 480 pixels over 2.4 world units: 200 pixels a unit, so one text pixel (0.0025) is half a screen pixel
        Cam.orthographicSize = 1.2f;
        var box = UiArt.Quad(null, "Box", 1f, 0.25f, UiArt.Flat(Color.white));
        var qf = UiArt.Text(new GameObject("Holder").transform, "Text", 60);
        qf.tLimitBox = box.transform;
        qf.UpdateText("hello", 0, 0);
        // The box is 1 × 0.25 units, or 400 × 100 text pixels at 0.0025 each. The limits are nine
        // tenths of that, 360 × 90, and the box supplies them because `UpdateText` was given
        // zeros.
        Assert.Equal(360, qf.fLimitBoxWidth, 1);
        Assert.Equal(90, qf.fLimitBoxHeight, 1);
        Assert.Equal(360, qf.maxWidth, 1);
    }

    [Fact]
    public void NoLimitsLeaveTheTextUnwrapped()
    {
        var qf = UiArt.Text(new GameObject("Holder").transform, "Text", 60);
        string line = string.Concat(Enumerable.Repeat("long words ", 40));
        // Zero means no limit on that side, so 440 characters stay on one line.
        qf.UpdateText(line, 0, 0);
        Assert.Equal(line, qf.sft!.text);
        qf.UpdateText(line, 400, 0);
        Assert.True(qf.sft.text.Split('\n').Length > 5);
        // One pixel of slack allows for rounding in the measured width.
        Assert.All(qf.sft.text.Split('\n'), l => Assert.True(Fonts.Measure(l, 60).X <= 401f));
        Assert.InRange(qf.GetPixelWidth(), 300, 401);
        qf.UpdateText(line, 400, 300);
        // With a height limit too, wrapping alone is not enough and the font shrinks below 60, so
        // the height is measured at `shownSize`.
        Assert.True(qf.shownSize < 60);
        Assert.True(Fonts.Measure(qf.sft.text, qf.shownSize).Y <= 301f);
    }

    [Fact]
    public void FadeOutEndsTransparentAndSwitchedOff()
    {
        var qf = UiArt.Text(new GameObject("Holder").transform, "Text", 60);
        Frames(1);
        qf.DoFadeEffect(false, 0.5f);
        // Half of the 0.5 s fade leaves alpha near 0.5. By 0.65 s it is exactly 0 and the object
        // is switched off.
        Seconds(0.25);
        Assert.InRange(qf.GetColor().a, 0.4f, 0.6f);
        Seconds(0.4);
        Assert.Equal(0, qf.GetColor().a);
        Assert.False(qf.gameObject.activeSelf);
        qf.DoFadeEffect(true, 0.5f);
        // Fading in switches the object on at once, before any frame has run.
        Assert.True(qf.gameObject.activeSelf);
        Seconds(0.6);
        Assert.Equal(1, qf.GetColor().a);
    }

    [Fact]
    public void TableTextFollowsALanguageChange()
    {
        csLocale.curLoc = 1;
        var qf = UiArt.Text(new GameObject("Holder").transform, "Text", 60);
        qf.idText = csText.Type.CANCEL;
        Frames(1);
        Assert.Equal("Cancel", qf.sft!.text);
        csLocale.curLoc = 0;
        // The text is told of the change explicitly after `curLoc` is set.
        qf.OnLocaleChanged();
        Assert.Equal("취소", qf.sft.text);
        // The language is static, so it is put back for whatever runs next.
        csLocale.curLoc = 1;
    }

    [Fact]
    public void TipsRollEveryIntervalFromARandomStart()
    {
        csLocale.curLoc = 1;
        // Fixes the random start at 2. The index moves on before a tip is shown, so the first one
        // seen is `tips[3]`, and `tips[4]` follows after about five seconds.
        csSimpleRollingText.RandomIndex = _ => 2;
        var holder = new GameObject("Tips");
        var qf = UiArt.Text(holder.transform, "Text", 60);
        var roll = holder.AddComponent<csSimpleRollingText>();
        roll.qfText = qf;
        Frames(2);
        var tips = csText.get(csText.Type.TIPS_OF_DAY).Split('/').Where(e => e.Length > 0).ToArray();
        Assert.Equal(tips, roll.list);
        Assert.Equal(tips[3], qf.strText);
        Seconds(5.05);
        Assert.Equal(tips[4], qf.strText);
    }

    [Theory]
    [InlineData(csGame.LOGIN_TYPE.Anonymous, false)]
    [InlineData(csGame.LOGIN_TYPE.GooglePlay, true)]
    public void AGuestIsShownNoTipAboutTheAchievementsItCannotOpen(csGame.LOGIN_TYPE login, bool shown)
    {
        csLocale.curLoc = 1;
        csGame.typeLogIn = login;
        // The filter is in place before the component exists, so it already applies when the list
        // is built.
        csSimpleRollingText.Shows = csGame.TipShown;
        var holder = new GameObject("Tips");
        var roll = holder.AddComponent<csSimpleRollingText>();
        roll.qfText = UiArt.Text(holder.transform, "Text", 60);
        Frames(2);
        var tips = csText.get(csText.Type.TIPS_OF_DAY).Split('/').Where(e => e.Length > 0).ToArray();
        // Makes sure the first tip is still the one about achievements, since the checks below
        // rely on its place.
        Assert.StartsWith("Some of achievements", tips[0]);
        Assert.Equal(shown, roll.list.Contains(tips[0]));
        // A guest's list is shorter by exactly one, so no other tip was dropped with it.
        Assert.Equal(tips.Length - (shown ? 0 : 1), roll.list.Length);
    }

    [Fact]
    public void SimpleTextShowsItsMessage()
    {
        var st = csSimpleText.Create(new Vector3(1, 1, 0), "안녕하세요");
        Frames(1);
        Assert.Equal("안녕하세요", st.txt!.sft!.text);
        Assert.Equal(new Vector3(1, 1, 0), st.transform.position);
    }

    [Fact]
    public void SetTextFindsTheFirstChildThatTakesIt()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.transform.SetParent(root.transform);
        var qf = UiArt.Text(a.transform, "deep", 60);
        // The text sits two levels below the root, so the search has to go deeper than direct
        // children. With no text to find, or a null root, the answer is false.
        Assert.True(csMobileHelper.setText(root, "found"));
        Assert.Equal("found", qf.strText);
        Assert.False(csMobileHelper.setText(new GameObject("empty"), "x"));
        Assert.False(csMobileHelper.setText(null, "x"));
    }
}
