using System.Collections;
using System.Numerics;
using Marivane.Engine;

namespace Marivane.TileMatch.Grid;

/// <summary>
/// A rectangular grid holding one node per cell, [x, y], that knows where each cell lies in
/// the plane. Build it with <see cref="Rebuild"/>; until then <see cref="nodes"/> is null.
/// Indexers do no bounds check: test <see cref="Contain(GridIndex)"/> or
/// <see cref="IsValidIndex"/> first.
/// </summary>
public class Grid<T> : IEnumerable<T> where T : IEmptyCell, new()
{
    public const int UP = 2, LEFT = 4, DOWN = 8, RIGHT = 16;

    public T[,]? _nodes;
    public Vector2 _space;
    public Vector2Int _size;
    public Vector2 _scale;
    public Vector3 _position;
    public float width, height;
    public float scaleXHalf, scaleYHalf;
    public GridType gridType;
    public GridRect rect;

    /// <summary>Takes the layout from the configuration; computes nothing and creates no nodes.</summary>
    public Grid(GridConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _space = config.space;
        _size = config.size;
        _scale = config.scale;
        _position = config.position;
        gridType = GridType.BottomLeft;
    }

    public Vector2 Space => _space;
    public Vector2Int Size => _size;
    public Vector2 Scale => _scale;
    public Vector3 Position => _position;
    public float Width => width;
    public float Height => height;
    public float ScaleXHalf => scaleXHalf;
    public float ScaleYHalf => scaleYHalf;

    public Vector2Int size { get => _size; set => _size = value; }
    public T[,]? nodes { get => _nodes; set => _nodes = value; }

    /// <summary>Length of the node array's first dimension (0 before building).</summary>
    public int maxRow => _nodes?.GetLength(0) ?? 0;

    /// <summary>Length of the node array's second dimension (0 before building).</summary>
    public int maxColumn => _nodes?.GetLength(1) ?? 0;

    GridLayout Layout => new(_space, _size, _scale, _position);

    /// <summary>Computes the half cell, the extent and the covered rect.</summary>
    public void InitData()
    {
        (scaleXHalf, scaleYHalf, width, height, rect) = Layout.Measures;
    }

    /// <summary>A fresh node array, x outer and y inner, each node given its index and cell centre.</summary>
    public T[,] Rebuild(Func<T>? create = null)
    {
        InitData();
        var array = new T[Math.Max(0, _size.x), Math.Max(0, _size.y)];
        for (int x = 0; x < _size.x; x++)
            for (int y = 0; y < _size.y; y++)
            {
                var node = create != null ? create() : new T();
                var index = new GridIndex(x, y);
                node.index = index;
                var p = GridToNodePosition(index);
                node.position = new Vector2(p.X, p.Y);
                array[x, y] = node;
            }
        _nodes = array;
        return array;
    }

    /// <summary>Re-places every node from the current measures, without recomputing them.</summary>
    public void Update()
    {
        if (_nodes == null) return;
        for (int x = 0; x < _size.x; x++)
            for (int y = 0; y < _size.y; y++)
            {
                var p = GridToNodePosition(new GridIndex(x, y));
                _nodes[x, y].position = new Vector2(p.X, p.Y);
            }
    }

    /// <summary>
    /// Takes the spacing, cell size and centre of <paramref name="config"/> (the size stays, as
    /// the nodes do), recomputes the measures and re-places every node.
    /// </summary>
    public void Rearrange(GridConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _space = config.space;
        _scale = config.scale;
        _position = config.position;
        InitData();
        Update();
    }

    /// <summary>Drops the node array.</summary>
    public void Clear() => _nodes = null;

    public T this[int x, int y]
    {
        get => _nodes![x, y];
        set => _nodes![x, y] = value;
    }

    public T this[GridIndex index]
    {
        get => _nodes![index.x, index.y];
        set => _nodes![index.x, index.y] = value;
    }

    /// <summary>Inside the configured size.</summary>
    public bool Contain(GridIndex index) => index.x >= 0 && index.x < _size.x && index.y >= 0 && index.y < _size.y;

    /// <summary>Inside the covered rect (left and bottom edges in, right and top edges out).</summary>
    public bool Contain(Vector2 point) => rect.Contains(point);

    /// <summary>Inside the built node array.</summary>
    public bool IsValidIndex(GridIndex index) => index.x >= 0 && index.x <= maxRow - 1 && index.y >= 0 && index.y <= maxColumn - 1;

    /// <summary>A node picked uniformly over the configured size.</summary>
    public T Random(GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return _nodes![random.Range(0, _size.x), random.Range(0, _size.y)];
    }

    /// <summary>Calls the action on every node, x outer, y inner.</summary>
    public void ForEach(Action<T> action)
    {
        if (action == null || _nodes == null) throw new NullReferenceException("Grid data or function is null");
        for (int x = 0; x < maxRow; x++)
            for (int y = 0; y < maxColumn; y++)
                action(_nodes[x, y]);
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int x = 0; x < maxRow; x++)
            for (int y = 0; y < maxColumn; y++)
                yield return _nodes![x, y];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Centre of the cell in this grid's layout (z = 0). Call <see cref="InitData"/> first.</summary>
    public Vector3 GridToNodePosition(GridIndex index) =>
        new GridLayout(_space, _size, _scale, _position).Place(index, gridType);

    public Vector3 GridToNodePosition(T node) => GridToNodePosition(node.index);
    public Vector3 GridIndexToVector(GridIndex index) => GridToNodePosition(index);
    public Vector3 GridIndexToVector(T node) => GridToNodePosition(node.index);

    /// <summary>The first node (x outer, y inner) whose cell rectangle holds the point; <see cref="GridIndex.Negative"/> when none.</summary>
    public GridIndex VectorToGridIndexUsingRect(Vector2 point)
    {
        if (_size.x <= 0 || _nodes == null) return GridIndex.Negative;
        for (int x = 0; x < maxRow; x++)
            for (int y = 0; y < maxColumn; y++)
            {
                var p = _nodes[x, y].position;
                float left = p.X - scaleXHalf, bottom = p.Y - scaleYHalf;
                if (point.X >= left && point.X < left + _scale.X && point.Y >= bottom && point.Y < bottom + _scale.Y)
                    return _nodes[x, y].index;
            }
        return GridIndex.Negative;
    }

    /// <inheritdoc cref="GridLayout.PointToIndex"/>
    public GridIndex VectorToGridIndex(Vector2 point) => Layout.PointToIndex(point);

    /// <summary>Corners of a cell centred on the point: bottom-left, bottom-right, top-right, top-left.</summary>
    public Vector2[] GetVertices(Vector2 point) =>
    [
        new(point.X - scaleXHalf, point.Y - scaleYHalf),
        new(point.X + scaleXHalf, point.Y - scaleYHalf),
        new(point.X + scaleXHalf, point.Y + scaleYHalf),
        new(point.X - scaleXHalf, point.Y + scaleYHalf),
    ];

    public Vector3 WorldToLocal(Vector3 v) => v;

    /// <summary>The up to 8 cells around the node.</summary>
    public List<T> GetNeighboursCrossSign(T node) =>
        GridExtension.Block(_nodes!, node.index, _size.x, _size.y, plusOnly: false, new List<T>());

    /// <summary>The up to 4 cells left, right, below and above the node.</summary>
    public List<T> GetNeighboursPlusSign(T node) => GetNeighboursPlusSign(node, new List<T>());

    /// <summary>Appends the up to 4 cells left, right, below and above the node to the list and returns it.</summary>
    public List<T> GetNeighboursPlusSign(T node, List<T> list) =>
        GridExtension.Block(_nodes!, node.index, _size.x, _size.y, plusOnly: true, list);

    /// <summary>The other nodes of the row.</summary>
    public List<T> GetNeighboursInPerticulerRow(GridIndex index) => _nodes!.GetNeighboursInPerticulerRow(index);

    /// <summary>The other nodes of the column.</summary>
    public List<T> GetNeighboursInPerticulerColumn(GridIndex index) => _nodes!.GetNeighboursInPerticulerColumn(index);

    /// <summary>(i, y) for every column i of the configured size.</summary>
    public List<GridIndex> GetHorizontalIndex(int y)
    {
        var list = new List<GridIndex>(Math.Max(0, _size.x));
        for (int i = 0; i < _size.x; i++) list.Add(new GridIndex(i, y));
        return list;
    }

    /// <summary>(x, j) for every row j of the configured size.</summary>
    public List<GridIndex> GetVerticalIndex(int x)
    {
        var list = new List<GridIndex>(Math.Max(0, _size.y));
        for (int j = 0; j < _size.y; j++) list.Add(new GridIndex(x, j));
        return list;
    }

    /// <summary>
    /// The diagonal through <paramref name="selected"/>, from its lowest row up: in steps of
    /// (+1, +1) when <paramref name="ForwadSlash"/>, else (−1, +1).
    /// </summary>
    public List<GridIndex> GetDiagonalIndex(GridIndex selected, bool ForwadSlash)
    {
        var list = new List<GridIndex>();
        if (ForwadSlash)
        {
            int k = Math.Min(selected.x, selected.y);
            for (int x = selected.x - k, y = selected.y - k; x < _size.x && y < _size.y; x++, y++)
                list.Add(new GridIndex(x, y));
        }
        else
        {
            int k = Math.Min(_size.x - 1 - selected.x, selected.y);
            for (int x = selected.x + k, y = selected.y - k; x >= 0 && y < _size.y; x--, y++)
                list.Add(new GridIndex(x, y));
        }
        return list;
    }
}
