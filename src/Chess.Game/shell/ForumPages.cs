using Chess.Core.Text;

namespace Chess.Game.Shell;

/// <summary>
/// The forum's pages: each is the forum's login page with one parameter, the URL-safe Base64 of a text whose
/// fields are joined by the backspace character (the forum's separator).
/// </summary>
public static class ForumPages
{
    public const char Separator = '\b';
    public const string LoginPath = "MobileBBS/Login.asp?param=";

    /// <summary>The general forum: "2", "0", the user's ranking id and first name, the language code.</summary>
    public static string General(int myRid, string myOrgName, string language)
        => Join("2", "0", myRid.ToString(), myOrgName, language);

    /// <summary>The user's own forum: "2", minus the user's ranking id, the id, the name, the language, "(#id)name".</summary>
    public static string Own(int myRid, string myOrgName, string language)
        => Join("2", (-myRid).ToString(), myRid.ToString(), myOrgName, language, $"(#{myRid}){myOrgName}");

    /// <summary>Another player's forum: "2", that player's id, the user's id, name and language, "(#rid)name".</summary>
    public static string Private(int rid, string name, int myRid, string myOrgName, string language)
        => Join("2", rid.ToString(), myRid.ToString(), myOrgName, language, $"(#{rid}){name}");

    /// <summary>The address of a page: the forum's base address followed by the login path and the encoded parameter.</summary>
    public static string Url(string forumBase, string parameter)
        => (forumBase.Length == 0 || forumBase.EndsWith('/') ? forumBase : forumBase + "/") + LoginPath + csTextFile.StringToBase64URLSafe(parameter);

    static string Join(params string[] fields) => string.Join(Separator, fields);
}
