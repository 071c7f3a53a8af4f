using Marivane.Engine.Render;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game;

/// <summary>Every flight path crosses the view of the camera in use, at port and at sea, and a tap there reaches the object.</summary>
[IsolatedGame]
public sealed class FlightPathViewTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_path_flies_in_from_off_screen_over_the_ship_and_out_again(bool atSea)
    {
        _f.WriteFile(GameHandler.GameDataFile, FlyingRewardPayoutTests.SavedGame(12, 20, 20));
        var game = _f.Start();
        // The voyage hands the view to the ship camera at departure.
        game.passCamera!.Enabled = !atSea;
        game.MainCam!.Enabled = atSea;
        var manager = game.virusManager!;
        Assert.NotEmpty(manager.pathCreators);
        var physics = _f.Runtime.Physics;

        for (int p = 0; p < manager.pathCreators.Length; p++)
        {
            var path = manager.pathCreators[p];
            var virus = manager.InstantiateVirus(p % 2 == 0 ? VirusManager.MoneyId : VirusManager.PassengerId)!;
            var follower = virus.Follower!;
            follower.pathCreator = path;
            follower.speed = 0f;
            _f.Frames(1);

            foreach (float share in new[] { 0f, 0.995f })
            {
                follower.distanceTravelled = path.Length * share;
                follower.Place();
                _f.Frames(1);
                Assert.False(physics.TryGetTapPoint(virus.GameObject, out _, out _), $"path {p} is already on screen at {share:P0}");
            }

            follower.distanceTravelled = path.Length * 0.5f;
            follower.Place();
            _f.Frames(1);
            Assert.True(physics.TryGetTapPoint(virus.GameObject, out var point, out var reason), $"path {p}: {reason}");
            // Below the top bars and the destination panels, above the bottom controls.
            float fromTop = RenderWorld.CanvasViewport.Y - point.Y;
            Assert.InRange(fromTop, 560f, 1300f);

            _f.TapObject(virus.GameObject.Name);
            Assert.True(virus.IsDestroyed, $"path {p}: the tap did not reach the object");
            _f.Ads.CloseAd();
            _f.Frames(1);
        }
        Assert.Empty(manager.virusInstanceList);
    }
}
