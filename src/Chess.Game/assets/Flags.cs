using System.Collections.Concurrent;
using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>
/// Nation flags painted in code, by two-letter nation code (either case): every nation of the country table has
/// its own design; any other two letters get a plain grey flag lettered with the code; anything that is not two
/// ASCII letters gets nothing. Each picture is painted once per code and size and kept for the whole run (the
/// pictures are the same every time, so no reset forgets them).
/// </summary>
public static class Flags
{
    /// <summary>The size the panels and pickers show: 3:2, large enough to shrink smoothly.</summary>
    public const int Width = 96, Height = 64;

    /// <summary>The largest side a flag is painted at.</summary>
    public const int MaxSide = 1024;

    static readonly ConcurrentDictionary<(string code, int w, int h), Lazy<TextureData>> pictures = new();
    // engine textures are made and used on the main thread only
    static readonly Dictionary<(string code, int w, int h), Texture2D> textures = new();

    /// <summary>Every code with a flag of its own, in upper case, in alphabetical order.</summary>
    public static IReadOnlyList<string> Codes { get; } = FlagTable.All.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>Whether <paramref name="code"/> is exactly two ASCII letters.</summary>
    public static bool IsCode(string? code) => code is { Length: 2 } && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]);

    /// <summary>Whether <paramref name="code"/> names a nation with a flag of its own (not the plain one).</summary>
    public static bool Has(string? code) => IsCode(code) && FlagTable.All.ContainsKey(code!.ToUpperInvariant());

    /// <summary>
    /// The flag of <paramref name="code"/> at <paramref name="width"/> × <paramref name="height"/> pixels: its own design,
    /// or the plain flag for two letters the table does not know; null when the code is not two letters.
    /// Safe from any thread.
    /// </summary>
    public static TextureData? Picture(string? code, int width = Width, int height = Height)
    {
        if (!IsCode(code)) return null;
        CheckSize(width, height);
        var key = (code!.ToUpperInvariant(), width, height);
        return pictures.GetOrAdd(key, k => new Lazy<TextureData>(() => Design(k.code).Render(k.w, k.h))).Value;
    }

    /// <summary>The engine texture of <see cref="Picture"/>, made once per code and size. Main thread only.</summary>
    public static Texture2D? Texture(string? code, int width = Width, int height = Height)
    {
        if (!IsCode(code)) return null;
        CheckSize(width, height);
        var key = (code!.ToUpperInvariant(), width, height);
        if (!textures.TryGetValue(key, out var tex))
            textures[key] = tex = Picture(key.Item1, width, height)!.ToTexture($"flag-{key.Item1}-{width}x{height}");
        return tex;
    }

    /// <summary>The plain flag: light grey with a darker edge, the code in dark block letters.</summary>
    internal static FlagDesign Plain(string code) =>
        FlagDesign.Field(0x8E949B).Rect(0.03f, 0.045f, 0.97f, 0.955f, 0xC9CDD2).Add(new FlagShape.Letters(code, 0.5f, 0.5f, 0.5f), 0x3C4147);

    static FlagDesign Design(string code) => FlagTable.All.TryGetValue(code, out var d) ? d : Plain(code);

    static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"a flag is painted at 1 to {MaxSide} pixels a side, not {width} × {height}");
    }
}
