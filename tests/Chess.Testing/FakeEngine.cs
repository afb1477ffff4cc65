using System.Collections.Concurrent;
using Chess.Core.Uci;
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Chess.Testing;

/// <summary>
/// A scripted engine for the protocol's paths: a bash script whose behaviour is its first argument and which
/// writes every line it reads to the file named by its second. Run as bash with the script and its
/// arguments passed as a list, as the client runs any engine. In the "plan" behaviour the third argument lists
/// the best moves of the searches one after the other; a "crash" or "hang" in the list (or its end) fails the
/// search at that point, so an engine can play a few moves of a match and then break.
/// </summary>
public sealed class FakeEngine : IAsyncDisposable
{
    const string Script = """
        # $1: the behaviour; $2: the file every line read is appended to; $3: the plan's moves.
        mode=$1 log=$2 plan=${3:-}
        say() { printf '%s\n' "$@"; }
        while IFS= read -r line; do
          printf '%s\n' "$line" >> "$log"
          case $line in
            uci)
              case $mode in
                die-at-start) echo "cannot open the network file" >&2; exit 7 ;;
                no-uciok) say "id name Mute Engine"; continue ;;
                garbage)
                  printf 'Fake Engine 1.0 by nobody\n\001\002\377 noise\n\n   \noption name Broken\nid\n'
                  head -c 40000 /dev/zero | tr '\0' x; echo ;;
              esac
              say "id name Fake Engine 1.0" "id author The Tests"
              if [ "$mode" = elo ]; then
                say "option name UCI_LimitStrength type check default false" \
                    "option name UCI_Elo type spin default 1500 min 1000 max 3000"
              else
                say "option name Skill Level type spin default 20 min 0 max 20" \
                    "option name Threads type spin default 1 min 1 max 64" \
                    "option name Hash type spin default 16 min 1 max 1024" \
                    "option name Style type combo default Normal var Solid var Normal var Risky Play" \
                    "option name Book File type string default <empty>" \
                    "option name Clear Hash type button" \
                    "option name UCI_LimitStrength type check default false"
              fi
              say uciok ;;
            isready) say readyok ;;
            go*)
              case $mode in
                crash) say "info depth 1 score cp 13 nodes 20 pv e2e4"; echo "fatal: out of memory" >&2; exit 3 ;;
                hang) exec sleep 600 ;;
                mate) say "info depth 1 seldepth 2 score mate 1 nodes 20 nps 1000 time 1 pv a1a8" "bestmove a1a8" ;;
                mated) say "info depth 0 score mate 0" "bestmove (none)" ;;
                wait) say "info depth 1 score cp 5 pv e2e4" ;;
                plan)
                  next=${plan%% *}
                  if [ "$next" = "$plan" ]; then plan=""; else plan=${plan#* }; fi
                  case $next in
                    ""|crash) echo "fatal: the plan has no more moves" >&2; exit 3 ;;
                    hang) exec sleep 600 ;;
                    *) say "info depth 1 score cp 0 pv $next" "bestmove $next" ;;
                  esac ;;
                bad-bestmove) say "info depth 1 score cp 5 pv e2e4" "bestmove e9e4" ;;
                garbage) say "info depth x score cp 1" "info score mate" "???" "info string all is well" \
                             "info depth 2 score cp 30 upperbound pv d2d4" "bestmove d2d4" ;;
                *) say "info depth 1 seldepth 1 score cp 20 nodes 30 nps 3000 time 10 pv e2e4" \
                       "info depth 2 seldepth 3 multipv 1 score cp 25 lowerbound nodes 90 nps 9000 time 10 hashfull 1 pv e2e4 e7e5" \
                       "info depth 2 multipv 2 score cp -40 pv a2a3" \
                       "bestmove e2e4 ponder e7e5" ;;
              esac ;;
            stop) [ "$mode" = wait ] && say "info depth 3 score cp 7 pv d2d4 d7d5" "bestmove d2d4 ponder d7d5" ;;
            quit) [ "$mode" = deaf ] && exec sleep 600; exit 0 ;;
          esac
        done
        """;

    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("uci-fake-log-");
    readonly string _log;

    /// <summary>How to run this fake engine: its own <see cref="Engine"/> runs it so, and any other client may too.</summary>
    public readonly UciEngineOptions Options;
    public readonly UciEngine Engine;
    public readonly FakeTimeProvider? Clock;
    public readonly ConcurrentQueue<string> Ignored = new();
    public readonly ConcurrentQueue<SearchInfo> Infos = new();

    /// <param name="fakeClock">Time-outs run on a clock only <see cref="Drive(Task)"/> moves (for the paths that must time out).</param>
    /// <param name="plan">For the "plan" behaviour: the best moves, a space between two, and perhaps "crash" or "hang" at the end.</param>
    public FakeEngine(string mode, bool fakeClock = false, string? program = null, string plan = "")
    {
        // Names with spaces and shell characters: the arguments reach the script as they are.
        string script = Path.Combine(_dir.FullName, "fake engine.sh");
        File.WriteAllText(script, Script.ReplaceLineEndings("\n") + "\n");
        _log = Path.Combine(_dir.FullName, "received 'lines'; echo $HOME.txt");
        File.WriteAllText(_log, "");
        Clock = fakeClock ? new FakeTimeProvider() : null;
        Options = new UciEngineOptions
        {
            Path = program ?? "/bin/bash",
            Arguments = [script, mode, _log, plan],
            ResponseTimeout = TimeSpan.FromSeconds(fakeClock ? 5 : 30),
            QuitTimeout = TimeSpan.FromSeconds(fakeClock ? 2 : 30),
            TimeProvider = Clock ?? TimeProvider.System,
        };
        Engine = new UciEngine(Options);
        Engine.LineIgnored += Ignored.Enqueue;
        Engine.InfoReceived += Infos.Enqueue;
    }

    /// <summary>A fake engine that has been started and said "uciok" and "readyok".</summary>
    public static async Task<FakeEngine> StartedAsync(string mode, bool fakeClock = false)
    {
        var fake = new FakeEngine(mode, fakeClock);
        if (await fake.Engine.StartAsync()) return fake;
        string? why = fake.Engine.Failure;
        await fake.DisposeAsync();
        throw new Xunit.Sdk.XunitException($"the fake engine did not start: {why}");
    }

    /// <summary>Every line the engine has read so far.</summary>
    public string[] Received => File.ReadAllLines(_log);

    /// <summary>Waits for <paramref name="task"/> while moving the fake clock on, a second at a time.</summary>
    public async Task Drive(Task task)
    {
        while (!task.IsCompleted)
        {
            Clock!.Advance(TimeSpan.FromSeconds(1));
            await Task.WhenAny(task, Task.Delay(20));
        }
        await task;
    }

    public async Task<T> Drive<T>(Task<T> task)
    {
        await Drive((Task)task);
        return await task;
    }

    public async ValueTask DisposeAsync()
    {
        try { await Engine.DisposeAsync(); }
        finally { _dir.Delete(recursive: true); }
    }

    /// <summary>The engine's process has ended and was reaped: no zombie, nothing running.</summary>
    public static void AssertGone(int? pid)
    {
        Assert.NotNull(pid);
        if (OperatingSystem.IsLinux()) Assert.False(Directory.Exists($"/proc/{pid}"), $"process {pid} is still there");
        else Assert.Throws<ArgumentException>(() => System.Diagnostics.Process.GetProcessById(pid.Value));
    }
}
