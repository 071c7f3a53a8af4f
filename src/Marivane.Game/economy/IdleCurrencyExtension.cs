using Marivane.Engine.Logging;

namespace Marivane.Economy;

/// <summary>
/// Amounts under a preference key, as the text mantissa "-" exponent. Reading never fails:
/// a damaged text gives the default (and a log line), negative pieces read as 0.
/// </summary>
public static class IdleCurrencyExtension
{
    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; a negative mantissa or exponent is written as 0.</summary>
    public static void SetIdleCurrency(string key, IdleCurrency value)
    {
        // A minus sign in either piece would split the text in the wrong place on reading.
        double v = double.IsNegative(value.Value) ? 0 : value.Value;
        int e = value.Exp < 0 ? 0 : value.Exp;
        DataManager.SetString(key, IdleCurrency.SaveText(v, e));
    }

    /// <summary>The amount stored under <paramref name="key"/> as read (not normalised), or zero.</summary>
    public static IdleCurrency GetIdleCurrency(string key) => GetIdleCurrency(key, new IdleCurrency(0d, 0));

    /// <summary>The amount stored under <paramref name="key"/>, or <paramref name="defaultValue"/> converted as a number.</summary>
    public static IdleCurrency GetIdleCurrency(string key, float defaultValue) => GetIdleCurrency(key, (IdleCurrency)defaultValue);

    /// <summary>
    /// The amount stored under <paramref name="key"/> as read (not normalised); a mantissa ≤ 0 or
    /// an exponent &lt; 0 reads as 0. An absent, empty or unreadable text gives <paramref name="defaultValue"/>.
    /// </summary>
    public static IdleCurrency GetIdleCurrency(string key, IdleCurrency defaultValue)
    {
        string text = DataManager.GetString(key, "");
        if (text.Length == 0 || !text.Contains('-')) return defaultValue;
        IdleCurrency.Split(text, out var mantissa, out var exponent, out _);
        // NaN and infinities parse but are no amount of money: treated as damage.
        if (!IdleCurrency.TryParseMantissa(mantissa, out double v) || !double.IsFinite(v)
            || !IdleCurrency.TryParseExponent(exponent, out int e))
        {
            Log.Warning("Caught Exception --> " + text);
            return defaultValue;
        }
        return new IdleCurrency(v <= 0 ? 0 : v, e < 0 ? 0 : e);
    }
}
