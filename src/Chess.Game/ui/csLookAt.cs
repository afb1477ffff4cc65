using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>A label that faces a camera and floats a little toward it.</summary>
public class csLookAt : ScriptBehaviour
{
    public float height;
    public Camera? lookCam;
    public Vector3 _org;

    /// <summary>The camera labels face when none is set (the match scene's view camera).</summary>
    public static Func<Camera?> DefaultCamera = MainCamera;
    internal static Camera? MainCamera() => Camera.main;

    protected override void Start()
    {
        _org = transform.localPosition;
        lookCam ??= DefaultCamera();
    }

    protected override void Update()
    {
        if (lookCam == null) return;
        transform.localPosition = _org;
        var to = lookCam.transform.position - transform.position;
        if (to.LengthSquared() > 0) transform.position += Vector3.Normalize(to) * height;
        transform.eulerAngles = lookCam.transform.eulerAngles;
    }
}
