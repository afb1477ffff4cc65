using System.Collections.Concurrent;
using Chess.Core.Text;

namespace Chess.Game.Net;

/// <summary>
/// One participant's profile. The nation, picture URL and picture are taken lazily from the application-wide caches,
/// so a record made from the short wire form shows what other replies delivered earlier.
/// </summary>
public class player
{
    /// <summary>Nation codes by ranking id, filled by page replies that list players; the shell's <c>LOCs</c>.</summary>
    public static readonly ConcurrentDictionary<int, string> LOCs = new();

    /// <summary>Picture URLs by ranking id, filled by page replies and the <see cref="imgURL"/> setter; the shell's <c>imgURLs</c>.</summary>
    public static readonly ConcurrentDictionary<int, string> imgURLs = new();

    /// <summary>Downloaded pictures by URL, shared by every record with that URL; the shell's <c>imgCache</c>.</summary>
    public static readonly ConcurrentDictionary<string, object> imgCache = new();

    public int RID;
    public string Name = "";
    public int RP;
    public int LC;
    public int Victory;
    public int Win;
    public int Draw;
    public int Lose;
    public bool bCheckAlert;
    public string UUID = "";

    private string? _LOC;
    private string? _imgURL;
    private object? _image;

    /// <summary>Nation code; a record without one takes its RID's cached code on first read and keeps it.</summary>
    public string? LOC
    {
        get
        {
            if (_LOC is null && LOCs.TryGetValue(RID, out var cached)) _LOC = cached;
            return _LOC;
        }
        set => _LOC = value;
    }

    /// <summary>Picture URL; the first URL recorded for a RID becomes the cached one, later ones change only the record.</summary>
    public string? imgURL
    {
        get
        {
            if (_imgURL is null && imgURLs.TryGetValue(RID, out var cached)) _imgURL = cached;
            return _imgURL;
        }
        set
        {
            if (value is not null) imgURLs.TryAdd(RID, value);
            _imgURL = value;
        }
    }

    /// <summary>
    /// The downloaded picture (an engine texture), shared through the cache by URL. Setting it needs a picture
    /// URL, which is the cache key; a record without one keeps the picture only for itself.
    /// </summary>
    public object? image
    {
        get
        {
            if (_image is not null) return _image;
            var url = imgURL;
            if (url is null) return null;
            if (imgCache.TryGetValue(url, out var cached)) _image = cached;
            return _image;
        }
        set
        {
            var url = imgURL;
            if (url is not null && value is not null) imgCache.TryAdd(url, value);
            _image = value;
        }
    }

    /// <summary>The player's grade: Novice up to 500 points, Dan from 2000, a Class between.</summary>
    public string Grade
    {
        get
        {
            if (RP <= 500) return csText.get(csText.Type.NOVICE);
            if (RP >= 2000) return string.Format(csText.get(csText.Type.DAN), RP / 100 - 19);
            return string.Format(csText.get(csText.Type.GUP), 20 - RP / 100);
        }
    }

    /// <summary>
    /// Reads the wire form at the client's read position: RID, RP, LC, then the name with its 16-bit length
    /// (cleaned: no control characters, at most 16 bytes).
    /// </summary>
    public void Receive(csNetwork nt)
    {
        RID = nt.ReadInt();
        RP = nt.ReadInt();
        LC = nt.ReadInt();
        Name = PlayerNames.Clean(nt.ReadString(0));
    }
}

/// <summary>One entry of the chat log: the sender and the text.</summary>
public class csMsg(player p, string Msg)
{
    public player p = p;
    public string strMessage = Msg;
}
