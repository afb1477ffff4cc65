/*
 * Turns each frame's x and y movement into a world-space rotation.
 */
using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>Turns like a ball rolling along its own movement.</summary>
public class csSimpleRoller : ScriptBehaviour
{
    public Vector3 oldpos;
    public float r = 326.4934f;

    protected override void Start()
    {
        oldpos = transform.position;
        r = 326.4934f;
    }

    protected override void Update()
    {
        var p = transform.position;
        // r is degrees per world unit: moving 0.1 along x turns about −32.6 degrees around y.
        transform.Rotate(new Vector3((p.Y - oldpos.Y) * r, -(p.X - oldpos.X) * r, 0), Space.World);
        oldpos = p;
    }
}
