using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Screens;

/// <summary>
/// What the main menu reads from and asks of the shell beyond the shell's own calls into the menu
/// (<see cref="IMainMenu"/>): the login reply's champions, rank and forum counters, matchmaking, the volunteer
/// translation, and the shell's dialogs. <see cref="ShellStandIn"/> gives them until the shell holds them itself.
/// </summary>
public interface IMenuShell
{
    /// <summary>The champions of the last season, at most three; a missing one is none.</summary>
    player?[] champions { get; }
    /// <summary>The user's rank this season; 0 while unknown.</summary>
    int nRank { get; }
    /// <summary>New posts in the user's own forum.</summary>
    int nNewBBS { get; }
    /// <summary>The newest post of the general forum.</summary>
    int idMaxForum { get; }
    /// <summary>The dialog the shell shows now, if any: while it is up the menu's buttons are refused.</summary>
    GameObject? popup { get; }
    void StartFindMatch();
    void VolunteerTranslation();
    /// <summary>Marks the user's forum posts read.</summary>
    void UpdateBBS();
    /// <summary>One of the shell's dialogs (<see cref="ShellDialogs"/>) with a message; the shell owns and answers it.</summary>
    csDialog? CreateDialog(int type, string strMsg);
}

/// <summary>The shell's dialog types the menu opens.</summary>
public static class ShellDialogs
{
    /// <summary>A message and OK.</summary>
    public const int DLG_SIMPLE_TEXT = 4;
    /// <summary>"Not for guests", with sign out and cancel.</summary>
    public const int DLG_LIMITED_FUNCTION = 17;
}

/// <summary>
/// The shell's side of the menu while the shell does not keep the login reply's figures, search for matches or
/// own its dialogs: no champions, no rank or forum posts until someone sets them, matchmaking said to be coming,
/// the volunteer translation done with the pieces that exist, and the two dialogs built here in the shell's manner
/// (before the main camera, one at a time, answered here).
/// </summary>
public sealed class ShellStandIn : IMenuShell
{
    public player?[] champions { get; set; } = new player?[3];
    public int nRank { get; set; }
    public int nNewBBS { get; set; }
    public int nReadBBS { get; set; }
    public int idMaxForum { get; set; }
    public GameObject? popup => shown is { destroyed: false } d ? d.gameObject : null;

    csDialog? shown;

    public void StartFindMatch() => CreateDialog(ShellDialogs.DLG_SIMPLE_TEXT, csText.get(csText.Type.COMING_SOON));

    /// <summary>
    /// Leaves the server quietly, forgets the cached translation (a fresh one is read after the visit) and opens the
    /// language's editing page in the browser.
    /// </summary>
    public void VolunteerTranslation()
    {
        csGame.net.UnlinkAllDelegates();
        csGame.net.Disconnect();
        FileIO.delete(csText.CacheFile);
        string url = csLocale.getBabelURL(true);
        Debug.Log("volunteer translation: " + (url.Length > 0 ? url : "no page for " + csLocale.orgLanguage));
        if (url.Length > 0) csGameHelper.SystemBrowser?.Invoke(url);
    }

    public void UpdateBBS()
    {
        nNewBBS = 0;
        if (csGame.typeLogIn != csGame.LOGIN_TYPE.NONE) csGame.BBS[(int)csGame.typeLogIn - 1] = nReadBBS;
        csGame.SaveUserData();
    }

    public csDialog? CreateDialog(int type, string strMsg)
    {
        object?[] texts = type switch
        {
            ShellDialogs.DLG_SIMPLE_TEXT => [strMsg, csText.get(csText.Type.OK)],
            ShellDialogs.DLG_LIMITED_FUNCTION => [csText.get(csText.Type.GUEST_DONTDOTHAT), csText.get(csText.Type.GP_SIGNOUT), csText.get(csText.Type.CANCEL)],
            _ => [],
        };
        if (texts.Length == 0) return null;
        if (popup != null) EngineObject.Destroy(popup);
        var owner = new GameObject("_ShellStandInAnswers").AddComponent<StandInAnswers>();
        var go = csDialog.Create(type, texts, owner, Vector3.Zero, false, 0);
        owner.transform.SetParent(go.transform, false);
        if (Camera.main is { } cam)
        {
            go.transform.SetParent(cam.transform, false);
            go.transform.localPosition = new Vector3(0, 0, 6);
        }
        Debug.Log($"dialog {type}: {strMsg.Replace('\n', ' ')}");
        return shown = go.GetComponent<csDialog>();
    }

    /// <summary>The answers of the stand-in's dialogs, as the shell gives them.</summary>
    sealed class StandInAnswers : csMobileHelper
    {
        public override bool OnDlgReturn(csDialog dialog)
        {
            switch (dialog.nDlgID)
            {
                case ShellDialogs.DLG_SIMPLE_TEXT:
                    csGame.bDirty = true;
                    csMainMenu.LockEarth(-1, false);
                    break;
                case ShellDialogs.DLG_LIMITED_FUNCTION when dialog.nResult == 0:
                    csGame.OnSelectLogin(csGame.LOGIN_TYPE.NONE);
                    csGame.net.cbNotification = null;
                    csGame.net.Disconnect();
                    break;
            }
            return true;
        }
    }
}
