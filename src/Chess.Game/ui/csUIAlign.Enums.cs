namespace Chess.Game.UI;

public partial class csUIAlign
{
    public enum Horizontal { Left = 0, Center = 1, Right = 2 }
    public enum Vertical { Top = 0, Center = 1, Bottom = 2 }
    public enum Rescale { Fit2Width = 0, Fit2Height = 1, Both = 2 }
}
