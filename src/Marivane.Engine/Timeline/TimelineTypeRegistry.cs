using System.Text.Json;
using System.Text.Json.Serialization;
using Marivane.Engine.Storage;

namespace Marivane.Engine.Timeline;

/// <summary>
/// The marker and custom track types an asset may name. The game fills one and passes it to
/// <see cref="TimelineAsset.TryLoad"/>; "Animation" and "Signal" are built in.
/// </summary>
public sealed class TimelineTypeRegistry
{
    /// <summary>Name of the built-in animation track type.</summary>
    public const string AnimationTrackType = "Animation";

    /// <summary>Name of the built-in signal track type.</summary>
    public const string SignalTrackType = "Signal";

    readonly Dictionary<string, Type> _markers = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<CustomTrack>> _tracks = new(StringComparer.Ordinal);

    /// <summary>
    /// How marker and clip fields are read: public fields and properties by member name,
    /// enumerations by member name or number, comments and trailing commas allowed.
    /// </summary>
    public static readonly JsonSerializerOptions FieldOptions = CreateFieldOptions();

    static JsonSerializerOptions CreateFieldOptions()
    {
        var o = new JsonSerializerOptions(JsonRecords.Compact) { MaxDepth = 32 };
        o.Converters.Add(new JsonStringEnumConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>Lets assets hold markers of type <typeparamref name="T"/> under <paramref name="name"/> (default: the type's name).</summary>
    public TimelineTypeRegistry RegisterMarker<T>(string? name = null) where T : class, new()
    {
        _markers[CheckName(name ?? typeof(T).Name)] = typeof(T);
        return this;
    }

    /// <summary>Lets assets hold tracks of type <typeparamref name="T"/> under <paramref name="name"/> (default: the type's name).</summary>
    public TimelineTypeRegistry RegisterTrack<T>(string? name = null) where T : CustomTrack, new()
    {
        _tracks[CheckName(name ?? typeof(T).Name)] = () => new T();
        return this;
    }

    /// <summary>Registered marker type names.</summary>
    public IEnumerable<string> MarkerTypes => _markers.Keys;

    /// <summary>Registered custom track type names.</summary>
    public IEnumerable<string> TrackTypes => _tracks.Keys;

    internal Type? FindMarker(string name) => _markers.GetValueOrDefault(name);

    internal CustomTrack? CreateTrack(string name) => _tracks.TryGetValue(name, out var make) ? make() : null;

    static string CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (name is AnimationTrackType or SignalTrackType)
            throw new ArgumentException($"'{name}' is a built-in track type.", nameof(name));
        return name;
    }
}
