using Marivane.Engine;
using System.Globalization;
using Marivane.Engine.Storage;

namespace Marivane.Economy;

/// <summary>
/// Typed access to the preference store: integers, floats, strings, flags as 1/0 and dates as
/// text. Every read goes to the store; nothing is cached here.
/// </summary>
public static class DataManager
{
    public const char SPLIT_CHAR = '#';
    public const string SPLIT_STRING = "#";

    /// <summary>Pattern of stored dates, read and written with the invariant culture.</summary>
    public const string DatePattern = "MM/dd/yyyy HH:mm:ss";

    static readonly ScopedStatic<PreferenceStore?> s_store = new(default(PreferenceStore?));
    static PreferenceStore? _store { get => s_store.Value; set => s_store.Value = value; }

    /// <summary>The store of the running game (bound when the game starts).</summary>
    public static PreferenceStore Store =>
        _store ?? throw new InvalidOperationException("The preference store is not bound yet.");

    /// <summary>Whether a store is bound.</summary>
    public static bool IsBound => _store != null;

    /// <summary>Makes <paramref name="store"/> the store every call reads and writes.</summary>
    public static void Bind(PreferenceStore store) => _store = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>Drops the binding (tests).</summary>
    internal static void Unbind() => _store = null;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>True exactly when the stored integer (or the default as 1/0) is 1.</summary>
    public static bool GetBool(string key, bool defaultValue = false) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;
    public static void SetBool(string key, bool flag) => Store.SetInt(key, flag ? 1 : 0);

    public static string DateTimeToString(DateTime dateTime) =>
        dateTime.ToString(DatePattern, CultureInfo.InvariantCulture);

    /// <summary>Exact parse of the date pattern; throws <see cref="FormatException"/> otherwise.</summary>
    public static DateTime StringToDateTime(string sDateTime) =>
        DateTime.ParseExact(sDateTime, DatePattern, CultureInfo.InvariantCulture);

    /// <summary>The stored date, or <paramref name="defaultValue"/> when the key is absent. A stored text that is not a date throws.</summary>
    public static DateTime GetDate(string key, DateTime defaultValue) =>
        HasKey(key) ? StringToDateTime(GetString(key)) : defaultValue;

    public static void SetDate(string key, DateTime dt) => SetString(key, DateTimeToString(dt));

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAllData() => Store.DeleteAll();

    /// <summary>Writes the store to disk now.</summary>
    public static void Save() => Store.Save();
}
