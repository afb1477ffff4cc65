using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Chess.Engine.Raylib;

// Raylib types take precedence over the engine types of the same name (Mesh, Shader, Color, Texture2D ...) in this file.
using Raylib_cs;

/// <summary>
/// How the native window starts. A width or height of 0 or less opens it where the player left it last time, else as
/// large as the screen's work area takes at the design screen's shape; such a window's place is stored when it closes.
/// </summary>
public sealed record WindowOptions(int Width = 1280, int Height = 768, string Title = "Ladder Chess",
    bool VSync = true, bool Multisample = true, int TargetFps = 60, bool Hidden = false)
{
    public bool FitsScreen => Width <= 0 || Height <= 0;
}

/// <summary>
/// The native window: a resizable OpenGL 3.3 window with 4× multisampling and a 60 frames a second
/// target. Opening never crashes when there is no display: <see cref="TryOpen"/> probes the X server
/// first and returns a one-line reason instead.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    static bool s_open;
    bool _vsync;
    int _targetFps;
    /// <summary>The window chose its own place and stores it when it closes.</summary>
    readonly bool _remember;

    RaylibWindow(WindowOptions o)
    {
        _vsync = o.VSync;
        _targetFps = o.TargetFps;
        _remember = o.FitsScreen;
    }

    /// <summary>Opens the window, or returns null with a one-line <paramref name="error"/>.</summary>
    public static RaylibWindow? TryOpen(WindowOptions options, out string? error)
    {
        if (s_open) throw new InvalidOperationException("Only one window can be open.");
        error = DisplayProblem();
        if (error is not null) return null;
        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow;
        if (options.Multisample) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        // A window that places itself opens at its size where the screens can be asked before it exists; elsewhere it
        // opens hidden at the design size and shows once it has its size.
        DesktopRect? place = options.FitsScreen && Monitors.BeforeWindow() is { } screens ? Place(screens.Areas, screens.Primary) : null;
        bool sizeLater = options.FitsScreen && place is null;
        if (options.Hidden || sizeLater) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(place?.Width ?? (options.FitsScreen ? (int)Screen.DesignWidth : options.Width),
            place?.Height ?? (options.FitsScreen ? (int)Screen.DesignHeight : options.Height), options.Title);
        if (!RL.IsWindowReady())
        {
            error = $"Could not open a window on display {Environment.GetEnvironmentVariable("DISPLAY")} (no OpenGL 3.3?): {RaylibLog.LastWarning ?? "unknown reason"}";
            return null;
        }
        s_open = true;
        if (sizeLater)
        {
            place = Place(Monitors.WorkAreas(), RL.GetCurrentMonitor());
            RL.SetWindowSize(place.Value.Width, place.Value.Height);
            if (!options.Hidden) RL.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        if (place is { } p) RL.SetWindowPosition(p.X, p.Y);
        // Escape is the game's back key, never a way to close the window.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 192);
        RL.SetTargetFPS(options.TargetFps);
        return new RaylibWindow(options);
    }

    /// <summary>Where a window that places itself goes: where it was left, else fitted to the screen it opens on.</summary>
    static DesktopRect Place(List<DesktopRect> areas, int current) =>
        WindowPlacement.Choose(WindowPlacement.Stored(), areas, current >= 0 && current < areas.Count ? areas[current] : areas[0],
            Screen.DesignWidth / Screen.DesignHeight);

    /// <summary>Null when an X display can be opened; otherwise the reason, in one line.</summary>
    public static string? DisplayProblem()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "No display: DISPLAY is not set (run with --headless, or under xvfb-run).";
        // Only the display server's socket is looked for here: an Xlib connection opened and closed in this process
        // before the window library opens its own makes that second open fail now and then. A display server that is
        // still starting may not have its socket yet.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (attempt > 0) Thread.Sleep(250);
            if (DisplayAnswers(display)) return null;
        }
        return $"No display: cannot open X display '{display}' (run with --headless, or under xvfb-run).";
    }

    /// <summary>Whether the X server a DISPLAY value ("[host]:n[.screen]") names is there: its local socket, or its TCP port.</summary>
    static bool DisplayAnswers(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string host = display[..colon];
        if (!int.TryParse(display[(colon + 1)..].Split('.')[0], System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int n)) return false;
        if (host is "" or "unix") return File.Exists($"/tmp/.X11-unix/X{n}");
        try
        {
            using var tcp = new System.Net.Sockets.TcpClient();
            return tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or AggregateException)
        {
            return false;
        }
    }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();
    /// <summary>The framebuffer size in pixels (differs from the window size on high-DPI screens).</summary>
    public int RenderWidth => RL.GetRenderWidth();
    public int RenderHeight => RL.GetRenderHeight();
    public bool CloseRequested => RL.WindowShouldClose();
    public bool Focused => RL.IsWindowFocused();
    public bool Minimized => RL.IsWindowMinimized();

    public bool VSync
    {
        get => _vsync;
        set
        {
            if (value == _vsync) return;
            _vsync = value;
            if (value) RL.SetWindowState(ConfigFlags.VSyncHint); else RL.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Frames a second to wait for; 0 or less runs unthrottled.</summary>
    public int TargetFps
    {
        get => _targetFps;
        set { _targetFps = value; RL.SetTargetFPS(Math.Max(0, value)); }
    }

    public string Title { set => RL.SetWindowTitle(value); }

    public void BeginFrame() => RL.BeginDrawing();

    /// <summary>
    /// Back to drawing in window pixels (origin top left) over the whole framebuffer, after 3D
    /// drawing changed the viewport, the matrices or the depth state.
    /// </summary>
    public static void RestoreScreenSpace()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(GlSpace.Screen2D(RL.GetScreenWidth(), RL.GetScreenHeight())));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Ends the frame: shows it, then waits as the target frame rate asks and polls input.</summary>
    public void EndFrame() => RL.EndDrawing();

    /// <summary>The back buffer as drawn so far, as RGBA pixels with the top row first.</summary>
    public static unsafe PixelCapture CaptureBackBuffer()
    {
        Rlgl.DrawRenderBatchActive();
        Image image = RL.LoadImageFromScreen();
        try
        {
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new PixelCapture(image.Width, image.Height, rgba);
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>PNG bytes of an image, whatever the file name's extension.</summary>
    public static unsafe byte[]? EncodePng(Image image)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = RL.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null || size <= 0) return null;
        try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
        finally { RL.MemFree(data); }
    }

    /// <summary>Where the window is now: its drawing area's top-left corner on the desktop and its size.</summary>
    static DesktopRect Placement
    {
        get
        {
            var p = RL.GetWindowPosition();
            return new DesktopRect((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
        }
    }

    public void Dispose()
    {
        if (!s_open) return;
        s_open = false;
        // full screen covers the monitor: the window's own place stays the one stored
        if (_remember && !RL.IsWindowMinimized() && !RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) WindowPlacement.Store(Placement);
        RL.CloseWindow();
    }
}

/// <summary>The screens' work areas: what the desktop leaves to windows besides its panels.</summary>
static unsafe class Monitors
{
    /// <summary>Room left for the desktop's panels and the title bar where the window library cannot say where they are.</summary>
    const int PanelMargin = 48;

    /// <summary>
    /// Each monitor's work area and which is the primary one, asked of the window library before any window exists. It is
    /// started for that and left running, and opening the window then finds it started: stopping it would close its
    /// connection to the display, and a second connection opened in the same process right after fails now and then.
    /// Null where its calls cannot be found, it cannot start or it has no monitor.
    /// </summary>
    public static (List<DesktopRect> Areas, int Primary)? BeforeWindow()
    {
        if (WindowLibrary.Find(out _, "glfwInit", "glfwGetPrimaryMonitor") is not { } calls) return null;
        if (((delegate* unmanaged[Cdecl]<int>)calls["glfwInit"])() == 0) return null;
        var (areas, monitors) = FromWindowLibrary();
        nint primary = ((delegate* unmanaged[Cdecl]<nint>)calls["glfwGetPrimaryMonitor"])();
        return areas.Count == 0 ? null : (areas, Math.Max(0, monitors.IndexOf(primary)));
    }

    /// <summary>The work areas the window library reports, with the monitor of each.</summary>
    static (List<DesktopRect> Areas, List<nint> Monitors) FromWindowLibrary()
    {
        var areas = new List<DesktopRect>();
        var found = new List<nint>();
        if (WindowLibrary.Find(out _, "glfwGetMonitors", "glfwGetMonitorWorkarea") is not { } calls) return (areas, found);
        var monitors = (delegate* unmanaged[Cdecl]<int*, nint*>)calls["glfwGetMonitors"];
        var workArea = (delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void>)calls["glfwGetMonitorWorkarea"];
        int count = 0;
        nint* list = monitors(&count);
        for (int i = 0; list != null && i < count; i++)
        {
            int x = 0, y = 0, w = 0, h = 0;
            workArea(list[i], &x, &y, &w, &h);
            if (w <= 0 || h <= 0) continue;
            areas.Add(new DesktopRect(x, y, w, h));
            found.Add(list[i]);
        }
        return (areas, found);
    }

    /// <summary>
    /// Each monitor's work area from the window library; where that cannot be asked, each monitor less a margin for
    /// panels; at least one area.
    /// </summary>
    public static List<DesktopRect> WorkAreas()
    {
        var areas = FromWindowLibrary().Areas;
        if (areas.Count == 0)
            for (int i = 0; i < RL.GetMonitorCount(); i++)
            {
                var p = RL.GetMonitorPosition(i);
                int w = RL.GetMonitorWidth(i), h = RL.GetMonitorHeight(i);
                if (w > 0 && h > 2 * PanelMargin) areas.Add(new DesktopRect((int)p.X, (int)p.Y + PanelMargin, w, h - 2 * PanelMargin));
            }
        if (areas.Count == 0) areas.Add(new DesktopRect(0, 0, 1280, 800));
        return areas;
    }
}

/// <summary>RGBA pixels of a captured frame, top row first.</summary>
public sealed record PixelCapture(int Width, int Height, byte[] Rgba)
{
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }
}
