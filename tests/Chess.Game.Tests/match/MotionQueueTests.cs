/*
 * Drives the queue that moves pieces over the board by passing it time in fixed steps, and checks
 * the turning angle of pieces. The queue reports to a recording target, which keeps each piece's
 * last position and visibility and a list of arrivals. Motions carry their own start delay, so one
 * call to Queue can prepare a move that begins after another has ended.
 */
using System.Numerics;
using Chess.Game.Match;
using Chess.Game.Assets;

namespace Chess.Game.Tests.Match;

public class MotionQueueTests
{
    private sealed class Target : IMotionTarget
    {
        public Dictionary<int, Vector3> Pos { get; } = [];
        public Dictionary<int, bool> Visible { get; } = [];
        public List<(int id, bool capture)> Arrivals { get; } = [];
        /// <summary>
        /// Pieces 1 and 2 have a model; any other id, such as 9 below, has none.
        /// </summary>
        public HashSet<int> Models { get; } = [1, 2];
        public bool HasModel(int id) => Models.Contains(id);
        public void SetPosition(int id, Vector3 position) => Pos[id] = position;
        public void SetVisible(int id, bool visible) => Visible[id] = visible;
        public void Arrived(int id, Vector3 position, bool bCaptureMove) => Arrivals.Add((id, bCaptureMove));
    }

    private static readonly BoardGeometry Geometry = new(new Vector3(-3.5f, 0, -3.5f), new Vector3(3.5f, 0.2f, 3.5f));

    [Fact]
    public void A_capture_arrives_after_half_a_second_and_the_captured_piece_flies_off_and_vanishes()
    {
        var q = new MotionQueue();
        var t = new Target();
        // Piece 1 takes on (4, 4); piece 2 is set aside as the first captured Black piece (8, -1).
        q.Queue(1, Geometry.Square(4, 2, 0.3f), Geometry.RecalcPosition(4, 4), true, 0);
        // The delay equals the length of one motion, so piece 2 starts to leave only when piece 1
        // has landed on its square.
        q.Queue(2, Geometry.Square(4, 4, 0.3f), Geometry.RecalcPosition(8, -1), false, MotionQueue.MOTION_TIME);
        Assert.Equal(2, q.Count);

        // A quarter of a second is half the motion: from column 2 to column 4, piece 1 is at
        // column 3 and lifted.
        q.DoMotion(0.25f, t);
        // Halfway along: the man is carried over the others, midway across.
        Assert.Equal(0.3f + MotionQueue.LiftHeight, t.Pos[1].Y, 4);
        Assert.Equal(Geometry.Square(4, 3, 0.3f).Z, t.Pos[1].Z, 4);
        Assert.Equal(Geometry.Square(4, 4, 0.3f), t.Pos[2]);   // still waiting
        q.DoMotion(0.25f, t);
        Assert.Equal([(1, true)], t.Arrivals);
        Assert.Equal(1, q.Count);

        q.DoMotion(0.5f, t);
        Assert.Equal([(1, true), (2, false)], t.Arrivals);
        Assert.Equal(0, q.Count);
        // The captured piece ends half a unit beyond the row given for it, at height 0, and is
        // then hidden.
        Assert.Equal(new Vector3(Geometry.RowX(8) + 0.5f, 0, Geometry.ColZ(-1)), t.Pos[2]);
        Assert.False(t.Visible[2]);
        Assert.True(t.Visible[1]);
    }

    [Fact]
    public void Motions_of_pieces_without_a_model_are_dropped_and_the_last_one_queued_is_found()
    {
        var q = new MotionQueue();
        var first = q.Queue(1, Vector3.Zero, Vector3.One, false, 0);
        var second = q.Queue(1, Vector3.One, Vector3.UnitX, false, 0);
        q.Queue(9, Vector3.Zero, Vector3.One, false, 0);
        Assert.Same(second, q.GetLastMove(1));
        Assert.Null(q.GetLastMove(2));
        q.DoMotion(0.01f, new Target());
        // Of three motions the one for piece 9 is gone. The step of 0.01 seconds is too short for
        // the other two to finish.
        Assert.Equal(2, q.Count);
        Assert.DoesNotContain(q.Items, m => m.id == 9);
        Assert.NotSame(first, second);
    }

    [Theory]
    [InlineData(true, false, false, 0f)]
    [InlineData(true, true, false, 180f)]
    [InlineData(false, false, false, 0f)]    // Black seen from White's side: faces the camera's far side already
    [InlineData(false, false, true, 180f)]   // two players on one device: Black is turned to face its player
    [InlineData(false, true, false, 180f)]
    [InlineData(false, true, true, 360f)]
    public void Pieces_are_turned_for_the_side_and_the_device(bool white, bool upsideDown, bool reverse, float yaw)
    {
        // The half-turns add up: 180 for an upside-down board and 180 for Black on a shared
        // device. Both together give 360, which is not brought back to 0.
        Assert.Equal(yaw, PieceOrientation.Yaw(white, upsideDown, reverse));
    }
}
