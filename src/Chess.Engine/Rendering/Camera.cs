using System.Numerics;

namespace Chess.Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A camera: perspective or orthographic, drawing into a normalized viewport rectangle of the screen, the layers
/// of its culling mask, in order of <see cref="depth"/>. Screen points are pixels with the origin at the bottom
/// left and z = distance in front of the camera; viewport points are 0..1 within the camera's rectangle.
/// Its view space is right-handed (the camera looks along -z); the projection maps depth to -1..1.
/// </summary>
public sealed class Camera : Behaviour
{
    Matrix4x4? _projectionOverride;
    float? _aspect;

    public float fieldOfView { get; set; } = 60f;
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    Rect _rect = new(0, 0, 1, 1);
    /// <summary>The part of the screen drawn into, 0..1 on each axis, origin bottom left; clipped to the screen when set.</summary>
    public Rect rect
    {
        get => _rect;
        set
        {
            float x0 = Mathf.Clamp01(value.xMin), y0 = Mathf.Clamp01(value.yMin), x1 = Mathf.Clamp01(value.xMax), y1 = Mathf.Clamp01(value.yMax);
            _rect = Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }
    public int cullingMask { get; set; } = -1;
    public float depth { get; set; }
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1);

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in Live<Camera>.Items) if (c.isActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>The enabled cameras, in creation order.</summary>
    public static Camera[] allCameras => Live<Camera>.Items.Where(c => c.isActiveAndEnabled).ToArray();
    public static int allCamerasCount => Live<Camera>.Items.Count(c => c.isActiveAndEnabled);

    internal override void OnEngineAttach() => Live<Camera>.Add(this);
    internal override void OnEngineDestroy() => Live<Camera>.Remove(this);

    /// <summary>The camera's rectangle on the screen in pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            return Rect.MinMaxRect(_rect.xMin * Screen.width, _rect.yMin * Screen.height, _rect.xMax * Screen.width, _rect.yMax * Screen.height);
        }
    }
    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    public float aspect
    {
        get { if (_aspect.HasValue) return _aspect.Value; var r = pixelRect; return r.height > 0 ? r.width / r.height : 1f; }
        set => _aspect = value;
    }
    public void ResetAspect() => _aspect = null;

    /// <summary>World to view space (row-vector matrix; view space looks along -z).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(m, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    public Matrix4x4 cameraToWorldMatrix { get { Matrix4x4.Invert(worldToCameraMatrix, out var m); return m; } }

    /// <summary>The projection (row-vector, depth to -1..1); setting it overrides field of view and size until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 projectionMatrix
    {
        get => _projectionOverride ?? (orthographic ? Ortho(orthographicSize, aspect, nearClipPlane, farClipPlane) : Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane));
        set => _projectionOverride = value;
    }
    public bool hasProjectionOverride => _projectionOverride.HasValue;
    public void ResetProjectionMatrix() => _projectionOverride = null;

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad / 2);
        var m = new Matrix4x4();
        m.M11 = f / aspect; m.M22 = f;
        m.M33 = (far + near) / (near - far); m.M34 = -1;
        m.M43 = 2 * far * near / (near - far);
        return m;
    }

    public static Matrix4x4 Ortho(float size, float aspect, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / (size * aspect); m.M22 = 1f / size;
        m.M33 = -2f / (far - near); m.M43 = -(far + near) / (far - near);
        return m;
    }

    Matrix4x4 ViewProjection => worldToCameraMatrix * projectionMatrix;

    // ---- conversions ----

    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var v = WorldToViewportPoint(p);
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1), ViewProjection);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float depthAlong = -Vector3.Transform(p, worldToCameraMatrix).Z;
        return new Vector3((clip.X / w + 1) / 2, (clip.Y / w + 1) / 2, depthAlong);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0 ? (s.X - r.x) / r.width : 0, r.height > 0 ? (s.Y - r.y) / r.height : 0, s.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    /// <summary>The world point at distance s.z in front of the camera that is seen at screen point (s.x, s.y).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var (near, far) = Unproject(v.X, v.Y);
        var fwd = transform.forward;
        var d = far - near;
        float dd = Vector3.Dot(d, fwd);
        float dn = Vector3.Dot(near - transform.position, fwd);
        float t = MathF.Abs(dd) < 1e-12f ? 0 : (v.Z - dn) / dd;
        return near + d * t;
    }

    /// <summary>The ray from the near plane through the screen point.</summary>
    public Ray ScreenPointToRay(Vector3 s) => ViewportPointToRay(ScreenToViewportPoint(s));
    public Ray ScreenPointToRay(Vector2 s) => ScreenPointToRay(new Vector3(s, 0));

    public Ray ViewportPointToRay(Vector3 v)
    {
        var (near, far) = Unproject(v.X, v.Y);
        return new Ray(near, far - near);
    }

    (Vector3 near, Vector3 far) Unproject(float vx, float vy)
    {
        Matrix4x4.Invert(ViewProjection, out var inv);
        float x = vx * 2 - 1, y = vy * 2 - 1;
        var a = Vector4.Transform(new Vector4(x, y, -1, 1), inv);
        var b = Vector4.Transform(new Vector4(x, y, 1, 1), inv);
        return (new Vector3(a.X, a.Y, a.Z) / a.W, new Vector3(b.X, b.Y, b.Z) / b.W);
    }

    /// <summary>True when some part of the world box lies inside the view volume.</summary>
    public bool Sees(Bounds b)
    {
        var vp = ViewProjection;
        Span<Vector4> c = stackalloc Vector4[8];
        var mn = b.min; var mx = b.max;
        for (int i = 0; i < 8; i++)
            c[i] = Vector4.Transform(new Vector4((i & 1) != 0 ? mx.X : mn.X, (i & 2) != 0 ? mx.Y : mn.Y, (i & 4) != 0 ? mx.Z : mn.Z, 1), vp);
        // outside when all corners lie beyond one clip plane
        for (int plane = 0; plane < 6; plane++)
        {
            bool allOut = true;
            foreach (var p in c)
            {
                float v = plane switch
                {
                    0 => p.X + p.W, 1 => p.W - p.X, 2 => p.Y + p.W, 3 => p.W - p.Y, 4 => p.Z + p.W, _ => p.W - p.Z,
                };
                if (v >= 0) { allOut = false; break; }
            }
            if (allOut) return false;
        }
        return true;
    }
}
