using Marivane.Economy;

namespace Marivane.Voyage;

/// <summary>The passengers: earning per passenger, capacity and how many are on board.</summary>
public sealed class PassangerInfo
{
    public IdleCurrency EarningPP = new(GameConfig.passengersConfig.default_earning_per_passenger);
    public int maxPassengers = GameConfig.passengersConfig.default_initial_passengers;
    public int currentPassengers;

    public bool isCapacityReached() => currentPassengers >= maxPassengers;

    /// <summary>Whether the tutorial voyage has been filled.</summary>
    public bool IsInitialPassengersCapacityReached() =>
        currentPassengers >= GameConfig.passengersConfig.default_initial_passengers;

    /// <summary>One more passenger, kept within 1..maxPassengers (the lower bound wins).</summary>
    public void UpgradePassanger() => currentPassengers = Math.Max(1, Math.Min(currentPassengers + 1, maxPassengers));

    /// <summary>More seats after a ship upgrade: min(round-half-even(mul × capacity), per-upgrade cap).</summary>
    public void UpgradeCapacity()
    {
        var config = GameConfig.passengersConfig;
        float product = config.increase_passengers_value_on_upgrade_mul * maxPassengers;
        int n = (int)MathF.Round(product, MidpointRounding.ToEven);
        maxPassengers += Math.Min(n, config.max_passengers_per_upgrade);
    }

    public void IncreaseCapacity(int increase) => maxPassengers += increase;

    /// <summary>Seats added at each arrival when passengers follow upgrades.</summary>
    public void boardTimeUpgrade() => maxPassengers += GameConfig.passengersConfig.default_passenger_without_upgrade;

    /// <summary>Passengers on board times the configured default earning (not <see cref="EarningPP"/>).</summary>
    public IdleCurrency GetEarningPerSec() =>
        new(currentPassengers * GameConfig.passengersConfig.default_earning_per_passenger);
}
