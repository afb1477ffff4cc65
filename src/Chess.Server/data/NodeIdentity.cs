namespace Chess.Server.Data;

/// <summary>
/// This node's name among linked nodes, written beside every game it referees ("" for a server working alone):
/// the stored games are changed only by the node named there, so a node that another took for dead and whose
/// games were taken up can no longer write to them.
/// </summary>
public sealed record NodeIdentity(string Name)
{
    /// <summary>A server working alone.</summary>
    public static readonly NodeIdentity Alone = new("");

    /// <summary>A fresh name for a node linked to others.</summary>
    public static NodeIdentity NewLinked() => new(Guid.NewGuid().ToString("N")[..12]);
}

/// <summary>
/// A stored game that this node may no longer change: another node referees it now (it took the game up, taking
/// this one for dead), or its result is stored already.
/// </summary>
public sealed class GameMovedException(int game) : Exception($"Game {game} is not refereed by this node any more")
{
    public int Game { get; } = game;
}
