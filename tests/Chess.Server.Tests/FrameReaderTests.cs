/*
 * Tests the request frame reader on its own, by handing it spans of bytes. Three valid frames
 * joined in one stream must come out of Feed whole wherever the bytes are cut, and out of FeedOne
 * singly, with the number of bytes used telling the caller where to go on. The other tests give it
 * a bad header or signature and expect the error at once. A reader keeps unfinished bytes between
 * calls, so each case starts with a new one.
 */
using Chess.Core.Net;
using Chess.Server.Net;

namespace Chess.Server.Tests;

public class FrameReaderTests
{
    /// <summary>
    /// Each frame has a 16-byte header; with payloads of 8, 0 and 12 bytes they take 24, 16 and 28,
    /// or 68 in all.
    /// </summary>
    private static readonly byte[] Stream =
    [
        .. RawClient.Frame(GameProtocol.CMD_ENTERROOM, [2, 0, 0, 0, 1, 0, 0, 0]),
        .. RawClient.Frame(GameProtocol.CMD_ECHO),
        .. RawClient.Frame(GameProtocol.CMD_SETLOCALE, [(byte)'k', (byte)'o', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]),
    ];

    private static void AssertThreeFrames(List<RequestFrame> frames)
    {
        Assert.Equal(new[] { GameProtocol.CMD_ENTERROOM, GameProtocol.CMD_ECHO, GameProtocol.CMD_SETLOCALE }, frames.Select(f => f.Command));
        Assert.Equal(new byte[] { 2, 0, 0, 0, 1, 0, 0, 0 }, frames[0].Payload);
        Assert.Empty(frames[1].Payload);
        Assert.Equal((byte)'o', frames[2].Payload[1]);
    }

    [Fact]
    public void FramesSplitAtEveryByteBoundaryComeOutWholeAndInOrder()
    {
        // The first and last cuts feed an empty span, which must be no error.
        for (int cut = 0; cut <= Stream.Length; cut++)
        {
            var reader = new RequestFrameReader();
            var frames = new List<RequestFrame>();
            Assert.Equal(FrameError.None, reader.Feed(Stream.AsSpan(0, cut), frames));
            Assert.Equal(FrameError.None, reader.Feed(Stream.AsSpan(cut), frames));
            AssertThreeFrames(frames);
        }
        var oneByOne = new RequestFrameReader();
        var all = new List<RequestFrame>();
        foreach (var b in Stream) Assert.Equal(FrameError.None, oneByOne.Feed([b], all));
        AssertThreeFrames(all);
    }

    [Theory]
    [InlineData(GameProtocol.CMD_TALK, int.MaxValue)]
    [InlineData(GameProtocol.CMD_REQ_URL, GameProtocol.MaxPageRequest + 1)]
    [InlineData(GameProtocol.CMD_ECHO, -1)]
    [InlineData(99, 0)]
    [InlineData(GameProtocol.GP_DISCONNECT, 4)]
    public void HeadersOutsideTheTableAreRejectedBeforeThePayload(int cmd, int size)
    {
        // An echo frame is a bare header, with the command at offset 8 and the payload size at 12.
        // Nothing follows it, so the rejection can rest on these two values alone.
        var header = RawClient.Frame(GameProtocol.CMD_ECHO);
        BitConverter.GetBytes(cmd).CopyTo(header, 8);
        BitConverter.GetBytes(size).CopyTo(header, 12);
        var reader = new RequestFrameReader();
        var frames = new List<RequestFrame>();
        Assert.Equal(FrameError.Rejected, reader.Feed(header, frames));
        Assert.Equal((cmd, size), reader.LastRejected);
        Assert.Empty(frames);
    }

    [Fact]
    public void OneFrameAtATimeLetsEachHeaderBeJudgedAfterTheFrameBefore()
    {
        // Accept captures the variable, not its value, so setting it to true between two calls
        // changes the verdict on the third frame.
        bool loggedIn = false;
        var reader = new RequestFrameReader { Accept = (cmd, _) => loggedIn || cmd != GameProtocol.CMD_SETLOCALE };
        var error = reader.FeedOne(Stream, out int used, out var first);
        Assert.Equal((FrameError.None, 24, GameProtocol.CMD_ENTERROOM), (error, used, first?.Command));
        error = reader.FeedOne(Stream.AsSpan(used), out int used2, out var second);
        Assert.Equal((FrameError.None, 16, GameProtocol.CMD_ECHO), (error, used2, second?.Command));
        Assert.Equal(FrameError.Rejected, reader.FeedOne(Stream.AsSpan(used + used2), out _, out _));

        var again = new RequestFrameReader { Accept = (cmd, _) => loggedIn || cmd != GameProtocol.CMD_SETLOCALE };
        again.FeedOne(Stream, out used, out _);
        again.FeedOne(Stream.AsSpan(used), out used2, out _);
        loggedIn = true;
        Assert.Equal(FrameError.None, again.FeedOne(Stream.AsSpan(used + used2), out _, out var third));
        Assert.Equal(GameProtocol.CMD_SETLOCALE, third?.Command);
    }

    [Fact]
    public void BadSignatureIsCaughtAsSoonAsItsEightBytesAreIn()
    {
        var reader = new RequestFrameReader();
        var frames = new List<RequestFrame>();
        // Seven bytes are too few to judge; the wrong eighth one must be reported by the very call
        // that brings it.
        Assert.Equal(FrameError.None, reader.Feed("Quillfe"u8, frames));
        Assert.Equal(FrameError.BadSignature, reader.Feed("X"u8, frames));
    }
}
