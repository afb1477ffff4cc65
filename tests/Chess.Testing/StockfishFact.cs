using Chess.Core.Uci;
using Xunit;

namespace Chess.Testing;

/// <summary>A test against the real stockfish; skipped, with the reason, only where it is not installed.</summary>
public sealed class StockfishFactAttribute : FactAttribute
{
    public StockfishFactAttribute()
    {
        if (UciEngineLocator.Find() is null) Skip = "stockfish is not installed (Debian: apt-get install stockfish)";
    }
}
