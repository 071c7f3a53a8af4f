using System.Globalization;
using CsCheck;
using Marivane.Economy;
using Xunit.Abstractions;

namespace Marivane.Tests.Game;

/// <summary>
/// Comparison, the zero check of division and conversion from a double give exactly what the
/// first, step-by-step versions gave (<see cref="ReferenceIdleCurrency"/>), bit for bit, over
/// generated amounts that favour the places where shortcuts go wrong: exponent gaps of 15 to
/// 17, one amount written in several shapes, zero and clamped results, the ends of the double
/// range, denormals, powers of ten and their neighbours, NaN and the infinities.
/// </summary>
/// <remarks>
/// By default every property runs a fixed, seeded set of cases. With MARIVANE_LONG_CHECKS=1
/// each runs a million fresh cases through CsCheck, which shrinks a failure and prints a seed
/// to replay it (tools/long-checks.sh).
/// </remarks>
public class IdleCurrencyReferenceTests(ITestOutputHelper output)
{
    static readonly bool LongRun = Environment.GetEnvironmentVariable("MARIVANE_LONG_CHECKS") == "1";
    const int SeededCases = 100_000;
    const int LongCases = 1_000_000;

    // ---- generators ----

    static double Bits(long bits) => BitConverter.Int64BitsToDouble(bits);

    static long BitsOf(double d) => BitConverter.DoubleToInt64Bits(d);

    // 10^-323 .. 10^308 as the parser rounds them.
    static readonly double[] TenTo = Enumerable.Range(-323, 632)
        .Select(k => double.Parse("1e" + k.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture))
        .ToArray();

    static double Ulps(double d, int steps)
    {
        for (; steps > 0; steps--) d = Math.BitIncrement(d);
        for (; steps < 0; steps++) d = Math.BitDecrement(d);
        return d;
    }

    static readonly double[] Specials =
    {
        0, -0.0, double.NaN, double.PositiveInfinity, double.NegativeInfinity,
        double.MaxValue, -double.MaxValue, double.Epsilon, -double.Epsilon, 1e308, 1.7e308,
        2.2250738585072014E-308, Math.BitDecrement(2.2250738585072014E-308),
        0.1, Math.BitDecrement(0.1), Math.BitIncrement(0.1), Math.BitDecrement(1), 1, Math.BitIncrement(1),
        10, Math.BitDecrement(10), 100, Math.BitDecrement(100), 1000, Math.BitDecrement(1000),
        999.9999999999999, 0.9999999999999999, -0.1, -1, -999, 5, 0.5, 0.05, 0.001, Math.BitDecrement(0.001),
    };

    // Powers of ten anywhere in the range, and a few steps either side.
    static readonly Gen<double> NearPowerOfTen =
        Gen.Select(Gen.Int[0, TenTo.Length - 1], Gen.Int[-3, 3], (k, s) => Ulps(TenTo[k], s));

    static Gen<double> UniformBits(double from, double to) => Gen.Long[BitsOf(from), BitsOf(to)].Select(Bits);

    // Both ends of [0.1, 1) and their neighbours, where scaling by ten crosses into the next decade.
    static readonly Gen<double> NormalEdge = Gen.Select(Gen.OneOf(0.1, 1.0), Gen.Int[0, 6],
        (end, s) => end == 1 ? Ulps(1, -1 - s) : Ulps(0.1, s));

    static readonly Gen<double> NormalMantissa = Gen.Frequency(
        (2, Gen.Double[0.1, 1].Where(v => v < 1)),
        (2, UniformBits(0.1, Math.BitDecrement(1))),
        (1, NormalEdge));

    // Mantissas a few steps either side of the decades a display mantissa spans.
    static readonly Gen<double> DecadeEdge = Gen.Select(Gen.OneOf(0.1, 1.0, 10.0, 100.0, 1000.0), Gen.Int[-8, 8], Ulps);

    static readonly Gen<double> Mantissa = Gen.Frequency(
        (6, NormalMantissa),
        (2, DecadeEdge),
        (2, Gen.OneOf<double>(Gen.Double[1, 1000], UniformBits(1, 1000))),
        (2, NearPowerOfTen),
        (2, Gen.Long.Select(Bits)),
        (2, Gen.OneOf(Specials)),
        (1, Gen.OneOf<double>(Gen.Double[-1000, 0.1], UniformBits(1e-12, 0.1))),
        (1, Gen.Long[1, (1L << 52) - 1].Select(b => Bits(b) * (b % 2 == 0 ? 1 : -1))));

    static readonly Gen<int> Exponent = Gen.Frequency(
        (6, Gen.Int[-30, 40]),
        (2, Gen.Int[-400, 400]),
        (1, Gen.OneOf(new[] { int.MinValue, int.MinValue + 1, int.MaxValue, int.MaxValue - 1, 0, 3, 4, 307, 308, 309, 482, 483 })),
        (1, Gen.Int));

    static readonly Gen<IdleCurrency> Amount = Gen.Select(Mantissa, Exponent, (v, e) => new IdleCurrency(v, e));

    static readonly Gen<IdleCurrency> NormalAmount = Gen.Select(NormalMantissa, Exponent, (v, e) => new IdleCurrency(v, e));

    // The same amount written otherwise: scaled by powers of ten (rounding included), in display
    // form, identical, or a few steps off.
    static Gen<IdleCurrency> Reshaped(IdleCurrency a) => Gen.Frequency(
        (3, Gen.Int[-6, 6].Select(k => new IdleCurrency(a.Value * Math.Pow(10, k), a.Exp - k))),
        (1, Gen.Const(new IdleCurrency(a.Value * 10, a.Exp - 1))),
        (1, Gen.Const(new IdleCurrency(a.Value / 10, a.Exp + 1))),
        (2, Gen.Const(a)),
        (3, Gen.Int[-3, 3].Select(s => new IdleCurrency(Ulps(a.Value, s), a.Exp))),
        (1, Gen.Const(ReferenceIdleCurrency.Format(a))));

    static readonly int[] Gaps = { 0, 1, 2, 3, 15, 16, 17, -1, -2, -3, -15, -16, -17 };

    static readonly Gen<(IdleCurrency, IdleCurrency)> Pair = Gen.Frequency(
        (3, Gen.Select(Amount, Amount)),
        (3, Gen.Select(NormalAmount, NormalMantissa, Gen.OneOf(Gaps), (a, v, gap) => (a, new IdleCurrency(v, a.Exp + gap)))),
        (2, Amount.SelectMany(a => Reshaped(a).Select(b => (a, b)))),
        (2, NormalAmount.SelectMany(a => Reshaped(a).Select(b => (a, b)))),
        // Results of arithmetic: normal, or zero where a difference went negative.
        (2, Gen.Select(NormalAmount, NormalAmount, (a, b) => (a - b, b - a))),
        (1, Gen.Select(NormalAmount, NormalAmount, (a, b) => (a + b, a * b))));

    static readonly Gen<double> Number = Gen.Frequency(
        (3, Gen.Long.Select(Bits)),
        (3, NearPowerOfTen),
        (2, Gen.Select(Gen.Double[1, 10], Gen.Int[0, 308], (m, k) => m * TenTo[k + 323])),
        (2, Gen.Long.Select(n => (double)n)),
        (1, Gen.Int.Select(n => (double)n)),
        (1, Gen.OneOf(Specials)),
        (1, Gen.Long[1, (1L << 52) - 1].Select(Bits)),
        (1, Gen.Double[0, 100]));

    // ---- running ----

    static string Show(double d) => $"{d.ToString("R", CultureInfo.InvariantCulture)} (bits {BitsOf(d):X16})";

    static string Show(IdleCurrency a) => $"({Show(a.Value)}, {a.Exp})";

    static string Show((IdleCurrency, IdleCurrency) p) => $"{Show(p.Item1)} and {Show(p.Item2)}";

    void Holds<T>(Gen<T> gen, Action<T> property, Func<T, string> show, ulong seed)
    {
        if (LongRun)
        {
            gen.Sample(property, writeLine: output.WriteLine, iter: LongCases, print: show);
            return;
        }
        var pcg = new PCG(14, seed);
        for (int i = 0; i < SeededCases; i++)
        {
            T value = gen.Generate(pcg, null!, out _);
            try
            {
                property(value);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"Case {i} of seed {seed}: {show(value)}\n{e.Message}");
            }
        }
    }

    static void Same(IdleCurrency expected, IdleCurrency actual)
    {
        if (BitsOf(expected.Value) != BitsOf(actual.Value) || expected.Exp != actual.Exp)
            throw new Xunit.Sdk.XunitException($"expected {Show(expected)}, got {Show(actual)}");
    }

    static void Same(int expected, int actual, string what)
    {
        if (expected != actual) throw new Xunit.Sdk.XunitException($"{what}: expected {expected}, got {actual}");
    }

    static void Same(bool expected, bool actual, string what)
    {
        if (expected != actual) throw new Xunit.Sdk.XunitException($"{what}: expected {expected}, got {actual}");
    }

    // ---- properties ----

    [Fact]
    public void Every_comparison_orders_as_the_reference()
    {
        Holds(Pair, p =>
        {
            var (l, r) = p;
            int expected = ReferenceIdleCurrency.Compare(l, r);
            Same(expected, IdleCurrency.Compare(l, r), "Compare");
            Same(expected, l.CompareTo(r), "CompareTo");
            Same(expected, IdleCurrency.Compare(l, (object)r), "Compare(object)");
            Same(expected < 0, l < r, "<");
            Same(expected > 0, l > r, ">");
            Same(expected <= 0, l <= r, "<=");
            Same(expected >= 0, l >= r, ">=");
            Same(expected == 0, l == r, "==");
            Same(expected != 0, l != r, "!=");
            // And the other way round, which takes the other branch of every shortcut.
            Same(ReferenceIdleCurrency.Compare(r, l), IdleCurrency.Compare(r, l), "Compare reversed");
        }, Show, 1);
    }

    [Fact]
    public void Division_throws_and_divides_as_the_reference()
    {
        Holds(Pair, p =>
        {
            var (a, b) = p;
            IdleCurrency expected;
            try
            {
                expected = ReferenceIdleCurrency.Divide(a, b);
            }
            catch (DivideByZeroException)
            {
                Assert.Throws<DivideByZeroException>(() => a / b);
                return;
            }
            Same(expected, a / b);
        }, Show, 2);
    }

    [Fact]
    public void Conversion_from_a_double_gives_the_reference_fields()
    {
        Holds(Number, x =>
        {
            var expected = ReferenceIdleCurrency.FromNumber(x);
            Same(expected, (IdleCurrency)x);
            Same(expected, new IdleCurrency(x));
            var set = new IdleCurrency(7, 7);
            set.ConvertFromDouble(x);
            Same(expected, set);
            Same(ReferenceIdleCurrency.FromNumber((float)x), (IdleCurrency)(float)x);
        }, Show, 3);
    }

    [Fact]
    public void Field_identical_amounts_compare_equal_and_hash_alike()
    {
        Holds(Pair, p =>
        {
            var (l, r) = p;
            bool identical = l.Equals(r);
            Same(identical, l.Equals((object)r), "Equals(object)");
            Same(identical, BitsOf(l.Value) == BitsOf(r.Value) && l.Exp == r.Exp
                || l.Exp == r.Exp && (l.Value == r.Value || double.IsNaN(l.Value) && double.IsNaN(r.Value)), "Equals");
            if (identical)
            {
                Same(l.GetHashCode(), r.GetHashCode(), "hash");
                Same(0, IdleCurrency.Compare(l, r), "Compare");
            }
        }, Show, 4);
    }

    // A few fixed cases where the shortcuts have to follow the roundings, so a failure here
    // names the shape at once.
    public static TheoryData<double, int, double, int> RoundingEdges => new()
    {
        { 0.9, 10, Math.BitIncrement(0.9), 10 },                         // ×10 can merge neighbours
        { Math.BitDecrement(1), 6, 0.1, 7 },                             // either side of a group edge
        { Math.BitDecrement(1), 4, 0.1, 5 },                             // same group, exponents apart
        { Math.BitDecrement(1), 3, 1, 3 },                               // below 1000 and 1000 itself
        { Math.BitDecrement(10), 4, 10, 4 },                             // neighbouring decades
        { Math.BitDecrement(1000), 5, 1, 8 },
        { Math.BitDecrement(100), 4, 0.1, 7 },                           // the top of a group and the next
        { 0.5, 4, 5, 3 },                                                // normal against unnormalised
        { 0.1234, 4, 1.234, 3 },                                         // normal against display form
        { 0.5, -400, 0.7, -500 },                                        // both scale down to zero
        { 0.5, -400, 0, 0 },
        { 1e-300, -100, -1e-300, -100 },                                 // opposite signs, both vanish
        { double.PositiveInfinity, 10, double.PositiveInfinity, 4 },
        { double.PositiveInfinity, -400, 0, 0 },                         // ∞ × 0 is NaN: no sign
        { double.NaN, 5, 0, 0 },
        { double.NaN, 5, 0.5, 1 },
        { 0.5, int.MaxValue, 0.5, int.MaxValue - 1 },
        { 0.5, int.MinValue, 0.5, int.MinValue + 1 },
    };

    [Theory]
    [MemberData(nameof(RoundingEdges))]
    public void Comparison_follows_the_reference_at_rounding_edges(double lv, int le, double rv, int re)
    {
        var l = new IdleCurrency(lv, le);
        var r = new IdleCurrency(rv, re);
        Assert.Equal(ReferenceIdleCurrency.Compare(l, r), IdleCurrency.Compare(l, r));
        Assert.Equal(ReferenceIdleCurrency.Compare(r, l), IdleCurrency.Compare(r, l));
    }

    [Fact]
    public void Every_power_of_ten_and_its_neighbours_convert_as_the_reference()
    {
        foreach (double p in TenTo)
            for (int s = -4; s <= 4; s++)
            {
                double x = Ulps(p, s);
                var expected = ReferenceIdleCurrency.FromNumber(x);
                var actual = (IdleCurrency)x;
                Assert.True(BitsOf(expected.Value) == BitsOf(actual.Value) && expected.Exp == actual.Exp,
                    $"{Show(x)}: expected {Show(expected)}, got {Show(actual)}");
            }
    }
}
