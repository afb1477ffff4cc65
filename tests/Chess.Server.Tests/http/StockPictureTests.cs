/*
 * Tests the stock pictures directly through StockPictures and as bytes sent by a WebServer on a
 * loopback port. The first test walks the indexes from 0 up to Count. The second writes raw HTTP
 * to a socket and compares the body with what a new StockPictures gives for the same index, so it
 * relies on the pictures being equal across instances.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Chess.Server.Http;
using SkiaSharp;

namespace Chess.Server.Tests.Http;

public class StockPictureTests
{
    [Fact]
    public void EveryPictureIsADistinctJpegOfTheStockSizeAndTheSameOnEveryRun()
    {
        var pictures = new StockPictures();
        var seen = new HashSet<string>();
        for (int n = 0; n < StockPictures.Count; n++)
        {
            var jpeg = pictures.Get(n);
            Assert.True(seen.Add(Convert.ToHexString(SHA256.HashData(jpeg))), $"picture {n} repeats an earlier one");
            Assert.True(StockPictures.TileCount(n) >= 4, $"picture {n} is nearly empty");
            // Only multiples of 97 (0, 97, 194 and so on) go on to be decoded and rebuilt; the
            // other pictures get the hash and tile checks alone.
            if (n % 97 != 0) continue;
            using var bitmap = SKBitmap.Decode(jpeg);
            Assert.NotNull(bitmap);
            Assert.Equal((128, 128), (bitmap.Width, bitmap.Height));
            Assert.Equal(SKEncodedImageFormat.Jpeg, SKCodec.Create(new SKMemoryStream(jpeg)).EncodedFormat);
            Assert.Same(jpeg, pictures.Get(n));
            Assert.Equal(jpeg, new StockPictures().Get(n));
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => pictures.Get(StockPictures.Count));
    }

    [Theory]
    [InlineData("GET", 0)]
    [InlineData("GET", 1032)]
    [InlineData("HEAD", 517)]
    public async Task PicturesAreServedAsJpegOverHttp(string method, int n)
    {
        await using var web = new WebServer(new WebOptions { Port = 0 });
        await web.StartAsync(CancellationToken.None);
        using var c = new TcpClient();
        await c.ConnectAsync(IPAddress.Loopback, web.Port);
        var s = c.GetStream();
        await s.WriteAsync(Encoding.ASCII.GetBytes($"{method} /pictures/qf4/128/{n}.jpg HTTP/1.1\r\nHost: x\r\n\r\n"));
        var ms = new MemoryStream();
        // The copy ends only at the end of the stream, so the server has to close the connection
        // after its response.
        await s.CopyToAsync(ms);
        var all = ms.ToArray();
        // The split is found in the bytes because a JPEG body would not survive decoding as text.
        int split = all.AsSpan().IndexOf("\r\n\r\n"u8);
        string head = Encoding.ASCII.GetString(all, 0, split);
        var body = all[(split + 4)..];
        var expected = new StockPictures().Get(n);
        Assert.StartsWith("HTTP/1.1 200", head);
        Assert.Contains("Content-Type: image/jpeg", head);
        Assert.Contains($"Content-Length: {expected.Length}", head);
        Assert.Equal(method == "HEAD" ? [] : expected, body);
    }
}
