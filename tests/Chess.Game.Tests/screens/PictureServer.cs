using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Chess.Game.Tests.Screens;

/// <summary>
/// A small HTTP server on a loopback port of its own: answers each GET with what the page function gives for its
/// path (status, body, and a delay before the answer), one request per connection, and counts the requests.
/// </summary>
public sealed class PictureServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<string, (int status, byte[] body, int delayMs)> page;
    readonly CancellationTokenSource stop = new();
    int requests;

    public PictureServer(Func<string, (int status, byte[] body, int delayMs)> page)
    {
        this.page = page;
        listener.Start();
        _ = Task.Run(Serve);
    }

    public int Requests => Volatile.Read(ref requests);

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    async Task Answer(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n") && await stream.ReadAsync(one, stop.Token) == 1) head.Append((char)one[0]);
            Interlocked.Increment(ref requests);
            string path = head.ToString().Split(' ') is [_, var p, ..] ? p : "/";
            var (status, body, delay) = page(path);
            if (delay > 0) await Task.Delay(delay, stop.Token);
            var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(reply, stop.Token);
            await stream.WriteAsync(body, stop.Token);
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
