using System.Buffers.Binary;
using System.Text;
using Chess.Core.Net;
using Chess.Server.Data;
using Chess.Server.Net;
using Chess.Server.Pages;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Chess.Server.Game;

/// <summary>A game room: the two players a match put together, and the game id the room belongs to.</summary>
public sealed class Room(int id, int gameId)
{
    public int Id { get; } = id;
    public int GameId { get; } = gameId;
    public List<Session> Members { get; } = new(2);
}

/// <summary>
/// Sessions, rooms, matchmaking and talk relay. All room state is guarded by one lock; frames to clients are
/// queued (never written) under it, so the order every client sees is the order decided here.
/// </summary>
public sealed class GameHub
{
    /// <summary>Longest name carried in a player record.</summary>
    public const int MaxNameBytes = 16;
    public const int MaxTextTalk = 256;
    public const int MaxVoiceSeconds = 10;

    private readonly object _gate = new();
    private readonly Dictionary<long, Session> _sessions = new();
    private readonly Dictionary<int, Session> _byRid = new();
    private readonly Dictionary<int, Room> _rooms = new();
    private readonly List<Session> _waiting = new();
    private readonly ILogger<GameHub> _log;
    private readonly GameStore _games;
    private int _nextRoom = csProtocol.ID_ROOM_GAME;
    private int _lastGameId;

    public GameHub(GameStore games, ILogger<GameHub> log)
    {
        _games = games;
        _log = log;
        _lastGameId = games.MaxId();
    }

    public int SessionCount { get { lock (_gate) return _sessions.Count; } }

    public int RoomCount { get { lock (_gate) return _rooms.Count; } }

    public int WaitingCount { get { lock (_gate) return _waiting.Count; } }

    /// <summary>Games paired since the server started.</summary>
    public int GamesStarted { get; private set; }

    public List<Session> Snapshot() { lock (_gate) return [.. _sessions.Values]; }

    public void Add(Session s) { lock (_gate) _sessions[s.Id] = s; }

    /// <summary>Forgets a closed connection; the others in its room learn that it left.</summary>
    public void Remove(Session s)
    {
        lock (_gate)
        {
            LeaveRoomLocked(s);
            _sessions.Remove(s.Id);
            if (s.Account is { } a && _byRid.TryGetValue(a.RID, out var cur) && cur == s) _byRid.Remove(a.RID);
        }
    }

    /// <summary>Binds a logged-in account to its session; an older session of the same account is closed.</summary>
    public void Login(Session s, Account account)
    {
        Session? old = null;
        lock (_gate)
        {
            if (s.Account is { } prev && prev.RID != account.RID && _byRid.TryGetValue(prev.RID, out var mine) && mine == s)
            {
                LeaveRoomLocked(s);
                _byRid.Remove(prev.RID);
            }
            if (_byRid.TryGetValue(account.RID, out var other) && other != s) old = other;
            _byRid[account.RID] = s;
            s.Account = account;
        }
        if (old is not null)
        {
            Remove(old);
            old.Close("logged in elsewhere");
        }
    }

    public void EnterRoom(Session s, ReadOnlySpan<byte> payload)
    {
        int requested = BinaryPrimitives.ReadInt32LittleEndian(payload[4..]);
        int entered;
        lock (_gate)
        {
            if (requested == csProtocol.ID_LOGIN)
            {
                LeaveRoomLocked(s);
                s.RoomId = csProtocol.ID_LOGIN;
            }
            else if (requested == csProtocol.ID_READY2PLAY && s.Account is not null)
            {
                if (s.RoomId != csProtocol.ID_READY2PLAY)
                {
                    LeaveRoomLocked(s);
                    s.RoomId = csProtocol.ID_READY2PLAY;
                    s.Band = null;
                    _waiting.Add(s);
                }
            }
            if (s.RoomId < 0) s.RoomId = csProtocol.ID_LOGIN;
            entered = s.RoomId;
        }
        s.Send(csProtocol.CMD_ENTERROOM, RoomPayload(entered));
    }

    public static byte[] RoomPayload(int room)
    {
        var p = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(p, csProtocol.nGameID);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(4), room);
        return p;
    }

    /// <summary>
    /// A find-match request, answered at once: either the pairing (to both players, in order: the game room, the
    /// players White first, the match-start report) or an empty reply.
    /// </summary>
    public async ValueTask FindMatchAsync(Session s, byte[] payload, csCipher cipher)
    {
        var fm = csProtocol.typeFindMatch.Read(payload);
        var band = new MatchBand(fm.MaxRP, fm.MinRP, fm.MaxLC, fm.MinLC);
        Room? room = null;
        Session? white = null, black = null;
        lock (_gate)
        {
            if (s.RoomId == csProtocol.ID_READY2PLAY && s.Account is not null)
            {
                s.Band = band;
                Session? partner = null;
                foreach (var w in _waiting)
                    if (w != s && w.Band is { } wb && !w.IsClosed && wb.Overlaps(band)) { partner = w; break; }
                if (partner is not null)
                {
                    _waiting.Remove(partner);
                    _waiting.Remove(s);
                    (white, black) = Random.Shared.Next(2) == 0 ? (partner, s) : (s, partner);
                    room = new Room(NextRoomIdLocked(), NextGameIdLocked());
                    room.Members.Add(white);
                    room.Members.Add(black);
                    _rooms[room.Id] = room;
                    GamesStarted++;
                    foreach (var m in room.Members) { m.RoomId = room.Id; m.Band = null; }
                    var enter = csProtocol.BuildReply(csProtocol.CMD_ENTERROOM, RoomPayload(room.Id));
                    var players = csProtocol.BuildReply(csProtocol.GP_FINDMATCH, PlayersPayload(white.Account!, black.Account!));
                    var report = csProtocol.BuildReply(csProtocol.CMD_REQ_URL, MatchStartReport(room.GameId, white.Account!, black.Account!).ToPayload(cipher));
                    foreach (var m in room.Members) { m.Send(enter); m.Send(players); m.Send(report); }
                }
            }
            if (room is null) s.Send(csProtocol.GP_FINDMATCH, []);
        }
        if (room is not null)
        {
            _log.LogInformation("Game {Game} in room {Room:X}: {White} against {Black}", room.GameId, room.Id, white!.RID, black!.RID);
            try { await _games.AddAsync(room.GameId, white.RID, black.RID); }
            catch (Exception e) { _log.LogError(e, "Could not store game {Game}", room.GameId); }
        }
    }

    public static byte[] PlayersPayload(Account white, Account black)
    {
        var buf = new byte[2 * (14 + MaxNameBytes)];
        int n = csProtocol.WritePlayer(buf, white.RID, white.RP, Math.Clamp(white.LC, 0, 2), PageQuery.Truncate(white.Name, MaxNameBytes));
        n += csProtocol.WritePlayer(buf.AsSpan(n), black.RID, black.RP, Math.Clamp(black.LC, 0, 2), PageQuery.Truncate(black.Name, MaxNameBytes));
        return buf[..n];
    }

    /// <summary>The match-start report: kind 2, k = 1, the game id, and each player's tallies, picture and name.</summary>
    public static ReplyDocument MatchStartReport(int gameId, Account white, Account black)
    {
        var doc = new ReplyDocument(2, 1, gameId).Scene(48);
        foreach (var a in new[] { white, black })
            doc.Record(a.RID, a.Win, a.Draw, a.Lose, a.Victory, a.RP).Line(a.ImgUrl).Line(PageQuery.Truncate(a.Name, MaxNameBytes));
        return doc;
    }

    /// <summary>
    /// Talk inside a game room. The frame the others get is built here; Text and Audio carry the sender's own
    /// RID whatever the client wrote, Binary peer messages keep their sequence number. Malformed talk is dropped.
    /// </summary>
    public void Talk(Session s, int command, byte[] payload)
    {
        int target = BinaryPrimitives.ReadInt32LittleEndian(payload);
        int innerSize = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(8));
        int id = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(12));
        int type = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(16));
        int contentLength = payload.Length - csProtocol.TalkRequestHeader;
        if (innerSize != contentLength + 8) { Drop(s, "talk size does not match its contents"); return; }
        var contents = payload.AsSpan(csProtocol.TalkRequestHeader);
        switch ((csProtocol.ContentsType)type)
        {
            case csProtocol.ContentsType.Text:
                if (contentLength < 1 || contentLength > MaxTextTalk) { Drop(s, "text talk size"); return; }
                id = s.RID;
                break;
            case csProtocol.ContentsType.Audio:
                if (!IsVoice(contents)) { Drop(s, "malformed voice"); return; }
                id = s.RID;
                break;
            case csProtocol.ContentsType.Binary:
                if (contentLength < 12) { Drop(s, "short peer message"); return; }
                break;
            default:
                Drop(s, "talk type"); return;
        }
        var frame = new byte[csProtocol.ReplyHeaderSize + 8 + contentLength];
        BinaryPrimitives.WriteInt32LittleEndian(frame, command);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), 8 + contentLength);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), id);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(12), type);
        contents.CopyTo(frame.AsSpan(16));
        lock (_gate)
        {
            if (s.RoomId < csProtocol.ID_ROOM_GAME || !_rooms.TryGetValue(s.RoomId, out var room)) { Drop(s, "talk outside a game room"); return; }
            foreach (var m in room.Members)
            {
                if (m == s) continue;
                if (target == 0 || m.RID == target) m.Send(frame);
            }
            if (command == csProtocol.CMD_TALK) s.Send(frame);
        }
    }

    /// <summary>A voice message: one channel, 16-bit samples at 1000 to 48000 Hz, at most ten seconds.</summary>
    public static bool IsVoice(ReadOnlySpan<byte> c)
    {
        if (c.Length < 8 || (c.Length - 8) % 2 != 0) return false;
        short channels = BinaryPrimitives.ReadInt16LittleEndian(c);
        short density = BinaryPrimitives.ReadInt16LittleEndian(c[2..]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(c[4..]);
        return channels == 1 && density == 2 && rate >= 1000 && rate <= 48000 && (c.Length - 8) / 2 <= rate * MaxVoiceSeconds;
    }

    private void Drop(Session s, string why) => _log.LogDebug("Session {Id}: dropped talk ({Why})", s.Id, why);

    /// <summary>Queues one frame to every connection (the shutdown notice).</summary>
    public void Broadcast(byte[] frame)
    {
        foreach (var s in Snapshot()) s.Send(frame);
    }

    private void LeaveRoomLocked(Session s)
    {
        if (s.RoomId == csProtocol.ID_READY2PLAY)
        {
            _waiting.Remove(s);
            s.Band = null;
        }
        else if (s.RoomId >= csProtocol.ID_ROOM_GAME && _rooms.TryGetValue(s.RoomId, out var room))
        {
            room.Members.Remove(s);
            var gone = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(gone, s.RID);
            var frame = csProtocol.BuildReply(csProtocol.GP_DISCONNECT, gone);
            foreach (var m in room.Members) m.Send(frame);
            if (room.Members.Count == 0) _rooms.Remove(room.Id);
        }
        s.RoomId = csProtocol.ID_LOGIN;
    }

    private int NextRoomIdLocked()
    {
        do
        {
            _nextRoom = _nextRoom >= csProtocol.ID_ROOM_TEAMGAME - 1 ? csProtocol.ID_ROOM_GAME : _nextRoom + 1;
        } while (_rooms.ContainsKey(_nextRoom));
        return _nextRoom;
    }

    private int NextGameIdLocked() => ++_lastGameId;
}
