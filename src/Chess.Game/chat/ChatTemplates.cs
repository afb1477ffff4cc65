using System.Numerics;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.UI;
using Symbol = Chess.Game.Assets.ChatPictures.Symbol;

namespace Chess.Game.Chat;

/// <summary>
/// The chat's object templates and sound, built in code and registered by path on first use: the chat log
/// "UI/pfMCDialog_MsgLog" (the sliding log, the chat button and the record button), the player of a received voice
/// message "UI/VoiceMessage", and the chime "Sound/incomming".
/// </summary>
public static class ChatTemplates
{
    public const string VoiceMessage = "UI/VoiceMessage";
    public const string IncomingSound = "incomming";

    /// <summary>The log panel's size, and where it hangs from the template's origin (its top-right corner).</summary>
    public const float PanelWidth = 7.6f, PanelHeight = 3.5f;
    public static readonly Vector3 LogAt = new(-1.85f - PanelWidth / 2, -0.15f - PanelHeight / 2, 0);
    /// <summary>The chat button and the record button, in the column right of the log.</summary>
    public static readonly Vector3 ChatButtonAt = new(-0.8f, -0.8f, 0), VoiceButtonAt = new(-0.8f, -2.25f, 0);
    public const float SideButtonSize = 1.1f, LogButtonSize = 0.66f;

    public static void Register()
    {
        Templates.Register(csMsgLogDialog.strDialogPrefab, BuildChatLog);
        Templates.Register(VoiceMessage, BuildVoiceMessage);
        Resources.Register("Sound/" + IncomingSound, () => Sounds.ChatMessage().ToClip(IncomingSound));
    }

    /// <summary>The template at a path, registering the chat's templates when they are not yet.</summary>
    public static GameObject Load(string path)
    {
        if (!Resources.Exists(csMsgLogDialog.strDialogPrefab)) Register();
        return Resources.Load<GameObject>(path) ?? throw new InvalidOperationException($"no template '{path}'");
    }

    static GameObject BuildChatLog()
    {
        var root = new GameObject("pfMCDialog_MsgLog") { layer = UiCameras.LayerStaticUI };
        var log = new GameObject("MsgLog") { layer = root.layer };
        log.transform.SetParent(root.transform, false);
        log.transform.localPosition = LogAt;
        var dlg = log.AddComponent<csMsgLogDialog>();
        UiArt.Panel(log.transform, "Panel", UiArt.Style.Panel, PanelWidth, PanelHeight).transform.localPosition = new Vector3(0, 0, 0.1f);

        float left = -PanelWidth / 2 + 0.35f, right = PanelWidth / 2 - 0.35f, top = PanelHeight / 2;
        dlg.qfTitle = UiArt.Text(log.transform, "Title", UiTheme.CaptionSize, TextAnchor.MiddleLeft, UiArt.Theme(UiTheme.TextDim));
        dlg.qfTitle.transform.localPosition = new Vector3(left, top - 0.33f, -0.03f);
        var lamp = Lamp(log.transform, "Lamp", new Vector3(right - 0.05f, top - 0.33f, -0.03f), 0.2f);

        // The sender's picture: a stand-in portrait behind, the sender's own picture over it when there is one.
        float iconSize = 1.35f;
        var iconAt = new Vector3(left + iconSize / 2, 0.28f, -0.02f);
        var frame = UiArt.Panel(log.transform, "IconFrame", UiArt.Style.Line, iconSize + 0.12f, iconSize + 0.12f, shadow: false);
        frame.transform.localPosition = iconAt + new Vector3(0, 0, 0.03f);
        var standIn = UiArt.Quad(log.transform, "NoPicture", iconSize, iconSize, Picture(ChatPictures.Portrait(), Color.white));
        standIn.transform.localPosition = iconAt + new Vector3(0, 0, 0.01f);
        var icon = UiArt.Quad(log.transform, "Icon", iconSize, iconSize, Picture(null, Color.white));
        icon.transform.localPosition = iconAt;
        dlg.tIcon = icon.transform;

        float textLeft = left + iconSize + 0.3f;
        dlg.qfFrom = UiArt.Text(log.transform, "From", UiTheme.LabelSize, TextAnchor.MiddleLeft, UiArt.Theme(UiTheme.Accent));
        dlg.qfFrom.transform.localPosition = new Vector3(textLeft, 0.8f, -0.03f);
        dlg.qfFrom.maxWidth = (right - textLeft) / csQfText.fontScale;

        // The message wraps inside its box and shrinks to fit it.
        float boxTop = 0.52f, boxBottom = -0.78f;
        var box = UiArt.Quad(log.transform, "MessageBox", right - textLeft, boxTop - boxBottom, UiArt.Flat(Color.clear));
        box.transform.localPosition = new Vector3((right + textLeft) / 2, (boxTop + boxBottom) / 2, 0);
        dlg.qfMsg = UiArt.Text(log.transform, "Message", UiTheme.BodySize, TextAnchor.UpperLeft);
        dlg.qfMsg.transform.localPosition = new Vector3(textLeft, boxTop, -0.03f);
        dlg.qfMsg.tLimitBox = box.transform;
        dlg.qfMsg.fLimitRatio = 1;
        dlg.qfMsg.fLimitRatioY = 1;

        float row = -top + 0.5f;
        IconButton(log.transform, "Previous", Symbol.Previous, csMsgLogDialog.ButtonPrevious, dlg, new Vector3(left + 0.3f, row, 0), LogButtonSize, UiArt.Style.Face);
        IconButton(log.transform, "Next", Symbol.Next, csMsgLogDialog.ButtonNext, dlg, new Vector3(left + 1.1f, row, 0), LogButtonSize, UiArt.Style.Face);
        dlg.btnWrite = IconButton(log.transform, "Write", Symbol.Write, csMsgLogDialog.ButtonAction, dlg, new Vector3(right - 1.1f, row, 0), LogButtonSize, UiArt.Style.Face);
        dlg.btnMute = IconButton(log.transform, "Mute", Symbol.Speaker, csMsgLogDialog.ButtonMute, dlg, new Vector3(right - 0.3f, row, 0), LogButtonSize, UiArt.Style.Face);

        // The line being typed, shown only while typing.
        float fieldLeft = left + 1.6f, fieldRight = right - 1.6f;
        var typing = UiArt.Panel(log.transform, "Typing", UiArt.Style.Field, fieldRight - fieldLeft, 0.56f, shadow: false);
        typing.transform.localPosition = new Vector3((fieldLeft + fieldRight) / 2, row, -0.01f);
        dlg.qfInput = UiArt.Text(typing.transform, "Text", UiTheme.CaptionSize, TextAnchor.MiddleLeft);
        dlg.qfInput.transform.localPosition = new Vector3(-(fieldRight - fieldLeft) / 2 + 0.15f, 0, -0.02f);
        dlg.qfInput.maxWidth = (fieldRight - fieldLeft - 0.3f) / csQfText.fontScale;
        dlg.goTyping = typing;
        typing.SetActive(false);

        icon.SetActive(false);
        dlg.qfFrom.gameObject.SetActive(false);
        dlg.qfMsg.gameObject.SetActive(false);

        // Outside the log, so they stay while it is slid away: the chat button with its light, and the record button.
        var chat = IconButton(root.transform, "ChatLog(y)(n)", Symbol.Bubble, csMsgLogDialog.ButtonToggle, dlg, ChatButtonAt, SideButtonSize, UiArt.Style.Accent);
        var light = Lamp(chat.iconResizable!, "Light", new Vector3(SideButtonSize * 0.36f, SideButtonSize * 0.36f, -0.05f), 0.24f);
        var motion = chat.gameObject.AddComponent<csSimpleMotion>();
        motion.motion = csSimpleMotion.Motion.Jump;
        motion.tInterval = 1.2f;
        dlg.buttonMotion = motion;
        // The chat button's light is the one that also shows the chat switch: it stays in view while the log is away.
        dlg.incomming = [lamp, light];

        var voice = IconButton(root.transform, "Voice(x)(n)", Symbol.Microphone, 0, null, VoiceButtonAt, SideButtonSize, UiArt.Style.Accent);
        voice.Rotate = true;
        voice.ZShift = true;
        var recorder = voice.gameObject.AddComponent<csVoiceRecord>();
        recorder.mDisplay = voice.gameObject;
        voice.handler = recorder;
        voice.gameObject.AddComponent<AudioSource>();
        return root;
    }

    /// <summary>
    /// A square button of <paramref name="size"/> world units: a rounded face named "cube" (it grows while pressed)
    /// with the symbol on it, reporting to <paramref name="handler"/> with <paramref name="id"/>.
    /// </summary>
    public static csButton IconButton(Transform parent, string name, Symbol symbol, int id, csMobileHelper? handler, Vector3 at, float size, UiArt.Style face)
    {
        var go = new GameObject(name) { layer = parent.gameObject.layer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.AddComponent<BoxCollider>().size = new Vector3(size, size, 0.2f);
        var cube = UiArt.Panel(go.transform, "cube", face, size, size);
        var ink = face == UiArt.Style.Accent ? UiArt.Theme(UiTheme.TextOnAccent) : UiArt.Theme(UiTheme.Text);
        var icon = UiArt.Quad(cube.transform, "Symbol", size * 0.6f, size * 0.6f, Picture(ChatPictures.Get(symbol), ink));
        icon.transform.localPosition = new Vector3(0, 0, -0.02f);
        var b = go.AddComponent<csButton>();
        b.buttonID = id;
        b.handler = handler;
        b.iconResizable = cube.transform;
        b.ZShift = false;
        b.Rotate = false;
        return b;
    }

    /// <summary>A round light that fades between a dim and a bright colour: a new-message indicator.</summary>
    static csSimpleColorLerp Lamp(Transform parent, string name, Vector3 at, float size)
    {
        var dim = new Color(0.30f, 0.34f, 0.42f, 1);
        var go = UiArt.Quad(parent, name, size, size, Picture(ChatPictures.Get(Symbol.Dot), dim));
        go.transform.localPosition = at;
        var lerp = go.AddComponent<csSimpleColorLerp>();
        lerp.onColor = new Color(1f, 0.82f, 0.36f, 1);
        lerp.offColor = dim;
        return lerp;
    }

    static Material Picture(Texture2D? tex, Color tint)
        => new(Shader.Unlit) { name = "chat-picture", mainTexture = tex, color = tint, renderQueue = UiArt.Queue };

    static GameObject BuildVoiceMessage()
    {
        var go = new GameObject("VoiceMessage");
        var source = go.AddComponent<AudioSource>();
        source.loop = false;
        go.AddComponent<csVoice>();
        return go;
    }
}
