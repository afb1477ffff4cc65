namespace Chess.Testing;

/// <summary>
/// The collections whose tests share static state and so run one at a time, after the assembly's other tests.
/// xunit reads collection definitions from the test assembly alone: each test project declares the ones it uses,
/// <c>[CollectionDefinition(Collections.Engine, DisableParallelization = true)]</c>, in its Collections.cs.
/// </summary>
public static class Collections
{
    /// <summary>Tests that run the engine or read or change the game's statics (every <see cref="HeadlessTest"/>).</summary>
    public const string Engine = "engine and game statics";

    /// <summary>Tests that set the interface language or the text layer's other settings, and tests that read the texts.</summary>
    public const string Language = "interface language";
}
