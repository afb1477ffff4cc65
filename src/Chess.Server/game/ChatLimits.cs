using System.Threading.RateLimiting;

namespace Chess.Server.Game;

/// <summary>What becomes of one chat message.</summary>
public enum ChatVerdict { Relay, Refused, Muted }

/// <summary>
/// The chat limits of one game, per sender: <see cref="ServerOptions.ChatMessages"/> text or voice messages
/// within <see cref="ServerOptions.ChatWindowSeconds"/>, and never the same message twice in a row. A message
/// over the limit is refused for its sender alone (the room hears nothing of it); a sender refused
/// <see cref="ServerOptions.ChatRefusalsToMute"/> times is muted until the game ends. Used under the hub's lock.
/// </summary>
public sealed class ChatLimits(ServerOptions options) : IDisposable
{
    private sealed class Sender : IDisposable
    {
        public required SlidingWindowRateLimiter Window { get; init; }
        public byte[]? Last;
        public int Refused;
        public bool Muted;
        public void Dispose() => Window.Dispose();
    }

    private readonly Dictionary<int, Sender> _senders = new();

    /// <summary>Judges a message; <paramref name="mutedNow"/> tells that this refusal muted the sender.</summary>
    public ChatVerdict Check(int rid, int type, ReadOnlySpan<byte> contents, out bool mutedNow)
    {
        mutedNow = false;
        if (!_senders.TryGetValue(rid, out var s))
        {
            s = new Sender
            {
                Window = new SlidingWindowRateLimiter(new SlidingWindowRateLimiterOptions
                {
                    PermitLimit = Math.Max(1, options.ChatMessages),
                    Window = TimeSpan.FromSeconds(Math.Max(0.1, options.ChatWindowSeconds)),
                    SegmentsPerWindow = 10,
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }),
            };
            _senders[rid] = s;
        }
        if (s.Muted) return ChatVerdict.Muted;
        bool repeat = s.Last is { } last && last.Length == contents.Length + 4
            && BitConverter.ToInt32(last) == type && contents.SequenceEqual(last.AsSpan(4));
        bool allowed = !repeat && s.Window.AttemptAcquire().IsAcquired;
        if (allowed)
        {
            var copy = new byte[contents.Length + 4];
            BitConverter.TryWriteBytes(copy, type);
            contents.CopyTo(copy.AsSpan(4));
            s.Last = copy;
            return ChatVerdict.Relay;
        }
        if (++s.Refused >= Math.Max(1, options.ChatRefusalsToMute)) s.Muted = mutedNow = true;
        return ChatVerdict.Refused;
    }

    public void Dispose()
    {
        foreach (var s in _senders.Values) s.Dispose();
        _senders.Clear();
    }
}
