using System.Numerics;
using Marivane.Engine;

namespace Marivane.TileMatch.Grid;

/// <summary>The grid's queries for a plain [x, y] array, and a grid's cells laid into 3-D.</summary>
public static class GridExtension
{
    public static T Random<T>(this T[,] array, GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return array[random.Range(0, array.GetLength(0)), random.Range(0, array.GetLength(1))];
    }

    public static bool IsValidIndex<T>(this T[,] array, GridIndex index) =>
        index.x >= 0 && index.x <= array.GetLength(0) - 1 && index.y >= 0 && index.y <= array.GetLength(1) - 1;

    public static List<GridIndex> GetHorizontalIndex<T>(this T[,] array, GridIndex index)
    {
        var list = new List<GridIndex>(array.GetLength(0));
        for (int i = 0; i < array.GetLength(0); i++) list.Add(new GridIndex(i, index.y));
        return list;
    }

    public static List<GridIndex> GetVerticalIndex<T>(this T[,] array, GridIndex index)
    {
        var list = new List<GridIndex>(array.GetLength(1));
        for (int j = 0; j < array.GetLength(1); j++) list.Add(new GridIndex(index.x, j));
        return list;
    }

    /// <summary>[i, index.y] for every i except index.x.</summary>
    public static List<T> GetNeighboursInPerticulerRow<T>(this T[,] array, GridIndex index)
    {
        var list = new List<T>();
        for (int i = 0; i < array.GetLength(0); i++)
            if (i != index.x) list.Add(array[i, index.y]);
        return list;
    }

    /// <summary>[index.x, j] for every j except index.y.</summary>
    public static List<T> GetNeighboursInPerticulerColumn<T>(this T[,] array, GridIndex index)
    {
        var list = new List<T>();
        for (int j = 0; j < array.GetLength(1); j++)
            if (j != index.y) list.Add(array[index.x, j]);
        return list;
    }

    public static List<T> GetNeighboursCrossSign<T>(this T[,] array, GridIndex index) =>
        Block(array, index, array.GetLength(0), array.GetLength(1), plusOnly: false, new List<T>());

    public static List<T> GetNeighboursPlusSign<T>(this T[,] array, GridIndex index) =>
        Block(array, index, array.GetLength(0), array.GetLength(1), plusOnly: true, new List<T>());

    /// <summary>
    /// The 3 × 3 block around the index clipped to [0, sizeX) × [0, sizeY), x outer, y inner,
    /// without the centre; with <paramref name="plusOnly"/> only the cells sharing one coordinate.
    /// </summary>
    internal static List<T> Block<T>(T[,] array, GridIndex index, int sizeX, int sizeY, bool plusOnly, List<T> list)
    {
        for (int x = Math.Max(index.x - 1, 0); x <= Math.Min(index.x + 1, sizeX - 1); x++)
            for (int y = Math.Max(index.y - 1, 0); y <= Math.Min(index.y + 1, sizeY - 1); y++)
            {
                bool sameX = x == index.x, sameY = y == index.y;
                if (sameX && sameY) continue;
                if (plusOnly && !(sameX ^ sameY)) continue;
                list.Add(array[x, y]);
            }
        return list;
    }

    /// <summary>The cell centre (cx, cy) laid into the plane whose normal is the axis.</summary>
    public static Vector3 GridIndexToV3<T>(this Grid<T> grid, GridIndex index, Vector3Axis normal) where T : IEmptyCell, new()
    {
        var c = grid.GridToNodePosition(index);
        return normal switch
        {
            Vector3Axis.X => new Vector3(0, c.X, c.Y),
            Vector3Axis.Y => new Vector3(c.X, 0, c.Y),
            _ => new Vector3(c.X, c.Y, 0),
        };
    }

    /// <summary>Counted from the top when <see cref="GridStartFrom.Top_Left"/>, else unchanged.</summary>
    public static GridIndex GetIndex<T>(this Grid<T> grid, GridStartFrom gridStartFrom, GridIndex index) where T : IEmptyCell, new() =>
        GetIndex(grid.size, gridStartFrom, index);

    /// <summary>(x, mapsize.y − y − 1) when <see cref="GridStartFrom.Top_Left"/>, else the index unchanged.</summary>
    public static GridIndex GetIndex(Vector2Int mapsize, GridStartFrom gridStartFrom, GridIndex index) =>
        gridStartFrom == GridStartFrom.Top_Left ? new GridIndex(index.x, mapsize.y - index.y - 1) : index;
}
