using Chess.Game.Host;
using Chess.Game.Net;
using Chess.Game.Shell;

namespace Chess.Desktop.Host;

/// <summary>Asks the player for a display name; answers none when the player cancels.</summary>
public interface ISignInPrompt
{
    void AskDisplayName(string suggestion, Action<string?> done);
}

/// <summary>A prompt that takes the suggestion at once, without asking.</summary>
public sealed class SuggestionPrompt : ISignInPrompt
{
    public void AskDisplayName(string suggestion, Action<string?> done) => done(suggestion);
}

/// <summary>Asks with the interface's own dialog over the open scene; runs on the main thread.</summary>
public sealed class DialogPrompt : ISignInPrompt
{
    public void AskDisplayName(string suggestion, Action<string?> done) =>
        csGameHelper.RunOnUIThread(() => SignInPrompt.Show(suggestion, done));
}

/// <summary>
/// The desktop's stand-in for the account sign-in: a local account made once on this computer,
/// with a stable id kept in the stored settings and a display name asked for once.
/// </summary>
public sealed class DesktopSignIn
{
    public const string KeyId = "DesktopAccountId";
    public const string KeyName = "DesktopAccountName";
    /// <summary>Names travel to the server as at most this many UTF-8 bytes.</summary>
    public const int MaxNameBytes = PlayerNames.MaxBytes;

    readonly IHostSettings settings;
    readonly ISignInPrompt prompt;

    public DesktopSignIn(IHostSettings settings, ISignInPrompt prompt)
    {
        this.settings = settings;
        this.prompt = prompt;
    }

    /// <summary>Signs in and reports the result (the JSON the shell reads) once it is known.</summary>
    public void SignIn(Action<SignInResult> done)
    {
        string id = settings.GetString(KeyId);
        if (id.Length == 0)
        {
            id = "local-" + Guid.NewGuid().ToString("D");
            settings.SetString(KeyId, id);
            settings.Save();
        }
        string name = settings.GetString(KeyName);
        if (name.Length > 0)
        {
            done(new SignInResult(true, id, name, ""));
            return;
        }
        prompt.AskDisplayName(Suggestion(), answer =>
        {
            string n = CleanName(answer);
            if (n.Length == 0) { done(SignInResult.Failed); return; }
            settings.SetString(KeyName, n);
            settings.Save();
            done(new SignInResult(true, id, n, ""));
        });
    }

    /// <summary>A display name as the player typed it, as the game sends names: see <see cref="PlayerNames.Clean"/>.</summary>
    public static string CleanName(string? name) => PlayerNames.Clean(name);

    /// <summary>The name offered first: the system's user name, or "Player" for none or the administrator.</summary>
    public static string Suggestion()
    {
        string user = CleanName(Environment.UserName);
        return user.Length == 0 || user == "root" ? "Player" : user;
    }
}
