using BenchmarkDotNet.Attributes;
using Marivane.Economy;
using Marivane.Voyage;

namespace Marivane.Bench;

/// <summary>One second of the main loop's earning: money + earning per passenger × passengers × multiplier.</summary>
[MemoryDiagnoser]
public class GameLoopBenchmarks
{
    GameData _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = new GameData { money = (IdleCurrency)4.2e15 };
        _data.passangerInfo.currentPassengers = 37;
        _data.passangerInfo.EarningPP = new IdleCurrency(20);
    }

    [Benchmark]
    public IdleCurrency EarningStep()
    {
        GameHandler.Earn(_data, 2f);
        return _data.money;
    }
}
