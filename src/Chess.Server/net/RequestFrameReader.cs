using System.Buffers.Binary;
using Chess.Core.Net;

namespace Chess.Server.Net;

/// <summary>One whole frame from a client.</summary>
public readonly record struct RequestFrame(int Command, byte[] Payload);

public enum FrameError { None, BadSignature, Rejected }

/// <summary>
/// Assembles client frames from bytes as they arrive, in any pieces. The header is checked against
/// <see cref="Accept"/> (the server's acceptance table unless replaced) before the payload buffer is made, and
/// that buffer is made once at its exact size, so a forged size never allocates. One reader per connection.
/// </summary>
public sealed class RequestFrameReader
{
    private readonly byte[] _header = new byte[GameProtocol.RequestHeaderSize];
    private int _headerFill;
    private int _command;
    private byte[]? _payload;
    private int _payloadFill;

    /// <summary>Which (command, size) headers are taken; asked when each header is whole.</summary>
    public Func<int, int, bool> Accept { get; init; } = GameProtocol.checkRequest;

    /// <summary>The last rejected header, for the log.</summary>
    public (int Command, int Size) LastRejected { get; private set; }

    /// <summary>Feeds bytes; whole frames are added to <paramref name="frames"/>. After an error the reader must not be fed again.</summary>
    public FrameError Feed(ReadOnlySpan<byte> data, List<RequestFrame> frames)
    {
        while (!data.IsEmpty)
        {
            var error = FeedOne(data, out int used, out var frame);
            if (frame is { } f) frames.Add(f);
            if (error != FrameError.None) return error;
            data = data[used..];
        }
        return FrameError.None;
    }

    /// <summary>
    /// Feeds bytes up to the end of at most one frame, so the caller can handle it before the next header is
    /// judged; <paramref name="used"/> tells how many bytes were taken.
    /// </summary>
    public FrameError FeedOne(ReadOnlySpan<byte> data, out int used, out RequestFrame? frame)
    {
        frame = null;
        used = 0;
        while (used < data.Length && frame is null)
        {
            var rest = data[used..];
            if (_payload is null)
            {
                int take = Math.Min(_header.Length - _headerFill, rest.Length);
                rest[..take].CopyTo(_header.AsSpan(_headerFill));
                _headerFill += take;
                used += take;
                if (_headerFill >= 8 && !GameProtocol.IsSignature(_header)) return FrameError.BadSignature;
                if (_headerFill < _header.Length) break;

                _command = BinaryPrimitives.ReadInt32LittleEndian(_header.AsSpan(8));
                int size = BinaryPrimitives.ReadInt32LittleEndian(_header.AsSpan(12));
                if (!GameProtocol.checkRequest(_command, size) || !Accept(_command, size))
                {
                    LastRejected = (_command, size);
                    return FrameError.Rejected;
                }
                _headerFill = 0;
                if (size == 0) frame = new RequestFrame(_command, []);
                else
                {
                    _payload = new byte[size];
                    _payloadFill = 0;
                }
            }
            else
            {
                int take = Math.Min(_payload.Length - _payloadFill, rest.Length);
                rest[..take].CopyTo(_payload.AsSpan(_payloadFill));
                _payloadFill += take;
                used += take;
                if (_payloadFill == _payload.Length)
                {
                    frame = new RequestFrame(_command, _payload);
                    _payload = null;
                }
            }
        }
        return FrameError.None;
    }
}
