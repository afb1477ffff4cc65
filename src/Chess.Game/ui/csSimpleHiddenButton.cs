using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>A button that touches and the pointer never reach; the game-pad navigation can still press it.</summary>
public class csSimpleHiddenButton : csSimpleButton
{
    protected override void Update() { }
}
