using System.Numerics;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.UI;

namespace Chess.Game.Shell;

/// <summary>
/// Something to look at at once while a scene's generated data is made: the shell's stage with the game's name and a
/// progress bar, shown in a window while worker threads make the data; then the scene is loaded again and built.
/// Without a window (or in runs of fixed frame times, which must repeat exactly) the scene is built at once.
/// </summary>
public static class LoadingStage
{
    /// <summary>Width and height of the progress bar, in world units of the stage.</summary>
    public const float BarWidth = 7f, BarHeight = 0.16f;

    /// <summary>A scene builder that shows the stage first whenever some of <paramref name="steps"/> are not made yet.</summary>
    public static Action Before(Func<IReadOnlyList<PreparationStep>> steps, Action build) => () =>
    {
        // the shell first, as the shell's own scenes make it: the stored options say which data the scene will need
        ShellScenes.EnsureShell();
        var work = steps();
        if (Application.isHeadless || Engine.GameLoop.Options.FixedFrameTime is not null || work.All(s => s.Made())) build();
        else Show(work);
    };

    static void Show(IReadOnlyList<PreparationStep> work)
    {
        ShellStage.Stage();
        var root = new GameObject("_Loading") { layer = UiCameras.LayerStaticUI };
        ShellStage.Brand(root.transform, new Vector3(0, 1.1f, 0), 3.4f);
        var track = UiArt.Quad(root.transform, "Track", BarWidth, BarHeight, UiArt.Flat(new Color(1, 1, 1, 0.08f)));
        track.transform.localPosition = new Vector3(0, -1.3f, 0);
        // the fill grows from the bar's left end: its quad hangs right of a holder there
        var holder = new GameObject("Progress") { layer = UiCameras.LayerStaticUI };
        holder.transform.SetParent(root.transform, false);
        holder.transform.localPosition = new Vector3(-BarWidth / 2, -1.3f, -0.01f);
        var fill = UiArt.Quad(holder.transform, "Fill", BarWidth, BarHeight, UiArt.Flat(UiArt.Theme(UiTheme.Accent)));
        fill.transform.localPosition = new Vector3(BarWidth / 2, 0, 0);
        holder.transform.localScale = new Vector3(0, 1, 1);
        var loading = root.AddComponent<csLoading>();
        loading.progress = holder.transform;
        loading.Begin(work, SceneManager.GetActiveScene().buildIndex);
    }
}

/// <summary>Runs the steps on worker threads, shows how far it got, and loads the scene again when all are made.</summary>
public sealed class csLoading : ScriptBehaviour
{
    public Transform? progress;
    IReadOnlyList<PreparationStep> steps = [];
    int scene;
    int done, shown;
    Task<Exception[]>? worker;

    /// <summary>The share of the steps made so far.</summary>
    public float Progress => steps.Count == 0 ? 1 : Volatile.Read(ref done) / (float)steps.Count;

    public void Begin(IReadOnlyList<PreparationStep> work, int sceneToLoad)
    {
        steps = work;
        scene = sceneToLoad;
        // plain data only: the workers touch no engine object; steps started ahead at start-up are waited for
        worker = PreparationStep.MakeAll(steps, () => Interlocked.Increment(ref done));
    }

    protected override void Update()
    {
        if (progress != null) progress.localScale = new Vector3(Progress, 1, 1);
        // the stage is drawn at least once before the scene is built
        if (shown++ < 1 || worker is not { IsCompleted: true } || SceneManager.isLoadPending) return;
        foreach (var e in worker.Result) Debug.LogException(e, "preparing a scene");
        Debug.Log($"loading: {steps.Count} pieces made");
        SceneManager.LoadScene(scene);
    }
}
