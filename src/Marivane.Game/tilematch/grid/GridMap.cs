/*
 * Places cells and finds the cell under a point by handing pivot, size, scale and space to
 * GridLayout, which does the arithmetic. GridUtility forwards its static members to a current
 * GridMap that Init replaces whole, so Init has to run before its answers describe a real grid.
 * IsometricUtility stands apart: it keeps no state and uses no grid.
 */
using Marivane.Engine;
using System.Numerics;

namespace Marivane.TileMatch.Grid;

/// <summary>Bottom-left placement and point lookup for a grid described only by its measures.</summary>
public class GridMap
{
    public Vector3 pivot;
    public Vector2Int size;
    public Vector2 scale;
    public Vector2 space;
    /// <summary>
    /// Copied from Layout once, in the constructor: assigning pivot, size, scale or space later
    /// leaves these and rect at their old values, while placement and lookup follow the new ones.
    /// </summary>
    public float scaleXHalf, scaleYHalf, width, height;
    public GridRect rect;

    public GridMap(Vector3 pivot, Vector2Int size, Vector2 scale, Vector2 space)
    {
        this.pivot = pivot;
        this.size = size;
        this.scale = scale;
        this.space = space;
        (scaleXHalf, scaleYHalf, width, height, rect) = Layout.Measures;
    }

    GridLayout Layout => new(space, size, scale, pivot);

    /// <summary>Centre of the cell, cell (0, 0) at the bottom left; z is 0.</summary>
    public Vector3 IndexToVectorMap(GridIndex index) => Layout.Place(index, GridType.BottomLeft);

    /// <inheritdoc cref="GridLayout.PointToIndex"/>
    public GridIndex VectorToIndexMap(Vector2 point) => Layout.PointToIndex(point);
}

/// <summary><see cref="GridMap"/> with one shared, static set of measures.</summary>
public static class GridUtility
{
    /// <summary>
    /// Has zero cells until Init runs, so VectorToIndexMap answers GridIndex.Negative for any
    /// point.
    /// </summary>
    static readonly ScopedStatic<GridMap> s_map = new(() => new GridMap(Vector3.Zero, new Vector2Int(0, 0), Vector2.Zero, Vector2.Zero));
    static GridMap _map { get => s_map.Value; set => s_map.Value = value; }

    public static Vector3 pivot => _map.pivot;
    public static Vector2Int size => _map.size;
    public static Vector2 scale => _map.scale;
    public static Vector2 space => _map.space;
    public static float scaleXHalf => _map.scaleXHalf;
    public static float scaleYHalf => _map.scaleYHalf;
    public static float width => _map.width;
    public static float height => _map.height;
    public static GridRect rect => _map.rect;

    public static void Init(Vector3 pivot, Vector2Int size, Vector2 scale, Vector2 space) => _map = new GridMap(pivot, size, scale, space);

    public static Vector3 IndexToVectorMap(GridIndex index) => _map.IndexToVectorMap(index);

    /// <inheritdoc cref="GridLayout.PointToIndex"/>
    public static GridIndex VectorToIndexMap(Vector2 point) => _map.VectorToIndexMap(point);
}

/// <summary>Cartesian ↔ isometric (2:1) conversion; z passes through.</summary>
public static class IsometricUtility
{
    public static Vector2 CartesianToIsometric(Vector2 c) => new(c.X - c.Y, (c.X + c.Y) / 2);
    /// <summary>
    /// Solves x − y = i.X and x + y = 2 × i.Y: (3, 1) becomes (2, 2), and comes back as (2 + 4) / 2
    /// = 3 and (4 − 2) / 2 = 1.
    /// </summary>
    public static Vector2 IsometricToCartesian(Vector2 i) => new((i.X + 2 * i.Y) / 2, (2 * i.Y - i.X) / 2);

    public static Vector3 CartesianToIsometric(Vector3 c) => new(c.X - c.Y, (c.X + c.Y) / 2, c.Z);
    public static Vector3 IsometricToCartesian(Vector3 i) => new((i.X + 2 * i.Y) / 2, (2 * i.Y - i.X) / 2, i.Z);
}
