using System.Globalization;
using System.Text.Json;
using Marivane.Engine.Logging;
using Marivane.Engine.Storage;

namespace Marivane.Match3D;

/// <summary>
/// The treasure game's level table: the authored levels packaged under "match3d/" (one file a
/// level, "level_001" first) and, past them, levels made from the last one with one more kind each.
/// </summary>
public sealed class LevelDataWrapper
{
    public const string Folder = "match3d/";
    public const string LevelStartMessage = "Level should start from 1";

    /// <summary>The authored levels, level 1 first.</summary>
    public Match3DGame.LevelInfo[] levelInfos = [];

    /// <summary>The models the generated levels draw their kinds from, in order.</summary>
    public List<string> items = new();

    public static string FileName(int level) => Folder + "level_" + level.ToString("000", CultureInfo.InvariantCulture);

    static readonly JsonSerializerOptions Json = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    /// <summary>
    /// Reads the packaged levels until the first missing file. A file that does not read as a
    /// level is logged and its level gets the defaults, so the table has no gap.
    /// </summary>
    public static LevelDataWrapper Load(ResourceStore resources, IReadOnlyList<string> models)
    {
        var wrapper = new LevelDataWrapper { items = new List<string>(models) };
        var list = new List<Match3DGame.LevelInfo>();
        for (int n = 1; ; n++)
        {
            string? text = resources.LoadText(FileName(n));
            if (text == null) break;
            list.Add(Parse(text, n, models));
        }
        if (list.Count == 0)
        {
            Log.Warning("Match3D: no packaged levels; using the built-in first level");
            list.Add(Default(1, models));
        }
        wrapper.levelInfos = list.ToArray();
        return wrapper;
    }

    /// <summary>One level from its text; the defaults (logged) when it does not read or makes no sense.</summary>
    public static Match3DGame.LevelInfo Parse(string text, int levelNumber, IReadOnlyList<string> models)
    {
        Match3DGame.LevelInfo? info = null;
        string? problem = null;
        try
        {
            info = JsonSerializer.Deserialize<Match3DGame.LevelInfo>(text, Json);
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        if (info == null) problem ??= "empty";
        else
        {
            info.items ??= new List<string>();
            info.items.RemoveAll(id => string.IsNullOrWhiteSpace(id) || !models.Contains(id));
            if (info.totalElement < 1) problem = "totalElement below 1";
            else if (info.items.Count == 0) problem = "no known item models";
            else if (info.time < 1) problem = "time below 1 second";
            else if (!(info.progressbarTime > 0f) || float.IsInfinity(info.progressbarTime)) problem = "progressbarTime not above 0";
            else if (!(info.objectScale > 0f) || float.IsInfinity(info.objectScale)) problem = "objectScale not above 0";
        }
        if (problem != null || info == null)
        {
            Log.Error($"Match3D: level file {FileName(levelNumber)} is not a level ({problem}); using defaults");
            return Default(levelNumber, models);
        }
        info.levelNumber = levelNumber;
        return info;
    }

    /// <summary>The level a broken or missing file stands for: a few kinds, generous time.</summary>
    public static Match3DGame.LevelInfo Default(int levelNumber, IReadOnlyList<string> models) => new()
    {
        levelNumber = levelNumber,
        totalElement = Math.Min(3 + levelNumber / 2, Math.Max(1, models.Count)),
        time = 180,
        progressbarTime = 5f,
        objectScale = 1.5f,
        items = models.Take(Math.Max(1, Math.Min(3 + levelNumber / 2, models.Count))).ToList(),
    };

    public Match3DGame.LevelInfo GetLevelInfo(int levelNumber)
    {
        if (levelNumber < 1)
        {
            Log.Error(LevelStartMessage);
            throw new InvalidOperationException(LevelStartMessage);
        }
        if (levelNumber <= levelInfos.Length) return levelInfos[levelNumber - 1];
        var last = levelInfos[^1];
        return new Match3DGame.LevelInfo
        {
            levelNumber = levelNumber,
            totalElement = Math.Min(levelNumber + 6 - levelInfos.Length, items.Count),
            time = last.time,
            progressbarTime = last.progressbarTime,
            objectScale = last.objectScale,
            items = new List<string>(items),
        };
    }
}
