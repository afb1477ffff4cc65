using Chess.Engine;
using Chess.Game.Globe;
using Chess.Game.Host;

namespace Chess.Game.Shell;

public partial class csGame
{
    /// <summary>The achievement a visit outside the game earns when the player comes back (the translation page's); NONE when none is pending.</summary>
    public static csAchievement.Type bBonusViewTriggered = csAchievement.Type.NONE;

    /// <summary>The main menu's globe, when the scene shown has one.</summary>
    public static csEarth? FindEarth() =>
        GameObject.Find(GlobeScene.RootName + "/" + GlobeScene.EarthName)?.GetComponent<csEarth>();

    /// <summary>Back in the game from outside (the browser): signed in with the games service, the visit's achievement opens.</summary>
    private static void OnComeBack()
    {
        if (typeLogIn != LOGIN_TYPE.GooglePlay || bBonusViewTriggered == csAchievement.Type.NONE) return;
        csAchievement.Open(bBonusViewTriggered);
        bBonusViewTriggered = csAchievement.Type.NONE;
    }

    /// <summary>
    /// The job UPDATE_AC: every city the server counts as earned that is not open here yet opens (at the games
    /// service too), is stored, and the globe turns to it; every open city lights on the globe. Then, once the games
    /// service has had those unlocks (the next frame), the achievements it unlocked since they were last announced are
    /// told in the achievement dialog, with the globe turned to the first of their cities; it is let go when the
    /// dialog is answered (its answer queues this job again), or at once when there is nothing to tell.
    /// </summary>
    private void UpdateAC()
    {
        ulong earned = (ulong)Interlocked.Read(ref csCity.newAC);
        for (int n = 0; n < 64 && earned >> n != 0; n++)
        {
            if ((earned >> n & 1) == 0 || csCity.isOpened(n)) continue;
            csCity.setOpen(n);
            SaveUserData();
            if (n < csCity.Count) menu?.LockEarth(n, true);
        }
        if (FindEarth() is { } earth)
            for (int n = 0; n < csCity.Count; n++)
                if (csAchievement.IsCityOpened(n)) earth.EnlightenCity(n);
        bDirty = true;
        csGameHelper.RunOnUIThread(AnnounceAchievements);
    }

    private void AnnounceAchievements()
    {
        if (CurrentScene == Scenes.MainMenu && popup is not { destroyed: false } && csAchievement.Fresh.Count > 0)
        {
            var fresh = csAchievement.TakeFresh();
            var texts = AchievementTexts.Load();
            CreateDialog(DLG_TYPE.DLG_ACHIVEMENT, texts.Title + "\n" + string.Join(" · ", fresh.Select(texts.Name)));
            Debug.Log("achievements announced: " + string.Join(", ", fresh));
            var city = fresh.FirstOrDefault(a => (int)a < csCity.Count, csAchievement.Type.NONE);
            if (city != csAchievement.Type.NONE)
            {
                menu?.LockEarth((int)city, true);
                return;
            }
        }
        menu?.LockEarth(-1, false);
    }
}
