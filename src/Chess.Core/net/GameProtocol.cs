using System.Buffers.Binary;
using System.Text;

namespace Chess.Core.Net;

/// <summary>
/// The wire format of the game-server connection, shared by the client (<c>csNetwork</c> derives from it, so its
/// names read <c>csNetwork.CMD_TALK</c>, <c>csNetwork.QFMSG</c> …) and the server.
/// Client to server: 8 signature bytes, int32 command, int32 size, payload. Server to client: int32 command,
/// int32 size, payload. All integers little-endian.
/// </summary>
public class GameProtocol
{
    protected GameProtocol() { }

    public const int CMD_REQ_URL = 1;
    public const int CMD_ENTERROOM = 2;
    public const int CMD_SETLOCALE = 3;
    public const int CMD_TALK = 7;
    public const int CMD_TALKTO = 8;
    public const int GP_FINDMATCH = 256;
    public const int GP_RESUMEMATCH = 257;
    public const int GP_DISCONNECT = 258;
    public const int SYSTEM_NOTIFY = -1;
    public const int CMD_ECHO = 0x7FFFFFFF;
    public const int CMD_NOOP = -1;

    public const int ERROR_SUCCESS = 0;
    public const int ERROR_CON = 1;
    public const int ERROR_UNKNOWNCMD = 2;
    public const int ERROR_GENERAL = 0x10000000;
    public const int ERROR_RECONNCECT = 0x10000001;

    public const int NTF_SERVERDOWN = 1;
    /// <summary>The server is closing this connection; param1 says why (<see cref="CLOSE_FRAMES"/>, <see cref="CLOSE_PAGES"/>).</summary>
    public const int NTF_CLOSING = 2;
    /// <summary>Why the server closes a connection: more frames, or more page requests, than its limits allow.</summary>
    public const int CLOSE_FRAMES = 1, CLOSE_PAGES = 2;

    public const int ID_LOGIN = 0;
    public const int ID_READY2PLAY = 1;
    public const int ID_ROOM_GAME = 0x10000000;
    public const int ID_ROOM_TEAMGAME = 0x40000000;
    public const int nGameID = 2;

    /// <summary>Header sizes: a request header carries the signature, a reply header does not.</summary>
    public const int RequestHeaderSize = 16;
    public const int ReplyHeaderSize = 8;

    /// <summary>Largest page reply a client accepts.</summary>
    public const int MaxPageReply = 16383;

    /// <summary>Largest talk contents (the bytes after id and type) either side carries: room for a voice message.</summary>
    public const int MaxTalkContents = 128 * 1024;

    /// <summary>Largest page path a client may send.</summary>
    public const int MaxPageRequest = 4096;

    /// <summary>Bytes of the talk header in front of the contents: target, inner command, inner size, id, type.</summary>
    public const int TalkRequestHeader = 20;

    public static readonly byte[] szDefaultSig = "Quillfen"u8.ToArray();

    public enum ContentsType { Text = 0, Binary = 1, Audio = 2 }

    /// <summary>One outgoing frame, client to server.</summary>
    public struct QFMSG
    {
        public byte[] szSig;
        public int cCommand;
        public int nSize;
        public byte[]? data;

        public QFMSG(int cmd, byte[]? attached)
        {
            szSig = szDefaultSig;
            cCommand = cmd;
            nSize = attached?.Length ?? 0;
            data = attached;
        }

        /// <summary>The frame as it goes on the wire.</summary>
        public readonly byte[] ToBytes()
        {
            int payload = nSize > 0 && data is not null ? Math.Min(nSize, data.Length) : 0;
            var bytes = new byte[RequestHeaderSize + payload];
            szSig.AsSpan(0, 8).CopyTo(bytes);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), cCommand);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), payload);
            if (payload > 0) data.AsSpan(0, payload).CopyTo(bytes.AsSpan(RequestHeaderSize));
            return bytes;
        }
    }

    /// <summary>The header of one incoming frame, server to client.</summary>
    public struct QFACK
    {
        public int command;
        public int dwSize;

        public static QFACK Read(ReadOnlySpan<byte> header) => new()
        {
            command = BinaryPrimitives.ReadInt32LittleEndian(header),
            dwSize = BinaryPrimitives.ReadInt32LittleEndian(header[4..]),
        };
    }

    /// <summary>A notification or a binary peer message: type, two parameters, optional further bytes.</summary>
    public sealed class typeNotify
    {
        public int nNotifyType;
        public int nParam1;
        public int nParam2;
        public byte[]? data;

        public typeNotify() { }

        /// <summary>Decodes the three ints at offsets 0, 4, 8 and the bytes from 12 on; <paramref name="raw"/> must hold at least 12 bytes.</summary>
        public typeNotify(byte[] raw)
        {
            if (raw.Length < 12) throw new ArgumentException("A notification needs 12 bytes.", nameof(raw));
            nNotifyType = BinaryPrimitives.ReadInt32LittleEndian(raw);
            nParam1 = BinaryPrimitives.ReadInt32LittleEndian(raw.AsSpan(4));
            nParam2 = BinaryPrimitives.ReadInt32LittleEndian(raw.AsSpan(8));
            data = raw.Length > 12 ? raw[12..] : null;
        }

        public byte[] ToBytes()
        {
            var bytes = new byte[12 + (data?.Length ?? 0)];
            BinaryPrimitives.WriteInt32LittleEndian(bytes, nNotifyType);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), nParam1);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), nParam2);
            data?.CopyTo(bytes, 12);
            return bytes;
        }
    }

    /// <summary>The match conditions of a find-match request (20 bytes on the wire).</summary>
    public struct typeFindMatch
    {
        public short MaxRP;
        public short MinRP;
        public short MaxLC;
        public short MinLC;
        public int[] MatchedRID;

        public const int WireSize = 20;

        public readonly byte[] ToBytes()
        {
            var b = new byte[WireSize];
            BinaryPrimitives.WriteInt16LittleEndian(b, MaxRP);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(2), MinRP);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(4), MaxLC);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(6), MinLC);
            for (int i = 0; i < 3; i++)
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8 + 4 * i), MatchedRID is { Length: > 0 } m && i < m.Length ? m[i] : 0);
            return b;
        }

        public static typeFindMatch Read(ReadOnlySpan<byte> b) => new()
        {
            MaxRP = BinaryPrimitives.ReadInt16LittleEndian(b),
            MinRP = BinaryPrimitives.ReadInt16LittleEndian(b[2..]),
            MaxLC = BinaryPrimitives.ReadInt16LittleEndian(b[4..]),
            MinLC = BinaryPrimitives.ReadInt16LittleEndian(b[6..]),
            MatchedRID = [BinaryPrimitives.ReadInt32LittleEndian(b[8..]), BinaryPrimitives.ReadInt32LittleEndian(b[12..]), BinaryPrimitives.ReadInt32LittleEndian(b[16..])],
        };
    }

    /// <summary>
    /// Which (command, length) pairs a client accepts from the server, checked on every header before any payload
    /// is read. Talk is capped at <see cref="MaxTalkContents"/> so a forged size cannot make the client allocate.
    /// </summary>
    public static bool checkProtocol(int cmd, int len) => cmd switch
    {
        SYSTEM_NOTIFY => len == 12,
        CMD_REQ_URL => len >= 0 && len <= MaxPageReply,
        CMD_ENTERROOM => len == 8,
        CMD_TALK or CMD_TALKTO => len >= 8 && len <= 8 + MaxTalkContents,
        GP_FINDMATCH or GP_RESUMEMATCH => len == 0 || (len >= 28 && len <= 540),
        GP_DISCONNECT => len == 4,
        CMD_ECHO => len == 0,
        _ => false,
    };

    /// <summary>Which (command, length) pairs the server accepts from a client; anything else closes the connection unread.</summary>
    public static bool checkRequest(int cmd, int len) => cmd switch
    {
        CMD_REQ_URL => len >= 1 && len <= MaxPageRequest,
        CMD_ENTERROOM => len == 8,
        CMD_SETLOCALE => len == 12,
        CMD_TALK or CMD_TALKTO => len >= TalkRequestHeader && len <= TalkRequestHeader + MaxTalkContents,
        GP_FINDMATCH => len == typeFindMatch.WireSize,
        GP_RESUMEMATCH => len == 4,
        CMD_ECHO => len == 0,
        _ => false,
    };

    /// <summary>Whether the 8 bytes are the request signature.</summary>
    public static bool IsSignature(ReadOnlySpan<byte> sig) => sig.Length >= 8 && sig[..8].SequenceEqual(szDefaultSig);

    /// <summary>Scrambles <paramref name="n"/> bytes in place with this process's client key.</summary>
    public static void EncryptBuffer(byte[] buf, int offset, int n) => PayloadCipher.Shared.Encrypt(buf, offset, n);

    public static void DecryptBuffer(byte[] buf, int offset, int n) => PayloadCipher.Shared.Decrypt(buf, offset, n);

    public static uint update_crc(uint crc, byte[] buf, int start, int len) => Crc32Checksum.update_crc(crc, buf, start, len);

    public static int crc(byte[] buf, int start, int len, uint preKey) => Crc32Checksum.crc(buf, start, len, preKey);

    /// <summary>
    /// The talk request carrying one peer message (type and two parameters) as binary talk numbered
    /// <paramref name="sequence"/>, to <paramref name="target"/> (0: the whole room).
    /// </summary>
    public static byte[] PeerTalk(int target, int sequence, int type, int param1, int param2)
    {
        var p = new byte[TalkRequestHeader + 12];
        BinaryPrimitives.WriteInt32LittleEndian(p, target);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(4), CMD_TALK);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(8), 20);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(12), sequence);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(16), (int)ContentsType.Binary);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(20), type);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(24), param1);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(28), param2);
        return p;
    }

    /// <summary>A server-to-client frame: command, size, payload.</summary>
    public static byte[] BuildReply(int cmd, ReadOnlySpan<byte> payload)
    {
        var bytes = new byte[ReplyHeaderSize + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, cmd);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), payload.Length);
        payload.CopyTo(bytes.AsSpan(ReplyHeaderSize));
        return bytes;
    }

    /// <summary>
    /// Writes a player record as it travels in find-match and resume replies: int32 RID, RP, LC, int16 n, n bytes of
    /// UTF-8 name. Returns the bytes written.
    /// </summary>
    public static int WritePlayer(Span<byte> dst, int rid, int rp, int lc, string name)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        BinaryPrimitives.WriteInt32LittleEndian(dst, rid);
        BinaryPrimitives.WriteInt32LittleEndian(dst[4..], rp);
        BinaryPrimitives.WriteInt32LittleEndian(dst[8..], lc);
        BinaryPrimitives.WriteInt16LittleEndian(dst[12..], (short)nameBytes.Length);
        nameBytes.CopyTo(dst[14..]);
        return 14 + nameBytes.Length;
    }
}
