using System.Numerics;

namespace Marivane.TileMatch.Grid;

/// <summary>How a grid is laid out: gaps, cell count, cell size and the centre of the whole grid.</summary>
public class GridConfig
{
    /// <summary>Gap between neighbouring cells along x and y.</summary>
    public Vector2 space;
    /// <summary>Cells along x and along y.</summary>
    public Vector2Int size;
    /// <summary>Width and height of one cell.</summary>
    public Vector2 scale;
    /// <summary>Centre of the grid; z is carried but the placement ignores it.</summary>
    public Vector3 position;

    public GridConfig() { }

    public GridConfig(Vector2 space, Vector2Int size, Vector2 scale, Vector3 position)
    {
        this.space = space;
        this.size = size;
        this.scale = scale;
        this.position = position;
    }

    public GridConfig Clone() => new(space, size, scale, position);
}

/// <summary>Where cell (0, 0) sits and how rows or columns are staggered.</summary>
public enum GridType
{
    TopLeft = 0,
    BottomLeft = 1,
    BottomRight = 2,
    TopRight = 3,
    EvenOddVertical = 4,
    OddEvenVertical = 5,
    EvenOddHorizontal = 6,
    OddEvenHorizontal = 7,
    RhombusLeft = 8,
    RhombusRight = 9,
    RhombusTop = 10,
    RhombusBottom = 11,
}

/// <summary>The corner a map's rows are counted from.</summary>
public enum GridStartFrom
{
    Bottom_Left = 0,
    Top_Left = 1,
    Bottom_Right = 2,
    Top_Right = 3,
}

/// <summary>An axis, used as the normal of the plane a grid is laid into.</summary>
public enum Vector3Axis
{
    X = 0,
    Y = 1,
    Z = 2,
}
