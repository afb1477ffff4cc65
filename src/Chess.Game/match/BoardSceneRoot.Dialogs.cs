using System.Numerics;
using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Match;

public sealed partial class BoardSceneRoot : IMatchEndView
{
    /// <summary>An open dialog of the board scene.</summary>
    public sealed class BoardDialog(DLG_TYPE type, string message, string[] buttons, int countdown, Action<int> answer, float opened)
    {
        /// <summary>The toolkit's dialog that shows it and takes the clicks.</summary>
        public csDialog? View { get; set; }

        public DLG_TYPE Type { get; } = type;
        public string Message { get; } = message;
        public string[] Buttons { get; } = buttons;
        public int Countdown { get; } = countdown;
        public Action<int> Answer { get; } = answer;
        public float Opened { get; } = opened;

        /// <summary>Whole seconds left, shown in the message; never below zero.</summary>
        public int SecondsLeft(float now) => Math.Max(0, Countdown - (int)(now - Opened));

        public string Text(float now) => Countdown > 0 ? MatchDialogTexts.SafeFormat(Message, SecondsLeft(now)) : Message;
    }

    private MatchEnd end = null!;
    private readonly List<BoardDialog> dialogs = [];

    public MatchEnd End => end;
    public IReadOnlyList<BoardDialog> Dialogs => dialogs;
    public BoardDialog? TopDialog => dialogs.Count == 0 ? null : dialogs[^1];

    /// <summary>Answers the top dialog as its button <paramref name="button"/> would (or −1, as a countdown ends).</summary>
    public void AnswerDialog(int button)
    {
        if (TopDialog is { } d) d.Answer(button);
    }

    /// <summary>The view button: the camera moves to the other view and the choice is stored.</summary>
    public void OnViewButton() => camRig.OnClick(null);

    /// <summary>The replay controls, the are-you-there and draw-offer buttons, the forum button.</summary>
    public const int ButtonReplayFirst = 10, ButtonReplayLast = 16, ButtonAsk = 100, ButtonDraw = 101, ButtonForum = 200;

    /// <summary>The board's buttons: back, the change of view, and the controls of a replay or a network match.</summary>
    public override void OnClick(csButton button)
    {
        if (dialogs.Count > 0) return;
        OnClick(button.buttonID);
    }

    public void OnClick(int id)
    {
        switch (id)
        {
            case ButtonBack: OnBack(); break;
            case ButtonView: OnViewButton(); break;
            case >= ButtonReplayFirst and <= ButtonReplayLast: board.OnReplayButton(id); break;
            case ButtonAsk: board.ReportQueryAnswer(); break;
            case ButtonDraw: board.OnDrawButton(); break;
            case ButtonForum: OpenForum(); break;
        }
    }

    /// <summary>Where the dialogs stand: in front of the interface camera, newer ones nearer.</summary>
    public static readonly Vector3 DialogPlace = new(0, -200, 0);

    /// <summary>A dialog's answer: the button number, or −1 when its countdown ran out. The match closes it.</summary>
    public override bool OnDlgReturn(csDialog dialog)
    {
        var d = dialogs.FirstOrDefault(x => x.View == dialog);
        d?.Answer(dialog.nResult);
        return false;
    }

    /// <summary>Where the centre of button <paramref name="i"/> of the top dialog is on the design screen, for scripts and tests.</summary>
    public Vector2? DialogButtonOnDesign(int i)
    {
        if (TopDialog?.View is not { } v || uiCam is null || i < 0 || i >= v.buttons.Length || v.buttons[i] is not { } b) return null;
        var s = uiCam.WorldToScreenPoint(b.transform.position);
        return new Vector2(s.X * Screen.DesignWidth / Screen.width, (Screen.height - s.Y) * Screen.DesignHeight / Screen.height);
    }

    // ---- the controller's dialogs and results ----

    public void CreateDialog(DLG_TYPE type, csText.Type info, int nParam) => end.CreateDialog(type, info, nParam);

    public void CancelDialog(DLG_TYPE type) => end.CancelDialog(type);

    public void ReportGameResult(bool bPlayer1Win, QUIT_TYPE type) => end.ReportGameResult(bPlayer1Win, type);

    /// <summary>The back button or the Escape key: asks before leaving.</summary>
    public void OnBack()
    {
        // Asking already: a second press changes nothing. Waiting for the opponent (to come, to come back, or for a
        // late move) runs its course: leaving would close the wait unanswered.
        if (TopDialog?.Type is DLG_TYPE.DLG_LOCALQUIT_REGAME or DLG_TYPE.DLG_EXIT or DLG_TYPE.DLG_NETQUIT_REGAME or DLG_TYPE.DLG_NETQUIT_GIVEUP
            or DLG_TYPE.DLG_CONFIRM_GIVEUP or DLG_TYPE.DLG_WAIT_ENTER or DLG_TYPE.DLG_WAIT_TIMEOUTCONFIRM or DLG_TYPE.DLG_DISCONNECT_OPPONENT) return;
        end.OnBack();
    }

    // ---- IMatchEndView ----

    object IMatchEndView.OpenDialog(DLG_TYPE type, string message, string[] buttons, int countdown, Action<int> answer)
    {
        var d = new BoardDialog(type, message, buttons, countdown, answer, Time.time);
        dialogs.Add(d);
        var pos = DialogPlace + new Vector3(0, 0, -0.5f * dialogs.Count);
        object?[] texts = [message, .. buttons];
        d.View = csDialog.Create((int)type, texts, this, pos, false, countdown).GetComponent<csDialog>();
        if (buttons.Length > 0)
            Log("dialog buttons at " + string.Join(" ", Enumerable.Range(0, buttons.Length)
                .Select(i => DialogButtonOnDesign(i) is { } p ? $"{p.X:0},{p.Y:0}" : "?")));
        Log($"dialog {type}: {message.Replace('\n', ' ')} [{string.Join(" | ", buttons)}]");
        return d;
    }

    void IMatchEndView.CloseDialog(object handle)
    {
        var d = (BoardDialog)handle;
        dialogs.Remove(d);
        if (d.View is { } v && IsAlive(v)) Destroy(v.gameObject);
    }

    int IMatchEndView.GameRID { get => csGame.nGameRID; set => csGame.nGameRID = value; }

    bool IMatchEndView.BlockReturnOnDisconnect { set => csGame.bBlockReturnOnDisconnect = value; }

    void IMatchEndView.UpdateGameResult(int nP1Result, ResultHow how) => csGame.UpdateGameResult(nP1Result, how);

    void IMatchEndView.SaveUserData() => csGame.SaveUserData();

    void IMatchEndView.Return2MainMenu() => csGame.ReturnLevelWithADs();

    void IMatchEndView.Restart()
    {
        board.resetBoard();
        camRig?.Reset();
    }
}
