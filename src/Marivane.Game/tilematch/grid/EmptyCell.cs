using System.Numerics;

namespace Marivane.TileMatch.Grid;

/// <summary>What every grid node has: its cell and the cell centre in the grid's plane.</summary>
public interface IEmptyCell
{
    GridIndex index { get; set; }
    Vector2 position { get; set; }
}

/// <summary>The plain grid node.</summary>
public class EmptyCell : IEmptyCell
{
    public GridIndex _index;
    public Vector2 _position;

    public EmptyCell() { }

    public EmptyCell(GridIndex index, Vector2 position)
    {
        _index = index;
        _position = position;
    }

    public GridIndex index { get => _index; set => _index = value; }
    public Vector2 position { get => _position; set => _position = value; }

    public override string ToString() => "Node " + _index;
}
