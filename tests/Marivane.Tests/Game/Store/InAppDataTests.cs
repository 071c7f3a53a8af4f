/*
 * Checks how InAppDataLoader.Load turns config/in_app_data.json into the store's offers, and when
 * it gives the built-in ones instead. LoadFrom writes the text under test into a temporary asset
 * folder, binds LocalDataManager to that folder, starts a log capture and then loads. The binding
 * is static and outlives the test object, so Dispose has to undo it. The last test binds the
 * packaged assets instead and checks how their prices and times relate.
 */
using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.Engine.Storage;
using Marivane.Services;

namespace Marivane.Tests.Game;

/// <summary>The store's offers as read from the packaged "in_app_data" text.</summary>
[IsolatedGame]
public sealed class InAppDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the GUID gives every theory row a folder of its
    /// own and no row can read a file left by another.
    /// </summary>
    readonly string _assets = Path.Combine(Path.GetTempPath(), "marivane-tests", "store-assets-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only the folder is made here. The file stays absent until LoadFrom writes it, which is how
    /// the null row stands for a missing file.
    /// </summary>
    public InAppDataTests() => Directory.CreateDirectory(Path.Combine(_assets, "config"));

    public void Dispose()
    {
        // The static binding is released before the folder it points at is deleted.
        LocalDataManager.Unbind();
        // Clean-up is best effort: a locked or protected file must not turn a passed test into a
        // failed one.
        try { Directory.Delete(_assets, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Comparing serialized text compares the nested packs by content, where comparing the objects
    /// could compare references.
    /// </summary>
    static string Shape(InAppDataWrapper data) => JsonRecords.Serialize(data);

    /// <summary>
    /// Null leaves the file out, while an empty string writes an empty file. The caller owns the
    /// returned capture and must dispose it.
    /// </summary>
    InAppDataWrapper LoadFrom(string? text, out LogCapture log)
    {
        if (text != null) File.WriteAllText(Path.Combine(_assets, "config", "in_app_data.json"), text);
        LocalDataManager.Bind(new ResourceStore(_assets));
        // The capture must start before Load, or the messages logged while reading would be
        // missed.
        log = Log.Capture();
        return InAppDataLoader.Load();
    }

    /// <summary>
    /// A constant, because attribute arguments accept only constant expressions.
    /// </summary>
    const string Entry = """{ "diamonds": 10, "time": 300 }""";

    /// <summary>
    /// Most rows break one thing: the syntax, the root's type, a field's type, the pack list or a
    /// number's range. The last row has seven well-formed packs, which shows that the count is
    /// limited too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ \"freeDiamondsWithAd\": 10, ")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"freeDiamondsWithAd\": \"ten\", \"diamondsExchangeWithMoney\": [" + Entry + "] }")]
    [InlineData("{ \"freeDiamondsWithAd\": 10, \"timeInSecForfreeMoneyWithAd\": 60 }")]
    [InlineData("{ \"freeDiamondsWithAd\": 10, \"diamondsExchangeWithMoney\": [] }")]
    [InlineData("{ \"freeDiamondsWithAd\": 10, \"diamondsExchangeWithMoney\": null }")]
    [InlineData("{ \"freeDiamondsWithAd\": 10, \"diamondsExchangeWithMoney\": [null] }")]
    [InlineData("{ \"freeDiamondsWithAd\": 0, \"diamondsExchangeWithMoney\": [" + Entry + "] }")]
    [InlineData("{ \"freeDiamondsWithAd\": 10, \"timeInSecForfreeMoneyWithAd\": -5, \"diamondsExchangeWithMoney\": [" + Entry + "] }")]
    [InlineData("{ \"freeDiamondsWithAd\": 10, \"diamondsExchangeWithMoney\": [{ \"diamonds\": 0, \"time\": 300 }] }")]
    [InlineData("{ \"freeDiamondsWithAd\": 10, \"diamondsExchangeWithMoney\": [{ \"diamonds\": -4, \"time\": 300 }] }")]
    [InlineData("{ \"freeDiamondsWithAd\": 10, \"diamondsExchangeWithMoney\": [{ \"diamonds\": 10, \"time\": -1 }] }")]
    [InlineData("{ \"freeDiamondsWithAd\": 10, \"diamondsExchangeWithMoney\": [{ \"diamonds\": 10, \"directMoney\": true, \"money\": { \"Value\": 0, \"Exp\": 0 } }] }")]
    [InlineData("{ \"freeDiamondsWithAd\": 10, \"diamondsExchangeWithMoney\": [" + Entry + "," + Entry + "," + Entry + "," + Entry + "," + Entry + "," + Entry + "," + Entry + "] }")]
    public void A_missing_damaged_or_unusable_text_gives_the_built_in_offers_and_logs_why(string? text)
    {
        var data = LoadFrom(text, out var log);
        using (log)
        {
            // The fallback is complete: a good freeDiamondsWithAd of 10 beside a bad pack is not
            // merged in, the whole record is the built-in one.
            Assert.Equal(Shape(InAppDataWrapper.BuiltIn()), Shape(data));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("in_app_data", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_good_text_is_taken_as_it_is()
    {
        // Both times are 0 here and are accepted, while -5 and -1 above are refused, so zero is
        // the lowest valid time.
        var data = LoadFrom("""
            { "freeDiamondsWithAd": 3, "timeInSecForfreeMoneyWithAd": 0,
              "diamondsExchangeWithMoney": [
                { "diamonds": 7, "time": 0 },
                { "diamonds": 9, "directMoney": true, "money": { "Value": 2.5, "Exp": 9 } } ] }
            """, out var log);
        using (log)
        {
            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.Equal(3, data.freeDiamondsWithAd);
            Assert.Equal(0, data.timeInSecForfreeMoneyWithAd);
            Assert.Equal(2, data.diamondsExchangeWithMoney.Length);
            Assert.Equal(9, data.diamondsExchangeWithMoney[1].diamonds);
            Assert.True(data.diamondsExchangeWithMoney[1].directMoney);
            // Exp is a power of ten: 2.5 with Exp 9 is 2,500,000,000, shown as 2.5B.
            Assert.Equal("2.5B", data.diamondsExchangeWithMoney[1].money.ToString());
        }
    }

    [Fact]
    public void The_packaged_offers_load_and_each_dearer_pack_gives_more_per_diamond()
    {
        LocalDataManager.Bind(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets")));
        using var log = Log.Capture();
        var data = InAppDataLoader.Load();
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);

        Assert.InRange(data.freeDiamondsWithAd, 5, 20);
        Assert.InRange(data.timeInSecForfreeMoneyWithAd, 120, 300);
        var packs = data.diamondsExchangeWithMoney;
        Assert.Equal(4, packs.Length);
        Assert.All(packs, p => Assert.False(p.directMoney));
        // Starts at 1 because each pack is compared with the one before it, which also fixes the
        // order as ascending in price.
        for (int i = 1; i < packs.Length; i++)
        {
            Assert.True(packs[i].diamonds > packs[i - 1].diamonds, $"pack {i} costs more than pack {i - 1}");
            // The casts keep the fraction of the ratio. For example, 300 seconds for 10 diamonds
            // is 30 a diamond, and 1200 for 30 is 40, so the second pack passes.
            Assert.True((double)packs[i].time / packs[i].diamonds > (double)packs[i - 1].time / packs[i - 1].diamonds,
                $"pack {i} gives more seconds per diamond than pack {i - 1}");
        }
    }
}
