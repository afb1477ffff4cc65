using System.Diagnostics;
using Chess.Engine;

namespace Chess.Desktop.Bot;

/// <summary>
/// A backend without a window for the headless player: nothing drawn, no sound, no input but the player's, and the
/// player's own frame rate, whatever rate the game asks for (each frame waits for its turn on the wall clock). While
/// <see cref="Accelerated"/> the game's clock runs <paramref name="speed"/> times faster than the wall clock.
/// </summary>
public sealed class BotBackend(int frameRate, double speed) : IBackend
{
    readonly Stopwatch _clock = new();
    int _width = 800, _height = 480;
    double _nextFrame, _lastWall, _gameTime;

    /// <summary>The game's clock runs at the player's speed (outside a match, where only waits pass).</summary>
    public bool Accelerated { get; set; }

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
    public double Now
    {
        get
        {
            double wall = _clock.Elapsed.TotalSeconds;
            _gameTime += (wall - _lastWall) * (Accelerated ? speed : 1);
            _lastWall = wall;
            return _gameTime;
        }
    }

    public void PollInput(InputFrame frame) { }

    public void Render(RenderFrame frame)
    {
        double period = 1.0 / frameRate, now = _clock.Elapsed.TotalSeconds;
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
