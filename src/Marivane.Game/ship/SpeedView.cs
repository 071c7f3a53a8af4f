namespace Marivane.Ship;

/// <summary>The double-earning boost. Its multiplier is read by the main loop.</summary>
public partial class SpeedView
{
    /// <summary>Earning multiplier, 1 unless the boost runs.</summary>
    public static float earningMul = 1f;
}

/// <summary>The double-speed boost. Its multiplier is read by the voyage.</summary>
public partial class SpeedViewRV
{
    /// <summary>Sailing-speed multiplier, 1 unless the boost runs.</summary>
    public static float speedMul = 1f;
}
