/*
 * Plays voyages over the real scenes, from boarding through the globe and sailing to docking, and
 * restarts the game at several points to check what the saves bring back. LeaveFirstPort and
 * ChooseCanada carry a fresh game to sea in that order, the second needing the open globe left by
 * the first. WithUsCanadaRoute swaps the fixture for one with a chosen route length, so it must
 * come before Start. Distances follow one scale, ten miles to a unit, and waits go through
 * RunUntil with a time limit. Quit followed by Start on the same fixture stands for a restart.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.Match3D;
using Marivane.Ship;
using Marivane.TileMatch;
using Marivane.Voyage;
using Marivane.WorldMap;
using static Marivane.Voyage.CruiseGeneratedInfo;

namespace Marivane.Tests.Game;

/// <summary>The voyage over the real scenes: boarding, the globe, sailing, docking and restarts.</summary>
[IsolatedGame(StartFirst = true)]
public sealed class VoyageTests : IDisposable
{
    /// <summary>
    /// Not readonly, because WithUsCanadaRoute replaces it; Dispose then cleans up whichever
    /// fixture is current.
    /// </summary>
    GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A fixture whose route file gives US-CANADA the given length and treasures.</summary>
    GameFixture WithUsCanadaRoute(int miles, int treasures)
    {
        // The first fixture is given up before the second is created, so two are never live at
        // once.
        _f.Dispose();
        // The route is edited in a copy, leaving the packaged file as it is for other tests.
        var assets = GameFixture.CopyPackagedAssets();
        string file = Path.Combine(assets, "worldmap", "routes.json");
        var root = JsonNode.Parse(File.ReadAllText(file))!;
        bool found = false;
        foreach (var route in root["routes"]!.AsArray())
        {
            string a = (string)route!["country1"]!, b = (string)route["country2"]!;
            // The file may name the two countries in either order.
            if (!((a == "US" && b == "CANADA") || (a == "CANADA" && b == "US"))) continue;
            route["distance"] = miles;
            route["totalTreasure"] = treasures;
            found = true;
        }
        // Without this, a renamed country would leave the route at its packaged length and the
        // tests would fail later with misleading times.
        Assert.True(found, "the route file joins US and CANADA");
        File.WriteAllText(file, root.ToJsonString());
        // Created only after the edited file is written, so the game started from it reads the new
        // route.
        _f = new GameFixture(assets);
        return _f;
    }

    /// <summary>
    /// This and the next two properties look the object up at each use, so after a restart they
    /// give the new game's objects.
    /// </summary>
    GameHandler Game => _f.Game;

    HUD_UI Hud => Game.mUI!;

    EarthManager Earth => Game.earthManager!;

    /// <summary>
    /// A country counts as selectable only if its button exists, is active in the hierarchy and
    /// accepts input. The query runs when it is enumerated, so it reflects the globe at that
    /// moment.
    /// </summary>
    IEnumerable<CountryNameEnum> Selectable() =>
        Earth.countryPoints
            .Where(p => p.earthLocationButton is { } b && b.GameObject.ActiveInHierarchy && b.Interaction)
            .Select(p => p.country);

    /// <summary>From a fresh start: wait for the HUD and board passengers until the ship is full.</summary>
    void BoardUntilFull()
    {
        _f.RunUntil(() => Game.uiCamera!.Active, 12f, "the HUD comes up after the entry animation");
        // The seats are read again on each pass. If boarding stalled with the button unavailable,
        // the two-second limit below would end the test.
        while (Game.gData.passangerInfo.currentPassengers < Game.gData.passangerInfo.maxPassengers)
        {
            _f.RunUntil(() => Hud.Btn_Passenger!.Interactable, 2f, "the passenger button is ready");
            _f.Click("Btn_Passenger");
        }
    }

    /// <summary>Fills the ship, lets it leave, passes the step tutorial and waits for the globe.</summary>
    void LeaveFirstPort()
    {
        BoardUntilFull();
        _f.RunUntil(() => _f.Runtime.Canvas.FindAll("NarativeTutorial", false).Count == 1, 9f, "the step tutorial shows");
        // One click for each of the tutorial's three steps; the globe opens only after the last.
        for (int i = 0; i < 3; i++) _f.Click("NarativeTutorial");
        _f.RunUntil(() => Game.IsGlobeShown, 1f, "the globe opens");
        // The globe is given a moment after opening before its country points are read or tapped.
        _f.Seconds(0.6f);
    }

    /// <summary>
    /// Needs the open globe. The tap only picks the country; the OK button confirms it, and the
    /// voyage then starts.
    /// </summary>
    void ChooseCanada()
    {
        _f.TapObject("CountryPoint_CANADA");
        _f.Click("okBtn");
        _f.RunUntil(() => Game.cruiseInfo.shipStateInData == ShipStateInData.Moving, 1.5f, "the voyage starts");
    }

    [Fact]
    public void A_fresh_game_fills_the_ship_leaves_sails_to_Canada_and_docks()
    {
        _f.Start();
        BoardUntilFull();
        Assert.Equal("10/10", Hud.passLevel!.Text);
        // The saved state moves on as soon as the last passenger boards, well before the ship
        // leaves.
        Assert.Equal(ShipStateInData.ReadyToSelectPort, Game.cruiseInfo.shipStateInData);

        // Still boarding 6.5 s later; the tutorial shows once the ship has left (7 s).
        _f.Seconds(6.5f);
        Assert.Empty(_f.Runtime.Canvas.FindAll("NarativeTutorial", false));
        Assert.Contains("Game:tutorial_finished", _f.Analytics.Events.Select(e => e.Name));
        _f.RunUntil(() => _f.Runtime.Canvas.FindAll("NarativeTutorial", false).Count == 1, 2f, "the step tutorial shows");
        Assert.False(Game.IsGlobeShown);
        for (int i = 0; i < 3; i++) _f.Click("NarativeTutorial");
        // Hidden nodes are included: the tutorial must be gone, not merely out of sight.
        Assert.Empty(_f.Runtime.Canvas.FindAll("NarativeTutorial", true));

        _f.RunUntil(() => Game.IsGlobeShown, 1f, "the globe opens");
        Assert.True(Earth.isTutorial);
        _f.Seconds(0.6f);
        var neighbours = Earth.GetCountryPoint(CountryNameEnum.US)!.nextTargetCountries.Select(n => n.country).OrderBy(c => c);
        // Both sides are sorted, so the check is that the neighbours, and nothing but the
        // neighbours, can be chosen.
        Assert.Equal(neighbours, Selectable().OrderBy(c => c));
        Assert.Contains(CountryNameEnum.CANADA, Selectable());

        var pan = (CameraPan)Game.camMove!;
        // The same pan object serves two cameras: the main one here, and the passenger camera once
        // docked.
        Assert.Same(Game.MainCam, pan.cam);
        ChooseCanada();
        Assert.False(Game.IsGlobeShown);
        Assert.Equal(CountryNameEnum.US, Game.gData.lastCountry);
        Assert.Equal(CountryNameEnum.CANADA, Game.gData.nextCountry);
        Assert.Equal("CANADA", Hud.nextDestination!.Text);
        int miles = Earth.GetPath(CountryNameEnum.US, CountryNameEnum.CANADA)!.distance;
        // Ten miles make one unit, so the distance in units is the route's miles divided by ten.
        Assert.Equal(miles / 10f, Game.nextPortActualDistance, 3);

        _f.Seconds(5f);
        Assert.Equal(GameState.ShipMoving, Game.gameState);
        var first = Hud.dist!.Text;
        _f.Seconds(3f);
        Assert.NotEqual(first, Hud.dist.Text);
        Assert.EndsWith(" Miles", Hud.dist.Text);
        Assert.True(Hud.passProgressBar!.FillAmount > 0f);

        // The limit grows with the route: at about one unit a second, 30 units get 30 × 1.2 + 10 =
        // 46 seconds.
        _f.RunUntil(() => Game.gameState == GameState.ShipReadyToStop, miles / 10f * 1.2f + 10f, "the arrival");
        Assert.True(Game.nextPortDist <= GameHandler.ArrivalDistance);
        Assert.Equal(GameHandler.PortArrivingMessage, Hud.portMessageText!.Text);
        Assert.True(Hud.portMessage!.Active);

        _f.RunUntil(() => Game.gameState == GameState.ShipAtPort, 20f, "the docking");
        _f.Seconds(0.5f);
        Assert.Equal(ShipStateInData.ReadyForPasengers, Game.cruiseInfo.shipStateInData);
        Assert.Same(Game.passCamera, pan.cam);
        Assert.True(Game.passCamera!.Enabled && !Game.MainCam!.Enabled);
        var ports = Game.portManager!;
        // Ports are counted from 0. The ship left port 0 for port 1, so now port 1 is current and
        // 2 is next.
        Assert.Equal(2, ports.nextPortIndexSeq);
        Assert.Equal(1, ports.currentPort!.index);
        // The reached port lies at the ship's boarding point.
        Assert.True(Vector3.Distance(ports.currentPort.portPoint!.Position, Game.boardPoint!.Position) < 0.05f);
        // Passengers follow upgrades: each arrival adds seats, and boarding starts again.
        Assert.Equal(12, Game.gData.passangerInfo.maxPassengers);
        _f.RunUntil(() => Hud.Btn_Passenger!.IsVisible && Hud.Btn_Passenger.Interactable, 3f, "boarding again");
        _f.Click("Btn_Passenger");
        // The ten passengers stayed aboard through the docking, and this click adds the eleventh.
        Assert.Equal(11, Game.gData.passangerInfo.currentPassengers);
    }

    [Fact]
    public void A_300_mile_route_puts_the_port_30_units_ahead_and_the_arrival_begins_after_about_26_seconds()
    {
        WithUsCanadaRoute(300, 0).Start();
        LeaveFirstPort();
        ChooseCanada();
        var ports = Game.portManager!;
        var gap = ports.nextPort!.Transform.LocalPosition - ports.currentPort!.Transform.LocalPosition;
        Assert.Equal(new Vector3(0, 0, 30), gap);
        Assert.Equal(30f, Game.nextPortActualDistance, 3);

        // The timing starts when the ship begins to move, which keeps the wait before departure
        // out of the measurement.
        _f.RunUntil(() => Game.sppedLerpTemp > 0f, 2f, "the ship moves off");
        float toArrival = _f.RunUntil(() => Game.gameState == GameState.ShipReadyToStop, 40f, "the arrival");
        // Arrival begins 5 units before the port, so 25 of the 30 units are sailed at about one a
        // second, plus a little for speeding up.
        Assert.InRange(toArrival, 25f, 26.5f);
        Assert.Equal("50 Miles", HUD_UI.DistanceText(5f));
        Assert.True(Game.nextPortDist * 10f <= 50f);

        // The last five units at half a unit a second.
        float approach = _f.RunUntil(() => Game.gameState == GameState.ShipAtPort, 20f, "the docking");
        // 5 units at half a unit a second make 10 seconds, which lies within this range.
        Assert.InRange(approach, 7.5f, 11.5f);
    }

    [Fact]
    public void Quitting_while_sailing_resumes_sailing_from_the_saved_positions()
    {
        WithUsCanadaRoute(400, 0).Start();
        LeaveFirstPort();
        ChooseCanada();
        // The route is 40 units long, so after 12 seconds the ship is still far from the arrival.
        _f.Seconds(12f);
        float remaining = Game.nextPortDist;
        var ports = Game.portManager!;
        // Kept as a plain position, because the port object belongs to the game about to be quit.
        var nextDock = ports.nextPort!.portPoint!.Position;
        _f.Quit();

        _f.Start();
        Assert.Equal(GameState.ShipMoving, Game.gameState);
        Assert.Equal(ShipStateInData.Moving, Game.cruiseInfo.shipStateInData);
        Assert.Equal("CANADA", Hud.nextDestination!.Text);
        Assert.True(Vector3.Distance(nextDock, Game.portManager!.nextPort!.portPoint!.Position) < 0.01f);
        // The full length of the route comes back, 400 / 10 = 40, not the distance left; progress
        // is measured against it.
        Assert.Equal(40f, Game.nextPortActualDistance, 2);
        _f.Seconds(2.5f);
        // Sailing picks up again from where it was, from a standing start.
        Assert.InRange(Game.nextPortDist, remaining - 2f, remaining + 0.01f);
        Assert.True(Game.sppedLerpTemp > 0f);
        _f.RunUntil(() => Game.gameState == GameState.ShipAtPort, 60f, "the docking after the restart");
        _f.Seconds(0.5f);
        // An interrupted voyage ends with the same port index as one sailed without a stop.
        Assert.Equal(2, Game.portManager.nextPortIndexSeq);
    }

    [Fact]
    public void Quitting_at_the_globe_reopens_the_destination_choice()
    {
        _f.Start();
        LeaveFirstPort();
        _f.Quit();

        _f.Start();
        // The choice was still open when the game was quit, so it resumes neither docked nor
        // sailing.
        Assert.Equal(GameState.ShipReadyToMoveButPortSelectionRemaining, Game.gameState);
        // The first departure still explains the globe before it opens.
        _f.RunUntil(() => _f.Runtime.Canvas.FindAll("NarativeTutorial", false).Count == 1, 3f, "the step tutorial");
        for (int i = 0; i < 3; i++) _f.Click("NarativeTutorial");
        _f.RunUntil(() => Game.IsGlobeShown, 1f, "the globe opens");
        _f.Seconds(0.6f);
        Assert.Contains(CountryNameEnum.CANADA, Selectable());
        ChooseCanada();
        Assert.Equal(CountryNameEnum.CANADA, Game.gData.nextCountry);
    }

    [Fact]
    public void Quitting_while_docked_shows_the_docked_ship_at_its_port()
    {
        WithUsCanadaRoute(100, 0).Start();
        LeaveFirstPort();
        ChooseCanada();
        _f.RunUntil(() => Game.gameState == GameState.ShipAtPort, 40f, "the docking");
        // The half second lets the step to the next port index finish; quitting before it is
        // tested separately.
        _f.Seconds(0.5f);
        // Docked, the pill reads as it will after a restart here: the next port is not chosen yet.
        Assert.Equal(GameHandler.Next_Destinatipon, Hud.nextDestination!.Text);
        _f.Quit();

        _f.Start();
        Assert.Equal(GameState.ShipAtPort, Game.gameState);
        var ports = Game.portManager!;
        Assert.Equal(2, ports.nextPortIndexSeq);
        // The port must be rebuilt at the boarding point, just as it lay after the docking.
        Assert.True(Vector3.Distance(ports.currentPort!.portPoint!.Position, Game.boardPoint!.Position) < 0.05f);
        Assert.NotNull(ports.currentPort.viewInstance);
        Assert.Equal(GameHandler.Next_Destinatipon, Hud.nextDestination!.Text);
        Assert.True(ports.currentPort.flag!.ChildCount > 0, "the reached country's flag flies at the port");
    }

    [Fact]
    public void Quitting_in_the_moment_of_docking_keeps_the_reached_port()
    {
        WithUsCanadaRoute(100, 0).Start();
        LeaveFirstPort();
        ChooseCanada();
        _f.RunUntil(() => Game.gameState == GameState.ShipAtPort, 40f, "the docking");
        // Proves that the quit falls between the change of state and the advance of the index,
        // which still reads 1 here.
        Assert.Equal(1, Game.portManager!.nextPortIndexSeq);
        _f.Quit();

        _f.Start();
        var ports = Game.portManager!;
        // The restart has to complete the advance that the quit cut off.
        Assert.Equal(2, ports.nextPortIndexSeq);
        Assert.Equal(GameState.ShipAtPort, Game.gameState);
        Assert.True(Vector3.Distance(ports.currentPort!.portPoint!.Position, Game.boardPoint!.Position) < 0.05f);
        // 10 seats plus the 2 for one arrival; 14 would mean that the arrival was counted twice.
        Assert.Equal(12, Game.gData.passangerInfo.maxPassengers);
    }

    [Fact]
    public void Treasures_are_found_at_their_fractions_kept_across_a_restart_and_cleared_on_docking()
    {
        WithUsCanadaRoute(500, 3).Start();
        LeaveFirstPort();
        ChooseCanada();
        var route = Game.pathBetweenCountries!;
        // Three treasures split the route into four equal parts.
        Assert.Equal([0.25f, 0.5f, 0.75f], route.treasurePathData.Select(t => t.value));
        var match3 = Game.match3GameIntegration!;

        var foundAt = new List<float>();
        int seen = 0;
        // The condition also does work on each check: it records the progress when the counter
        // rises, then closes the offer. An offer left open would hold the ship and the wait would
        // run out.
        _f.RunUntil(() =>
        {
            if (match3.triggeredCount > seen)
            {
                seen = match3.triggeredCount;
                foundAt.Add(Game.VoyageProgress());
            }
            // The offer holds the ship: pass it by.
            match3.treasurePopupViewInstance?.CloseClicked();
            return seen == 2;
        }, 40f, "two treasures");
        // A treasure may be noticed slightly past its mark, by up to 2 percent of the route, but
        // not before it.
        for (int i = 0; i < 2; i++) Assert.InRange(foundAt[i], route.treasurePathData[i].value, route.treasurePathData[i].value + 0.02f);
        // The found flags are stored under the route's key followed by the treasure's index from
        // 0.
        string key = route.uniqueKey + "_TreasureData_";
        Assert.True(DataManager.GetBool(key + 0) && DataManager.GetBool(key + 1));
        Assert.False(DataManager.GetBool(key + 2));
        _f.Quit();

        _f.Start();
        var again = Game.pathBetweenCountries!;
        // The counter starts from zero in the new game, so the first offer being at 75 percent
        // shows that the two found earlier are not offered again.
        _f.RunUntil(() => Game.match3GameIntegration!.triggeredCount == 1, 30f, "the third treasure after the restart");
        Assert.InRange(Game.VoyageProgress(), 0.75f, 0.77f);
        Game.match3GameIntegration!.treasurePopupViewInstance!.CloseClicked();
        Assert.Equal(3, Game.current);
        Assert.True(again.doneAllTreasure);

        _f.RunUntil(() => Game.gameState == GameState.ShipAtPort, 40f, "the docking");
        _f.Seconds(0.5f);
        // HasKey tells a removed flag from one stored as false, which GetBool alone would not
        // show.
        for (int i = 0; i < 3; i++) Assert.False(DataManager.Store.HasKey(key + i), $"treasure {i} is cleared on docking");
    }

    [Fact]
    public void A_held_ship_keeps_its_place_and_sails_on_when_released()
    {
        WithUsCanadaRoute(300, 0).Start();
        LeaveFirstPort();
        ChooseCanada();
        _f.Seconds(4f);
        GameRuntimeState.ChangeShipRunState(CanShipRunState.CantNotRun);
        // The two frames let the hold take effect before the distance is noted.
        _f.Frames(2);
        float held = Game.nextPortDist;
        _f.Seconds(3f);
        Assert.Equal(held, Game.nextPortDist, 3);
        GameRuntimeState.ChangeShipRunState(CanShipRunState.CanRun);
        _f.Seconds(1f);
        // One second after the release, with the ship picking up speed again, must bring more than
        // 0.3 units.
        Assert.True(Game.nextPortDist < held - 0.3f);
    }

    [Fact]
    public void Without_upgrade_passengers_a_full_ship_waits_for_a_tile_match_game_and_points_at_it()
    {
        // The tutorial voyage is over: the ship is full at its second port.
        _f.WriteFile("/gameData.dat", """{"passangerInfo":{"currentPassengers":11,"maxPassengers":12}}""");
        _f.WriteFile("/cruise.dat", """{"nextPort":2,"shipStateInData":0}""");
        _f.Start();
        GameConfig.passengerModeConfig.isBasedOnUpgrade = false;
        var hint = new Marivane.Engine.Ui.UiNode("hint");
        _f.Runtime.Canvas.Root.AddChild(hint);
        hint.SetActive(false);
        // The hint node stands in as what the button points at, so its active flag shows whether
        // the game is pointing.
        Game.zenGameButtonForPassengers = new ZenGameButton { tutorialParent = hint };

        // Filling the last seat is not enough in this mode: the state stays ReadyForPasengers and
        // the hint comes up.
        Game.AddPasanger();
        Assert.Equal(12, Game.gData.passangerInfo.currentPassengers);
        Assert.Equal(ShipStateInData.ReadyForPasengers, Game.cruiseInfo.shipStateInData);
        Assert.True(hint.Active, "the tile-match passenger button is pointed at");
        // The hint hides itself again within this time.
        _f.Seconds(3.2f);
        Assert.False(hint.Active);

        // Reporting the full ship again without a tile-match game repeats the hint and changes no
        // state.
        Game.OnPassengerIsFull();
        Assert.True(hint.Active);
        Assert.Equal(ShipStateInData.ReadyForPasengers, Game.cruiseInfo.shipStateInData);

        // After a tile-match game at the port the full ship may leave.
        Game.gData.isCanShipMoveAfterPassengersAdded = true;
        Game.OnPassengerIsFull();
        Assert.Equal(ShipStateInData.ReadyToSelectPort, Game.cruiseInfo.shipStateInData);
        // The permission is used up by one departure, so the next full ship needs another game.
        Assert.False(Game.gData.isCanShipMoveAfterPassengersAdded);
        _f.RunUntil(() => Game.IsGlobeShown, 8f, "later departures go straight to the globe");
        Assert.False(Earth.isTutorial);
    }

    /// <summary>
    /// The index only grows as ports are reached, so a large one must load like a small one:
    /// 1,000,000 gives the docked port 999,999.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(57)]
    [InlineData(1_000_000)]
    public void A_saved_port_index_of_any_size_loads_docked(int index)
    {
        _f.WriteFile("/gameData.dat", """{"lastCountry":0,"nextCountry":1,"passangerInfo":{"currentPassengers":10,"maxPassengers":12}}""");
        _f.WriteFile("/cruise.dat", $$"""{"nextPort":{{index}},"shipStateInData":0}""");
        // Started before the game so that errors logged while loading are caught too.
        using var log = Log.Capture();
        _f.Start();
        Assert.Equal(index, Game.portManager!.nextPortIndexSeq);
        Assert.Equal(index - 1, Game.portManager.currentPort!.index);
        Assert.NotNull(Game.portManager.currentPort.viewInstance);
        Assert.Equal(GameState.ShipAtPort, Game.gameState);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The miles are cut to whole numbers, not rounded: 7.34 units are 73.4 miles and read 73.
    /// Below one mile no digit is shown, so 0.09 units, 0.9 miles, leave only the word.
    /// </summary>
    [Theory]
    [InlineData(7.34f, "73 Miles")]
    [InlineData(30f, "300 Miles")]
    [InlineData(0.09f, " Miles")]
    [InlineData(0f, " Miles")]
    public void The_distance_reads_in_whole_miles(float units, string text) =>
        Assert.Equal(text, HUD_UI.DistanceText(units));

    /// <summary>
    /// Progress is the sailed share of the route: (30 - 15) / 30 = 0.5. More remaining than the
    /// full length would give a negative share and reads 0, and so does a route of no length, where
    /// dividing would have no usable result.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f, 0f)]
    [InlineData(15f, 30f, 0.5f)]
    [InlineData(0f, 30f, 1f)]
    [InlineData(40f, 30f, 0f)]
    [InlineData(5f, 0f, 0f)]
    public void The_route_progress_runs_from_zero_to_one(float remaining, float full, float progress) =>
        Assert.Equal(progress, GameHandler.RouteProgress(remaining, full), 4);
}
