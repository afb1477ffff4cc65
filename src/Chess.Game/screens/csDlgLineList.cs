using System.Numerics;
using Chess.Engine;
using Chess.Game.Nav;
using Chess.Game.UI;
using EInput = Chess.Engine.Input;

namespace Chess.Game.Screens;

/// <summary>
/// A modal picker: a title, a scrolling list of lines (<see cref="csLineItem"/>) of which one is focused, arrow buttons
/// that scroll a line (Page Up and Page Down press them), and a confirm and a cancel button. It fits itself into the
/// view of the camera it is seen through, keeps the buttons of the scene below still while it is open, scrolls with the
/// mouse wheel over its list, answers the back key by cancelling, and tells its lines when they come into view (a
/// picture may be made then).
/// </summary>
public abstract class csDlgLineList : csDialog, IBackHandler
{
    /// <summary>The template of a line.</summary>
    public GameObject? pfNationButton;
    public csScrollView1? View;
    public csQfText? qfTitle;
    /// <summary>The lines in list order.</summary>
    public readonly List<csLineItem> lines = [];

    /// <summary>The panel's size before fitting, in world units: the picker takes at most this share of its view.</summary>
    public Vector2 panelSize = new(PickerTemplates.PanelWidth, PickerTemplates.PanelHeight);
    public const float ViewShare = 0.94f;

    Transform? modalBefore;
    bool closed;
    readonly HashSet<csLineItem> shown = [];

    /// <summary>The arrows' ids: a line up, a line down (no line or button of a picker has them).</summary>
    public const int LineUp = -1001, LineDown = -1002;
    /// <summary>Lines a notch of the mouse wheel scrolls.</summary>
    public const int WheelLines = 2;

    /// <summary>The cancel button's id: the back key presses it.</summary>
    protected abstract int CancelId { get; }

    /// <summary>Fills the list (the picker's own start).</summary>
    protected abstract void Fill();

    /// <summary>The picker's title in the language of the moment.</summary>
    protected abstract string Title { get; }

    protected override void Start()
    {
        base.Start();
        qfTitle?.UpdateText(Title, 0, 0);
        FitToView();
        modalBefore = csSimpleButton.modal;
        csSimpleButton.modal = transform;
        Fill();
        View?.SetDirty();
        csSimpleButton.nInstanceCount++;
    }

    /// <summary>Adds a line titled <paramref name="strTitle"/> with button id <paramref name="id"/> and, when given, a picture.</summary>
    protected csLineItem Add(string strTitle, int id, Texture2D? img)
    {
        var go = Instantiate(pfNationButton!);
        var line = go.GetComponent<csLineItem>()!;
        line.id = id;
        line.handler = this;
        line.view = View;
        if (img == null && line.rImage != null)
        {
            // the picture shows once it is made; a list without pictures gives the titles the picture's room
            line.rImage.gameObject.SetActive(false);
            if (!WantsPictures && line.qfTitle is { } t)
                t.transform.localPosition = new Vector3(PickerTemplates.TextLeftNoPicture, t.transform.localPosition.Y, t.transform.localPosition.Z);
        }
        line.set(strTitle, img);
        View?.AddLine(go.transform, PickerTemplates.LineRatio);
        lines.Add(line);
        return line;
    }

    /// <summary>Whether the lines show pictures (made when they come into view).</summary>
    protected virtual bool WantsPictures => false;

    /// <summary>The line at <paramref name="index"/> becomes the focused one and the list scrolls to it; it is the keyboard's first focus.</summary>
    protected void FocusLine(int index)
    {
        if (index < 0 || index >= lines.Count) return;
        lines[index].OnFocus();
        lines[index].name += "{N}";
        View?.Scroll2(Math.Max(0, index - 3));
    }

    /// <summary>The index of the line titled <paramref name="title"/>, or -1.</summary>
    protected int IndexOf(string title) => lines.FindIndex(l => l.ToString() == title);

    /// <summary>Scales the picker so that it stands whole in the view of its camera at its depth.</summary>
    void FitToView()
    {
        var cam = GetComponentInParent<Camera>() ?? Camera.main;
        if (cam == null || panelSize.X <= 0 || panelSize.Y <= 0) return;
        float depth = MathF.Abs(Vector3.Dot(transform.position - cam.transform.position, cam.transform.forward));
        float halfHeight = cam.orthographic ? cam.orthographicSize : depth * MathF.Tan(cam.fieldOfView * MathF.PI / 360);
        float halfWidth = halfHeight * (Screen.height > 0 ? (float)Screen.width / Screen.height : 1);
        float s = ViewShare * MathF.Min(2 * halfHeight / panelSize.Y, 2 * halfWidth / panelSize.X);
        if (!(s > 0) || !float.IsFinite(s)) return;
        var parentScale = transform.parent?.lossyScale ?? Vector3.One;
        transform.localScale = new Vector3(s / parentScale.X, s / parentScale.Y, s / MathF.Abs(parentScale.Z));
        View?.SetDirty();
    }

    public override void OnClick(csButton button) => OnClick(button.buttonID, null);

    /// <summary>The arrows scroll a line; every other id is the picker's (<see cref="OnPick"/>).</summary>
    public sealed override bool OnClick(int idButton, object? param)
    {
        switch (idButton)
        {
            case LineUp: ScrollLines(-1); return true;
            case LineDown: ScrollLines(1); return true;
            default: return OnPick(idButton, param);
        }
    }

    /// <summary>A line, the confirm or the cancel button was pressed; always true.</summary>
    protected abstract bool OnPick(int idButton, object? param);

    /// <summary>Moves the list by whole lines (down for positive <paramref name="n"/>) at once, within its range.</summary>
    public void ScrollLines(int n)
    {
        if (View?.dragger is not { } d || View.hLine <= 0) return;
        d._dv = Vector3.Zero;
        d.ScrollPos(d.transform.localPosition.Y + n * View.hLine);
    }

    public void OnBack() => OnClick(CancelId, null);

    protected override void Update()
    {
        base.Update();
        if (EInput.mouseScrollDelta.Y != 0 && PointerOverList())
            ScrollLines(-(int)MathF.Round(EInput.mouseScrollDelta.Y * WheelLines));
        if (View?.GetComponent<Collider>() is not { } window) return;
        var w = window.bounds;
        FollowKeyboardFocus(w);
        for (int i = 0; i < lines.Count; i++)
        {
            // A line out of the window is not drawn (it stays where the keyboard's focus can reach it); the first and the
            // last are, so that the list's drawn extent, which its scroll range is measured by, stays whole.
            var line = lines[i];
            var b = LineBounds(line);
            bool inView = (b.max.Y >= w.min.Y && b.min.Y <= w.max.Y) || i == 0 || i == lines.Count - 1;
            if (line.transform.Find(PickerTemplates.FaceName) is { } face && face.gameObject.activeSelf != inView) face.gameObject.SetActive(inView);
            if (inView && shown.Add(line)) OnLineShown(line);
        }
    }

    /// <summary>The line the keyboard's or pad's focus is on is scrolled whole into the window.</summary>
    void FollowKeyboardFocus(Bounds window)
    {
        if (csInputHelper.theInstance?.NavFocus is not { } focus || focus.GetComponent<csLineItem>() is not { } line || !lines.Contains(line)) return;
        for (int i = 0; i < lines.Count; i++)
        {
            var b = LineBounds(line);
            if (b.max.Y > window.max.Y + 1e-3f) ScrollLines(-1);
            else if (b.min.Y < window.min.Y - 1e-3f) ScrollLines(1);
            else return;
        }
    }

    static Bounds LineBounds(csLineItem line) =>
        line.GetComponent<Collider>() is { } c ? c.bounds : new Bounds(line.transform.position, Vector3.Zero);

    /// <summary>A line came into the list's window for the first time.</summary>
    protected virtual void OnLineShown(csLineItem line) { }

    bool PointerOverList()
    {
        var r = View?.clip?.scissorRect;
        var p = EInput.mousePosition;
        return r is { width: > 0 } rect && Screen.width > 0 && rect.Contains(new Vector2(p.X / Screen.width, p.Y / Screen.height));
    }

    /// <summary>The picker goes, and with it the hold it had on the scene's buttons.</summary>
    public override void Close()
    {
        if (closed) return;
        closed = true;
        if (csSimpleButton.modal == transform) csSimpleButton.modal = modalBefore is { destroyed: false } m ? m : null;
        csSimpleButton.nInstanceCount++;
        base.Close();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (csSimpleButton.modal == transform) csSimpleButton.modal = null;
    }
}
