/*
 * Checks TLS on the game and web ports, loading the payload key from a file, and the file modes of
 * the database. Certificate writes a throwaway certificate and returns the settings that point to
 * it, with its thumbprint; TlsAsync accepts only that thumbprint, and ReadFrameAsync reads game
 * frames from the resulting stream. Tests that write files use their own temporary directory, and
 * the server declared inside the try block is disposed before the finally block deletes it.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Chess.Core.Net;
using Chess.Server.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Chess.Server.Tests;

/// <summary>What keeps the identity, the key and the accounts from anyone but the player and the operator.</summary>
public class SecurityTests
{
    /// <summary>A self-signed certificate for 127.0.0.1 written as PKCS#12 or as PEM certificate and key.</summary>
    private static (Dictionary<string, string?> Settings, string Thumbprint) Certificate(string dir, string format)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // The client connects by address, so the address is also given as a subject alternative
        // name.
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        // The validity starts a day back and ends a day ahead, so a small clock difference does
        // not make the certificate invalid.
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        Directory.CreateDirectory(dir);
        var settings = new Dictionary<string, string?> { ["Server:HttpPort"] = "0" };
        if (format == "pfx")
        {
            // Certificate and private key travel in one password-protected file here, so the
            // settings need the path and the password.
            var path = Path.Combine(dir, "server.pfx");
            File.WriteAllBytes(path, cert.Export(X509ContentType.Pkcs12, "s3cret"));
            settings["Server:Tls:Certificate"] = path;
            settings["Server:Tls:Password"] = "s3cret";
        }
        else
        {
            // In this form the key is a separate PKCS#8 file without a password, named by its own
            // setting.
            var certPath = Path.Combine(dir, "server.crt");
            var keyPath = Path.Combine(dir, "server.key");
            File.WriteAllText(certPath, cert.ExportCertificatePem());
            File.WriteAllText(keyPath, key.ExportPkcs8PrivateKeyPem());
            settings["Server:Tls:Certificate"] = certPath;
            settings["Server:Tls:Key"] = keyPath;
        }
        return (settings, cert.Thumbprint);
    }

    private static async Task<SslStream> TlsAsync(int port, string thumbprint)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        // A self-signed certificate fails the normal chain check, so the callback compares
        // thumbprints instead. Passing false lets the SslStream close the inner stream, so
        // disposing the returned stream also ends the connection.
        var tls = new SslStream(tcp.GetStream(), false, (_, c, _, _) => c is not null && new X509Certificate2(c).Thumbprint == thumbprint);
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        return tls;
    }

    /// <summary>
    /// A frame is an eight-byte header, command then payload length as little-endian 32-bit
    /// integers, followed by the payload: 05 00 00 00 03 00 00 00 announces command 5 with three
    /// bytes. ReadExactlyAsync is needed because one read may return less than a frame, and it
    /// throws if the stream ends early.
    /// </summary>
    private static async Task<(int Command, byte[] Payload)> ReadFrameAsync(Stream s)
    {
        var header = new byte[8];
        await s.ReadExactlyAsync(header);
        var payload = new byte[BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4))];
        await s.ReadExactlyAsync(payload);
        return (BinaryPrimitives.ReadInt32LittleEndian(header), payload);
    }

    [Theory]
    [InlineData("pfx")]
    [InlineData("pem")]
    public async Task WithACertificateBothPortsSpeakTlsAndTheSameFramesTravelInside(string format)
    {
        var dir = Directory.CreateTempSubdirectory("ladder-tls-").FullName;
        try
        {
            var (settings, thumbprint) = Certificate(Path.Combine(dir, "cert"), format);
            await using var server = await TestServer.StartAsync(settings: settings);

            await using (var game = await TlsAsync(server.Port, thumbprint))
            {
                var login = Encoding.UTF8.GetBytes($"WM/ko/ACC_LogIn.asp?UDID=tls-{format}&GCM=&TM=0&VN=1&LOC=KR&Name={RawClient.B64("Tess")}&URL=&CHAMP=3&BBS=0");
                // Encrypts the login in place, so it must come before the frame is built. The
                // payload cipher is still used inside TLS.
                server.Cipher.Encrypt(login, 0, login.Length);
                // Both frames leave in one write, so the server has to split them itself; the
                // replies are expected in the same order.
                await game.WriteAsync(RawClient.Frame(GameProtocol.CMD_ENTERROOM, Game.GameHub.RoomPayload(0)).Concat(RawClient.Frame(GameProtocol.CMD_REQ_URL, login)).ToArray());
                Assert.Equal(GameProtocol.CMD_ENTERROOM, (await ReadFrameAsync(game)).Command);
                var (cmd, payload) = await ReadFrameAsync(game);
                server.Cipher.Decrypt(payload, 0, payload.Length);
                Assert.Equal(GameProtocol.CMD_REQ_URL, cmd);
                Assert.StartsWith("<1+1+0+1;<2+", Encoding.UTF8.GetString(payload));
            }

            // Plain frames on the TLS port get nothing but a closed connection.
            using (var plain = await server.ConnectAsync())
            {
                // The client sends without a TLS handshake, so the server cannot take its bytes as
                // a frame and must end the connection.
                plain.Send(GameProtocol.CMD_ECHO);
                Assert.True(await plain.ClosedByServerAsync(15000));
            }

            int httpPort = server.Services.GetRequiredService<WebServer>().Port;
            // The web port has to present the same certificate, as the thumbprint check shows.
            await using var web = await TlsAsync(httpPort, thumbprint);
            await web.WriteAsync("GET /babel/English.csv HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
            using var reader = new StreamReader(web);
            Assert.Equal("HTTP/1.1 200 OK", await reader.ReadLineAsync());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task AMissingCertificateStopsTheServerWithOneLine()
    {
        // The failure must come out of StartAsync itself, with the configured path in the message
        // so that an operator can find the setting.
        var e = await Assert.ThrowsAsync<ServerStartupException>(() => TestServer.StartAsync(settings: new() { ["Server:Tls:Certificate"] = "/nonexistent/server.pfx" }));
        Assert.Contains("Cannot load the TLS certificate /nonexistent/server.pfx", e.Message);
    }

    [Fact]
    public async Task TheKeyIsTakenFromAFile()
    {
        var dir = Directory.CreateTempSubdirectory("ladder-key-").FullName;
        try
        {
            var file = Path.Combine(dir, "key");
            // The blanks and the newline around the key must be trimmed, since the client below
            // uses the bare key.
            File.WriteAllText(file, " Zq3#pLm \n");
            // The null clears the directly configured key, leaving the file as the source.
            await using var server = await TestServer.StartAsync(settings: new() { ["Server:Key"] = null, ["Server:KeyFile"] = file });
            using var right = await RawClient.ConnectAsync(server.Port, new PayloadCipher("Zq3#pLm"));
            Assert.True(RawClient.RidOf(await right.LoginAsync("from-a-file")) > 0);
            // The test server's usual key must no longer work: a request encrypted with it gets
            // the connection closed.
            using var wrong = await RawClient.ConnectAsync(server.Port, new PayloadCipher(TestServer.Key));
            wrong.Page("ACC_LogIn.asp?UDID=x&Name=");
            Assert.True(await wrong.ClosedByServerAsync());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task TheDatabaseAndItsJournalAreReadableByTheOwnerOnly()
    {
        // Unix file modes do not exist on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        await using var server = await TestServer.StartAsync();
        // The login makes the server write to the database. The modes are read while the server
        // still runs, because SQLite normally removes the -wal and -shm files when the last
        // connection closes.
        using (var c = await server.ConnectAsync()) await c.LoginAsync("private");
        foreach (var f in new[] { "ladder.db", "ladder.db-wal", "ladder.db-shm" })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(server.DataDir, f)));
    }
}
