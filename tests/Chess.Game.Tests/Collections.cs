namespace Chess.Game.Tests;

// The kit's collections this assembly uses (xunit reads definitions from the test assembly alone).
[CollectionDefinition(Collections.Engine, DisableParallelization = true)]
public sealed class EngineCollection { }

[CollectionDefinition(Collections.Language, DisableParallelization = true)]
public sealed class LanguageCollection { }
