using BenchmarkDotNet.Attributes;
using Marivane.Economy;

namespace Marivane.Bench;

/// <summary>
/// The amount type's operations against its own addition (the baseline): none of them may
/// allocate but the text.
/// </summary>
[MemoryDiagnoser]
public class IdleCurrencyBenchmarks
{
    // Money and a price a few exponents apart, as in play; fields so nothing is folded away.
    IdleCurrency _money = (IdleCurrency)1.234567e21;
    IdleCurrency _price = (IdleCurrency)9.87654e17;

    // A price close to the money: the same display exponent, so the mantissas decide.
    IdleCurrency _nearPrice = (IdleCurrency)9.87654e22;

    // The same amount as the money, written in display form (as a text leaves it).
    IdleCurrency _moneyShown = IdleCurrency.Format((IdleCurrency)1.234567e21);

    double _earning = 1234.5;
    double _big = 1.234567e21;
    double _huge = 1e250;

    [Benchmark(Baseline = true)]
    public IdleCurrency Addition() => _money + _price;

    [Benchmark]
    public IdleCurrency Subtraction() => _money - _price;

    [Benchmark]
    public IdleCurrency Multiplication() => _money * _price;

    [Benchmark]
    public IdleCurrency Division() => _money / _price;

    [Benchmark]
    public bool LessThan() => _money < _price;

    [Benchmark]
    public bool LessThanSameGroup() => _money < _nearPrice;

    [Benchmark]
    public bool Comparison() => _money >= _price;

    [Benchmark]
    public bool Equality() => _money == _price;

    [Benchmark]
    public bool EqualityAcrossShapes() => _money == _moneyShown;

    [Benchmark]
    public int CompareTo() => _money.CompareTo(_price);

    [Benchmark]
    public IdleCurrency FromDouble() => (IdleCurrency)_earning;

    [Benchmark]
    public IdleCurrency FromBigDouble() => (IdleCurrency)_big;

    [Benchmark]
    public IdleCurrency FromHugeDouble() => (IdleCurrency)_huge;

    [Benchmark]
    public string ToShortString()
    {
        // A copy: the text rewrites its amount into display form.
        var m = _money;
        return m.ToShortString("#.##");
    }
}
