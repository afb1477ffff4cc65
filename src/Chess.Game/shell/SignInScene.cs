using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.UI;

namespace Chess.Game.Shell;

/// <summary>
/// A developer's scene that asks the host to sign in as soon as it opens and shows the answer the shell
/// received (<c>--scene signin</c>); with no stored display name the desktop host asks for one first.
/// </summary>
public static class SignInScene
{
    public static void Build()
    {
        GalleryScene.Stage();
        new GameObject("_SignInScene").AddComponent<SignInSceneView>();
    }
}

/// <summary>Starts the sign-in and writes the shell's last sign-in result.</summary>
public sealed class SignInSceneView : ScriptBehaviour
{
    static readonly GUIStyle Style = new() { fontSize = 18, alignment = TextAnchor.MiddleCenter, normal = { textColor = new Color(0.8f, 0.82f, 0.86f) } };

    protected override void Start() => csGameHelper.GoogleSignIn();

    protected override void OnGUI()
    {
        csMobileHelper.SetGUIMatrix();
        var r = csGame.theGame?.LastSignIn;
        string line = r == null ? "signing in…" : r.Result ? $"signed in: {r.Name} ({r.Id})" : "sign-in failed";
        GUI.Label(new Rect(100, 420, 600, 40), line, Style);
    }
}
