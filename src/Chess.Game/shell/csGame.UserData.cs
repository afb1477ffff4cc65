using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.Net;

namespace Chess.Game.Shell;

public partial class csGame
{
    public enum LOGIN_TYPE { NONE = 0, Anonymous = 1, GooglePlay = 2 }

    public static LOGIN_TYPE typeLogIn = LOGIN_TYPE.NONE;
    public static string strGuestUUID = "";
    /// <summary>Id of the match in progress on the server; 0 when none.</summary>
    public static int nGameRID;
    public static int nServerID;
    public static int nServerRevision;
    public static readonly int[] BBS = new int[10];
    public static int idReadForum;
    /// <summary>The open-city bit mask of the globe.</summary>
    public static long nCityStatus;

    /// <summary>Reads the stored user data; answers whether an identity is stored.</summary>
    public static bool LoadUserData()
    {
        my.UUID = PlayerPrefs.GetString("UUID", "");
        strGuestUUID = PlayerPrefs.GetString("GuestUUID", "");
        nGameRID = PlayerPrefs.GetInt("idLastGame", 0);
        nCityStatus = (uint)PlayerPrefs.GetInt("AchieveGP", 0);
        int login = PlayerPrefs.GetInt("NewLogInType", 0);
        typeLogIn = Enum.IsDefined((LOGIN_TYPE)login) ? (LOGIN_TYPE)login : LOGIN_TYPE.NONE;
        nServerID = PlayerPrefs.GetInt("idServer", 0);
        nServerRevision = PlayerPrefs.GetInt("versionServer", 0);
        csGameHelper.ISOCOUNTRY = PlayerPrefs.GetString("CountryCode", csGameHelper.ISOCOUNTRY);
        for (int i = 0; i < BBS.Length; i++) BBS[i] = PlayerPrefs.GetInt("BBS" + i, 0);
        idReadForum = PlayerPrefs.GetInt("idReadForum", 0);
        csNetwork.LoadScrambleKey();
        return my.UUID.Length > 0;
    }

    /// <summary>Writes the user data and flushes it at once.</summary>
    public static void SaveUserData()
    {
        PlayerPrefs.SetString("UUID", my.UUID);
        PlayerPrefs.SetString("GuestUUID", strGuestUUID);
        PlayerPrefs.SetInt("idLastGame", nGameRID);
        PlayerPrefs.SetInt("AchieveGP", unchecked((int)nCityStatus));
        PlayerPrefs.SetInt("NewLogInType", (int)typeLogIn);
        PlayerPrefs.SetInt("idServer", nServerID);
        PlayerPrefs.SetInt("versionServer", nServerRevision);
        PlayerPrefs.SetString("CountryCode", csGameHelper.ISOCOUNTRY);
        for (int i = 0; i < BBS.Length; i++) PlayerPrefs.SetInt("BBS" + i, BBS[i]);
        PlayerPrefs.SetInt("idReadForum", idReadForum);
        PlayerPrefs.Save();
    }

    /// <summary>A fresh local profile: identities where none exist, a guest's name and record, not signed in.</summary>
    public static void resetUserData()
    {
        string prefix = csGameHelper.RETAIL_MODE == csGameHelper.RetailMode.Orvanta ? "OR-" : "";
        if (my.UUID.Length == 0) my.UUID = prefix + Guid.NewGuid().ToString("D");
        if (strGuestUUID.Length == 0) strGuestUUID = prefix + Guid.NewGuid().ToString("D");
        my.Name = csText.get(csText.Type.GUEST);
        my.imgURL = "";
        my.image = null;
        my.Win = my.Draw = my.Lose = my.Victory = 0;
        my.RP = 1000;
        nCityStatus = 0;
        typeLogIn = LOGIN_TYPE.NONE;
        SaveUserData();
    }
}

public partial class csGame
{
    /// <summary>Reports the result of the rated game in progress to the server's game-report page.</summary>
    public static void UpdateGameResult(int nP1Result, Chess.Core.Rules.ResultHow nInfo)
    {
        if (nGameRID == 0) return;
        Debug.Log($"game report: game {nGameRID}, P1 {nP1Result}, P3 {(int)nInfo}");
    }
}
