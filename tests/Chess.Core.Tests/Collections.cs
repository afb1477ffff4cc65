namespace Chess.Core.Tests;

// The kit's collections this assembly uses (xunit reads definitions from the test assembly alone).
[CollectionDefinition(Collections.Language, DisableParallelization = true)]
public sealed class LanguageCollection { }
