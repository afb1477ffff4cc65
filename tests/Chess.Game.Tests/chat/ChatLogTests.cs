/*
 * Drives the chat log much as a player would, by clicks and keys, and reads back its title, text,
 * lights and the names of the sounds played. Messages arrive through Receive or as raw bytes, and
 * the tests let at least a frame pass between an arrival and the checks. The log starts minimised,
 * out of view, hence ToggleAndSettle before its inner buttons are pressed. A second class runs two
 * chat scenes whole, without the fixture.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Chess.Core.Net;
using Chess.Engine;
using Chess.Game.Chat;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Tests.Chat;

public sealed class ChatLogTests : ChatFixture
{
    [Fact]
    public void An_empty_log_shows_nought_of_nought_and_no_sender_text_or_picture()
    {
        Assert.Equal("Chat Log(0/0)", Title);
        Assert.False(Log.qfFrom!.gameObject.activeSelf);
        Assert.False(Log.qfMsg!.gameObject.activeSelf);
        Assert.False(Log.tIcon!.gameObject.activeSelf);
        Assert.Same(Log, csMsgLogDialog.theLog);
    }

    [Fact]
    public void Three_messages_page_back_to_the_first_a_third_previous_fails_and_a_new_message_jumps_to_it()
    {
        Receive(Black.RID, "one");
        Receive(White.RID, "two");
        Receive(Black.RID, "three");
        Frames(1);
        Assert.Equal(("Chat Log(3/3)", "three"), (Title, Shown));
        ToggleAndSettle();
        // Cleared here so that whatever the arrivals and the toggle played stays out of the list
        // compared below.
        SoundsPlayed.Clear();

        Press("MsgLog/Previous");
        Press("MsgLog/Previous");
        Assert.Equal(("Chat Log(1/3)", "one", "김민준"), (Title, Shown, Log.qfFrom!.strText));
        Press("MsgLog/Previous");
        Assert.Equal(("Chat Log(1/3)", "one"), (Title, Shown));
        Press("MsgLog/Next");
        Assert.Equal(("Chat Log(2/3)", "two", "Alice"), (Title, Shown, Log.qfFrom!.strText));
        Assert.Equal(["Button", "Button", "ButtonFail", "Button"], SoundsPlayed);

        Receive(White.RID, "four");
        Frames(1);
        Assert.Equal(("Chat Log(4/4)", "four"), (Title, Shown));
    }

    [Fact]
    public void The_sender_shows_with_a_name_cut_to_sixteen_bytes_and_the_picture_or_none()
    {
        Black.Name = "김민준김민준김민준"; // 27 bytes of UTF-8
        var picture = new Texture2D(4, 4);
        Black.image = picture;
        Receive(Black.RID, "hello");
        Frames(1);
        // Each Hangul syllable takes three bytes, so five make 15 and a sixth would pass the limit
        // of 16; the cut falls between characters.
        Assert.Equal("김민준김민", Log.qfFrom!.strText);
        var icon = Log.tIcon!.GetComponent<MeshRenderer>()!;
        Assert.Same(picture, icon.material.mainTexture);
        Assert.True(icon.enabled);

        Receive(White.RID, "hi");
        Frames(1);
        Assert.Equal("Alice", Log.qfFrom!.strText);
        Assert.Null(icon.material.mainTexture);
        Assert.False(icon.enabled);
    }

    [Fact]
    public void Typing_sends_the_trimmed_text_cut_to_sixty_four_bytes_as_text_talk_and_logs_it_quietly()
    {
        ConnectToFakeServer();
        ToggleAndSettle();
        SoundsPlayed.Clear();

        // All blank, then cancelled: nothing goes out.
        Press("MsgLog/Write");
        // Neither attempt may leave a trace: the first command the server reads below is the later
        // text, and the title then counts one message.
        Type("   ");
        Key(KeyCode.Return);
        Assert.False(Log.bTyping);
        Press("MsgLog/Write");
        Type("not this");
        Key(KeyCode.Escape);
        Assert.False(Log.bTyping);

        Press("MsgLog/Write");
        Assert.True(Log.bTyping);
        Assert.True(Log.goTyping!.activeSelf);
        // Each é is two bytes, so 40 of them make 80 and 32 fill the limit of 64 exactly. The
        // leading spaces are already gone from the input field before Return.
        Type("  " + new string('é', 40) + "  ");
        Assert.StartsWith(new string('é', 32), Log.qfInput!.strText);
        Key(KeyCode.Return);

        var (command, payload) = Server!.Read();
        Assert.Equal(GameProtocol.CMD_TALKTO, command);
        var expected = Encoding.UTF8.GetBytes(new string('é', 32));
        Assert.Equal(64, expected.Length);
        // The payload holds little-endian integers: 0, the inner command, the inner length, the
        // sender and the kind of contents, then the text from byte 20. The inner length counts
        // sender and kind as well, hence 64 + 8 = 72.
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(payload));
        Assert.Equal(GameProtocol.CMD_TALK, BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(4)));
        Assert.Equal(expected.Length + 8, BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(8)));
        Assert.Equal(MyRID, BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(12)));
        Assert.Equal((int)GameProtocol.ContentsType.Text, BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(16)));
        Assert.Equal(expected, payload[20..]);

        Frames(1);
        Assert.Equal(("Chat Log(1/1)", new string('é', 32)), (Title, Shown));
        Assert.False(Log.bTyping);
        Assert.False(Log.goTyping.activeSelf);
        Assert.All(Log.incomming, light => Assert.Equal(0, light.tAutoFlash));
        Assert.DoesNotContain(ChatTemplates.IncomingSound, SoundsPlayed);
    }

    [Fact]
    public void Muting_hides_the_log_stores_the_switch_and_drops_messages_and_writing_while_muted_turns_chat_on_unstored()
    {
        ToggleAndSettle();
        var light = Log.incomming[1];
        var on = light.offColor;
        Press("MsgLog/Mute");
        Assert.False(csOption.bChat);
        Assert.False(csMsgLogDialog.bMaximized);
        // The default of 1 makes a missing entry fail: 0 can only come from a stored switch.
        Assert.Equal(0, PlayerPrefs.GetInt("Voice", 1));
        Assert.Equal(csMsgLogDialog.MutedColor, light.offColor);

        Receive(Black.RID, "dropped");
        Frames(1);
        Assert.Equal("Chat Log(0/0)", Title);

        // Muting has minimised the log, so typing is started by a direct call instead of a click.
        // Sending then turns chat on for now, while the stored switch keeps its 0.
        Log.DoAction();
        Type("back on");
        Key(KeyCode.Return);
        Assert.True(csOption.bChat);
        Assert.Equal(0, PlayerPrefs.GetInt("Voice", 1));
        Assert.Equal(on, light.offColor);
        Assert.Equal(("Chat Log(1/1)", "back on"), (Title, Shown));
    }

    [Fact]
    public void A_message_from_the_opponent_flashes_jumps_and_chimes_until_the_newest_is_seen_maximised()
    {
        // The log begins minimised, so the message counts as unseen; the flashing lasts until
        // maximising shows the newest message.
        Receive(Black.RID, "your move");
        Frames(1);
        Assert.Equal([ChatTemplates.IncomingSound], SoundsPlayed);
        Seconds(1);
        Assert.All(Log.incomming, light => Assert.Equal(1, light.tAutoFlash));
        Assert.True(Log.buttonMotion!.bOn);

        ToggleAndSettle();
        Assert.All(Log.incomming, light => Assert.Equal(0, light.tAutoFlash));
        Assert.False(Log.buttonMotion.bOn);
    }

    [Fact]
    public void The_log_slides_up_out_of_view_when_minimised_and_back_when_restored()
    {
        var shown = Log.orgPosition;
        Assert.True(Vector3.Distance(Ui.transform.position + ChatTemplates.LogAt, shown) < 1e-4f);
        Seconds(2);
        Assert.True(Vector3.Distance(shown + new Vector3(0, csMsgLogDialog.SlideHeight, 0), Log.transform.position) < 0.01f);
        ToggleAndSettle();
        Assert.True(Vector3.Distance(shown, Log.transform.position) < 0.01f);
        Assert.True(csMsgLogDialog.bMaximized);
    }

    public static TheoryData<string, byte[][], int, string?> Received => new()
    {
        // what arrives, how many messages the log then has, and the text shown (none: nothing shown)
        { "a long message is cut to 256 bytes", [Encoding.UTF8.GetBytes(new string('a', 300))], 1, new string('a', 256) },
        { "cut on a character boundary", [Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("한", 100)))], 1, string.Concat(Enumerable.Repeat("한", 85)) },
        { "text that is not UTF-8 is dropped", [[0x48, 0xC3, 0x28]], 0, null },
        { "the log keeps the newest 200", Enumerable.Range(0, 205).Select(i => Encoding.UTF8.GetBytes("m" + i)).ToArray(), 200, "m204" },
    };

    /// <summary>
    /// Feeds raw bytes, since a string could not carry the broken sequence 0xC3 0x28. 256 bytes
    /// hold 85 three-byte syllables (255 bytes), and of 205 messages the five oldest go, leaving m5
    /// first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Received))]
    public void Received_text_is_capped_checked_and_the_log_trimmed(string why, byte[][] arriving, int count, string? shown)
    {
        foreach (var raw in arriving) Log.OnTextIncomming(Black.RID, raw);
        Frames(1);
        Assert.True(count == Log.msgs.Count, why);
        if (shown is null) Assert.Equal("Chat Log(0/0)", Title);
        else Assert.Equal(shown, Shown);
        if (count == 200) Assert.Equal("m5", Log.msgs[0].strMessage);
    }

    [Fact]
    public void Messages_from_outside_the_match_or_with_chat_off_are_dropped()
    {
        // The fixture's lookup knows two ids and returns null for 99, which drops the message. The
        // second comes from a known player, so the chat switch alone stops it.
        Receive(99, "stranger");
        csOption.bChat = false;
        Receive(Black.RID, "muted");
        Frames(1);
        Assert.Empty(Log.msgs);
        Assert.Empty(SoundsPlayed);
    }

    [Fact]
    public void The_shell_reaches_the_log_while_it_lives()
    {
        Assert.NotNull(csGame.cbOnTextMessage);
        csGame.cbOnTextMessage!(Black.RID, "via the shell"u8.ToArray());
        Frames(1);
        Assert.Equal("via the shell", Shown);
        // Destroying the parent takes the log with it; a frame passes before the callback and
        // theLog are checked to be null.
        EngineObject.Destroy(Ui);
        Frames(1);
        Assert.Null(csGame.cbOnTextMessage);
        Assert.Null(csMsgLogDialog.theLog);
    }
}

public sealed class ChatSceneTests : HeadlessTest
{
    /// <summary>
    /// System devices are switched off before the start, so the machine's own microphone can't
    /// influence whether the record button shows.
    /// </summary>
    void Open(int scene)
    {
        Microphone.useSystemDevices = false;
        Start(new EngineOptions { Width = 1280, Height = 720, FixedFrameTime = 1.0 / 60, StartScene = scene }, () => GameScenes.RegisterAlone(scene));
    }

    [Theory]
    [InlineData(Scenes.Chat, false)]
    [InlineData(Scenes.ChatWithMicrophone, true)]
    public void The_play_ends_paged_back_to_the_first_of_three_with_the_record_button_only_for_a_microphone(int scene, bool microphone)
    {
        Open(scene);
        // Sixty frames at the fixed 1/60 s are one second of the scene's play, by which it has
        // paged back: nIndex counts from 0, so 0 with three messages is the first.
        Frames(60);
        Assert.Empty(Errors);
        var log = csMsgLogDialog.theLog!;
        Assert.Equal((3, 0), (log.msgs.Count, log.nIndex));
        Assert.True(csMsgLogDialog.bMaximized);
        // The hidden button is inactive, so the search must include inactive objects.
        var recorder = EngineObject.FindObjectOfType<csVoiceRecord>(includeInactive: true)!;
        Assert.Equal(microphone, recorder.gameObject.activeSelf);
        Assert.Equal(microphone, recorder.tmRecord > 0);
    }
}
