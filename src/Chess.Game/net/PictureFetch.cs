using System.Net;

namespace Chess.Game.Net;

/// <summary>
/// Downloads a player's picture from its address. Every opponent's client fetches the address a player logs in
/// with, so only absolute http and https addresses are fetched, no more than <see cref="MaxBytes"/> are read,
/// and a server that takes longer than the time limit is given up. Answers the bytes, or none.
/// </summary>
public static class PictureFetch
{
    /// <summary>The largest picture taken: a 128-pixel stock picture is a few kilobytes.</summary>
    public const int MaxBytes = 256 * 1024;

    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(10);

    static readonly HttpClient Http = new(new SocketsHttpHandler { MaxAutomaticRedirections = 3, AutomaticDecompression = DecompressionMethods.None })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxBytes,
    };

    /// <summary>The address as it will be fetched, or none when it may not be.</summary>
    public static Uri? Checked(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }

    public static async Task<byte[]?> GetAsync(string? url, TimeSpan? timeLimit = null, CancellationToken ct = default)
    {
        if (Checked(url) is not { } uri) return null;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(timeLimit ?? DefaultTimeLimit);
        try
        {
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode || response.Content.Headers.ContentLength > MaxBytes) return null;
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, limit.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxBytes) return null;
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return null;
        }
    }
}
