using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace Chess.Server.Net;

/// <summary>
/// TLS for the game port and the HTTP port, when Server:Tls:Certificate names a certificate: a PKCS#12 file
/// (.pfx or .p12, with Server:Tls:Password when it has one) or a PEM certificate with its PEM key
/// (Server:Tls:Key). The same frames and requests then travel inside TLS 1.2 or 1.3.
/// </summary>
public sealed class TlsOptions
{
    public string? Certificate { get; set; }
    public string? Key { get; set; }
    public string? Password { get; set; }

    /// <summary>How long a client has to finish the TLS handshake.</summary>
    public double HandshakeSeconds { get; set; } = 10;

    public bool Enabled => !string.IsNullOrEmpty(Certificate);
}

/// <summary>The server's certificate, loaded once at start-up, and the handshake both listeners run with it.</summary>
public sealed class ServerCertificate
{
    private readonly SslServerAuthenticationOptions? _auth;
    private readonly TimeSpan _handshake;

    public ServerCertificate(TlsOptions options)
    {
        _handshake = TimeSpan.FromSeconds(Math.Max(0.1, options.HandshakeSeconds));
        if (!options.Enabled) return;
        X509Certificate2 cert;
        try { cert = Load(options); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            throw new ServerStartupException($"Cannot load the TLS certificate {options.Certificate}: {e.Message}");
        }
        if (!cert.HasPrivateKey) throw new ServerStartupException($"The TLS certificate {options.Certificate} has no private key (give it in Server:Tls:Key).");
        _auth = new SslServerAuthenticationOptions
        {
            ServerCertificateContext = SslStreamCertificateContext.Create(cert, null),
            EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
            ClientCertificateRequired = false,
        };
    }

    public bool Enabled => _auth is not null;

    private static X509Certificate2 Load(TlsOptions o)
    {
        var ext = Path.GetExtension(o.Certificate!).ToLowerInvariant();
        if (ext is ".pfx" or ".p12") return X509CertificateLoader.LoadPkcs12FromFile(o.Certificate!, o.Password);
        using var pem = string.IsNullOrEmpty(o.Password)
            ? X509Certificate2.CreateFromPemFile(o.Certificate!, o.Key)
            : X509Certificate2.CreateFromEncryptedPemFile(o.Certificate!, o.Password, o.Key);
        // A key that lives in a PKCS#12 blob is one every platform's TLS can use.
        return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>
    /// The stream a connection speaks through: <paramref name="plain"/> itself without TLS, else a TLS stream
    /// over it once the handshake is done (within Server:Tls:HandshakeSeconds); none when it fails.
    /// </summary>
    public async Task<Stream?> AcceptAsync(Stream plain, CancellationToken ct)
    {
        if (_auth is null) return plain;
        var tls = new SslStream(plain, leaveInnerStreamOpen: false);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(_handshake);
        try
        {
            await tls.AuthenticateAsServerAsync(_auth, timeout.Token);
            return tls;
        }
        catch (Exception e) when (e is AuthenticationException or IOException or OperationCanceledException or System.Net.Sockets.SocketException)
        {
            await tls.DisposeAsync();
            return null;
        }
    }
}
