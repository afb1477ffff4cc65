using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// Where a scene wants the tips that a counting dialog shows (its children's place and scale): a scene whose middle
/// must stay in view, as the board does, marks a place beside it; without one the tips go under the dialog.
/// </summary>
public sealed class csTipsPlace : ScriptBehaviour
{
}
