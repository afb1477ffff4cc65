/*
 * Holds the data that says how GUI elements look and what they show. A GUISkin supplies ready-made
 * GUIStyle objects, found by field or through GetStyle, and each style owns its per-state colours
 * and its RectOffset margins. A GUIContent carries the text and image, which a style measures
 * through Fonts, adding its own padding. These classes are mutable and shared by reference, so
 * editing a skin's style changes it for every holder; copy the style first to vary it alone.
 */
using System.Numerics;

namespace Chess.Engine;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
    /// <summary>
    /// Moves the top-left corner in by left and top, and takes both sides off the size: offsets 4,
    /// 4, 2, 2 turn (10, 10, 100, 30) into (14, 12, 92, 26).
    /// </summary>
    public Rect Remove(Rect r) => new(r.x + left, r.y + top, r.width - horizontal, r.height - vertical);
    public RectOffset Copy() => new(left, right, top, bottom);
}

public sealed class GUIStyleState
{
    public Color textColor = Color.white;
    public Texture2D? background;
    /// <summary>
    /// The new state refers to the same background texture; the texture itself is not duplicated.
    /// </summary>
    public GUIStyleState Copy() => new() { textColor = textColor, background = background };
}

/// <summary>How a GUI element looks: font size (0: 14), alignment, wrapping, colours per state, padding.</summary>
public sealed class GUIStyle
{
    public string name = "";
    public int fontSize;
    public FontStyle fontStyle;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap;
    public bool richText;
    public bool clipping = true;
    public GUIStyleState normal = new(), hover = new(), active = new();
    public RectOffset padding = new(), margin = new(), border = new();
    /// <summary>Background box colour when the state has no background texture; transparent draws none.</summary>
    public Color boxColor = Color.clear;

    public GUIStyle() { }
    /// <summary>
    /// Nested states and offsets are copied too, so changing the new style leaves the other as it
    /// was. A field added to this class must also be added here, or copies will silently keep its
    /// default.
    /// </summary>
    public GUIStyle(GUIStyle other)
    {
        name = other.name; fontSize = other.fontSize; fontStyle = other.fontStyle; alignment = other.alignment; wordWrap = other.wordWrap;
        richText = other.richText; clipping = other.clipping; normal = other.normal.Copy(); hover = other.hover.Copy(); active = other.active.Copy();
        padding = other.padding.Copy(); margin = other.margin.Copy(); border = other.border.Copy(); boxColor = other.boxColor;
    }

    /// <summary>
    /// Builds a fresh style on each read, so changes to one result do not reach the next and two
    /// reads are never the same reference.
    /// </summary>
    public static GUIStyle none => new();
    public float EffectiveFontSize => fontSize > 0 ? fontSize : 14;

    /// <summary>The size the content needs, unwrapped, with padding.</summary>
    public Vector2 CalcSize(GUIContent content)
    {
        var m = Fonts.Measure(content.text ?? "", EffectiveFontSize);
        // The image stands beside the text: widths add up and the larger height wins. Text of 40 ×
        // 16 with a 24 × 24 image and padding 4, 4, 2, 2 gives 72 × 28.
        if (content.image is not null) m = new Vector2(m.X + content.image.width, MathF.Max(m.Y, content.image.height));
        return new Vector2(m.X + padding.horizontal, m.Y + padding.vertical);
    }

    /// <summary>The height the content needs at this width, wrapped when <see cref="wordWrap"/>.</summary>
    public float CalcHeight(GUIContent content, float width)
        => Fonts.Measure(content.text ?? "", EffectiveFontSize, wordWrap ? width - padding.horizontal : 0).Y + padding.vertical;
}

public sealed class GUIContent
{
    public string? text;
    public Texture? image;
    public string? tooltip;
    public GUIContent() { }
    public GUIContent(string? text) { this.text = text; }
    public GUIContent(Texture? image) { this.image = image; }
    public GUIContent(string? text, Texture? image) { this.text = text; this.image = image; }
    public static GUIContent none => new();
}

public sealed class GUISkin
{
    public GUIStyle box = new() { name = "box", alignment = TextAnchor.UpperCenter, boxColor = new Color(0, 0, 0, 0.6f), padding = new RectOffset(4, 4, 4, 4) };
    public GUIStyle label = new() { name = "label", wordWrap = true };
    public GUIStyle button = new() { name = "button", alignment = TextAnchor.MiddleCenter, boxColor = new Color(0.25f, 0.25f, 0.25f, 0.85f), padding = new RectOffset(4, 4, 2, 2) };
    public GUIStyle textField = new() { name = "textfield", alignment = TextAnchor.MiddleLeft, boxColor = new Color(0.1f, 0.1f, 0.1f, 0.9f), padding = new RectOffset(4, 4, 2, 2) };
    public GUIStyle scrollView = new() { name = "scrollview" };
    public GUIStyle window = new() { name = "window", alignment = TextAnchor.UpperCenter, boxColor = new Color(0, 0, 0, 0.7f) };
    public GUIStyle[] customStyles = Array.Empty<GUIStyle>();
    /// <summary>
    /// Custom styles are searched first, so one named "box" replaces the built-in, and the first of
    /// duplicates wins. Matching is case-sensitive, and an unmatched name falls back to label.
    /// </summary>
    public GUIStyle GetStyle(string name)
        => customStyles.FirstOrDefault(s => s.name == name) ?? name switch { "box" => box, "button" => button, "textfield" => textField, "window" => window, _ => label };
}
