using Chess.Engine;

namespace Chess.Game.Input;

/// <summary>
/// The board camera: moves smoothly between the top view and the side view, fits the field of view to
/// narrow windows, and tells the match controller when a change of view has finished and which view the player
/// picked with the view button.
/// </summary>
public sealed class csCamera : ScriptBehaviour
{
    public readonly BoardCameraRig rig = new();
    private Camera? cam;
    private int lastWidth, lastHeight;

    public bool bTopView => rig.bTopView;
    public bool bWantTopView => rig.bWantTopView;
    public Action<bool>? cbViewChange { get => rig.cbViewChange; set => rig.cbViewChange = value; }

    /// <summary>Told, with the view moved to, when the player picks the other view with the view button: a choice to remember.</summary>
    public event Action<bool>? ViewChosen;

    protected override void Awake() => cam = GetComponent<Camera>();

    /// <summary>The view button on the board: change view and report the player's choice.</summary>
    public void OnClick(object? button)
    {
        rig.ChangeView(Time.time);
        ViewChosen?.Invoke(rig.bWantTopView);
    }

    public void ChangeView() => rig.ChangeView(Time.time);
    public void setView(bool topView) => rig.setView(topView);
    public void Reset() => rig.Reset();
    public void UpdateView(bool focusOnBottom) => rig.UpdateView(focusOnBottom, Time.time);

    protected override void Update()
    {
        // A resized window re-fits the field of view at once.
        // The board is fitted to the part of the screen the camera draws into, less a margin.
        var area = cam is not null ? cam.pixelRect : new Rect(0, 0, Screen.width, Screen.height);
        int w = (int)(area.width * BoardCameraRig.FitShare), h = (int)area.height;
        if (!rig.IsChanging && (w != lastWidth || h != lastHeight)) rig.Reset();
        lastWidth = w;
        lastHeight = h;
        if (rig.Update(Time.time, w, h) is not { } pose) return;
        transform.localPosition = pose.Position;
        transform.localRotation = pose.Rotation;
        if (cam is not null) cam.fieldOfView = pose.FieldOfView;
    }
}
