using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using System.Threading.Channels;

namespace Chess.Core.Uci;

/// <summary>How to run an engine, and how long each step may take.</summary>
public sealed record UciEngineOptions
{
    /// <summary>The engine's program (see <see cref="UciEngineLocator"/>); run directly, never through a shell.</summary>
    public required string Path { get; init; }
    public IReadOnlyList<string> Arguments { get; init; } = [];
    /// <summary>The longest wait for "uciok", "readyok", and for "bestmove" once a search was stopped.</summary>
    public TimeSpan ResponseTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// The longest wait for the first "uciok" and "readyok" after the program starts: an engine loads its tables and
    /// network then, which on a busy machine takes far longer than any later answer.
    /// </summary>
    public TimeSpan StartTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>How long the engine has to leave after "quit" before it is killed.</summary>
    public TimeSpan QuitTimeout { get; init; } = TimeSpan.FromSeconds(2);
    /// <summary>The longest wait for a depth or node search that names no <see cref="SearchLimits.MaxTime"/>.</summary>
    public TimeSpan MaxSearchTime { get; init; } = TimeSpan.FromMinutes(2);
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;
}

/// <summary>
/// A chess engine in its own process, spoken to over UCI. Nothing the engine does throws across this class:
/// a failed start, a crash, a step past its time-out or a garbled answer ends in false or a failed
/// <see cref="SearchResult"/>, with the reason in <see cref="Failure"/> when the engine is gone. An engine that
/// failed, or this object once disposed, has no process left: it is killed when it does not leave by itself.
/// Commands run one at a time; events are raised on a worker thread.
/// </summary>
public sealed class UciEngine : IAsyncDisposable, IDisposable
{
    private const int MaxLineLength = 16 * 1024;

    private readonly UciEngineOptions _settings;
    private readonly Channel<string> _lines = Channel.CreateBounded<string>(new BoundedChannelOptions(1024) { SingleWriter = true });
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly Lock _writeLock = new();
    private readonly Dictionary<string, UciOption> _offered = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _life = new();
    private Process? _process;
    private string? _stderrTail;
    private string? _failure;
    private int _ended, _disposed;

    public UciEngine(UciEngineOptions settings) => _settings = settings;

    /// <summary>The engine's "id name", once started.</summary>
    public string? Name { get; private set; }
    public string? Author { get; private set; }
    /// <summary>The options the engine offers, by name (names compare without case).</summary>
    public IReadOnlyDictionary<string, UciOption> Options => _offered;
    /// <summary>Why the engine is gone; null while it runs (or before it is started).</summary>
    public string? Failure => Volatile.Read(ref _failure);
    public bool IsRunning => _process is not null && Volatile.Read(ref _ended) == 0;
    /// <summary>The engine process's id once started (it stays readable after the process has ended).</summary>
    public int? ProcessId { get; private set; }

    /// <summary>
    /// Every "info" line of a search, as it arrives. Handlers must not wait for the engine (it waits for them);
    /// one that throws ends the engine (its search is left unfinished) and its exception comes out of the search.
    /// </summary>
    public event Action<SearchInfo>? InfoReceived;
    /// <summary>A line from the engine that was not understood or not expected, made printable and shortened.</summary>
    public event Action<string>? LineIgnored;

    /// <summary>Starts the process and says "uci" and "isready". False, with <see cref="Failure"/>, when that does not work.</summary>
    public async Task<bool> StartAsync(CancellationToken cancellationToken = default)
    {
        if (_process is not null || Failure is not null) throw new InvalidOperationException("an engine is started once");
        var psi = new ProcessStartInfo(_settings.Path)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (string a in _settings.Arguments) psi.ArgumentList.Add(a);
        var process = new Process { StartInfo = psi };
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) Volatile.Write(ref _stderrTail, Printable(e.Data)); };
        try
        {
            if (!process.Start()) throw new InvalidOperationException("no process was started");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            process.Dispose();
            Volatile.Write(ref _failure, $"could not start the engine '{_settings.Path}': {e.Message}");
            Interlocked.Exchange(ref _ended, 1);
            return false;
        }
        _process = process;
        ProcessId = process.Id;
        process.StandardInput.NewLine = "\n";
        process.BeginErrorReadLine();
        var life = _life.Token;
        _ = Task.Run(() => ReadLinesAsync(process, life));

        await _gate.WaitAsync(CancellationToken.None).ConfigureAwait(false);
        try
        {
            return await RoundTripAsync("uci", "uciok", _settings.StartTimeout, cancellationToken, Handshake).ConfigureAwait(false)
                && await RoundTripAsync("isready", "readyok", _settings.StartTimeout, cancellationToken).ConfigureAwait(false);
        }
        finally { _gate.Release(); }
    }

    public bool Offers(string option) => _offered.ContainsKey(option);

    /// <summary>
    /// Sets an option the engine offers ("setoption name Skill Level value 5"; no value for a button) and waits
    /// until it is ready again. False when the engine does not offer the option (nothing is sent) or is gone.
    /// </summary>
    /// <exception cref="ArgumentException">The name or value has a line break or another control character.</exception>
    public async Task<bool> SetOptionAsync(string name, string? value = null)
    {
        if (!IsCommandText(name) || name.Split(' ').Contains("value") || (value is not null && !IsCommandText(value)))
            throw new ArgumentException($"not an option name and value: '{Printable(name)}' '{Printable(value ?? "")}'");
        if (!_offered.TryGetValue(name, out var option)) return false;
        return await CommandAsync($"setoption name {option.Name}" + (value is null ? "" : $" value {value}")).ConfigureAwait(false);
    }

    /// <summary>Tells the engine that the next search belongs to a new game ("ucinewgame") and waits until it is ready.</summary>
    public Task<bool> NewGameAsync() => CommandAsync("ucinewgame");

    /// <summary>
    /// Searches <paramref name="position"/> within <paramref name="limits"/>. Cancelling sends "stop" and still
    /// waits (up to the response time-out) for the engine's best move so far; the result is then
    /// <see cref="SearchStatus.Stopped"/>, as it is when the search ran past its longest wait.
    /// </summary>
    /// <exception cref="ArgumentException">The limits have no bound, or one that is not positive.</exception>
    public async Task<SearchResult> SearchAsync(UciPosition position, SearchLimits limits, CancellationToken cancellationToken = default)
    {
        string go = limits.ToCommand();
        try { await _gate.WaitAsync(cancellationToken).ConfigureAwait(false); }
        catch (OperationCanceledException) { return new SearchResult(SearchStatus.Stopped, null, null, null, null); }
        try
        {
            if (!Send(position.ToCommand()) || !Send(go)) return SearchResult.Fail(Failure ?? "the engine is not running");
            TimeSpan longest = limits.MaxTime ?? (limits.MoveTime + _settings.ResponseTimeout) ?? _settings.MaxSearchTime;
            using var deadline = new CancellationTokenSource(longest, _settings.TimeProvider);
            using var running = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token, cancellationToken);
            CancellationTokenSource? stopWait = null;
            SearchInfo? best = null;
            try
            {
                while (true)
                {
                    string? line;
                    try { line = await NextLineAsync((stopWait ?? running).Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) when (stopWait is null)
                    {
                        stopWait = new CancellationTokenSource(_settings.ResponseTimeout, _settings.TimeProvider);
                        if (!Send("stop")) return SearchResult.Fail(Failure!, best);
                        continue;
                    }
                    catch (OperationCanceledException)
                    {
                        End($"the engine did not answer 'stop' within {Seconds(_settings.ResponseTimeout)}");
                        return SearchResult.Fail(Failure!, best);
                    }
                    if (line is null) return SearchResult.Fail(Failure!, best);
                    string word = FirstWord(line);
                    if (word == "info")
                    {
                        if (!SearchInfo.TryParse(line, out var info, out string error)) Ignore(line, error);
                        else if (info is not null)
                        {
                            if (info.Score is not null && info.MultiPv is null or 1) best = info;
                            InfoReceived?.Invoke(info);
                        }
                    }
                    else if (word == "bestmove")
                    {
                        if (!TryParseBestMove(line, out var move, out var ponder))
                            return SearchResult.Fail($"garbled best move from the engine: '{Printable(line)}'", best);
                        return new SearchResult(stopWait is null ? SearchStatus.Completed : SearchStatus.Stopped, move, ponder, best, null);
                    }
                    else Ignore(line, "not expected during a search");
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A failing event handler leaves the search unfinished: the engine cannot be trusted to be in step.
                End($"the search was abandoned: {e.Message}");
                throw;
            }
            finally { stopWait?.Dispose(); }
        }
        finally { _gate.Release(); }
    }

    /// <summary>Says "quit", gives the engine its time to leave, and kills it when it does not.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        Interlocked.CompareExchange(ref _failure, "the engine was closed", null);
        var process = _process;
        if (process is not null && Volatile.Read(ref _ended) == 0 && Send("quit"))
        {
            lock (_writeLock)
            {
                try { process.StandardInput.Close(); } catch (IOException) { }
            }
            using var wait = new CancellationTokenSource(_settings.QuitTimeout, _settings.TimeProvider);
            try { await process.WaitForExitAsync(wait.Token).ConfigureAwait(false); } catch (OperationCanceledException) { }
        }
        End("the engine was closed");
        process?.Dispose();
        _life.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    // ---- the protocol's steps ----

    private async Task<bool> CommandAsync(string command)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try { return Send(command) && await RoundTripAsync("isready", "readyok", CancellationToken.None).ConfigureAwait(false); }
        finally { _gate.Release(); }
    }

    /// <summary>Sends <paramref name="command"/> and reads lines until <paramref name="reply"/>; past the time-out the engine is ended.</summary>
    private Task<bool> RoundTripAsync(string command, string reply, CancellationToken cancellationToken, Action<string>? other = null) =>
        RoundTripAsync(command, reply, _settings.ResponseTimeout, cancellationToken, other);

    private async Task<bool> RoundTripAsync(string command, string reply, TimeSpan within, CancellationToken cancellationToken, Action<string>? other = null)
    {
        if (!Send(command)) return false;
        using var timeout = new CancellationTokenSource(within, _settings.TimeProvider);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, cancellationToken);
        while (true)
        {
            string? line;
            try { line = await NextLineAsync(linked.Token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                End(cancellationToken.IsCancellationRequested ? $"cancelled while waiting for '{reply}'"
                    : $"the engine did not answer '{command}' with '{reply}' within {Seconds(within)}");
                return false;
            }
            if (line is null) return false;
            if (line == reply) return true;
            if (other is not null) other(line);
            else Ignore(line, $"not expected while waiting for '{reply}'");
        }
    }

    private void Handshake(string line)
    {
        string word = FirstWord(line);
        if (word == "id" && line.StartsWith("id name ", StringComparison.Ordinal)) Name = line[8..].Trim();
        else if (word == "id" && line.StartsWith("id author ", StringComparison.Ordinal)) Author = line[10..].Trim();
        else if (word == "option" && UciOption.TryParse(line, out var option)) _offered[option!.Name] = option;
        else Ignore(line, word == "option" ? "garbled option" : "not expected before 'uciok'");
    }

    private static bool TryParseBestMove(string line, out UciMove? move, out UciMove? ponder)
    {
        move = ponder = null;
        var t = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (t.Length < 2) return false;
        if (t.Length >= 4 && t[2] == "ponder" && UciMove.TryParse(t[3], out var p)) ponder = p;
        if (t[1] is "(none)" or "0000") return true;
        if (!UciMove.TryParse(t[1], out var m)) return false;
        move = m;
        return true;
    }

    // ---- the process ----

    /// <summary>The next line from the engine; null once it is gone (<see cref="Failure"/> says why).</summary>
    private async Task<string?> NextLineAsync(CancellationToken cancellationToken)
    {
        try { return await _lines.Reader.ReadAsync(cancellationToken).ConfigureAwait(false); }
        catch (ChannelClosedException) { return null; }
    }

    /// <summary>Writes one command line; false (the engine ended) when the engine is gone or its input is closed.</summary>
    private bool Send(string command)
    {
        lock (_writeLock)
        {
            if (_process is not { } process || Volatile.Read(ref _ended) != 0) return false;
            try
            {
                process.StandardInput.WriteLine(command);
                process.StandardInput.Flush();
                return true;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        }
        End("the engine stopped reading its input");
        return false;
    }

    /// <summary>Splits the engine's output into lines; at its end, works out why the engine left.</summary>
    private async Task ReadLinesAsync(Process process, CancellationToken token)
    {
        var output = process.StandardOutput;
        var buffer = new char[4096];
        var line = new StringBuilder();
        bool tooLong = false;
        try
        {
            while (true)
            {
                int n = await output.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0) break;
                for (int i = 0; i < n; i++)
                {
                    char c = buffer[i];
                    if (c != '\n')
                    {
                        if (line.Length < MaxLineLength) line.Append(c);
                        else tooLong = true;
                        continue;
                    }
                    if (tooLong) Ignore(line.ToString(), "line too long");
                    else if (line.ToString().Trim() is { Length: > 0 } text) await _lines.Writer.WriteAsync(text, token).ConfigureAwait(false);
                    line.Clear();
                    tooLong = false;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or ChannelClosedException) { }
        catch (Exception e)
        {
            End($"reading the engine's output failed: {e.Message}");
            return;
        }
        if (Volatile.Read(ref _ended) != 0) return;
        // The output ended: the engine has left or is leaving.
        string why;
        try
        {
            using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
            {
                try { await process.WaitForExitAsync(grace.Token).ConfigureAwait(false); } catch (OperationCanceledException) { }
            }
            why = process.HasExited ? $"exit code {process.ExitCode}" : "it closed its output";
        }
        catch (InvalidOperationException) { return; } // disposed meanwhile
        string? stderr = Volatile.Read(ref _stderrTail);
        End($"the engine stopped ({why})" + (stderr is null ? "" : $": {stderr}"));
    }

    /// <summary>Ends the engine for good: the reason is kept, the process killed if still there and reaped (disposing releases it).</summary>
    private void End(string reason)
    {
        Interlocked.CompareExchange(ref _failure, reason, null);
        if (Interlocked.Exchange(ref _ended, 1) == 1) return;
        try { _life.Cancel(); } catch (ObjectDisposedException) { }
        _lines.Writer.TryComplete();
        if (_process is not { } process) return;
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { }
    }

    private void Ignore(string line, string why) => LineIgnored?.Invoke($"{why}: '{Printable(line)}'");

    // ---- text ----

    private static string FirstWord(string line)
    {
        int space = line.IndexOfAny([' ', '\t']);
        return space < 0 ? line : line[..space];
    }

    private static bool IsCommandText(string s) => s.Length > 0 && s.Trim() == s && !s.Any(char.IsControl);

    /// <summary>The text with control characters as '?', cut to 200 characters.</summary>
    internal static string Printable(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 201));
        foreach (char c in s.Length > 200 ? s[..200] : s) sb.Append(char.IsControl(c) ? '?' : c);
        if (s.Length > 200) sb.Append('…');
        return sb.ToString();
    }

    private static string Seconds(TimeSpan t) => $"{t.TotalSeconds:0.#} s";
}
