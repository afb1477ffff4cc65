using Chess.Core.Text;
using Chess.Game.Host;

namespace Chess.Desktop.Host;

/// <summary>
/// The desktop's games service: the local account's sign-in signs in to it for the run, and signing out signs out of
/// it. While signed in, achievements are unlocked (kept in the stored settings, in the user's data folder, so they
/// stay across runs) and answered; while not, nothing is unlocked and none reads as unlocked. Its view of the
/// achievements is the game's own board of cities.
/// </summary>
public sealed class DesktopGamesService(IHostSettings settings)
{
    public const string AchievementPrefix = "Achievement.";

    /// <summary>Signed in for this run, by the local account's sign-in.</summary>
    public bool SignedIn { get; private set; }

    /// <summary>Opens the view of the achievements (the game's board of cities); none where the game has no such view.</summary>
    public Action? ShowView { get; set; }

    public void SignIn() => SignedIn = true;

    public void SignOut() => SignedIn = false;

    /// <summary>Unlocks an achievement for good; refused (false) while not signed in. Unlocking again changes nothing.</summary>
    public bool Unlock(string id)
    {
        Check(id);
        if (!SignedIn)
        {
            TextLog.Warning($"achievement {id} not unlocked: not signed in to the games service");
            return false;
        }
        if (settings.GetInt(AchievementPrefix + id) != 0) return true;
        settings.SetInt(AchievementPrefix + id, 1);
        settings.Save();
        return true;
    }

    /// <summary>Whether the achievement is unlocked; false while not signed in.</summary>
    public bool IsUnlocked(string id)
    {
        Check(id);
        return SignedIn && settings.GetInt(AchievementPrefix + id) != 0;
    }

    public void Show()
    {
        if (ShowView is { } show) show();
        else TextLog.Info("showAchievements: no view of the achievements");
    }

    static void Check(string id)
    {
        if (string.IsNullOrEmpty(id)) throw new ArgumentException("an achievement id is needed");
    }
}
