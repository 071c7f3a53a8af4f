namespace Marivane.TileMatch.Grid;

/// <summary>A cell coordinate: <see cref="x"/> is the column (first array dimension), <see cref="y"/> the row.</summary>
public struct GridIndex : IEquatable<GridIndex>
{
    public int x;
    public int y;

    public GridIndex(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>(0, 0).</summary>
    public static GridIndex Zero => new(0, 0);

    /// <summary>(-1, -1): no cell.</summary>
    public static GridIndex Negative => new(-1, -1);

    /// <summary>False when either part is -1.</summary>
    public readonly bool IsValid => x != -1 && y != -1;

    public static GridIndex operator +(GridIndex a, GridIndex b) => new(a.x + b.x, a.y + b.y);
    public static GridIndex operator -(GridIndex a, GridIndex b) => new(a.x - b.x, a.y - b.y);
    public static bool operator ==(GridIndex a, GridIndex b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(GridIndex a, GridIndex b) => !(a == b);

    public readonly bool Equals(GridIndex other) => this == other;
    public override readonly bool Equals(object? obj) => obj is GridIndex other && this == other;

    /// <summary>(y + x × 1000) mod 97, the remainder keeping the dividend's sign.</summary>
    public override readonly int GetHashCode() => unchecked(y + x * 1000) % 97;

    public override readonly string ToString() => "[" + x + "," + y + "]";
}

/// <summary>Two integers, a size in cells.</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x;
    public int y;

    public Vector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static bool operator ==(Vector2Int a, Vector2Int b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2Int a, Vector2Int b) => !(a == b);
    public readonly bool Equals(Vector2Int other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector2Int other && this == other;
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => "(" + x + ", " + y + ")";
}

/// <summary>An axis-aligned rectangle: (xMin, yMin) is the bottom-left corner.</summary>
public readonly record struct GridRect(float xMin, float yMin, float width, float height)
{
    public float xMax => xMin + width;
    public float yMax => yMin + height;

    /// <summary>Half-open: the left and bottom edges are inside, the right and top edges are not.</summary>
    public bool Contains(System.Numerics.Vector2 p) => p.X >= xMin && p.X < xMin + width && p.Y >= yMin && p.Y < yMin + height;
}
