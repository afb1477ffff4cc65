using System.Numerics;
using System.Text;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.UI;
using Symbol = Chess.Game.Assets.ChatPictures.Symbol;

namespace Chess.Game.Chat;

/// <summary>
/// The chat log of a match: one message at a time with its sender's name and picture, paging through the messages
/// of the match, typing and sending a new one, and the chat switch. While minimised it slides up out of view; a
/// message from the opponent flashes its lights, makes the chat button jump and chimes until the player has seen it.
/// Messages from the other player arrive on the network worker: the log, its index and the flags that the display
/// reads are changed under the lock of <see cref="msgs"/> only; everything else runs on the main thread.
/// </summary>
public class csMsgLogDialog : csMobileHelper
{
    public const string strDialogPrefab = "UI/pfMCDialog_MsgLog";

    /// <summary>The button ids of the log's controls.</summary>
    public const int ButtonToggle = 0, ButtonPrevious = 1, ButtonNext = 2, ButtonAction = 3, ButtonMute = 4;

    /// <summary>UTF-8 bytes of a typed message, and of a sender's name as shown.</summary>
    public const int MaxTypedBytes = 64, MaxNameBytes = 16;
    /// <summary>A received message is cut to this many UTF-8 bytes; the log keeps this many of the newest messages.</summary>
    public const int MaxReceivedBytes = 256, MaxMessages = 200;

    /// <summary>How far the log slides up when minimised, in units of its height scale.</summary>
    public const float SlideHeight = 9.5f;

    /// <summary>The chat switch's light while chat is off.</summary>
    public static readonly Color MutedColor = new(0.5f, 0, 0, 1);

    /// <summary>The live chat log (a pointer to it).</summary>
    public static csMsgLogDialog? theLog;
    /// <summary>The log is shown (true) or slid away.</summary>
    public static bool bMaximized;

    /// <summary>Refuses text that is not UTF-8 instead of replacing what it cannot read.</summary>
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public TouchScreenKeyboard? keyboard;
    public string strChat = "";
    public List<csMsg> msgs = [];
    public csQfText? qfTitle, qfMsg, qfFrom, qfInput;
    public Transform? tIcon;
    public csButton? btnMute, btnWrite;
    public GameObject? goTyping;
    public csSimpleColorLerp[] incomming = [];
    public csSimpleMotion? buttonMotion;
    public bool bDirty = true;
    public bool bTyping;
    public int nIndex;
    public Vector3 orgPosition, downPosition;
    public Color oldColor;

    /// <summary>The match player with a ranking id, or none: who may write in this log.</summary>
    public Func<int, player?>? findPlayer;

    /// <summary>A message from the opponent arrived since the last frame: the lights and the button start.</summary>
    bool bFlash;

    /// <summary>
    /// The chat log under <paramref name="owner"/> (at its origin, which is the log's top-right corner), taking its
    /// writers from <paramref name="findPlayer"/> (the match's two players by ranking id).
    /// </summary>
    public static csMsgLogDialog Open(Transform owner, Func<int, player?> findPlayer)
    {
        var go = Instantiate(ChatTemplates.Load(strDialogPrefab), owner, false);
        var dlg = go.GetComponentInChildren<csMsgLogDialog>(true)!;
        dlg.findPlayer = findPlayer;
        return dlg;
    }

    /// <summary>The longest prefix of <paramref name="raw"/> whose UTF-8 form has at most <paramref name="nBytes"/> bytes.</summary>
    public static string makeShort(string raw, int nBytes) => Utf8Limit.MakeShort(raw, nBytes);

    /// <summary>The text of received contents, cut to <see cref="MaxReceivedBytes"/>; none when they are not UTF-8.</summary>
    public static string? DecodeMessage(byte[] raw)
    {
        try { return makeShort(StrictUtf8.GetString(raw), MaxReceivedBytes); }
        catch (DecoderFallbackException) { return null; }
    }

    protected override void Start()
    {
        base.Start();
        bMaximized = false;
        theLog = this;
        lock (msgs) msgs.Clear();
        if (incomming.Length > 1) oldColor = incomming[1].offColor;
        RefreshMute();
        csGame.cbOnTextMessage = OnTextIncomming;
    }

    protected override void OnDestroy()
    {
        bMaximized = false;
        if (csGame.cbOnTextMessage is { } cb && cb.Target == this) csGame.cbOnTextMessage = null;
        if (ReferenceEquals(theLog, this)) theLog = null;
        CloseKeyboard();
    }

    // ---- receiving (the network worker, or the main thread for one's own text) ----

    /// <summary>
    /// A message for the log: dropped while chat is off, from anyone but the match's players, or when it is not
    /// UTF-8. A message from the other player flashes the lights and chimes.
    /// </summary>
    public void OnTextIncomming(int rid, byte[] raw)
    {
        if (!csOption.bChat) return;
        if (findPlayer?.Invoke(rid) is not { } sender) return;
        if (DecodeMessage(raw) is not { } text) return;
        bool fromOther = rid != csGame.my.RID;
        lock (msgs)
        {
            msgs.Add(new csMsg(sender, text));
            if (msgs.Count > MaxMessages) msgs.RemoveRange(0, msgs.Count - MaxMessages);
            nIndex = msgs.Count - 1;
            bDirty = true;
            if (fromOther) bFlash = true;
        }
        if (fromOther) csSimpleSpotSound.Create(ChatTemplates.IncomingSound);
    }

    // ---- buttons ----

    public override void OnClick(csButton button)
        => csSimpleSpotSound.Create(OnClick(button.buttonID, 0) ? "Button" : "ButtonFail");

    public override bool OnClick(int idButton, object? param)
    {
        switch (idButton)
        {
            case ButtonToggle:
                bMaximized = !bMaximized;
                return true;
            case ButtonPrevious:
            case ButtonNext:
                lock (msgs)
                {
                    int to = nIndex + (idButton == ButtonNext ? 1 : -1);
                    if (to < 0 || to >= msgs.Count) return false;
                    nIndex = to;
                    bDirty = true;
                }
                return true;
            case ButtonAction:
                DoAction();
                return true;
            case ButtonMute:
                csOption.bChat = !csOption.bChat;
                bMaximized = csOption.bChat;
                // The chat switch is an option: it is stored with the options.
                csOption.save();
                RefreshMute();
                return true;
        }
        return true;
    }

    /// <summary>Starts typing, or sends what was typed and stops.</summary>
    public void DoAction()
    {
        if (!bTyping)
        {
            bTyping = true;
            strChat = "";
            keyboard = TouchScreenKeyboard.Open("", TouchScreenKeyboardType.Default, false, false, false, false, "");
            ShowTyping();
            return;
        }
        if (strChat.Length > 0)
        {
            var bytes = Encoding.UTF8.GetBytes(strChat);
            csGame.net.Talk(0, csGame.my.RID, csNetwork.ContentsType.Text, bytes, false);
            if (!csOption.bChat)
            {
                csOption.bChat = true;
                RefreshMute();
            }
            OnTextIncomming(csGame.my.RID, bytes);
        }
        bTyping = false;
        CloseKeyboard();
        ShowTyping();
    }

    /// <summary>Closes an open keyboard and forgets it and the typed text.</summary>
    public void CloseKeyboard()
    {
        if (keyboard is { active: true }) keyboard.active = false;
        keyboard = null;
        strChat = "";
    }

    /// <summary>The chat switch as the light and the mute button show it.</summary>
    void RefreshMute()
    {
        bool on = csOption.bChat;
        if (incomming.Length > 1) incomming[1].offColor = on ? oldColor : MutedColor;
        if (btnMute?.iconResizable?.Find("Symbol")?.GetComponent<MeshRenderer>() is { } r)
        {
            var m = r.material;
            m.SetFloat("_Alpha", on ? 0.5f : 1f);
            m.mainTexture = Assets.ChatPictures.Get(on ? Symbol.Speaker : Symbol.SpeakerMuted);
            var c = m.color;
            m.color = new Color(c.r, c.g, c.b, on ? 0.5f : 1f);
        }
    }

    // ---- every frame (main thread) ----

    protected override void Update()
    {
        bool flash, newestShown;
        lock (msgs)
        {
            flash = bFlash;
            bFlash = false;
            if (bDirty)
            {
                bDirty = false;
                ShowMessage();
            }
            newestShown = nIndex >= msgs.Count - 1;
        }
        if (flash) Flash(true);
        if (newestShown && bMaximized) Flash(false);
    }

    /// <summary>The title with the page, and the message at the index with its sender (under the log's lock).</summary>
    void ShowMessage()
    {
        int count = msgs.Count;
        qfTitle?.UpdateText(string.Format(csText.get(csText.Type.INFO_INCOMMING_MSG), count == 0 ? 0 : nIndex + 1, count), 0, 0);
        if (nIndex < 0 || nIndex >= count) return;
        var m = msgs[nIndex];
        if (qfFrom != null)
        {
            qfFrom.gameObject.SetActive(true);
            qfFrom.UpdateText(makeShort(m.p.Name, MaxNameBytes), qfFrom.maxWidth, 0);
        }
        if (qfMsg != null)
        {
            qfMsg.gameObject.SetActive(true);
            qfMsg.UpdateText(m.strMessage, 0, 0);
        }
        if (tIcon != null)
        {
            tIcon.gameObject.SetActive(true);
            var picture = m.p.image as Texture;
            if (tIcon.GetComponent<MeshRenderer>() is { } r)
            {
                r.material.mainTexture = picture;
                r.enabled = picture != null;
            }
        }
    }

    void Flash(bool on)
    {
        foreach (var light in incomming) light.tAutoFlash = on ? 1 : 0;
        if (buttonMotion != null) buttonMotion.bOn = on;
    }

    /// <summary>Reads the keyboard while typing: done sends, cancelled drops the text first.</summary>
    protected override void OnGUI()
    {
        if (!bTyping || keyboard == null) return;
        strChat = makeShort(keyboard.text.Trim(), MaxTypedBytes);
        if (keyboard.done) DoAction();
        else if (keyboard.wasCanceled)
        {
            strChat = "";
            DoAction();
        }
        else ShowTyping();
    }

    /// <summary>The line being typed with its caret, and the write button as send while typing.</summary>
    void ShowTyping()
    {
        goTyping?.SetActive(bTyping);
        if (bTyping) qfInput?.UpdateText(strChat + ((int)(Time.realtimeSinceStartup * 2) % 2 == 0 ? "|" : " "), qfInput.maxWidth, 0);
        if (btnWrite?.iconResizable?.Find("Symbol")?.GetComponent<MeshRenderer>() is { } r)
            r.material.mainTexture = Assets.ChatPictures.Get(bTyping ? Symbol.Send : Symbol.Write);
    }

    /// <summary>Slides toward the shown place, or the place above it while minimised.</summary>
    protected override void LateUpdate()
    {
        if (orgPosition == Vector3.Zero)
        {
            orgPosition = transform.position;
            downPosition = orgPosition + Vector3.UnitY * SlideHeight * transform.localScale.Y;
        }
        var target = bMaximized ? orgPosition : downPosition;
        transform.position = Vector3.Lerp(transform.position, target, Mathf.Clamp(Time.deltaTime * 5, 0, 1));
    }
}
