using System.Collections;
using System.Collections.Concurrent;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Net;

namespace Chess.Game.Screens;

/// <summary>
/// The picture routine of the player panels: a player without a picture but with a picture address has it
/// downloaded (http and https only, at most <see cref="MaxBytes"/> within <see cref="TimeoutSeconds"/>, decoded off the
/// main thread), keeps it in the player record (which shares it by address), and the panel's holder shows it.
/// </summary>
public static class PlayerPicture
{
    /// <summary>The largest picture file taken.</summary>
    public const int MaxBytes = 512 * 1024;

    /// <summary>How long a download may take from the request to the last byte, in seconds.</summary>
    public static double TimeoutSeconds = 8;

    // One client for every picture; the time limit is each request's own.
    static readonly HttpClient http = new(new SocketsHttpHandler { MaxAutomaticRedirections = 3 })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>The address as an http or https address; none for any other.</summary>
    public static Uri? Address(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) ? u : null;

    // Downloads on their way, by address: panels that ask for the same picture at once wait for the same download.
    static readonly ConcurrentDictionary<string, Lazy<Task<(PlayerPictures.Pixels? pixels, string? error)>>> inFlight = new();

    /// <summary>The picture at an address, downloaded once however many ask while it is on its way.</summary>
    public static Task<(PlayerPictures.Pixels? pixels, string? error)> Get(string url)
    {
        var download = inFlight.GetOrAdd(url, u => new(() => Task.Run(async () =>
        {
            try { return await Fetch(u).ConfigureAwait(false); }
            finally { inFlight.TryRemove(u, out _); }
        })));
        return download.Value;
    }

    /// <summary>Downloads and decodes a picture; the pixels, or the reason there are none. Touches no engine object.</summary>
    public static async Task<(PlayerPictures.Pixels? pixels, string? error)> Fetch(string url)
    {
        if (Address(url) is not { } uri) return (null, "not an http address: " + url);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
        try
        {
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, $"{(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength > MaxBytes) return (null, $"larger than {MaxBytes} bytes");
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            var bytes = new MemoryStream();
            var chunk = new byte[16 * 1024];
            for (int n; (n = await body.ReadAsync(chunk, limit.Token).ConfigureAwait(false)) > 0;)
            {
                if (bytes.Length + n > MaxBytes) return (null, $"larger than {MaxBytes} bytes");
                bytes.Write(chunk, 0, n);
            }
            var pixels = PlayerPictures.Decode(bytes.ToArray());
            return pixels == null ? (null, "not a picture of at most " + PlayerPictures.MaxSide + " pixels a side") : (pixels, null);
        }
        catch (OperationCanceledException) { return (null, $"no picture within {TimeoutSeconds:0.#} s"); }
        catch (HttpRequestException e) { return (null, e.Message); }
        catch (IOException e) { return (null, e.Message); }
    }

    /// <summary>
    /// The routine: the player's picture onto <paramref name="holder"/>, downloaded first when the player has none
    /// yet; a failure leaves the holder as it is and, with <paramref name="logFailure"/>, is logged.
    /// </summary>
    public static IEnumerator Show(player p, Renderer? holder, bool logFailure)
    {
        if (p.image == null && p.imgURL is { Length: > 0 } url)
        {
            var fetch = Get(url);
            while (!fetch.IsCompleted) yield return null;
            var (pixels, error) = fetch.Result;
            // another panel with the same address may have made the texture meanwhile: the record then finds it
            if (pixels != null) p.image ??= PlayerPictures.ToTexture(pixels, url);
            else if (logFailure) Debug.Log("Loading Failed:" + error);
        }
        if (p.image is Texture2D picture && holder != null && EngineObject.IsAlive(holder))
            holder.material.mainTexture = picture;
    }
}
