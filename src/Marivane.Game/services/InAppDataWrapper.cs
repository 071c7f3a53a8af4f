using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.Engine.Storage;

namespace Marivane.Services;

/// <summary>One exchange offer of the store: a diamond price for a fixed amount or for seconds of earning.</summary>
public sealed class DiamondsExchangeWithMoney
{
    /// <summary>Price in diamonds.</summary>
    public int diamonds;

    /// <summary>Seconds of the current earning bought (when <see cref="directMoney"/> is false).</summary>
    public int time;

    /// <summary>Fixed amount bought (when <see cref="directMoney"/> is true).</summary>
    public IdleCurrency money;

    public bool directMoney;

    /// <summary>The amount shown and paid; worked out when the store opens.</summary>
    public IdleCurrency calculatedMoney;

    public DiamondsExchangeWithMoney Copy() => (DiamondsExchangeWithMoney)MemberwiseClone();
}

/// <summary>The store's offers: free diamonds and free money for a video, and the diamond exchanges in button order.</summary>
public sealed class InAppDataWrapper
{
    /// <summary>The store has room for this many exchange buttons.</summary>
    public const int MaxExchanges = 6;

    public int freeDiamondsWithAd;
    public int timeInSecForfreeMoneyWithAd;
    public DiamondsExchangeWithMoney[] diamondsExchangeWithMoney = [];

    /// <summary>
    /// The offers the game ships with, used whenever the packaged text cannot be used. Each dearer
    /// pack buys more seconds per diamond: 30, 40, 45 and 54.
    /// </summary>
    public static InAppDataWrapper BuiltIn() => new()
    {
        freeDiamondsWithAd = 10,
        timeInSecForfreeMoneyWithAd = 180,
        diamondsExchangeWithMoney =
        [
            new() { diamonds = 10, time = 300 },
            new() { diamonds = 30, time = 1200 },
            new() { diamonds = 80, time = 3600 },
            new() { diamonds = 200, time = 10800 },
        ],
    };

    /// <summary>A deep copy, so one store's worked-out amounts never leak into another's.</summary>
    public InAppDataWrapper Copy() => new()
    {
        freeDiamondsWithAd = freeDiamondsWithAd,
        timeInSecForfreeMoneyWithAd = timeInSecForfreeMoneyWithAd,
        diamondsExchangeWithMoney = diamondsExchangeWithMoney.Select(e => e.Copy()).ToArray(),
    };

    /// <summary>Throws <see cref="FormatException"/> naming the first value the store cannot offer.</summary>
    public void Validate()
    {
        if (freeDiamondsWithAd <= 0) throw new FormatException($"freeDiamondsWithAd must be above 0, not {freeDiamondsWithAd}.");
        if (timeInSecForfreeMoneyWithAd < 0) throw new FormatException($"timeInSecForfreeMoneyWithAd must not be negative, not {timeInSecForfreeMoneyWithAd}.");
        var entries = diamondsExchangeWithMoney;
        if (entries == null || entries.Length == 0) throw new FormatException("diamondsExchangeWithMoney needs at least one entry.");
        if (entries.Length > MaxExchanges) throw new FormatException($"diamondsExchangeWithMoney holds {entries.Length} entries; the store shows at most {MaxExchanges}.");
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i] ?? throw new FormatException($"diamondsExchangeWithMoney[{i}] is empty.");
            if (e.diamonds <= 0) throw new FormatException($"diamondsExchangeWithMoney[{i}].diamonds must be above 0, not {e.diamonds}.");
            if (e.time < 0) throw new FormatException($"diamondsExchangeWithMoney[{i}].time must not be negative, not {e.time}.");
            if (e.directMoney && (!double.IsFinite(e.money.Value) || e.money.Value <= 0))
                throw new FormatException($"diamondsExchangeWithMoney[{i}].money must be above 0 for a fixed pack.");
        }
    }
}

/// <summary>Reads the store's offers from the packaged "in_app_data" text.</summary>
public static class InAppDataLoader
{
    public const string key = "in_app_data";

    /// <summary>The packaged offers, or (logged) the built-in ones when the text is missing, damaged or not usable.</summary>
    public static InAppDataWrapper Load()
    {
        try
        {
            var data = JsonRecords.Deserialize<InAppDataWrapper>(LocalDataManager.GetDataAsString(key));
            data.Validate();
            return data;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Store: the offers in '{key}' cannot be used, the built-in ones apply: {e.Message}");
            return InAppDataWrapper.BuiltIn();
        }
    }
}
