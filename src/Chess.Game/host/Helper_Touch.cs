namespace Chess.Game.Host;

/// <summary>
/// The back key: when it goes down and the host is linked, the host is asked ("onBackPressed");
/// otherwise, or when that call fails, the application quits. The scene component that watches
/// the key (kept across scenes) calls <see cref="OnBackKeyDown"/>.
/// </summary>
public sealed class Helper_Touch
{
    readonly Action quit;

    public Helper_Touch(Action quit) => this.quit = quit;

    /// <summary>Handles one press of the back key; true if it made the application quit.</summary>
    public bool OnBackKeyDown()
    {
        var host = csGameHelper.Activity;
        if (csGameHelper.bPeerLinked && host != null)
        {
            try
            {
                host.Call("onBackPressed");
                return false;
            }
            catch (Exception e) { Chess.Core.Text.TextLog.Warning("onBackPressed failed: " + e.Message); }
        }
        quit();
        return true;
    }
}
