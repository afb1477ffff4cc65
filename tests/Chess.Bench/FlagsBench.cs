using System.Diagnostics;
using System.Globalization;
using Chess.Core.Text;
using Chess.Game.Assets;

namespace Chess.Bench;

/// <summary>Painting the flags: every nation of the country table, as the nation picker asks for them all at once.</summary>
static class FlagsBench
{
    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    public static void Run()
    {
        string[] codes = csLocale.isomap.Select(c => c.Code).ToArray();
        foreach (string code in codes) Flags.Picture(code, 15, 10);   // warm-up, at a size nothing else asks for
        foreach (var (w, h) in new[] { (48, 32), (Flags.Width, Flags.Height) })
        {
            // each code and size is painted once and then kept: every call below paints
            double worst = 0, total = 0;
            string slowest = "";
            foreach (string code in codes)
            {
                var watch = Stopwatch.StartNew();
                Flags.Picture(code, w, h);
                double ms = watch.Elapsed.TotalMilliseconds;
                total += ms;
                if (ms > worst) (worst, slowest) = (ms, code);
            }
            Console.WriteLine(F($"paint {codes.Length} flags at {w}×{h}: {total:F0} ms, {total / codes.Length:F2} ms each, slowest {slowest} {worst:F1} ms"));
        }
    }
}
