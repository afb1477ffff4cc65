namespace Chess.Game.Tests.Text;

/// <summary>
/// Tests that set the interface language and tests that read the built-in texts share the text table's
/// static language; they run in this collection, apart from every other test, and each sets the language it reads.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InterfaceLanguage
{
    public const string Name = "interface language";
}
