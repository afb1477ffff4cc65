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
    [Fact]
    public void Each_kind_has_its_own_silhouette_in_both_colours_on_a_transparent_ground()
    {
        const int n = 48;
        var masks = new HashSet<string>();
        for (int kind = PieceSymbols.King; kind <= PieceSymbols.Pawn; kind++)
        {
            var w = PieceSymbols.Generate(kind, true, n).Rgba;
            var b = PieceSymbols.Generate(kind, false, n).Rgba;
            Assert.Equal(0, w[3]);                                   // corners outside the token
            Assert.Equal(0, b[(n * n - 1) * 4 + 3]);
            // The same silhouette in both colours, light for White and dark for Black at the centre of the body.
            Assert.Equal(Alpha(w), Alpha(b));
            int centre = ((n * 6 / 10) * n + n / 2) * 4;
            Assert.True(w[centre] > 180 && b[centre] < 80, $"kind {kind}: {w[centre]} / {b[centre]}");
            Assert.True(masks.Add(Alpha(w)), $"kind {kind} looks like another");
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => PieceSymbols.Generate(7, true));
    }

    private static string Alpha(byte[] px) => string.Concat(Enumerable.Range(0, px.Length / 4).Select(i => px[i * 4 + 3] > 200 ? '#' : '.'));
}
