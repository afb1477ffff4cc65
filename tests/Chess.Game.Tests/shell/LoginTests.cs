/*
 * Covers the way from choosing a sign-in to a logged-in user: building the login request, choosing
 * the server, reading the reply and storing the identity. The fixture starts the shell in the menu
 * with a local test server. Some tests call the static helpers directly, while others queue a job
 * and run frames, because jobs are carried out in frames. Guest and account have separate
 * identities, and a non-zero nGameRID marks a pending match, which changes both the request and
 * the server choice.
 */
using System.Net;
using System.Net.Sockets;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.Tests.Net;
using DLG = Chess.Game.Shell.csGame.DLG_TYPE;
using static Chess.Game.Shell.csGame;

namespace Chess.Game.Tests.Shell;

/// <summary>Login, server choice and the stored user data.</summary>
public sealed class LoginTests : OnlineShellFixture
{
    public LoginTests() => StartInTheMenu();

    [Fact]
    public void A_guest_logs_in_with_the_anonymous_identity_and_an_account_with_its_own_also_as_FID()
    {
        (typeLogIn, myOrgName, my.imgURL) = (LOGIN_TYPE.Anonymous, "Guest", "http://pic/1.jpg");
        // This is the count that must reappear as BBS=4 at the end of the request.
        BBS[0] = 4;
        string guest = LoginPath();
        Assert.StartsWith($"ACC_LogIn.asp?UDID={strGuestUUID}&GCM=&TM=4&VN=2.09.05&LOC=", guest);
        Assert.Contains("&Name=" + csTextFile.StringToBase64URLSafe("Guest") + "&URL=" + csTextFile.StringToBase64URLSafe("http://pic/1.jpg"), guest);
        Assert.DoesNotContain("&FID=", guest);
        Assert.EndsWith("&CHAMP=3&BBS=4", guest);

        (typeLogIn, bOnceSocialAuthenticated, my.UUID, myOrgName) = (LOGIN_TYPE.GooglePlay, true, "local-9", "Kim\u0008\u202e");
        // The name ends in a control character and a right-to-left override. The request must
        // contain the encoding of plain "Kim", so both are removed before encoding.
        string account = LoginPath();
        Assert.StartsWith("ACC_LogIn.asp?UDID=local-9&", account);
        Assert.Contains("&Name=" + csTextFile.StringToBase64URLSafe("Kim") + "&", account);
        Assert.Contains("&FID=local-9&CHAMP=3", account);

        // a pending match: no champions, no forum count
        nGameRID = 3;
        Assert.EndsWith("&FID=local-9", LoginPath());
    }

    /// <summary>
    /// The revision is the number of servers in use. With 2, the ids 1, 2 and 3 give b, a, b, and c
    /// is not reached. A 5 is limited to the one host there is, 0 leaves the counter still, and an
    /// empty list gives an empty host instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "a", "b", "c" }, "a,a,a")]
    [InlineData(2, new[] { "a", "b", "c" }, "b,a,b")]
    [InlineData(5, new[] { "a" }, "a,a,a")]
    [InlineData(1, new string[0], ",,")]
    public void Successive_connections_rotate_over_as_many_servers_as_the_last_login_named(int revision, string[] hosts, string expected)
    {
        var picked = new List<string>();
        int id = 0;
        for (int i = 0; i < 3; i++)
        {
            if (revision > 0) id++;
            picked.Add(ServerChoice.Pick(hosts, id, revision).Host);
        }
        Assert.Equal(expected, string.Join(",", picked));
    }

    [Fact]
    public void The_connect_job_advances_the_server_counter_only_without_a_pending_match()
    {
        // A listener whose one place in its queue is taken: the connection waits until the test makes room, so the
        // jobs the connect job queued are seen before the connection's answer replaces them.
        using var slow = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free one, which is read back below for the server list.
        slow.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        slow.Listen(0);
        int port = ((IPEndPoint)slow.LocalEndPoint!).Port;
        using var filler = new TcpClient();
        filler.Connect(IPAddress.Loopback, port);
        Servers = ServerChoice.For("127.0.0.1", port);
        nServerRevision = 1;
        MainJob.Enqueue(JOB.CONNECT);
        Frames(1);
        Assert.Equal(1, nServerID);
        Assert.Equal(1, PlayerPrefs.GetInt("idServer", 0));
        // The expected text is 20 characters long, so the comparison covers the first two jobs and
        // ignores whatever follows them.
        Assert.Equal("IDLE_1SEC,CONNECTING", Jobs[..Math.Min(Jobs.Length, 20)]);
        // Taking the filler out of the queue makes room for the shell's connection. No frame runs
        // during the wait, so the queue is changed by the connection's answer and not by a job.
        slow.Accept().Dispose();
        Assert.True(Wait.Until(() => Jobs == "HANDSHAKE"));

        // With a match pending the counter must stay at 1, so that the player returns to the
        // server that has the game.
        nGameRID = 8;
        MainJob.Replace(JOB.CONNECT);
        Frames(1);
        Assert.Equal(1, nServerID);
    }

    /// <summary>
    /// int.MinValue has no positive counterpart, so Math.Abs would throw on it, and a plain
    /// remainder of a negative hash could be negative. Both would break the index.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    [InlineData(-1033)]
    public void Every_hash_picks_one_of_the_stock_pictures(int hash) => Assert.InRange(GuestPicture(hash), 0, StockPictures - 1);

    [Fact]
    public void The_guest_picture_is_a_stock_picture_of_the_picture_server_and_stays_with_the_identity()
    {
        Servers = ServerChoice.For("10.0.0.5", 17470);
        string url = GuestImageURL("1c2d3e4f-0000-4000-8000-000000000001");
        // The picture port is one above the game port. The pattern accepts 0 to 1032 without
        // leading zeros, and the repeated call below must give the same picture for the same
        // identity.
        Assert.Matches(@"^http://10\.0\.0\.5:17471/pictures/qf4/128/([0-9]|[1-9][0-9]{1,2}|10[0-2][0-9]|103[0-2])\.jpg$", url);
        Assert.Equal(url, GuestImageURL("1c2d3e4f-0000-4000-8000-000000000001"));
        Assert.NotEqual(url, GuestImageURL("1c2d3e4f-0000-4000-8000-000000000002"));
    }

    [Fact]
    public void The_login_reply_fills_the_profile_three_champions_the_rank_and_the_forum_counters()
    {
        var doc = new csTextFile();
        // The fourth number of the first record is the server revision. In the profile the ninth
        // is the city mask and the eleventh the draws. Five ladder entries are sent to show that
        // three are kept.
        doc.load(System.Text.Encoding.UTF8.GetBytes(
            "<1+1+0+2;<2+77+1234+1+2+30+4+0+0+5+0+6+0;Kim;KR;<20+11+12+13;" +
            "<31;<+1+2100;A;US;http://p/1.jpg;<+2+2000;B;JP;;<+3+1900;C;DE;;<+4+1800;D;FR;;<+5+1700;E;GB;;" +
            "<32+42;<33+3+1+9;"), false, true);
        parseLogIn(doc);
        Assert.Equal(2, nServerRevision);
        Assert.Equal((77, 1234, 1, 2, 30, 4, 6, "Kim", "KR"), (my.RID, my.RP, my.LC, my.Victory, my.Win, my.Lose, my.Draw, my.Name, my.LOC));
        Assert.Equal(5, Chess.Game.Globe.csCity.newAC);
        Assert.Equal([11, 12, 13], fmcon.MatchedRID);
        Assert.Equal(["A", "B", "C"], champions.Select(c => c!.Name).ToArray());
        Assert.Equal((1, 2100, "US", "http://p/1.jpg"), (champions[0]!.RID, champions[0]!.RP, champions[0]!.LOC, champions[0]!.imgURL));
        Assert.Equal((42, 3, 1, 9), (nRank, nNewBBS, nReadBBS, idMaxForum));

        // a reply without the profile still completes the login and leaves the profile as it was
        doc.load(System.Text.Encoding.UTF8.GetBytes("<1+1+0+1;"), false, true);
        parseLogIn(doc);
        Assert.Equal((1, 77, "Kim"), (nServerRevision, my.RID, my.Name));
    }

    /// <summary>
    /// The guest identity has to survive a sign-out, or the guest's records would be lost to it.
    /// The account identity is replaced by a new GUID of 36 characters, which is also stored for
    /// the next start.
    /// </summary>
    [Fact]
    public void Signing_out_as_a_guest_keeps_the_guest_identity_and_makes_a_new_account_identity()
    {
        typeLogIn = LOGIN_TYPE.Anonymous;
        string guest = strGuestUUID, account = my.UUID;
        Game.OnSignOut();
        Assert.Equal(guest, strGuestUUID);
        Assert.NotEqual(account, my.UUID);
        Assert.Equal(36, my.UUID.Length);
        Assert.Equal((LOGIN_TYPE.NONE, 1000), (typeLogIn, my.RP));
        Assert.Equal(my.UUID, PlayerPrefs.GetString("UUID", ""));
    }

    [Fact]
    public void The_record_reset_is_sent_only_from_the_dialog_that_offers_it()
    {
        Connect();
        typeLogIn = LOGIN_TYPE.Anonymous;
        // The offer is what arms the reset, not the dialog's id or text: the second half opens the
        // same dialog directly.
        Game.OfferAccountReset("Clear Records?");
        Answer(0);
        Assert.Equal($"ACC_LogIn.asp?RE=2&UDID={strGuestUUID}&TM=4&VN=2.09.05", NextPage());

        // the same dialog made without the offer sends nothing
        Game.CreateDialog(DLG.DLG_REQUEST_RESET, "Clear Records?");
        Answer(0);
        // Sending something harmless next avoids waiting for a silence. If the answer had sent a
        // reset, that page would arrive before this one.
        UpdateName();
        Assert.StartsWith("INFO_Update.asp", NextPage());
    }

    [Fact]
    public void The_first_login_and_a_day_old_translation_reload_the_translation_but_not_every_login()
    {
        int Reloads() => Logs.Count(l => l.line == "translation: reloading after login");
        int Logins() => Logs.Count(l => l.line.StartsWith("logged in: ", StringComparison.Ordinal));
        // The cache file is fresh, so the reload at the first login cannot come from its age. The
        // second login then finds it recent and leaves it alone.
        FileIO.WriteAll(csText.CacheFile, "sheet");
        for (int login = 1; login <= 3; login++)
        {
            // Dating the file 25 hours back puts it past the one-day limit, so the reload count
            // goes 1, 1, 2 over the three logins.
            if (login == 3) File.SetLastWriteTimeUtc(FileIO.PathOf(csText.CacheFile), DateTime.UtcNow.AddHours(-25));
            MainJob.Replace(JOB.AFTER_HANDSHAKE);
            Frames(1);
            Assert.Equal(login, Logins());
            Assert.Equal(login == 1 ? 1 : login == 2 ? 1 : 2, Reloads());
        }
        Assert.True(bLastConnectionValid);
        Assert.Equal("UPDATE_AC,READY_INVITATION", Jobs);
    }

    [Fact]
    public void Choosing_the_guest_sign_in_on_the_menu_connects_logs_in_and_shows_the_user()
    {
        Servers = ServerChoice.For("127.0.0.1", server.Port);
        var menu = EngineObject.FindObjectOfType<PlainMenu>()!;
        Assert.True(menu.SignInShown);
        var r = PlainMenu.ButtonRect(PlainMenu.ButtonGuest);
        Click(r.center.X, r.center.Y, 3);
        Assert.Equal(LOGIN_TYPE.Anonymous, typeLogIn);
        Assert.False(menu.SignInShown);
        // The condition runs a frame itself on each try, since the connection jobs would otherwise
        // not advance while the test waits.
        Assert.True(Wait.Until(() => { Frames(1); return Jobs.Contains("HANDSHAKING"); }));
        var login = NextPage();
        Assert.StartsWith($"ACC_LogIn.asp?UDID={strGuestUUID}&", login);
        SendPage("<1+1+0+1;<2+5+1000+0+0+0+0+0+0+0+0+0+0;Guest;KR;");
        // The login is complete when the connection is marked valid and no job is left. Until then
        // the menu may still show progress text, and the start button is checked for being
        // unlocked afterwards.
        Assert.True(Wait.Until(() => { Frames(1); return bLastConnectionValid && MainJob.IsEmpty; }));
        Assert.Equal("", menu.InfoText);
        Assert.Contains("RP 1000", menu.myInfo!.strText);
        Assert.False(menu.buttons[PlainMenu.ButtonStart].bLocked);
    }
}
