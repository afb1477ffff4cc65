using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// Keeps an orthographic camera's view at least <see cref="halfWidth"/> world units to each side of its centre and
/// <see cref="halfHeight"/> above and below it, whatever the window's shape: a narrow window sees more above and below.
/// </summary>
public sealed class csFitView : ScriptBehaviour
{
    public float halfWidth, halfHeight;

    // before the late updates that copy the main camera's view into the document cameras
    protected override void Update() => Fit();

    public void Fit()
    {
        var cam = GetComponent<Camera>();
        if (cam == null || Screen.height <= 0) return;
        cam.orthographicSize = OrthographicSize(Screen.width / (float)Screen.height, halfWidth, halfHeight);
    }

    /// <summary>The smallest half height that shows both half sizes at a width-to-height ratio of <paramref name="aspect"/>.</summary>
    public static float OrthographicSize(float aspect, float halfWidth, float halfHeight) => MathF.Max(halfHeight, halfWidth / aspect);
}
