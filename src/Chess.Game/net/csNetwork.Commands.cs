/*
 * Turns game requests into frames and incoming frames into callbacks for the connection kept by
 * the rest of the class. A request method stores its callback where it takes one, packs
 * little-endian fields and hands the frame to SendMsg, which queues it for the worker. The worker
 * passes each whole reply to Dispatch, which points the shared cursor (_data and posData) at the
 * payload, and the Read methods advance it. Fields must therefore be read in wire order and on the
 * worker. An exception from a reader or a callback leaves Dispatch and ends the connection.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Chess.Core.Net;
using Chess.Core.Text;

namespace Chess.Game.Net;

public partial class csNetwork
{
    // ---- requests (any thread) -------------------------------------------------------------

    /// <summary>Requests a server page; the path is scrambled and the reply arrives through <paramref name="cb"/>.</summary>
    public void ReqURL(string path, OnNetwork_AckURL? cb, bool bWaitFor)
    {
        // Stored before the frame is queued, so the reply cannot arrive ahead of its callback.
        // There is one slot: a second request replaces the first one's callback, and replies to
        // both then go to the newer one.
        cbURL = cb;
        var bytes = Encoding.UTF8.GetBytes("WM/ko/" + path);
        // Works in place over the whole text, prefix included, so it must run before the frame is
        // built from these bytes.
        EncryptBuffer(bytes, 0, bytes.Length);
        SendMsg(new QFMSG(CMD_REQ_URL, bytes));
    }

    public void EnterRoom(int nRoomID, OnNetwork_EnterRoom? cb)
    {
        cbEnterRoom = cb;
        var p = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(p, nGameID);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(4), nRoomID);
        Log("<EnterRoom(" + nRoomID + "):" + Stamp());
        SendMsg(new QFMSG(CMD_ENTERROOM, p));
    }

    /// <summary>Tells the server the interface locale: its ASCII code in 12 bytes, zero-filled.</summary>
    public void SetLocale() => SetLocale(csLocale.getISOLocale());

    /// <summary>
    /// Characters outside ASCII are skipped and anything past 12 bytes is cut: "ko-KR" gives 5
    /// bytes and 7 zeros, while a 12-character code leaves no zero at the end.
    /// </summary>
    public void SetLocale(string isoLocale)
    {
        var p = new byte[12];
        int n = 0;
        foreach (char c in isoLocale)
        {
            if (n == p.Length) break;
            if (c < 0x80) p[n++] = (byte)c;
        }
        Log("SetLocale():" + Stamp());
        SendMsg(new QFMSG(CMD_SETLOCALE, p));
    }

    /// <summary>Talk to the room (<paramref name="idTarget"/> 0) or one player; <paramref name="bEcho"/> asks the server to return it to the sender too.</summary>
    public void Talk(int idTarget, int RID, ContentsType type, byte[]? contents, bool bEcho)
    {
        int n = contents?.Length ?? 0;
        var p = new byte[TalkRequestHeader + n];
        BinaryPrimitives.WriteInt32LittleEndian(p, idTarget);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(4), CMD_TALK);
        // The inner length counts RID and type (8 bytes) as well as the contents: 100 bytes of
        // contents are announced as 108.
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(8), n + 8);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(12), RID);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(16), (int)type);
        contents?.CopyTo(p, TalkRequestHeader);
        SendMsg(new QFMSG(bEcho ? CMD_TALK : CMD_TALKTO, p));
    }

    /// <summary>A peer message: type and two parameters (and optional data) as binary talk numbered by the client's sequence.</summary>
    public void Talk(int type, int param1, int param2, int idTarget, byte[]? data, bool bEcho)
    {
        // Incremented atomically because callers on several threads may talk at once, and each
        // message needs its own number.
        int seq = Interlocked.Increment(ref _sseq);
        var msg = new typeNotify { nNotifyType = type, nParam1 = param1, nParam2 = param2, data = data };
        Talk(idTarget, seq, ContentsType.Binary, msg.ToBytes(), bEcho);
    }

    public void FindMatch(typeFindMatch fm, OnNetwork_FindMatch? cb)
    {
        cbFindMatch = cb;
        Log("<FindMatch():" + Stamp());
        SendMsg(new QFMSG(GP_FINDMATCH, fm.ToBytes()));
    }

    /// <summary>
    /// Shares its reply handling with FindMatch; only the command of the reply decides which of the
    /// two callbacks runs.
    /// </summary>
    public void ResumeMatch(int idMatch, OnNetwork_ResumeMatch? cb)
    {
        cbResumeMatch = cb;
        var p = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(p, idMatch);
        Log("ResumeMatch():" + Stamp());
        SendMsg(new QFMSG(GP_RESUMEMATCH, p));
    }

    // ---- payload readers (worker, over the frame being handled) ---------------------------

    public int ReadInt()
    {
        Need(4);
        int v = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(posData));
        posData += 4;
        return v;
    }

    public short ReadShort()
    {
        Need(2);
        short v = BinaryPrimitives.ReadInt16LittleEndian(_data.AsSpan(posData));
        posData += 2;
        return v;
    }

    /// <summary>A UTF-8 text of <paramref name="nMaxLen"/> bytes, or, for 0, of the 16-bit length read first.</summary>
    public string ReadString(int nMaxLen)
    {
        int n = nMaxLen == 0 ? ReadShort() : nMaxLen;
        // A negative length would pass Need, whose test only catches reads that are too long, so
        // it is refused here. The 16-bit length is signed, which limits such a text to 32767
        // bytes.
        if (n < 0) throw new InvalidDataException("negative text length " + n);
        Need(n);
        var s = Encoding.UTF8.GetString(_data, posData, n);
        posData += n;
        return s;
    }

    /// <summary>
    /// Called before the cursor moves. Comparing with the bytes left avoids the overflow that
    /// posData + n could hit with a huge n. With a 10-byte payload and posData 8, a read of 4 fails
    /// because 2 remain.
    /// </summary>
    private void Need(int n)
    {
        if (posData < 0 || n > _data.Length - posData)
            throw new InvalidDataException($"read of {n} bytes at {posData} runs past the {_data.Length}-byte payload");
    }

    // ---- dispatch (worker) ---------------------------------------------------------------

    private void Dispatch(QFACK rh, byte[] data, Socket s)
    {
        _data = data;
        posData = 0;
        // Any frame, not just an echo, restarts the silence that Poll measures against
        // EchoTimeOut.
        lock (mtPoll) tmLastReceived = Now;
        Probe?.Invoke(FrameEvent.Read, rh.command, data, System.Diagnostics.Stopwatch.GetTimestamp());
        switch (rh.command)
        {
            case CMD_REQ_URL:
            {
                var doc = new csTextFile();
                // An empty reply still reaches the callback, as a document with nothing loaded.
                if (data.Length > 0) doc.load(data, true, true);
                Log(">ReqURL(Left:0):" + Stamp());
                cbURL?.Invoke(doc);
                break;
            }
            case CMD_ENTERROOM:
            {
                // The first field is not used, but reading it moves the cursor on to the room
                // number.
                ReadInt();
                int room = ReadInt();
                _nRoomID = room;
                Log(">EnteredRoom(" + room + "):" + Stamp());
                // Taken in one step: a callback registered meanwhile for the next room stays registered.
                Interlocked.Exchange(ref cbEnterRoom, null)?.Invoke(room);
                break;
            }
            case CMD_TALK:
            case CMD_TALKTO:
            {
                int id = ReadInt();
                var type = (ContentsType)ReadInt();
                // The two reads above have proved that 8 bytes exist, so the slice cannot fail; it
                // is a copy, separate from the frame's array.
                var contents = data[8..];
                // Peer messages and voice carry their own header; shorter contents are dropped, never read past.
                if (type == ContentsType.Binary && contents.Length < 12) break;
                if (type == ContentsType.Audio && contents.Length < 8) break;
                cbTalk?.Invoke(id, type, contents);
                break;
            }
            case GP_FINDMATCH:
            case GP_RESUMEMATCH:
            {
                player? p1 = null, p2 = null;
                // An empty payload reports null for both players. Otherwise p2 is read from where
                // p1 left the cursor, so the order matters.
                if (data.Length > 0)
                {
                    p1 = new player();
                    p1.Receive(this);
                    p2 = new player();
                    p2.Receive(this);
                }
                if (rh.command == GP_FINDMATCH) cbFindMatch?.Invoke(p1, p2);
                else cbResumeMatch?.Invoke(p1, p2);
                break;
            }
            case GP_DISCONNECT:
                cbDisconnect?.Invoke(ReadInt());
                break;
            case SYSTEM_NOTIFY:
                // Initializers run in written order, which is the order of the fields in the
                // payload. With no callback set, none of them is read.
                cbSystemNotify?.Invoke(new typeNotify { nNotifyType = ReadInt(), nParam1 = ReadInt(), nParam2 = ReadInt() });
                break;
            case CMD_ECHO:
                OnEcho();
                break;
            default:
                // An unknown command ends the connection: CommThread catches the exception, logs
                // it and disconnects.
                throw new InvalidDataException($"Invalid rh.command:{rh.command}:{rh.dwSize}:{s.Available}");
        }
    }
}
