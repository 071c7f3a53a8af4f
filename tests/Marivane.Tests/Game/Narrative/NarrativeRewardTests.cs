/*
 * Checks the reward's arithmetic without a game or a popup on screen. RewardFor turns income per
 * second and the configuration into an amount, which is then multiplied as for a watched video.
 */
using Marivane.Economy;
using Marivane.Narrative;

namespace Marivane.Tests.Game.Narrative;

/// <summary>The story reward's amounts: seconds of income, a floor for a ship that earns little, the video's multiple.</summary>
public sealed class NarrativeRewardTests
{
    /// <summary>
    /// Below 10 per second the reward is a flat 3000; from 10 up it is income times seconds. So
    /// 9.99 gives 3000 while 10 gives 10 * 30 = 300, and 240 * 30 = 7200 becomes 36000 with the
    /// multiple 5.
    /// </summary>
    [Theory]
    [InlineData(4d, 30, 5, 3000d, 15000d)]
    [InlineData(0d, 30, 5, 3000d, 15000d)]
    [InlineData(9.99d, 30, 5, 3000d, 15000d)]
    [InlineData(10d, 30, 5, 300d, 1500d)]
    [InlineData(240d, 30, 5, 7200d, 36000d)]
    [InlineData(240d, 10, 3, 2400d, 7200d)]
    public void The_reward_is_seconds_of_income_with_a_floor_and_the_video_multiplies_it(double perSecond, int seconds, int mul, double plain, double video)
    {
        var config = new NarrativeConfig { rewardSecounds = seconds, rewardAdMul = mul };
        var reward = NarrativeRewardPopup.RewardFor(new IdleCurrency(perSecond), config);
        // An IdleCurrency keeps a value and a power of ten, so both are combined before comparing.
        Assert.Equal(plain, reward.Value * Math.Pow(10, reward.Exp), 6);
        var ad = reward * config.rewardAdMul;
        Assert.Equal(video, ad.Value * Math.Pow(10, ad.Exp), 6);
    }

    [Fact]
    public void The_video_button_names_the_multiple()
    {
        Assert.Equal("Claim 5X", NarrativeRewardPopup.ClaimText(5));
        Assert.Equal("Claim 12X", NarrativeRewardPopup.ClaimText(12));
    }
}
