/*
 * Holds the board scene's open dialogs in a list and draws the top one over the board; a click, a
 * countdown or AnswerDialog reaches its owner through the dialog's Answer callback. Dialog
 * requests, results and the back button are passed on to the MatchEnd in `end`, which must be set
 * before any of them is used. The explicit IMatchEndView members work the other way, letting a
 * caller open and close dialogs, stop the clocks, restart or leave without knowing the scene.
 */
using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Shell;

namespace Chess.Game.Match;

public sealed partial class csBoardScene : IMatchEndView
{
    /// <summary>An open dialog of the board scene.</summary>
    public sealed class BoardDialog(DLG_TYPE type, string message, string[] buttons, int countdown, Action<int> answer, float opened)
    {
        public DLG_TYPE Type { get; } = type;
        public string Message { get; } = message;
        public string[] Buttons { get; } = buttons;
        public int Countdown { get; } = countdown;
        public Action<int> Answer { get; } = answer;
        public float Opened { get; } = opened;

        /// <summary>Whole seconds left, shown in the message; never below zero.</summary>
        public int SecondsLeft(float now) => Math.Max(0, Countdown - (int)(now - Opened));

        /// <summary>
        /// Only a dialog with a countdown has its message formatted; otherwise braces in it stay as
        /// written. With Countdown 10, opened at 5.0, the time 7.9 gives 10 − 2 = 8, since the
        /// elapsed time is cut to whole seconds.
        /// </summary>
        public string Text(float now) => Countdown > 0 ? MatchDialogTexts.SafeFormat(Message, SecondsLeft(now)) : Message;
    }

    private MatchEnd end = null!;
    /// <summary>
    /// In order of opening: the last one is on top, and it alone is drawn and takes clicks.
    /// </summary>
    private readonly List<BoardDialog> dialogs = [];

    public MatchEnd End => end;
    public IReadOnlyList<BoardDialog> Dialogs => dialogs;
    public BoardDialog? TopDialog => dialogs.Count == 0 ? null : dialogs[^1];

    /// <summary>Where a dialog and its buttons lie on the design screen (800 × 480, from the top left).</summary>
    public static Rect DialogRect => new(190, 130, 420, 220);

    /// <summary>
    /// Buttons are 120 wide until they no longer fit between margins of 15 with gaps of 10, then
    /// they shrink. Two start at x 275 and 405; four get (420 − 30 − 30) / 4 = 90 each, the first
    /// at x 205.
    /// </summary>
    public static Rect ButtonRect(int i, int n)
    {
        var d = DialogRect;
        float w = Math.Min(120, (d.width - 30 - 10 * (n - 1)) / n);
        float total = n * w + (n - 1) * 10;
        return new Rect(d.x + (d.width - total) / 2 + i * (w + 10), d.y + d.height - 62, w, 46);
    }

    /// <summary>Answers the top dialog as its button <paramref name="button"/> would (or −1, as a countdown ends).</summary>
    public void AnswerDialog(int button)
    {
        // Answering does not remove the dialog; that happens only through CloseDialog.
        if (TopDialog is { } d) d.Answer(button);
    }

    private void RunDialogCountdowns()
    {
        float now = Time.time;
        // Walks a copy, because an answer may open or close dialogs and so change the list. The
        // Contains check skips a dialog that an earlier answer closed. Covered dialogs run out
        // too, and one left in the list after its −1 is answered again on the next call.
        foreach (var d in dialogs.ToArray())
            if (d.Countdown > 0 && now - d.Opened >= d.Countdown && dialogs.Contains(d)) d.Answer(-1);
    }

    /// <summary>The board's own buttons on the design screen: back (leave or restart) and the change of view.</summary>
    public static Rect BackButtonRect => new(10, 10, 90, 40);
    public static Rect ViewButtonRect => new(110, 10, 90, 40);

    /// <summary>The view button: the camera moves to the other view and the choice is stored.</summary>
    public void OnViewButton() => camRig.OnClick(null);

    private static readonly GUIStyle Shade = new() { boxColor = new Color(0, 0, 0, 0.45f) };
    private static readonly GUIStyle Panel = new() { boxColor = new Color(0.11f, 0.12f, 0.15f, 0.96f) };
    private static readonly GUIStyle Rim = new() { boxColor = new Color(0.78f, 0.64f, 0.36f, 1f) };
    private static readonly GUIStyle Message = new()
    {
        fontSize = 20, wordWrap = true, alignment = TextAnchor.MiddleCenter, normal = { textColor = new Color(0.96f, 0.93f, 0.86f) },
    };
    private static readonly GUIStyle Answer = new()
    {
        fontSize = 18, alignment = TextAnchor.MiddleCenter, boxColor = new Color(0.30f, 0.32f, 0.38f, 1f), normal = { textColor = Color.white },
    };

    protected override void OnGUI()
    {
        GUI.matrix = Matrix4x4.CreateScale(Screen.width / Screen.DesignWidth, Screen.height / Screen.DesignHeight, 1);
        // The board's own buttons exist only while no dialog is open, so they cannot be clicked
        // beneath one.
        if (TopDialog is not { } d)
        {
            if (GUI.Button(BackButtonRect, csText.get(csText.Type.DLG_EXIT))) OnBack();
            if (GUI.Button(ViewButtonRect, camRig.bWantTopView ? "3D" : "2D")) OnViewButton();
            return;
        }
        GUI.depth = -10;
        var r = DialogRect;
        GUI.Box(new Rect(0, 0, Screen.DesignWidth, Screen.DesignHeight), "", Shade);
        GUI.Box(new Rect(r.x - 2, r.y - 2, r.width + 4, r.height + 4), "", Rim);
        GUI.Box(r, "", Panel);
        GUI.Label(new Rect(r.x + 20, r.y + 14, r.width - 40, r.height - 90), d.Text(Time.time), Message);
        // An answer may close the dialog during this loop; the remaining buttons are still drawn,
        // but Contains keeps them from answering.
        for (int i = 0; i < d.Buttons.Length; i++)
            if (GUI.Button(ButtonRect(i, d.Buttons.Length), d.Buttons[i], Answer) && dialogs.Contains(d))
                d.Answer(i);
    }

    // ---- the controller's dialogs and results ----

    public void CreateDialog(DLG_TYPE type, csText.Type info, int nParam) => end.CreateDialog(type, info, nParam);

    public void CancelDialog(DLG_TYPE type) => end.CancelDialog(type);

    public void ReportGameResult(bool bPlayer1Win, QUIT_TYPE type) => end.ReportGameResult(bPlayer1Win, type);

    /// <summary>The back button or the Escape key: asks before leaving.</summary>
    public void OnBack()
    {
        // Asking already: a second press changes nothing.
        if (TopDialog?.Type is DLG_TYPE.DLG_LOCALQUIT_REGAME or DLG_TYPE.DLG_EXIT or DLG_TYPE.DLG_NETQUIT_REGAME or DLG_TYPE.DLG_NETQUIT_GIVEUP) return;
        end.OnBack();
    }

    // ---- IMatchEndView ----

    object IMatchEndView.OpenDialog(DLG_TYPE type, string message, string[] buttons, int countdown, Action<int> answer)
    {
        var d = new BoardDialog(type, message, buttons, countdown, answer, Time.time);
        dialogs.Add(d);
        Log($"dialog {type}: {message.Replace('\n', ' ')} [{string.Join(" | ", buttons)}]");
        return d;
    }

    /// <summary>
    /// The handle must be the object OpenDialog returned, or the cast throws; closing one already
    /// removed does nothing.
    /// </summary>
    void IMatchEndView.CloseDialog(object handle) => dialogs.Remove((BoardDialog)handle);

    int IMatchEndView.GameRID { get => csGame.nGameRID; set => csGame.nGameRID = value; }

    bool IMatchEndView.BlockReturnOnDisconnect { set => csGame.bBlockReturnOnDisconnect = value; }

    void IMatchEndView.UpdateGameResult(int nP1Result, ResultHow how) => csGame.UpdateGameResult(nP1Result, how);

    void IMatchEndView.SaveUserData() => csGame.SaveUserData();

    void IMatchEndView.DisableClocks() => EnableClocks(null);

    void IMatchEndView.Return2MainMenu() => csGame.ReturnLevelWithADs();

    void IMatchEndView.Restart()
    {
        board.resetBoard();
        camRig?.Reset();
    }
}
