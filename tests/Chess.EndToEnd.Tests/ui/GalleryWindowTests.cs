using System.Diagnostics;
using System.Globalization;
using Chess.Engine;
using Chess.Engine.Raylib;

namespace Chess.EndToEnd.Tests.UI;

/// <summary>A test that opens the game's window; skipped, with the reason, only when no display can be had.</summary>
public sealed class GalleryWindowFactAttribute : FactAttribute
{
    static readonly Lazy<string?> s_problem = new(RaylibWindow.DisplayProblem);

    public GalleryWindowFactAttribute()
    {
        if (s_problem.Value is { } problem) Skip = problem;
    }
}

/// <summary>
/// The widget gallery in the real window: screenshots taken by an input script while the demonstration runs
/// (two banners, a dialog counting down, the list held mid-drag, Korean typed into the input box), read back pixel by pixel.
/// Set GALLERY_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class GalleryWindowTests
{
    const int W = 1280, H = 720;
    // the gallery's main camera shows 14 world units from top to bottom, centred on the origin
    static (int x, int y) Px(float wx, float wy) => ((int)(W / 2f + wx * H / 14f), (int)(H / 2f - wy * H / 14f));

    static Texture2D Load(string path)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(path)), $"{path} is not a PNG");
        Assert.Equal((W, H), (t.width, t.height));
        return t;
    }

    /// <summary>The colour at a top-left pixel position.</summary>
    static Color At(Texture2D t, int x, int y) => t.GetPixel(x, t.height - 1 - y);

    static bool Gold(Color c) => c.r > 0.65f && c.g > 0.45f && c.b < 0.45f && c.r > c.b + 0.3f;

    /// <summary>Fraction of pixels in a top-left rectangle that differ between two pictures.</summary>
    static double Changed(Texture2D a, Texture2D b, (int x, int y) p0, (int x, int y) p1)
    {
        int changed = 0, all = 0;
        for (int y = Math.Min(p0.y, p1.y); y < Math.Max(p0.y, p1.y); y++)
            for (int x = Math.Min(p0.x, p1.x); x < Math.Max(p0.x, p1.x); x++)
            {
                var c = At(a, x, y); var d = At(b, x, y);
                all++;
                if (MathF.Abs(c.r - d.r) + MathF.Abs(c.g - d.g) + MathF.Abs(c.b - d.b) > 0.1f) changed++;
            }
        return (double)changed / Math.Max(1, all);
    }

    [GalleryWindowFact]
    public void GalleryShowsEveryWidgetAtWork()
    {
        using var dir = new GameProcess.TempFolder();
        string Shot(string n) => Path.Combine(dir.Path, n + ".png");
        var script = Path.Combine(dir.Path, "shots.txt");
        File.WriteAllText(script, string.Join("\n",
            "0.05 screenshot " + Shot("start"),
            "0.45 screenshot " + Shot("dragging"),
            "1.00 screenshot " + Shot("held"),
            "2.10 screenshot " + Shot("later"),
            "2.20 quit") + "\n");
        using var display = OwnDisplay.Start();
        var r = GameProcess.Run(["--offline", "--data-dir", dir.Path, "--scene", "gallery", "--width", W.ToString(CultureInfo.InvariantCulture),
            "--height", H.ToString(CultureInfo.InvariantCulture), "--frame-time", "0.0166667", "--input-script", script],
            environment: display?.Environment);
        Assert.True(r.ExitCode == 0, r.Error);
        if (Environment.GetEnvironmentVariable("GALLERY_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var f in Directory.GetFiles(dir.Path, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
        }
        var start = Load(Shot("start"));
        var dragging = Load(Shot("dragging"));
        var held = Load(Shot("held"));
        var later = Load(Shot("later"));

        // two banners stacked at the top: down the middle column, two gold-edged bands
        int bands = 0;
        bool inGold = false;
        for (int y = 0; y < H / 4; y++)
        {
            bool g = Gold(At(held, 343, y)) || Gold(At(held, 344, y)) || Gold(At(held, 345, y));
            if (g && !inGold) bands++;
            inGold = g;
        }
        Assert.InRange(bands, 4, 6);
        Assert.Equal(0, Enumerable.Range(0, H / 4).Count(y => Gold(At(start, 343, y))));

        // the dialog: its panel stands out from the backdrop, and the count in its message changes
        var panel = At(held, Px(-6.6f, 2.3f).x, Px(-6.6f, 2.3f).y - 40);
        Assert.True(panel.b > 0.12f, $"no dialog panel: {panel}");
        var msg0 = Px(-8.2f, 3.6f); var msg1 = Px(-5.0f, 2.9f);
        Assert.True(Changed(held, later, msg0, msg1) > 0.002, "the count-down did not change the message");

        // the list moves under the drag and is still held (it keeps moving as the smoothing catches up)
        var list0 = Px(3.6f, 3.8f); var list1 = Px(9.2f, 0.1f);
        Assert.True(Changed(start, dragging, list0, list1) > 0.05, "the list did not move under the drag");
        Assert.True(Changed(start, held, list0, list1) > 0.05);

        // the text view: dark Korean text on the light paper
        var p0 = Px(-9.0f, -2.3f); var p1 = Px(-4.2f, -5.6f);
        int ink = 0, paper = 0;
        for (int y = p0.y; y < p1.y; y++)
            for (int x = p0.x; x < p1.x; x++)
            {
                var c = At(held, x, y);
                if (c.r > 0.85f && c.g > 0.82f) paper++;
                else if (c.r < 0.45f && c.g < 0.45f) ink++;
            }
        Assert.True(paper > 20000, $"no paper ({paper})");
        Assert.True(ink > 1500, $"no text on the paper ({ink})");

        // the input box: typing (Korean, cut to 24 bytes) changes the field
        var f0 = Px(4.4f, -1.9f); var f1 = Px(8.4f, -2.5f);
        Assert.True(Changed(dragging, held, f0, f1) > 0.02, "typing did not show in the input box");
    }
}

/// <summary>
/// A private X server for one window test, so that other window tests running at the same time on the shared
/// display neither see this window nor lose their pointer to it. None when Xvfb is not installed (the shared display serves).
/// </summary>
sealed class OwnDisplay : IDisposable
{
    readonly Process xvfb;
    public IDictionary<string, string?> Environment { get; }

    OwnDisplay(Process p, string display)
    {
        xvfb = p;
        Environment = new Dictionary<string, string?> { ["DISPLAY"] = display };
    }

    public static OwnDisplay? Start()
    {
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (exe == null) return null;
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var p = Process.Start(start);
        if (p == null) return null;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result, out int n))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
            return null;
        }
        return new OwnDisplay(p, ":" + n.ToString(CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        try { if (!xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(5000); } } catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}
