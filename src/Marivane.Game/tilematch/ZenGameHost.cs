using Marivane.Economy;
using Marivane.Engine.Ui;

namespace Marivane.TileMatch;

/// <summary>The haptic strengths the tile-match game asks for; all play as one soft impact.</summary>
public enum HapticEffect
{
    Level_1 = 0,
    Level_2 = 1,
    Level_3 = 2,
}

/// <summary>The tile-match game's sound players.</summary>
public enum ZenSound
{
    CardClick,
    CardCollect,
    Win,
    Fail,
    PowerUsed,
    SpecialCardMoved,
    ButtonClick,
}

/// <summary>
/// What the tile-match game needs from the game around it: money, the passenger reward, the
/// no-ad popup, sound and haptics. The voyage's bridge implements it; without one the game
/// keeps its money to itself and plays silent (tests, previews).
/// </summary>
public interface IZenGameHost
{
    bool IsHapticOn { get; }
    IdleCurrency Money { get; set; }

    /// <summary>Passengers follow upgrades: the reward is money (else it is seats).</summary>
    bool PassengersFollowUpgrades { get; }

    IdleCurrency EarningPerSec { get; }
    int PassengerReward { get; }
    int PassengerRewardByAd { get; }
    void IncreasePassengerCapacity(int seats);
    void DisplayCoinCollectFx();
    void DisplayNoAdPopup(UiNode layer);
    void PlaySound(ZenSound sound);
    void PlayHaptic();
}
