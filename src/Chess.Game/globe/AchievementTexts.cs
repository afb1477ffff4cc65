using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.UI;

namespace Chess.Game.Globe;

/// <summary>
/// The achievements' words in the interface language, from the text resource "Achieve": the board's title, the
/// words for open and not yet open, the note on counted matches, and each achievement's name and condition
/// (scene 100 + its value). A missing entry reads as the city table's name and an empty condition.
/// </summary>
public static class AchievementTexts
{
    public const string Resource = "Achieve";
    /// <summary>The children of a tile that hold its texts.</summary>
    public const string NameHolder = "Name", ConditionHolder = "Condition", StateHolder = "State";

    static csTextFile Document()
    {
        var d = new csTextFile();
        d.open(Resource);
        return d;
    }

    static string Line(csTextFile d, int scene, int line)
    {
        if (!d.readScene(scene)) return "";
        string? text = null;
        for (int i = 0; i <= line; i++) text = d.readNextLine();
        return text ?? "";
    }

    public static string Title => Line(Document(), 1, 0);
    public static string OpenWord => Line(Document(), 2, 0);
    public static string NotYetWord => Line(Document(), 2, 1);
    public static string Note => Line(Document(), 3, 0);

    /// <summary>The achievement's name: the city's, or the translation's.</summary>
    public static string Name(csAchievement.Type id)
    {
        string name = Line(Document(), 100 + (int)id, 0);
        if (name.Length > 0) return name;
        return (int)id is >= 0 and < csCity.Count ? csCity.cities[(int)id] : id.ToString();
    }

    /// <summary>What opens the achievement.</summary>
    public static string Condition(csAchievement.Type id) => Line(Document(), 100 + (int)id, 1);

    /// <summary>Writes the achievement's name, condition and state into a tile's holders, where it has them.</summary>
    public static void Fill(GameObject tile, csAchievement.Type id, bool open)
    {
        csMobileHelper.setText(tile.transform.Find(NameHolder), Name(id));
        csMobileHelper.setText(tile.transform.Find(ConditionHolder), Condition(id));
        csMobileHelper.setText(tile.transform.Find(StateHolder), open ? OpenWord : NotYetWord);
    }
}
