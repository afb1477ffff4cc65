using Chess.Game.Match;
using static Chess.EndToEnd.Tests.Net.NetDevice;

namespace Chess.EndToEnd.Tests.Net;

/// <summary>Rated games between two <see cref="NetDevice"/>s on a server: pairing, moves, promotions.</summary>
internal static class Matches
{
    /// <summary>Both devices (signed in first where they are not) search until paired, and their boards start; by colour.</summary>
    public static (NetDevice White, NetDevice Black) Pair(ServerProcess server, NetDevice a, NetDevice b)
    {
        foreach (var d in new[] { a, b })
            if (!d.IsConnected) d.SignIn(server.Port);
        a.Search(b);
        var (w, bl) = a.White!.RID == a.Me.RID ? (a, b) : (b, a);
        a.Reports.Clear();
        b.Reports.Clear();
        w.StartBoard();
        bl.StartBoard();
        RunUntil(() => Ready(w) && Ready(bl), 10, "the match to start", w, bl);
        return (w, bl);
    }

    /// <summary>The device's board plays: both sides are played by somebody and no dialog is up.</summary>
    public static bool Ready(NetDevice d) => d.Board is not null && d.Open.Count == 0 && d.TypeWhite != PLAYER_TYPE.NONE && d.TypeBlack != PLAYER_TYPE.NONE;

    /// <summary>
    /// Each move ("e2e4", or "b7a8q" promoting) on the device of the side to move, until both boards have it; a
    /// promotion's piece is chosen in its dialog.
    /// </summary>
    public static void Play(NetDevice w, NetDevice b, string moves)
    {
        foreach (var m in moves.Split(' '))
        {
            var mover = w.Board!.GetPlayerSide() ? w : b;
            int t = mover.Board!.nTurn;
            mover.Tap(m);
            if (m.Length == 5)
            {
                RunUntil(() => mover.Top?.Type == DLG_TYPE.DLG_PROMOTION, 10, "the promotion of " + m, w, b);
                mover.As(() => mover.Top!.Answer("qrbn".IndexOf(m[4])));
            }
            RunUntil(() => w.Board!.nTurn == t + 1 && b.Board!.nTurn == t + 1, 10, "the move " + m, w, b);
        }
    }
}
