using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Marivane.Economy;

/// <summary>
/// The amount type of every money value, cost and reward: <c>Value</c> × 10^<c>Exp</c>.
/// Arithmetic results are normalised (0.1 ≤ Value &lt; 1) and never go below zero; the texts
/// work on the display form (1 ≤ Value &lt; 1000, Exp a multiple of 3).
/// </summary>
/// <remarks>
/// A plain value type: operators and comparisons allocate nothing; the text methods allocate
/// only the string they return. Mantissas are written and read with "." whatever the machine's
/// culture, so a save text reads back everywhere.
/// </remarks>
public partial struct IdleCurrency : IEquatable<IdleCurrency>, IComparable<IdleCurrency>
{
    /// <summary>Mantissa.</summary>
    public double Value;

    /// <summary>Power of ten.</summary>
    public int Exp;

    /// <summary>Takes both fields as given, without normalising.</summary>
    public IdleCurrency(double value, int exp)
    {
        Value = value;
        Exp = exp;
    }

    public IdleCurrency(bool value) { Value = value ? 1 : 0; Exp = 0; }
    public IdleCurrency(byte value) => this = FromNumber(value);
    public IdleCurrency(sbyte value) => this = FromNumber(value);
    public IdleCurrency(char value) => this = FromNumber(value);
    public IdleCurrency(short value) => this = FromNumber(value);
    public IdleCurrency(ushort value) => this = FromNumber(value);
    public IdleCurrency(int value) => this = FromNumber(value);
    public IdleCurrency(uint value) => this = FromNumber(value);
    public IdleCurrency(long value) => this = FromNumber(value);
    public IdleCurrency(ulong value) => this = FromNumber(value);
    public IdleCurrency(decimal value) => this = FromNumber((double)value);
    public IdleCurrency(double value) => this = FromNumber(value);
    public IdleCurrency(float value) => this = FromNumber(value);

    static readonly IdleCurrency Zero = new(0d, 0);

    // Exactly rounded powers of ten 10^0 .. 10^308; a product with them is one rounding only.
    static readonly double[] Powers = BuildPowers();

    static double[] BuildPowers()
    {
        var p = new double[309];
        for (int i = 0; i < p.Length; i++) p[i] = double.Parse("1e" + i.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return p;
    }

    static double Pow10(int n) => (uint)n < (uint)Powers.Length ? Powers[n] : Math.Pow(10, n);

    static double Pow10(long n) => n >= 0 && n < Powers.Length ? Powers[n] : Math.Pow(10, n);

    /// <summary>Numbers of 1 and more arrive in normal form; smaller ones (and negatives) stay as (x, 0).</summary>
    /// <remarks>
    /// The rule divides by ten once per digit, rounding each time, and the mantissa carries
    /// those roundings (one division by 10^digits differs in the last bit for over a quarter
    /// of two-digit numbers and most longer ones). So the divisions are kept; past a few digits they are done on
    /// the integer mantissa, where a step takes half as long as a hardware division:
    /// x = m·2^q with 2^52 ≤ m &lt; 2^53, and x / 10 correctly rounded is round(8m / 5)·2^(q-4)
    /// or round(4m / 5)·2^(q-3), whichever keeps 53 bits. A fifth never ends in a half, so the
    /// rounding is floor((g·m + 2) / 5) with no tie to break; a multiply replaces the division.
    /// </remarks>
    static IdleCurrency FromNumber(double x)
    {
        // Below 1, NaN and the infinities are kept as they are (an infinity never gets below 1).
        if (!(x >= 1) || x == double.PositiveInfinity) return new IdleCurrency(x, 0);
        ulong bits = BitConverter.DoubleToUInt64Bits(x);
        int digits = 0;
        if (bits < ShortChainBits)
        {
            // A few digits: the hardware divisions are as quick (successive ones overlap).
            do
            {
                x /= 10;
                digits++;
            }
            while (x >= 1);
            return new IdleCurrency(x, digits);
        }
        ulong m = (bits & FractionBits) | HiddenBit;
        int q = (int)(bits >> 52) - 1075;
        do
        {
            if (m < WideMantissaLimit)
            {
                m = (8 * m + 2) / 5;
                q -= 4;
            }
            else
            {
                m = (4 * m + 2) / 5;
                q -= 3;
            }
            digits++;
        }
        // m·2^q is 1 or more exactly while q ≥ -52.
        while (q > -53);
        return new IdleCurrency(BitConverter.UInt64BitsToDouble(((ulong)(q + 1075) << 52) | (m & FractionBits)), digits);
    }

    // Numbers below 2^100 (about 10^30): their chain of divisions is short.
    const ulong ShortChainBits = (ulong)(1023 + 100) << 52;

    const ulong FractionBits = (1UL << 52) - 1;
    const ulong HiddenBit = 1UL << 52;

    // Mantissas below this still have 53 bits after times 8/5; from it on, times 4/5.
    const ulong WideMantissaLimit = 5UL << 50;

    /// <summary>Sets this amount from a number by the conversion rule.</summary>
    public void ConvertFromDouble(double d) => this = FromNumber(d);

    static IdleCurrency Normalised(double v, int e)
    {
        if (v <= 0) return Zero;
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

    /// <summary>Brings this amount to normal form in place (zero or less becomes zero).</summary>
    public void Simplify() => this = Normalised(Value, Exp);

    // ---- display form ----

    /// <summary>Rewrites this amount into display form in place; the amount it denotes does not change.</summary>
    public void Format()
    {
        double v = Value;
        int n = Exp;
        if (v < 1 && n <= 3)
        {
            Finish(v, n);
            return;
        }
        while (v < 100 && n > 3)
        {
            // Zero and an overflowed mantissa no longer change; skip the rest of the steps.
            if (v == 0 || double.IsInfinity(v))
            {
                n = 3;
                break;
            }
            v *= 10;
            n--;
        }
        if (n < 3)
        {
            Finish(v, n);
            return;
        }
        int r = n % 3;
        if (r != 0)
        {
            v *= Pow10(r);
            n -= r;
        }
        if (v >= 1000)
        {
            Value = v / 1000;
            Exp = n + 3;
        }
        else
        {
            Value = v;
            Exp = n;
        }
    }

    void Finish(double v, int n)
    {
        v *= Pow10(n);
        if (v >= 1000)
        {
            Value = v / 1000;
            Exp = 3;
        }
        else
        {
            Value = v;
            Exp = 0;
        }
    }

    /// <summary>The display form of <paramref name="a"/>.</summary>
    public static IdleCurrency Format(IdleCurrency a)
    {
        a.Format();
        return a;
    }

    // ---- conversion out ----

    /// <summary>The amount as a double; the largest finite double when <c>Exp</c> &gt; 307.</summary>
    [JsonIgnore]
    public readonly double RealValue => Exp > 307 ? double.MaxValue : Value * Pow10(Exp);

    /// <summary>-1, 0 or 1 by the sign of <c>Value</c>.</summary>
    [JsonIgnore]
    public readonly int Sign => SignOf(Value);

    static int SignOf(double v) => v > 0 ? 1 : v < 0 ? -1 : 0;

    static double Checked(IdleCurrency a, double min, double max, string target)
    {
        double r = a.RealValue;
        if (!(r >= min && r <= max))
            throw new OverflowException($"The amount {r.ToString("R", CultureInfo.InvariantCulture)} does not fit in {target}.");
        return r;
    }

    public static explicit operator bool(IdleCurrency a) => a.Value != 0;
    public static explicit operator byte(IdleCurrency a) => a.Value == 0 ? (byte)0 : (byte)Checked(a, 0, 255, "byte");
    public static explicit operator char(IdleCurrency a) => a.Value == 0 ? '\0' : (char)Checked(a, 0, 65535, "char");
    public static explicit operator ushort(IdleCurrency a) => a.Value == 0 ? (ushort)0 : (ushort)Checked(a, 0, 65535, "ushort");
    public static explicit operator short(IdleCurrency a) => a.Value == 0 ? (short)0 : (short)Checked(a, -32768, 32767, "short");
    public static explicit operator int(IdleCurrency a) => a.Value == 0 ? 0 : (int)Checked(a, -2147483648d, 2147483647d, "int");
    public static explicit operator uint(IdleCurrency a) => a.Value == 0 ? 0u : (uint)Checked(a, 0, 4294967295d, "uint");
    public static explicit operator long(IdleCurrency a) => a.Value == 0 ? 0L : (long)Checked(a, long.MinValue, long.MaxValue, "long");

    // No zero shortcut here: zero reaches 0 through RealValue (so (0, 400) overflows).
    public static explicit operator ulong(IdleCurrency a) => (ulong)Checked(a, 0, ulong.MaxValue, "ulong");

    public static explicit operator double(IdleCurrency a)
    {
        if (a.Value == 0) return 0;
        if (a.Exp >= 308) throw new OverflowException($"An amount with exponent {a.Exp} does not fit in double.");
        return a.RealValue;
    }

    public static explicit operator float(IdleCurrency a)
    {
        if (a.Value == 0) return 0;
        if (a.Exp >= 38) throw new OverflowException($"An amount with exponent {a.Exp} does not fit in float.");
        return (float)a.RealValue;
    }

    // ---- conversion in ----

    public static implicit operator IdleCurrency(bool value) => new(value);
    public static implicit operator IdleCurrency(byte value) => FromNumber(value);
    public static implicit operator IdleCurrency(sbyte value) => FromNumber(value);
    public static implicit operator IdleCurrency(char value) => FromNumber(value);
    public static implicit operator IdleCurrency(short value) => FromNumber(value);
    public static implicit operator IdleCurrency(ushort value) => FromNumber(value);
    public static implicit operator IdleCurrency(int value) => FromNumber(value);
    public static implicit operator IdleCurrency(uint value) => FromNumber(value);
    public static implicit operator IdleCurrency(long value) => FromNumber(value);
    public static implicit operator IdleCurrency(ulong value) => FromNumber(value);
    public static explicit operator IdleCurrency(decimal value) => FromNumber((double)value);
    public static explicit operator IdleCurrency(double value) => FromNumber(value);
    public static explicit operator IdleCurrency(float value) => FromNumber(value);

    // ---- arithmetic ----

    public static IdleCurrency Add(IdleCurrency a, IdleCurrency b)
    {
        double s;
        int e;
        if (a.Exp == b.Exp)
        {
            s = a.Value + b.Value;
            e = a.Exp;
        }
        else
        {
            IdleCurrency h = a.Exp > b.Exp ? a : b;
            IdleCurrency l = a.Exp > b.Exp ? b : a;
            long d = (long)h.Exp - l.Exp;
            // The smaller operand is below the mantissa's precision: the larger is returned as it is.
            if (d > 16) return h;
            s = l.Value / Pow10(d) + h.Value;
            e = h.Exp;
        }
        return s <= 0 ? Zero : Normalised(s, e);
    }

    public static IdleCurrency Subtract(IdleCurrency a, IdleCurrency b) => Add(a, new IdleCurrency(-b.Value, b.Exp));

    public static IdleCurrency Multiply(IdleCurrency a, IdleCurrency b)
    {
        double p = a.Value * b.Value;
        return p <= 0 ? Zero : Normalised(p, a.Exp + b.Exp);
    }

    public static IdleCurrency Divide(IdleCurrency a, IdleCurrency b)
    {
        if (ShownSign(b) == 0) throw new DivideByZeroException("An amount was divided by zero.");
        double q = a.Value / b.Value;
        return q <= 0 ? Zero : Normalised(q, a.Exp - b.Exp);
    }

    public static IdleCurrency operator +(IdleCurrency a, IdleCurrency b) => Add(a, b);
    public static IdleCurrency operator -(IdleCurrency a, IdleCurrency b) => Subtract(a, b);
    public static IdleCurrency operator *(IdleCurrency a, IdleCurrency b) => Multiply(a, b);
    public static IdleCurrency operator /(IdleCurrency a, IdleCurrency b) => Divide(a, b);

    public static IdleCurrency operator +(IdleCurrency a, float b) => Add(a, FromNumber(b));
    public static IdleCurrency operator -(IdleCurrency a, float b) => Subtract(a, FromNumber(b));
    public static IdleCurrency operator *(IdleCurrency a, float b) => Multiply(a, FromNumber(b));
    public static IdleCurrency operator /(IdleCurrency a, float b) => Divide(a, FromNumber(b));
    public static IdleCurrency operator +(float a, IdleCurrency b) => Add(FromNumber(a), b);
    public static IdleCurrency operator -(float a, IdleCurrency b) => Subtract(FromNumber(a), b);
    public static IdleCurrency operator *(float a, IdleCurrency b) => Multiply(FromNumber(a), b);
    public static IdleCurrency operator /(float a, IdleCurrency b) => Divide(FromNumber(a), b);

    public static IdleCurrency operator +(IdleCurrency a, int b) => Add(a, FromNumber(b));
    public static IdleCurrency operator -(IdleCurrency a, int b) => Subtract(a, FromNumber(b));
    public static IdleCurrency operator *(IdleCurrency a, int b) => Multiply(a, FromNumber(b));
    public static IdleCurrency operator /(IdleCurrency a, int b) => Divide(a, FromNumber(b));
    public static IdleCurrency operator +(int a, IdleCurrency b) => Add(FromNumber(a), b);
    public static IdleCurrency operator -(int a, IdleCurrency b) => Subtract(FromNumber(a), b);
    public static IdleCurrency operator *(int a, IdleCurrency b) => Multiply(FromNumber(a), b);
    public static IdleCurrency operator /(int a, IdleCurrency b) => Divide(FromNumber(a), b);

    public static IdleCurrency operator -(IdleCurrency a) => new(-a.Value, a.Exp);
    public static IdleCurrency operator +(IdleCurrency a) => a;

    /// <summary>Changes the sign of <c>Value</c> in place.</summary>
    public void Negate() => Value = -Value;

    /// <summary><paramref name="value"/> with a non-negative <c>Value</c>, <c>Exp</c> unchanged.</summary>
    public static IdleCurrency Abs(IdleCurrency value) => new(Math.Abs(value.Value), value.Exp);

    /// <summary>This amount with a non-negative <c>Value</c>; this amount is left as it is.</summary>
    public readonly IdleCurrency ToAbs() => new(Math.Abs(Value), Exp);

    // ---- comparison ----

    /// <summary>-1, 0 or 1 by the numeric order of the two amounts, whatever their shapes.</summary>
    /// <remarks>
    /// The order is that of the two display forms, roundings included. Formatting only scales
    /// by 10, 100 and 1000, and such a product never rounds a number below a power of ten up to
    /// it (the product's last place is worth less than twice the factor times the operand's).
    /// So for the shapes arithmetic and the texts leave (a mantissa from 0.1 to 1000, Exp not
    /// negative) the display exponent is exactly that of the amount's decade, and roundings
    /// matter only between two amounts a few steps apart; those alone are formatted.
    /// </remarks>
    // Inlined: behind every operator, and most calls end in its first few tests.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Compare(IdleCurrency left, IdleCurrency right)
    {
        double a = left.Value, b = right.Value;
        int m = left.Exp, n = right.Exp;
        // The same fields have the same display form.
        if (m == n && a == b) return 0;
        if (Decade(a, m, out int da) && Decade(b, n, out int db))
        {
            int ga = Group(da), gb = Group(db);
            if (ga != gb) return ga < gb ? -1 : 1;
            // Within one display exponent each decade keeps to its own range of mantissas.
            if (da != db) return da < db ? -1 : 1;
            // The same decade: the amounts decide unless they are within a few roundings.
            double x = m > n ? a * Pow10(m - n) : a;
            double y = n > m ? b * Pow10(n - m) : b;
            if (x < y * (1 - RoundingMargin)) return -1;
            if (x > y * (1 + RoundingMargin)) return 1;
        }
        return CompareShown(left, right);
    }

    // Far wider than the half a dozen roundings (2^-53 each) that formatting makes.
    const double RoundingMargin = 1.0 / (1L << 44);

    // The decade of a usual amount (Value·10^Exp lies in [10^d, 10^(d+1))), or false for any
    // other shape: zero, negative, NaN, infinite, a mantissa outside [0.1, 1000), a negative Exp.
    static bool Decade(double v, int exp, out int d)
    {
        if (!(v >= 0.1 && v < 1000) || (uint)exp > int.MaxValue - 3)
        {
            d = 0;
            return false;
        }
        d = exp + (v < 1 ? -1 : v < 10 ? 0 : v < 100 ? 1 : 2);
        return true;
    }

    // The display exponent of an amount of decade d is 3 × this.
    static int Group(int d) => d < 3 ? 0 : d / 3;

    // Both copies brought to display form, then compared.
    static int CompareShown(IdleCurrency left, IdleCurrency right)
    {
        int sl = ShownSign(left), sr = ShownSign(right);
        if (sl == 0 || sr == 0 || sl != sr) return sl < sr ? -1 : sl > sr ? 1 : 0;
        left.Format();
        right.Format();
        if (left.Exp != right.Exp)
        {
            int byExp = left.Exp > right.Exp ? 1 : -1;
            return sl > 0 ? byExp : -byExp;
        }
        return left.Value < right.Value ? -1 : left.Value > right.Value ? 1 : 0;
    }

    // The sign of the display form. Formatting keeps the sign of Value except where it scales
    // down, which it does only for a negative Exp (and there it can underflow to zero).
    static int ShownSign(IdleCurrency a) => SignOf(a.Exp >= 0 ? a.Value : a.Value * Pow10(a.Exp));

    /// <summary>
    /// Compares with an amount, a boolean or a number. Throws <see cref="InvalidCastException"/>
    /// for any other type and <see cref="NullReferenceException"/> for null.
    /// </summary>
    public static int Compare(IdleCurrency left, object right)
    {
        IdleCurrency r = right switch
        {
            null => throw new NullReferenceException("Compared an amount with null."),
            IdleCurrency c => c,
            bool b => new IdleCurrency(b),
            byte n => FromNumber(n),
            sbyte n => FromNumber(n),
            char n => FromNumber(n),
            short n => FromNumber(n),
            ushort n => FromNumber(n),
            int n => FromNumber(n),
            uint n => FromNumber(n),
            long n => FromNumber(n),
            ulong n => FromNumber(n),
            decimal n => FromNumber((double)n),
            double n => FromNumber(n),
            float n => FromNumber(n),
            _ => throw new InvalidCastException($"An amount cannot be compared with {right.GetType().Name}."),
        };
        return Compare(left, r);
    }

    public readonly int CompareTo(IdleCurrency value) => Compare(this, value);

    public static bool operator <(IdleCurrency a, IdleCurrency b) => Compare(a, b) < 0;
    public static bool operator >(IdleCurrency a, IdleCurrency b) => Compare(a, b) > 0;
    public static bool operator <=(IdleCurrency a, IdleCurrency b) => Compare(a, b) <= 0;
    public static bool operator >=(IdleCurrency a, IdleCurrency b) => Compare(a, b) >= 0;
    public static bool operator ==(IdleCurrency a, IdleCurrency b) => Compare(a, b) == 0;
    public static bool operator !=(IdleCurrency a, IdleCurrency b) => Compare(a, b) != 0;

    /// <summary>Field-by-field identity (not amount equality: (5, 0) and (0.5, 1) differ here).</summary>
    public readonly bool Equals(IdleCurrency other) => Value.Equals(other.Value) && Exp == other.Exp;

    /// <inheritdoc cref="Equals(IdleCurrency)"/>
    public override readonly bool Equals(object? obj) => obj is IdleCurrency other && Equals(other);

    public override readonly int GetHashCode() => Value.GetHashCode() ^ Exp.GetHashCode();

    // ---- texts ----

    const string TwoPoint = "#.##";

    static readonly string[] ShortSuffixes = { "K", "M", "B", "T" };

    static readonly string[] LongSmall = { "Thousand", "Million", "Billion", "Trillion" };

    static readonly string[] LongNames =
    {
        "Quadrillion", "Quintillion", "Sextillion", "Septillion", "Octillion", "Nonillion", "Decillion",
        "Undecillion", "Duodecillion", "Tredecillion", "Quattuordecillion", "Quindecillion", "Sexdecillion",
        "Septendecillion", "Octodecillion", "Novemdecillion", "Vigintillion", "Unvigintillion", "Duovigintillion",
        "Trevigintillion", "Quattuorvigintillion", "Quinvigintillion", "Sexvigintillion", "Septenvigintillion",
        "Octovigintillion", "Novemvigintillion", "Trigintillion", "Untrigintillion", "Duotrigintillion",
        "Tretrigintillion", "Quattuortrigintillion", "Quintrigintillion", "Sextrigintillion", "Septentrigintillion",
        "Octotrigintillion", "Novemtrigintillion", "Quadragintillion", "Unquadragintillion", "Duoquadragintillion",
        "Trequadragintillion", "Quattuorquadragintillion", "Quinquadragintillion", "Sexquadragintillion",
        "Septenquadragintillion", "Octaquadragintillion", "Novemquadragintillion", "Quinragintillion",
        "Unquinquagintillion", "Duoquinquagintillion", "Trequinquagintillion", "Quattuorquinquagintillion",
        "Quinquinquagintillion", "Sexquinquagintillion", "Septenquinquagintillion", "Octoquinquagintillion",
        "Novemquinquagintillion", "Sexagintillion", "Unsexagintillion", "Duosexagintillion", "Tresexagintillion",
        "Quattuorsexagintillion", "Quinsexagintillion", "Sexsexagintillion", "Septsexagintillion",
        "Octosexagintillion", "Novemsexagintillion", "Septuagintillion", "Unseptuagintillion",
        "Duoseptuagintillion", "Treseptuagintillion", "Quattuorseptuagintillion", "Quinseptuagintillion",
        "Sexseptuagintillion", "Septseptuagintillion", "Octoseptuagintillion", "Novemseptuagintillion",
    };

    // Room for the widest mantissa a display form can hold (about 310 digits) plus a suffix.
    const int TextBuffer = 400;

    /// <summary>
    /// The short text ("#.##"), made from a copy: unlike <see cref="ToShortString"/> it leaves
    /// the fields alone, so logging, string building or a debugger never changes the field
    /// identity (and hash) of a boxed amount.
    /// </summary>
    public override readonly string ToString()
    {
        var copy = this;
        return copy.ToShortString(TwoPoint);
    }

    /// <summary>Compact text with a suffix: 1.23K, 4.5aa, 1+e483. Rewrites this amount into display form.</summary>
    public string ToShortString(string format)
    {
        Format();
        if (Exp == 0 && Value < 0.001) return "0";
        Span<char> buf = stackalloc char[TextBuffer];
        var w = new TextWriter(buf);
        if (Exp < 3)
        {
            w.Number(Value, "#");
            return w.ToString();
        }
        ReadOnlySpan<char> pattern = format == "twopoint" ? TwoPoint : format;
        if (!w.Number(Value, pattern)) return SlowText(Value, pattern, ShortSuffix(Exp));
        if (Exp <= 14)
        {
            w.Text(ShortSuffixes[Exp / 3 - 1]);
        }
        else if (Exp <= 482)
        {
            int k = (Exp - 15) / 3;
            w.Char((char)('a' + k / 26));
            w.Char((char)('a' + k % 26));
        }
        else
        {
            w.Text("+e");
            w.Int(Exp);
        }
        return w.ToString();
    }

    static string ShortSuffix(int exp)
    {
        if (exp <= 14) return ShortSuffixes[exp / 3 - 1];
        if (exp <= 482)
        {
            int k = (exp - 15) / 3;
            return new string([(char)('a' + k / 26), (char)('a' + k % 26)]);
        }
        return "+e" + exp.ToString(CultureInfo.InvariantCulture);
    }

    // Only for a caller's pattern wider than the buffer.
    static string SlowText(double value, ReadOnlySpan<char> pattern, string suffix) =>
        value.ToString(pattern.ToString(), CultureInfo.InvariantCulture) + suffix;

    /// <summary>Text with a word: 2.5 Million, 1 Quadrillion, 1+e243. Rewrites this amount into display form.</summary>
    public string ToLongString()
    {
        Format();
        if (Exp == 0 && Value < 0.001) return "0";
        Span<char> buf = stackalloc char[TextBuffer];
        var w = new TextWriter(buf);
        w.Number(Value, TwoPoint);
        if (Exp < 3) return w.ToString();
        if (Exp <= 14)
        {
            w.Char(' ');
            w.Text(LongSmall[Exp / 3 - 1]);
        }
        else if (Exp <= 240)
        {
            w.Char(' ');
            w.Text(LongNames[(Exp - 15) / 3]);
        }
        else
        {
            w.Text("+e");
            w.Int(Exp);
        }
        return w.ToString();
    }

    /// <summary>Text with a power of ten: 1.5+e21. Rewrites this amount into display form.</summary>
    public string ToExponentForm()
    {
        Format();
        if (Exp == 0 && Value < 0.001) return "0";
        Span<char> buf = stackalloc char[TextBuffer];
        var w = new TextWriter(buf);
        w.Number(Value, TwoPoint);
        if (Exp > 2)
        {
            w.Text("+e");
            w.Int(Exp);
        }
        return w.ToString();
    }

    /// <summary>The one-line save text: mantissa (at most 15 significant digits), "-", exponent.</summary>
    public readonly string GetStringForSave() => SaveText(Value, Exp);

    internal static string SaveText(double value, int exp)
    {
        Span<char> buf = stackalloc char[64];
        var w = new TextWriter(buf);
        w.Number(value, "G15");
        w.Char('-');
        w.Int(exp);
        return w.ToString();
    }

    /// <summary>
    /// Reads a save text as written, without normalising: the piece before the first "-" is the
    /// mantissa, the next piece (if any) the exponent. Throws <see cref="FormatException"/> when
    /// a piece does not parse.
    /// </summary>
    public void SetValueFromString(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        Split(s, out var mantissa, out var exponent, out bool hasExp);
        if (!TryParseMantissa(mantissa, out double v)) throw new FormatException($"'{s}' is not an amount: bad mantissa.");
        int e = 0;
        if (hasExp && !TryParseExponent(exponent, out e)) throw new FormatException($"'{s}' is not an amount: bad exponent.");
        Value = v;
        Exp = e;
    }

    /// <summary>The first two "-"-separated pieces of <paramref name="s"/>.</summary>
    internal static void Split(ReadOnlySpan<char> s, out ReadOnlySpan<char> first, out ReadOnlySpan<char> second, out bool hasSecond)
    {
        int dash = s.IndexOf('-');
        if (dash < 0)
        {
            first = s;
            second = default;
            hasSecond = false;
            return;
        }
        first = s[..dash];
        var rest = s[(dash + 1)..];
        int next = rest.IndexOf('-');
        second = next < 0 ? rest : rest[..next];
        hasSecond = true;
    }

    internal static bool TryParseMantissa(ReadOnlySpan<char> s, out double v) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    internal static bool TryParseExponent(ReadOnlySpan<char> s, out int e) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out e);

    /// <summary>Writes a text into a stack buffer without allocating until the final string.</summary>
    ref struct TextWriter
    {
        readonly Span<char> _buf;
        int _n;
        bool _full;

        public TextWriter(Span<char> buf)
        {
            _buf = buf;
            _n = 0;
            _full = false;
        }

        public bool Number(double v, ReadOnlySpan<char> pattern)
        {
            if (_full || !v.TryFormat(_buf[_n..], out int written, pattern, CultureInfo.InvariantCulture))
            {
                _full = true;
                return false;
            }
            _n += written;
            return true;
        }

        public void Int(int v)
        {
            if (_full || !v.TryFormat(_buf[_n..], out int written, default, CultureInfo.InvariantCulture))
            {
                _full = true;
                return;
            }
            _n += written;
        }

        public void Text(string s)
        {
            if (_full || !s.AsSpan().TryCopyTo(_buf[_n..]))
            {
                _full = true;
                return;
            }
            _n += s.Length;
        }

        public void Char(char c)
        {
            if (_full || _n >= _buf.Length)
            {
                _full = true;
                return;
            }
            _buf[_n++] = c;
        }

        public override readonly string ToString() => new(_buf[.._n]);
    }
}
