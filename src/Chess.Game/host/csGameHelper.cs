using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;
using Chess.Core.Text;

namespace Chess.Game.Host;

/// <summary>What the host calls back on the shell object, by method name.</summary>
public interface IHostReceiver
{
    void GoogleSignInResult(string jsonText);
    void GoogleSignOutResult(string result);
}

/// <summary>
/// The bridge to the host: named calls into the host activity (sign-in, browser, achievements,
/// locale, country, version) and the host's calls back into the shell, plus the main-thread action
/// queue. A failed call is swallowed and a query then yields its default. The shell derives from it.
/// </summary>
public class csGameHelper : IHostReceiver
{
    public enum RetailMode { Regular = 0, Orvanta = 1 }
    public enum ServerMode { Remote = 0, Local = 1 }

    public static int MARKET = 4;
    public static string VERSION_NAME = "2.09.05";
    public static string VERSION_CODE = "202405071";
    public static string ISOCOUNTRY = "";
    public static string FMS_ID = "";
    public static RetailMode RETAIL_MODE = RetailMode.Regular;
    public static ServerMode SERVER_MODE = ServerMode.Remote;
    public static bool bPeerLinked;

    /// <summary>The host activity; none where the game runs without one.</summary>
    public static IHostActivity? Activity { get; set; }

    /// <summary>Opens an address in the system browser where the host's web window is unavailable or fails.</summary>
    public static Func<string, bool>? SystemBrowser { get; set; }

    /// <summary>The shell object that receives the host's calls back.</summary>
    public static IHostReceiver? Receiver { get; set; }

    internal static readonly ConcurrentQueue<Action> uiActions = new();

    // ---- the main-thread action queue -------------------------------------------------------

    /// <summary>Queues an action for the start of the next frame; safe from any thread.</summary>
    public static void RunOnUIThread(Action proc) => uiActions.Enqueue(proc);

    /// <summary>Runs and removes every queued action in order (the shell calls it at the start of each frame).</summary>
    public static int RunQueuedActions()
    {
        int n = 0;
        // Actions queued while running wait for the next frame.
        for (int pending = uiActions.Count; pending > 0 && uiActions.TryDequeue(out var a); pending--)
        {
            n++;
            try { a(); }
            catch (Exception e)
            {
                try { TextLog.Error("main-thread action failed: " + e); }
                catch (Exception) { }
            }
        }
        return n;
    }

    // ---- calls into the host ------------------------------------------------------------------

    static T? Try<T>(Func<IHostActivity, object?> call, T? fallback)
    {
        var host = Activity;
        if (host == null) return fallback;
        try { return call(host) is T v ? v : fallback; }
        catch (Exception e)
        {
            TextLog.Warning("host call failed: " + e.Message);
            return fallback;
        }
    }

    static bool TryCall(string method, params object?[] args)
    {
        var host = Activity;
        if (host == null) return false;
        try { host.Call(method, args); return true; }
        catch (Exception e)
        {
            TextLog.Warning($"host call {method} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads the host's parameters once at start-up; a failure keeps the defaults of the items not yet read.</summary>
    public static void GetAppParameter()
    {
        var host = Activity;
        if (host == null) return;
        try
        {
            MARKET = Convert.ToInt32(host.Call("getMarket"));
            VERSION_NAME = (string)host.Call("getVersionName")!;
            VERSION_CODE = (string)host.Call("getVersionCode")!;
            bPeerLinked = true;
            ISOCOUNTRY = (string)host.Call("getCountry")!;
            FMS_ID = (string)host.CallStatic("getFMS_ID")!;
            RETAIL_MODE = (RetailMode)Convert.ToInt32(host.GetStatic("retailMode"));
            SERVER_MODE = (ServerMode)Convert.ToInt32(host.GetStatic("serverMode"));
        }
        catch (Exception e) { TextLog.Warning("host parameters: " + e.Message); }
    }

    /// <summary>The host's locale text (for example "ko_KR"); "EN" on failure.</summary>
    public static string GetLocale() => Try<string>(h => h.Call("getLocale"), null) ?? "EN";

    /// <summary>Lets the locale rules read the market and the host's locale text.</summary>
    public static void LinkLocale()
    {
        csLocale.Market = () => MARKET;
        csLocale.HostLocale = GetLocale;
    }

    public static void GoogleSignIn() => TryCall("loginGooglePlus");
    public static void GoogleSignOut() => TryCall("logoutGooglePlus");
    public static void Share() => TryCall("Share");
    public static bool IsInstalled(string strPackage) => Try(h => h.Call("isInstalledPackage", strPackage), false);
    public static void OpenApp(string strPackageName) => TryCall("OpenApp", strPackageName);
    public static void UpdateGame() => TryCall("UpdateGame");
    public static void ShowPlusButton(bool bShow, int left, int top) => TryCall("ShowPlusButton", bShow, left, top);
    public static void UnlockAchievement(string id) => TryCall("unlockAchievement", id);
    public static bool IsOpenedAchievement(string id) => Try(h => h.Call("isOpenedAchievement", id), false);
    public static void ShowAchievements() => TryCall("showAchievements");

    public static void SubscribeFMSTopic(string topic, bool bSubscribe) =>
        Try<object>(h => h.CallStatic("subscribeFMSTopic", topic, bSubscribe), null);

    /// <summary>Opens an address in the host's web window over the rectangle; the system browser where that is unavailable.</summary>
    public static void OpenBrowser(string url, (int x, int y, int width, int height) rc)
    {
        if (TryCall("OpenWebWindow", url, rc.x, rc.y, rc.width, rc.height)) return;
        SystemBrowser?.Invoke(url);
    }

    // ---- calls from the host -----------------------------------------------------------------

    /// <summary>
    /// A call from the host, by method name on the shell object with one text argument. It may
    /// come on any thread; it runs on the main thread at the start of the next frame.
    /// </summary>
    public static void SendMessage(string method, string arg) => RunOnUIThread(() =>
    {
        var shell = Receiver;
        if (shell == null) { TextLog.Warning($"host call {method} has no receiver"); return; }
        switch (method)
        {
            case nameof(IHostReceiver.GoogleSignInResult): shell.GoogleSignInResult(arg); break;
            case nameof(IHostReceiver.GoogleSignOutResult): shell.GoogleSignOutResult(arg); break;
            default: TextLog.Warning($"host call {method} is unknown"); break;
        }
    });

    /// <summary>The sign-in result: a JSON object with "result", "id", "name", "imgURL".</summary>
    public virtual void GoogleSignInResult(string jsonText) => LastSignIn = SignInResult.Parse(jsonText);

    /// <summary>Sign-out finished.</summary>
    public virtual void GoogleSignOutResult(string result) => LastSignIn = null;

    /// <summary>The last sign-in result the host reported.</summary>
    public SignInResult? LastSignIn { get; protected set; }
}

/// <summary>The sign-in result the host sends as JSON.</summary>
public sealed record SignInResult(
    [property: JsonPropertyName("result")] bool Result,
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("imgURL")] string ImgURL)
{
    public static readonly SignInResult Failed = new(false, "", "", "");

    public string ToJson() => JsonSerializer.Serialize(this);

    /// <summary>Reads the host's JSON; anything unreadable is a failed sign-in.</summary>
    public static SignInResult Parse(string? json)
    {
        if (string.IsNullOrEmpty(json)) return Failed;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) return Failed;
            bool ok = o.TryGetProperty("result", out var r) && r.ValueKind == JsonValueKind.True;
            return new SignInResult(ok, Text(o, "id"), Text(o, "name"), Text(o, "imgURL"));
        }
        catch (JsonException) { return Failed; }
    }

    static string Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
