using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>Turns about its local axes at constant speeds (degrees per second).</summary>
public class csSimpleRotate : ScriptBehaviour
{
    public float rotationSpeedX = 90;
    public float rotationSpeedY;
    public float rotationSpeedZ;

    protected override void Update()
        => transform.Rotate(rotationSpeedX * Time.deltaTime, rotationSpeedY * Time.deltaTime, rotationSpeedZ * Time.deltaTime, Space.Self);
}
