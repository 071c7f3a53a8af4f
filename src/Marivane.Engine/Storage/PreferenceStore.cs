using System.Buffers;
using System.Text.Json;
using Marivane.Engine.Logging;

namespace Marivane.Engine.Storage;

/// <summary>
/// Key/value preferences (ints, floats, strings) kept in "prefs.json" of the data folder.
/// A change is written at the end of the frame it happens in; changes that follow within
/// <see cref="MinFlushInterval"/> of a write are gathered into the next write, so a value set
/// every frame costs one disk write per interval, not one per frame. <see cref="Save"/> writes
/// at once (the engine calls it on pause and quit). Reading a key as another type than it was
/// stored with gives the default.
/// </summary>
/// <remarks>
/// File format: one JSON object, each key mapped to its type and value:
/// <c>{"coins":{"t":"int","v":3},"volume":{"t":"float","v":0.5},"name":{"t":"string","v":"Ann"}}</c>.
/// Floats that JSON cannot hold are written as the strings "NaN", "Infinity", "-Infinity".
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>The file the store lives in.</summary>
    public const string FileName = "prefs.json";

    enum Kind : byte { Int, Float, String }

    readonly record struct Entry(Kind Kind, int I, float F, string? S);

    readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    bool _dirty;
    bool _waitForChange;
    double _lastWrite = double.NegativeInfinity;

    /// <summary>Least seconds between two writes made by <see cref="FlushIfDirty(double)"/>.</summary>
    public double MinFlushInterval { get; set; } = 0.5;

    /// <summary>Loads the store from <paramref name="data"/>; a damaged file is kept aside and the store starts empty.</summary>
    public PreferenceStore(DataDirectory data)
    {
        Data = data;
        Load();
    }

    internal DataDirectory Data { get; }

    /// <summary>Whether there are changes not yet written.</summary>
    public bool IsDirty => _dirty;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) MarkDirty();
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        MarkDirty();
    }

    /// <summary>Every key with its value (int, float or string), for the state dump.</summary>
    public IReadOnlyDictionary<string, object> Snapshot()
    {
        var copy = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, e) in _values)
            copy[k] = e.Kind switch { Kind.Int => e.I, Kind.Float => e.F, _ => e.S! };
        return copy;
    }

    /// <summary>Writes the store now. Returns false (after logging) when the file could not be written.</summary>
    public bool Save()
    {
        try
        {
            Data.WriteBytes(FileName, Serialize());
            _dirty = false;
            _waitForChange = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept dirty; retried on the next change or Save rather than every frame.
            _waitForChange = true;
            Log.Error($"Could not write {FileName}: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes the store now if it changed since the last write.</summary>
    public void FlushIfDirty()
    {
        if (_dirty && !_waitForChange) Save();
    }

    /// <summary>
    /// The engine's end-of-frame write: writes the changes unless the last write was less than
    /// <see cref="MinFlushInterval"/> seconds before <paramref name="now"/> (then a later frame does).
    /// </summary>
    public void FlushIfDirty(double now)
    {
        if (!_dirty || _waitForChange) return;
        if (now - _lastWrite < MinFlushInterval && now >= _lastWrite) return;
        if (Save()) _lastWrite = now;
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && SameValue(old, entry)) return;
        _values[key] = entry;
        MarkDirty();
    }

    static bool SameValue(Entry a, Entry b) => a.Kind == b.Kind && a.Kind switch
    {
        Kind.Int => a.I == b.I,
        Kind.Float => a.F.Equals(b.F),
        _ => string.Equals(a.S, b.S, StringComparison.Ordinal),
    };

    void MarkDirty()
    {
        _dirty = true;
        _waitForChange = false;
    }

    byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in _values)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteString("t", "int");
                        w.WriteNumber("v", e.I);
                        break;
                    case Kind.Float:
                        w.WriteString("t", "float");
                        if (float.IsFinite(e.F)) w.WriteNumber("v", e.F);
                        else w.WriteString("v", float.IsNaN(e.F) ? "NaN" : e.F > 0 ? "Infinity" : "-Infinity");
                        break;
                    default:
                        w.WriteString("t", "string");
                        w.WriteString("v", e.S);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    void Load()
    {
        byte[]? bytes;
        try
        {
            bytes = Data.ReadBytes(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read {FileName}, starting with empty preferences: {e.Message}");
            Data.KeepAside(FileName);
            return;
        }
        if (bytes == null) return;

        try
        {
            // Names and strings are turned into text while the keys are read: check the bytes first.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            if (!System.Text.Unicode.Utf8.IsValid(json.Span)) throw new JsonException("the file is not valid UTF-8");
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"the root is {doc.RootElement.ValueKind}, not an object");
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (TryReadEntry(prop.Value, out var entry)) _values[prop.Name] = entry;
                else Log.Warning($"{FileName}: skipped key '{prop.Name}' with an unreadable value.");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            _values.Clear();
            Log.Error($"{FileName} is damaged ({e.Message}); kept aside, starting with empty preferences.");
            Data.KeepAside(FileName);
        }
    }

    static bool TryReadEntry(JsonElement el, out Entry entry)
    {
        entry = default;
        if (el.ValueKind != JsonValueKind.Object
            || !el.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String
            || !el.TryGetProperty("v", out var v))
            return false;
        switch (t.GetString())
        {
            case "int":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return false;
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case "float":
                float f;
                if (v.ValueKind == JsonValueKind.Number)
                {
                    if (!v.TryGetSingle(out f) || !float.IsFinite(f)) return false;
                }
                else if (v.ValueKind == JsonValueKind.String)
                {
                    switch (v.GetString())
                    {
                        case "NaN": f = float.NaN; break;
                        case "Infinity": f = float.PositiveInfinity; break;
                        case "-Infinity": f = float.NegativeInfinity; break;
                        default: return false;
                    }
                }
                else return false;
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "string":
                if (v.ValueKind != JsonValueKind.String) return false;
                entry = new Entry(Kind.String, 0, 0f, v.GetString()!);
                return true;
            default:
                return false;
        }
    }
}
