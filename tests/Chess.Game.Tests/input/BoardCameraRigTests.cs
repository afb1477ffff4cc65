/*
 * Checks the rig that swings the board camera between a side view and a top view. The rig runs on
 * the times passed in: ChangeView, setView, UpdateView or Reset make a request, and Update returns
 * the pose for that moment, or null when idle. bTopView switches, and cbViewChange fires, when a
 * change completes.
 */
using System.Numerics;
using Chess.Game.Input;

namespace Chess.Game.Tests.Input;

public class BoardCameraRigTests
{
    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 1e-4f, expected + 1e-4f);

    /// <summary>
    /// A tilt by a turns the unit z axis into (0, -sin a, cos a), so atan2(-Y, Z) gives a back: 90
    /// degrees gives (0, -1, 0) and atan2(1, 0).
    /// </summary>
    private static float AngleAboutX(Quaternion q)
    {
        // The rotations here are about x only: the angle the forward axis was tilted by.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(-f.Y, f.Z) * 180 / MathF.PI;
    }

    [Fact]
    public void Side_to_top_takes_two_seconds_and_is_halfway_after_one()
    {
        var rig = new BoardCameraRig();
        var changes = new List<bool>();
        rig.cbViewChange = changes.Add;
        rig.ChangeView(10);
        Assert.True(rig.bWantTopView);

        var half = rig.Update(11, 800, 480)!.Value;
        // Halfway is the mean of both poses: 25.45 is (22 + 28.9) / 2, and Z is half of the side
        // view's -15.91166.
        Near(0, half.Position.X);
        Near(-1.248007f, half.Position.Y);
        Near(-7.95583f, half.Position.Z);
        Near(25.45f, half.FieldOfView);
        Assert.InRange(AngleAboutX(half.Rotation), 68.9f, 69.1f);
        Assert.Empty(changes);

        var top = rig.Update(12, 800, 480)!.Value;
        Assert.Equal([true], changes);
        Assert.True(rig.bTopView);
        Assert.Equal(Vector3.Zero, top.Position);
        Near(28.9f, top.FieldOfView);
        Assert.InRange(AngleAboutX(top.Rotation), 89.9f, 90.1f);
        Assert.Null(rig.Update(13, 800, 480));    // idle afterwards
    }

    /// <summary>
    /// The design shape is 800 to 480, or 1.667. A 1024 by 768 screen is 1.333, narrower by a
    /// factor of 1.25, so 22 becomes 27.5 and 28.9 becomes 36.125.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, false, 27.5f)]
    [InlineData(1024, 768, true, 36.125f)]
    [InlineData(800, 480, false, 22f)]
    [InlineData(1920, 1080, true, 28.9f)]        // wider than the design screen: unchanged
    public void Narrow_screens_widen_the_field_of_view(int w, int h, bool top, float fov)
    {
        var rig = new BoardCameraRig();
        if (top) rig.setView(true);
        else rig.Reset();
        Near(fov, rig.Update(0, w, h)!.Value.FieldOfView);
    }

    [Fact]
    public void setView_jumps_in_the_next_frame_and_does_nothing_in_the_same_view()
    {
        var rig = new BoardCameraRig();
        int calls = 0;
        rig.cbViewChange = _ => calls++;
        // The rig starts in the side view, so asking for that view leaves Update idle.
        rig.setView(false);
        Assert.Null(rig.Update(0.5f, 800, 480));
        rig.setView(true);
        // Even right after start-up (game time below the length of a change) the jump completes at once.
        Assert.NotNull(rig.Update(0.5f, 800, 480));
        Assert.Equal((1, true), (calls, rig.bTopView));
        rig.setView(true);
        Assert.False(rig.IsChanging);
    }

    [Fact]
    public void A_new_request_replaces_a_running_change_from_the_fixed_poses()
    {
        var rig = new BoardCameraRig();
        rig.ChangeView(0);
        rig.Update(1.5f, 800, 480);
        rig.ChangeView(1.5f);                      // back to the side view: still in it, so the goal is the top again
        Assert.True(rig.bWantTopView);
        // The new change counts from 1.5, so its progress is zero and the pose is the fixed side
        // position, not the one reached so far.
        var p = rig.Update(1.5f, 800, 480)!.Value;
        Assert.Equal(rig.SidePosition, p.Position);
    }

    [Fact]
    public void The_far_side_mirrors_the_slant_position()
    {
        var rig = new BoardCameraRig();
        rig.UpdateView(false, 0);
        // Four seconds is past the end of the change, so this is the final pose: Z has the side
        // view's size with the opposite sign.
        var p = rig.Update(4, 800, 480)!.Value;
        Near(15.91166f, p.Position.Z);
        Assert.False(rig.bTopView);
    }
}
