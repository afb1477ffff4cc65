/*
 * Checks the camera's conversions between world, viewport and screen space, its matrices, and how
 * the main camera is chosen. MakeCamera builds a tagged camera with a given pose, and Near
 * compares the resulting points within a tolerance. The expected numbers rest on the 800 by 480
 * screen of the headless backend, with screen y growing upwards and screen z holding the depth in
 * front of the camera. No frame is stepped, so camera properties must take effect as soon as they
 * are set.
 */
using System.Numerics;

namespace Chess.Engine.Tests;

public sealed class CameraTests : EngineTest
{
    /// <summary>
    /// Compares by distance because the conversions go through float matrices and seldom return
    /// exact values.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    static Camera MakeCamera(Vector3 pos, Quaternion rot, bool ortho = false)
    {
        // The tag makes the camera a candidate for Camera.main, which the last test relies on.
        var go = new GameObject("Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        go.transform.SetPositionAndRotation(pos, rot);
        cam.orthographic = ortho;
        return cam;
    }

    public static TheoryData<bool, float, float, float, float> Setups => new()
    {
        // orthographic, viewport x, y, w, h
        { false, 0, 0, 1, 1 },
        { false, 0.5f, 0, 0.5f, 1 },
        { true, 0, 0, 1, 1 },
        { true, 0.25f, 0.5f, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void Screen_and_world_conversions_invert_each_other_and_rays_pass_through_the_point(bool ortho, float vx, float vy, float vw, float vh)
    {
        var cam = MakeCamera(new Vector3(1, 2, -8), Quaternion.Euler(15, -10, 5), ortho);
        cam.rect = new Rect(vx, vy, vw, vh);
        var points = new[] { new Vector3(0, 0, 0), new Vector3(1.5f, -0.5f, 2), new Vector3(-2, 3, 5) };
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            Near(p, cam.ScreenToWorldPoint(s));
            var ray = cam.ScreenPointToRay(s);
            // Projects p onto the ray: the dot product is the distance along the ray to the point
            // nearest p. This holds only for a direction of unit length, so a direction that isn't
            // normalized fails here too.
            var closest = ray.origin + ray.direction * Vector3.Dot(p - ray.origin, ray.direction);
            Near(p, closest);
            var v = cam.WorldToViewportPoint(p);
            Near(p, cam.ViewportToWorldPoint(v));
            Near(s, cam.ViewportToScreenPoint(v));
            // Screen z is the depth along the camera's forward axis, not the straight-line
            // distance to the point.
            Assert.Equal(Vector3.Dot(p - cam.transform.position, cam.transform.forward), s.Z, 3);
        }
    }

    [Fact]
    public void The_point_straight_ahead_lands_on_the_centre_of_the_viewport_rectangle()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The rectangle covers the right half, so its centre is at 0.5 + 0.5 / 2 = 0.75 of the
        // screen width.
        Near(new Vector3(Screen.width * 0.75f, Screen.height * 0.5f, 10), s);
        Assert.Equal(new Rect(400, 0, 400, 480), cam.pixelRect);
    }

    [Fact]
    public void Perspective_field_of_view_spans_the_screen_height()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        cam.fieldOfView = 60;
        // Half of the 60 degree angle lies above the axis, so at depth 10 the top edge is 10 × tan
        // 30° ≈ 5.77 units up.
        float h = 10 * MathF.Tan(30 * Mathf.Deg2Rad);
        Near(new Vector3(Screen.width / 2f, Screen.height, 10), cam.WorldToScreenPoint(new Vector3(0, h, 10)));
        Near(new Vector3(0, h, 10), cam.ViewportToWorldPoint(new Vector3(0.5f, 1, 10)));
    }

    [Fact]
    public void Orthographic_size_is_half_the_height_and_rays_are_parallel()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10), Quaternion.Identity, ortho: true);
        cam.orthographicSize = 3;
        // The half height 3 times the aspect 800 / 480 gives a half width of 5.
        float halfW = 3 * Screen.width / (float)Screen.height;
        Near(new Vector3(Screen.width, Screen.height, 10), cam.WorldToScreenPoint(new Vector3(halfW, 3, 0)));
        var a = cam.ScreenPointToRay(new Vector3(0, 0, 0));
        var b = cam.ScreenPointToRay(new Vector3(Screen.width, Screen.height, 0));
        Near(Vector3.forward, a.direction);
        Near(Vector3.forward, b.direction);
        // Rays start on the near plane, not at the camera, and pixel (0, 0) is the bottom left
        // corner of the view.
        Near(new Vector3(-halfW, -3, -10 + cam.nearClipPlane), a.origin);
    }

    [Fact]
    public void A_projection_override_is_used_until_reset()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var p = new Vector3(1, 1, 10);
        var before = cam.WorldToScreenPoint(p);
        cam.projectionMatrix = Camera.Ortho(2, cam.aspect, 0.3f, 100);
        Assert.True(cam.hasProjectionOverride);
        var ortho = cam.WorldToScreenPoint(p);
        // With a half height of 2, y = 1 lies halfway from the centre to the top: 240 + 120 = 360.
        Assert.Equal(Screen.height / 2f + Screen.height / 4f, ortho.Y, 2);
        Near(p, cam.ScreenToWorldPoint(ortho));
        cam.ResetProjectionMatrix();
        Near(before, cam.WorldToScreenPoint(p));
    }

    [Fact]
    public void Camera_space_looks_down_negative_z()
    {
        var cam = MakeCamera(new Vector3(0, 5, 0), Quaternion.Euler(90, 0, 0));
        // A pitch of 90 degrees points the camera straight down, so the world origin is 5 units
        // ahead of it, which is z = -5 in camera space.
        Near(new Vector3(0, 0, 0), Vector3.Transform(new Vector3(0, 0, -5), cam.cameraToWorldMatrix));
        Near(new Vector3(0, 0, -5), Vector3.Transform(Vector3.Zero, cam.worldToCameraMatrix));
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_tagged_one_and_all_cameras_keep_creation_order()
    {
        var a = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var b = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var c = new GameObject("other").AddComponent<Camera>();
        Assert.Same(a, Camera.main);
        a.enabled = false;
        Assert.Same(b, Camera.main);
        Assert.Equal(new[] { b, c }, Camera.allCameras);
        // Only the untagged camera is left active, and it does not stand in as the main one.
        b.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }
}
