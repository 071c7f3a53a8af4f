using System.Numerics;

namespace Marivane.TileMatch.Grid;

/// <summary>
/// The measures of a laid-out grid (half cell, extent, covered rect) and its cell placement.
/// Shared by <see cref="Grid{T}"/>, <see cref="GridMap"/> and <see cref="GridUtility"/>.
/// </summary>
public readonly struct GridLayout
{
    public readonly Vector2 space;
    public readonly Vector2Int size;
    public readonly Vector2 scale;
    public readonly Vector3 position;
    public readonly float scaleXHalf, scaleYHalf, width, height;
    public readonly GridRect rect;

    public GridLayout(Vector2 space, Vector2Int size, Vector2 scale, Vector3 position)
    {
        this.space = space;
        this.size = size;
        this.scale = scale;
        this.position = position;
        scaleXHalf = scale.X / 2;
        scaleYHalf = scale.Y / 2;
        width = scale.X * size.x + space.X * (size.x - 1);
        height = scale.Y * size.y + space.Y * (size.y - 1);
        rect = new GridRect(position.X - width / 2, position.Y - height / 2, width, height);
    }

    /// <summary>Half cell, extent and rect, for copying into a holder's fields.</summary>
    public (float scaleXHalf, float scaleYHalf, float width, float height, GridRect rect) Measures =>
        (scaleXHalf, scaleYHalf, width, height, rect);

    /// <summary>The centre of a cell in the given layout; z is 0.</summary>
    public Vector3 Place(GridIndex index, GridType type)
    {
        float i = index.x, j = index.y;
        float px = scale.X + space.X, py = scale.Y + space.Y;
        float lx = scaleXHalf + position.X + scale.X * i + space.X * i - width / 2;
        float rx = position.X - scale.X * i - space.X * i - scaleXHalf + width / 2;
        float by = scaleYHalf + position.Y + scale.Y * j + space.Y * j - height / 2;
        float ty = position.Y - scale.Y * j - space.Y * j - scaleYHalf + height / 2;
        return type switch
        {
            GridType.TopLeft => new(lx, ty, 0),
            GridType.BottomLeft => new(lx, by, 0),
            GridType.BottomRight => new(rx, by, 0),
            GridType.TopRight => new(rx, ty, 0),
            GridType.EvenOddVertical => new(lx, i % 2 == 0 ? by - scaleYHalf : by, 0),
            GridType.OddEvenVertical => new(lx, i % 2 == 0 ? by : by - scaleYHalf, 0),
            GridType.EvenOddHorizontal => new(j % 2 == 0 ? lx - scaleXHalf : lx, by, 0),
            GridType.OddEvenHorizontal => new(j % 2 == 0 ? lx : lx - scaleXHalf, by, 0),
            GridType.RhombusLeft => new(lx - px * j, by, 0),
            GridType.RhombusRight => new(lx + px * j, by, 0),
            GridType.RhombusTop => new(lx, by + py * i, 0),
            GridType.RhombusBottom => new(lx, by - py * i, 0),
            _ => new(i, j, 0),
        };
    }

    /// <summary>
    /// The cell under a point in the <see cref="GridType.BottomLeft"/> layout, found directly:
    /// column = floor((p.x − rect.xMin) / (scale.x + space.x)), row likewise. A cell owns
    /// [left edge, left edge + scale) along each axis, as in the rect scan, so a point on a
    /// cell's left or bottom edge belongs to it and one on its right or top edge to the next
    /// cell. A point outside the grid, or in the gap between two cells, gives
    /// <see cref="GridIndex.Negative"/>; so does an empty grid or one with a cell of no size.
    /// </summary>
    public GridIndex PointToIndex(Vector2 point)
    {
        if (size.x <= 0 || size.y <= 0 || !(scale.X > 0) || !(scale.Y > 0)) return GridIndex.Negative;
        int? i = Axis(point.X - rect.xMin, scale.X, space.X, size.x);
        int? j = Axis(point.Y - rect.yMin, scale.Y, space.Y, size.y);
        return i is int x && j is int y ? new GridIndex(x, y) : GridIndex.Negative;
    }

    static int? Axis(float offset, float cell, float gap, int count)
    {
        if (!(offset >= 0)) return null; // also NaN
        float pitch = cell + gap;
        double k = Math.Floor(offset / (double)pitch);
        if (k >= count) return null;
        // Inside the gap that follows the cell.
        if (offset - k * pitch >= cell) return null;
        return (int)k;
    }
}
