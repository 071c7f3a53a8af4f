using System.Text.Json;

namespace Marivane.TileMatch;

// Interim reader until the map reader lands; same surface.
public sealed class TiledMap
{
    public List<TiledLayer> layers = new();
    public IEnumerable<TiledLayer> TileLayers => layers.Where(l => l.IsTileLayer);

    public static bool TryParse(string? text, out TiledMap? map, out string error)
    {
        map = null;
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            var m = new TiledMap();
            foreach (var l in doc.RootElement.GetProperty("layers").EnumerateArray())
            {
                var layer = new TiledLayer
                {
                    type = l.GetProperty("type").GetString() ?? "",
                };
                if (layer.IsTileLayer)
                {
                    layer.width = l.GetProperty("width").GetInt32();
                    layer.height = l.GetProperty("height").GetInt32();
                    layer.data = l.GetProperty("data").EnumerateArray().Select(e => e.GetInt32()).ToArray();
                    if (layer.data.Length != layer.width * layer.height) throw new FormatException("data size");
                }
                m.layers.Add(layer);
            }
            map = m;
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
    }
}

public sealed class TiledLayer
{
    public string type = "";
    public int width;
    public int height;
    public int[] data = [];
    public bool IsTileLayer => type == "tilelayer";

    public int[,] ToGridData()
    {
        var g = new int[width, height];
        for (int row = 0; row < height; row++)
            for (int x = 0; x < width; x++)
                g[x, height - 1 - row] = data[row * width + x];
        return g;
    }
}
