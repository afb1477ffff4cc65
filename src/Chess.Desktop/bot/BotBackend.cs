using System.Diagnostics;
using Chess.Engine;

namespace Chess.Desktop.Bot;

/// <summary>
/// A backend without a window for the headless player: nothing drawn, no sound, no input but the player's, and the
/// player's own frame rate, whatever rate the game asks for (each frame waits for its turn on the wall clock).
/// </summary>
public sealed class BotBackend(int frameRate) : IBackend
{
    readonly Stopwatch _clock = new();
    int _width = 800, _height = 480;
    double _nextFrame;

    public string Name => "bot";
    public bool IsHeadless => true;
    public void Open(EngineOptions options)
    {
        (_width, _height) = (Math.Max(1, options.Width), Math.Max(1, options.Height));
        _clock.Restart();
    }
    public int ScreenWidth => _width;
    public int ScreenHeight => _height;
    public bool ShouldClose => false;
    public bool IsFocused => true;
    public bool IsMinimized => false;
    public double Now => _clock.Elapsed.TotalSeconds;
    public void PollInput(InputFrame frame) { }

    public void Render(RenderFrame frame)
    {
        double period = 1.0 / frameRate, now = Now;
        _nextFrame = Math.Max(_nextFrame + period, now - period);
        double wait = _nextFrame - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    public void ApplyTiming(int targetFrameRate, int vSyncCount) { }
    public ITextRenderer Text { get; } = new ApproximateTextRenderer();
    public IAudioDevice? Audio => null;
    public bool SaveScreenshot(string path) => false;
    public string ClipboardText { get => ""; set { } }
    public void Dispose() { }
}
