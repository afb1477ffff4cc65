/*
 * Takes a session's frames and either relays them to the node that holds its game or acts on them
 * here by command code. Room, match and talk commands go to the hub, while a page request is
 * decrypted, routed and answered here. An unknown command closes the session, but a page that
 * merely fails is logged and leaves it open.
 */
using System.Text;
using Chess.Core.Net;
using Chess.Server.Game;
using Chess.Server.Pages;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Chess.Server.Net;

/// <summary>
/// Handles each whole frame of a connection. The session's frame reader has already bounded every payload and
/// let through, before login, only the locale, room requests, pages and echo.
/// </summary>
public sealed class FrameDispatcher(GameHub hub, PageRouter pages, PayloadCipher cipher, NodeLink link, ILogger<FrameDispatcher> log)
{
    private static readonly byte[] EchoFrame = GameProtocol.BuildReply(GameProtocol.CMD_ECHO, []);

    public PayloadCipher Cipher => cipher;

    public async ValueTask DispatchAsync(Session s, RequestFrame f)
    {
        // Tested before the switch, so even echo and locale frames are relayed, and a page payload
        // goes on still encrypted.
        if (s.ForwardTo is { } node)
        {
            // The player's game is on another node: everything it sends goes there.
            if (!await link.SendAsync(node, new NodeMessage { Kind = "frame", Rid = s.RID, Command = f.Command, Frame = f.Payload }))
                s.Close(CloseKind.Ended, "its game's node is gone");
            return;
        }
        switch (f.Command)
        {
            case GameProtocol.CMD_ECHO:
                s.Send(EchoFrame);
                break;
            case GameProtocol.CMD_SETLOCALE:
                s.Locale = ReadLocale(f.Payload);
                break;
            case GameProtocol.CMD_ENTERROOM:
                hub.EnterRoom(s, f.Payload);
                break;
            case GameProtocol.CMD_REQ_URL:
                await PageAsync(s, f.Payload);
                break;
            case GameProtocol.GP_FINDMATCH:
                await hub.FindMatchAsync(s, f.Payload, cipher);
                break;
            case GameProtocol.GP_RESUMEMATCH:
                // The read throws on fewer than four bytes, so the payload's length must have been
                // checked before this point.
                await hub.ResumeAsync(s, System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(f.Payload), cipher);
                break;
            case GameProtocol.CMD_TALK:
            case GameProtocol.CMD_TALKTO:
                hub.Talk(s, f.Command, f.Payload);
                break;
            default:
                s.Close(CloseKind.Malformed, "unknown command " + f.Command);
                break;
        }
    }

    private async ValueTask PageAsync(Session s, byte[] payload)
    {
        // A refused page request is dropped without a reply, before any decryption is spent on it.
        if (!s.AcquirePage()) return;
        // Decrypts in place: from here on the frame's own payload array holds the plain bytes.
        cipher.Decrypt(payload, 0, payload.Length);
        try
        {
            var reply = await pages.RouteAsync(s, payload, CancellationToken.None);
            if (reply is not null)
            {
                s.Send(GameProtocol.CMD_REQ_URL, reply.ToPayload(cipher));
                // Runs only once Send has returned, so it is skipped when there is no reply or
                // when building or sending one throws.
                reply.AfterSent?.Invoke();
            }
        }
        catch (UndecodablePageException e)
        {
            s.Close(CloseKind.Undecodable, $"undecodable page: wrong key? ({e.Message})");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "Session {Id}: page failed", s.Id);
        }
    }

    /// <summary>The locale code: the ASCII letters, digits, "_" and "-" before the first zero byte.</summary>
    public static string ReadLocale(byte[] payload)
    {
        int end = Array.IndexOf(payload, (byte)0);
        if (end < 0) end = payload.Length;
        var sb = new StringBuilder(end);
        for (int i = 0; i < end; i++)
        {
            char c = (char)payload[i];
            // Other characters are skipped rather than ending the code: "en.US", a zero byte and
            // "x" give "enUS". Bytes from 128 up fail the ASCII test too, and an empty payload
            // gives an empty string.
            if (char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-') sb.Append(c);
        }
        return sb.ToString();
    }
}
