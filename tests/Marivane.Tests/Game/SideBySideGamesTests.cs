using Marivane.Economy;
using Marivane.Engine;
using Marivane.Voyage;

namespace Marivane.Tests.Game;

/// <summary>Two whole games on two threads, each in its own scope, never see each other's statics.</summary>
public sealed class SideBySideGamesTests
{
    [Fact]
    public async Task Two_games_at_once_keep_their_own_hub_settings_and_earnings()
    {
        using var ready = new Barrier(2);
        async Task<(GameHandler, double, int, bool)> Play(int passengers, int diamonds)
        {
            await Task.Yield();
            using var scope = StaticScope.Begin();
            using var f = new GameFixture();
            f.WriteFile("/gameData.dat", "{\"passangerInfo\":{\"currentPassengers\":" + passengers + "}}");
            var game = f.Start();
            GameConfig.diamonds_on_levelup = diamonds;
            ready.SignalAndWait(); // both games are up before either plays on
            double start = game.gData.money.RealValue;
            f.Seconds(3);
            bool sameHub = ReferenceEquals(GameHandler.Instance, game);
            return (game, game.gData.money.RealValue - start, GameConfig.diamonds_on_levelup, sameHub);
        }

        var one = Task.Run(() => Play(passengers: 2, diamonds: 7));
        var two = Task.Run(() => Play(passengers: 5, diamonds: 9));
        var (gameOne, earnedOne, diamondsOne, hubOne) = await one;
        var (gameTwo, earnedTwo, diamondsTwo, hubTwo) = await two;

        Assert.NotSame(gameOne, gameTwo);
        Assert.True(hubOne && hubTwo);
        Assert.Equal(7, diamondsOne);
        Assert.Equal(9, diamondsTwo);
        Assert.True(earnedOne > 0);
        // 20 a passenger a second: five passengers earn 2.5 times what two do.
        Assert.Equal(earnedOne * 2.5, earnedTwo, 6);
        Assert.True(StaticScope.Current.IsDefault);
    }
}
