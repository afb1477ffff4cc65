/*
 * Colliders are placed along the z axis and a ray is shot at them, usually from z = -10 towards
 * +z, so that expected hit points and distances can be worked out by hand. The tests cover which
 * colliders a ray may hit (layer mask, active and enabled state, distance) and what the hit
 * reports for boxes, spheres and bodies. Box builds the targets; a test that needs a second shape
 * in the same scene has to allow for the first one still being there.
 */
using System.Numerics;

namespace Chess.Engine.Tests;

public sealed class PhysicsTests : EngineTest
{
    static GameObject Box(string name, Vector3 pos, int layer, Vector3? size = null)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var c = go.AddComponent<BoxCollider>();
        // Without a size the collider keeps its default, a cube of side 1, which the distances
        // below count on.
        if (size is { } s) c.size = s;
        return go;
    }

    static readonly Ray Forward = new(new Vector3(0, 0, -10), Vector3.forward);

    /// <summary>
    /// The mask has one bit per layer: near is on layer 8 and far on 4. With 1 &lt;&lt; 4 the ray
    /// passes through near, and with 1 &lt;&lt; 9 it hits nothing.
    /// </summary>
    [Theory]
    [InlineData(-1, "near")]
    [InlineData(1 << 4, "far")]
    [InlineData(1 << 8, "near")]
    [InlineData((1 << 4) | (1 << 8), "near")]
    [InlineData(1 << 9, null)]
    [InlineData(Physics.DefaultRaycastLayers, "near")]
    public void Ray_hits_the_nearest_collider_on_a_layer_of_the_mask(int mask, string? expected)
    {
        Box("near", new Vector3(0, 0, 0), 8);
        Box("far", new Vector3(0, 0, 5), 4);
        bool hit = Physics.Raycast(Forward, out var h, float.PositiveInfinity, mask);
        Assert.Equal(expected is not null, hit);
        if (hit) Assert.Equal(expected, h.collider.gameObject.name);
    }

    [Fact]
    public void Ignored_layer_inactive_objects_disabled_colliders_and_distance_limit_are_skipped()
    {
        Box("ignored", new Vector3(0, 0, 0), 2);
        var off = Box("inactive", new Vector3(0, 0, 1), 0);
        off.SetActive(false);
        Box("disabled", new Vector3(0, 0, 2), 0).GetComponent<BoxCollider>()!.enabled = false;
        Box("target", new Vector3(0, 0, 3), 0);
        // With no mask given, layer 2 is left out, so the first three boxes are all passed over.
        Assert.True(Physics.Raycast(Forward, out var h));
        Assert.Equal("target", h.collider.name);
        // The target's front face is at z = 2.5, which is 12.5 from the ray's start: out of reach
        // at 12, within it at 12.6.
        Assert.False(Physics.Raycast(Forward, out _, 12f));
        Assert.True(Physics.Raycast(Forward, out _, 12.6f));
        // A mask of -1 brings layer 2 back in, while the inactive and disabled boxes stay out. The
        // nearer box comes first.
        Assert.Equal(new[] { "ignored", "target" }, Physics.RaycastAll(Forward, float.PositiveInfinity, -1).Select(x => x.collider.name));
    }

    [Fact]
    public void Hit_reports_point_normal_distance_and_the_body_of_a_parent()
    {
        var body = new GameObject("button");
        body.AddComponent<Rigidbody>();
        var child = Box("face", new Vector3(0, 0, 0), 0, new Vector3(2, 2, 2));
        child.transform.SetParent(body.transform);
        Assert.True(Physics.Raycast(Forward, out var h));
        Assert.Same(child.GetComponent<BoxCollider>(), h.collider);
        Assert.Same(body.GetComponent<Rigidbody>(), h.rigidbody);
        // The hit's transform is that of the body, not of the child that carries the collider.
        Assert.Same(body.transform, h.transform);
        // The box is 2 deep around the origin, so its face is at z = -1, 9 away from z = -10, and
        // its normal points back at the ray.
        Assert.Equal(-1f, h.point.Z, 4);
        Assert.Equal(9f, h.distance, 4);
        Assert.Equal(-1f, h.normal.Z, 4);
    }

    [Fact]
    public void Turned_and_scaled_boxes_and_scaled_spheres_are_hit_on_their_surface()
    {
        var box = Box("box", Vector3.Zero, 0);
        box.transform.rotation = Quaternion.Euler(0, 45, 0);
        box.transform.localScale = new Vector3(2, 2, 2);
        Assert.True(Physics.Raycast(Forward, out var h));
        // Scaled to side 2 and turned by 45°, the box points an edge at the ray, half a diagonal
        // (√2) from its centre.
        Assert.Equal(-MathF.Sqrt(2), h.point.Z, 3);
        // Otherwise the box would stand in front of the sphere.
        box.SetActive(false);

        var s = new GameObject("sphere");
        s.transform.position = new Vector3(0, 0, 4);
        s.transform.localScale = new Vector3(1, 3, 1);
        s.AddComponent<SphereCollider>().radius = 1;
        Assert.True(Physics.Raycast(Forward, out h));
        // The largest scale, 3, counts for the whole sphere: radius 3 around z = 4 starts at z =
        // 1. The z scale alone would give 3.
        Assert.Equal(1f, h.point.Z, 3);
        Assert.Equal(-1f, h.normal.Z, 3);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_shape_does_not_hit_it()
    {
        Box("around", Vector3.Zero, 0, new Vector3(4, 4, 4));
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.forward), out _));
        var s = new GameObject("s");
        s.AddComponent<SphereCollider>().radius = 3;
        // The first box is still around the origin, so the ray leaves both shapes without a hit.
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.up), out _));
    }

    [Fact]
    public void Screen_centre_ray_through_a_tilted_camera_hits_a_flat_board()
    {
        var camGo = new GameObject("cam") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        camGo.transform.SetPositionAndRotation(new Vector3(0, 10, -10), Quaternion.Euler(45, 0, 0));
        var board = Box("board", Vector3.Zero, 4, new Vector3(8, 0.2f, 8));
        var ray = cam.ScreenPointToRay(new Vector3(Screen.width / 2f, Screen.height / 2f, 0));
        Assert.True(Physics.Raycast(ray, out var h, 100, 1 << 4));
        Assert.Same(board, h.collider.gameObject);
        // The ray falls one unit for each unit forward. From (0, 10, -10) it meets the board's
        // top, y = 0.1, after 9.9 of each, at z = -0.1.
        Assert.Equal(0.1f, h.point.Y, 3);
        Assert.Equal(-0.1f, h.point.Z, 2);
    }
}
