using Chess.Game.Globe;
using System.Diagnostics;
using System.Globalization;
using Chess.Game.Assets;

namespace Chess.Bench;

/// <summary>Making the globe's pictures and sky: what the main menu's first showing costs (once per process).</summary>
static class GlobeBench
{
    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    static void Time(string what, Action run)
    {
        var watch = Stopwatch.StartNew();
        run();
        Console.WriteLine(F($"{what}: {watch.Elapsed.TotalMilliseconds:F0} ms"));
    }

    public static void Run()
    {
        Time($"land mask ({EarthTexture.MaskWidth} × {EarthTexture.MaskHeight})", () => LandMask.Build(EarthTexture.MaskWidth, EarthTexture.MaskHeight));
        // the pictures share the mask and climate grids made once per process; this first call includes them
        Time($"earth surface ({GlobeResources.SurfaceWidth} × {GlobeResources.SurfaceHeight}, with its grids)", () => EarthTexture.Surface(GlobeResources.SurfaceWidth, GlobeResources.SurfaceHeight));
        Time($"earth surface again ({GlobeResources.SurfaceWidth} × {GlobeResources.SurfaceHeight})", () => EarthTexture.Surface(GlobeResources.SurfaceWidth, GlobeResources.SurfaceHeight));
        Time($"town lights ({GlobeResources.SurfaceWidth} × {GlobeResources.SurfaceHeight})", () => EarthTexture.Lights(GlobeResources.SurfaceWidth, GlobeResources.SurfaceHeight));
        Time($"clouds ({GlobeResources.SurfaceWidth} × {GlobeResources.SurfaceHeight})", () => EarthTexture.Clouds(GlobeResources.SurfaceWidth, GlobeResources.SurfaceHeight));
        Time($"star field ({StarField.StarCount} stars)", () => StarField.Build(GlobeResources.SkyRadius));
        Console.WriteLine(F($"processors: {Environment.ProcessorCount}"));
    }
}
