using Marivane.Engine;
using System.Globalization;
using Marivane.Engine.Storage;

namespace Marivane.Economy;

/// <summary>
/// Reads the configuration texts packaged with the game, by name. The texts live under the
/// assets' "config/" folder, so "ad_setting" is the resource "config/ad_setting" (.json, .txt
/// or .csv).
/// </summary>
public static class LocalDataManager
{
    /// <summary>Folder of the configuration texts inside the assets.</summary>
    public const string Folder = "config/";

    static readonly ScopedStatic<ResourceStore?> s_store = new(default(ResourceStore?));
    static ResourceStore? _store { get => s_store.Value; set => s_store.Value = value; }

    /// <summary>Whether a resource store is bound.</summary>
    public static bool IsBound => _store != null;

    /// <summary>Makes <paramref name="store"/> (the running game's resources) the source of every read.</summary>
    public static void Bind(ResourceStore store) => _store = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>Drops the binding (tests).</summary>
    internal static void Unbind() => _store = null;

    /// <summary>
    /// The whole text of the packaged resource. Throws <see cref="FileNotFoundException"/> when
    /// there is no such text (or it cannot be read), <see cref="InvalidOperationException"/>
    /// when no store is bound.
    /// </summary>
    public static string GetDataAsString(string key)
    {
        var store = _store ?? throw new InvalidOperationException("LocalDataManager has no resource store bound.");
        var name = Folder + key;
        return store.LoadText(name)
               ?? throw new FileNotFoundException($"The packaged text '{name}' does not exist or cannot be read.", name);
    }

    /// <summary>
    /// Any packaged text by its path inside the assets ("tilematch/levels.json"), or null when
    /// there is none, it cannot be read, the name leaves the assets, or no store is bound.
    /// </summary>
    public static string? GetAssetText(string name)
    {
        if (_store == null) return null;
        try
        {
            return _store.LoadText(name);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The text as a flag ("true"/"false" in any case, white space allowed); false when it does not parse.</summary>
    public static bool GetDataAsBool(string key) => TryParseBool(GetDataAsString(key), out var flag) && flag;

    /// <summary>The text as an invariant-culture decimal integer; throws <see cref="FormatException"/> when it is not one.</summary>
    public static int GetDataAsInt(string key) =>
        int.Parse(GetDataAsString(key), NumberStyles.Integer, CultureInfo.InvariantCulture);

    internal static bool TryParseBool(string text, out bool flag) => bool.TryParse(text.Trim(), out flag);
}
