using Chess.Core.Text;

namespace Chess.Game.Match;

/// <summary>Controls of the board scene whose work comes in a later version of the game.</summary>
public enum MatchFeature { Replay, AreYouThere, DrawOffer, Forum, Rematch }

/// <summary>What the board says when such a control is pressed: in Korean or in English, as the interface speaks.</summary>
public static class MatchFeatureTexts
{
    public static string NotYet(MatchFeature feature)
    {
        bool ko = csLocale.curLoc == 0;
        string name = feature switch
        {
            MatchFeature.Replay => ko ? "기보 재생" : "Replay controls",
            MatchFeature.AreYouThere => ko ? "상대 확인" : "Asking the opponent",
            MatchFeature.DrawOffer => ko ? "무승부 제안" : "Offering a draw",
            MatchFeature.Forum => ko ? "게시판" : "The forum",
            _ => ko ? "재대국" : "A rematch",
        };
        return ko ? name + " 기능은 아직 준비 중입니다." : name + " is not available yet.";
    }
}

public partial class csBoard
{
    /// <summary>A control whose work is not there yet: the player is told so in a short message.</summary>
    public void ShowNotYet(MatchFeature feature) => host.ShortMessage(MatchFeatureTexts.NotYet(feature), MessageSound.Warning);
}
