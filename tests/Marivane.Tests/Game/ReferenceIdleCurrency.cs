/*
 * Computes amounts held as a value times a power of ten, scaling by ten one step at a time. Format
 * brings an amount to an exponent that is a multiple of three, and Compare passes both operands
 * through it before it looks at sign, exponent and value. Divide relies on Compare to refuse a
 * zero divisor and on Normalised to scale the quotient.
 */
using System.Globalization;
using Marivane.Economy;

namespace Marivane.Tests.Game;

/// <summary>
/// The amount type's comparison and conversion as first written: a copy kept only to check
/// that the faster ones give the very same results. Not to be "improved": its loops and
/// roundings are the behaviour being pinned.
/// </summary>
static class ReferenceIdleCurrency
{
    static readonly double[] Powers = BuildPowers();

    static double[] BuildPowers()
    {
        var p = new double[309];
        for (int i = 0; i < p.Length; i++) p[i] = double.Parse("1e" + i.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return p;
    }

    /// <summary>
    /// The cast turns a negative n into a huge number, so one test sends both out-of-range ends to
    /// Math.Pow.
    /// </summary>
    static double Pow10(int n) => (uint)n < (uint)Powers.Length ? Powers[n] : Math.Pow(10, n);

    public static IdleCurrency FromNumber(double x)
    {
        int e = 0;
        if (double.IsFinite(x))
        {
            // 1500 goes through 150, 15 and 1.5 to 0.15 with exponent 4. Zero, negatives and
            // fractions skip the loop and keep exponent 0.
            while (x >= 1)
            {
                x /= 10;
                e++;
            }
        }
        return new IdleCurrency(x, e);
    }

    public static IdleCurrency Format(IdleCurrency a)
    {
        double v = a.Value;
        int n = a.Exp;
        if (v < 1 && n <= 3) return Finish(v, n);
        while (v < 100 && n > 3)
        {
            // Multiplying by ten changes neither zero nor infinity, so the exponent is set at once
            // instead of being counted down.
            if (v == 0 || double.IsInfinity(v))
            {
                n = 3;
                break;
            }
            v *= 10;
            n--;
        }
        if (n < 3) return Finish(v, n);
        int r = n % 3;
        if (r != 0)
        {
            v *= Pow10(r);
            n -= r;
        }
        // (0.15, 7) leaves the loop as (150, 4), becomes (1500, 3) and returns as (1.5, 6).
        return v >= 1000 ? new IdleCurrency(v / 1000, n + 3) : new IdleCurrency(v, n);
    }

    static IdleCurrency Finish(double v, int n)
    {
        v *= Pow10(n);
        return v >= 1000 ? new IdleCurrency(v / 1000, 3) : new IdleCurrency(v, 0);
    }

    static int SignOf(double v) => v > 0 ? 1 : v < 0 ? -1 : 0;

    public static int Compare(IdleCurrency left, IdleCurrency right)
    {
        left = Format(left);
        right = Format(right);
        int sl = SignOf(left.Value), sr = SignOf(right.Value);
        if (sl == 0 || sr == 0 || sl != sr) return sl < sr ? -1 : sl > sr ? 1 : 0;
        if (left.Exp != right.Exp)
        {
            int byExp = left.Exp > right.Exp ? 1 : -1;
            // Among negatives the larger exponent is the smaller amount.
            return sl > 0 ? byExp : -byExp;
        }
        return left.Value < right.Value ? -1 : left.Value > right.Value ? 1 : 0;
    }

    public static IdleCurrency Divide(IdleCurrency a, IdleCurrency b)
    {
        if (Compare(b, new IdleCurrency(0d, 0)) == 0) throw new DivideByZeroException();
        double q = a.Value / b.Value;
        return q <= 0 ? new IdleCurrency(0d, 0) : Normalised(q, a.Exp - b.Exp);
    }

    /// <summary>
    /// Brings a positive finite value to at least 0.1 and below 1: (0.5, 4) over (0.25, 1) arrives
    /// as 2 with exponent 3 and leaves as (0.2, 4).
    /// </summary>
    static IdleCurrency Normalised(double v, int e)
    {
        if (v <= 0) return new IdleCurrency(0d, 0);
        if (!double.IsFinite(v)) return new IdleCurrency(v, e);
        if (v >= 1)
        {
            while (v >= 1)
            {
                v /= 10;
                e++;
            }
        }
        else
        {
            while (v < 0.1)
            {
                v *= 10;
                e--;
            }
        }
        return new IdleCurrency(v, e);
    }
}
