using System.Reflection;
using System.Runtime.Loader;

namespace Chess.Bench;

/// <summary>
/// Many headless players in one process: each is the game itself (<c>Chess.Desktop bot</c>) loaded into an assembly
/// load context of its own, so every static of the engine and the game is its own, and runs on a thread of its own.
/// The framework's assemblies are shared, and so is the garbage-collected heap: a player costs its own objects, its
/// compiled code and two threads, not a process. Started by the bench as <c>Chess.Bench --bot-host …</c>.
/// </summary>
static class BotHost
{
    public const string Switch = "--bot-host";

    /// <summary>Arguments: FIRST COUNT FOLDER STAGGER_MS, then the players' command line; "{i}" in it becomes each player's number.</summary>
    public static int Run(string[] args)
    {
        int first = int.Parse(args[0]), count = int.Parse(args[1]);
        string dir = args[2];
        int stagger = int.Parse(args[3]);
        var commandLine = args[4..];
        string desktop = FindDesktop();
        var codes = new int[count];
        var threads = new List<Thread>();
        for (int k = 0; k < count; k++)
        {
            int i = first + k, slot = k;
            var context = new PlayerContext(desktop, i);
            var run = context.LoadFromAssemblyPath(desktop).GetType("Chess.Desktop.Program")!
                .GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(string[]), typeof(TextWriter), typeof(TextWriter)])!;
            var player = commandLine.Select(a => a.Replace("{i}", i.ToString())).ToArray();
            var thread = new Thread(() =>
            {
                using var output = new StreamWriter(Path.Combine(dir, $"{i}.out")) { AutoFlush = true };
                using var error = new StreamWriter(Path.Combine(dir, $"{i}.err")) { AutoFlush = true };
                try { codes[slot] = (int)run.Invoke(null, [player, output, error])!; }
                catch (Exception e) { error.WriteLine(e); codes[slot] = -1; }
            }, 1024 * 1024) { IsBackground = true, Name = "player " + i };
            thread.Start();
            threads.Add(thread);
            Thread.Sleep(stagger);
        }
        foreach (var t in threads) t.Join();
        return codes.Count(c => c != 0);
    }

    /// <summary>The game's executable beside the bench's own output folders.</summary>
    public static string FindDesktop()
    {
        var cfg = new DirectoryInfo(AppContext.BaseDirectory).Name;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "Chess.Desktop", cfg, "Chess.Desktop.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("Chess.Desktop.dll not found beside the bench");
    }

    /// <summary>One player's assemblies: the game's own from its folder, the framework's shared with the process.</summary>
    sealed class PlayerContext(string desktop, int n) : AssemblyLoadContext("player " + n)
    {
        readonly AssemblyDependencyResolver _resolver = new(desktop);

        protected override Assembly? Load(AssemblyName name) =>
            _resolver.ResolveAssemblyToPath(name) is { } path ? LoadFromAssemblyPath(path) : null;

        protected override IntPtr LoadUnmanagedDll(string name) =>
            _resolver.ResolveUnmanagedDllToPath(name) is { } path ? LoadUnmanagedDllFromPath(path) : IntPtr.Zero;
    }
}
