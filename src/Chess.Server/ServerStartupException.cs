namespace Chess.Server;

/// <summary>A reason the server cannot start that the operator can act on; its message is the one line shown.</summary>
public sealed class ServerStartupException(string message) : Exception(message);
