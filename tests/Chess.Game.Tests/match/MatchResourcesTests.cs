using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Match;

namespace Chess.Game.Tests.Match;

public class MatchResourcesTests
{
    [Fact]
    public void The_25_backgrounds_are_distinct_seamless_and_cycle_on_taps()
    {
        const int n = 32;
        var seen = new HashSet<string>();
        for (int i = 0; i < BackgroundPictures.Count; i++)
        {
            var px = BackgroundPictures.Generate(i, n).Rgba;
            Assert.Equal(n * n * 4, px.Length);
            Assert.True(seen.Add(Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(px))), $"picture {i} repeats another");
            // Seamless: the step from the last column back to the first is no larger than the largest step inside.
            Assert.True(ColumnStep(px, n, n - 1, 0) <= Enumerable.Range(1, n - 1).Max(x => ColumnStep(px, n, x - 1, x)) * 1.5,
                $"picture {i} has a seam");
        }
        int tile = BackgroundPictures.DefaultTile;
        for (int i = 0; i < BackgroundPictures.Count; i++) tile = BackgroundPictures.Next(tile);
        Assert.Equal(BackgroundPictures.DefaultTile, tile);
        Assert.Equal("imgBG/18", BackgroundPictures.Path(18));
    }

    private static int ColumnStep(byte[] px, int n, int a, int b)
    {
        int sum = 0;
        for (int y = 0; y < n; y++)
            for (int c = 0; c < 3; c++) sum += Math.Abs(px[(y * n + a) * 4 + c] - px[(y * n + b) * 4 + c]);
        return sum;
    }

    [Fact]
    public void Every_sound_is_short_audible_and_unclipped()
    {
        Func<Wave>[] sounds = [Sounds.Moved, Sounds.Capture, Sounds.Light, Sounds.Start, Sounds.Tick, Sounds.Warn, Sounds.Warning, Sounds.Incoming, Sounds.Accepted, Sounds.Declined];
        foreach (var make in sounds)
        {
            var s = make().Samples;
            Assert.InRange(s.Length, Synth.SampleRate / 100, Synth.SampleRate * 2);
            float peak = s.Max(MathF.Abs);
            Assert.InRange(peak, 0.2f, 1f);
            Assert.All(s, v => Assert.False(float.IsNaN(v)));
        }
    }
}

public class PieceSymbolsTests
{
    const int N = 64;

    static (float r, float g, float b, float a) At(TextureData t, float x, float y)
    {
        // symbol space: −1 to 1, y up; row 0 is the picture's top
        int px = Math.Clamp((int)((x + 1) / 2 * t.Width), 0, t.Width - 1), py = Math.Clamp((int)((1 - y) / 2 * t.Height), 0, t.Height - 1);
        int i = (py * t.Width + px) * 4;
        return (t.Rgba[i] / 255f, t.Rgba[i + 1] / 255f, t.Rgba[i + 2] / 255f, t.Rgba[i + 3] / 255f);
    }

    static float Luminance((float r, float g, float b, float a) c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;

    /// <summary>The pixels of the symbol: inside the token and clearly off the token's own colour.</summary>
    static bool[] Ink(TextureData t)
    {
        var token = At(t, 0, -0.82f);
        var ink = new bool[N * N];
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float sx = (x + 0.5f) / N * 2 - 1, sy = 1 - (y + 0.5f) / N * 2;
                if (sx * sx + sy * sy > 0.8f * 0.8f) continue;
                var c = At(t, sx, sy);
                ink[y * N + x] = MathF.Abs(c.r - token.r) + MathF.Abs(c.g - token.g) + MathF.Abs(c.b - token.b) > 0.3f;
            }
        return ink;
    }

    static float Differs(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second) / (float)a.Length;

    [Fact]
    public void Each_kind_has_its_own_silhouette_in_both_colours_on_an_opaque_token_of_its_side()
    {
        var inks = new List<bool[]>();
        for (int kind = PieceSymbols.King; kind <= PieceSymbols.Pawn; kind++)
        {
            var w = PieceSymbols.Generate(kind, true, N);
            var b = PieceSymbols.Generate(kind, false, N);
            foreach (var t in new[] { w, b })
            {
                Assert.Equal(0, At(t, -0.99f, 0.99f).a);                   // round the token the picture is clear,
                Assert.True(Luminance(At(t, -0.99f, 0.99f)) > 0.1f);       // but not black, so its edge filters cleanly
                Assert.Equal(1, At(t, 0, -0.82f).a);                       // the token itself hides the square under it
                Assert.Equal(1, At(t, 0.6f, 0.6f).a);
            }
            // White's token and symbol are light, Black's dark: the body's middle and the token beside it
            Assert.True(Luminance(At(w, 0, -0.2f)) > 0.8f && Luminance(At(b, 0, -0.2f)) < 0.2f, $"kind {kind}: fills");
            Assert.True(Luminance(At(w, 0, -0.82f)) > 0.6f && Luminance(At(b, 0, -0.82f)) < 0.35f, $"kind {kind}: tokens");
            // the same silhouette for both sides, up to its smoothed edge
            var ink = Ink(w);
            Assert.True(Differs(ink, Ink(b)) < 0.03f, $"kind {kind}: the sides' silhouettes differ by {Differs(ink, Ink(b)):P0}");
            Assert.InRange(ink.Count(i => i) / (float)ink.Length, 0.08f, 0.5f);
            Assert.All(inks, other => Assert.True(Differs(ink, other) > 0.04f, $"kind {kind} looks like another"));
            inks.Add(ink);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => PieceSymbols.Generate(7, true));
    }

    [Fact]
    public void A_symbol_stands_upright_its_base_below_its_head()
    {
        // the wide base at the bottom, the pawn's round head at the top: a picture painted the right way up
        var pawn = PieceSymbols.Generate(PieceSymbols.Pawn, true, N);
        var ink = Ink(pawn);
        int Row(float y) => Enumerable.Range(0, N).Count(x => ink[Math.Clamp((int)((1 - y) / 2 * N), 0, N - 1) * N + x]);
        Assert.True(Row(-0.6f) > 1.5f * Row(0.28f) && Row(-0.6f) > Row(0.0f), $"base {Row(-0.6f)}, neck {Row(0.0f)}, head {Row(0.28f)}");
        Assert.Same(PieceSymbols.Picture(PieceSymbols.Pawn, true), PieceSymbols.Picture(PieceSymbols.Pawn, true));
    }
}
