using System.Numerics;
using Chess.Engine;

namespace Chess.Game.Nav;

/// <summary>A control as the focus sees it: its rectangle on the screen (pixels, y down) and whether it stands in the 3D scene.</summary>
public readonly record struct FocusTarget(Rect Rect, bool InScene);

/// <summary>
/// Where the focus goes. Between controls of the interface the gap is measured edge to edge and anything on the side
/// of the pressed direction counts; controls in the 3D scene (the board's squares) are measured centre to centre and
/// count only within about 41° of the direction, so that a step follows a row or a file.
/// </summary>
public static class FocusMath
{
    /// <summary>The least cosine between the direction and a scene control: about 41°.</summary>
    public const float SceneCone = 0.75f;

    /// <summary>The dead zone of sticks and triggers.</summary>
    public const float DeadZone = 0.3f;

    /// <summary>0 within the margin, else the sign of the value.</summary>
    public static float MakeGrid(float v, float margin) => MathF.Abs(v) <= margin ? 0 : MathF.Sign(v);

    /// <summary>
    /// The gap from <paramref name="b"/> to <paramref name="a"/>: per axis the distance between their facing edges, with
    /// the sign of a's side of b; 0 on an axis where they overlap.
    /// </summary>
    public static Vector2 GetDistanceRect(Rect a, Rect b)
    {
        static float Gap(float aMin, float aMax, float bMin, float bMax) =>
            aMin > bMax ? aMin - bMax : aMax < bMin ? aMax - bMin : 0;
        return new Vector2(Gap(a.xMin, a.xMax, b.xMin, b.xMax), Gap(a.yMin, a.yMax, b.yMin, b.yMax));
    }

    /// <summary>
    /// The nearest target from <paramref name="focus"/> in <paramref name="direction"/> (screen terms, y down; any
    /// direction when null), first found on ties; −1 when there is none that way. From a focus in the scene
    /// (<paramref name="fromScene"/>) a scene target that way comes before the interface: a step follows the board while a
    /// square lies that way, and leaves it for a button beside it only where none does.
    /// </summary>
    public static int Nearest(IReadOnlyList<FocusTarget> targets, Rect focus, Vector2? direction, bool fromScene = false)
    {
        if (fromScene && Nearest(targets, focus, direction, t => t.InScene) is var inScene and >= 0) return inScene;
        return Nearest(targets, focus, direction, _ => true);
    }

    static int Nearest(IReadOnlyList<FocusTarget> targets, Rect focus, Vector2? direction, Func<FocusTarget, bool> among)
    {
        Vector2? dir = direction is { } d0 && d0 != Vector2.Zero ? Vector2.Normalize(d0) : null;
        int best = -1;
        float bestLength = float.PositiveInfinity;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (!among(t)) continue;
            Vector2 d;
            float limit;
            if (t.InScene)
            {
                d = t.Rect.center - focus.center;
                limit = SceneCone;
            }
            else
            {
                d = GetDistanceRect(t.Rect, focus);
                if (d == Vector2.Zero) d = t.Rect.center - focus.center;
                limit = 0;
            }
            float length = d.Length();
            if (dir is { } u && !(length > 0 && Vector2.Dot(d / length, u) > limit)) continue;
            if (length < bestLength)
            {
                best = i;
                bestLength = length;
            }
        }
        return best;
    }

    /// <summary>
    /// The targets in reading order, as Tab walks them: rows from the top (a target starts a new row when its centre lies
    /// lower than half the height of the row's first target), each row from the left.
    /// </summary>
    public static int[] ReadingOrder(IReadOnlyList<Rect> rects)
    {
        var byHeight = Enumerable.Range(0, rects.Count).OrderBy(i => rects[i].center.Y).ThenBy(i => rects[i].center.X).ToArray();
        var row = new int[rects.Count];
        int current = 0;
        Rect first = default;
        for (int k = 0; k < byHeight.Length; k++)
        {
            var r = rects[byHeight[k]];
            if (k == 0) first = r;
            else if (r.center.Y - first.center.Y > first.height / 2)
            {
                current++;
                first = r;
            }
            row[byHeight[k]] = current;
        }
        return byHeight.OrderBy(i => row[i]).ThenBy(i => rects[i].center.X).ToArray();
    }
}

/// <summary>
/// The repeat of a held direction: a new direction steps at once, the same one held steps again after
/// <see cref="FirstDelay"/> and then every <see cref="Interval"/>.
/// </summary>
public sealed class NavRepeat
{
    public const float FirstDelay = 0.5f, Interval = 0.075f;

    /// <summary>The direction of the previous frame (components −1, 0 or 1).</summary>
    public Vector2 oNavAction;
    /// <summary>Time to the next repeated step.</summary>
    public float tRepeat;

    /// <summary>One frame with the direction <paramref name="g"/> held: true when the focus takes a step this frame.</summary>
    public bool Step(Vector2 g, float dt)
    {
        tRepeat -= dt;
        if (g == oNavAction)
        {
            if (tRepeat > 0) return false;
            tRepeat = Interval;
        }
        else tRepeat = FirstDelay;
        oNavAction = g;
        return g != Vector2.Zero;
    }
}

/// <summary>
/// The mark "[D]" in a control's name while the helper holds it pressed: a press sends "OnDown" and marks it, the
/// release sends "OnUp", "OnClick" and "OnDblClick" and takes the mark away.
/// </summary>
public static class PressMarker
{
    public const string Held = "[D]";
    public static readonly string[] Press = ["OnDown"];
    public static readonly string[] Release = ["OnUp", "OnClick", "OnDblClick"];

    /// <summary>What a press (<paramref name="pushed"/>) or a release does to a control so named: the messages and its new name, or null for nothing.</summary>
    public static (string[] Messages, string Name)? Interact(string name, bool pushed) =>
        name.Contains(Held, StringComparison.Ordinal)
            ? pushed ? null : (Release, name.Replace(Held, "", StringComparison.Ordinal))
            : pushed ? (Press, name + Held) : null;
}
