using System.Numerics;
using Chess.Engine;
using Chess.Game.Globe;

namespace Chess.Game.Screens;

/// <summary>
/// Where the main menu's parts stand on a screen of any shape: the button column at the left edge, the panel column
/// at the right edge, the season above and the sign-in choices and the status line below the globe, which stands
/// centred in the space between. Both columns shrink together when the screen is too narrow to leave the globe its room.
/// While the interface slides aside (the clearing clip moves its camera), the globe moves to the middle of the
/// screen and takes its usual lens again.
/// </summary>
public sealed class MenuLayout
{
    /// <summary>The interface camera's half height in world units (the 800 × 480 design screen is 14 units tall).</summary>
    public const float ViewHalfHeight = 7;
    public const float Margin = 0.4f, Gap = 0.25f;
    public const float LeftWidth = 3.7f, RightWidth = 6.6f;
    /// <summary>The least width the globe's space keeps before the columns shrink.</summary>
    public const float GlobeRoom = 8.6f;
    /// <summary>The globe's diameter at its standing-by size, in interface units, through the scene camera's usual lens.</summary>
    public const float UsualGlobeSize = 7.8f;

    public Camera? ui, scene;
    /// <summary>The columns' blocks: each top block hangs from the top edge (its origin there), each foot block stands on the bottom edge.</summary>
    public Transform? leftTop, leftFoot, rightTop, rightFoot;
    /// <summary>The season, the sign-in choices and the status line, about the middle of the globe's space.</summary>
    public Transform? middle;
    public float clearDistance = 34;
    float aspect = -1;

    /// <summary>The columns' scale, the globe space's centre (x) and width, for a screen of this shape.</summary>
    public static (float scale, float centre, float room) Measure(float aspect)
    {
        float halfWidth = ViewHalfHeight * aspect;
        float scale = Math.Clamp((2 * halfWidth - 2 * Margin - 2 * Gap - GlobeRoom) / (LeftWidth + RightWidth), 0.6f, 1);
        float l = -halfWidth + Margin + LeftWidth * scale + Gap, r = halfWidth - Margin - RightWidth * scale - Gap;
        return (scale, (l + r) / 2, r - l);
    }

    /// <summary>The globe's diameter in the menu once it has grown for a connection: as large as its space allows.</summary>
    public static float GlobeSize(float room) => Math.Min(10, room * 0.8f);

    /// <summary>The scene camera's field of view (degrees) that shows the standing-by globe <paramref name="size"/> units across.</summary>
    public static float Lens(float size)
    {
        float usualHalf = GlobeScene.ViewField / 2 * MathF.PI / 180;
        return 2 * MathF.Atan(MathF.Tan(usualHalf) * UsualGlobeSize / size) * 180 / MathF.PI;
    }

    static void Place(Transform? block, float x, float y, float scale)
    {
        if (block == null) return;
        block.localPosition = new Vector3(x, y, 0);
        block.localScale = new Vector3(scale, scale, 1);
    }

    /// <summary>Moves the parts when the screen's shape changed, and follows the interface's slide with the globe.</summary>
    public void Apply()
    {
        if (ui == null) return;
        float a = ui.aspect;
        var (scale, centre, room) = Measure(a);
        if (a != aspect)
        {
            aspect = a;
            float halfWidth = ViewHalfHeight * a, leftX = -halfWidth + Margin + LeftWidth * scale / 2, rightX = halfWidth - Margin - RightWidth * scale / 2;
            float top = ViewHalfHeight - Margin;
            Place(leftTop, leftX, top, scale);
            Place(leftFoot, leftX, -top, scale);
            Place(rightTop, rightX, top, scale);
            Place(rightFoot, rightX, -top, scale);
            if (middle != null)
            {
                middle.localPosition = new Vector3(centre, 0, 0);
                float s = Math.Min(1, room / (MainMenuScene.SignInCardWidth + 0.4f));
                middle.localScale = new Vector3(s, s, 1);
            }
        }
        if (scene == null) return;
        // 0 with the interface in place, 1 once it has slid aside
        float t = clearDistance > 0 ? Math.Clamp(ui.transform.localPosition.X / clearDistance, 0, 1) : 0;
        // the scene camera draws into the screen's left part, as wide as puts the globe's centre on the space's centre
        float width = Math.Clamp((centre + ViewHalfHeight * a) / (ViewHalfHeight * a), 0.2f, 1);
        scene.rect = new Rect(0, 0, width + (1 - width) * t, 1);
        scene.fieldOfView = Lens(GlobeSize(room) * GlobeControl.StandByScale / GlobeScene.ConnectedScale) * (1 - t) + GlobeScene.ViewField * t;
    }
}
