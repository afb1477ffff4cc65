/*
 * Pins down the conventions of rotations and the transform hierarchy: left-handed axes, Euler
 * order, world poses through parents, reparenting, and lookup by path. Expected values are worked
 * out by hand from simple poses. The helpers compare within a tolerance because the poses pass
 * through float trigonometry. No test runs a frame, so changes to a transform or to an object's
 * active state must show on the next read.
 */
using System.Numerics;

namespace Chess.Engine.Tests;

public sealed class TransformTests : EngineTest
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the absolute dot product is
    /// compared with 1.
    /// </summary>
    static void SameRotation(Quaternion a, Quaternion b)
        => Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))) > 0.99999f, $"{a} vs {b}");

    [Fact]
    public void Positive_angles_turn_left_handed_forward_to_right_about_y_and_down_about_x()
    {
        Near(Vector3.right, Quaternion.Euler(0, 90, 0).Rotate(Vector3.forward));
        Near(Vector3.down, Quaternion.Euler(90, 0, 0).Rotate(Vector3.forward));
        Near(Vector3.up, Quaternion.Euler(0, 0, 90).Rotate(Vector3.right));
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 170, 5)]
    [InlineData(48, 0, 0)]
    [InlineData(89, 200, -30)]
    [InlineData(0, 0, 180)]
    public void Euler_applies_z_then_x_then_y_and_reads_back_the_same_rotation(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        // A product applies its right-hand factor first, so this turns about z, then x, then y.
        var composed = Quaternion.AngleAxis(y, Vector3.up) * Quaternion.AngleAxis(x, Vector3.right) * Quaternion.AngleAxis(z, Vector3.forward);
        SameRotation(composed, q);
        var e = q.eulerAngles;
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 360f);
        // Rotations are compared, not angles, because other triples can describe the same turn: an
        // input of -20, for example, must read back within 0 to 360.
        SameRotation(q, Quaternion.Euler(e));
    }

    /// <summary>
    /// These pitches lie within 90 degrees of level, 280 being -80. A pitch of 100 would not suit
    /// this test, since (100, y, z) is the same rotation as (80, y + 180, z + 180).
    /// </summary>
    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(10, 350, 20)]
    [InlineData(280, 90, 0)]
    public void Euler_angles_in_range_read_back_unchanged(float x, float y, float z)
    {
        var e = Quaternion.Euler(x, y, z).eulerAngles;
        Near(new Vector3(x, y, z), e, 1e-2f);
    }

    [Fact]
    public void Euler_at_straight_down_pitch_still_reproduces_the_rotation()
    {
        // At a pitch of 90 the y and z turns share one axis, so 30 and 20 cannot be told apart
        // again. Only the pitch and the whole rotation are checked.
        var q = Quaternion.Euler(90, 30, 20);
        SameRotation(q, Quaternion.Euler(q.eulerAngles));
        Assert.Equal(90, q.eulerAngles.X, 2);
    }

    [Fact]
    public void World_pose_composes_through_a_turned_scaled_parent_and_converts_back()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(1, 2, 3);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved by (1, 2, 3)
        // to (3, 2, 3).
        child.localPosition = new Vector3(0, 0, 1);
        // forward of the parent is world +x; scaled by 2
        Near(new Vector3(3, 2, 3), child.position);
        Near(new Vector3(3, 2, 3), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(3, 2, 3)));
        Near(Vector3.right, child.forward);
        Near(new Vector3(2, 2, 2), child.lossyScale);
        // A direction is only turned and keeps its length, while a vector is scaled too. Neither
        // takes in the parent's position.
        Near(Vector3.right, parent.TransformDirection(Vector3.forward));
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.forward));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        var a = new GameObject("a").transform;
        a.SetPositionAndRotation(new Vector3(5, 0, 0), Quaternion.Euler(0, 45, 0));
        a.localScale = new Vector3(2, 1, 1) * 1;
        var b = new GameObject("b").transform;
        b.SetPositionAndRotation(new Vector3(0, 1, 2), Quaternion.Euler(10, 20, 30));
        b.localScale = Vector3.One * 3;
        var worldPos = b.position; var worldRot = b.rotation;

        // World scale is not compared while b is under a: a turned child of a parent stretched
        // along one axis is sheared, which a local scale cannot undo exactly. It is checked once b
        // is a root again.
        b.SetParent(a, true);
        Near(worldPos, b.position);
        SameRotation(worldRot, b.rotation);
        Assert.Same(a, b.parent);
        Assert.Equal(1, a.childCount);

        b.SetParent(null, true);
        Near(worldPos, b.position);
        Near(Vector3.One * 3, b.localScale);

        var local = b.localPosition;
        // With false the local values stay and the world pose changes, so the new position is a's
        // transform of the old local one.
        b.SetParent(a, false);
        Assert.Equal(local, b.localPosition);
        Near(a.TransformPoint(local), b.position);
    }

    [Fact]
    public void World_poses_follow_every_change_of_an_ancestor_after_being_read()
    {
        var root = new GameObject("root").transform;
        var mid = new GameObject("mid").transform;
        var leaf = new GameObject("leaf").transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        leaf.localPosition = new Vector3(1, 0, 0);
        // The world position is read before and after each change, so a stored pose that was not
        // renewed would show up in the next assert.
        Near(new Vector3(1, 0, 0), leaf.position);
        root.position = new Vector3(0, 5, 0);
        Near(new Vector3(1, 5, 0), leaf.position);
        // The leaf's offset (1, 0, 0) turns to (0, 1, 0), and the root at height 5 gives (0, 6,
        // 0). Doubling the root's scale next makes the offset 2, hence 7.
        mid.localRotation = Quaternion.Euler(0, 0, 90);
        Near(new Vector3(0, 6, 0), leaf.position);
        Near(new Vector3(1, 0, 0), leaf.InverseTransformPoint(leaf.TransformPoint(new Vector3(1, 0, 0))));
        root.localScale = new Vector3(2, 2, 2);
        Near(new Vector3(0, 7, 0), leaf.position);
        var other = new GameObject("other").transform;
        other.position = new Vector3(10, 0, 0);
        mid.SetParent(other, false);
        Near(new Vector3(10, 1, 0), leaf.position);
        // Root is no longer an ancestor of mid, so moving it must not reach the leaf.
        root.position = Vector3.Zero;
        Near(new Vector3(10, 1, 0), leaf.position);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // Accepting this would close a loop of parents. The refusal must also leave a without a
        // parent.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Null(a.parent);
    }

    [Fact]
    public void Rotate_in_own_frame_differs_from_world_frame_and_RotateAround_moves_about_the_point()
    {
        var t = new GameObject("t").transform;
        t.rotation = Quaternion.Euler(0, 90, 0);
        t.Rotate(new Vector3(90, 0, 0), Space.Self);      // pitch about its own right axis (world -z)
        Near(Vector3.down, t.forward);
        var u = new GameObject("u").transform;
        u.rotation = Quaternion.Euler(0, 90, 0);
        u.Rotate(new Vector3(90, 0, 0), Space.World);     // about world x: forward (+x) stays
        Near(Vector3.right, u.forward);

        var r = new GameObject("r").transform;
        r.position = new Vector3(2, 0, 0);
        // The offset from the pivot, (1, 0, 0), turns to (0, 0, -1), giving (1, 0, -1). The object
        // itself turns by the same 90 degrees, so its forward becomes right.
        r.RotateAround(new Vector3(1, 0, 0), Vector3.up, 90);
        Near(new Vector3(1, 0, -1), r.position);
        Near(Vector3.right, r.forward);
    }

    [Fact]
    public void Find_walks_paths_and_skips_inactive_objects_except_through_transform_find()
    {
        var ui = new GameObject("_UI");
        var board = new GameObject("Board");
        board.transform.SetParent(ui.transform);
        var hidden = new GameObject("Hidden");
        hidden.transform.SetParent(board.transform);
        hidden.SetActive(false);
        Assert.Same(board, GameObject.Find("_UI/Board"));
        // A bare name matches at any depth, but a leading slash demands a root object, and Board
        // is a child of _UI.
        Assert.Same(board, GameObject.Find("Board"));
        Assert.Null(GameObject.Find("/Board"));
        Assert.Null(GameObject.Find("_UI/Board/Hidden"));
        Assert.Same(hidden.transform, ui.transform.Find("Board/Hidden"));
        ui.SetActive(false);
        // Switching off the parent hides Board from the lookup although its own activeSelf stays
        // true.
        Assert.Null(GameObject.Find("_UI/Board"));
        Assert.False(board.activeInHierarchy);
        Assert.True(board.activeSelf);
    }

    /// <summary>
    /// Searches start at a, whose parent is root. Empty segments are skipped, ".." climbs one level
    /// and an empty path returns a itself. "c" fails because only direct children match a segment,
    /// and "bc" because names must match whole.
    /// </summary>
    [Theory]
    [InlineData("b", "b")]
    [InlineData("b/c", "c")]
    [InlineData("/b//c/", "c")]
    [InlineData("b/c/..", "b")]
    [InlineData("..", "root")]
    [InlineData("", "a")]
    [InlineData("c", null)]
    [InlineData("b/x", null)]
    [InlineData("bc", null)]
    public void Find_walks_a_path_of_child_names_and_parents(string path, string? found)
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.transform.SetParent(root.transform, false);
        var b = new GameObject("b");
        b.transform.SetParent(a.transform, false);
        new GameObject("c").transform.SetParent(b.transform, false);
        Assert.Equal(found, a.transform.Find(path)?.gameObject.name);
    }
}
