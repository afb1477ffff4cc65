using System.Text;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Globe;
using Chess.Game.Host;
using Chess.Game.Net;

namespace Chess.Game.Shell;

public partial class csGame
{
    public enum LOGIN_TYPE { NONE = 0, Anonymous = 1, GooglePlay = 2 }

    public static LOGIN_TYPE typeLogIn = LOGIN_TYPE.NONE;
    public static string strGuestUUID = "";
    /// <summary>The anonymous user's stock picture: one of <see cref="StockPictures"/>, picked by the anonymous identity.</summary>
    public static string strGuestImageURL = "";
    /// <summary>Id of the match in progress on the server; 0 when none.</summary>
    public static int nGameRID;
    public static int nServerID;
    public static int nServerRevision;
    public static readonly int[] BBS = new int[10];
    public static int idReadForum;

    /// <summary>The number of stock pictures the picture server keeps.</summary>
    public const int StockPictures = 1033;

    /// <summary>Reads the stored user data; answers whether an identity is stored.</summary>
    public static bool LoadUserData()
    {
        my.UUID = PlayerPrefs.GetString("UUID", "");
        strGuestUUID = PlayerPrefs.GetString("GuestUUID", "");
        nGameRID = PlayerPrefs.GetInt("idLastGame", 0);
        csCity.status = (uint)PlayerPrefs.GetInt("AchieveGP", 0);
        int login = PlayerPrefs.GetInt("NewLogInType", 0);
        typeLogIn = Enum.IsDefined((LOGIN_TYPE)login) ? (LOGIN_TYPE)login : LOGIN_TYPE.NONE;
        nServerID = PlayerPrefs.GetInt("idServer", 0);
        nServerRevision = PlayerPrefs.GetInt("versionServer", 0);
        csGameHelper.ISOCOUNTRY = PlayerPrefs.GetString("CountryCode", csGameHelper.ISOCOUNTRY);
        for (int i = 0; i < BBS.Length; i++) BBS[i] = PlayerPrefs.GetInt("BBS" + i, 0);
        idReadForum = PlayerPrefs.GetInt("idReadForum", 0);
        strGuestImageURL = GuestImageURL(strGuestUUID);
        csNetwork.LoadScrambleKey();
        return my.UUID.Length > 0;
    }

    /// <summary>Writes the user data and flushes it at once.</summary>
    public static void SaveUserData()
    {
        PlayerPrefs.SetString("UUID", my.UUID);
        PlayerPrefs.SetString("GuestUUID", strGuestUUID);
        PlayerPrefs.SetInt("idLastGame", nGameRID);
        // the stored mask holds the low 32 bits, every city among them
        PlayerPrefs.SetInt("AchieveGP", unchecked((int)csCity.status));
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
        strGuestImageURL = GuestImageURL(strGuestUUID);
        my.Name = csText.get(csText.Type.GUEST);
        my.imgURL = "";
        my.image = null;
        my.Win = my.Draw = my.Lose = my.Victory = 0;
        my.RP = 1000;
        csCity.status = 0;
        typeLogIn = LOGIN_TYPE.NONE;
        SaveUserData();
    }

    /// <summary>The stock picture of an anonymous identity, under the picture server's base address.</summary>
    public static string GuestImageURL(string guestUUID) =>
        Servers.PictureBase + "qf4/128/" + GuestPicture(StableHash(guestUUID)) + ".jpg";

    /// <summary>The stock picture number of a hash: 0 to 1032 for every hash, the most negative one too.</summary>
    public static int GuestPicture(int hash) => Math.Abs(hash % StockPictures);

    /// <summary>FNV-1a over the UTF-8 bytes: the same on every run and every machine.</summary>
    public static int StableHash(string text)
    {
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
            h = unchecked((h ^ b) * 16777619);
        return unchecked((int)h);
    }
}
