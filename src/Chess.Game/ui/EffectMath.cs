using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>The curves and steps behind the small effects.</summary>
public static class EffectMath
{
    /// <summary>Scale fraction of a pop-up at progress a (0 closed, 1 open): a / (2 − a).</summary>
    public static float PopupScale(float a) => Mathf.Clamp(2f / (2f - a) - 1f, 0, 1);

    /// <summary>Opacity of a fade-out that holds for <paramref name="delay"/> s and then fades over <paramref name="runtime"/> s.</summary>
    public static float Alpha(float tRun, float delay, float runtime)
        => Mathf.Clamp(1 - (tRun - delay) / runtime, 0, 1);

    /// <summary>One physics step of a bouncing value (position or scale) above its rest value.</summary>
    public static (float value, float v) Bounce(float value, float v, float rest, float dt)
    {
        value += v * dt;
        v += -9.8f * dt;
        if (value <= rest)
        {
            value = rest + (rest - value);
            v = -0.5f * v;
            if (v > 0 && v < 1) v = 0;
        }
        return (value, v);
    }

    /// <summary>Colour step of a pressed-feedback fade: faster toward the on colour than back.</summary>
    public static Vector4 ColorStep(Vector4 current, Vector4 target, bool on, float dt)
        => Vector4.Lerp(current, target, Mathf.Clamp(dt * (on ? 8 : 3), 0, 1));

    /// <summary>The square wave of an auto-flashing colour fade.</summary>
    public static bool Flash(float tElapse, float period) => MathF.Sin(tElapse * 3.1415f * 2 / period) > 0;

    /// <summary>Alpha of a text fade at <paramref name="tFade"/> seconds; the bool says the fade is over.</summary>
    public static (float alpha, bool done) Fade(float tFade, float duration, bool fadingIn)
    {
        float p = duration <= 0 ? 1 : Mathf.Clamp(tFade / duration, 0, 1);
        return (fadingIn ? p : 1 - p, p >= 1);
    }

    /// <summary>
    /// Text-pixel limits of a box: <paramref name="box"/> and <paramref name="pixel"/> are screen sizes of the box and
    /// of one text pixel.
    /// </summary>
    public static (float width, float height) LimitBox(Vector2 box, Vector2 pixel, float ratio, float ratioY)
    {
        float w = pixel.X == 0 ? 0 : ratio * MathF.Abs(box.X / pixel.X);
        float h = pixel.Y == 0 ? 0 : MathF.Abs(box.Y / pixel.Y) * MathF.Max(ratio, ratioY);
        return (w, h);
    }
}

/// <summary>Cycling through the entries of a tips text at a fixed interval, the first change at once.</summary>
public sealed class RollingSequence
{
    public float fInterval = 5;
    public float t;
    public int i;
    public int count;

    /// <summary>Advances one frame; returns the entry to show when it changes.</summary>
    public int? Step(float dt)
    {
        if (count <= 0) return null;
        t -= dt;
        if (t > 0) return null;
        t = fInterval;
        i += 1;
        return ((i % count) + count) % count;
    }
}

/// <summary>The scroll of the immediate-mode text view: drag with a velocity estimate, inertia after release.</summary>
public sealed class TextViewScroll
{
    /// <summary>Inertia deceleration in GUI units per second².</summary>
    public float damperScroll = 1250;
    public Vector2 scrollPosition, hingePosition, dV, dScrollV;
    public float dt;

    public const float SampleInterval = 0.05f;

    /// <summary>A touch or pointer in the text area (GUI units, y up).</summary>
    public void Touch(UiTouchPhase phase, Vector2 pos, float frameTime)
    {
        switch (phase)
        {
            case UiTouchPhase.Began:
                hingePosition = pos; dV = Vector2.Zero; dScrollV = Vector2.Zero; dt = 0;
                break;
            case UiTouchPhase.Moved:
            case UiTouchPhase.Stationary:
                dt += frameTime;
                var move = pos - hingePosition;
                scrollPosition += move;
                if ((move != Vector2.Zero || dt >= SampleInterval) && dt > 0)
                {
                    dV = (3 * dV + move / dt) / 4;
                    dt = 0;
                }
                hingePosition = pos;
                break;
            case UiTouchPhase.Ended:
                hingePosition = Vector2.Zero;
                dScrollV = dV;
                break;
        }
    }

    /// <summary>Inertia, every frame.</summary>
    public void Coast(float frameTime)
    {
        scrollPosition += dScrollV * frameTime;
        dScrollV = ScrollMath.MoveTowardsZero(dScrollV, damperScroll * frameTime);
    }

    /// <summary>Keeps the scroll inside a body of <paramref name="height"/> in a view of <paramref name="viewHeight"/>.</summary>
    public void Clamp(float height, float viewHeight)
    {
        if (scrollPosition.Y <= 0) { scrollPosition.Y = 0; dScrollV.Y = 0; }
        float max = height - viewHeight;
        if (max > 0 && scrollPosition.Y >= max) { scrollPosition.Y = max; dScrollV.Y = 0; }
        if (max <= 0) { scrollPosition.Y = 0; dScrollV.Y = 0; }
    }

    /// <summary>The action buttons' rectangles: n buttons ending at the right edge of the text area.</summary>
    public static Rect[] ActionRects(Rect region, int n)
    {
        var r = new Rect[n];
        for (int i = 0; i < n; i++) r[i] = new Rect(region.xMax - 160 * n + 12 + 160 * i, 480 - 58, 136, 32);
        return r;
    }
}
