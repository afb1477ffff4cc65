using Chess.Core.Uci;
using Chess.Engine;
using Chess.Engine.Headless;
using Chess.Game;
using Chess.Game.Match;
using Chess.Game.Host;
using Chess.Game.Net;
using Chess.Game.Shell;

namespace Chess.Desktop;

/// <summary>Start-up of the game: data folder, input script, log, backend, scenes, the frame loop.</summary>
public static class Startup
{
    public static int Play(GameOptions options, TextWriter error) => Play(options, error, null, null);

    /// <summary>
    /// The same start with a backend of the caller's (none: the window, or headless as the options say) and a
    /// hook that runs once the scenes are registered, before the first frame (the headless player attaches there).
    /// </summary>
    public static int Play(GameOptions options, TextWriter error, Func<IBackend>? makeBackend, Action? beforeFirstFrame)
    {
        if (DataFolder.Open(options.DataDir) is { } why)
            return Fail(error, why);
        IReadOnlyList<ScriptAction> script = [];
        if (options.InputScript is { } path)
        {
            try { script = InputScript.Load(path, ScriptPlayer.IsKey); }
            catch (InputScriptException e) { return Fail(error, e.Message); }
        }
        if (options.Log is { } log && CheckWritable(log) is { } logProblem)
            return Fail(error, $"cannot write the log file {log}: {logProblem}");
        if (!options.Headless && Chess.Engine.Raylib.RaylibWindow.DisplayProblem() is { } noDisplay)
            return Fail(error, $"{noDisplay}");
        IBackend? backend = makeBackend?.Invoke() ?? (options.Headless ? new HeadlessBackend() : WindowBackend.Create(error));
        if (backend is null) return GameCommand.RunError;

        Engine.GameLoop.Reset();
        if (options.Log is { } logFile) Log.AddFile(logFile);
        // The network client writes to the game's log, so a connection the server closes is told there.
        csNetwork.LogLine = (isError, line) => Log.Write(isError ? LogType.Error : LogType.Log, line);
        BugReport.KeepLog();
        Host.TextStartup.Begin(options);
        csOption.bWindowSizeGiven = options.WindowSizeGiven;
        csGame.Servers = Host.ServerSettings.Choose(options, new PlayerPrefsSettings());
        Engine.GameLoop.FrameStarting += () => csGameHelper.RunQueuedActions();
        GameScenes.Register();
        // Ahead of a window opening; without one nothing waits for the board's pictures, and a headless board paints its own small wood.
        if (!backend.IsHeadless) GameScenes.BuildAhead();
        if (options.Game is { } game) Chess.Game.Match.ReplayScene.GameId = game;
        int startScene = Scenes.Intro;
        if (options.Match)
        {
            ShellScenes.PrepareOfflineMatch();
            startScene = Scenes.Board;
        }
        if (options.Computer is { } level)
        {
            // The stored settings may name the engine.
            PlayerPrefs.UseFolder(options.DataDir);
            if (ComputerMatch.FindEngine() is null) return Fail(error, EnginePlayer.InstallHint);
            ShellScenes.PrepareOfflineMatch();
            ComputerMatch.SetUp(level, playerWhite: !options.PlayBlack, randomPlayer: options.RandomMoves);
            ComputerMatch.QuitWhenOver = options.RandomMoves;
            startScene = Scenes.Board;
        }
        if (options.Scene is { } sceneName)
        {
            var named = SceneManager.GetSceneByName(sceneName);
            if (!named.IsValid()) return Fail(error, $"--scene: there is no scene named '{sceneName}'");
            startScene = named.buildIndex;
        }
        var player = new ScriptPlayer(script);
        if (script.Count > 0) player.Attach();
        beforeFirstFrame?.Invoke();
        // A picture left from an earlier run must not pass for this run's.
        DateTime? before = options.Screenshot is { } old && File.Exists(old) ? File.GetLastWriteTimeUtc(old) : null;

        int code;
        try
        {
            code = Engine.GameLoop.Run(backend, new EngineOptions
            {
                Width = options.WindowSize.Width,
                Height = options.WindowSize.Height,
                Title = "Ladder Chess",
                MaxFrames = options.Frames ?? 0,
                FixedFrameTime = options.FrameTime,
                DataPath = options.DataDir,
                StartScene = startScene,
                ScreenshotPath = options.Screenshot,
            });
        }
        catch (InvalidOperationException e) when (Time.frameCount == 0)
        {
            // The backend could not open (no window on this display, no usable OpenGL): one line, not a crash.
            return Fail(error, e.Message);
        }
        if (player.Failure is { } failure) error.WriteLine($"chess: {failure}");
        if (options.Screenshot is { } shot && (!File.Exists(shot) || File.GetLastWriteTimeUtc(shot) == before))
            return Fail(error, $"no screenshot was written to {shot}");
        return code;
    }

    static int Fail(TextWriter error, string why)
    {
        error.WriteLine($"chess: {why}");
        return GameCommand.RunError;
    }

    static string? CheckWritable(string path)
    {
        try
        {
            using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }
}

/// <summary>The window backend, where one is built in.</summary>
static class WindowBackend
{
    public static IBackend? Create(TextWriter error) => new Chess.Engine.Raylib.RaylibBackend();
}
