using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// A selectable line of a list: a background, a title and an optional picture. Pressing it makes it the focused line
/// (one of all lines is); a click and a double click both report to its owner with its id, the double click marked
/// (<see cref="bDoubleClick"/>) so that an owner may take it as the choice made. The background shows
/// whether the line is the focused one from its next update after a change. Inside a scroll view it answers the
/// pointer only within the view's window, and a press that ends a drag of the list is no click.
/// </summary>
public class csLineItem : csSimpleButton
{
    /// <summary>The picture holder, when the line has one.</summary>
    public Renderer? rImage;
    public csQfText? qfTitle;
    public bool bDirty;
    /// <summary>The background whose look shows the focus.</summary>
    public Renderer? tBase;
    public Material? matFocus, matUnFocus;
    /// <summary>The focused line of all lists (a pointer to it).</summary>
    public static csLineItem? Focused;

    /// <summary>The report under way comes from a double click (a keyboard's or pad's press counts as one).</summary>
    public bool bDoubleClick;

    /// <summary>The scroll view the line is listed in, if any.</summary>
    public csScrollView1? view;

    /// <summary>How far the list may move under a press for it to stay a click (in the document's units).</summary>
    public const float DragTolerance = 0.08f;
    float pressedAt = float.NaN;

    /// <summary>Shows the title and, on a line with a picture holder, the picture; the line is redrawn.</summary>
    public void set(string strTitle, Texture2D? img)
    {
        qfTitle?.UpdateText(strTitle, qfTitle.maxWidth, qfTitle.maxHeight);
        if (rImage != null && img != null)
        {
            rImage.material.mainTexture = img;
            rImage.gameObject.SetActive(true);
        }
        bDirty = true;
    }

    /// <summary>Shows the picture alone (a picture made after the line).</summary>
    public void setImage(Texture2D img)
    {
        if (rImage == null) return;
        rImage.material.mainTexture = img;
        rImage.gameObject.SetActive(true);
    }

    /// <summary>This line becomes the focused one; it and the line focused before are redrawn.</summary>
    public void OnFocus()
    {
        if (Focused != null && Focused != this && IsAlive(Focused)) Focused.bDirty = true;
        Focused = this;
        bDirty = true;
    }

    public void OnUnFocus() => bDirty = true;

    public override string ToString() => qfTitle?.strText ?? "";

    /// <summary>Inside a scroll view, only where the view's window shows the line.</summary>
    protected override bool IsOver(Vector2 screen) => InWindow(screen) && base.IsOver(screen);

    bool InWindow(Vector2 screen)
    {
        if (view?.clip == null || Screen.width <= 0 || Screen.height <= 0) return true;
        var r = view.clip.scissorRect;
        return r.width <= 0 || r.Contains(new Vector2(screen.X / Screen.width, screen.Y / Screen.height));
    }

    float DocumentY => view?.dragger is { } d ? d.transform.localPosition.Y : 0;

    protected override void OnDown()
    {
        base.OnDown();
        pressedAt = DocumentY;
        OnFocus();
    }

    protected override void OnClick()
    {
        // a press that dragged the list along is the drag's, not a choice
        bool dragged = !float.IsNaN(pressedAt) && MathF.Abs(DocumentY - pressedAt) > DragTolerance;
        pressedAt = float.NaN;
        if (dragged) return;
        if (Focused != this) OnFocus();
        bDoubleClick = false;
        handler?.OnClick(id, this);
    }

    protected override void OnDblClick()
    {
        bDoubleClick = true;
        handler?.OnClick(id, this);
        bDoubleClick = false;
    }

    protected override void Update()
    {
        base.Update();
        if (!bDirty) return;
        bDirty = false;
        if (tBase != null) tBase.sharedMaterial = Focused == this ? matFocus : matUnFocus;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Focused == this) Focused = null;
    }
}
