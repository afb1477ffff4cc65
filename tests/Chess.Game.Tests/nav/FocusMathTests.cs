using System.Numerics;
using Chess.Engine;
using Chess.Game.Nav;

namespace Chess.Game.Tests.Nav;

/// <summary>Where the focus goes over layouts drawn for the purpose, how a held direction repeats, and the held mark.</summary>
public sealed class FocusMathTests
{
    static readonly Vector2 Right = new(1, 0), Left = new(-1, 0), Down = new(0, 1), Up = new(0, -1);
    static FocusTarget Ui(float x, float y, float w, float h) => new(new Rect(x, y, w, h), false);
    static FocusTarget Scene(float x, float y, float w, float h) => new(new Rect(x, y, w, h), true);

    [Theory]
    [InlineData(200, 0, 50, 40, 100, 0)]     // to the right: from b's right edge to a's left edge
    [InlineData(-80, 0, 50, 40, -30, 0)]     // to the left: negative
    [InlineData(0, 100, 50, 40, 0, 60)]      // below (screen y grows down)
    [InlineData(150, -90, 20, 20, 50, -70)]  // up and to the right
    [InlineData(20, 10, 50, 10, 0, 0)]       // overlapping
    public void The_gap_between_rectangles_is_measured_edge_to_edge_with_the_side_s_sign(float x, float y, float w, float h, float gx, float gy)
    {
        var b = new Rect(0, 0, 100, 40);
        Assert.Equal(new Vector2(gx, gy), FocusMath.GetDistanceRect(new Rect(x, y, w, h), b));
    }

    [Fact]
    public void The_nearest_control_in_the_direction_is_the_one_whose_edge_is_closest()
    {
        var focus = new Rect(0, 0, 100, 40);
        // A tall panel just right of the focus and above it, whose centre is far; a small button level with the focus but further.
        var targets = new[] { Ui(130, -300, 40, 280), Ui(200, 0, 40, 40), Ui(-200, 0, 40, 40) };
        Assert.Equal(0, FocusMath.Nearest(targets, focus, Right));
        Assert.Equal(2, FocusMath.Nearest(targets, focus, Left));
        // Nothing lies below: the focus stays.
        Assert.Equal(-1, FocusMath.Nearest(targets, focus, Down));
        // A control level with the focus is not "up" from it, however near.
        Assert.Equal(0, FocusMath.Nearest(targets, focus, Up));
        Assert.Equal(-1, FocusMath.Nearest([Ui(200, 0, 40, 40)], focus, Up));
    }

    [Fact]
    public void Scene_controls_count_only_within_the_cone_and_by_their_centres()
    {
        var focus = new Rect(0, 0, 10, 10);
        // 45° off the direction (cos 0.707) is outside the cone; 30° (cos 0.866) is inside, though further.
        var diagonal = Scene(50, 50, 10, 10);
        var shallow = Scene(87, 50, 10, 10);
        Assert.Equal(1, FocusMath.Nearest([diagonal, shallow], focus, Right));
        Assert.Equal(-1, FocusMath.Nearest([diagonal], focus, Right));
        // An interface control at the same place counts: any side of the direction does.
        Assert.Equal(0, FocusMath.Nearest([Ui(50, 50, 10, 10)], focus, Right));
    }

    [Fact]
    public void From_a_square_the_next_square_comes_before_a_nearer_button_beside_the_board()
    {
        // The board's buttons sit just above and left of its top row: from the row below, a button's edge is nearer than
        // the next square's centre.
        var focus = new Rect(520, 120, 80, 80);
        var targets = new[] { Ui(326, 24, 178, 40), Scene(520, 40, 80, 80) };
        Assert.Equal(0, FocusMath.Nearest(targets, focus, Up));
        Assert.Equal(1, FocusMath.Nearest(targets, focus, Up, fromScene: true));
        // Where no square lies that way, the step leaves the board.
        Assert.Equal(0, FocusMath.Nearest([Ui(130, 24, 178, 40), Scene(600, 40, 80, 80)], new Rect(280, 40, 80, 80), Left, fromScene: true));
    }

    [Fact]
    public void Without_a_direction_the_nearest_control_of_all_is_taken()
    {
        var targets = new[] { Ui(300, 300, 10, 10), Ui(20, 30, 10, 10), Ui(400, 0, 10, 10) };
        Assert.Equal(1, FocusMath.Nearest(targets, new Rect(0, 0, 0, 0), null));
    }

    [Fact]
    public void Tab_reads_rows_from_the_top_and_each_row_from_the_left()
    {
        // a row whose controls stand a little out of line, then a lower row
        var rects = new[] { new Rect(300, 105, 80, 40), new Rect(10, 100, 80, 40), new Rect(150, 98, 80, 40), new Rect(20, 200, 80, 40) };
        Assert.Equal([1, 2, 0, 3], FocusMath.ReadingOrder(rects));
    }

    [Fact]
    public void A_held_direction_steps_at_once_then_after_half_a_second_then_every_seventy_five_milliseconds()
    {
        const float dt = 0.01f;
        var repeat = new NavRepeat();
        var steps = new List<int>();
        for (int frame = 0; frame < 80; frame++)
            if (repeat.Step(Right, dt)) steps.Add(frame);
        Assert.Equal(0, steps[0]);
        Assert.Equal(5, steps.Count);   // at 0, about 0.5, 0.575, 0.65 and 0.725 s
        Assert.InRange(steps[1] * dt, NavRepeat.FirstDelay - dt, NavRepeat.FirstDelay + dt);
        for (int k = 2; k < steps.Count; k++) Assert.InRange((steps[k] - steps[k - 1]) * dt, NavRepeat.Interval - dt, NavRepeat.Interval + dt);

        // Let go: nothing; a new direction steps at once, and so does the same one pressed again.
        Assert.False(repeat.Step(Vector2.Zero, dt));
        Assert.True(repeat.Step(Up, dt));
        Assert.False(repeat.Step(Up, dt));
        Assert.True(repeat.Step(Right, dt));
        // Nothing held for a long time never steps.
        var idle = new NavRepeat();
        Assert.DoesNotContain(true, Enumerable.Range(0, 200).Select(_ => idle.Step(Vector2.Zero, dt)));
    }

    [Theory]
    [InlineData("OK", true, "OnDown", "OK[D]")]
    [InlineData("OK[D]", false, "OnUp OnClick OnDblClick", "OK")]
    [InlineData("OK", false, null, null)]            // a release of what was not pressed
    [InlineData("OK[D]", true, null, null)]          // a second press of what is held
    public void The_held_mark_turns_a_press_into_OnDown_and_the_release_into_OnUp_OnClick_OnDblClick(string name, bool pushed, string? messages, string? after)
    {
        var r = PressMarker.Interact(name, pushed);
        Assert.Equal(messages, r is { } x ? string.Join(" ", x.Messages) : null);
        Assert.Equal(after, r?.Name);
    }

    [Theory]
    [InlineData(0.3f, 0)]
    [InlineData(-0.3f, 0)]
    [InlineData(0.31f, 1)]
    [InlineData(-0.8f, -1)]
    [InlineData(0, 0)]
    public void The_dead_zone_gives_nothing_up_to_three_tenths_and_the_sign_beyond(float v, float grid)
        => Assert.Equal(grid, FocusMath.MakeGrid(v, FocusMath.DeadZone));
}
