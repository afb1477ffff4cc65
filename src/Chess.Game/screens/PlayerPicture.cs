using System.Collections;
using System.Collections.Concurrent;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Net;

namespace Chess.Game.Screens;

/// <summary>
/// The picture routine of the player panels: a player without a picture but with a picture address has it
/// downloaded (within the limits of <see cref="PictureFetch"/>, and no longer than <see cref="TimeoutSeconds"/>),
/// decoded off the main thread, kept in the player record (which shares it by address), and the panel's holder shows it.
/// </summary>
public static class PlayerPicture
{
    /// <summary>How long a download may take from the request to the last byte, in seconds.</summary>
    public static double TimeoutSeconds = PictureFetch.DefaultTimeLimit.TotalSeconds;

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
        var (bytes, error) = await PictureFetch.FetchAsync(url, TimeSpan.FromSeconds(TimeoutSeconds)).ConfigureAwait(false);
        if (bytes == null) return (null, error);
        return ImageCodec.TryDecode(bytes, out int w, out int h, out var px)
            ? (new PlayerPictures.Pixels(w, h, px), null)
            : (null, "not a picture of at most " + ImageCodec.MaxSide + " pixels a side");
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
