using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Globe;

/// <summary>
/// The achievements' words in the interface language, from the text resource "Achieve" as it was read: the board's
/// title, the words for open and not yet open, the note on counted matches, and each achievement's name and
/// condition (scene 100 + its value). A missing entry reads as the city table's name and an empty condition.
/// </summary>
public sealed class AchievementTexts
{
    public const string Resource = "Achieve";
    /// <summary>The children of a tile that hold its texts.</summary>
    public const string NameHolder = "Name", ConditionHolder = "Condition", StateHolder = "State";

    readonly csTextFile doc = new();

    AchievementTexts() => doc.open(Resource);

    /// <summary>The words of the current interface language.</summary>
    public static AchievementTexts Load() => new();

    string Line(int scene, int line)
    {
        if (!doc.readScene(scene)) return "";
        string? text = null;
        for (int i = 0; i <= line; i++) text = doc.readNextLine();
        return text ?? "";
    }

    public string Title => Line(1, 0);
    public string OpenWord => Line(2, 0);
    public string NotYetWord => Line(2, 1);
    public string Note => Line(3, 0);

    /// <summary>The achievement's name: the city's, or the translation's.</summary>
    public string Name(csAchievement.Type id)
    {
        string name = Line(100 + (int)id, 0);
        if (name.Length > 0) return name;
        return (int)id is >= 0 and < csCity.Count ? csCity.cities[(int)id] : id.ToString();
    }

    /// <summary>What opens the achievement.</summary>
    public string Condition(csAchievement.Type id) => Line(100 + (int)id, 1);

    /// <summary>Writes the achievement's name, condition and state into a tile's holders, where it has them.</summary>
    public void Fill(GameObject tile, csAchievement.Type id, bool open)
    {
        csMobileHelper.setText(tile.transform.Find(NameHolder), Name(id));
        csMobileHelper.setText(tile.transform.Find(ConditionHolder), Condition(id));
        csMobileHelper.setText(tile.transform.Find(StateHolder), open ? OpenWord : NotYetWord);
    }
}
