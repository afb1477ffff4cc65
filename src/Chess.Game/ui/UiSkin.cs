using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>The immediate-mode GUI skin in the interface's palette (sizes in design pixels of the 800 × 480 screen).</summary>
public static class UiSkin
{
    /// <summary>A cache: the skin is built once per process.</summary>
    static GUISkin? skin;

    public static GUISkin Default => skin ??= Build();

    static GUISkin Build()
    {
        var text = UiArt.Theme(UiTheme.Text);
        var s = new GUISkin();
        s.box.boxColor = UiArt.Theme(UiTheme.Panel);
        s.box.normal.textColor = text;
        s.label.normal.textColor = text;
        s.label.fontSize = 15;
        s.button.boxColor = UiArt.Theme(UiTheme.Face);
        s.button.normal.textColor = text;
        s.button.hover.textColor = UiArt.Theme(UiTheme.Accent);
        s.button.active.textColor = UiArt.Theme(UiTheme.TextOnAccent);
        s.button.fontSize = 15;
        s.textField.normal.textColor = text;
        s.textField.fontSize = 15;
        // the body of a text view: wrapped, with room around it
        var body = new GUIStyle(s.label) { name = "Box", wordWrap = true, fontSize = 15, padding = new RectOffset(14, 14, 10, 10) };
        body.normal.textColor = text;
        s.customStyles = [body];
        return s;
    }
}
