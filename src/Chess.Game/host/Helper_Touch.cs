using Chess.Engine;

namespace Chess.Game.Host;

/// <summary>
/// The back key (Escape on the desktop, and a game pad's Back button): when it goes down and the host is linked, the host is
/// asked ("onBackPressed"); otherwise, or when that call fails, the application quits. The
/// component lives on the shell's object, survives scene loads and keeps the application running
/// in the background. Escape that closes an open text entry is not a back key.
/// </summary>
public sealed class Helper_Touch : ScriptBehaviour
{
    /// <summary>How the application quits.</summary>
    public Action Quit { get; set; } = () => Application.Quit();

    protected override void Awake()
    {
        Application.runInBackground = true;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Update()
    {
        if ((Chess.Engine.Input.GetKeyDown(KeyCode.Escape) && !TouchScreenKeyboard.visible) || Chess.Engine.Input.GetGamepadButtonDown(GamepadButton.Back))
            OnBackKeyDown();
    }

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
            catch (Exception e) { Debug.LogWarning("onBackPressed failed: " + e.Message); }
        }
        Quit();
        return true;
    }
}
