using System.Text;

namespace Chess.Core.Text;

/// <summary>
/// A sectioned text document: every server reply and every text resource. The text is cut into
/// scenes, each introduced by a marker line "&lt;N+a+b…" carrying the scene number and its integer
/// parameters; the lines below the marker are the scene's body. A header whose number reads 0 is a
/// list record, one row of the list that the preceding numbered scene holds.
/// </summary>
public class csTextFile
{
    /// <summary>Number of parameters read by the last successful scene lookup.</summary>
    public int nParamCount;
    /// <summary>Read position: index of the next character to be read.</summary>
    public int nFilePos;
    /// <summary>The whole document; LF line breaks; a non-empty document ends with LF.</summary>
    public string strText = "";
    /// <summary>The parameters of the current scene, in order.</summary>
    public readonly List<long> arg = new();

    /// <summary>
    /// Deciphers a server reply in place: the shared network cipher unless set otherwise.
    /// A reply taken as enciphered while it is unset is logged and left empty.
    /// </summary>
    public static Action<byte[]>? Decipher { get; set; } = b => Chess.Core.Net.PayloadCipher.Shared.Decrypt(b, 0, b.Length);

    /// <summary>Folder that holds the "txt/" resource tree; the game's binaries folder by default.</summary>
    public static string ResourceRoot { get; set; } = AppContext.BaseDirectory;

    /// <summary>Language folder of text resources; the game points it at the current locale.</summary>
    public static Func<string> CurrentLanguage { get; set; } = csLocale.getLanguage;

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    // ---- filling -------------------------------------------------------------------------

    /// <summary>Loads "txt/{language}/{fn}", or "txt/en/{fn}" when the language has no such resource.</summary>
    public bool open(string fn)
    {
        string lang = CurrentLanguage();
        return openFromPath("txt/" + lang + "/" + fn) || (lang != "en" && openFromPath("txt/en/" + fn));
    }

    /// <summary>Loads the text resource at a path below the resource root (".txt" may be left off).</summary>
    public bool openFromPath(string strPath)
    {
        string? file = ResolveResource(strPath);
        if (file == null) return false;
        string text;
        try { text = File.ReadAllText(file, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        strText = text;
        Dos2Unix();
        getTextInfo();
        nFilePos = 0;
        return true;
    }

    static string? ResolveResource(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return null;
        string[] parts = path.Split('/', '\\');
        if (parts.Any(p => p is "" or "." or "..")) return null;
        string full = Path.Combine(ResourceRoot, Path.Combine(parts));
        if (File.Exists(full)) return full;
        return File.Exists(full + ".txt") ? full + ".txt" : null;
    }

    /// <summary>Takes a server reply: deciphers it if asked, decodes UTF-8 and, if asked, undoes the transport form.</summary>
    public bool load(byte[] buffer, bool bEncrypted, bool bFilter)
    {
        try
        {
            if (bEncrypted)
            {
                if (Decipher == null) throw new InvalidOperationException("no cipher for enciphered replies");
                Decipher(buffer);
            }
            string s = StrictUtf8.GetString(buffer);
            if (bFilter) s = FromTransportForm(s);
            strText = s;
        }
        catch (Exception e) when (e is DecoderFallbackException or ArgumentException or InvalidOperationException)
        {
            TextLog.Error(e.Message);
        }
        nFilePos = 0;
        getTextInfo();
        return true;
    }

    /// <summary>The reply filter: drops CR LF pairs, ";" becomes LF, then the three entities become their characters.</summary>
    public static string FromTransportForm(string s) =>
        s.Replace("\r\n", "").Replace(';', '\n').Replace("&#47&", "/").Replace("&#59&", ";").Replace("&#60&", "<");

    public void Clear() { strText = ""; nFilePos = 0; }

    /// <summary>Takes the other document's text (never changed in place), position 0; parameters are not copied.</summary>
    public void Copy(csTextFile sb)
    {
        strText = sb.strText;
        nFilePos = 0;
        getTextInfo();
    }

    public bool IsEmpty() => string.IsNullOrEmpty(strText);

    public override string ToString() => strText;

    /// <summary>Ensures that a non-empty text ends with LF.</summary>
    public void getTextInfo()
    {
        if (strText.Length > 0 && strText[^1] != '\n') strText += "\n";
    }

    public void Dos2Unix() => strText = strText.Replace("\r\n", "\n");

    // ---- scenes and parameters -------------------------------------------------------------

    /// <summary>Finds scene <paramref name="nScene"/> (or, for -1, the next list record) and reads its parameters.</summary>
    public bool readScene(int nScene)
    {
        nParamCount = 0;
        if (nScene < -1) { nFilePos = 0; return true; }
        int at = findScene(nScene);
        if (at < 0) { nFilePos = 0; return false; }
        nFilePos = at;
        while (moveTo('+'))
        {
            arg.Add(getLong(nFilePos));
            nParamCount++;
        }
        locate(1);
        return true;
    }

    public bool readNextScene() => readScene(-1);

    /// <summary>Index of the scene's marker, or -1. Clears the parameter list.</summary>
    public int findScene(int nScene)
    {
        arg.Clear();
        string t = strText;
        if (t.Length == 0) return -1;
        if (nScene == -1)
        {
            int at = nFilePos < 0 ? 0 : nFilePos;
            if (at >= t.Length) return -1;
            int m = t.IndexOf('<', at);
            if (m < 0) return -1;
            return ReadNumber(m) == 0 ? m : -1;
        }
        for (int m = t.IndexOf('<'); m >= 0; m = t.IndexOf('<', m + 1))
            if (ReadNumber(m) == nScene) return m;
        return -1;
    }

    long ReadNumber(int at)
    {
        int keep = nFilePos;
        long v = getLong(at);
        nFilePos = keep;
        return v;
    }

    public int getIntArg(int nIndex) => (int)getLongArg(nIndex);

    public long getLongArg(int nIndex) => nIndex >= 0 && nIndex < nParamCount && nIndex < arg.Count ? arg[nIndex] : 0;

    /// <summary>
    /// Reads a number from <paramref name="nPos"/>: digits accumulate, a "-" anywhere makes it negative,
    /// LF, "&amp;", "+" and "&gt;" end it (the position is set there), every other character is skipped.
    /// </summary>
    public long getLong(int nPos)
    {
        string t = strText;
        long v = 0;
        bool neg = false;
        for (int i = Math.Max(nPos, 0); i < t.Length; i++)
        {
            char c = t[i];
            if (c is '\n' or '&' or '+' or '>') { nFilePos = i; return neg ? -v : v; }
            if (c is >= '0' and <= '9') v = unchecked(v * 10 + (c - '0'));
            else if (c == '-') neg = true;
        }
        return neg ? -v : v;
    }

    // ---- moving and reading ----------------------------------------------------------------

    /// <summary>Searches the rest of the current line for <paramref name="cKey"/> and moves just behind it.</summary>
    public bool moveTo(char cKey)
    {
        string t = strText;
        for (int i = Math.Max(nFilePos, 0); i < t.Length; i++)
        {
            if (t[i] == cKey) { nFilePos = i + 1; return true; }
            if (t[i] == '\n') { nFilePos = i - 1; return false; }
        }
        nFilePos = t.Length;
        return false;
    }

    /// <summary>Moves to the start of the line after the <paramref name="nLine"/>-th LF from the position (at least one).</summary>
    public void locate(int nLine)
    {
        string t = strText;
        int n = Math.Max(nLine, 1);
        int at = Math.Max(nFilePos, 0);
        for (int i = at; i < t.Length; i++)
        {
            if (t[i] != '\n') continue;
            if (--n == 0) { nFilePos = i + 1; return; }
        }
    }

    /// <summary>The next body line; "" for an empty line; none at the next marker or at the end.</summary>
    public string? readNextLine()
    {
        string t = strText;
        int start = nFilePos;
        if (start < 0 || start >= t.Length) return null;
        for (int i = start; i < t.Length; i++)
        {
            if (t[i] == '\n') { nFilePos = i + 1; return t[start..i]; }
            if (t[i] == '<') { nFilePos = i; return i > start ? t[start..i] : null; }
        }
        nFilePos = t.Length;
        return t[start..];
    }

    /// <summary>The rest of the current scene's body without its closing LF; none if nothing is left.</summary>
    public string? readWholeSceneText()
    {
        string t = strText;
        int start = Math.Max(nFilePos, 0);
        int end = start < t.Length ? t.IndexOf('<', start) : -1;
        if (end < 0) end = t.Length;
        if (start >= end) { nFilePos = end; return null; }
        nFilePos = end;
        return t[start..(end - 1)];
    }

    // ---- URL-safe Base64 -------------------------------------------------------------------

    /// <summary>Standard Base64 with "=" padding, "+" written as "-" and "/" as "_".</summary>
    public static string ToBase64URLSafe(byte[] data, int offset, int len) =>
        Convert.ToBase64String(data, offset, len).Replace('+', '-').Replace('/', '_');

    /// <summary>URL-safe Base64 of the UTF-8 bytes of a text; "" for a missing text.</summary>
    public static string StringToBase64URLSafe(string? strRaw)
    {
        if (strRaw == null) return "";
        byte[] b = Encoding.UTF8.GetBytes(strRaw);
        return ToBase64URLSafe(b, 0, b.Length);
    }

    /// <summary>Bytes of URL-safe Base64 (padding optional); none if the text is not Base64.</summary>
    public static byte[]? FromBase64URLSafe(string? s)
    {
        if (s == null) return null;
        string std = s.Replace('-', '+').Replace('_', '/');
        int pad = (4 - std.Length % 4) % 4;
        if (pad == 3) return null;
        std += new string('=', pad);
        try { return Convert.FromBase64String(std); }
        catch (FormatException) { return null; }
    }

    /// <summary>The text whose UTF-8 bytes a URL-safe Base64 text holds; none if it is not Base64 of UTF-8.</summary>
    public static string? Base64URLSafeToString(string? s)
    {
        byte[]? b = FromBase64URLSafe(s);
        if (b == null) return null;
        try { return StrictUtf8.GetString(b); }
        catch (DecoderFallbackException) { return null; }
    }
}
