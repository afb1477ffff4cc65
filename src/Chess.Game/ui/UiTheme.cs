namespace Chess.Game.UI;

/// <summary>
/// The one look of the interface: a deep slate panel, ivory text, a brass accent, soft shadows, rounded corners,
/// and a four-step type scale. Colours are (r, g, b, a) in 0..1; sizes of text are in text pixels
/// (a text pixel is <see cref="TextPixel"/> world units).
/// </summary>
public static class UiTheme
{
    public static readonly (float r, float g, float b, float a) Panel = (0.105f, 0.125f, 0.165f, 0.96f);
    public static readonly (float r, float g, float b, float a) PanelEdge = (0.30f, 0.34f, 0.42f, 1f);
    public static readonly (float r, float g, float b, float a) Face = (0.20f, 0.25f, 0.33f, 1f);
    public static readonly (float r, float g, float b, float a) FacePressed = (0.29f, 0.36f, 0.47f, 1f);
    public static readonly (float r, float g, float b, float a) Accent = (0.88f, 0.69f, 0.31f, 1f);
    public static readonly (float r, float g, float b, float a) AccentDim = (0.62f, 0.48f, 0.22f, 1f);
    public static readonly (float r, float g, float b, float a) Text = (0.95f, 0.93f, 0.89f, 1f);
    public static readonly (float r, float g, float b, float a) TextDim = (0.66f, 0.69f, 0.76f, 1f);
    public static readonly (float r, float g, float b, float a) TextOnAccent = (0.12f, 0.10f, 0.07f, 1f);
    public static readonly (float r, float g, float b, float a) Danger = (0.85f, 0.33f, 0.31f, 1f);
    public static readonly (float r, float g, float b, float a) Shadow = (0f, 0f, 0f, 0.38f);
    public static readonly (float r, float g, float b, float a) Backdrop = (0.055f, 0.065f, 0.085f, 1f);

    /// <summary>World units per text pixel of the text meshes.</summary>
    public const float TextPixel = 0.0025f;

    /// <summary>The type scale, in text pixels.</summary>
    public const float TitleSize = 176, BodySize = 132, LabelSize = 120, CaptionSize = 96;

    /// <summary>Corner radius of panels and faces, as a fraction of their shorter side.</summary>
    public const float Roundness = 0.22f;

    /// <summary>The largest corner radius, in world units, so big panels keep small corners.</summary>
    public const float MaxRadius = 0.22f;

    /// <summary>Offset of the soft shadow under panels and faces, in world units (right and down).</summary>
    public const float ShadowOffset = 0.07f;
}
