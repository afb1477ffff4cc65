using Assembly = System.Reflection.Assembly;
using System.Xml.Linq;
using ArchUnitNET.Domain;
using ArchUnitNET.Loader;

namespace Chess.Architecture.Tests;

/// <summary>
/// What may use what: the engine nothing of ours, the core (rules, wire format, documents) nothing, the server only
/// the core, the game the engine and the core, and inside the game each folder only the folders below it.
/// </summary>
public sealed class ArchitectureTests
{
    /// <summary>The game's folders (their namespaces under <c>Chess.Game</c>) from the bottom up; DEVELOPERS.md says why.</summary>
    public static readonly string[] GameFolders = ["Host", "Input", "Assets", "UI", "Nav", "Net", "Globe", "Shell", "Chat", "Match", "Screens"];

    /// <summary>
    /// Uses of a higher folder that stay until the type they name moves down, each with the reason. An entry that
    /// no longer matches a use fails the test, so it goes as soon as it is not needed.
    /// </summary>
    static readonly (string From, string To, string Why)[] KnownCrossings =
    [
    ];

    /// <summary>Each project and the projects of ours it may reference.</summary>
    public static TheoryData<string, string[]> Projects => new()
    {
        { "Chess.Engine", [] },
        { "Chess.Core", [] },
        { "Chess.Server", ["Chess.Core"] },
        { "Chess.Game", ["Chess.Engine", "Chess.Core"] },
        { "Chess.Desktop", ["Chess.Game", "Chess.Engine", "Chess.Core"] },
    };

    static readonly Assembly[] Assemblies =
    [
        typeof(Chess.Engine.GameObject).Assembly,
        typeof(Chess.Core.Rules.csRuleBase).Assembly,
        typeof(Chess.Server.ServerHost).Assembly,
        typeof(Chess.Game.GameScenes).Assembly,
        typeof(Chess.Desktop.Startup).Assembly,
    ];

    static readonly Lazy<ArchUnitNET.Domain.Architecture> Code =
        new(() => new ArchLoader().LoadAssemblies(typeof(Chess.Game.GameScenes).Assembly).Build());

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_project_references_only_the_projects_below_it(string project, string[] allowed)
    {
        var file = Path.Combine(RepositoryRoot(), "src", project, project + ".csproj");
        var declared = XDocument.Load(file).Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value));
        Assert.Empty(declared.Except(allowed));

        // What the compiled code uses, also through the projects it references.
        var used = Assemblies.Single(a => a.GetName().Name == project).GetReferencedAssemblies()
            .Select(a => a.Name!).Where(n => n.StartsWith("Chess.", StringComparison.Ordinal));
        Assert.Empty(used.Except(allowed));
    }

    [Fact]
    public void A_game_folder_uses_only_the_folders_below_it()
    {
        var types = Code.Value.Types.Where(t => Folder(t.Namespace?.FullName) is not null).ToList();
        var unknown = types.Select(t => Folder(t.Namespace?.FullName)!).Where(f => f != Root && !GameFolders.Contains(f)).Distinct().Order().ToList();
        Assert.True(unknown.Count == 0, $"Folders without a place in the order (add them to {nameof(GameFolders)} and to DEVELOPERS.md): {string.Join(", ", unknown)}");

        var crossings = new HashSet<(string From, string To)>();
        foreach (var type in types)
        {
            string from = Folder(type.Namespace?.FullName)!;
            foreach (var target in type.Dependencies.Select(d => d.Target))
            {
                if (Folder(target.Namespace?.FullName) is not { } to || to == from) continue;
                // The game's root namespace wires the folders together: it may use every folder and none may use it.
                bool allowed = from == Root || (to != Root && Array.IndexOf(GameFolders, to) < Array.IndexOf(GameFolders, from));
                if (!allowed) crossings.Add((Written(type), Written(target)));
            }
        }

        var known = KnownCrossings.Select(k => (k.From, k.To)).ToHashSet();
        var wrong = crossings.Where(c => !known.Contains(c)).Select(c => $"{c.From} -> {c.To}").Order().ToList();
        Assert.True(wrong.Count == 0, "A folder uses one above it:\n" + string.Join("\n", wrong));
        var gone = known.Where(k => !crossings.Contains(k)).Select(k => $"{k.From} -> {k.To}").ToList();
        Assert.True(gone.Count == 0, "Known crossings no longer needed (remove them):\n" + string.Join("\n", gone));
    }

    const string Root = "";

    /// <summary>The folder of a namespace of the game ("" for its root), or none outside the game.</summary>
    static string? Folder(string? ns) =>
        ns == "Chess.Game" ? Root
        : ns is not null && ns.StartsWith("Chess.Game.", StringComparison.Ordinal) ? ns["Chess.Game.".Length..].Split('.')[0]
        : null;

    /// <summary>The type as the source names it: nested and compiler-made types count as the type around them.</summary>
    static string Written(IType type) => type.FullName.Split('+')[0];

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "LadderChess.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("LadderChess.slnx not found above " + AppContext.BaseDirectory);
    }
}
