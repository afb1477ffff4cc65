using System.Numerics;

namespace Chess.Game.UI;

/// <summary>
/// Placement of a message dialog's answer buttons: one row for up to three buttons,
/// three columns when the count is a multiple of three, two columns otherwise.
/// A last row that is not full holds only its own buttons and is centred.
/// </summary>
public readonly record struct DialogGrid(int Columns, int Rows, float Y0, Vector3[] Offsets)
{
    /// <summary>Horizontal distance between button centres.</summary>
    public const float CellWidth = 2.8f;
    /// <summary>Vertical distance between rows.</summary>
    public const float CellHeight = 1f;

    public static DialogGrid For(int buttons)
    {
        if (buttons <= 0) return new DialogGrid(0, 0, -1.5f, []);
        int texts = buttons + 1;
        int columns, rows;
        if (texts <= 4) { columns = buttons; rows = 1; }
        else if (buttons % 3 == 0) { columns = 3; rows = buttons / 3; }
        else { columns = 2; rows = (buttons + 1) / 2; }
        float y0 = rows == 1 ? -1.5f : (rows - 1) * 0.25f - 1.5f;
        var offsets = new Vector3[buttons];
        for (int k = 0; k < buttons; k++)
        {
            int r = k / columns, j = k % columns;
            int inRow = Math.Min(columns, buttons - r * columns);
            float x0 = RowStart(inRow);
            offsets[k] = new Vector3(x0 + CellWidth * j, y0 - CellHeight * r, -0.5f);
        }
        return new DialogGrid(columns, rows, y0, offsets);
    }

    /// <summary>x of the first cell of a row of <paramref name="count"/> buttons.</summary>
    public static float RowStart(int count) => -1.4f * (count - 1) + 0.1f;

    /// <summary>Local position of the message holder above the buttons.</summary>
    public Vector3 MessagePosition => new(0, 0.5f * Rows + 0.5f, -0.5f);
}
