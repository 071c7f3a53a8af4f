/*
 * Exercises the DataStructure store across launches, with currencies kept as short texts under
 * DataManager keys and six upgrade items kept as JSON in one file. Start builds a runtime, points
 * the game statics at it and creates the store; a second call over the same folder plays the next
 * launch, once Restart has saved the prefs. Saved data that a test wants damaged or unusual has to
 * be in place before the store is created, because that is when it is read.
 */
using System.Globalization;
using System.Text.Json;
using Marivane.Content;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Logging;

namespace Marivane.Tests.Game.Economy;

/// <summary>The economy store over a data folder that outlives one launch.</summary>
[IsolatedGame]
public sealed class DataStructureTests : IDisposable
{
    /// <summary>
    /// Made once per test instance, so the launches within a test share the folder while separate
    /// tests do not.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "marivane-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Replaced by each Start call, so after a second launch it refers to the newer runtime.
    /// </summary>
    Runtime _runtime = null!;

    public void Dispose()
    {
        // The statics let go of the runtime before its folder is deleted. A test that never called
        // Start has no folder, and the resulting DirectoryNotFoundException is an IOException, so
        // it is swallowed too.
        GameStatics.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A fresh launch over the same folder: runtime, statics, and the store on its object.</summary>
    DataStructure Start(Action? beforeCreate = null)
    {
        _runtime = new Runtime(new RuntimeOptions { DataDirectory = _dir, AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"), Seed = 1 });
        // Must come before the callback and the component: the callback writes through DataManager
        // and the store reads through it, and both need the new runtime behind the statics.
        GameStatics.ResetFor(_runtime);
        // Runs in the gap between a ready runtime and the store's creation, the one moment when a
        // stored text can be planted for the store to find.
        beforeCreate?.Invoke();
        return _runtime.CreateObject("DataStructure").AddComponent<DataStructure>();
    }

    /// <summary>
    /// Launches nothing by itself. It writes the prefs to disk so that the Start call after it can
    /// read what this launch left.
    /// </summary>
    void Restart() => _runtime.Prefs.Save();

    string FilePath => Path.Combine(_dir, "mf_UpgradeData");

    /// <summary>
    /// Reads the file again on each call, so it shows the latest save; it throws if the file is
    /// missing or is not JSON.
    /// </summary>
    JsonElement SavedFile() => JsonDocument.Parse(File.ReadAllText(FilePath)).RootElement;

    /// <summary>
    /// Turns an amount into a plain number, Value times ten to the power Exp: 1.995 with exponent 1
    /// is 19.95.
    /// </summary>
    static double Real(IdleCurrency a) => a.RealValue;

    /// <summary>
    /// The texts are value, dash, exponent: "1-3" is 1 × 10³ = 1000 and "2-1" is 20. Nutrition has
    /// no fixed start of its own but takes the first value of the instrument reveal.
    /// </summary>
    [Fact]
    public void A_first_start_writes_the_three_currencies_and_every_item_at_level_zero()
    {
        var store = Start();
        Assert.Equal("1-3", DataManager.GetString(DataStructure.GameCurrencyKey));
        Assert.Equal("2-1", DataManager.GetString(DataStructure.GemsKey));
        Assert.Equal(DataStructure.SaveText(store.instrumentRevealData.currentLevelValue), DataManager.GetString(DataStructure.NutritionKey));
        Assert.Equal(1000, Real(store.gameCurrency));
        Assert.Equal(20, Real(store.gems));
        Assert.Equal(Real(store.baseValue.instrumentReveal), Real(store.nutrition));

        var file = SavedFile();
        string[] members = ["instrumentRevealData", "earningData", "playData", "cellUpgradeData", "offlineRefillData", "offLineMaxTimeData"];
        foreach (var m in members)
        {
            Assert.Equal(0, file.GetProperty(m).GetProperty("currentLevel").GetInt32());
            Assert.True(file.GetProperty(m).GetProperty("currentLevelValue").TryGetProperty("Exp", out _), m);
        }
        Assert.Equal(0, file.GetProperty("instrumentRevealData").GetProperty("currentRevealPart").GetInt32());
        Assert.Equal(Real(store.baseValue.upgradeCost_offlineMaxTime), Real(store.common_offLineMaxTimeData.currentLevelUpgradeCost));
        Assert.False(store.IsRevealDone);
    }

    /// <summary>
    /// Item type name, growth of the value per level, growth of the cost per level, and the
    /// currency that pays. An Earning upgrade, for example, multiplies its value by 1.07 and its
    /// cost by 1.02.
    /// </summary>
    public static TheoryData<string, float, float, StoreCurrency> Rows => new()
    {
        { nameof(InstrumentReveal), 1.04f, 1.02f, StoreCurrency.GameCurrency },
        { nameof(Earning), 1.07f, 1.02f, StoreCurrency.GameCurrency },
        { nameof(Play), 1.05f, 1.05f, StoreCurrency.Nutrition },
        { nameof(CellUpgrade), 1.15f, 1.2f, StoreCurrency.Nutrition },
        { nameof(OffLineRefill), 1.2f, 1.5f, StoreCurrency.Nutrition },
        { nameof(OffLineMaxTime), 1.2f, 1.5f, StoreCurrency.Nutrition },
    };

    /// <summary>
    /// Buys five levels of one item, adding up the prices on the way, and compares the sum with
    /// what left each currency.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_upgrade_pays_the_current_cost_in_its_currency_and_grows_value_and_cost(string item, float valueBy, float costBy, StoreCurrency paidWith)
    {
        var store = Start();
        // Plenty of both currencies, so the amounts paid can be read off.
        store.UpdateGameCurrency(new IdleCurrency(1d, 9), false);
        store.UpdateNutritionCurrency(new IdleCurrency(1d, 9), false);
        var it = store.Items.Single(i => i.GetType().Name == item);
        Assert.Equal(paidWith, it.PaidWith);
        double startValue = Real(it.currentLevelValue), startCost = Real(it.currentLevelUpgradeCost);
        double gameBefore = Real(store.gameCurrency), nutritionBefore = Real(store.nutrition);

        double paid = 0;
        for (int n = 1; n <= 5; n++)
        {
            // Read before the upgrade, because LevelUpgrade charges the current cost and then
            // raises it.
            paid += Real(it.GetCurrentUpgradeCost());
            Assert.Equal(Real(it.currentLevelValue) * valueBy, Real(it.GetNextValue()), 6);
            it.LevelUpgrade();
            Assert.Equal(n, it.currentLevel);
            // The expected value compounds from the start: 1.07 to the fifth power is about 1.4026
            // times the first value. The tolerance scales with the start value because the factors
            // are floats and rounding builds up over the levels.
            Assert.Equal(startValue * Math.Pow(valueBy, n), Real(it.GetCurrentValue()), startValue * 1e-5);
            Assert.Equal(startCost * Math.Pow(costBy, n), Real(it.GetCurrentUpgradeCost()), startCost * 1e-5);
        }
        double spentGame = gameBefore - Real(store.gameCurrency), spentNutrition = nutritionBefore - Real(store.nutrition);
        // Both balances are checked, so a charge to the wrong currency fails even if its amount is
        // right.
        Assert.Equal(paidWith == StoreCurrency.GameCurrency ? paid : 0, spentGame, 3);
        Assert.Equal(paidWith == StoreCurrency.Nutrition ? paid : 0, spentNutrition, 3);
        // Every upgrade saved its level.
        string member = item switch
        {
            nameof(InstrumentReveal) => "instrumentRevealData", nameof(Earning) => "earningData", nameof(Play) => "playData",
            nameof(CellUpgrade) => "cellUpgradeData", nameof(OffLineRefill) => "offlineRefillData", _ => "offLineMaxTimeData",
        };
        Assert.Equal(5, SavedFile().GetProperty(member).GetProperty("currentLevel").GetInt32());
    }

    /// <summary>
    /// The refill item ends at level 20 and the time item at 29. The step onto the last level
    /// raises only the counter: from 19 to 20 nothing is paid and the value stays, and a further
    /// call at 20 changes nothing.
    /// </summary>
    [Theory]
    [InlineData(nameof(OffLineRefill), 18, 19, true)]
    [InlineData(nameof(OffLineRefill), 19, 20, false)]
    [InlineData(nameof(OffLineRefill), 20, 20, false)]
    [InlineData(nameof(OffLineMaxTime), 27, 28, true)]
    [InlineData(nameof(OffLineMaxTime), 28, 29, false)]
    [InlineData(nameof(OffLineMaxTime), 29, 29, false)]
    public void The_offline_items_stop_at_their_highest_level_without_paying_the_last_step(string item, int from, int to, bool pays)
    {
        var store = Start();
        var it = store.Items.Single(i => i.GetType().Name == item);
        // Sets the counter alone; value and cost stay those of level zero, which is why the test
        // checks whether they change and not their size.
        it.currentLevel = from;
        store.UpdateNutritionCurrency(new IdleCurrency(1d, 6), false);
        double before = Real(store.nutrition), value = Real(it.currentLevelValue);
        it.LevelUpgrade();
        Assert.Equal(to, it.currentLevel);
        Assert.Equal(pays, Real(store.nutrition) < before);
        Assert.Equal(pays, Real(it.currentLevelValue) > value);
    }

    /// <summary>
    /// LevelUpgrade does not test the balance itself. The level rises, and the deduction stops at
    /// zero instead of going negative, in memory and in the stored text.
    /// </summary>
    [Fact]
    public void An_upgrade_dearer_than_what_is_held_still_applies_and_leaves_zero()
    {
        var store = Start();
        // The second argument true means deduct, so taking the balance from itself leaves exactly
        // zero.
        store.UpdateNutritionCurrency(store.nutrition, true);
        Assert.Equal(0, Real(store.nutrition));
        store.playData.LevelUpgrade();
        Assert.Equal(1, store.playData.currentLevel);
        Assert.Equal(0, Real(store.nutrition));
        Assert.True(DataStructure.TryParseSaveText(DataManager.GetString(DataStructure.NutritionKey), out var stored));
        Assert.Equal(0, Real(stored));
    }

    /// <summary>
    /// Covers the two ways of saving together: items come back from the JSON file, currencies and
    /// the reveal flag from the stored keys.
    /// </summary>
    [Fact]
    public void Levels_currencies_and_the_reveal_survive_a_restart()
    {
        var store = Start();
        store.earningData.LevelUpgrade();
        store.earningData.LevelUpgrade();
        store.instrumentRevealData.currentRevealPart = 3;
        store.instrumentRevealData.currentRevealValue = 0.25f;
        store.UpdateGems(new IdleCurrency(5d, 0), false);
        store.IsRevealDone = true;
        store.IsRevealDone = false; // setting false does nothing
        double value = Real(store.earningData.currentLevelValue), gold = Real(store.gameCurrency);
        // The reveal part and value were set directly on the item, with no upgrade after them to
        // save the file, so the pause does that. Restart then saves the prefs.
        _runtime.SetPaused(true);
        Restart();

        var again = Start();
        Assert.Equal(2, again.earningData.currentLevel);
        Assert.Equal(value, Real(again.earningData.currentLevelValue), 6);
        Assert.Equal(3, again.instrumentRevealData.currentRevealPart);
        Assert.Equal(0.25f, again.instrumentRevealData.currentRevealValue);
        Assert.Equal(gold, Real(again.gameCurrency), 6);
        // The starting 20 plus the 5 added before the restart.
        Assert.Equal(25, Real(again.gems), 6);
        Assert.True(again.IsRevealDone);
    }

    /// <summary>
    /// The levels are set on the field, which saves nothing, so finding 4 and then 6 in the file
    /// proves that the pause and the quit each wrote it.
    /// </summary>
    [Fact]
    public void Pause_and_quit_save_the_items_and_say_so()
    {
        var store = Start();
        using var log = Log.Capture();
        store.playData.currentLevel = 4;
        _runtime.SetPaused(true);
        Assert.Equal(4, SavedFile().GetProperty("playData").GetProperty("currentLevel").GetInt32());
        Assert.Contains(log.Entries, e => e.Message == "App pause");
        _runtime.SetPaused(false);
        store.playData.currentLevel = 6;
        _runtime.Quit();
        Assert.Equal(6, SavedFile().GetProperty("playData").GetProperty("currentLevel").GetInt32());
        Assert.Contains(log.Entries, e => e.Message == "App quit");
    }

    /// <summary>
    /// SaveLevelData treats a missing file as a first start: the levels in memory are dropped, the
    /// costs return to their base and a new file is written. Anyone removing the file in a running
    /// game loses the unsaved levels too.
    /// </summary>
    [Fact]
    public void Deleting_the_file_while_running_makes_the_next_save_start_every_item_again()
    {
        var store = Start();
        store.UpdateNutritionCurrency(new IdleCurrency(1d, 6), false);
        store.playData.LevelUpgrade();
        store.common_cellUpgradeData.LevelUpgrade();
        File.Delete(FilePath);
        store.SaveLevelData();
        Assert.All(store.Items, i => Assert.Equal(0, i.currentLevel));
        Assert.Equal(Real(store.baseValue.upgradeCost_grow), Real(store.playData.currentLevelUpgradeCost));
        Assert.Equal(0, SavedFile().GetProperty("cellUpgradeData").GetProperty("currentLevel").GetInt32());
    }

    /// <summary>
    /// Cut-off JSON, plain text, and "null", which is valid JSON but holds no data. In each case
    /// the old content is kept beside the file under ".corrupt" before a fresh file takes its
    /// place.
    /// </summary>
    [Theory]
    [InlineData("{\"playData\": {\"currentLevel\": ")]
    [InlineData("not json at all")]
    [InlineData("null")]
    public void A_damaged_file_is_kept_as_corrupt_and_the_store_starts_fresh(string damaged)
    {
        // No runtime has run yet, so the folder has to be made here before the file can be
        // planted.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, damaged);
        using var log = Log.Capture();
        var store = Start();
        Assert.Equal(damaged, File.ReadAllText(FilePath + ".corrupt"));
        Assert.All(store.Items, i => Assert.Equal(0, i.currentLevel));
        Assert.Equal(0, SavedFile().GetProperty("playData").GetProperty("currentLevel").GetInt32());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("/mf_UpgradeData"));
    }

    /// <summary>
    /// 21 and 30 are one past the highest levels of 20 and 29, and -1 is below the first. Only the
    /// item with the bad level is meant to be rejected.
    /// </summary>
    [Theory]
    [InlineData("offlineRefillData", 21)]
    [InlineData("offLineMaxTimeData", 30)]
    [InlineData("playData", -1)]
    public void A_saved_level_out_of_range_starts_that_item_again_and_keeps_the_others(string member, int level)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{\"earningData\":{\"currentLevel\":3,\"currentLevelValue\":{\"Value\":7,\"Exp\":0},\"currentLevelUpgradeCost\":{\"Value\":1,\"Exp\":2}},"
            + $"\"{member}\":{{\"currentLevel\":{level},\"currentLevelValue\":{{\"Value\":1,\"Exp\":0}},\"currentLevelUpgradeCost\":{{\"Value\":1,\"Exp\":0}}}}}}");
        var store = Start();
        Assert.Equal(3, store.earningData.currentLevel);
        // The saved value is used as it stands and not worked out again from the level.
        Assert.Equal(7, Real(store.earningData.currentLevelValue));
        // The items absent from the planted text also start at level zero, next to the one that
        // was out of range.
        Assert.All(store.Items.Where(i => i != store.earningData), i => Assert.Equal(0, i.currentLevel));
    }

    /// <summary>
    /// Amounts below a tenth need a negative exponent, whose sign follows the separating dash and
    /// gives "--" in the text. The reader has to take the second dash as a sign.
    /// </summary>
    [Fact]
    public void A_deduction_below_a_tenth_writes_a_negative_exponent_that_the_next_start_reads()
    {
        var store = Start();
        store.UpdateGems(new IdleCurrency(1.995d, 1), true);   // 20 − 19.95 = 0.05
        string text = DataManager.GetString(DataStructure.GemsKey);
        Assert.Contains("--", text);
        Restart();
        var again = Start();
        Assert.Equal(0.05, Real(again.gems), 9);
    }

    /// <summary>
    /// 1000 plus 2.5 is stored as 0.10025 × 10⁴. Writing and reading both happen under the comma
    /// culture, and a comma in the text would be refused on the next start.
    /// </summary>
    [Fact]
    public void Save_texts_use_a_point_whatever_the_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A culture with a decimal comma (the tests run without culture data, so one is made).
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            // Proves the culture is really in force; otherwise the test could pass without testing
            // anything.
            Assert.Equal("2,5", 2.5.ToString(CultureInfo.CurrentCulture));
            var store = Start();
            store.UpdateGameCurrency(new IdleCurrency(2.5d, 0), false);
            Assert.Equal("0.10025-4", DataManager.GetString(DataStructure.GameCurrencyKey));
            Restart();
            Assert.Equal(1002.5, Real(Start().gameCurrency), 6);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Splitting at the first dash would break "1E-05-0", and splitting at the last would break
    /// "5--2". The reader has to tell the separator from the sign of an exponent: 5 × 10⁻² is 0.05,
    /// and 1E-05 × 10⁰ stays 0.00001.
    /// </summary>
    [Theory]
    [InlineData("5--2", 0.05)]
    [InlineData("1.5-3", 1500)]
    [InlineData("1E-05-0", 0.00001)]
    [InlineData("2-+1", 20)]
    public void Save_texts_read_with_a_signed_exponent(string text, double amount)
    {
        Assert.True(DataStructure.TryParseSaveText(text, out var a));
        Assert.Equal(amount, a.RealValue, amount * 1e-9);
    }

    /// <summary>
    /// Refuses words, a decimal comma, empty text, negative amounts, NaN and an exponent that is no
    /// number. The currency then gets its first-start amount, 1000 or 20.
    /// </summary>
    [Theory]
    [InlineData(DataStructure.GameCurrencyKey, "abc", 1000)]
    [InlineData(DataStructure.GameCurrencyKey, "1,5-3", 1000)]
    [InlineData(DataStructure.GemsKey, "", 20)]
    [InlineData(DataStructure.GemsKey, "-5-1", 20)]
    [InlineData(DataStructure.GemsKey, "NaN-1", 20)]
    [InlineData(DataStructure.GemsKey, "3-x", 20)]
    public void A_stored_text_that_is_no_amount_is_logged_and_gives_the_default(string key, string bad, double expected)
    {
        using var log = Log.Capture();
        var store = Start(() => DataManager.SetString(key, bad));
        var held = key == DataStructure.GemsKey ? store.gems : store.gameCurrency;
        Assert.Equal(expected, Real(held));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(key));
        // The bad text has been replaced by a readable one, so the next launch does not meet it
        // again.
        Assert.True(DataStructure.TryParseSaveText(DataManager.GetString(key), out _));
    }

    /// <summary>
    /// The two extra keys stand for data of other systems. They must survive, so the store has to
    /// remove its own four keys and cannot clear the whole set.
    /// </summary>
    [Fact]
    public void DeleteData_clears_the_file_and_only_the_stores_own_keys()
    {
        var store = Start();
        store.IsRevealDone = true;
        DataManager.SetInt("LevelUpSystem_level", 7);
        DataManager.SetString("mfx", "not ours");
        using var log = Log.Capture();
        store.DeleteData();
        Assert.False(File.Exists(FilePath));
        Assert.Contains(log.Entries, e => e.Message == "Cleared");
        foreach (var key in new[] { DataStructure.GameCurrencyKey, DataStructure.NutritionKey, DataStructure.GemsKey, DataStructure.RevealKey })
            Assert.False(DataManager.HasKey(key), key);
        Assert.Equal(7, DataManager.GetInt("LevelUpSystem_level"));
        Assert.Equal("not ours", DataManager.GetString("mfx"));
    }
}
