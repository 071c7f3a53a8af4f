/*
 * Checks how settings and currency amounts are kept in the preferences store that the static
 * DataManager is bound to for the length of one test. The constructor binds it to the runtime's
 * Prefs and Dispose releases it, so property objects and static helpers work on one store and a
 * test can write through one and read through another. Assertions look at both ends: the typed
 * value, and the raw integer, float or text under the key. Amounts have two readers with different
 * contracts: IdleCurrencyExtension logs damaged text and returns the default, while
 * IdleCurrencyDatabaseProperty throws. The last test opens a second runtime over the same
 * directory to show that the values outlive the first.
 */
using System.Globalization;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Logging;

namespace Marivane.Tests.Game;

[IsolatedGame]
public sealed class PersistentPropertyTests : IDisposable
{
    readonly TestRuntime _t = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets a runtime of its own.
    /// Field initialisers run before this body, so _t already exists when it is bound.
    /// </summary>
    public PersistentPropertyTests() => DataManager.Bind(_t.Runtime.Prefs);

    public void Dispose()
    {
        // Unbinding comes first, so the static DataManager is not left pointing at the preferences
        // of a disposed runtime.
        DataManager.Unbind();
        _t.Dispose();
    }

    /// <summary>
    /// Builds an amount from a raw mantissa and exponent, without normalising: A(1250, 0) keeps
    /// 1250, whereas an amount made from 1234f comes out as 0.1234 with exponent 4.
    /// </summary>
    static IdleCurrency A(double value, int exp) => new(value, exp);

    // ---- DatabaseProperty family ----

    [Fact]
    public void Int_property_reads_its_default_until_written_and_adds_through_SetValue()
    {
        var level = new IntDatabaseProperty("currentLevel", 1);
        var heard = new List<int>();
        level.AddListener(heard.Add);

        Assert.Equal(1, level.value);
        // Reading the default must not write it, or the key would exist from the first read on.
        Assert.False(DataManager.HasKey("currentLevel"));

        // Nothing is stored yet, so the sum starts from the default: 1 + 3 = 4. It is stored and
        // announced once, just as a direct set would be.
        Assert.Equal(4, level.AddToValue(3));
        // The fallback -1 is not an expected value, so a missing key fails the test instead of
        // passing by chance.
        Assert.Equal(4, _t.Runtime.Prefs.GetInt("currentLevel", -1));
        Assert.Equal(new[] { 4 }, heard);

        level.value = 10;
        Assert.Equal(10, level.GetValue());
        Assert.Equal(new[] { 4, 10 }, heard);
    }

    [Fact]
    public void Float_property_adds_and_notifies()
    {
        var p = new FloatDatabaseProperty("currentTimeNormalizedLevel", 0f);
        float? heard = null;
        p.AddListener(v => heard = v);
        // 0.25, 0.5 and 0.75 are exact in binary, so the floats can be compared without a
        // tolerance.
        Assert.Equal(0.25f, p.AddToValue(0.25f));
        Assert.Equal(0.75f, p.AddToValue(0.5f));
        Assert.Equal(0.75f, heard);
        Assert.Equal(0.75f, _t.Runtime.Prefs.GetFloat("currentTimeNormalizedLevel", -1f));
    }

    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]   // only 1 is true
    [InlineData(-1, true, false)]
    public void Bool_property_is_true_exactly_when_the_stored_integer_is_1(int? stored, bool defaultValue, bool expected)
    {
        // A null row leaves the key absent, and only then does the default decide. A stored 0 with
        // default true still reads false.
        if (stored is int s) DataManager.SetInt("flag", s);
        var p = new BoolDatabaseProperty("flag", defaultValue);
        Assert.Equal(expected, p.value);
        Assert.Equal(expected, DataManager.GetBool("flag", defaultValue));
    }

    [Fact]
    public void Bool_property_stores_1_or_0_and_its_AddToValue_does_nothing()
    {
        var p = new BoolDatabaseProperty("flag", false);
        int calls = 0;
        p.AddListener(_ => calls++);
        p.value = true;
        Assert.Equal(1, _t.Runtime.Prefs.GetInt("flag", -1));
        p.value = false;
        Assert.Equal(0, _t.Runtime.Prefs.GetInt("flag", -1));
        Assert.Equal(2, calls);

        // The call hands back its argument, true, yet the stored value stays false and the
        // listener count stays at 2.
        Assert.True(p.AddToValue(true));
        Assert.False(p.value);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Listener_added_with_instant_value_hears_at_once_and_on_every_later_set()
    {
        DataManager.SetInt("narative_level_index", 5);
        var p = new IntDatabaseProperty("narative_level_index", 0);
        var heard = new List<int>();
        p.AddListenerAndReceiveInstantValue(heard.Add);
        Assert.Equal(new[] { 5 }, heard);

        p.SetValue(6);
        p.SetValue(7);
        Assert.Equal(new[] { 5, 6, 7 }, heard);

        // This heard.Add is a new delegate object, but delegates with the same target and method
        // compare equal, so it removes the one registered above.
        p.RemoveListener(heard.Add);
        p.SetValue(8);
        Assert.Equal(new[] { 5, 6, 7 }, heard);
        p.OnValueChange(9); // no listener left: nothing happens
    }

    [Fact]
    public void RemoveSavedValue_brings_back_the_default_without_telling_anyone()
    {
        var p = new IntDatabaseProperty("currentLevel", 1);
        p.value = 12;
        int calls = 0;
        p.AddListener(_ => calls++);
        // Only the key goes; the next read falls back to the constructor's default, 1. A listener
        // that remembers 12 is not told, so callers who show the value must refresh it themselves.
        p.RemoveSavedValue();
        Assert.False(DataManager.HasKey("currentLevel"));
        Assert.Equal(1, p.value);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Date_property_stores_the_pattern_text_to_the_second()
    {
        var p = new DateTimeDatabaseProperty("lastSeen", new DateTime(2000, 1, 1));
        Assert.Equal(new DateTime(2000, 1, 1), p.value);

        var heard = new List<DateTime>();
        p.AddListener(heard.Add);
        // The 750 milliseconds are there to be lost: the stored pattern ends at seconds, so the
        // value reads back as 17:04:09 exactly.
        var when = new DateTime(2024, 3, 5, 17, 4, 9, 750);
        p.value = when;
        Assert.Equal("03/05/2024 17:04:09", _t.Runtime.Prefs.GetString("lastSeen", ""));
        Assert.Equal(new DateTime(2024, 3, 5, 17, 4, 9), p.value);
        Assert.Single(heard);

        // Dates cannot be summed, so the argument comes back untouched, milliseconds included, and
        // the listener still has its single entry.
        Assert.Equal(when, p.AddToValue(when));
        Assert.Single(heard);
    }

    [Theory]
    [InlineData("2024-03-05 17:04:09")]
    [InlineData("3/5/2024 17:04:09")]
    [InlineData("")]
    public void Date_text_that_does_not_match_the_pattern_throws(string stored)
    {
        DataManager.SetString("lastSeen", stored);
        // Construction does not parse anything; the exception comes from reading value. Since the
        // key exists, the default is not used, and month and day need two digits each.
        var p = new DateTimeDatabaseProperty("lastSeen", DateTime.MinValue);
        Assert.Throws<FormatException>(() => p.value);
    }

    [Fact]
    public void DataManagerExtension_keys_and_defaults()
    {
        Assert.Equal(0, DataManagerExtension.coin);
        Assert.True(DataManagerExtension.sound);
        Assert.True(DataManagerExtension.music);
        Assert.True(DataManagerExtension.haptic);

        DataManagerExtension.coin = 42;
        DataManagerExtension.sound = false;
        DataManagerExtension.haptic = false;
        Assert.Equal(42, _t.Runtime.Prefs.GetInt("user_coin", -1));
        Assert.Equal(0, _t.Runtime.Prefs.GetInt("sound", -1));
        Assert.False(DataManagerExtension.sound);
        Assert.True(DataManagerExtension.music);
        Assert.False(DataManagerExtension.haptic);

        // The switches follow the same rule as the bool property: a stored 2 reads false even
        // though the default is true.
        DataManager.SetInt("music", 2);
        Assert.False(DataManagerExtension.music);
    }

    // ---- amounts in the store: IdleCurrencyExtension (lenient) ----

    [Theory]
    [InlineData(0.1234, 4, "0.1234-4")]
    [InlineData(-0.5, 4, "0-4")]       // a negative mantissa is written as 0
    [InlineData(0.5, -2, "0.5-0")]     // a negative exponent is written as 0
    [InlineData(-0.0, 3, "0-3")]
    [InlineData(5, 0, "5-0")]
    public void Extension_writes_mantissa_dash_exponent(double value, int exp, string expected)
    {
        // Each part is clamped separately, so -0.5 with exponent 4 keeps its exponent and becomes
        // 0-4. Negative zero must lose its sign as well, since a leading dash would be taken for
        // the separator.
        IdleCurrencyExtension.SetIdleCurrency("mf_gamecurrency", A(value, exp));
        Assert.Equal(expected, DataManager.GetString("mf_gamecurrency"));
    }

    [Theory]
    [InlineData("1.5-3", 1.5, 3)]
    [InlineData("1234-0", 1234, 0)]    // as read, not normalised
    [InlineData("0-5", 0, 5)]
    [InlineData("1.5-3-9", 1.5, 3)]
    [InlineData("5E+20-2", 5e20, 2)]
    public void Extension_reads_the_pair_as_written(string stored, double value, int exp)
    {
        // The text is split at the dashes and the first two pieces count, so 1.5-3-9 gives 1.5 and
        // 3. 5E+20-2 works because its exponent carries a plus, not a dash.
        DataManager.SetString("mf_gamecurrency", stored);
        // The default A(7, 7) matches no row, so a silent fallback would be noticed.
        var a = IdleCurrencyExtension.GetIdleCurrency("mf_gamecurrency", A(7, 7));
        Assert.Equal(value, a.Value);
        Assert.Equal(exp, a.Exp);
    }

    [Theory]
    [InlineData("")]
    [InlineData("12")]                 // no "-"
    public void Extension_gives_the_default_for_an_empty_or_dashless_text(string stored)
    {
        DataManager.SetString("mf_gamecurrency", stored);
        using var log = Log.Capture();
        Assert.Equal(A(7, 7), IdleCurrencyExtension.GetIdleCurrency("mf_gamecurrency", A(7, 7)));
        // Text without a separator counts as no amount rather than as damage, hence no log entry.
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("abc-3")]
    [InlineData("1.5-x")]
    [InlineData("-5-3")]               // the leading minus leaves an empty mantissa
    [InlineData("1e-5-3")]             // exponent notation splits in the wrong place
    [InlineData("1.5-")]
    [InlineData("1,5-3")]              // the separator is "."
    [InlineData("1.5-99999999999")]
    [InlineData("NaN-0")]
    [InlineData("Infinity-0")]
    public void Extension_logs_and_gives_the_default_for_a_damaged_text(string stored)
    {
        // NaN and Infinity are refused although double.Parse accepts both words, and 99999999999
        // is refused because it does not fit an int exponent.
        DataManager.SetString("mf_gamecurrency", stored);
        using var log = Log.Capture();
        Assert.Equal(A(7, 7), IdleCurrencyExtension.GetIdleCurrency("mf_gamecurrency", A(7, 7)));
        Assert.Contains(log.Entries, e => e.Message == "Caught Exception --> " + stored);
    }

    [Fact]
    public void Extension_defaults_when_absent()
    {
        Assert.Equal(A(0, 0), IdleCurrencyExtension.GetIdleCurrency("absent"));
        // A float default is normalised on the way in: 1234 becomes 0.1234 with exponent 4. The
        // mantissa is compared to 12 decimals because the scaling may round.
        var fromFloat = IdleCurrencyExtension.GetIdleCurrency("absent", 1234f);
        Assert.Equal(4, fromFloat.Exp);
        Assert.Equal(0.1234, fromFloat.Value, 12);
        DataManager.SetInt("stored_as_int", 5); // another type under the key reads as absent
        Assert.Equal(A(3, 0), IdleCurrencyExtension.GetIdleCurrency("stored_as_int", A(3, 0)));
    }

    // ---- amounts in the store: IdleCurrencyDatabaseProperty (strict) ----

    [Fact]
    public void Amount_property_reads_exactly_as_stored_and_adds_with_notification()
    {
        var p = new IdleCurrencyDatabaseProperty("bank", A(0, 0));
        var heard = new List<IdleCurrency>();
        p.AddListener(heard.Add);
        Assert.Equal(A(0, 0), p.value);

        p.value = A(1250, 0); // raw pair: kept as it is
        Assert.Equal("1250-0", DataManager.GetString("bank"));
        Assert.Equal(A(1250, 0), p.value);

        // Adding normalises where assigning does not: 1250 + 750 = 2000, which is 0.2 with
        // exponent 4.
        var sum = p.AddToValue((IdleCurrency)750.0);
        Assert.Equal(A(0.2, 4), sum);
        Assert.Equal(sum, p.value);
        Assert.Equal(new[] { A(1250, 0), sum }, heard);
    }

    [Theory]
    [InlineData("", 7, 7)]
    [InlineData("12", 7, 7)]
    [InlineData("0.5-2", 0.5, 2)]
    [InlineData("1.5-3-9", 1.5, 3)]
    public void Amount_property_statics_read(string stored, double value, int exp)
    {
        DataManager.SetString("bank", stored);
        // The strict reader agrees with the lenient one on dashless text and on extra pieces; they
        // part ways on pieces that are not numbers.
        var a = IdleCurrencyDatabaseProperty.GetIdleCurrency("bank", A(7, 7));
        Assert.Equal(value, a.Value);
        Assert.Equal(exp, a.Exp);
    }

    [Theory]
    [InlineData("abc-3")]
    [InlineData("1.5-x")]
    [InlineData("1.5-")]
    [InlineData("-5-3")]
    [InlineData("1,5-3")]
    [InlineData("1.5-99999999999")]
    public void Amount_property_statics_throw_on_a_damaged_text(string stored)
    {
        DataManager.SetString("bank", stored);
        // The oversized exponent must also surface as FormatException, not as the
        // OverflowException int.Parse would raise, because Assert.Throws accepts the exact type
        // only.
        Assert.Throws<FormatException>(() => IdleCurrencyDatabaseProperty.GetIdleCurrency("bank"));
        Assert.Throws<FormatException>(() => new IdleCurrencyDatabaseProperty("bank", A(0, 0)).value);
    }

    [Fact]
    public void Amount_property_statics_do_not_clamp()
    {
        IdleCurrencyDatabaseProperty.SetIdleCurrency("bank", A(0.5, -2));
        // The exponent's own minus follows the separator, which gives two dashes in a row.
        Assert.Equal("0.5--2", DataManager.GetString("bank"));
        // The extension clamps the same amount instead.
        IdleCurrencyExtension.SetIdleCurrency("bank", A(0.5, -2));
        Assert.Equal("0.5-0", DataManager.GetString("bank"));
    }

    [Theory]
    [MemberData(nameof(IdleCurrencyTests.SavedAmounts), MemberType = typeof(IdleCurrencyTests))]
    public void Stored_amounts_read_back_the_same(IdleCurrency amount)
    {
        IdleCurrencyExtension.SetIdleCurrency("a", amount);
        var viaExtension = IdleCurrencyExtension.GetIdleCurrency("a", A(7, 7));
        IdleCurrencyTests.AssertSameAmount(amount, viaExtension);
        // Both writers must produce the text of GetStringForSave for these amounts, so that a
        // value written by one class can be read by the other.
        Assert.Equal(amount.GetStringForSave(), DataManager.GetString("a"));

        IdleCurrencyDatabaseProperty.SetIdleCurrency("b", amount);
        var viaProperty = IdleCurrencyDatabaseProperty.GetIdleCurrency("b", A(7, 7));
        IdleCurrencyTests.AssertSameAmount(amount, viaProperty);
        Assert.Equal(DataManager.GetString("a"), DataManager.GetString("b"));
    }

    [Fact]
    public void Stored_amounts_use_a_point_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, so its separator can be changed only on a clone.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        try
        {
            CultureInfo.CurrentCulture = comma;
            IdleCurrencyExtension.SetIdleCurrency("a", A(0.125, 4));
            IdleCurrencyDatabaseProperty.SetIdleCurrency("b", A(0.125, 4));
            // Had the culture leaked in, the text would be 0,125-4, a form both readers reject.
            Assert.Equal("0.125-4", DataManager.GetString("a"));
            Assert.Equal("0.125-4", DataManager.GetString("b"));
            Assert.Equal(A(0.125, 4), IdleCurrencyExtension.GetIdleCurrency("a"));
            Assert.Equal(A(0.125, 4), IdleCurrencyDatabaseProperty.GetIdleCurrency("b"));
        }
        finally
        {
            // Restored even when an assertion fails, so the comma culture cannot affect code that
            // runs later.
            CultureInfo.CurrentCulture = saved;
        }
    }

    // ---- restart ----

    [Fact]
    public void Stored_values_survive_a_restart()
    {
        var when = new DateTime(2024, 3, 5, 17, 4, 9);
        // 123456789 × 1.5 = 185185183.5, a mantissa with enough digits to reveal any loss of
        // precision in the text.
        var money = (IdleCurrency)123456789.0 * 1.5f;
        new IntDatabaseProperty("currentLevel", 1).value = 9;
        new FloatDatabaseProperty("currentTimeNormalizedspeed2x", 0f).value = 0.625f;
        new BoolDatabaseProperty("route_US_UK", false).value = true;
        new DateTimeDatabaseProperty("lastSeen", DateTime.MinValue).value = when;
        new IdleCurrencyDatabaseProperty("bank", A(0, 0)).value = money;
        IdleCurrencyExtension.SetIdleCurrency("mf_gamecurrency", money);
        DataManagerExtension.sound = false;
        // The second runtime starts from the data directory, so the values have to be written out
        // before it is created.
        DataManager.Save();

        var second = new Runtime(new RuntimeOptions { DataDirectory = _t.DataDir, Seed = 1 });
        DataManager.Bind(second.Prefs);

        // Each property is created anew with a default that differs from what was stored, so a
        // lost key would show up as that default.
        Assert.Equal(9, new IntDatabaseProperty("currentLevel", 1).value);
        Assert.Equal(0.625f, new FloatDatabaseProperty("currentTimeNormalizedspeed2x", 0f).value);
        Assert.True(new BoolDatabaseProperty("route_US_UK", false).value);
        Assert.Equal(when, new DateTimeDatabaseProperty("lastSeen", DateTime.MinValue).value);
        IdleCurrencyTests.AssertSameAmount(money, new IdleCurrencyDatabaseProperty("bank", A(0, 0)).value);
        IdleCurrencyTests.AssertSameAmount(money, IdleCurrencyExtension.GetIdleCurrency("mf_gamecurrency"));
        Assert.False(DataManagerExtension.sound);
    }
}
