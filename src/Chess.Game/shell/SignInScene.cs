using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.UI;

namespace Chess.Game.Shell;

/// <summary>
/// A developer's scene that asks the host to sign in as soon as it opens (<c>--scene signin</c>); with no stored display
/// name the desktop host asks for one first. Once the answer is in it goes back where it was called from, or to the main
/// menu, which shows the name.
/// </summary>
public static class SignInScene
{
    public static void Build()
    {
        GalleryScene.Stage();
        new GameObject("_SignInScene").AddComponent<SignInSceneView>();
    }
}

/// <summary>Starts the sign-in, says how it goes, and leaves the scene a moment after the shell received the answer.</summary>
public sealed class SignInSceneView : ScriptBehaviour
{
    static readonly GUIStyle Style = new() { fontSize = 18, alignment = TextAnchor.MiddleCenter, normal = { textColor = new Color(0.8f, 0.82f, 0.86f) } };

    /// <summary>How long the answer shows before the scene is left.</summary>
    public const float ShowAnswer = 0.6f;

    float answered = -1;
    SignInResult? before;

    /// <summary>The answer to this scene's sign-in, once the shell has it.</summary>
    SignInResult? Answer => csGame.theGame?.LastSignIn is { } r && !ReferenceEquals(r, before) ? r : null;

    protected override void Start()
    {
        before = csGame.theGame?.LastSignIn;
        csGameHelper.GoogleSignIn();
    }

    protected override void Update()
    {
        if (Answer == null) return;
        if (answered < 0) answered = Time.time;
        else if (Time.time - answered >= ShowAnswer && !SceneManager.isLoadPending) ShellScenes.LeaveScene();
    }

    protected override void OnGUI()
    {
        csMobileHelper.SetGUIMatrix();
        var r = Answer;
        string line = r == null ? "signing in…" : r.Result ? $"signed in: {r.Name}" : "sign-in failed";
        GUI.Label(new Rect(100, 420, 600, 40), line, Style);
    }
}
