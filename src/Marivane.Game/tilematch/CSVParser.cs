using System.Globalization;
using Marivane.Engine.Logging;

namespace Marivane.TileMatch;

/// <summary>
/// Reads the level table: a header line, then one row a line of uniqueLevelId, levelOrder,
/// isLevelEnable, and the most faces for Easy, Medium and Hard. Empty fields are dropped, so a
/// row must not leave one empty.
/// </summary>
public static class CSVParser
{
    const int FieldCount = 6;

    /// <summary>
    /// The table, or null when the text cannot be processed at all. Bad rows are logged and
    /// skipped.
    /// </summary>
    public static LevelRCWrapper? Parse(string? text)
    {
        if (text is null)
        {
            Log.Error("CSVParser: there is no level table text.");
            return null;
        }
        try
        {
            // Blank lines (also a lone "\r" of CRLF text) carry no row.
            var lines = text.Split('\n').Where(l => !string.IsNullOrWhiteSpace(l)).ToList();
            var table = new LevelRCWrapper();
            foreach (var line in lines.Skip(1))
            {
                var row = GetObjectFromString(line);
                if (row != null) table.levels.Add(row);
            }
            return table;
        }
        catch (Exception e)
        {
            Log.Error("CSVParser: " + e.Message);
            return null;
        }
    }

    /// <summary>One row, or null (logged with the line) when it cannot be read. Fields past the sixth are ignored.</summary>
    public static LevelRCData? GetObjectFromString(string line)
    {
        try
        {
            var fields = line.Split(',', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < FieldCount)
                throw new FormatException($"A level row needs {FieldCount} fields, found {fields.Length}.");
            if (!bool.TryParse(fields[2].Trim(), out var enabled))
                throw new FormatException($"'{fields[2].Trim()}' is not True or False.");
            return new LevelRCData
            {
                uniqueLevelId = ParseInt(fields[0]),
                levelOrder = ParseInt(fields[1]),
                isLevelEnable = enabled,
                maxCardValues = [ParseInt(fields[3]), ParseInt(fields[4]), ParseInt(fields[5])],
            };
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error(e.Message + " " + line.TrimEnd('\r'));
            return null;
        }
    }

    static int ParseInt(string field) => int.Parse(field, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
