using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>
/// The developers' sheet of flags (<c>--scene flags</c>): every nation's flag with its code in a grid, pixel for
/// pixel, and after them two codes the table does not know, to show the plain flag. The first page has them all
/// small; the next pages show them at the panels' size and then at twice that. Right, Page Down or Space turns
/// on, Left or Page Up back.
/// </summary>
public static class FlagsScene
{
    /// <summary>Two codes outside the table, shown last.</summary>
    public static readonly string[] Unknown = ["XK", "QQ"];

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.16f, 0.17f, 0.19f);
        new GameObject("Flags").AddComponent<FlagSheet>();
    }
}

/// <summary>The flag sheet's pages, laid out to the window each frame.</summary>
public sealed class FlagSheet : ScriptBehaviour
{
    /// <summary>The flag sizes the pages show, smallest first.</summary>
    public static readonly (int w, int h)[] Sizes = [(48, 32), (Flags.Width, Flags.Height), (2 * Flags.Width, 2 * Flags.Height)];

    const int Margin = 8, Header = 28, Gap = 8, LabelHeight = 14;

    public static IReadOnlyList<string> AllCodes { get; } = [.. Flags.Codes, .. FlagsScene.Unknown];

    public int page;
    GUIStyle? _label, _title;

    /// <summary>The pages at this window size: for each, the flag size and the codes it shows.</summary>
    public static List<((int w, int h) size, string[] codes)> Pages(int screenWidth, int screenHeight)
    {
        var pages = new List<((int, int), string[])>();
        foreach (var size in Sizes)
        {
            int columns = Math.Max(1, (screenWidth - 2 * Margin + Gap) / (size.w + Gap));
            int rows = Math.Max(1, (screenHeight - Header - Margin + Gap) / (size.h + LabelHeight + Gap));
            foreach (var chunk in AllCodes.Chunk(columns * rows)) pages.Add((size, chunk));
        }
        return pages;
    }

    protected override void Update()
    {
        int count = Pages(Screen.width, Screen.height).Count;
        if (Chess.Engine.Input.GetKeyDown(KeyCode.RightArrow) || Chess.Engine.Input.GetKeyDown(KeyCode.PageDown) || Chess.Engine.Input.GetKeyDown(KeyCode.Space))
            page = (page + 1) % count;
        if (Chess.Engine.Input.GetKeyDown(KeyCode.LeftArrow) || Chess.Engine.Input.GetKeyDown(KeyCode.PageUp))
            page = (page + count - 1) % count;
    }

    protected override void OnGUI()
    {
        _label ??= new GUIStyle { fontSize = 12, alignment = TextAnchor.UpperCenter, normal = { textColor = new Color(0.85f, 0.87f, 0.9f) } };
        _title ??= new GUIStyle { fontSize = 15, normal = { textColor = Color.white } };
        GUI.matrix = System.Numerics.Matrix4x4.Identity;
        var pages = Pages(Screen.width, Screen.height);
        page = Math.Clamp(page, 0, pages.Count - 1);
        var (size, codes) = pages[page];
        GUI.Label(new Rect(Margin, 6, Screen.width - 2 * Margin, Header),
            $"Flags · {Flags.Codes.Count} nations · {size.w}×{size.h} · page {page + 1} of {pages.Count} · ← →", _title);
        int columns = Math.Max(1, (Screen.width - 2 * Margin + Gap) / (size.w + Gap));
        for (int i = 0; i < codes.Length; i++)
        {
            float x = Margin + i % columns * (size.w + Gap), y = Header + i / columns * (size.h + LabelHeight + Gap);
            GUI.DrawTexture(new Rect(x, y, size.w, size.h), Flags.Texture(codes[i], size.w, size.h));
            GUI.Label(new Rect(x - Gap / 2, y + size.h + 1, size.w + Gap, LabelHeight), codes[i], _label);
        }
    }
}
