using System.Numerics;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Chat;

/// <summary>
/// The chat log on its own, for looking at (<c>--scene chat</c>; <c>--scene chat-mic</c> adds a stand-in microphone):
/// a match's two players, and a short play in the first frames: three messages arrive, the log opens and pages back
/// to the first, slides away and comes back; with the stand-in microphone the record button then records.
/// </summary>
public static class ChatDevScene
{
    public const string FakeMicrophone = "Stand-in microphone";

    public const int OpponentRID = 7, MyRID = 3;

    public static ChatDemo Build(bool withMicrophone)
    {
        if (withMicrophone) Microphone.AddFakeDevice(FakeMicrophone, Microphone.Sine(440, 0.15f));
        var cam = GalleryScene.Stage();
        // The opponent has a picture, the user none (the log shows the stand-in).
        var opponent = new player { RID = OpponentRID, Name = "김민준", RP = 1215, image = Flags.Texture("KR", ChatPictures.SymbolSize, ChatPictures.SymbolSize) };
        var me = new player { RID = MyRID, Name = "Alice Martin", RP = 1190 };
        csGame.my = me;

        var ui = new GameObject("_UI") { layer = UiCameras.LayerStaticUI };
        float halfWidth = GalleryScene.ViewSize * cam.aspect;
        ui.transform.position = new Vector3(halfWidth - 0.25f, GalleryScene.ViewSize - 0.25f, 0);
        var dlg = csMsgLogDialog.Open(ui.transform, rid => rid == OpponentRID ? opponent : rid == MyRID ? me : null);

        var note = UiArt.Text(ui.transform, "Note", UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiArt.Theme(UiTheme.TextDim));
        note.transform.position = new Vector3(-halfWidth + 0.5f, -GalleryScene.ViewSize + 0.5f, 0);
        string[] mics = Microphone.devices;
        note.strText = "Chat log: three messages, paged back, minimised, restored · record button: "
            + (mics.Length > 0 ? "microphone " + mics[0] : "no microphone, hidden");

        var demo = ui.AddComponent<ChatDemo>();
        demo.log = dlg;
        demo.chatButton = ui.transform.Find("pfMCDialog_MsgLog/ChatLog(y)(n)")?.GetComponent<csButton>();
        demo.recordButton = ui.transform.Find("pfMCDialog_MsgLog/Voice(x)(n)")?.GetComponent<csButton>();
        return demo;
    }
}

/// <summary>The chat scene's play, frame by frame, through the log's own entry points and buttons.</summary>
public sealed class ChatDemo : ScriptBehaviour
{
    public csMsgLogDialog? log;
    public csButton? chatButton, recordButton;
    int frame;

    static readonly (int player, string text)[] Messages =
    [
        (ChatDevScene.OpponentRID, "안녕하세요! 좋은 경기 해요."),
        (ChatDevScene.MyRID, "Hi! Good luck, have fun."),
        (ChatDevScene.OpponentRID, "Nice opening. The Sicilian again?"),
    ];

    protected override void Update()
    {
        if (log == null) return;
        frame++;
        switch (frame)
        {
            case 2:
                foreach (var (rid, text) in Messages) log.OnTextIncomming(rid, System.Text.Encoding.UTF8.GetBytes(text));
                break;
            case 3 or 10 or 22:
                chatButton?.OnClick();
                break;
            case 5 or 7:
                log.transform.Find("Previous")?.GetComponent<csButton>()?.OnClick();
                break;
            case 36:
                if (recordButton != null && recordButton.gameObject.activeInHierarchy) recordButton.OnClick();
                break;
        }
    }
}
