using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// The scroll state of a document view: a grabbed point, a velocity estimate while dragging, inertia after
/// release, and the recognition of taps, double taps and drags on the touched item.
/// All positions are in view units (1 = the view's width or height); x grows right, y grows up.
/// </summary>
public sealed class DocumentScroll
{
    public bool bXScroll;
    public bool bYScroll = true;
    /// <summary>Inertia deceleration in view units per second².</summary>
    public float damperScroll = 4;

    public Vector2 xyScroll, xySize, pivot, xyFollow, dV;
    public float dt;
    /// <summary>Time since the remembered item was last touched.</summary>
    public float dtKeyInterval;
    /// <summary>The remembered (last touched) item.</summary>
    public object? goTouched;
    /// <summary>Scroll bar opacity and its target.</summary>
    public float sc_alpha, sc_falpha;

    /// <summary>Messages to the touched item: (item, "OnFocus" / "OnClicked" / "OnDblClicked").</summary>
    public Action<object, string>? send;

    public const float ForgetAfter = 0.2f;
    public const float SampleInterval = 0.15f;

    /// <summary>Reset at a new measure of the document: scroll to <paramref name="p"/>, no inertia.</summary>
    public void Reset(Vector2 size, Vector2 p)
    {
        xySize = size;
        xyScroll = p;
        xyFollow = Vector2.Zero;
        dV = Vector2.Zero;
        dt = 0;
    }

    /// <summary>
    /// One frame of pointer handling. <paramref name="inRegion"/>: the pointer lies over the view;
    /// <paramref name="viewPoint"/>: the pointer in view units (without scroll); <paramref name="hit"/>: the item
    /// under the pointer, asked only on a press.
    /// </summary>
    public void Touch(float frameTime, bool inRegion, bool pressed, bool held, bool released, Vector2 viewPoint, Func<object?> hit)
    {
        if (goTouched != null)
        {
            dtKeyInterval += frameTime;
            if (dtKeyInterval > ForgetAfter) goTouched = null;
        }
        sc_falpha = 0;
        if (inRegion)
        {
            if (pressed)
            {
                dt = 0; xyFollow = Vector2.Zero; dV = Vector2.Zero;
                sc_falpha = 1;
                pivot = viewPoint + xyScroll;
                var target = hit();
                if (target != null && ReferenceEquals(target, goTouched))
                {
                    send?.Invoke(target, "OnDblClicked");
                }
                else
                {
                    goTouched = target;
                    dtKeyInterval = 0;
                    if (target != null) send?.Invoke(target, "OnFocus");
                }
            }
            else if (held)
            {
                dt += frameTime;
                var m = pivot - viewPoint - xyScroll;
                xyScroll += m;
                if (m != Vector2.Zero || dt >= SampleInterval)
                {
                    goTouched = null;
                    if (dt > 0) dV = (3 * dV + m / dt) / 4;
                    dt = 0;
                }
                sc_falpha = 1;
                pivot = viewPoint + xyScroll;
            }
            else if (released)
            {
                xyFollow = dV;
                sc_falpha = 0;
                if (goTouched != null)
                {
                    dtKeyInterval = 0;
                    send?.Invoke(goTouched, "OnClicked");
                }
            }
        }
        else
        {
            if (held && dV != Vector2.Zero) xyFollow = dV;
            dt = 0;
            dV = Vector2.Zero;
        }
    }

    /// <summary>Keeps the scroll position inside the document; any correction stops the velocity estimate.</summary>
    public void Clamp()
    {
        bool fixedUp = false;
        if (bXScroll)
        {
            if (xyScroll.X < 0) { xyScroll.X = 0; fixedUp = true; }
            else if (xyScroll.X > xySize.X - 1) { xyScroll.X = MathF.Max(0, xySize.X - 1); fixedUp = true; }
        }
        if (bYScroll)
        {
            if (xyScroll.Y > 0) { xyScroll.Y = 0; fixedUp = true; }
            else if (xyScroll.Y < 1 - xySize.Y) { xyScroll.Y = MathF.Min(0, 1 - xySize.Y); fixedUp = true; }
        }
        if (fixedUp) { dV = Vector2.Zero; dt = 0; }
    }

    /// <summary>Inertia while not touching, and the scroll bar's fade.</summary>
    public void Coast(float frameTime)
    {
        if (sc_falpha == 0)
        {
            xyFollow = ScrollMath.MoveTowardsZero(xyFollow, damperScroll * frameTime);
            xyScroll += xyFollow * frameTime;
            if (xyFollow != Vector2.Zero) sc_alpha = 1;
        }
        sc_alpha = Mathf.MoveTowards(sc_alpha, sc_falpha, 4 * frameTime);
    }

    /// <summary>The thumb's vertical scale: the visible fraction of the document.</summary>
    public float ThumbScale => xySize.Y <= 0 ? 1 : MathF.Min(1, 1 / xySize.Y);

    /// <summary>True when the document is larger than the view in a direction it may scroll.</summary>
    public bool Scrollable => xySize.X > 1 || xySize.Y > 1;
}
