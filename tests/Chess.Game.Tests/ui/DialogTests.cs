/*
 * Runs csDialog in the test engine and checks its layout, its answers to clicks, its timer and its
 * texts. Create gets the dialog id, the texts, the owner that will be asked, a position, an
 * upside-down flag and the seconds: positive counts down, 0 runs no timer, negative counts up.
 * When a button is clicked or the time runs out, the dialog calls the owner's OnDlgReturn, and the
 * returned bool decides whether it is destroyed.
 */
using System.Numerics;
using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

public sealed class DialogTests : UiEngineTest
{
    sealed class Owner : csMobileHelper
    {
        public readonly List<(int id, int result, float at)> Answers = [];
        /// <summary>
        /// Returned by OnDlgReturn: true lets the dialog be destroyed, false keeps it for further
        /// answers.
        /// </summary>
        public bool close = true;
        public override bool OnDlgReturn(csDialog dialog)
        {
            Answers.Add((dialog.nDlgID, dialog.nResult, Time.time));
            return close;
        }
    }

    readonly Owner owner;

    public DialogTests() => owner = new GameObject("owner").AddComponent<Owner>();

    /// <summary>
    /// The first text is the message and the rest are button labels, so Texts(2) gives Message, B0,
    /// B1.
    /// </summary>
    static string[] Texts(int buttons) => ["Message", .. Enumerable.Range(0, buttons).Select(i => "B" + i)];

    static string Shown(csDialog d) => d.dlgMessage!.GetComponent<csQfText>()!.strText;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void ButtonsStandOnTheGridWithIdsInOrder(int n)
    {
        // A position away from the origin proves that the grid offsets are added to it.
        var pos = new Vector3(1, 2, 0);
        var d = csDialog.Create(3, Texts(n), owner, pos, false, 0).GetComponent<csDialog>()!;
        var grid = DialogGrid.For(n);
        Assert.Equal(n, d.buttons.Length);
        for (int k = 0; k < n; k++)
        {
            var b = d.buttons[k]!;
            Assert.Equal(k, b.GetComponent<csButton>()!.buttonID);
            Assert.Equal("B" + k, b.GetComponent<csButton>()!.strText);
            Assert.True(Vector3.Distance(pos + grid.Offsets[k], b.transform.position) < 1e-4f);
            Assert.Same(d.transform, b.transform.parent);
        }
        Assert.EndsWith("{N}", d.buttons[^1]!.name);
        Assert.Equal(grid.MessagePosition, d.dlgMessage!.transform.localPosition);
    }

    [Fact]
    public void ClickAnswersWithTheButtonsIdAndATrueAnswerCloses()
    {
        var d = csDialog.Create(9, Texts(3), owner, Vector3.Zero, false, 0).GetComponent<csDialog>()!;
        Frames(2);
        Click(d.buttons[1]!.transform.position);
        Assert.Equal([9], owner.Answers.Select(a => a.id));
        Assert.Equal(1, owner.Answers[0].result);
        Assert.True(d.destroyed);
    }

    [Fact]
    public void FalseAnswerKeepsTheDialogAndTheNextClickReportsAgain()
    {
        owner.close = false;
        var d = csDialog.Create(9, Texts(2), owner, Vector3.Zero, false, 0).GetComponent<csDialog>()!;
        Frames(2);
        Click(d.buttons[0]!.transform.position);
        Click(d.buttons[1]!.transform.position);
        // The results are the ids of the clicked buttons, in click order.
        Assert.Equal([0, 1], owner.Answers.Select(a => a.result));
        Assert.False(d.destroyed);
    }

    [Fact]
    public void CountDownShowsTheSecondsAndAnswersMinusOneAfterAboutFourSeconds()
    {
        // The count rounds up: after 1.1 s there are 1.9 s left and it shows 2; after 2.1 s, 0.9 s
        // left shows 1.
        var d = csDialog.Create(4, ["Wait {0}", "OK"], owner, Vector3.Zero, false, 3).GetComponent<csDialog>()!;
        var msg = d.dlgMessage!.GetComponent<csQfText>()!;
        Frames(1);
        // the seconds stand in the message and beside the spinner, whatever the message says
        Assert.Equal(("Wait 3", "3"), (Shown(d), d.countText!.strText));
        Assert.NotNull(d.goTips);
        Assert.True(d.tFXFlow!.gameObject.activeSelf);
        Assert.False(d.tFXStandBy!.gameObject.activeSelf);
        Seconds(1.1);
        Assert.Equal(("Wait 2", "2"), (Shown(d), d.countText.strText));
        Seconds(1);
        Assert.Equal("Wait 1", Shown(d));
        Seconds(1.5);
        // About 3.6 s have passed: the three seconds are over, yet the owner isn't asked until
        // about a second later.
        Assert.Empty(owner.Answers);
        Seconds(0.6);
        var a = Assert.Single(owner.Answers);
        Assert.Equal(-1, a.result);
        Assert.InRange(a.at, 3.9f, 4.2f);
        // msg was fetched while the dialog lived, so its last text can be read after the dialog is
        // destroyed.
        Assert.Equal("Wait 0", msg.strText);
        Assert.True(d.destroyed);
    }

    [Fact]
    public void ExpireShowsZeroAndAnswersAtTheNextFrame()
    {
        // Refusing to close keeps the dialog alive, so the three seconds after the answer can show
        // that it isn't repeated.
        owner.close = false;
        // {1} takes the minutes and {0} the remaining seconds, so 90 becomes 1:30.
        var d = csDialog.Create(4, ["{1}:{0}", "OK"], owner, Vector3.Zero, false, 90).GetComponent<csDialog>()!;
        Frames(2);
        Assert.Equal("1:30", Shown(d));
        d.Expire();
        Frames(1);
        Assert.Equal("0:0", Shown(d));
        Assert.Equal(-1, Assert.Single(owner.Answers).result);
        Seconds(3);
        Assert.Single(owner.Answers);
        Assert.False(d.tFXFlow!.gameObject.activeSelf);
    }

    [Fact]
    public void CountUpNeverAnswersAndShowsTheStandByEffect()
    {
        // A negative time counts up from zero and has no end, hence no answer after 12 seconds.
        var d = csDialog.Create(4, ["{0}", "OK"], owner, Vector3.Zero, false, -1).GetComponent<csDialog>()!;
        Seconds(12);
        Assert.Empty(owner.Answers);
        Assert.Equal("12", Shown(d));
        Assert.True(d.tFXStandBy!.gameObject.activeSelf);
        Assert.False(d.tFXFlow!.gameObject.activeSelf);
    }

    [Fact]
    public void MessageOnlyDialogHasNoButtonsAndTurnsUpsideDown()
    {
        var d = csDialog.Create(4, ["Just a message"], owner, Vector3.Zero, true, 0).GetComponent<csDialog>()!;
        Frames(1);
        Assert.Empty(d.buttons);
        Assert.Equal("Just a message", Shown(d));
        Assert.Equal(180, d.transform.eulerAngles.Z, 2);
        Assert.Null(d.goTips);
    }

    [Fact]
    public void TableTextsReplaceTheMessageAndButtonLabels()
    {
        // curLoc is static and picks the language of the table texts, so it is set before setText
        // looks them up.
        Chess.Core.Text.csLocale.curLoc = 1;
        var d = csDialog.Create(4, Texts(2), owner, Vector3.Zero, false, 0).GetComponent<csDialog>()!;
        d.setText(Chess.Core.Text.csText.Type.CANCEL, 1);
        // Index -1 addresses the message; 0 and up address the buttons.
        d.setText(Chess.Core.Text.csText.Type.DLG_EXIT_GAME, -1);
        Frames(1);
        Assert.Equal("Do you want to leave?", Shown(d));
        Assert.Equal("Cancel", d.buttons[1]!.GetComponent<csButton>()!.strText);
    }
}
