namespace Marivane.TileMatch;

/// <summary>The board's view of a tile map: its tile layers, bottom first, as id grids.</summary>
public static class ZenMapReader
{
    /// <summary>A tile layer: ids [x, y] with y = 0 the bottom row.</summary>
    public sealed record MapLayer(int width, int height, int[,] ids);

    /// <summary>Reads the tile layers of a map text; false with the reader's error when it cannot be read.</summary>
    public static bool TryRead(string? text, out List<MapLayer> layers, out string error)
    {
        layers = new List<MapLayer>();
        if (!TiledMap.TryParse(text, out var map, out error) || map == null) return false;
        foreach (var layer in map.TileLayers)
            layers.Add(new MapLayer(layer.width, layer.height, layer.ToGridData()));
        return true;
    }
}
