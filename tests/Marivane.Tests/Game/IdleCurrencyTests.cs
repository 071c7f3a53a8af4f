/*
 * Pins down how IdleCurrency behaves, an amount held as Value × 10^Exp, where one amount can be
 * written as many different pairs. The tests follow an amount through its texts, its display and
 * normal forms, conversion from and to the built-in number types, arithmetic, comparison, and the
 * save and JSON forms. Tables of rows feed the theories, which build pairs with A and check
 * results through AssertFields when the pair itself matters, or through AssertAmount when only the
 * number does. The operand's shape matters because some methods rewrite the amount they are called
 * on, so a test that needs an untouched amount builds a fresh one.
 */
using System.Globalization;
using Marivane.Economy;
using Marivane.Engine.Storage;

namespace Marivane.Tests.Game;

/// <summary>
/// Three shapes recur below. Normal form has a mantissa from 0.1 up to but not including 1, display
/// form has a mantissa from 1 up to 1000 with an exponent that is a multiple of three, and a raw
/// pair is whatever was written. For 1234 these are (0.1234, 4), (1.234, 3) and, for example,
/// (1234, 0).
/// </summary>
public class IdleCurrencyTests
{
    /// <summary>
    /// The two-argument constructor keeps the pair as written, while a conversion from a number of
    /// 1 or more normalises. So A(5, 0) and (IdleCurrency)5.0, which is (0.5, 1), are the same
    /// amount in different fields.
    /// </summary>
    static IdleCurrency A(double value, int exp) => new(value, exp);

    /// <summary>
    /// Checks the shape as well as the amount: (5, 0) fails against (0.5, 1) on the exponent alone.
    /// The mantissa is compared after rounding to 12 decimal places, which absorbs the binary noise
    /// of scaling by powers of ten.
    /// </summary>
    static void AssertFields(IdleCurrency actual, double value, int exp)
    {
        Assert.Equal(exp, actual.Exp);
        Assert.Equal(value, actual.Value, 12);
    }

    // ---- texts ----

    [Theory]
    [InlineData(0.1234, 4, "1.23K")]       // 1234
    [InlineData(0.1, 4, "1K")]             // 1000
    [InlineData(999, 0, "999")]
    [InlineData(0.999, 3, "999")]
    [InlineData(0.15, 7, "1.5M")]
    [InlineData(0.1, 10, "1B")]
    [InlineData(0.25, 13, "2.5T")]
    [InlineData(0.999, 15, "999T")]        // last amount before the letters
    [InlineData(0.1, 16, "1aa")]           // 10^15
    [InlineData(0.1, 19, "1ab")]           // 10^18
    [InlineData(0.1, 91, "1az")]           // 10^90
    [InlineData(0.1, 94, "1ba")]           // 10^93
    [InlineData(0.1, 481, "1fz")]          // 10^480
    [InlineData(0.999, 483, "999fz")]      // display exponent 480, the last with letters
    [InlineData(0.1, 484, "1+e483")]
    [InlineData(0.15, 488, "15+e486")]
    [InlineData(0, 0, "0")]
    [InlineData(0.0005, 0, "0")]           // below 0.001
    [InlineData(12.6, 0, "13")]            // "#" below 1000
    [InlineData(2.5, 0, "3")]              // half away from zero, not to even
    [InlineData(0.5, 0, "1")]
    [InlineData(0.4, 0, "")]               // "#" prints nothing when it rounds to zero
    [InlineData(5, 0, "5")]                // raw pair
    [InlineData(1500, 0, "1.5K")]          // raw pair over 1000
    [InlineData(1.005, 3, "1.01K")]        // binary 1.00499999..., 15 digits first make it 1.005
    [InlineData(2.675, 3, "2.68K")]        // binary 2.67499999...
    [InlineData(1.115, 3, "1.12K")]        // binary 1.11499999...
    [InlineData(1.2345, 3, "1.23K")]
    public void Short_text(double value, int exp, string expected)
    {
        // Each text gets its own amount because ToShortString leaves its receiver in display form;
        // reusing a would mean ToString never saw the pair from the row. The letter pairs count in
        // steps of three from 10^15: for 10^480 the step is (480 − 15) / 3 = 155 = 5 × 26 + 25,
        // which gives "f" and "z".
        var a = A(value, exp);
        Assert.Equal(expected, a.ToShortString("#.##"));
        var b = A(value, exp);
        Assert.Equal(expected, b.ToString());
    }

    /// <summary>
    /// The pattern shapes only the mantissa, and the suffix follows it: 1234 becomes 1.234 with K,
    /// so "0.000" prints all three decimals and "#" drops them. The name "twopoint" gives the same
    /// text as "#.##".
    /// </summary>
    [Theory]
    [InlineData("twopoint", "1.23K")]
    [InlineData("#.##", "1.23K")]
    [InlineData("0.000", "1.234K")]
    [InlineData("#", "1K")]
    public void Short_text_uses_the_given_pattern(string format, string expected)
    {
        var a = (IdleCurrency)1234.0;
        Assert.Equal(expected, a.ToShortString(format));
    }

    /// <summary>
    /// The word list starts at 10^15 and moves one word per three exponents, so 10^240 is at index
    /// (240 − 15) / 3 = 75, the last word. (0.1, 242) is 10^241 and still fits as 10 of that word,
    /// while 10^243 has no word and falls back to the exponent form. Unlike the short text, amounts
    /// below 1000 keep up to two decimals here.
    /// </summary>
    [Theory]
    [InlineData(0.25, 7, "2.5 Million")]
    [InlineData(0.1, 4, "1 Thousand")]
    [InlineData(0.999, 15, "999 Trillion")]
    [InlineData(0.1, 16, "1 Quadrillion")]            // 10^15, first word of the list
    [InlineData(0.1, 19, "1 Quintillion")]
    [InlineData(0.1, 34, "1 Decillion")]              // list positions where a shifted list would show
    [InlineData(0.1, 64, "1 Vigintillion")]
    [InlineData(0.1, 94, "1 Trigintillion")]
    [InlineData(0.1, 124, "1 Quadragintillion")]
    [InlineData(0.1, 154, "1 Quinragintillion")]
    [InlineData(0.1, 184, "1 Sexagintillion")]
    [InlineData(0.1, 214, "1 Septuagintillion")]
    [InlineData(0.1, 238, "1 Octoseptuagintillion")]
    [InlineData(0.1, 241, "1 Novemseptuagintillion")] // 10^240, last word
    [InlineData(0.1, 242, "10 Novemseptuagintillion")]
    [InlineData(0.1, 244, "1+e243")]
    [InlineData(0.15, 22, "1.5 Sextillion")]
    [InlineData(12.6, 0, "12.6")]
    [InlineData(0.285, 0, ".29")]                     // binary 0.28499999..., no leading zero
    [InlineData(1.005, 0, "1.01")]
    [InlineData(0, 0, "0")]
    public void Long_text(double value, int exp, string expected)
    {
        var a = A(value, exp);
        Assert.Equal(expected, a.ToLongString());
    }

    /// <summary>
    /// The number after "+e" is the display exponent, not the stored one: (0.15, 22) is shown as
    /// 1.5 × 10^21. When the display exponent is 0 the suffix is left out, so 999 prints plainly.
    /// </summary>
    [Theory]
    [InlineData(0.15, 22, "1.5+e21")]
    [InlineData(0.1234, 4, "1.23+e3")]
    [InlineData(0.1, 484, "1+e483")]
    [InlineData(999, 0, "999")]
    [InlineData(12.6, 0, "12.6")]
    [InlineData(0, 0, "0")]
    public void Exponent_form(double value, int exp, string expected)
    {
        var a = A(value, exp);
        Assert.Equal(expected, a.ToExponentForm());
    }

    /// <summary>
    /// Asking for a text changes the fields of the amount it is asked of. Code that shows an amount
    /// and then saves it therefore writes a different save text, "1.234-3" instead of "0.1234-4",
    /// for the same amount.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("long")]
    [InlineData("exponent")]
    public void Texts_rewrite_into_display_form_in_place_keeping_the_amount(string which)
    {
        var a = A(0.1234, 4);
        // The text is thrown away, as only the side effect on a is under test. The calls must be
        // made on the variable itself, since a call on a copy of the struct would leave a
        // unchanged.
        _ = which switch
        {
            "short" => a.ToShortString("#.##"),
            "long" => a.ToLongString(),
            _ => a.ToExponentForm(),
        };
        AssertFields(a, 1.234, 3);
        Assert.True(a == (IdleCurrency)1234.0);
        // The save text writes the fields as they stand, so it shows the rewritten shape.
        Assert.Equal("1.234-3", a.GetStringForSave());
    }

    [Fact]
    public void ToString_gives_the_short_text_and_leaves_a_boxed_amount_as_it_was()
    {
        // Calling ToString through object runs on the struct inside the box, not on a copy. If it
        // rewrote the fields as ToShortString does, the hash would change too, and a boxed amount
        // used as a dictionary key could no longer be found.
        object boxed = A(0.1234, 4);
        int hash = boxed.GetHashCode();
        Assert.Equal("1.23K", boxed.ToString());
        Assert.Equal(A(0.1234, 4), (IdleCurrency)boxed);
        Assert.Equal(hash, boxed.GetHashCode());
    }

    [Fact]
    public void Texts_and_save_text_use_a_point_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // The invariant culture is read-only, so a clone is changed. With the point as group
        // separator, a parse that followed the culture could read "1.234" as 1234 without failing,
        // and the field check on b would catch that.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            CultureInfo.CurrentCulture = comma;
            var a = A(0.1234, 4);
            Assert.Equal("0.1234-4", a.GetStringForSave());
            Assert.Equal("1.23K", a.ToShortString("#.##"));
            Assert.Equal("1.23 Thousand", a.ToLongString());
            Assert.Equal("1.23+e3", a.ToExponentForm());
            var b = default(IdleCurrency);
            b.SetValueFromString("1.234-3");
            AssertFields(b, 1.234, 3);
            // The comma must be refused both as the culture's decimal separator and as the
            // invariant culture's group separator; a parse that allowed groups would quietly
            // return 1234.
            Assert.Throws<FormatException>(() => new IdleCurrency().SetValueFromString("1,234-3"));
        }
        finally
        {
            // Restored even when an assertion fails, so that the comma culture does not leak into
            // later code running in the same context.
            CultureInfo.CurrentCulture = saved;
        }
    }

    // ---- display form ----

    [Theory]
    [InlineData(0.1234, 4, 1.234, 3)]
    [InlineData(0.5, 1, 5, 0)]
    [InlineData(0.999, 3, 999, 0)]
    [InlineData(5000, 0, 5, 3)]
    [InlineData(0.1, 16, 1, 15)]
    [InlineData(0.15, 22, 1.5, 21)]
    [InlineData(0.5, 30, 500, 27)]
    [InlineData(0.05, 0, 0.05, 0)]
    [InlineData(0, 0, 0, 0)]
    public void Format_gives_display_form(double value, int exp, double dv, int de)
    {
        // The static Format returns a changed copy, and the instance Format rewrites a itself. For
        // example (0.5, 30) is 5 × 10^29, and the nearest multiple of three below gives 500 ×
        // 10^27. Amounts under 1 with exponent 0 stay as they are, so (0.05, 0) does not become
        // (50, −3).
        var a = A(value, exp);
        var copy = IdleCurrency.Format(a);
        AssertFields(copy, dv, de);
        Assert.Equal(A(value, exp), a); // the static form leaves its argument alone
        a.Format();
        AssertFields(a, dv, de);
    }

    /// <summary>
    /// Simplify scales the mantissa into normal form, so (0.001, 5), which is 100, becomes (0.1,
    /// 3). A negative amount collapses to (0, 0), and zero loses whatever exponent it had. The
    /// arithmetic rows below show the same collapse.
    /// </summary>
    [Theory]
    [InlineData(1234, 0, 0.1234, 4)]
    [InlineData(0.001, 5, 0.1, 3)]
    [InlineData(0.5, 1, 0.5, 1)]
    [InlineData(-3, 2, 0, 0)]
    [InlineData(0, 9, 0, 0)]
    public void Simplify_normalises_in_place(double value, int exp, double nv, int ne)
    {
        var a = A(value, exp);
        a.Simplify();
        AssertFields(a, nv, ne);
    }

    // ---- conversion in ----

    [Theory]
    [InlineData(1234, 0.1234, 4)]
    [InlineData(5, 0.5, 1)]
    [InlineData(1, 0.1, 1)]
    [InlineData(999, 0.999, 3)]
    [InlineData(0.05, 0.05, 0)] // below 1: not scaled up
    [InlineData(0, 0, 0)]
    [InlineData(-7, -7, 0)]
    public void Conversion_from_a_number(double x, double value, int exp)
    {
        // The cast, the constructor and ConvertFromDouble have to agree. From 1 up the number is
        // normalised, so 1234 gives (0.1234, 4); below 1, negatives included, it is kept with
        // exponent 0. Conversion thus keeps −7, where Simplify would turn a negative into zero.
        AssertFields((IdleCurrency)x, value, exp);
        AssertFields(new IdleCurrency(x), value, exp);
        // Starts from (9, 9) so that a field left unwritten by ConvertFromDouble shows up in the
        // check.
        var c = A(9, 9);
        c.ConvertFromDouble(x);
        AssertFields(c, value, exp);
    }

    /// <summary>
    /// Each left-hand value is converted while this table is built, so the test receives finished
    /// amounts and only compares fields. The ulong.MaxValue row expects the route through double,
    /// which rounds it to 2^64.
    /// </summary>
    public static TheoryData<IdleCurrency, IdleCurrency> NumericSources => new()
    {
        { (byte)200, (IdleCurrency)200.0 },
        { (sbyte)-5, A(-5, 0) },
        { 'A', (IdleCurrency)65.0 },
        { (short)-300, A(-300, 0) },
        { (ushort)65535, (IdleCurrency)65535.0 },
        { 1234, (IdleCurrency)1234.0 },
        { 4000000000u, (IdleCurrency)4e9 },
        { 123456789012L, (IdleCurrency)123456789012.0 },
        { ulong.MaxValue, (IdleCurrency)(double)ulong.MaxValue },
        { (IdleCurrency)1234m, (IdleCurrency)1234.0 },
        { (IdleCurrency)0.5f, A(0.5, 0) },
        { true, A(1, 0) },
        { false, A(0, 0) },
        { new IdleCurrency(1234), (IdleCurrency)1234.0 },
        { new IdleCurrency(1234L), (IdleCurrency)1234.0 },
        { new IdleCurrency(true), A(1, 0) },
    };

    [Theory]
    [MemberData(nameof(NumericSources))]
    public void Every_numeric_type_converts_by_the_same_rule(IdleCurrency converted, IdleCurrency expected)
    {
        // Compared without a tolerance: every source type has to give exactly the pair its
        // expected value has.
        Assert.Equal(expected.Exp, converted.Exp);
        Assert.Equal(expected.Value, converted.Value);
    }

    // ---- conversion out ----

    public static TheoryData<IdleCurrency, string, object?> ConversionsOut => new()
    {
        // (amount, target, result; null = overflow)
        { A(0.375, 10), "int", null },               // 3.75×10^9
        { A(0.375, 10), "uint", 3750000000u },
        { A(0.375, 10), "long", 3750000000L },
        { A(2147483647.5, 0), "int", null },         // past the range, though it would truncate inside
        { A(-2147483648, 0), "int", int.MinValue },
        { A(-2147483648.5, 0), "int", null },
        { A(0.25, 3), "byte", (byte)250 },
        { A(0.256, 3), "byte", null },
        { A(-0.5, 0), "byte", null },
        { A(-0.5, 0), "short", (short)0 },           // truncated toward zero
        { A(-32768, 0), "short", short.MinValue },
        { A(0.32768, 5), "short", null },
        { A(12345.9, 0), "char", (char)12345 },
        { A(65535, 0), "ushort", ushort.MaxValue },
        { A(0.65536, 5), "ushort", null },
        { A(0.5, 19), "long", 5000000000000000000L },
        { A(-0.5, 19), "long", -5000000000000000000L },
        { A(0.1, 20), "long", null },
        { A(0.1, 20), "ulong", 10000000000000000000UL },
        { A(0.2, 20), "ulong", null },
        { A(-0.1, 1), "ulong", null },
        { A(0.5, 307), "double", 5e306 },
        { A(0.5, 308), "double", null },             // the test is on Exp
        { A(1e-10, 310), "double", null },           // 10^300 would fit, but Exp is 310
        { A(0.5, 37), "float", 5e36f },
        { A(0.1, 38), "float", null },
        { A(0.5, 1), "bool", true },
        { A(-1, 0), "bool", true },
        { A(0, 0), "bool", false },
        { A(0, 400), "int", 0 },                     // zero converts to 0 at once ...
        { A(0, 400), "double", 0d },
        { A(0, 400), "ulong", null },                // ... except to ulong, which goes through RealValue
        { A(0, 5), "ulong", 0UL },
    };

    /// <summary>
    /// The range is tested before the fraction is cut off. That is why −0.5 overflows for byte,
    /// whose range starts at 0, yet becomes 0 for short, and why 2147483647.5 overflows for int
    /// although truncating it would give int.MaxValue.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConversionsOut))]
    public void Conversion_out(IdleCurrency a, string target, object? expected)
    {
        // A cast's target is fixed at compile time, so the row names it and this switch picks the
        // cast. The casts are wrapped in lambdas so that an overflow is raised inside
        // Assert.Throws. An unknown name throws here at once and cannot pass for an overflow.
        Func<object> convert = target switch
        {
            "bool" => () => (bool)a,
            "byte" => () => (byte)a,
            "char" => () => (char)a,
            "ushort" => () => (ushort)a,
            "short" => () => (short)a,
            "int" => () => (int)a,
            "uint" => () => (uint)a,
            "long" => () => (long)a,
            "ulong" => () => (ulong)a,
            "double" => () => (double)a,
            "float" => () => (float)a,
            _ => throw new ArgumentException(target),
        };
        if (expected == null) Assert.Throws<OverflowException>(convert);
        else Assert.Equal(expected, convert());
    }

    [Theory]
    [InlineData(0.5, 400, 1.7976931348623157e308)]
    [InlineData(0.5, 307, 5e306)]
    [InlineData(0.1234, 4, 1234)]
    [InlineData(0.5, -2, 0.005)]
    [InlineData(-0.5, 2, -50)]
    public void Real_value(double value, int exp, double expected)
    {
        // RealValue stops at double.MaxValue for 0.5 × 10^400 instead of returning infinity or
        // throwing, unlike the cast to double, which overflows in the rows above.
        Assert.Equal(expected, A(value, exp).RealValue, 10);
    }

    // ---- arithmetic ----

    [Theory]
    [InlineData(0.1, 1, '+', 0.1, 21, 0.1, 21)]     // 1 + 10^20: exponents 20 apart, the larger as it was
    [InlineData(5, 18, '+', 0.1, 1, 5, 18)]         // gap 17: the larger is returned unnormalised
    [InlineData(5, 17, '+', 0.1, 1, 0.5, 18)]       // gap 16: still added, so normalised
    [InlineData(0.5, 1, '+', 0.5, 1, 0.1, 2)]       // 5 + 5
    [InlineData(5, 0, '+', 0.5, 1, 0.1, 2)]         // raw pair and normal form
    [InlineData(0.3, 1, '-', 0.5, 1, 0, 0)]         // 3 − 5 is zero, not −2
    [InlineData(0.5, 1, '-', 0.5, 1, 0, 0)]
    [InlineData(0.1, 4, '-', 0.1, 1, 0.999, 3)]     // 1000 − 1
    [InlineData(0.5, 1, '-', 0.1, 21, -0.1, 21)]    // subtrahend 20 exponents up: its negation is the result
    [InlineData(0.7, 1, '*', 0, 0, 0, 0)]           // 7 × 0
    [InlineData(0.7, 1, '*', -0.1, 1, 0, 0)]        // 7 × −1
    [InlineData(0.2, 3, '*', 0.5, 4, 0.1, 7)]       // 200 × 5000
    [InlineData(0.5, 300, '*', 0.5, 300, 0.25, 600)]
    [InlineData(0.1, 7, '/', 0.5, 4, 0.2, 3)]       // 10^6 ÷ 5000
    [InlineData(0.1, 1, '/', 0.3, 1, 0.33333333333333, 0)]
    [InlineData(0.5, 1, '/', -0.5, 1, 0, 0)]        // negative quotient collapses
    public void Arithmetic(double av, int ae, char op, double bv, int be, double rv, int re)
    {
        // Addition returns the larger operand untouched once the exponents are 17 apart, as the
        // smaller one lies beyond the digits a double holds; at 16 the sum is still computed and
        // normalised. A negative result collapses to zero, except where a far larger subtrahend is
        // returned negated without normalising.
        IdleCurrency a = A(av, ae), b = A(bv, be);
        // Any character other than the three listed divides, here and in the second switch, so a
        // new operator needs an arm in both.
        IdleCurrency r = op switch
        {
            '+' => a + b,
            '-' => a - b,
            '*' => a * b,
            _ => a / b,
        };
        AssertFields(r, rv, re);
        IdleCurrency named = op switch
        {
            '+' => IdleCurrency.Add(a, b),
            '-' => IdleCurrency.Subtract(a, b),
            '*' => IdleCurrency.Multiply(a, b),
            _ => IdleCurrency.Divide(a, b),
        };
        // The named method is held to the operator's own result, not just to the rounded value in
        // the row.
        Assert.Equal(r, named);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 7)]     // zero in another shape
    [InlineData(-0.0, 0)]
    public void Division_by_zero_throws(double value, int exp)
    {
        // Zero is recognised in any shape, so a check against the pair (0, 0) alone would miss (0,
        // 7). The int and float zeros are converted first and then throw as well, although plain
        // float division by zero would give infinity.
        var five = (IdleCurrency)5.0;
        Assert.Throws<DivideByZeroException>(() => five / A(value, exp));
        Assert.Throws<DivideByZeroException>(() => five / 0);
        Assert.Throws<DivideByZeroException>(() => five / 0f);
    }

    /// <summary>
    /// Compares only the number, whatever the shape, to within 10^-12 of the expected value. The
    /// tolerance shrinks with the expected value and is 0 for an expected 0; the zero results below
    /// go through AssertFields instead.
    /// </summary>
    static void AssertAmount(double expected, IdleCurrency actual) =>
        Assert.Equal(expected, actual.RealValue, Math.Abs(expected) * 1e-12);

    [Fact]
    public void Numbers_on_either_side_convert_first_and_keep_the_written_order()
    {
        // Subtraction and division would expose swapped operands: 20 − 10 would collapse to 0
        // instead of giving 10, and 40 / 10 would give 0.25 instead of 4.
        var ten = (IdleCurrency)10.0;
        AssertAmount(15, ten + 5);
        AssertAmount(15, 5 + ten);
        AssertAmount(6, ten - 4);
        AssertFields(4 - ten, 0, 0);              // 4 − 10 collapses
        AssertAmount(10, 20 - ten);
        AssertAmount(25, ten * 2.5f);
        AssertAmount(25, 2.5f * ten);
        AssertAmount(2.5, ten / 4);
        AssertAmount(4, 40 / ten);
        AssertAmount(20, ten / 0.5f);
        AssertAmount(0.1, 1f / ten);
        AssertAmount(10.5, ten + 0.5f);
        AssertAmount(9.5, ten - 0.5f);
        AssertFields(0.5f - ten, 0, 0);
        AssertAmount(30, ten * 3);
        AssertAmount(30, 3 * ten);
    }

    [Fact]
    public void Sign_negation_and_absolute_value()
    {
        var a = A(0.5, 3);
        Assert.Equal(1, a.Sign);
        // The sign comes from the amount, so zero has sign 0 even with exponent 9.
        Assert.Equal(0, A(0, 9).Sign);
        var n = -a;
        // Negation flips the mantissa and does not normalise; normalising would collapse the
        // negative amount to zero.
        Assert.Equal(A(-0.5, 3), n);
        Assert.Equal(-1, n.Sign);
        Assert.Equal(a, +a);
        Assert.Equal(A(0.5, 3), IdleCurrency.Abs(n));
        Assert.Equal(A(0.5, 3), n.ToAbs());
        Assert.Equal(A(-0.5, 3), n); // ToAbs returns, it does not change n
        // Negate changes n in place, unlike unary minus and ToAbs, which return a new amount.
        n.Negate();
        Assert.Equal(A(0.5, 3), n);
    }

    // ---- comparison ----

    [Theory]
    [InlineData(5, 0, 0.5, 1, 0)]            // raw and normal shape of 5
    [InlineData(1.25, 3, 0.125, 4, 0)]       // display and normal shape of 1250
    [InlineData(1, 0, 0.1, 1, 0)]            // true converts to (1, 0)
    [InlineData(0, 0, 0, 9, 0)]              // zero in two shapes
    [InlineData(999, 0, 0.1, 4, -1)]
    [InlineData(0.5, 1, 0.4999, 1, 1)]
    [InlineData(0.1, 100, 0.9, 99, 1)]
    [InlineData(0.1, 16, 999, 12, 1)]        // 10^15 against 999×10^12
    [InlineData(-1, 0, 0, 0, -1)]
    [InlineData(-1, 0, 0.05, 0, -1)]
    [InlineData(-0.5, 5, -0.5, 4, -1)]       // −50000 < −5000
    [InlineData(-0.5, 4, -0.4, 4, -1)]
    [InlineData(-0.1, 4, -0.5, 3, -1)]       // −1000 (display exponent 3) < −500 (exponent 0)
    public void Compare_follows_the_numeric_order_across_shapes(double lv, int le, double rv, int re, int expected)
    {
        // Both orders are checked because negatives reverse the effect of the exponent: −1000 is
        // (−0.1, 4) and −500 is (−0.5, 3), so the larger exponent belongs to the smaller amount.
        // The result has to be exactly −1, 0 or 1, not merely of the right sign.
        IdleCurrency l = A(lv, le), r = A(rv, re);
        Assert.Equal(expected, IdleCurrency.Compare(l, r));
        Assert.Equal(-expected, IdleCurrency.Compare(r, l));
        Assert.Equal(expected, l.CompareTo(r));
        // The cast selects the overload that takes an object, which has to unwrap a boxed amount.
        Assert.Equal(expected, IdleCurrency.Compare(l, (object)r));
        Assert.Equal(expected < 0, l < r);
        Assert.Equal(expected > 0, l > r);
        Assert.Equal(expected <= 0, l <= r);
        Assert.Equal(expected >= 0, l >= r);
        Assert.Equal(expected == 0, l == r);
        Assert.Equal(expected != 0, l != r);
        // Comparing works on copies: the operands keep their shapes.
        Assert.Equal(A(lv, le), l);
    }

    /// <summary>
    /// The == operator compares amounts, while Equals and GetHashCode go by the fields. A hash set
    /// or dictionary using the default comparer would therefore hold 5 twice, once as (5, 0) and
    /// once as (0.5, 1), unless keys are brought into one shape first.
    /// </summary>
    [Fact]
    public void Equals_is_field_identity_not_amount_equality()
    {
        IdleCurrency raw = A(5, 0), normal = A(0.5, 1);
        Assert.True(raw == normal);
        Assert.False(raw.Equals(normal));
        Assert.False(raw.Equals((object)normal));
        Assert.True(raw.Equals((object)A(5, 0)));
        Assert.False(raw.Equals("5"));
        Assert.Equal(A(5, 0).GetHashCode(), raw.GetHashCode());
        // Hash codes of unequal values may collide in general; this pair is required to differ,
        // which shows that the exponent takes part in the hash.
        Assert.NotEqual(A(5, 1).GetHashCode(), raw.GetHashCode());
    }

    public static TheoryData<object> NumbersEqualToFive => new()
    {
        5, 5L, 5u, 5UL, (short)5, (ushort)5, (byte)5, (sbyte)5, 5.0, 5f, 5m, (IdleCurrency)5.0,
    };

    [Theory]
    [MemberData(nameof(NumbersEqualToFive))]
    public void Compare_with_an_object_converts_every_numeric_type(object five)
    {
        // Compares 5, 6 and 4 with the boxed five, so a wrong conversion in either direction
        // changes at least one result.
        Assert.Equal(0, IdleCurrency.Compare(A(5, 0), five));
        Assert.Equal(1, IdleCurrency.Compare(A(0.6, 1), five));
        Assert.Equal(-1, IdleCurrency.Compare(A(0.4, 1), five));
    }

    [Fact]
    public void Compare_with_an_object_converts_bool_and_char_and_rejects_the_rest()
    {
        // A bool counts as 1 or 0 and a char as its code, 65 for 'A'. A string is rejected even
        // when it spells a number, and null throws instead of being ordered below the amount.
        Assert.Equal(0, IdleCurrency.Compare(A(1, 0), true));
        Assert.Equal(0, IdleCurrency.Compare(A(0, 0), false));
        Assert.Equal(0, IdleCurrency.Compare((IdleCurrency)65.0, (object)'A'));
        Assert.Throws<InvalidCastException>(() => IdleCurrency.Compare(A(5, 0), "5"));
        Assert.Throws<InvalidCastException>(() => IdleCurrency.Compare(A(5, 0), new object()));
        Assert.Throws<NullReferenceException>(() => IdleCurrency.Compare(A(5, 0), (object?)null!));
    }

    // ---- save text ----

    [Theory]
    [InlineData(0, 0, "0-0")]
    [InlineData(0.1, 1, "0.1-1")]
    [InlineData(1.234, 3, "1.234-3")]
    [InlineData(0.30000000000000004, 0, "0.3-0")]                 // at most 15 significant digits
    [InlineData(0.12345678901234567, 4, "0.123456789012346-4")]
    [InlineData(5e20, 0, "5E+20-0")]
    [InlineData(0.0001, 0, "0.0001-0")]
    public void Save_text(double value, int exp, string expected)
    {
        // The text is the mantissa with at most 15 significant digits, a "-", then the exponent.
        // Nothing is normalised first, so (5e20, 0) keeps its large mantissa and prints it in E
        // notation.
        Assert.Equal(expected, A(value, exp).GetStringForSave());
    }

    [Theory]
    [InlineData("1.234-3", 1.234, 3)]
    [InlineData("0-0", 0, 0)]
    [InlineData("5", 5, 0)]                  // no "-": exponent 0
    [InlineData("1-2-3", 1, 2)]              // split at every "-": the first two pieces
    [InlineData("5E+20-0", 5e20, 0)]
    [InlineData("1234-0", 1234, 0)]          // taken as read, not normalised
    public void Save_text_reads_as_written(string text, double value, int exp)
    {
        // Starts from (9, 9) so that a text without an exponent, such as "5", has to reset Exp to
        // 0 instead of leaving the old one.
        var a = A(9, 9);
        a.SetValueFromString(text);
        Assert.Equal(value, a.Value);
        Assert.Equal(exp, a.Exp);
    }

    [Theory]
    [InlineData("abc-1")]
    [InlineData("1-x")]
    [InlineData("-5")]       // the minus splits: the mantissa piece is empty
    [InlineData("1-")]
    [InlineData("")]
    public void Save_text_that_does_not_parse_throws(string text)
    {
        // An empty piece on either side of the "-" is an error, not zero: "1-" splits into "1" and
        // an empty exponent.
        var a = new IdleCurrency();
        Assert.Throws<FormatException>(() => a.SetValueFromString(text));
    }

    /// <summary>Amounts as the game makes them: conversions, sums, products, display forms, raw pairs.</summary>
    public static TheoryData<IdleCurrency> SavedAmounts()
    {
        // Mixes normal, display and raw shapes with computed results whose mantissas need more
        // than 15 digits, such as 1 / 3, so the round trip meets amounts that the text has to
        // round.
        var data = new TheoryData<IdleCurrency>
        {
            A(0, 0),
            A(0.1, 1),
            A(5, 0),
            (IdleCurrency)1234.0,
            IdleCurrency.Format((IdleCurrency)1234.0),
            (IdleCurrency)999.0,
            (IdleCurrency)1e15 + (IdleCurrency)1.0,
            (IdleCurrency)123456789.0 * 1.1f,
            (IdleCurrency)1.0 / 3,
            (IdleCurrency)0.3,
            A(0.1, 1) + A(0.2, 1),
            A(0.5, 400),
            IdleCurrency.Format(A(0.123456789, 200)),
            A(0.0001, 0),
            A(123456.789, 2),
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(SavedAmounts))]
    public void Save_text_round_trips(IdleCurrency amount)
    {
        // Digits may be lost in the first save only. Writing the amount read back must give the
        // same text, so repeated saving and loading does not drift.
        string text = amount.GetStringForSave();
        var back = new IdleCurrency();
        back.SetValueFromString(text);
        AssertSameAmount(amount, back);
        Assert.Equal(text, back.GetStringForSave());
    }

    /// <summary>The same amount to the 15 significant digits the save text keeps.</summary>
    internal static void AssertSameAmount(IdleCurrency expected, IdleCurrency actual)
    {
        // The exponent must match exactly, so the same amount in another shape fails.
        Assert.Equal(expected.Exp, actual.Exp);
        // Rounding to 15 significant digits moves a value by at most 5 parts in 10^15, which
        // happens for mantissas starting at 1.0, so 10^-14 leaves a margin of two. For zero the
        // tolerance is 0 and the value has to be exactly zero.
        double tolerance = Math.Abs(expected.Value) * 1e-14;
        Assert.InRange(actual.Value, expected.Value - tolerance, expected.Value + tolerance);
        // A difference within the tolerance could still carry a mantissa across a power of a
        // thousand; this makes sure both amounts are displayed in the same group.
        Assert.True(IdleCurrency.Format(expected).Exp == IdleCurrency.Format(actual).Exp);
    }

    // ---- JSON ----

    [Fact]
    public void Json_form_is_the_two_fields()
    {
        // The whole text is compared, so the field names, their order and the absence of computed
        // properties such as RealValue and Sign are part of the stored form.
        string json = JsonRecords.Serialize(A(0.1234, 4));
        Assert.Equal("{\"Value\":0.1234,\"Exp\":4}", json);
        // The pair in this text is not in normal form and is expected back as written, (1.5, 21),
        // not as (0.15, 22).
        var back = JsonRecords.Deserialize<IdleCurrency>("{\"Value\":1.5,\"Exp\":21}");
        Assert.Equal(A(1.5, 21), back);
    }
}
