using Marivane.Economy;
using Marivane.Voyage;

namespace Marivane.Tests.Game;

[IsolatedGame]
public sealed class PassangerInfoTests : IDisposable
{
    public PassangerInfoTests() => GameConfig.ResetToDefaults();

    public void Dispose() => GameConfig.ResetToDefaults();

    [Theory]
    [InlineData(0, 10, 1)]
    [InlineData(9, 10, 10)]
    [InlineData(10, 10, 10)]     // full: stays
    [InlineData(3, 0, 1)]        // the lower bound wins over a capacity below 1
    public void One_more_passenger_stays_within_one_and_the_capacity(int current, int max, int expected)
    {
        var p = new PassangerInfo { currentPassengers = current, maxPassengers = max };
        p.UpgradePassanger();
        Assert.Equal(expected, p.currentPassengers);
    }

    [Theory]
    [InlineData(1.5f, 5, 10, 15)]   // 15 seats wanted, capped at 5
    [InlineData(0.25f, 5, 10, 12)]  // 2.5 rounds to the even 2, not away from zero
    [InlineData(0.45f, 5, 10, 14)]  // 4.5 rounds to the even 4
    [InlineData(0.1f, 5, 3, 3)]     // 0.3 rounds to nothing
    public void A_ship_upgrade_adds_the_rounded_share_up_to_the_cap(float mul, int cap, int max, int expected)
    {
        GameConfig.passengersConfig.increase_passengers_value_on_upgrade_mul = mul;
        GameConfig.passengersConfig.max_passengers_per_upgrade = cap;
        var p = new PassangerInfo { maxPassengers = max };
        p.UpgradeCapacity();
        Assert.Equal(expected, p.maxPassengers);
    }

    [Fact]
    public void Capacity_checks_arrival_seats_and_earnings_use_the_configuration()
    {
        var p = new PassangerInfo { currentPassengers = 9, maxPassengers = 12 };
        Assert.False(p.isCapacityReached());
        Assert.False(p.IsInitialPassengersCapacityReached());
        p.currentPassengers = 10;
        Assert.True(p.IsInitialPassengersCapacityReached());
        p.boardTimeUpgrade();
        Assert.Equal(14, p.maxPassengers);
        p.IncreaseCapacity(6);
        Assert.Equal(20, p.maxPassengers);

        // The per-second figure uses the configured default, not a changed EarningPP.
        p.EarningPP = new IdleCurrency(50);
        Assert.Equal(200, p.GetEarningPerSec().RealValue);
    }
}
