using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// What the back key (Escape) means where it is pressed. The root component of a scene says it for its scene, and
/// a modal window open over the scene says it first; either may refuse the key by doing nothing.
/// </summary>
public interface IBackHandler
{
    void OnBack();
}

public static class BackKey
{
    /// <summary>
    /// The way out of a scene whose root answers the back key by leaving it (the gallery's pages): set by the shell, which
    /// knows where the scene was called from; without a shell the application ends.
    /// </summary>
    public static Action Leave = EndApplication;

    /// <summary>The way out without a shell: the application ends.</summary>
    public static void EndApplication() => Application.Quit();

    /// <summary>Who answers the back key now: the open modal window, else a root object of the scene shown; none when neither says.</summary>
    public static IBackHandler? Handler()
    {
        if (csSimpleButton.modal is { } modal && !modal.gameObject.destroyed && modal.GetComponent<IBackHandler>() is { } window)
            return window;
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.GetComponent<IBackHandler>() is { } scene) return scene;
        return null;
    }
}

/// <summary>A scene's root that answers the back key by leaving the scene the way <see cref="BackKey.Leave"/> says.</summary>
public sealed class LeaveOnBack : ScriptBehaviour, IBackHandler
{
    public void OnBack() => BackKey.Leave();
}
