/*
 * Launches a fresh game with DesktopAdsNetwork as its ad service and plays tour.script through the
 * ScriptDriver without a window. An exit code of 0 and a game state of ShipAtPort together show
 * that the whole tour ran and ended docked.
 */
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;
using Marivane.Desktop.Services;
using Marivane.Engine.Platform;
using Marivane.Voyage;

namespace Marivane.Tests.Game;

/// <summary>The picture tour of a first voyage runs headless over the game with the desktop's stand-in videos.</summary>
[IsolatedGame(StartFirst = true)]
public sealed class TourScriptTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_first_voyage_tour_runs_from_the_loading_screen_to_the_next_port()
    {
        var ads = new DesktopAdsNetwork();
        var runtime = _f.Launch(new PlatformServices { Ads = ads });
        // Launch needs the ad service and the ad service needs the runtime that Launch returns, so
        // it is attached afterwards, before the script starts.
        ads.Attach(runtime);
        var stderr = new StringWriter();
        var driver = new ScriptDriver(runtime, new HeadlessHost(), stderr);
        int code = driver.RunText(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", "tour.script")));
        Assert.True(code == 0, stderr.ToString());
        Assert.Equal(GameState.ShipAtPort, _f.Game.gameState);
    }
}
