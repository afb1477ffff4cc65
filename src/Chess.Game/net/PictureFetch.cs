using System.Net;

namespace Chess.Game.Net;

/// <summary>
/// Downloads a player's picture from its address. Every opponent's client fetches the address a player logs in
/// with, so only absolute http and https addresses are fetched, no more than <see cref="MaxBytes"/> are read,
/// and a server that takes longer than the time limit is given up. Answers the bytes, or the reason there are none.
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
        => (await FetchAsync(url, timeLimit, ct).ConfigureAwait(false)).Bytes;

    /// <summary>The bytes at the address, or none and the reason in a few words.</summary>
    public static async Task<(byte[]? Bytes, string? Error)> FetchAsync(string? url, TimeSpan? timeLimit = null, CancellationToken ct = default)
    {
        if (Checked(url) is not { } uri) return (null, "not an http address: " + url);
        var limitTime = timeLimit ?? DefaultTimeLimit;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(limitTime);
        try
        {
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, $"{(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength > MaxBytes) return (null, $"larger than {MaxBytes} bytes");
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, limit.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxBytes) return (null, $"larger than {MaxBytes} bytes");
                buffer.Write(chunk, 0, n);
            }
            return (buffer.ToArray(), null);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return (null, $"no picture within {limitTime.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return (null, e.Message);
        }
    }
}
