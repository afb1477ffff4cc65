using System.Buffers.Binary;
using Chess.Core.Net;
using Chess.Server.Data;
using Chess.Server.Ladder;
using Chess.Server.Net;
using Chess.Server.Pages;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Chess.Server.Game;

/// <summary>A game room: the two players of one game, and the game it belongs to.</summary>
public sealed class Room(int id, int gameId, int white, int black, ServerOptions options)
{
    public int Id { get; } = id;
    /// <summary>The game being played; a rematch in the same room replaces it.</summary>
    public int GameId { get; private set; } = gameId;
    public int White { get; } = white;
    public int Black { get; } = black;
    public List<Session> Members { get; } = new(2);
    /// <summary>The chat limits of the game being played.</summary>
    public ChatLimits Chat { get; private set; } = new(options);

    /// <summary>A rematch: the new game, whose chat starts afresh.</summary>
    public void NextGame(int gameId, ServerOptions options)
    {
        GameId = gameId;
        Chat.Dispose();
        Chat = new ChatLimits(options);
    }
}

/// <summary>
/// Sessions, rooms, matchmaking and talk relay. All room state is guarded by one lock; frames to clients are
/// queued (never written) under it, so the order every client sees is the order decided here. Players waiting
/// for a match are indexed by their points, so a search looks only at those its band admits.
/// </summary>
public sealed class GameHub
{
    /// <summary>Longest name carried in a player record.</summary>
    public const int MaxNameBytes = PlayerNames.MaxBytes;
    public const int MaxTextTalk = 256;
    public const int MaxVoiceSeconds = 10;

    private readonly object _gate = new();
    private readonly Dictionary<long, Session> _sessions = new();
    private readonly Dictionary<int, Session> _byRid = new();
    private readonly Dictionary<int, Room> _rooms = new();
    private readonly Dictionary<int, Room> _roomByGame = new();
    private readonly SortedSet<(int RP, long Id)> _waiting = new();
    private readonly Dictionary<long, Session> _waitingById = new();
    private readonly ILogger<GameHub> _log;
    private readonly GameStore _games;
    private readonly AccountStore _accounts;
    private readonly GameReferee _referee;
    private readonly ServerOptions _options;
    private readonly NodeLink _link;
    private int _nextRoom = GameProtocol.ID_ROOM_GAME;
    private int _inMatchmaking;

    public GameHub(GameStore games, AccountStore accounts, GameReferee referee, NodeLink link, IOptions<ServerOptions> options, ILogger<GameHub> log)
    {
        _options = options.Value;
        _link = link;
        _games = games;
        _accounts = accounts;
        _referee = referee;
        _log = log;
        referee.IsPresent = IsPresent;
        referee.Decided += OnDecided;
    }

    public int SessionCount { get { lock (_gate) return _sessions.Count; } }

    public int RoomCount { get { lock (_gate) return _rooms.Count; } }

    /// <summary>Players in the matchmaking room.</summary>
    public int WaitingCount { get { lock (_gate) return _inMatchmaking; } }

    /// <summary>Games paired since the server started.</summary>
    public int GamesStarted { get; private set; }

    /// <summary>While set (a restart is announced), searches are answered but no new games are paired.</summary>
    public bool PairingClosed { get; set; }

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
        if (s.ForwardTo is { } node) _ = _link.SendAsync(node, new NodeMessage { Kind = "closed", Rid = s.RID });
    }

    /// <summary>
    /// Binds a logged-in account to its session; an older session of the same account is closed, here and, with
    /// nodes linked, on the other nodes (logins are numbered across nodes, so the latest wins wherever the
    /// announcements cross).
    /// </summary>
    public async Task LoginAsync(Session s, Account account)
    {
        if (_link.Enabled)
        {
            try { s.LoginNumber = await _link.NextLoginAsync(); }
            catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException) { _log.LogWarning("A login was not numbered: {Error}", e.Message); }
        }
        Login(s, account);
    }

    private void Login(Session s, Account account)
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
            old.Close(CloseKind.Replaced, "logged in elsewhere");
        }
        if (_link.Enabled) _ = _link.AnnounceLoginAsync(account.RID, s.LoginNumber);
    }

    /// <summary>
    /// A login on another node, numbered <paramref name="number"/>: a connection of the same account here that
    /// logged in before it is closed, unless it plays there already.
    /// </summary>
    public void LoggedInElsewhere(int rid, string node, long number)
    {
        var s = SessionOf(rid);
        if (s is null || s.ForwardTo == node || s.LoginNumber > number) return;
        Remove(s);
        s.Close(CloseKind.Replaced, "logged in on another node");
    }

    /// <summary>Changes the name of a connected account (after a rename).</summary>
    public void Rename(int rid, string name)
    {
        lock (_gate)
            if (_byRid.TryGetValue(rid, out var s) && s.Account is { } a) a.Name = name;
    }

    /// <summary>Whether <paramref name="rid"/> is in the room of game <paramref name="gameId"/>.</summary>
    public bool IsPresent(int gameId, int rid)
    {
        lock (_gate) return _roomByGame.TryGetValue(gameId, out var room) && room.Members.Exists(m => m.RID == rid && !m.IsClosed);
    }

    private void OnDecided(LiveGame g)
    {
        if (g.Standing is not { } st) return;
        lock (_gate)
            foreach (var a in new[] { st.White, st.Black })
                if (_byRid.TryGetValue(a.RID, out var s) && s.Account is { } acc)
                {
                    acc.RP = a.RP;
                    acc.LC = a.LC;
                    acc.Win = a.Win;
                    acc.Draw = a.Draw;
                    acc.Lose = a.Lose;
                    acc.Victory = a.Victory;
                }
    }

    public void EnterRoom(Session s, ReadOnlySpan<byte> payload)
    {
        int requested = BinaryPrimitives.ReadInt32LittleEndian(payload[4..]);
        int entered;
        lock (_gate)
        {
            if (requested == GameProtocol.ID_LOGIN)
            {
                LeaveRoomLocked(s);
                s.RoomId = GameProtocol.ID_LOGIN;
            }
            else if (requested == GameProtocol.ID_READY2PLAY && s.Account is not null)
            {
                if (s.RoomId != GameProtocol.ID_READY2PLAY)
                {
                    LeaveRoomLocked(s);
                    s.RoomId = GameProtocol.ID_READY2PLAY;
                    s.Band = null;
                    _inMatchmaking++;
                }
            }
            if (s.RoomId < 0) s.RoomId = GameProtocol.ID_LOGIN;
            entered = s.RoomId;
        }
        s.Send(GameProtocol.CMD_ENTERROOM, RoomPayload(entered));
    }

    public static byte[] RoomPayload(int room)
    {
        var p = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(p, GameProtocol.nGameID);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(4), room);
        return p;
    }

    /// <summary>
    /// A find-match request, answered at once: either the pairing (to both players, in order: the game room, the
    /// players White first, the match-start report) or an empty reply. Two players are paired when each one's
    /// points and stage lie within the other's band; of those the requester's band admits, the nearest in
    /// points is taken. The game is stored before anyone hears its number.
    /// </summary>
    public async ValueTask FindMatchAsync(Session s, byte[] payload, PayloadCipher cipher)
    {
        var fm = GameProtocol.typeFindMatch.Read(payload);
        var band = new MatchBand(fm.MaxRP, fm.MinRP, fm.MaxLC, fm.MinLC);
        Session? partner;
        if (_link.Enabled)
        {
            partner = await FindLinkedPartnerAsync(s, band);
            if (partner is null)
            {
                s.Send(GameProtocol.GP_FINDMATCH, []);
                return;
            }
        }
        else lock (_gate)
        {
            partner = null;
            if (s.RoomId == GameProtocol.ID_READY2PLAY && s.Account is { } me && !s.Pairing)
            {
                s.Band = band;
                Unindex(s);
                partner = PairingClosed ? null : FindPartnerLocked(s, band, me.RP, me.LC);
                if (partner is not null)
                {
                    Unindex(partner);
                    s.Pairing = partner.Pairing = true;
                }
                else Index(s, me.RP);
            }
            if (partner is null)
            {
                s.Send(GameProtocol.GP_FINDMATCH, []);
                return;
            }
        }

        var (white, black) = Random.Shared.Next(2) == 0 ? (partner, s) : (s, partner);
        int gameId;
        try { gameId = await _games.CreateAsync(white.RID, black.RID, GameReferee.RuleVersion); }
        catch (Exception e)
        {
            _log.LogError(e, "Could not store a game for {White} and {Black}", white.RID, black.RID);
            lock (_gate)
            {
                ReturnToWaitingLocked(partner);
                ReturnToWaitingLocked(s);
                s.Send(GameProtocol.GP_FINDMATCH, []);
            }
            return;
        }

        Room? room = null;
        lock (_gate)
        {
            bool stillThere = white.Pairing && black.Pairing && !white.IsClosed && !black.IsClosed;
            white.Pairing = black.Pairing = false;
            if (stillThere)
            {
                _inMatchmaking -= 2;
                room = new Room(NextRoomIdLocked(), gameId, white.RID, black.RID, _options);
                room.Members.Add(white);
                room.Members.Add(black);
                _rooms[room.Id] = room;
                _roomByGame[gameId] = room;
                GamesStarted++;
                _referee.Begin(gameId, white.RID, black.RID);
                foreach (var m in room.Members) { m.RoomId = room.Id; m.Band = null; }
                var enter = GameProtocol.BuildReply(GameProtocol.CMD_ENTERROOM, RoomPayload(room.Id));
                var players = GameProtocol.BuildReply(GameProtocol.GP_FINDMATCH, PlayersPayload(white.Account!, black.Account!));
                var report = GameProtocol.BuildReply(GameProtocol.CMD_REQ_URL, MatchStartReport(gameId, white.Account!, black.Account!).ToPayload(cipher));
                foreach (var m in room.Members) { m.Send(enter); m.Send(players); m.Send(report); }
            }
            else
            {
                ReturnToWaitingLocked(white);
                ReturnToWaitingLocked(black);
                if (!s.IsClosed) s.Send(GameProtocol.GP_FINDMATCH, []);
            }
        }
        if (room is null)
        {
            _log.LogInformation("Game {Game} not started: a player left while it was stored", gameId);
            await _referee.AbortAsync(gameId, white.RID, black.RID);
        }
        else _log.LogDebug("Game {Game} in room {Room:X}: {White} against {Black}", gameId, room.Id, white.RID, black.RID);
    }

    /// <summary>
    /// With nodes linked: the search goes to the shared queue (<see cref="NodeLink.PairAsync"/>); a partner on
    /// this node is taken as it is, one on another node is handed over to play here (<see cref="Adopt"/>). Both
    /// are marked as pairing, or none is returned.
    /// </summary>
    private async Task<Session?> FindLinkedPartnerAsync(Session s, MatchBand band)
    {
        Account me;
        lock (_gate)
        {
            if (s.RoomId != GameProtocol.ID_READY2PLAY || s.Account is null || s.Pairing || PairingClosed) return null;
            s.Band = band;
            me = s.Account;
        }
        WaitingPlayer? found;
        try { found = await _link.PairAsync(me.RID, me.RP, me.LC, band); }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
        {
            _log.LogWarning("Matchmaking through Redis failed: {Error}", e.Message);
            return null;
        }
        if (found is not { } w || w.Rid == me.RID) return null;
        Session? partner = null;
        if (w.Node == _link.Node)
        {
            lock (_gate)
                if (_byRid.TryGetValue(w.Rid, out var local) && local.RoomId == GameProtocol.ID_READY2PLAY && local.Band is not null) partner = local;
        }
        else if (Adopt is { } adopt) partner = await adopt(w);
        lock (_gate)
        {
            // A player handed over from another node stays here, searching, when the pairing falls through.
            if (partner is null || partner.IsClosed || partner.Pairing || partner.RoomId != GameProtocol.ID_READY2PLAY
                || s.IsClosed || s.Pairing || s.RoomId != GameProtocol.ID_READY2PLAY)
                return null;
            s.Pairing = partner.Pairing = true;
            return partner;
        }
    }

    /// <summary>Hands a player waiting on another node over to play here (set by <see cref="NodeHub"/>).</summary>
    public Func<WaitingPlayer, Task<Session?>>? Adopt { get; set; }

    /// <summary>
    /// Adds a player of another node who is to play here: in the matchmaking room, taking over whatever
    /// connection of the same account this node had.
    /// </summary>
    public void Adopted(Session remote)
    {
        Session? old;
        lock (_gate)
        {
            _sessions[remote.Id] = remote;
            _byRid.TryGetValue(remote.RID, out old);
            _byRid[remote.RID] = remote;
            remote.RoomId = GameProtocol.ID_READY2PLAY;
            _inMatchmaking++;
        }
        if (old is not null && old != remote)
        {
            Remove(old);
            old.Close(CloseKind.Replaced, "logged in elsewhere");
        }
    }

    /// <summary>
    /// Lets another node take a player of this one who is searching: out of this node's rooms, its frames
    /// going to <paramref name="node"/> from now on. False when the player is not searching here any more.
    /// </summary>
    public bool Release(int rid, string node)
    {
        lock (_gate)
        {
            if (!_byRid.TryGetValue(rid, out var s) || s.Inbox is not null || s.IsClosed || s.Pairing || s.RoomId != GameProtocol.ID_READY2PLAY) return false;
            LeaveRoomLocked(s);
            s.RoomId = -1;
            s.ForwardTo = node;
            return true;
        }
    }

    /// <summary>The connection of <paramref name="rid"/> here, if any.</summary>
    public Session? SessionOf(int rid)
    {
        lock (_gate) return _byRid.TryGetValue(rid, out var s) ? s : null;
    }

    private Session? FindPartnerLocked(Session s, MatchBand band, int rp, int lc)
    {
        IEnumerable<(int RP, long Id)> candidates = band.UnlimitedRP
            ? _waiting
            : _waiting.GetViewBetween((band.MinRP, long.MinValue), (band.MaxRP, long.MaxValue));
        Session? best = null;
        int bestDistance = int.MaxValue;
        foreach (var key in candidates)
        {
            if (key.RP > rp && key.RP - rp >= bestDistance) break;
            var w = _waitingById[key.Id];
            if (w == s || w.IsClosed || w.Account is not { } a || w.Band is not { } wb) continue;
            if (!band.AcceptsLC(a.LC) || !wb.Accepts(rp, lc)) continue;
            int distance = Math.Abs(a.RP - rp);
            if (distance < bestDistance) (best, bestDistance) = (w, distance);
        }
        return best;
    }

    private void Index(Session s, int rp)
    {
        s.WaitKey = (rp, s.Id);
        _waiting.Add(s.WaitKey.Value);
        _waitingById[s.Id] = s;
    }

    private void Unindex(Session s)
    {
        if (s.WaitKey is not { } key) return;
        _waiting.Remove(key);
        _waitingById.Remove(s.Id);
        s.WaitKey = null;
    }

    // A player taken out for a game that did not start: back to searching, if it still is in the room.
    private void ReturnToWaitingLocked(Session s)
    {
        bool was = s.Pairing;
        s.Pairing = false;
        if (was && !s.IsClosed && s.RoomId == GameProtocol.ID_READY2PLAY && s.Account is { } a && s.Band is not null && s.WaitKey is null) Index(s, a.RP);
    }

    public static byte[] PlayersPayload(Account white, Account black)
    {
        var buf = new byte[2 * (14 + MaxNameBytes)];
        int n = GameProtocol.WritePlayer(buf, white.RID, white.RP, Math.Clamp(white.LC, 0, 2), PageQuery.Truncate(white.Name, MaxNameBytes));
        n += GameProtocol.WritePlayer(buf.AsSpan(n), black.RID, black.RP, Math.Clamp(black.LC, 0, 2), PageQuery.Truncate(black.Name, MaxNameBytes));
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
    /// A resume request: to a player of game <paramref name="gameId"/> while it is undecided, the players (White
    /// first), the recovery report with the log and both clocks, then the game room, which it rejoins; to anyone
    /// else an empty reply.
    /// </summary>
    public async ValueTask ResumeAsync(Session s, int gameId, PayloadCipher cipher)
    {
        var g = _referee.Get(gameId);
        if (g is null || g.Decision is not null || g.SideOf(s.RID) < 0 || s.Account is null)
        {
            s.Send(GameProtocol.GP_RESUMEMATCH, []);
            return;
        }
        var white = await AccountOfAsync(g.White);
        var black = await AccountOfAsync(g.Black);
        if (white is null || black is null)
        {
            s.Send(GameProtocol.GP_RESUMEMATCH, []);
            return;
        }
        var report = RecoveryReport(g, _referee.Now).ToPayload(cipher);
        int roomId;
        lock (_gate)
        {
            if (s.IsClosed) return;
            if (!_roomByGame.TryGetValue(gameId, out var room))
            {
                room = new Room(NextRoomIdLocked(), gameId, g.White, g.Black, _options);
                _rooms[room.Id] = room;
                _roomByGame[gameId] = room;
            }
            if (s.RoomId != room.Id)
            {
                LeaveRoomLocked(s);
                room.Members.Add(s);
                s.RoomId = room.Id;
            }
            roomId = room.Id;
            s.Send(GameProtocol.GP_RESUMEMATCH, PlayersPayload(white, black));
            s.Send(GameProtocol.CMD_REQ_URL, report);
            s.Send(GameProtocol.CMD_ENTERROOM, RoomPayload(roomId));
        }
        _log.LogInformation("Game {Game}: RID {Rid} resumed in room {Room:X}", gameId, s.RID, roomId);
    }

    private async Task<Account?> AccountOfAsync(int rid)
    {
        lock (_gate)
            if (_byRid.TryGetValue(rid, out var s) && s.Account is { } a) return a;
        return await _accounts.GetAsync(rid);
    }

    /// <summary>
    /// The recovery report (kind 2, k = 3): the game's number, both clocks (the side to move's run down to now)
    /// and its log; for a game the server does not keep, the number 0 and no scene 49.
    /// </summary>
    public static ReplyDocument RecoveryReport(LiveGame? g, DateTimeOffset now)
    {
        if (g is null || g.Decision is not null) return new ReplyDocument(2, 3, 0);
        var left = new[] { g.Reported[0], g.Reported[1] };
        int side = g.SideToMove;
        left[side] = Math.Max(MatchClock.Lowest, MatchClock.Run(left[side], now - g.TurnStarted));
        return new ReplyDocument(2, 3, g.Id).Scene(49, 0, 0, left[0], left[1]).Line(g.Text.ToString());
    }

    /// <summary>
    /// A rematch (GAME_Report N=1) asked by a player of the room's decided game, for the same White and Black,
    /// with both players still in the room: a new game is stored and becomes the room's. Its number, or 0.
    /// </summary>
    public async Task<int> RematchAsync(Session s, int white, int black)
    {
        Room? room;
        lock (_gate)
        {
            if (!_rooms.TryGetValue(s.RoomId, out room) || room.White != white || room.Black != black || (s.RID != white && s.RID != black)
                || _referee.Get(room.GameId) is not { Decision: not null } || room.Members.Count != 2 || PairingClosed)
                return 0;
        }
        int gameId = await _games.CreateAsync(white, black, GameReferee.RuleVersion);
        lock (_gate)
        {
            if (room.Members.Count == 2 && _rooms.ContainsKey(room.Id))
            {
                _roomByGame.Remove(room.GameId);
                room.NextGame(gameId, _options);
                _roomByGame[gameId] = room;
                _referee.Begin(gameId, white, black);
                GamesStarted++;
                _log.LogDebug("Game {Game} in room {Room:X}: rematch of {White} against {Black}", gameId, room.Id, white, black);
                return gameId;
            }
        }
        await _referee.AbortAsync(gameId, white, black);
        return 0;
    }

    /// <summary>
    /// Talk inside a game room. The frame the others get is built here; Text and Audio carry the sender's own
    /// RID whatever the client wrote, Binary peer messages keep their sequence number. Malformed talk is dropped,
    /// and so is chat (Text and Audio) over the game's chat limits (<see cref="ChatLimits"/>).
    /// </summary>
    public void Talk(Session s, int command, byte[] payload)
    {
        int target = BinaryPrimitives.ReadInt32LittleEndian(payload);
        int innerSize = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(8));
        int id = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(12));
        int type = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(16));
        int contentLength = payload.Length - GameProtocol.TalkRequestHeader;
        if (innerSize != contentLength + 8) { Drop(s, "talk size does not match its contents"); return; }
        var contents = payload.AsSpan(GameProtocol.TalkRequestHeader);
        switch ((GameProtocol.ContentsType)type)
        {
            case GameProtocol.ContentsType.Text:
                if (contentLength < 1 || contentLength > MaxTextTalk) { Drop(s, "text talk size"); return; }
                id = s.RID;
                break;
            case GameProtocol.ContentsType.Audio:
                if (!IsVoice(contents)) { Drop(s, "malformed voice"); return; }
                id = s.RID;
                break;
            case GameProtocol.ContentsType.Binary:
                if (contentLength < 12) { Drop(s, "short peer message"); return; }
                break;
            default:
                Drop(s, "talk type"); return;
        }
        var frame = new byte[GameProtocol.ReplyHeaderSize + 8 + contentLength];
        BinaryPrimitives.WriteInt32LittleEndian(frame, command);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), 8 + contentLength);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), id);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(12), type);
        contents.CopyTo(frame.AsSpan(16));
        bool chat = type != (int)GameProtocol.ContentsType.Binary;
        lock (_gate)
        {
            if (s.RoomId < GameProtocol.ID_ROOM_GAME || !_rooms.TryGetValue(s.RoomId, out var room)) { Drop(s, "talk outside a game room"); return; }
            if (chat && room.Chat.Check(s.RID, type, contents, out bool mutedNow) != ChatVerdict.Relay)
            {
                if (mutedNow) _log.LogInformation("Game {Game}: RID {Rid} is muted for the rest of the game (too many chat messages refused)", room.GameId, s.RID);
                else Drop(s, "chat over its limits");
                return;
            }
            foreach (var m in room.Members)
            {
                if (m == s) continue;
                if (target == 0 || m.RID == target) m.Send(frame);
            }
            if (command == GameProtocol.CMD_TALK) s.Send(frame);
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

    /// <summary>Queues one frame to every connection (the restart notices).</summary>
    public void Broadcast(byte[] frame)
    {
        foreach (var s in Snapshot()) s.Send(frame);
    }

    private void LeaveRoomLocked(Session s)
    {
        if (s.RoomId == GameProtocol.ID_READY2PLAY)
        {
            Unindex(s);
            if (_link.Enabled && s.Band is not null && s.RID != 0) _ = _link.LeaveQueueAsync(s.RID);
            s.Band = null;
            s.Pairing = false;
            _inMatchmaking--;
        }
        else if (s.RoomId >= GameProtocol.ID_ROOM_GAME && _rooms.TryGetValue(s.RoomId, out var room))
        {
            room.Members.Remove(s);
            var gone = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(gone, s.RID);
            var frame = GameProtocol.BuildReply(GameProtocol.GP_DISCONNECT, gone);
            foreach (var m in room.Members) m.Send(frame);
            if (room.Members.Count == 0)
            {
                _rooms.Remove(room.Id);
                _roomByGame.Remove(room.GameId);
                room.Chat.Dispose();
            }
        }
        s.RoomId = GameProtocol.ID_LOGIN;
    }

    private int NextRoomIdLocked()
    {
        do
        {
            _nextRoom = _nextRoom >= GameProtocol.ID_ROOM_TEAMGAME - 1 ? GameProtocol.ID_ROOM_GAME : _nextRoom + 1;
        } while (_rooms.ContainsKey(_nextRoom));
        return _nextRoom;
    }
}
