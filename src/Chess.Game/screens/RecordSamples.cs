/*
 * Fills static fields of the dialogs, the board and csGame with invented data, then runs the
 * ordinary scene builders. Each entry point sets csGame.my from Me() and plants its data before
 * building. Rankings and records travel as text in the layout the dialogs read, while the panels
 * take player objects directly.
 */
using System.Globalization;
using System.Text;
using Chess.Core.Text;
using Chess.Game.Assets;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Shell;

namespace Chess.Game.Screens;

/// <summary>
/// Developers' scenes that show the rankings, the record list and the board's player panels filled with made-up
/// players (--scene rankings-sample, records-sample, panels-sample), without a server.
/// </summary>
public static class RecordSamples
{
    static readonly (string Name, string Loc)[] People =
    [
        ("김민준", "kr"), ("Alice Martin", "fr"), ("이서연", "kr"), ("Paulo Souza", "br"), ("Hana Kobayashi", "jp"), ("Omar Haddad", "eg"),
        ("Lena Vogel", "de"), ("Sara Lind", "se"), ("Guest", "ca"), ("Ivan Petrov", "ru"), ("Aiyana Cruz", "mx"), ("Priya Nair", "in"),
    ];

    /// <summary>
    /// RID must not be negative, or PlayerSidePanel shows a side's name and a blank record. An RP
    /// of 1634 puts its bar at 34 percent.
    /// </summary>
    static player Me() => new() { RID = 7, Name = "김민준", RP = 1634, Win = 41, Draw = 6, Lose = 17, Victory = 2, LOC = "kr" };

    public static void BuildRankings()
    {
        csGame.my = Me();
        var sb = new StringBuilder("<1+6\n<11+7+12\n");
        for (int i = 0; i < 100; i++)
        {
            var (name, loc) = People[i % People.Length];
            int rp = 1900 - i * 9 - (i == 3 ? 0 : 0);
            // Every 17th line repeats the rank above it: i = 16 and i = 17 both get 17, so a
            // shared rank can be seen.
            sb.Append(CultureInfo.InvariantCulture, $"<+{(i > 0 && i % 17 == 0 ? i : i + 1)}+{rp}+{(100 - i) / 30}+{i + 1}+{60 - i / 2}+{i % 7}+{10 + i / 3}+{(i % 5 == 0 ? 0 : i + 3)}\n{loc}\n{(i == 6 ? "김민준" : name)}\n");
        }
        var doc = new csTextFile { strText = sb.ToString() };
        csDlgRanking.rankASP = doc;
        csDlgRanking.tNextRefresh = csDlgRanking.Now() + csDlgRanking.RefreshSeconds;
        RecordScenes.BuildRankings();
    }

    public static void BuildRecords()
    {
        var me = Me();
        me.image = ChatPictures.Portrait();
        csGame.my = me;
        csDlgRecordList.setNID(me);
        var sb = new StringBuilder("<1+7+0+1+3\n");
        long t = new DateTimeOffset(2025, 11, 20, 21, 5, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        for (int i = 0; i < 15; i++)
        {
            var (name, loc) = People[(i + 1) % People.Length];
            int result = i % 4 == 1 ? -1 : i % 4 == 3 ? 0 : 1;
            // Times step back 5400 seconds, 90 minutes a line. The result runs 1, -1, 1, 0, and
            // the last field is 0 where the result is 0.
            sb.Append(CultureInfo.InvariantCulture, $"<+{900 - i}+{t - i * 5400}+{i % 2}+{100 + i}+{result}+{18 + i * 3}+{3 + i % 3}+{i % 2}+{1 + i % 4}+{(result == 0 ? 0 : 1 + i % 4)}\n{name}\n{loc}\n");
        }
        // Repeats the totals, name and nation of Me() by hand; change both together.
        sb.Append("<2+41+6+17\n김민준\nkr\n\n");
        csDlgRecordList.cacheAsp = new csTextFile { strText = sb.ToString() };
        csDlgRecordList.tCacheExpire = csDlgRecordList.UtcNow().AddMinutes(30);
        // Record 898 is the third line, as ids count down from 900.
        csDlgRecordList.idLastReplayed = 898;
        RecordScenes.BuildRecords();
    }

    public static void BuildPanels()
    {
        var me = Me();
        me.image = ChatPictures.Portrait();
        csGame.my = me;
        var other = new player { RID = 12, Name = "Bosnia Ljubović", RP = 1588, Win = 30, Draw = 9, Lose = 22, LOC = "ba" };
        // Set before the panels are added, because a panel's Start reads its player from these
        // fields.
        csBoard.playerWhite = me;
        csBoard.playerBlack = other;
        csBoard.typeWhite = csBoard.typeBlack = PLAYER_TYPE.REPLAY;
        BoardScene.Build();
        PlayerSidePanel.AddToBoard(BoardSceneRoot.current);
    }
}
