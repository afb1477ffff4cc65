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
                    transform.localScale = new Vector3(s, s, s);
                    break;
                }
                case Motion.SwingZ:
                    v += 0.13f;
                    transform.Rotate(0, 0, 1.52f * MathF.Cos(v), Space.Self);
                    break;
                case Motion.Rotate:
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
                case Motion.SwingZ: transform.localRotation = Quaternion.Slerp(transform.localRotation, rotation, k); break;
            }
        }
    }
}

/// <summary>Opaque for <see cref="tDelay"/> seconds, then fading out over <see cref="tRuntime"/> through the material float "_Alpha".</summary>
public class csSimpleAlpha : csMobileHelper
{
    public float tDelay = 1;
    public float tRuntime = 1;
    public float tRun;

    protected override void Update()
    {
        tRun += Time.deltaTime;
        var r = GetComponent<Renderer>();
        if (r == null) return;
        float a = EffectMath.Alpha(tRun, tDelay, tRuntime);
        r.material.SetFloat("_Alpha", a);
        var c = r.material.color;
        r.material.color = new Color(c.r, c.g, c.b, a);
    }
}

/// <summary>Scrolls a material's main texture at a constant speed.</summary>
public class csSimpleMaterialShift : ScriptBehaviour
{
    public float fXPos, fYPos;
    public float fVX;
    public float fVY = 0.1f;

    protected override void Start()
    {
        SetPos(fXPos, fYPos);
        fVY = 0.2f;
    }

    protected override void Update()
    {
        var r = GetComponent<Renderer>();
        if (r != null) r.material.mainTextureOffset += new Vector2(fVX, fVY) * Time.deltaTime;
    }

    public void SetPos(float x, float y)
    {
        var r = GetComponent<Renderer>();
        if (r != null) r.material.mainTextureOffset = new Vector2(x, y);
    }

    public void SetVelocity(float vx, float vy) { fVX = vx; fVY = vy; }

    public void SetMaterial(Material mat)
    {
        var r = GetComponent<Renderer>();
        if (r != null) r.sharedMaterial = mat;
    }
}

/// <summary>A touch area that zooms its object in on a click and back on the next (or by itself after a while).</summary>
public class csSimpleMagnify : csSimpleButton
{
    public int nZoom = 2;
    public float tAutoShrink;
    public float tZoomed;
    public bool bOn;
    public Vector3 orgScale;

    protected override void Start()
    {
        orgScale = transform.localScale;
        base.Start();
    }

    protected override void Update()
    {
        tZoomed += Time.deltaTime;
        if (tAutoShrink != 0 && tZoomed > tAutoShrink) bOn = false;
        transform.localScale = Vector3.Lerp(transform.localScale, orgScale * (bOn ? nZoom : 1), Mathf.Clamp01(Time.deltaTime * 5));
        base.Update();
    }

    protected override void OnClick()
    {
        bOn = !bOn;
        tZoomed = 0;
    }
}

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
        transform.Rotate(new Vector3((p.Y - oldpos.Y) * r, -(p.X - oldpos.X) * r, 0), Space.World);
        oldpos = p;
    }
}

/// <summary>Turns about its local axes at constant speeds (degrees per second).</summary>
public class csSimpleRotate : ScriptBehaviour
{
    public float rotationSpeedX = 90;
    public float rotationSpeedY;
    public float rotationSpeedZ;

    protected override void Update()
        => transform.Rotate(rotationSpeedX * Time.deltaTime, rotationSpeedY * Time.deltaTime, rotationSpeedZ * Time.deltaTime, Space.Self);
}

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

/// <summary>A button that touches and the pointer never reach; the game-pad navigation can still press it.</summary>
public class csSimpleHiddenButton : csSimpleButton
{
    protected override void Update() { }
}

/// <summary>Grows open along a / (2 − a) in half a second, and shrinks closed the same way.</summary>
public class csSimplePopup : ScriptBehaviour
{
    public Vector3 vO;
    public float rAge;
    public float dV = 2;

    bool started;

    protected override void Start()
    {
        vO = transform.localScale;
        rAge = 0;
        transform.localScale = Vector3.Zero;
        started = true;
    }

    protected override void Update()
    {
        rAge = MathF.Min(1, rAge + Time.deltaTime * dV);
        float s = EffectMath.PopupScale(rAge);
        transform.localScale = s * vO;
        if (s == 0 && dV < 0) gameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (started) transform.localScale = Vector3.Zero;
    }

    public void Popup(bool bUp)
    {
        if (bUp)
        {
            if (dV > 0 && gameObject.activeSelf) return;
            dV = 2;
            gameObject.SetActive(true);
        }
        else
        {
            if (dV < 0) return;
            dV = -2;
        }
    }
}
