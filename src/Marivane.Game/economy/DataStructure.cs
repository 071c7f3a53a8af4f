using System.Globalization;
using System.Text.Json;
using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Storage;

namespace Marivane.Economy;

/// <summary>Which kind of game the store belongs to (set in the scene).</summary>
public enum GameType { Butterfly = 0, Frog = 1, Chicken = 2, TomatoPlant = 3 }

/// <summary>Which of the store's currencies an item is paid with.</summary>
public enum StoreCurrency { GameCurrency, Nutrition, Gems }

/// <summary>Starting values and costs of every item (scene content; these are the defaults).</summary>
public sealed class UpgradableItem
{
    public IdleCurrency instrumentReveal = new(1d, 1);
    public IdleCurrency earning = new(5d, 0);
    public IdleCurrency play = new(1d, 0);
    public IdleCurrency cellUpgrade = new(2d, 0);
    public IdleCurrency offlineRefill = new(1d, 0);
    public IdleCurrency offlineMaxTime = new(6d, 1);
    public IdleCurrency upgradeCost_maxLimit = new(5d, 1);
    public IdleCurrency upgradeCost_n_fastRefill = new(1d, 2);
    public IdleCurrency upgradeCost_grow = new(2.5d, 1);
    public IdleCurrency upgradeCost_cellUpgrade = new(1d, 2);
    public IdleCurrency upgradeCost_offlineRefill = new(2d, 2);
    public IdleCurrency upgradeCost_offlineMaxTime = new(2d, 2);
}

/// <summary>
/// One upgradable item of the store: a level, the value at that level and the cost of the
/// next upgrade, each upgrade multiplying both by the item's fixed factors. The six items
/// differ only in their row: factors, currency, starting pair and highest level.
/// </summary>
public abstract class StoreItem
{
    public int currentLevel;
    public IdleCurrency currentLevelValue;
    public IdleCurrency currentLevelUpgradeCost;

    /// <summary>Value factor per level.</summary>
    public readonly float valueIncBy;

    /// <summary>Cost factor per level.</summary>
    public readonly float upgradeCostIncBy;

    readonly DataStructure _owner;
    readonly Func<UpgradableItem, IdleCurrency> _startValue;
    readonly Func<UpgradableItem, IdleCurrency> _startCost;

    protected StoreItem(DataStructure owner, float valueIncBy, float upgradeCostIncBy, StoreCurrency paidWith,
        Func<UpgradableItem, IdleCurrency> startValue, Func<UpgradableItem, IdleCurrency> startCost, int? maxLevel = null)
    {
        _owner = owner;
        this.valueIncBy = valueIncBy;
        this.upgradeCostIncBy = upgradeCostIncBy;
        PaidWith = paidWith;
        _startValue = startValue;
        _startCost = startCost;
        MaxLevel = maxLevel;
    }

    /// <summary>The currency an upgrade is paid with.</summary>
    public StoreCurrency PaidWith { get; }

    /// <summary>The highest level, or null when there is none.</summary>
    public int? MaxLevel { get; }

    /// <summary>Pays the cost (no check that enough is held), moves a level up and saves; a capped item at its last step only takes the cap.</summary>
    public void LevelUpgrade()
    {
        if (MaxLevel is int max && currentLevel >= max - 1)
        {
            currentLevel = max;
            return;
        }
        _owner.Update(PaidWith, currentLevelUpgradeCost, isDeduct: true);
        currentLevel++;
        UpdateValueAndUpgradeCost();
        _owner.SaveLevelData();
    }

    /// <summary>Level 0 takes the starting pair; any other level grows both by the factors.</summary>
    public void UpdateValueAndUpgradeCost()
    {
        if (currentLevel == 0)
        {
            ResetToStart();
            return;
        }
        currentLevelValue = currentLevelValue * valueIncBy;
        currentLevelUpgradeCost = currentLevelUpgradeCost * upgradeCostIncBy;
    }

    public IdleCurrency GetCurrentValue() => currentLevelValue;
    public IdleCurrency GetNextValue() => currentLevelValue * valueIncBy;
    public IdleCurrency GetCurrentUpgradeCost() => currentLevelUpgradeCost;
    public IdleCurrency GetDifference() => GetNextValue() - currentLevelValue;

    /// <summary>Level 0 with the starting value and cost.</summary>
    public virtual void ResetToStart()
    {
        currentLevel = 0;
        currentLevelValue = _startValue(_owner.baseValue);
        currentLevelUpgradeCost = _startCost(_owner.baseValue);
    }

    internal ItemSave ToSave() => Fill(new ItemSave());

    protected ItemSave Fill(ItemSave s)
    {
        s.currentLevel = currentLevel;
        s.currentLevelValue = currentLevelValue;
        s.currentLevelUpgradeCost = currentLevelUpgradeCost;
        return s;
    }

    /// <summary>Takes a saved level; a level outside the item's range or an amount that is no amount leaves the item at its start.</summary>
    internal virtual void Load(ItemSave? s)
    {
        ResetToStart();
        if (s == null) return;
        int top = MaxLevel ?? int.MaxValue;
        if (s.currentLevel < 0 || s.currentLevel > top || !IsAmount(s.currentLevelValue) || !IsAmount(s.currentLevelUpgradeCost))
        {
            Log.Warning($"DataStructure: a saved {GetType().Name} is out of range and starts again");
            return;
        }
        currentLevel = s.currentLevel;
        currentLevelValue = s.currentLevelValue;
        currentLevelUpgradeCost = s.currentLevelUpgradeCost;
    }

    static bool IsAmount(IdleCurrency a) => double.IsFinite(a.Value) && a.Value >= 0;
}

public sealed class InstrumentReveal(DataStructure owner) : StoreItem(owner, DataStructure.instrumentReveal_Multipliyer,
    DataStructure.upgradeCost_InstrumentReveal_Multipliyer, StoreCurrency.GameCurrency, b => b.instrumentReveal, b => b.upgradeCost_maxLimit)
{
    public int currentRevealPart;
    public float currentRevealValue;

    internal InstrumentRevealSave ToRevealSave()
    {
        var s = (InstrumentRevealSave)Fill(new InstrumentRevealSave());
        s.currentRevealPart = currentRevealPart;
        s.currentRevealValue = currentRevealValue;
        return s;
    }

    internal override void Load(ItemSave? s)
    {
        base.Load(s);
        if (s is not InstrumentRevealSave r) return;
        currentRevealPart = Math.Max(0, r.currentRevealPart);
        currentRevealValue = float.IsFinite(r.currentRevealValue) ? r.currentRevealValue : 0f;
    }
}

public sealed class Earning(DataStructure owner) : StoreItem(owner, DataStructure.earning_Multipliyer,
    DataStructure.upgradeCost_Earning_Multipliyer, StoreCurrency.GameCurrency, b => b.earning, b => b.upgradeCost_n_fastRefill);

public sealed class Play(DataStructure owner) : StoreItem(owner, DataStructure.play_Multipliyer,
    DataStructure.upgradeCost_play_Multipliyer, StoreCurrency.Nutrition, b => b.play, b => b.upgradeCost_grow);

public sealed class CellUpgrade(DataStructure owner) : StoreItem(owner, DataStructure.cellUpgrade_Multipliyer,
    DataStructure.upgradeCost_cellUpgrade_Multipliyer, StoreCurrency.Nutrition, b => b.cellUpgrade, b => b.upgradeCost_cellUpgrade);

public sealed class OffLineRefill(DataStructure owner) : StoreItem(owner, DataStructure.offlineRefill_Multipliyer,
    DataStructure.upgradeCost_offlineRefill_Multipliyer, StoreCurrency.Nutrition, b => b.offlineRefill, b => b.upgradeCost_offlineRefill, maxLevel: 20);

// Grows by the same factors as the refill item.
public sealed class OffLineMaxTime(DataStructure owner) : StoreItem(owner, DataStructure.offlineRefill_Multipliyer,
    DataStructure.upgradeCost_offlineRefill_Multipliyer, StoreCurrency.Nutrition, b => b.offlineMaxTime, b => b.upgradeCost_offlineMaxTime, maxLevel: 29);

/// <summary>One item as "/mf_UpgradeData" holds it.</summary>
public class ItemSave
{
    public int currentLevel;
    public IdleCurrency currentLevelValue;
    public IdleCurrency currentLevelUpgradeCost;
}

/// <summary>The instrument item as saved: its reveal progress too.</summary>
public sealed class InstrumentRevealSave : ItemSave
{
    public int currentRevealPart;
    public float currentRevealValue;
}

/// <summary>The record of "/mf_UpgradeData".</summary>
public sealed class DataToSave
{
    public InstrumentRevealSave? instrumentRevealData;
    public ItemSave? earningData;
    public ItemSave? playData;
    public ItemSave? cellUpgradeData;
    public ItemSave? offlineRefillData;
    public ItemSave? offLineMaxTimeData;
}

/// <summary>
/// The self-contained economy store: three currencies in the preference store under "mf_*"
/// keys and six upgradable items in "/mf_UpgradeData", saved on pause and quit.
/// </summary>
public sealed class DataStructure : Component
{
    public const string UpgradeDataFile = "/mf_UpgradeData";
    public const string GameCurrencyKey = "mf_gamecurrency";
    public const string NutritionKey = "mf_nutrition";
    public const string GemsKey = "mf_gems";
    public const string RevealKey = "mf_reveal";
    /// <summary>Every key of the store begins so; <see cref="DeleteData"/> clears only these.</summary>
    public const string KeyPrefix = "mf_";
    public const string DumpKey = "economyStore";

    public const float instrumentReveal_Multipliyer = 1.04f;
    public const float upgradeCost_InstrumentReveal_Multipliyer = 1.02f;
    public const float earning_Multipliyer = 1.07f;
    public const float upgradeCost_Earning_Multipliyer = 1.02f;
    public const float play_Multipliyer = 1.05f;
    public const float upgradeCost_play_Multipliyer = 1.05f;
    public const float cellUpgrade_Multipliyer = 1.15f;
    public const float upgradeCost_cellUpgrade_Multipliyer = 1.2f;
    public const float offlineRefill_Multipliyer = 1.2f;
    public const float upgradeCost_offlineRefill_Multipliyer = 1.5f;

    static readonly IdleCurrency DefaultGameCurrency = new(1d, 3);
    static readonly IdleCurrency DefaultGems = new(2d, 1);

    public GameType currentGameType = GameType.Butterfly;
    public IdleCurrency gameCurrency;
    public IdleCurrency nutrition;
    public IdleCurrency gems;
    public UpgradableItem baseValue = new();

    public readonly InstrumentReveal instrumentRevealData;
    public readonly Earning earningData;
    public readonly Play playData;
    public readonly CellUpgrade common_cellUpgradeData;
    public readonly OffLineRefill common_offlineRefillData;
    public readonly OffLineMaxTime common_offLineMaxTimeData;

    public DataStructure()
    {
        instrumentRevealData = new(this);
        earningData = new(this);
        playData = new(this);
        common_cellUpgradeData = new(this);
        common_offlineRefillData = new(this);
        common_offLineMaxTimeData = new(this);
    }

    public InstrumentReveal InstrumentRevealData => instrumentRevealData;
    public Earning EarningData => earningData;
    public Play PlayData => playData;
    public CellUpgrade CellUpradeData => common_cellUpgradeData;
    public OffLineRefill OfflineMaxRefillData => common_offlineRefillData;
    public OffLineMaxTime OfflineMaxTimeData => common_offLineMaxTimeData;

    /// <summary>The six items in file order.</summary>
    public IEnumerable<StoreItem> Items =>
        [instrumentRevealData, earningData, playData, common_cellUpgradeData, common_offlineRefillData, common_offLineMaxTimeData];

    // ---- the currencies in the preference store ----

    public string GameCurrency
    {
        get => StoredText(GameCurrencyKey, DefaultGameCurrency);
        set => DataManager.SetString(GameCurrencyKey, value);
    }

    public string Nutrition
    {
        get => StoredText(NutritionKey, instrumentRevealData.currentLevelValue);
        set => DataManager.SetString(NutritionKey, value);
    }

    public string Gems
    {
        get => StoredText(GemsKey, DefaultGems);
        set => DataManager.SetString(GemsKey, value);
    }

    public bool IsRevealDone
    {
        get => DataManager.GetInt(RevealKey, 0) == 1;
        set { if (value) DataManager.SetInt(RevealKey, 1); }
    }

    static string StoredText(string key, IdleCurrency whenAbsent)
    {
        if (!DataManager.HasKey(key)) DataManager.SetString(key, SaveText(whenAbsent));
        return DataManager.GetString(key, SaveText(whenAbsent));
    }

    public void UpdateGameCurrency(IdleCurrency value, bool isDeduct) => Update(StoreCurrency.GameCurrency, value, isDeduct);
    public void UpdateNutritionCurrency(IdleCurrency value, bool isDeduct) => Update(StoreCurrency.Nutrition, value, isDeduct);
    public void UpdateGems(IdleCurrency value, bool isDeduct) => Update(StoreCurrency.Gems, value, isDeduct);

    /// <summary>Adds (or takes) <paramref name="value"/>, a negative result becoming zero, and stores the new text.</summary>
    internal void Update(StoreCurrency which, IdleCurrency value, bool isDeduct)
    {
        ref IdleCurrency held = ref Held(which);
        var result = isDeduct ? held - value : held + value;
        if (result.Value < 0 || !double.IsFinite(result.Value)) result = new IdleCurrency(0d, 0);
        held = result;
        string text = SaveText(result);
        switch (which)
        {
            case StoreCurrency.GameCurrency: GameCurrency = text; break;
            case StoreCurrency.Nutrition: Nutrition = text; break;
            default: Gems = text; break;
        }
    }

    ref IdleCurrency Held(StoreCurrency which)
    {
        switch (which)
        {
            case StoreCurrency.GameCurrency: return ref gameCurrency;
            case StoreCurrency.Nutrition: return ref nutrition;
            default: return ref gems;
        }
    }

    /// <summary>The store's save text: mantissa, "-", signed exponent ("5--2" is 0.05), "." as the separator.</summary>
    public static string SaveText(IdleCurrency a) => IdleCurrency.SaveText(a.Value, a.Exp);

    /// <summary>
    /// Reads a save text of the store: the mantissa up to the first "-" that is not part of
    /// its own exponent notation, then a signed exponent. False for anything else.
    /// </summary>
    public static bool TryParseSaveText(string? text, out IdleCurrency amount)
    {
        amount = new IdleCurrency(0d, 0);
        if (string.IsNullOrEmpty(text)) return false;
        int dash = -1;
        for (int i = 1; i < text.Length; i++)
            if (text[i] == '-' && text[i - 1] is not ('e' or 'E')) { dash = i; break; }
        if (dash < 0) return false;
        var m = text.AsSpan(0, dash);
        var e = text.AsSpan(dash + 1);
        if (!double.TryParse(m, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || v < 0) return false;
        if (!int.TryParse(e, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x)) return false;
        amount = new IdleCurrency(v, x);
        return true;
    }

    /// <summary>The amount under a currency key; a text that is no amount is logged and replaced by the default.</summary>
    IdleCurrency ReadCurrency(string key, string text, IdleCurrency fallback)
    {
        if (TryParseSaveText(text, out var amount)) return amount;
        Log.Warning($"DataStructure: '{text}' under {key} is not an amount; {SaveText(fallback)} is used");
        DataManager.SetString(key, SaveText(fallback));
        return fallback;
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        Init();
        Runtime.DumpSections[DumpKey] = DumpState;
    }

    protected override void OnDestroy()
    {
        if (Runtime.DumpSections.TryGetValue(DumpKey, out var f) && f == (Func<object?>)DumpState) Runtime.DumpSections.Remove(DumpKey);
    }

    public void Init()
    {
        ReadLevelData();
        gameCurrency = ReadCurrency(GameCurrencyKey, GameCurrency, DefaultGameCurrency);
        nutrition = ReadCurrency(NutritionKey, Nutrition, instrumentRevealData.currentLevelValue);
        gems = ReadCurrency(GemsKey, Gems, DefaultGems);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        Log.Info("App pause");
        SaveLevelData();
    }

    protected override void OnApplicationQuit()
    {
        Log.Info("App quit");
        SaveLevelData();
    }

    // ---- "/mf_UpgradeData" ----

    /// <summary>Takes the saved items; without a file (or with a damaged one, kept aside) every item starts at level 0 and the file is written.</summary>
    public void ReadLevelData()
    {
        var data = Runtime.Data;
        if (data.Exists(UpgradeDataFile))
        {
            try
            {
                string text = data.ReadText(UpgradeDataFile) ?? throw new IOException("the file could not be read");
                var saved = JsonRecords.Deserialize<DataToSave>(text);
                instrumentRevealData.Load(saved.instrumentRevealData);
                earningData.Load(saved.earningData);
                playData.Load(saved.playData);
                common_cellUpgradeData.Load(saved.cellUpgradeData);
                common_offlineRefillData.Load(saved.offlineRefillData);
                common_offLineMaxTimeData.Load(saved.offLineMaxTimeData);
                return;
            }
            catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Error($"DataStructure: {UpgradeDataFile} could not be read ({e.Message}); the store starts fresh");
                data.KeepAside(UpgradeDataFile);
            }
        }
        ResetItems();
        Write();
    }

    /// <summary>Writes the six items; when the file is gone they go back to level 0 first.</summary>
    public void SaveLevelData()
    {
        if (!Runtime.Data.Exists(UpgradeDataFile))
        {
            ResetItems();
            Log.Info(Write());
            return;
        }
        Write();
    }

    void ResetItems()
    {
        foreach (var item in Items) item.ResetToStart();
        instrumentRevealData.currentRevealPart = 0;
        instrumentRevealData.currentRevealValue = 0f;
    }

    string Write()
    {
        var record = new DataToSave
        {
            instrumentRevealData = instrumentRevealData.ToRevealSave(),
            earningData = earningData.ToSave(),
            playData = playData.ToSave(),
            cellUpgradeData = common_cellUpgradeData.ToSave(),
            offlineRefillData = common_offlineRefillData.ToSave(),
            offLineMaxTimeData = common_offLineMaxTimeData.ToSave(),
        };
        string text = JsonRecords.Serialize(record);
        try
        {
            Runtime.Data.WriteText(UpgradeDataFile, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file stays whole (writes are atomic); the next save tries again.
            Log.Error($"DataStructure: could not save {UpgradeDataFile}: {e.Message}");
        }
        return text;
    }

    /// <summary>Deletes "/mf_UpgradeData" and the store's own preference keys, nothing else.</summary>
    public void DeleteData()
    {
        if (Runtime.Data.Exists(UpgradeDataFile))
        {
            Runtime.Data.Delete(UpgradeDataFile);
            Log.Info("Cleared");
        }
        foreach (var key in DataManager.Store.Snapshot().Keys.Where(k => k.StartsWith(KeyPrefix, StringComparison.Ordinal)).ToArray())
            DataManager.DeleteKey(key);
    }

    object DumpState() => new Dictionary<string, object>
    {
        ["gameCurrency"] = SaveText(gameCurrency),
        ["nutrition"] = SaveText(nutrition),
        ["gems"] = SaveText(gems),
        ["levels"] = Items.ToDictionary(i => i.GetType().Name, i => i.currentLevel),
    };
}
