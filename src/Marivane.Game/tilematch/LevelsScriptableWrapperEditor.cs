using System.Globalization;
using System.Text;
using Marivane.Engine.Logging;

namespace Marivane.TileMatch;

/// <summary>
/// The designer's report over one level: how many cards its last map holds and how many
/// faces that asks for. Not used while playing.
/// </summary>
public sealed class LevelsScriptableWrapperEditor
{
    public const string IgnoreSpriteCountProperty = "ignoreSpriteCount";

    public LevelData level;
    /// <summary>The map's "ignoreSpriteCount" flag (false when missing or unreadable).</summary>
    public bool ignoreSpriteCount;
    /// <summary>The report lines so far.</summary>
    public readonly StringBuilder report = new();

    public LevelsScriptableWrapperEditor(LevelData level) => this.level = level ?? throw new ArgumentNullException(nameof(level));

    public void LoadProperties(TiledMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        ignoreSpriteCount = map.GetBoolProperty(IgnoreSpriteCountProperty);
    }

    /// <summary>
    /// Reads the level's last map (or <paramref name="text"/> when given), counts its cards and
    /// appends the report line; returns the line, or null (logged) when the map cannot be read.
    /// </summary>
    public string? Getdata(string? text = null)
    {
        text ??= level.miniLevel.Length > 0 ? level.miniLevel[^1] : null;
        if (!TiledMap.TryParse(text, out var map, out var error))
        {
            Log.Error($"Level : {Two(level.uniqueLevelId)} has no readable map: {error}");
            return null;
        }
        LoadProperties(map!);
        int total = map!.TileLayers.Sum(l => l.data.Count(id => id != 0));
        var line = "Level : " + Two(level.uniqueLevelId) + "  |  totalTile   : " + Two(total) + "  |  recommended   : " + Two(total / 6)
                   + "  |  maxSpriteRequired   : " + Two(total / 3);
        report.AppendLine(line);
        return line;
    }

    /// <summary>The report over every level of a catalogue, one line each.</summary>
    public static string ReportAll(LevelsScriptableWrapper catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var all = new StringBuilder();
        foreach (var level in catalogue.m_allLevels)
        {
            var editor = new LevelsScriptableWrapperEditor(level);
            if (editor.Getdata() is string line) all.AppendLine(line);
        }
        return all.ToString();
    }

    static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);
}
