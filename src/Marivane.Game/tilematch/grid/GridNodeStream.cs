namespace Marivane.TileMatch.Grid;

/// <summary>Walks a grid in serpentine order: row 0 left to right, row 1 right to left, and so on.</summary>
public class GridNodeStream<T> where T : IEmptyCell, new()
{
    public Grid<T> grid;
    public GridIndex lastIndex = GridIndex.Negative;
    public bool isforward = true;

    public GridNodeStream(Grid<T> grid) => this.grid = grid ?? throw new ArgumentNullException(nameof(grid));

    /// <summary>Moves on and returns the node there; past the last cell it is an out-of-range error.</summary>
    public T Next()
    {
        (lastIndex, isforward) = Step(lastIndex, isforward);
        return grid[lastIndex];
    }

    /// <summary>Whether <see cref="Next"/> would land inside the built grid.</summary>
    public bool HasNext() => grid.IsValidIndex(Step(lastIndex, isforward).index);

    (GridIndex index, bool forward) Step(GridIndex from, bool forward)
    {
        if (from == GridIndex.Negative) return (GridIndex.Zero, true);
        var next = new GridIndex(from.x + (forward ? 1 : -1), from.y);
        if (next.x < 0) return (new GridIndex(0, next.y + 1), true);
        if (next.x >= grid.size.x) return (new GridIndex(grid.size.x - 1, next.y + 1), false);
        return (next, forward);
    }
}
