namespace Chess.Engine;

public enum ScaleMode { StretchToFill, ScaleAndCrop, ScaleToFit }

public enum GuiCommandKind { Box, Label, Button, Texture, TextField }

/// <summary>
/// One thing the GUI pass asks the backend to draw, in screen pixels with the origin at the top left,
/// already through <see cref="GUI.matrix"/> and scroll offsets, with the clip rectangle to apply.
/// Commands come in drawing order (back to front).
/// </summary>
public readonly record struct GuiCommand(
    GuiCommandKind kind,
    Rect rect,
    Rect clip,
    string? text,
    Texture? texture,
    Rect texCoords,
    Color color,
    Color backgroundColor,
    GUIStyle style,
    float fontSize,
    bool hover,
    bool pressed,
    ScaleMode scaleMode,
    int depth);
