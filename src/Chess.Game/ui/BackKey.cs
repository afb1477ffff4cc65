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
