using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Chess.Engine.Raylib;

// Raylib types take precedence over the engine types of the same name in this file.
using Raylib_cs;

/// <summary>
/// The window backend: a native window through Raylib, drawing every frame the engine hands over,
/// text with the Hangul system font, sound through the default device, and input polled into the
/// engine's input frame (pointer in bottom-left pixels, key codes, the first game pad's buttons and axes in the
/// standard layout and as "joystick N" axes, pad names as the controller database knows them, typed characters
/// including committed input-method text, the clipboard).
/// </summary>
public sealed unsafe class RaylibBackend : IBackend, IResizableScreen
{
    /// <summary>Keys that repeat while held, as text editing expects.</summary>
    static readonly HashSet<KeyboardKey> Repeating =
        [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];

    static readonly (KeyboardKey Key, KeyCode Code)[] KeyMap = RaylibKeys.Keyboard
        .Select(k => (k.Key, Code: Enum.TryParse<KeyCode>(k.Name, out var c) ? c : KeyCode.None))
        .Where(k => k.Code != KeyCode.None).ToArray();

    static readonly Dictionary<KeyboardKey, KeyCode> KeyCodes = KeyMap.DistinctBy(k => k.Key).ToDictionary(k => k.Key, k => k.Code);

    readonly List<GlfwEvents.Change> _changes = new();

    readonly string? _fontPath;
    RaylibWindow? _window;
    LitShader? _lit;
    ShadowMap? _shadow;
    RaylibFonts? _fonts;
    RaylibAudio? _audio;
    RaylibRenderer? _renderer;
    EngineOptions _options = new();
    PixelCapture? _lastFrame;

    /// <summary>The stored setting that names a font file to use instead of the one fontconfig finds.</summary>
    public const string FontSetting = "FontFile";

    /// <summary>
    /// Stored settings: whether the window's multisampling smooths edges on this machine (1), does not (0; virtual
    /// displays and software renderers may offer samples that blend nothing), or is not known (missing), for the
    /// OpenGL renderer named by <see cref="RendererSetting"/>. Where it does not, the window opens without it, as
    /// drawing every pixel several times over only costs, and the edge filter smooths instead.
    /// </summary>
    public const string MultisampleSetting = "WindowMultisampleBlends", RendererSetting = "WindowRenderer";

    /// <param name="fontPath">
    /// A font file to use instead of the Hangul font fontconfig finds; when null, the stored setting
    /// <see cref="FontSetting"/> and then the LADDER_CHESS_FONT environment variable are asked.
    /// </param>
    public RaylibBackend(string? fontPath = null) => _fontPath = fontPath;

    public string Name => "raylib";
    public bool IsHeadless => false;
    public int ScreenWidth => _window?.Width ?? 0;
    public int ScreenHeight => _window?.Height ?? 0;
    public bool ShouldClose => _window?.CloseRequested ?? true;
    public bool IsFocused => _window?.Focused ?? false;
    public bool IsMinimized => _window?.Minimized ?? false;
    public double Now => _window is null ? 0 : RL.GetTime();
    public ITextRenderer Text => (ITextRenderer?)_fonts ?? new ApproximateTextRenderer();
    public IAudioDevice? Audio => _audio ?? TakeAudio();
    public RaylibRenderer? Renderer => _renderer;
    public RaylibFonts? Fonts => _fonts;
    /// <summary>The last frame read back for a screenshot, if any.</summary>
    internal PixelCapture? LastFrame => _lastFrame;

    public void Open(EngineOptions options)
    {
        _options = options;
        RaylibLog.Sink = line => Debug.LogWarning(line);
        // Asking fontconfig takes a while (another process): it goes on while the window opens.
        string? fontPath = _fontPath ?? (PlayerPrefs.GetString(FontSetting, "") is { Length: > 0 } set ? set : null);
        var font = Task.Run(() => (Choice: FontDiscovery.Find(fontPath), Fallbacks: FontDiscovery.Fallbacks()));
        bool knownNotToBlend = PlayerPrefs.GetInt(MultisampleSetting, -1) == 0;
        _window = RaylibWindow.TryOpen(new WindowOptions(options.Width, options.Height, options.Title, Multisample: !knownNotToBlend), out string? error)
            ?? throw new InvalidOperationException(error);
        _lit = LitShader.Load();
        if (_lit is null)
        {
            Dispose();
            throw new InvalidOperationException("The OpenGL driver refused the lit shader (OpenGL 3.3 is needed): " + RaylibLog.LastWarning);
        }
        _shadow = ShadowMap.Create(ShadowMap.SizeFor(_window.RenderWidth, _window.RenderHeight));
        if (_shadow is null) Debug.LogWarning("No shadow map: the OpenGL driver offers no depth textures; drawing without shadows.");
        var (choice, fallbacks) = font.GetAwaiter().GetResult();
        _fonts = new RaylibFonts(choice, w => Debug.LogWarning(w), fallbacks);
        var smoothing = ChooseSmoothing(knownNotToBlend);
        _renderer = new RaylibRenderer(_lit, _shadow, _fonts, smoothing);
        // The sound device opens while the first scene is built; the end of the first frame takes it.
        _audioOpening = Task.Run(() =>
        {
            var reports = new List<string>();
            return (RaylibAudio.Open(reports.Add), reports);
        });
        if (GlfwEvents.Install() is { } why) Debug.LogWarning($"A click or key press shorter than a frame may go unseen: {why}.");
    }

    Task<(RaylibAudio? Audio, List<string> Reports)>? _audioOpening;

    /// <summary>The sound device once it is open (waiting for it), with what opening it reported logged here, on the main thread.</summary>
    RaylibAudio? TakeAudio()
    {
        if (_audioOpening is not { } opening) return null;
        _audioOpening = null;
        var (audio, reports) = opening.GetAwaiter().GetResult();
        foreach (var line in reports) Debug.LogWarning(line);
        return _audio = audio;
    }

    /// <summary>
    /// The edge filter, unless the window's multisampling smooths edges. A window opened with multisampling tries it
    /// and the answer is stored for the next start; one opened without it (the stored answer was no) asks again next
    /// time when the renderer is another than the one that answered.
    /// </summary>
    static EdgeSmoothing? ChooseSmoothing(bool knownNotToBlend)
    {
        string renderer = EdgeSmoothing.RendererName();
        bool sameRenderer = PlayerPrefs.GetString(RendererSetting, "") == renderer;
        if (knownNotToBlend && sameRenderer) return EdgeSmoothing.Create();
        bool blends = !knownNotToBlend && EdgeSmoothing.MultisampleBlends();
        int answer = knownNotToBlend ? -1 : blends ? 1 : 0;
        if (PlayerPrefs.GetInt(MultisampleSetting, -1) != answer || !sameRenderer)
        {
            if (answer < 0) PlayerPrefs.DeleteKey(MultisampleSetting); else PlayerPrefs.SetInt(MultisampleSetting, answer);
            PlayerPrefs.SetString(RendererSetting, renderer);
            PlayerPrefs.Save();
        }
        return blends ? null : EdgeSmoothing.Create();
    }

    /// <summary>Takes the screenshot settings of a new run on an open window (tests share one window).</summary>
    internal void ScreenshotsFor(EngineOptions options)
    {
        _options = options;
        _lastFrame = null;
    }

    public void ApplyTiming(int targetFrameRate, int vSyncCount)
    {
        if (_window is null) return;
        _window.TargetFps = Unthrottled ? 0 : targetFrameRate > 0 ? targetFrameRate : 60;
        _window.VSync = !Unthrottled && vSyncCount > 0;
    }

    (int w, int h)? _sizeAfterFullScreen;

    /// <summary>A borderless window over the whole monitor, as a desktop game's full screen is: the desktop keeps its resolution.</summary>
    public bool FullScreen
    {
        get => _window is not null && RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (_window is null || value == FullScreen) return;
            RL.ToggleBorderlessWindowed();
            if (!value && _sizeAfterFullScreen is { } size) RL.SetWindowSize(size.w, size.h);
            _sizeAfterFullScreen = null;
        }
    }

    public void SetWindowSize(int width, int height)
    {
        if (_window is null) return;
        if (FullScreen) _sizeAfterFullScreen = (width, height);
        else RL.SetWindowSize(width, height);
    }

    public (int Width, int Height) MonitorSize
    {
        get
        {
            if (_window is null) return (0, 0);
            int m = RL.GetCurrentMonitor();
            return (RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
        }
    }

    /// <summary>Frames follow each other as fast as they are drawn, whatever frame rate the game asks for: for measuring.</summary>
    public bool Unthrottled { get; set; }

    public void PollInput(InputFrame frame)
    {
        if (_window is null) return;
        Vector2 mouse = RL.GetMousePosition();
        frame.SetPointerTopLeft(mouse.X, mouse.Y);
        if (GlfwEvents.Installed) AddChanges(frame);
        else PollButtonsKeysAndText(frame);
        frame.SetScroll(RL.GetMouseWheelMoveV());
        PollPads(frame);
    }

    /// <summary>
    /// Every press, release and typed character since the last poll, in order: a quick click counts even when it
    /// came and went between two frames, and text typed after a Backspace comes after it.
    /// </summary>
    void AddChanges(InputFrame frame)
    {
        _changes.Clear();
        GlfwEvents.TakeChanges(_changes);
        foreach (var c in _changes)
        {
            bool down = c.Kind != GlfwEvents.ChangeKind.Release;
            switch (c.Source)
            {
                case GlfwEvents.Source.Mouse:
                    frame.AddMouseButtonChange(c.Code, down, c.PointerTopLeft.X, c.PointerTopLeft.Y);
                    break;
                case GlfwEvents.Source.Key when KeyCodes.TryGetValue((KeyboardKey)c.Code, out var code)
                        && (c.Kind != GlfwEvents.ChangeKind.Repeat || Repeating.Contains((KeyboardKey)c.Code)):
                    frame.AddKeyChange(code, down);
                    break;
                case GlfwEvents.Source.Character:
                    AddCharacter(frame, c.Code);
                    break;
            }
        }
    }

    static void AddCharacter(InputFrame frame, int c)
    {
        if (c >= 32 && c != 127 && System.Text.Rune.IsValid(c)) frame.AddText(char.ConvertFromUtf32(c));
    }

    /// <summary>Raylib's state at the end of its poll: a press and its release within one poll are not seen.</summary>
    static void PollButtonsKeysAndText(InputFrame frame)
    {
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b; // left, right, middle
            frame.SetMouseButton(b, RL.IsMouseButtonDown(button), RL.IsMouseButtonPressed(button), RL.IsMouseButtonReleased(button));
        }
        foreach (var (key, code) in KeyMap)
        {
            bool held = RL.IsKeyDown(key);
            bool pressed = RL.IsKeyPressed(key) || Repeating.Contains(key) && RL.IsKeyPressedRepeat(key);
            bool released = RL.IsKeyReleased(key);
            if (held || pressed || released) frame.SetKey(code, held, pressed, released);
        }
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) AddCharacter(frame, c);
    }

    static readonly string[] s_padNames = new string[4];

    static void PollPads(InputFrame frame)
    {
        var names = s_padNames;
        int first = -1;
        for (int i = 0; i < names.Length; i++)
        {
            bool on = RL.IsGamepadAvailable(i);
            names[i] = on ? GlfwEvents.GamepadName(i) ?? Utf8(RL.GetGamepadName(i)) : "";
            if (on && first < 0) first = i;
        }
        int count = Array.FindLastIndex(names, n => n.Length > 0) + 1;
        frame.SetJoystickNames(names[..count]);
        if (first < 0) return;
        foreach (var (button, pad) in RaylibKeys.PadButtons)
        {
            bool held = RL.IsGamepadButtonDown(first, button), pressed = RL.IsGamepadButtonPressed(first, button), released = RL.IsGamepadButtonReleased(first, button);
            if (held || pressed || released) frame.SetGamepadButton(pad, held, pressed, released);
        }
        foreach (var (axis, pad) in RaylibKeys.PadAxes) frame.SetGamepadAxis(pad, RL.GetGamepadAxisMovement(first, axis));
        foreach (var (name, value) in PadAxes(
            RL.GetGamepadAxisMovement(first, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(first, GamepadAxis.LeftY),
            RL.GetGamepadAxisMovement(first, GamepadAxis.RightX), RL.GetGamepadAxisMovement(first, GamepadAxis.RightY),
            RL.GetGamepadAxisMovement(first, GamepadAxis.LeftTrigger), RL.GetGamepadAxisMovement(first, GamepadAxis.RightTrigger),
            RL.IsGamepadButtonDown(first, GamepadButton.LeftFaceLeft), RL.IsGamepadButtonDown(first, GamepadButton.LeftFaceRight),
            RL.IsGamepadButtonDown(first, GamepadButton.LeftFaceUp), RL.IsGamepadButtonDown(first, GamepadButton.LeftFaceDown)))
            frame.SetAxis(name, value);
    }

    /// <summary>
    /// A pad's sticks, triggers and direction pad under the engine's axis names: 1 and 2 the left stick
    /// (down positive), 4 and 5 the right stick, 6 and 7 the direction pad (right and up positive), 9 and
    /// 10 the left and right triggers (0 released to 1 pressed).
    /// </summary>
    public static IEnumerable<(string Name, float Value)> PadAxes(float leftX, float leftY, float rightX, float rightY,
        float leftTrigger, float rightTrigger, bool dLeft, bool dRight, bool dUp, bool dDown)
    {
        yield return ("joystick 1", Math.Clamp(leftX, -1, 1));
        yield return ("joystick 2", Math.Clamp(leftY, -1, 1));
        yield return ("joystick 4", Math.Clamp(rightX, -1, 1));
        yield return ("joystick 5", Math.Clamp(rightY, -1, 1));
        yield return ("joystick 6", (dRight ? 1 : 0) - (dLeft ? 1 : 0));
        yield return ("joystick 7", (dUp ? 1 : 0) - (dDown ? 1 : 0));
        yield return ("joystick 9", Math.Clamp((leftTrigger + 1) / 2, 0, 1));
        yield return ("joystick 10", Math.Clamp((rightTrigger + 1) / 2, 0, 1));
    }

    public void Render(RenderFrame frame)
    {
        if (_window is null || _renderer is null) return;
        _window.BeginFrame();
        _renderer.Draw(frame, _window.RenderWidth, _window.RenderHeight);
        // The picture is read before it is shown, when a screenshot may be asked for after this frame.
        if (ScreenCapture.Pending.Count > 0 || _options.ScreenshotPath is not null)
            _lastFrame = RaylibWindow.CaptureBackBuffer();
        _window.EndFrame();
        _fonts?.EndFrame();
        _renderer.EndFrame();
    }

    public bool SaveScreenshot(string path)
    {
        if (_lastFrame is not { } shot) return false;
        byte[]? png;
        fixed (byte* p = shot.Rgba)
        {
            var image = new Image { Data = p, Width = shot.Width, Height = shot.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            png = RaylibWindow.EncodePng(image);
        }
        if (png is null) return false;
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning($"Could not write screenshot '{path}': {e.Message}");
            return false;
        }
    }

    public string ClipboardText
    {
        get => _window is null ? "" : Utf8(RL.GetClipboardText());
        set { if (_window is not null) RL.SetClipboardText(value ?? ""); }
    }

    static string Utf8(sbyte* text) => text == null ? "" : new string(text, 0, Strlen(text), System.Text.Encoding.UTF8);

    static int Strlen(sbyte* s)
    {
        int n = 0;
        while (s[n] != 0) n++;
        return n;
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
        _fonts?.Dispose();
        _fonts = null;
        _shadow?.Dispose();
        _shadow = null;
        _lit?.Dispose();
        _lit = null;
        TakeAudio();
        _audio?.Dispose();
        _audio = null;
        _window?.Dispose();
        _window = null;
        GlfwEvents.Forget();
    }
}
