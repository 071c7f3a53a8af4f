using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Marivane.TileMatch;

/// <summary>
/// Writes a sub-level as a map in the Tiled editor's JSON format, the way the authored maps
/// are kept: one tile layer a board layer, bottom first, one map row a line so the files read
/// and diff well, and the shared tileset "faces.tsj" beside the map.
/// </summary>
public static class ZenMapWriter
{
    public const string TilesetFile = "faces.tsj";

    /// <param name="layers">Per layer, the cards' anchors and tile ids (y = 0 the bottom row).</param>
    /// <param name="properties">Custom map properties (name, text value) after "ignoreSpriteCount".</param>
    public static string Write(IReadOnlyList<IReadOnlyList<(int x, int y, int id)>> layers, int width, int height,
        IEnumerable<(string name, string value)> properties, string tileset = TilesetFile)
    {
        var sb = new StringBuilder();
        sb.Append("{\n \"compressionlevel\": -1,\n \"type\": \"map\",\n \"version\": \"1.8\",\n \"tiledversion\": \"1.8.2\",\n");
        sb.Append(" \"orientation\": \"orthogonal\",\n \"renderorder\": \"right-down\",\n \"infinite\": false,\n");
        sb.Append(CultureInfo.InvariantCulture, $" \"width\": {width},\n \"height\": {height},\n \"tilewidth\": 14,\n \"tileheight\": 16,\n");
        sb.Append(CultureInfo.InvariantCulture, $" \"nextlayerid\": {layers.Count + 1},\n \"nextobjectid\": 1,\n");
        sb.Append(" \"properties\": [\n  {\n   \"name\": \"ignoreSpriteCount\",\n   \"type\": \"bool\",\n   \"value\": false\n  }");
        foreach (var (name, value) in properties)
            sb.Append(",\n  {\n   \"name\": ").Append(Quote(name)).Append(",\n   \"type\": \"string\",\n   \"value\": ").Append(Quote(value)).Append("\n  }");
        sb.Append("\n ],\n \"layers\": [\n");
        for (int l = 0; l < layers.Count; l++)
        {
            var data = new int[width * height];
            foreach (var (x, y, id) in layers[l])
            {
                if (x < 0 || y < 0 || x >= width || y >= height) throw new ArgumentOutOfRangeException(nameof(layers), $"a card at ({x}, {y}) lies outside the {width} x {height} map");
                data[(height - 1 - y) * width + x] = id;
            }
            sb.Append("  {\n");
            sb.Append(CultureInfo.InvariantCulture, $"   \"id\": {l + 1},\n   \"name\": \"Layer {l + 1}\",\n   \"type\": \"tilelayer\",\n");
            sb.Append(CultureInfo.InvariantCulture, $"   \"x\": 0,\n   \"y\": 0,\n   \"width\": {width},\n   \"height\": {height},\n");
            sb.Append("   \"opacity\": 1,\n   \"visible\": true,\n   \"data\": [\n");
            for (int row = 0; row < height; row++)
            {
                sb.Append("    ");
                for (int x = 0; x < width; x++)
                {
                    if (x > 0) sb.Append(", ");
                    sb.Append(data[row * width + x].ToString(CultureInfo.InvariantCulture));
                }
                sb.Append(row < height - 1 ? ",\n" : "\n");
            }
            sb.Append("   ]\n  }").Append(l < layers.Count - 1 ? ",\n" : "\n");
        }
        sb.Append(" ],\n \"tilesets\": [\n  {\n   \"firstgid\": 1,\n   \"source\": ").Append(Quote(tileset)).Append("\n  }\n ]\n}\n");
        return sb.ToString();
    }

    static string Quote(string s) => JsonSerializer.Serialize(s);
}
