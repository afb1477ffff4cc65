/*
 * Checks how DialogGrid.For turns a button count into columns, rows, button offsets and a message
 * position. The tests pass plain counts and compare numbers, so no scene or engine is needed. The
 * offsets are relative to the dialog, and their X values centre on 0.1.
 */
using System.Numerics;
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

public class DialogGridTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 1)]
    [InlineData(3, 3, 1)]
    [InlineData(4, 2, 2)]
    [InlineData(5, 2, 3)]
    [InlineData(6, 3, 2)]
    [InlineData(7, 2, 4)]
    [InlineData(9, 3, 3)]
    [InlineData(11, 2, 6)]
    public void ColumnsAndRows(int buttons, int columns, int rows)
    {
        var g = DialogGrid.For(buttons);
        Assert.Equal((columns, rows), (g.Columns, g.Rows));
        Assert.Equal(buttons, g.Offsets.Length);
        // The message rises half a unit per row: two rows put it at 0.5 × 2 + 0.5 = 1.5.
        Assert.Equal(new Vector3(0, 0.5f * rows + 0.5f, -0.5f), g.MessagePosition);
    }

    [Fact]
    public void OneRowOfThreeIsCentredOnTheDialog()
    {
        var g = DialogGrid.For(3);
        // Neighbours stand 2.8 apart; rounding hides float error in the sums.
        Assert.Equal(new[] { -2.7f, 0.1f, 2.9f }, g.Offsets.Select(o => MathF.Round(o.X, 3)));
        Assert.All(g.Offsets, o => Assert.Equal(-1.5f, o.Y));
    }

    [Fact]
    public void TwoByTwoRowsGoDownFromTheFirst()
    {
        var g = DialogGrid.For(4);
        Assert.Equal(-1.25f, g.Y0);
        Assert.Equal(new Vector3(-1.3f, -1.25f, -0.5f), g.Offsets[0]);
        Assert.Equal(new Vector3(1.5f, -1.25f, -0.5f), g.Offsets[1]);
        Assert.Equal(new Vector3(-1.3f, -2.25f, -0.5f), g.Offsets[2]);
        Assert.Equal(new Vector3(1.5f, -2.25f, -0.5f), g.Offsets[3]);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(11)]
    public void OddCountsCentreTheLonelyLastButton(int buttons)
    {
        var g = DialogGrid.For(buttons);
        var last = g.Offsets[^1];
        Assert.Equal(DialogGrid.RowStart(1), last.X, 4);
        // Rows are one unit apart, so five buttons in three rows put the last at Y0 - 2.
        Assert.Equal(g.Y0 - (g.Rows - 1), last.Y, 4);
        // every other row is full and keeps the grid's columns
        Assert.Equal(1.5f, g.Offsets[^2].X, 4);
        // With five buttons, ^3 and ^2 are indices 2 and 3, the second row.
        Assert.Equal(-1.3f, g.Offsets[^3].X, 4);
        // no two buttons share a cell
        Assert.Equal(buttons, g.Offsets.Distinct().Count());
    }

    [Fact]
    public void NoButtonsNoCells()
    {
        var g = DialogGrid.For(0);
        Assert.Empty(g.Offsets);
    }
}
