using System.Collections;
using Marivane.Engine.Logging;

namespace Marivane.TileMatch;

/// <summary>
/// The tile maps of a level's sub-levels, in play order. A packaged map is read from its file
/// each time a board needs it rather than held as text: the sequence's maps together would
/// otherwise stay in memory for the whole run. A map that can no longer be read then gives
/// the built-in map, as at loading.
/// </summary>
public sealed class MapTexts : IReadOnlyList<string>
{
    readonly List<(string? text, Func<string?>? read)> _maps = new();

    public MapTexts() { }

    public MapTexts(IEnumerable<string> texts)
    {
        foreach (var t in texts) Add(t);
    }

    /// <summary>A map held as text.</summary>
    public void Add(string text) => _maps.Add((text ?? throw new ArgumentNullException(nameof(text)), null));

    /// <summary>A map read through <paramref name="read"/> whenever it is needed.</summary>
    public void AddRead(Func<string?> read) => _maps.Add((null, read ?? throw new ArgumentNullException(nameof(read))));

    public int Length => _maps.Count;
    public int Count => _maps.Count;

    public string this[int index]
    {
        get
        {
            var (text, read) = _maps[index];
            if (text != null) return text;
            var read1 = read!();
            if (read1 != null) return read1;
            Log.Error($"Tile map {index + 1} of the level can no longer be read; the built-in map plays instead.");
            return LevelCatalogue.BuiltInMap;
        }
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (int i = 0; i < _maps.Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public static implicit operator MapTexts(string[] texts) => new(texts);
}
