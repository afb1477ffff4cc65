namespace Chess.Game.Assets;

/// <summary>The marks and effects the match controller shows on the board.</summary>
public enum BoardMark { Selection, NextMove, LastMoved, BannedMove, Check, Castling, EnPassant }
