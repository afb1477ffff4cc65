using System.Numerics;

namespace Chess.Game.UI;

public enum UiTouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch as a control sees it in a frame.</summary>
public readonly record struct UiTouch(int fingerId, UiTouchPhase phase, Vector2 position);

/// <summary>
/// The pointer as a control sees it in a frame: pressed or released this frame, or held. Never pressed and
/// released in one frame: the engine gives a quick click's press and release a frame each.
/// </summary>
public readonly record struct UiPointer(bool pressed, bool released, bool held, Vector2 position);

/// <summary>What a control does when the press logic decides.</summary>
public interface IPressTarget
{
    void PressDown();
    void PressUp();
    void PressClick();
}

/// <summary>
/// Press logic of the plain touch button: a click is a press and a release both over the button;
/// a release elsewhere only lifts it.
/// </summary>
public sealed class SimplePress
{
    public bool pushed;
    public int fingerID = -1;

    public void Step(in UiPointer pointer, IReadOnlyList<UiTouch> touches, Func<Vector2, bool> over, IPressTarget target)
    {
        if (pointer.pressed && over(pointer.position))
        {
            pushed = true;
            target.PressDown();
        }
        else if (pointer.released && pushed)
        {
            pushed = false;
            if (over(pointer.position)) target.PressClick();
            target.PressUp();
        }
        else
        {
            foreach (var t in touches)
            {
                bool on = over(t.position);
                if (on && t.phase == UiTouchPhase.Began)
                {
                    fingerID = t.fingerId;
                    pushed = true;
                    target.PressDown();
                }
                else if (on && t.phase == UiTouchPhase.Ended && t.fingerId == fingerID)
                {
                    fingerID = -1;
                    if (pushed) { target.PressUp(); target.PressClick(); }
                    pushed = false;
                }
                else if (!on && t.fingerId == fingerID)
                {
                    fingerID = -1;
                    target.PressUp();
                }
            }
        }
    }
}

/// <summary>Press logic of the 3D button (same rules, with its own order of calls).</summary>
public sealed class ButtonPress
{
    public bool bPushed;
    public int fingerID = -1;

    public void Step(in UiPointer pointer, IReadOnlyList<UiTouch> touches, Func<Vector2, bool> over, IPressTarget target)
    {
        if (pointer.pressed && over(pointer.position))
        {
            bPushed = true;
            target.PressDown();
        }
        else if (pointer.released && bPushed)
        {
            bPushed = false;
            if (over(pointer.position)) target.PressClick();
            target.PressUp();
        }
        else
        {
            foreach (var t in touches)
            {
                bool on = over(t.position);
                if (on && t.phase == UiTouchPhase.Ended && t.fingerId == fingerID)
                {
                    fingerID = -1;
                    target.PressUp();
                    target.PressClick();
                }
                else if (on && t.phase == UiTouchPhase.Began)
                {
                    fingerID = t.fingerId;
                    target.PressDown();
                }
                else if (!on && t.fingerId == fingerID)
                {
                    fingerID = -1;
                    target.PressUp();
                }
            }
        }
    }
}

/// <summary>A press within half a second of the previous press is a double press, and opens no new window.</summary>
public struct DoubleClickWindow
{
    public const float Window = 0.5f;
    public float tDoubleClick;

    public bool Press(float now)
    {
        if (now < tDoubleClick) { tDoubleClick = 0; return true; }
        tDoubleClick = now + Window;
        return false;
    }
}
