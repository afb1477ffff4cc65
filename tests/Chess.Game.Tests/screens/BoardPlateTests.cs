using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Screens;
using Chess.Game.Shell;

namespace Chess.Game.Tests.Screens;

/// <summary>The players' plates beside the clocks of the board scene, on the headless engine.</summary>
public sealed class BoardPlateTests : HeadlessTest
{
    BoardSceneRoot Open(player white, player black, bool offline)
    {
        csLocale.curLoc = 1;
        Start(new EngineOptions { FixedFrameTime = 1 / 30.0, StartScene = Scenes.Board }, () =>
        {
            GameScenes.Register();
            if (offline) csGame.match!.SetUpOffline(white, black);
            else
            {
                csGame.my = new player { RID = white.RID };
                csGame.match!.SetUpNetwork(white, black);
            }
        });
        csOption.bDoubleClick = false;
        Frames(3);
        return BoardSceneRoot.current ?? throw new InvalidOperationException("no board scene");
    }

    static csSideInfo Plate(bool white) => EngineObject.FindObjectsOfType<csSideInfo>().Single(p => p.bWhiteCho == white);

    static (string?, string?, string?) Texts(csSideInfo p) => (p.strGameInfo!.strText, p.strInfo!.strText, p.strScore!.strText);

    /// <summary>The direction the top of a plate's text points to on the table.</summary>
    static float TopTowards(csSideInfo p) => Vector3.Transform(Vector3.UnitY, p.transform.rotation).Z;

    [Fact]
    public void An_offline_match_names_the_sides_turns_Black_s_plate_to_the_far_side_and_follows_the_material()
    {
        var scene = Open(new player { RID = -1, RP = 1000 }, new player { RID = -2, RP = 1000 }, offline: true);
        var (white, black) = (Plate(true), Plate(false));
        Assert.Equal(("Class 10", "White", "39"), Texts(white));
        Assert.Equal(("Class 10", "Black"), (black.strGameInfo!.strText, black.strInfo!.strText));
        // each beside its own clock; White's read from the near side, Black's from the far side
        Assert.True(Vector3.Distance(white.transform.position, scene.WhiteClock!.transform.position) < 2.5f);
        Assert.True(Vector3.Distance(black.transform.position, scene.BlackClock!.transform.position) < 2.5f);
        Assert.True(TopTowards(white) > 0.9f && TopTowards(black) < -0.9f);
        // no nation: no flag
        Assert.Null(white.tLoc);

        string blackBefore = black.strScore!.strText;
        Assert.Equal(float.Parse(blackBefore, System.Globalization.CultureInfo.InvariantCulture), scene.board.getScore(false));
        foreach (var move in new[] { "e2e4", "d7d5", "e4d5" })
        {
            scene.board.Tap(move[0] - 'a', move[1] - '1');
            Frames(1);
            scene.board.Tap(move[2] - 'a', move[3] - '1');
            Frames(30);
        }
        // Black lost a pawn: its plate says so; White's material is as it was
        Assert.Equal(scene.board.getScore(false), black.lastScore);
        Assert.NotEqual(blackBefore, black.strScore.strText);
        Assert.Equal("39", white.strScore!.strText);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_rated_match_shows_both_players_with_their_grades_and_flags()
    {
        Open(new player { RID = 7, Name = "Kim Minjun", RP = 1234, LOC = "KR" }, new player { RID = 9, Name = "Guest", RP = 1000, LOC = "ZZ" }, offline: false);
        var (white, black) = (Plate(true), Plate(false));
        Assert.Equal(("Class 8", "Kim Minjun"), (white.strGameInfo!.strText, white.strInfo!.strText));
        Assert.Equal(("Class 10", "Guest"), (black.strGameInfo!.strText, black.strInfo!.strText));
        // Korea has a flag, two letters of no nation none; both plates are read from this side of the table
        Assert.Same(Chess.Game.Assets.Flags.Texture("kr"), white.tLoc!.material.mainTexture);
        Assert.True(white.tLoc.gameObject.activeSelf);
        Assert.Null(black.tLoc);
        Assert.True(TopTowards(white) > 0.9f && TopTowards(black) > 0.9f);
    }
}
