using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>Keeps a shadow object on the ground under the object, slanted away from the light.</summary>
public class csShadow : csMobileHelper
{
    public Transform? plane;
    public Vector3 drLight;
    public Transform? Shadow;

    protected override void Update()
    {
        if (plane == null || Shadow == null) return;
        var p = transform.position;
        float h = p.Y - plane.position.Y + 0.2f * transform.localScale.X;
        Shadow.position = new Vector3(p.X + h * drLight.X, plane.position.Y + 0.02f, p.Z + h * drLight.Z);
    }
}
