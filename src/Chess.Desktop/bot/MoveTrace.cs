using System.Buffers.Binary;
using System.Globalization;
using Chess.Core.Net;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Shell;

namespace Chess.Desktop.Bot;

/// <summary>
/// The hidden <c>--trace FILE</c> of the headless player, for the benchmarks: one line for each move message this
/// client queued ("Q"), wrote to the server ("W") and read from it ("R"): "KIND GAME N TICKS", N counting the
/// game's moves in that direction from 1 and TICKS the <see cref="System.Diagnostics.Stopwatch"/> time. The n-th
/// move a player sends in a game is the n-th its opponent reads, so the two players' lines pair up.
/// </summary>
public sealed class MoveTrace : IDisposable
{
    readonly StreamWriter _file;
    readonly Queue<(int Game, int N)> _unwritten = new();
    int _game, _sent, _readGame, _read;

    /// <summary>Each line is written as it comes: a player stopped from outside leaves its lines behind.</summary>
    public MoveTrace(string path) => _file = new StreamWriter(path, append: false) { AutoFlush = true };

    public void Attach(csNetwork net) => net.Probe = Observe;

    void Observe(csNetwork.FrameEvent e, int command, ReadOnlyMemory<byte> payload, long ticks)
    {
        var p = payload.Span;
        lock (_file)
        {
            switch (e)
            {
                // Outgoing talk: target, the inner command and size, the sequence, the kind, then the message.
                case csNetwork.FrameEvent.Queued when IsMove(command, p, 16):
                    if (csGame.nGameRID != _game) (_game, _sent) = (csGame.nGameRID, 0);
                    _unwritten.Enqueue((_game, ++_sent));
                    Line("Q", _game, _sent, ticks);
                    break;
                case csNetwork.FrameEvent.Written when IsMove(command, p, 16) && _unwritten.TryDequeue(out var m):
                    Line("W", m.Game, m.N, ticks);
                    break;
                // Incoming talk: the sender's sequence, the kind, then the message.
                case csNetwork.FrameEvent.Read when IsMove(command, p, 4):
                    if (csGame.nGameRID != _readGame) (_readGame, _read) = (csGame.nGameRID, 0);
                    Line("R", _readGame, ++_read, ticks);
                    break;
            }
        }
    }

    /// <summary>A talk frame carrying a binary MOVE message whose kind field is at <paramref name="kindAt"/>.</summary>
    static bool IsMove(int command, ReadOnlySpan<byte> p, int kindAt) =>
        command is GameProtocol.CMD_TALK or GameProtocol.CMD_TALKTO && p.Length >= kindAt + 8
        && BinaryPrimitives.ReadInt32LittleEndian(p[kindAt..]) == (int)GameProtocol.ContentsType.Binary
        && BinaryPrimitives.ReadInt32LittleEndian(p[(kindAt + 4)..]) == (int)MSG_TYPE.MOVE;

    void Line(string kind, int game, int n, long ticks) =>
        _file.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind} {game} {n} {ticks}"));

    public void Dispose()
    {
        lock (_file) _file.Dispose();
    }
}
