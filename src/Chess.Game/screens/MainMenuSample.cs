using Chess.Game.Net;
using Chess.Game.Shell;

namespace Chess.Game.Screens;

/// <summary>
/// The main menu as a signed-in player sees it, filled with made-up figures, for looking at (<c>--scene menu-sample</c>):
/// a user with a record, a rank and new forum posts, and three champions whose pictures come from the local game
/// server's stock pictures when one runs.
/// </summary>
public static class MainMenuSample
{
    public const string PictureBase = "http://127.0.0.1:17471/pictures/qf4/128/";

    public static csMainMenu Build()
    {
        csGame.my = new player { RID = 1207, Name = "Kim Minjun", RP = 1234, LC = 1, Win = 42, Draw = 7, Lose = 19, Victory = 2, LOC = "KR", imgURL = PictureBase + "17.jpg" };
        csGame.myOrgName = csGame.my.Name;
        (csGame.nRank, csGame.nNewBBS, csGame.idMaxForum) = (17, 3, 40);
        player[] champions =
        [
            new player { RID = 88, Name = "Alice Martin", RP = 1873, LOC = "FR", imgURL = PictureBase + "305.jpg" },
            new player { RID = 412, Name = "이서연", RP = 1790, LOC = "KR", imgURL = PictureBase + "642.jpg" },
            new player { RID = 5, Name = "Bosnia Hercegovac", RP = 1756, LOC = "BA", imgURL = PictureBase + "911.jpg" },
        ];
        champions.CopyTo(csGame.champions, 0);
        // outside scene 1 the shell runs no jobs: the sign-in choices stay put away, as after a login
        return MainMenuScene.Build();
    }
}
