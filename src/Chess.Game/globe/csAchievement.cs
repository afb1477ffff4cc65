using Chess.Engine;
using Chess.Game.Host;

namespace Chess.Game.Globe;

/// <summary>
/// The twenty-one achievements (the twenty cities and the volunteer translation) as the host's games service holds
/// them. They are unlocked there and asked for there, but only while the player is signed in with the games service;
/// otherwise nothing is unlocked and none counts as unlocked.
/// </summary>
public static class csAchievement
{
    public enum Type
    {
        NONE = -1,
        Seoul = 0, Tokyo = 1, Athens = 2, Roma = 3, Istanbul = 4, Rio = 5, Sydney = 6, Beijing = 7, Ayutthaya = 8, Newyork = 9,
        Cairo = 10, LasVegas = 11, Easter = 12, London = 13, Barcelona = 14, PhnomPenh = 15, TajMahal = 16, Paris = 17, Moscow = 18, La = 19,
        Babel = 20,
    }

    public const int Count = 21;

    /// <summary>The games service's identifier of each achievement, by its value.</summary>
    public static readonly string[] code = Enumerable.Range(0, Count).Select(n => $"ladderchess.ach.{n:00}").ToArray();

    /// <summary>Whether the player is signed in with the games service; the shell's login decides (filled where the scenes are registered).</summary>
    public static Func<bool> IsSignedIn { get; set; } = NotSignedIn;

    public static bool NotSignedIn() => false;

    /// <summary>Achievements this run unlocked that were not unlocked before, oldest first, until the shell announces them (main thread).</summary>
    public static readonly List<Type> Fresh = [];

    /// <summary>The bit of an achievement in a set of achievements.</summary>
    public static long Bit(Type id) => 1L << (int)id;

    /// <summary>The achievements of a set, in the order of their values.</summary>
    public static Type[] Of(long set) => Enumerable.Range(0, Count).Where(n => (set & (1L << n)) != 0).Select(n => (Type)n).ToArray();

    /// <summary>
    /// Unlocks the achievement at the host on the main thread, when the player is signed in with the games service
    /// by then; otherwise nothing happens. Any thread may call it.
    /// </summary>
    public static void Open(Type id)
    {
        if (id is < 0 or >= (Type)Count) return;
        csGameHelper.RunOnUIThread(() => Unlock(id));
    }

    /// <summary>Opens every achievement of the set.</summary>
    public static void Open(long set)
    {
        foreach (var id in Of(set)) Open(id);
    }

    static void Unlock(Type id)
    {
        if (!IsSignedIn()) return;
        string c = code[(int)id];
        bool before = csGameHelper.IsOpenedAchievement(c);
        csGameHelper.UnlockAchievement(c);
        if (!before && csGameHelper.IsOpenedAchievement(c))
        {
            Fresh.Add(id);
            Debug.Log($"achievement unlocked: {id}");
        }
    }

    /// <summary>Whether the host holds the achievement unlocked; false unless signed in with the games service.</summary>
    public static bool IsOpened(Type id) =>
        id is >= 0 and < (Type)Count && IsSignedIn() && csGameHelper.IsOpenedAchievement(code[(int)id]);

    /// <summary>
    /// Whether city <paramref name="n"/> shows as open, on the globe and on the board: known open on this device (the
    /// server's cities applied), or its achievement unlocked at the games service.
    /// </summary>
    public static bool IsCityOpened(int n) => n is >= 0 and < csCity.Count && (csCity.isOpened(n) || IsOpened((Type)n));

    /// <summary>Takes the achievements unlocked since they were last taken.</summary>
    public static Type[] TakeFresh()
    {
        var fresh = Fresh.ToArray();
        Fresh.Clear();
        return fresh;
    }
}
