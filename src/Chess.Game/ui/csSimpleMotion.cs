/*
 * Start records the local pose as the rest pose, and every motion works from it. DoMotion picks a
 * motion and restarts it from rest, while DoIt only switches the current one on or off from
 * wherever the object stands. FixedUpdate feeds Step, which counts tN down and moves the object
 * while bOn is set, and otherwise eases it back.
 */
using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>A bounce, a swing, a pump or a rock of one object, run in fixed steps, easing back to rest when off.</summary>
public class csSimpleMotion : ScriptBehaviour
{
    public enum Motion { Jump = 0, SwingZ = 1, Pump = 2, Rotate = 3 }

    public Motion motion = Motion.Jump;
    public float tInterval = 3;
    public bool bOn;
    public bool bRepeat = true;
    public Vector3 position, scale;
    public Quaternion rotation = Quaternion.Identity;
    /// <summary>
    /// Changes meaning with the motion: the speed handed to and from Bounce for Jump and Pump, an
    /// angle in radians for SwingZ and Rotate.
    /// </summary>
    public float v;
    public float tN;

    protected override void Start()
    {
        position = transform.localPosition;
        scale = transform.localScale;
        rotation = transform.localRotation;
    }

    public void DoMotion(Motion m, bool repeat, float interval)
    {
        motion = m;
        bRepeat = repeat;
        tInterval = interval;
        v = 3;
        tN = tInterval;
        bOn = true;
        // Needs the pose taken in Start; before that, position and scale are still zero and the
        // object would collapse.
        Reset();
    }

    public void DoIt(bool on)
    {
        bOn = on;
        v = 3;
        tN = tInterval;
    }

    public void Reset()
    {
        transform.localPosition = position;
        transform.localScale = scale;
        transform.localRotation = rotation;
    }

    protected override void FixedUpdate() => Step(Time.deltaTime);

    /// <summary>One fixed step of the motion.</summary>
    public void Step(float dt)
    {
        if (bOn)
        {
            tN -= dt;
            if (tN < 0)
            {
                // A single run ends here; the easing back begins with the next step.
                if (!bRepeat) { bOn = false; return; }
                v = 3;
                tN = tInterval;
            }
            switch (motion)
            {
                case Motion.Jump:
                {
                    var p = transform.localPosition;
                    (p.Y, v) = EffectMath.Bounce(p.Y, v, position.Y, dt);
                    transform.localPosition = p;
                    break;
                }
                case Motion.Pump:
                {
                    float s;
                    (s, v) = EffectMath.Bounce(transform.localScale.Y, v, scale.Y, dt);
                    // The bounce follows the Y scale alone and is copied to all axes, so a
                    // non-uniform object becomes uniform while pumping.
                    transform.localScale = new Vector3(s, s, s);
                    break;
                }
                case Motion.SwingZ:
                    // Advances per step, not by dt: a full swing takes about 48 steps (2π / 0.13).
                    v += 0.13f;
                    transform.Rotate(0, 0, 1.52f * MathF.Cos(v), Space.Self);
                    break;
                case Motion.Rotate:
                    // Here v stays at 3, so the turn is a constant 1.52 · cos 3, about −1.5
                    // degrees per step.
                    transform.Rotate(0, 0, 1.52f * MathF.Cos(v), Space.Self);
                    break;
            }
        }
        else
        {
            tN = 0;
            float k = Mathf.Clamp01(dt * 5);
            switch (motion)
            {
                case Motion.Jump: transform.localPosition = Vector3.Lerp(transform.localPosition, position, k); break;
                case Motion.Pump: transform.localScale = Vector3.Lerp(transform.localScale, scale, k); break;
                // Rotate has no case here, so it keeps the angle it stopped at.
                case Motion.SwingZ: transform.localRotation = Quaternion.Slerp(transform.localRotation, rotation, k); break;
            }
        }
    }
}
