using Skyshield.Engine.Ui;

namespace Skyshield.Engine.Rendering;

/// <summary>
/// Windows on the four upright faces of a box, drawn as part of the box itself, so a lit city
/// costs no object and no draw call per pane. Each face is a grid of floors and columns with one
/// pane in the middle of every cell; the faces across x (front and back) have
/// <see cref="Columns"/> panes a floor, the ends <see cref="EndColumns"/>. Lit panes glow in their
/// own colour; dark ones are glass, shaded like the wall.
/// </summary>
public sealed class Facade
{
    public const int MaxFloors = 16;
    public const int MaxColumns = 8;

    private const int BitsPerFloor = 2 * MaxColumns;

    public int Floors;
    public int Columns;
    public int EndColumns;
    public Rgba Lit = new(255, 206, 128);
    public Rgba Dark = new(30, 36, 52);
    /// <summary>Share of its cell a pane fills, across and up.</summary>
    public float PaneWidth = 0.5f;
    public float PaneHeight = 0.45f;

    /// <summary>
    /// The lit panes, one bit each, two floors to a word: a floor's front columns in its low eight
    /// bits and its end columns in the next eight. The window's shader reads the same layout.
    /// </summary>
    public int[] LitBits { get; } = new int[MaxFloors / 2];

    public bool IsLit(int floor, int column, bool end)
    {
        int bit = Bit(floor, column, end);
        return (LitBits[floor / 2] & bit) != 0;
    }

    public void SetLit(int floor, int column, bool end, bool lit)
    {
        int bit = Bit(floor, column, end);
        if (lit)
            LitBits[floor / 2] |= bit;
        else
            LitBits[floor / 2] &= ~bit;
    }

    private static int Bit(int floor, int column, bool end)
    {
        if ((uint)floor >= MaxFloors || (uint)column >= MaxColumns)
            throw new ArgumentOutOfRangeException(nameof(column), $"A facade has at most {MaxFloors} floors of {MaxColumns} columns, not floor {floor}, column {column}.");
        return 1 << (floor % 2 * BitsPerFloor + (end ? MaxColumns : 0) + column);
    }
}
