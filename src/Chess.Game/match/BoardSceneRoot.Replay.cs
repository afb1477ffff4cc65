using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Match;

/// <summary>The replay's controls and move counter, the match's are-you-there and draw-offer buttons, and the forum.</summary>
public sealed partial class BoardSceneRoot
{
    /// <summary>Rim colours of the automatic replay's controls: on and off, and of its countdown: counting and standing.</summary>
    public static readonly Color crlBG = Rgb(120, 212, 146), crlDG = Rgb(39, 69, 48), crlBY = Rgb(255, 174, 0), crlDY = Rgb(127, 87, 0);
    /// <summary>The move counter's colours: the stored game, and a variation.</summary>
    public static readonly Color CounterPlain = Color.white, CounterModified = Rgb(235, 64, 52);

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);

    /// <summary>The move counter "n/N".</summary>
    public csQfText? mtMoveCounter;
    /// <summary>The automatic-replay button and the speed button, their rims, the speed's label and the countdown with its rim.</summary>
    public csButton? tAuto, t1;
    public Material? tAutoRim, t1Rim, t10Rim;
    public csQfText? t10Text;
    private string shownSpeed = "", shownCountdown = "";
    private (bool ask, bool draw)? shownButtons;

    /// <summary>The last text the move counter showed and whether it was red (for scripts and tests).</summary>
    public (string Text, bool Modified) MoveCount { get; private set; } = ("", false);

    /// <summary>
    /// Dresses the replay's column of buttons: the move counter above it, rims round the automatic replay's button
    /// and the speed button, and the countdown to the next automatic step beside them.
    /// </summary>
    public void AttachReplayControls(GameObject column)
    {
        replayControls = column;
        var buttons = column.GetComponentsInChildren<csButton>(true);
        tAuto = buttons.FirstOrDefault(b => b.buttonID == 15);
        t1 = buttons.FirstOrDefault(b => b.buttonID == 16);
        var first = buttons.FirstOrDefault(b => b.buttonID == ButtonReplayFirst);
        if (first is not null)
        {
            var counter = UiArt.Panel(column.transform, "MoveCounter", UiArt.Style.Panel, UiTemplates.ButtonWidth, UiTemplates.ButtonHeight, shadow: false, layer: UiCameras.LayerStaticUI);
            counter.transform.position = first.transform.position + new Vector3(0, UiTemplates.ButtonHeight + 0.2f, 0);
            mtMoveCounter = UiArt.Text(counter.transform, "Count", UiTheme.TitleSize, TextAnchor.MiddleCenter, CounterPlain);
            mtMoveCounter.transform.localPosition = new Vector3(0, 0, -0.03f);
        }
        if (tAuto is not null) tAutoRim = Rim(tAuto.transform, UiTemplates.ButtonWidth, UiTemplates.ButtonHeight);
        if (t1 is not null) t1Rim = Rim(t1.transform, UiTemplates.ButtonWidth, UiTemplates.ButtonHeight);
        if (tAuto is not null)
        {
            var box = UiArt.Panel(column.transform, "Countdown", UiArt.Style.Panel, UiTemplates.ButtonHeight, UiTemplates.ButtonHeight, shadow: false, layer: UiCameras.LayerStaticUI);
            box.transform.position = tAuto.transform.position - new Vector3(UiTemplates.ButtonWidth / 2 + UiTemplates.ButtonHeight / 2 + 0.2f, 0, 0);
            t10Rim = Rim(box.transform, UiTemplates.ButtonHeight, UiTemplates.ButtonHeight);
            t10Text = UiArt.Text(box.transform, "Seconds", UiTheme.LabelSize, TextAnchor.MiddleCenter, UiArt.Theme(UiTheme.Text));
            t10Text.transform.localPosition = new Vector3(0, 0, -0.03f);
        }
    }

    private static Material Rim(Transform owner, float w, float h)
    {
        var mat = UiArt.Flat(crlDG, "replay-rim");
        var rim = UiArt.Quad(owner, "Rim", w + 0.16f, h + 0.16f, mat, UiCameras.LayerStaticUI);
        rim.transform.localPosition = new Vector3(0, 0, 0.02f);
        return mat;
    }

    public void ShowMoveCount(string text, bool bModified)
    {
        if (MoveCount != (text, bModified)) Log($"move counter: {text}{(bModified ? " (variation)" : "")}");
        MoveCount = (text, bModified);
        if (mtMoveCounter is null) return;
        mtMoveCounter.UpdateText(text, 0, 0);
        mtMoveCounter.SetColor(bModified ? CounterModified : CounterPlain);
    }

    public void ShowReplayState(bool bAuto, int tDelay, int tLeft, bool bCounting)
    {
        if (tAuto is not null && tAuto.bToggle != bAuto) tAuto.setToggle(bAuto);
        if (tAutoRim is not null) tAutoRim.color = bAuto ? crlBG : crlDG;
        if (t1Rim is not null) t1Rim.color = bAuto ? crlBG : crlDG;
        string speed = tDelay + "s";
        if (t1 is not null && speed != shownSpeed)
        {
            shownSpeed = speed;
            t1.setText(speed);
        }
        if (t10Rim is not null) t10Rim.color = bCounting ? crlBY : crlDY;
        string left = tLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (t10Text is not null && left != shownCountdown)
        {
            shownCountdown = left;
            t10Text.UpdateText(left, 0, 0);
        }
    }

    /// <summary>Where the centre of a control lies on the design screen (800 × 480 from the top left), for scripts and tests.</summary>
    public Vector2? ControlOnDesign(csButton b)
    {
        if (uiCam is null || !b.gameObject.activeInHierarchy) return null;
        var s = uiCam.WorldToScreenPoint(b.transform.position);
        return new Vector2(s.X * Screen.DesignWidth / Screen.width, (Screen.height - s.Y) * Screen.DesignHeight / Screen.height);
    }

    /// <summary>Once the controls stand where their layout put them: where each replay or match control is, in the log.</summary>
    private void LogControls()
    {
        var group = csBoard.IsReplay() ? replayControls : matchControls;
        if (group is null || !group.activeSelf) return;
        var at = group.GetComponentsInChildren<csButton>(true).Select(b => ControlOnDesign(b) is { } p ? $"{b.buttonID}:{p.X:0},{p.Y:0}" : null).Where(t => t is not null);
        Log("controls at " + string.Join(" ", at));
    }

    public void ShowMatchButtons(bool bAsk, bool bDraw)
    {
        if (shownButtons == (bAsk, bDraw) || matchControls is null) return;
        shownButtons = (bAsk, bDraw);
        foreach (var b in matchControls.GetComponentsInChildren<csButton>(true))
            if (b.buttonID is ButtonAsk or ButtonDraw) b.gameObject.SetActive(b.buttonID == ButtonAsk ? bAsk : bDraw);
        csSimpleButton.nInstanceCount++; // the keyboard and pad navigation looks for the controls again
    }

    /// <summary>
    /// The forum's page about the replayed game in the host's web window: its number, the viewer, the viewer's
    /// side or name, the language and a title naming both players.
    /// </summary>
    public void OpenForum()
    {
        if (!csBoard.IsReplay()) return;
        var (w, b, me) = (csBoard.playerWhite, csBoard.playerBlack, csGame.my);
        const char S = '\b';
        string label = w?.RID == me.RID ? "♔ " + w.Name : b?.RID == me.RID ? "♚ " + b.Name : "(#" + me.RID + ")" + csGame.myOrgName;
        string title = "♔ (#" + w?.RID + ")" + w?.Name + " VS ♚ (#" + b?.RID + ")" + b?.Name + "\r\nMatch #" + BoardScene.ReplayedGame;
        string param = "2" + S + BoardScene.ReplayedGame + S + me.RID + S + label + S + csLocale.getLanguage() + S + title;
        string url = csGame.ForumAddress(param);
        Log("forum: " + url);
        csGameHelper.OpenBrowser(url, (0, 0, (int)(Screen.width * 0.9f), (int)(Screen.height * 0.9f)));
    }
}
