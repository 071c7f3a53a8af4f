/*
 * Drives the globe map's EarthManager through a GlobeWorld fixture and checks what a player would
 * see or what a later run would reload. A test usually shows the globe, calls DoPortSelection to
 * light up the neighbours of a country, taps one, and confirms or rejects it in the popup.
 * Confirming ends in OnCountryClicked, which marks the route as sailed, draws its line and places
 * the ship. DisplaySimpleEarthView is the other mode, which only shows the ship. Timers and blends
 * advance only when the fixture steps frames or seconds, so the waits between steps are part of
 * what is checked.
 */
using System.Numerics;
using System.Text.Json;
using Marivane.Engine.Logging;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Voyage;
using Marivane.WorldMap;

namespace Marivane.Tests.Game.WorldMap;

[IsolatedGame]
public sealed class EarthManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a test starts with its own
    /// world and Dispose tears it down afterwards. Selections and sailed routes therefore do not
    /// carry over between tests.
    /// </summary>
    readonly GlobeWorld _w = new();

    public void Dispose() => _w.Dispose();

    EarthManager Earth => _w.Earth;

    [Fact]
    public void SceneIsBuiltHiddenWithItsCameraPointsAndPanel()
    {
        Assert.Equal(GlobeScene.RootName, Earth.GameObject.Name);
        Assert.False(Earth.GameObject.ActiveSelf);
        Assert.Equal(GlobeScene.RootPosition, Earth.Transform.Position);
        var cam = Earth.camera!;
        // The mask must equal exactly one shifted bit, so this camera draws the globe layer and
        // nothing else.
        Assert.Equal(1 << WorldLayers.Globe, cam.CullingMask);
        Assert.Equal(10f, cam.Depth);
        Assert.False(Earth.earthUI!.panel.Active);
        // The panel sits under the HUD just below its popup layer.
        var root = _w.Hud.root!;
        Assert.Same(root, Earth.earthUI.panel.Parent);
        Assert.Equal(Earth.earthUI.panel.GetSiblingIndex() + 1, _w.Hud.popupParent!.GetSiblingIndex());
        // Walks the whole enum, so a country added to CountryNameEnum without a point in the scene
        // fails here.
        foreach (var c in Enum.GetValues<CountryNameEnum>())
        {
            var point = _w.Point(c);
            Assert.Equal(CountryPoint.ObjectPrefix + c, point.GameObject.Name);
            // Points sit on a sphere of radius 0.975 in the globe's local space, the radius that
            // the route lines and the ship use too.
            Assert.Equal(0.975f, point.Transform.LocalPosition.Length(), 1e-4f);
            Assert.False(point.earthLocationButton!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void GlobeFitsTheScreenWidthAboveTheMiddle()
    {
        _w.Show();
        _w.Frames(1);
        var centre = _w.ScreenOf(Earth.Transform.Position);
        // The globe has radius 1, so a point one unit to the right of its centre lies on the rim.
        // The difference of the two projected X values is then the radius in pixels.
        var rim = _w.ScreenOf(Earth.Transform.Position + Vector3.UnitX);
        float radius = MathF.Abs(rim.X - centre.X);
        Assert.InRange(centre.X, 562f - 1f, 562f + 1f);
        // The screen is 1125 by 2436, with its middle at (562, 1218). The centre must lie 80 to
        // 400 pixels above that middle, and the diameter checked next must be about 844 to 1069
        // pixels.
        Assert.InRange(centre.Y, 1218f + 80f, 1218f + 400f);
        Assert.InRange(2 * radius, 1125f * 0.75f, 1125f * 0.95f);
    }

    [Theory]
    [InlineData(CountryNameEnum.US, CountryNameEnum.CANADA, true)]
    [InlineData(CountryNameEnum.CANADA, CountryNameEnum.US, true)]
    [InlineData(CountryNameEnum.US, CountryNameEnum.JAPAN, false)]
    [InlineData(CountryNameEnum.US, CountryNameEnum.US, false)]
    public void GetPathFindsTheRouteEitherWay(CountryNameEnum a, CountryNameEnum b, bool found)
    {
        // Init fills the route map that GetPath searches, so it has to run first when the globe is
        // not shown.
        Earth.Init();
        var path = Earth.GetPath(a, b);
        if (!found)
        {
            Assert.Null(path);
            return;
        }
        Assert.NotNull(path);
        // Compared as sets because the path keeps its ends in one fixed order, whichever way round
        // they were asked for.
        Assert.Equal(new[] { a, b }.ToHashSet(), new[] { path.country1, path.country2 }.ToHashSet());
        // Both directions must give the same object, since the line, treasures and distance of a
        // route are stored on it.
        Assert.Same(path, Earth.GetPath(b, a));
    }

    [Fact]
    public void InitRunsOnce()
    {
        Earth.Init();
        var map = Earth.map;
        // ToList takes a snapshot. Without it the later check would compare the live list with
        // itself and miss routes added twice by a second Init.
        var routes = _w.Point(CountryNameEnum.US).pathBetweenCountries.ToList();
        var treasures = Earth.GetPath(CountryNameEnum.US, CountryNameEnum.UK)!.treasurePathData;
        Earth.Init();
        Assert.Same(map, Earth.map);
        Assert.Equal(routes, _w.Point(CountryNameEnum.US).pathBetweenCountries);
        // A rebuilt array would lose the found state and the views held by its treasures, so the
        // instance itself must survive.
        Assert.Same(treasures, Earth.GetPath(CountryNameEnum.US, CountryNameEnum.UK)!.treasurePathData);
        var path = Earth.GetPath(CountryNameEnum.US, CountryNameEnum.CANADA)!;
        Assert.Same(_w.Point(CountryNameEnum.US), path.countryPoint1);
        Assert.Same(_w.Point(CountryNameEnum.CANADA), path.countryPoint2);
    }

    [Theory]
    [InlineData(CountryNameEnum.US)]
    [InlineData(CountryNameEnum.SOUTH_AFRICA)]
    [InlineData(CountryNameEnum.RUSSIA)]
    public void SelectionMakesExactlyTheNeighboursTappable(CountryNameEnum from)
    {
        _w.Show();
        Earth.DoPortSelection(CountryNameEnum.JAPAN); // an earlier selection must not leak into the next
        Earth.DoPortSelection(from);

        // The expected set comes straight from the route graph: for each route touching the
        // country, the end that is not that country.
        var expected = RouteGraph.BuiltIn.RoutesOf(from).Select(r => r.Country1 == from ? r.Country2 : r.Country1).ToHashSet();
        Assert.Equal(expected, _w.Tappable());
        // Exactly one handler may be attached. One left over from an earlier selection would make
        // a single tap run two choices.
        foreach (var c in expected) Assert.Single(_w.Point(c).earthLocationButton!.onClicked);
        // The ship marker stands on the country.
        Assert.True(Vector3.Distance(_w.Point(from).Transform.LocalPosition, Earth.boatView!.Transform.LocalPosition) < 1e-4f);
    }

    [Fact]
    public void EveryPortGlowsAndTheReachableOnesGlowBrighterWithARipple()
    {
        _w.Show();
        Earth.DoPortSelection(CountryNameEnum.US);
        var reachable = _w.Tappable();
        // Alpha of each glow at a few moments across a pulse.
        var portGlow = new Dictionary<CountryNameEnum, List<float>>();
        var reachGlow = new Dictionary<CountryNameEnum, List<float>>();
        var ripple = new Dictionary<CountryNameEnum, List<float>>();
        // Takes eight samples five frames apart, 40 frames in all, so that the minimum and maximum
        // of a pulse can be told apart.
        for (int k = 0; k < 8; k++)
        {
            _w.Frames(5);
            foreach (var p in Earth.countryPoints)
            {
                var glow = p.GameObject.GetComponentsInChildren<Marivane.Engine.Render.MeshRenderer>().Single(r => r.GameObject.Name == "glow");
                Assert.True(glow.IsActiveAndEnabled && glow.Unlit);
                (portGlow.TryGetValue(p.country, out var l) ? l : portGlow[p.country] = new()).Add(glow.Alpha);
                var b = p.earthLocationButton!;
                // Buttons that are off add no samples, so the keys of reachGlow end up as the set
                // of lit countries, which is compared with the tappable set after the loop.
                if (!b.GameObject.ActiveInHierarchy) continue;
                (reachGlow.TryGetValue(p.country, out var g) ? g : reachGlow[p.country] = new()).Add(b.glow!.Alpha);
                (ripple.TryGetValue(p.country, out var r) ? r : ripple[p.country] = new()).Add(b.ripple!.Alpha);
            }
        }
        Assert.Equal(reachable, reachGlow.Keys.ToHashSet());
        foreach (var (c, alphas) in portGlow)
        {
            // Seen at a glance, drawn blended, and breathing.
            Assert.All(alphas, a => Assert.InRange(a, 0.3f, GlobeScene.GlowAlpha));
            // A constant alpha would pass the range check above, so the spread between samples is
            // what proves the pulse.
            Assert.True(alphas.Max() - alphas.Min() > 0.05f, $"{c}'s glow does not pulse");
        }
        foreach (var c in reachable)
        {
            // Wider than every port's warm glow, and at full strength at its peak.
            var b = _w.Point(c).earthLocationButton!;
            var own = _w.Point(c).GameObject.GetComponentsInChildren<Marivane.Engine.Render.MeshRenderer>().Single(r => r.GameObject.Name == "glow");
            Assert.True(b.glow!.Transform.LocalScale.X > own.Transform.LocalScale.X * 1.3f, $"{c} does not stand out");
            Assert.True(reachGlow[c].Max() > 0.85f, $"{c}'s glow is faint");
            // The ripple has to fade as well as show: its peak must pass 0.3 and its lowest sample
            // must lie at least 0.2 under that peak.
            Assert.True(ripple[c].Max() > 0.3f && ripple[c].Min() < ripple[c].Max() - 0.2f, $"{c} has no ripple");
        }
    }

    [Fact]
    public void SelectionFocusesTheCurrentCountryAfterAMoment()
    {
        _w.Show();
        Earth.DoPortSelection(CountryNameEnum.AUSTRALIA);
        _w.Seconds(0.3f);
        // The target is read 0.3 s after the selection and must differ at 0.5 s, which places the
        // start of the turn between the two. A turn made at once would leave both readings equal.
        var before = Earth.earthRotation!.targetRotation;
        _w.Seconds(0.2f);
        Assert.NotEqual(before, Earth.earthRotation.targetRotation);
        // Two seconds after the selection the blend has had time to settle, so the country must be
        // within 15 pixels of the horizontal middle.
        _w.Seconds(1.5f);
        var screen = _w.ScreenOf(_w.Point(CountryNameEnum.AUSTRALIA).Transform.Position);
        Assert.InRange(screen.X, 562f - 15f, 562f + 15f);
    }

    /// <summary>
    /// Fetches the route between two countries, calling Init first so that it also works before the
    /// globe is shown. Repeated calls are fine because Init does its work once. The pair must be
    /// joined by a route, as the null result for an unconnected pair is passed on unchecked.
    /// </summary>
    PathBetweenCountries Route(CountryNameEnum a, CountryNameEnum b)
    {
        Earth.Init();
        return Earth.GetPath(a, b)!;
    }

    /// <summary>
    /// The Change button is hidden during the tutorial, so the player can only confirm the port
    /// that was tapped.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TappingANeighbourOpensTheConfirmation(bool tutorial, bool changeShown)
    {
        _w.Show();
        Earth.isTutorial = tutorial;
        var route = Route(CountryNameEnum.BRAZIL, CountryNameEnum.SOUTH_AFRICA);
        // Sets a known distance before the tap, because the popup's message is built from the
        // route's value.
        route.distance = 1200;
        Earth.DoPortSelection(CountryNameEnum.BRAZIL);
        _w.Point(CountryNameEnum.SOUTH_AFRICA).earthLocationButton!.Click();

        var popup = _w.OpenPopup;
        Assert.NotNull(popup);
        Assert.Equal("SOUTH AFRICA", popup.Title);
        Assert.Equal("1200 miles away", popup.Message);
        Assert.Equal("Port of Cape Town", popup.portText.Text);
        Assert.Equal(changeShown, popup.changeBtn.IsVisible);
        Assert.True(popup.okBtn.IsVisible);
        Assert.NotNull(popup.picture);
        Assert.False(Earth.earthUI!.infoMessage.Active);
    }

    [Fact]
    public void OnlyOneConfirmationIsOpenAtATime()
    {
        _w.Show();
        Earth.DoPortSelection(CountryNameEnum.US);
        _w.Point(CountryNameEnum.CANADA).earthLocationButton!.Click();
        _w.Point(CountryNameEnum.MEXICO).earthLocationButton!.Click();
        _w.Frames(1);

        // Filters on IsOpen, so a closed popup still attached to the layer is not counted. Single
        // then fails if the tap on Mexico left the Canada popup open.
        var open = _w.Hud.popupParent!.Children.OfType<PortSelectionPopup>().Where(p => p.IsOpen).ToList();
        Assert.Equal("MEXICO", Assert.Single(open).Title);
    }

    [Fact]
    public void ChangeClosesThePopupAndKeepsTheChoiceOpen()
    {
        _w.Show();
        // The scene is built with this panel off, so it is switched on by hand before the state of
        // its info message is checked.
        Earth.earthUI!.panel.SetActive(true);
        Earth.DoPortSelection(CountryNameEnum.US);
        _w.Point(CountryNameEnum.UK).earthLocationButton!.Click();
        // Clicks by node path through the canvas instead of calling the handler. If the click
        // fails, the error text becomes the assertion message.
        Assert.True(_w.Runtime.Canvas.TryClick("PortSelectionPopup/changeBtn", out var error), error);
        _w.Seconds(0.5f);

        Assert.Null(_w.OpenPopup);
        Assert.True(Earth.earthUI.infoMessage.Active);
        // These are the four neighbours of the US. Declining one must leave them all tappable,
        // including the one just declined, and must not mark its route as sailed.
        Assert.Equal(new[] { CountryNameEnum.CANADA, CountryNameEnum.MEXICO, CountryNameEnum.UK, CountryNameEnum.BRAZIL }.ToHashSet(), _w.Tappable());
        Assert.False(Earth.IsCountryCrossed(Route(CountryNameEnum.US, CountryNameEnum.UK)));

        // Another pick still works.
        _w.Point(CountryNameEnum.CANADA).earthLocationButton!.Click();
        Assert.Equal("CANADA", _w.OpenPopup?.Title);
    }

    [Fact]
    public void ConfirmingSailsDrawsAndReportsTheRouteAfterASecond()
    {
        _w.Show();
        var calls = new List<(PathBetweenCountries, CountryPoint, CountryPoint)>();
        // Records the callback's arguments, so the number of reports, their timing and the
        // direction of travel can all be checked below.
        Earth.onPathSelected += (p, a, b) => calls.Add((p, a, b));
        Earth.DoPortSelection(CountryNameEnum.CANADA);
        _w.Point(CountryNameEnum.US).earthLocationButton!.Click();
        Assert.True(_w.Runtime.Canvas.TryClick("PortSelectionPopup/okBtn", out var error), error);

        var route = Route(CountryNameEnum.US, CountryNameEnum.CANADA);
        Assert.True(Earth.IsCountryCrossed(route));
        // The crossing is also written to the preferences under the route's key, which is what
        // lets a later run draw the line again.
        Assert.Equal(1, _w.Runtime.Prefs.GetInt(route.uniqueKey, 0));
        Assert.Empty(_w.Tappable());
        var line = Assert.IsType<LineView>(route.lineView);
        // The same line must be found with the key's ends in either order, since a voyage may run
        // either way along a route.
        Assert.Same(line, Earth.lineMap![new CountryPathKey(CountryNameEnum.US, CountryNameEnum.CANADA)]);
        Assert.Same(line, Earth.lineMap[new CountryPathKey(CountryNameEnum.CANADA, CountryNameEnum.US)]);
        Assert.Equal(route.uniqueKey, line.lineID);
        // Drawn from here to there, the ship at its start.
        Assert.Equal(_w.Point(CountryNameEnum.CANADA).Transform.LocalPosition, line.start);
        Assert.Equal(_w.Point(CountryNameEnum.US).Transform.LocalPosition, line.end);
        Assert.Same(line, Earth.boatView!.line);
        Assert.Equal(0f, Earth.boatView.fraction);

        // No report at 0.9 s and exactly one at 1.1 s pins the delay at about one second after the
        // confirmation.
        _w.Seconds(0.9f);
        Assert.Empty(calls);
        _w.Seconds(0.2f);
        var (path, current, next) = Assert.Single(calls);
        Assert.Same(route, path);
        Assert.Equal(CountryNameEnum.CANADA, current.country);
        Assert.Equal(CountryNameEnum.US, next.country);
        Assert.Null(_w.OpenPopup);
    }

    [Fact]
    public void ConfirmingARouteSailedBeforeReusesItsLine()
    {
        var route = Route(CountryNameEnum.US, CountryNameEnum.UK);
        // Calls the handler directly, skipping the popup, then sails the same route in the
        // opposite direction.
        Earth.OnCountryClicked(route, _w.Point(CountryNameEnum.US), _w.Point(CountryNameEnum.UK));
        var line = route.lineView;
        Earth.OnCountryClicked(route, _w.Point(CountryNameEnum.UK), _w.Point(CountryNameEnum.US));

        Assert.Same(line, route.lineView);
        Assert.Single(Earth.lineViews!);
        // The line object is reused but its direction is not: after the return trip it starts at
        // the UK.
        Assert.Equal(_w.Point(CountryNameEnum.UK).Transform.LocalPosition, line!.start);
        // Two treasures, made once.
        Assert.All(route.treasurePathData, t => Assert.NotNull(t.view));
        Assert.Equal(2, Earth.globe!.GameObject.Transform.Children.Count(c => c.GameObject.Name.StartsWith("Treasure_")));
    }

    [Fact]
    public void TutorialLogsItsEventOnceAndHasNoHandWithoutAGame()
    {
        _w.Show();
        Earth.isTutorial = true;
        Earth.DoPortSelection(CountryNameEnum.US);
        _w.Seconds(0.5f);
        // No game handler was started in this test, and the tutorial has to run without the hand
        // in that case. TutorialShowsTheHandAndTurnsTheGlobeToTheFirstPorts covers the case with
        // one.
        Assert.Null(Earth.handInstance);
        Assert.False(Earth.panZoom!.dragEnabled);

        _w.Point(CountryNameEnum.CANADA).earthLocationButton!.Click();
        Assert.True(_w.Runtime.Canvas.TryClick("PortSelectionPopup/okBtn", out var error), error);
        // The second click must be refused, because a confirmation that could be pressed twice
        // would log the event twice.
        Assert.False(_w.Runtime.Canvas.TryClick("PortSelectionPopup/okBtn", out _));
        // Waits past the one-second report delay, so an event logged late or twice would be
        // counted too.
        _w.Seconds(1.5f);

        Assert.Single(_w.Analytics.Names, n => n == EarthManager.TutorialDoneEvent);
    }

    [Fact]
    public void NoTutorialEventOutsideTheTutorial()
    {
        // isTutorial is left untouched here, so confirming a route must not log the tutorial
        // event.
        Earth.OnCountryClicked(Route(CountryNameEnum.US, CountryNameEnum.CANADA), _w.Point(CountryNameEnum.US), _w.Point(CountryNameEnum.CANADA));
        Assert.DoesNotContain(EarthManager.TutorialDoneEvent, _w.Analytics.Names);
    }

    [Fact]
    public void TutorialShowsTheHandAndTurnsTheGlobeToTheFirstPorts()
    {
        // The hand only appears when a game handler exists, so it is started before the globe is
        // shown.
        _w.StartGameHandler();
        _w.Show();
        Earth.isTutorial = true;
        Earth.DoPortSelection(CountryNameEnum.US);
        _w.Seconds(2f);

        var hand = Assert.IsAssignableFrom<UiNode>(Earth.handInstance);
        Assert.Same(_w.Hud.popupParent, hand.Parent);
        Assert.Equal(new Vector2(-23.5f, 268.4f), hand.AnchoredPosition);
        // The yaw is read as a positive angle: 172 degrees, less a full turn of 360, is the
        // expected -188.
        Assert.Equal(-188f, EarthRotation.YawDegrees(Earth.earthRotation!.targetRotation) - 360f, 0.01f);
        // The start and its first neighbours face the camera, in the upper half of the globe.
        foreach (var c in new[] { CountryNameEnum.US, CountryNameEnum.CANADA })
        {
            var s = _w.ScreenOf(_w.Point(c).Transform.Position);
            Assert.InRange(s.X, 400f, 760f);
            Assert.False(_w.Point(c).earthLocationButton!.IsOnFarSide(_w.Point(c).Transform.Position));
        }

        // Picking removes the hand.
        _w.Point(CountryNameEnum.CANADA).earthLocationButton!.Click();
        // Both sides are checked: the manager drops its reference and the node itself is
        // destroyed, so no hand stays on screen.
        Assert.Null(Earth.handInstance);
        Assert.True(hand.IsDestroyed);
    }

    [Fact]
    public void SailedRouteIsDrawnAfterARestart()
    {
        var route = Route(CountryNameEnum.SPAIN, CountryNameEnum.SOUTH_AFRICA);
        Earth.OnCountryClicked(route, _w.Point(CountryNameEnum.SPAIN), _w.Point(CountryNameEnum.SOUTH_AFRICA));
        // Ends the first run before a second world opens the same data directory, so the second
        // can only learn of the voyage from what was saved.
        _w.Runtime.Quit();

        using var again = new GlobeWorld(_w.DataDir);
        again.Earth.Init();
        var line = again.Earth.lineMap![new CountryPathKey(CountryNameEnum.SOUTH_AFRICA, CountryNameEnum.SPAIN)];
        Assert.Single(again.Earth.lineViews!);
        Assert.True(line.GameObject.ActiveSelf);
        Assert.True(line.points.Count >= 2);
        // A restored line runs from the route's first end, here Spain, even though it was looked
        // up with the ends reversed.
        Assert.Equal(again.Point(CountryNameEnum.SPAIN).Transform.LocalPosition, line.start);
        // Three treasure markers, at their fractions on the treasure sphere.
        var restored = again.Earth.GetPath(CountryNameEnum.SPAIN, CountryNameEnum.SOUTH_AFRICA)!;
        // Treasures sit at radius 1, slightly outside the 0.975 sphere of the lines and country
        // points.
        Assert.All(restored.treasurePathData, t => Assert.Equal(1f, t.view!.Transform.LocalPosition.Length(), 1e-4f));
    }

    [Theory]
    [InlineData(CruiseGeneratedInfo.ShipStateInData.ReadyForPasengers)]
    [InlineData(CruiseGeneratedInfo.ShipStateInData.ReadyToSelectPort)]
    public void ViewOnlyAtPortPutsTheShipOnTheLastCountry(CruiseGeneratedInfo.ShipStateInData state)
    {
        var game = _w.StartGameHandler();
        game.cruiseInfo.shipStateInData = state;
        game.gData.lastCountry = CountryNameEnum.INDIA;
        _w.Show();
        // Makes a selection first, so that the view-only mode has tappable countries to clear and
        // a ship to move away from the US.
        Earth.DoPortSelection(CountryNameEnum.US);
        Earth.DisplaySimpleEarthView();

        Assert.Empty(_w.Tappable());
        Assert.True(Vector3.Distance(_w.Point(CountryNameEnum.INDIA).Transform.LocalPosition, Earth.boatView!.Transform.LocalPosition) < 1e-4f);
        _w.Seconds(2f);
        // After two seconds the globe must have turned to bring the ship to the horizontal middle
        // of the screen.
        var s = _w.ScreenOf(Earth.boatView.Transform.Position);
        Assert.InRange(s.X, 562f - 15f, 562f + 15f);
    }

    [Fact]
    public void ViewOnlyWhileSailingFollowsTheVoyageProgress()
    {
        // Sailed on an earlier run: drawn at start-up from the route's first end.
        _w.Runtime.Prefs.SetInt("route_UAE_INDIA", 1);
        var game = _w.StartGameHandler();
        _w.Show();
        game.cruiseInfo.shipStateInData = CruiseGeneratedInfo.ShipStateInData.Moving;
        // Sailing the route against the way it was first drawn.
        game.gData.lastCountry = CountryNameEnum.INDIA;
        game.gData.nextCountry = CountryNameEnum.UAE;
        // nextPortDist is the distance still to go, so the fraction sailed is (40 - 30) / 40 =
        // 0.25. With 4 left it becomes (40 - 4) / 40 = 0.9.
        game.nextPortActualDistance = 40f;
        game.nextPortDist = 30f;
        Earth.DisplaySimpleEarthView();
        _w.Frames(1);
        Assert.Equal(0.25f, Earth.boatView!.fraction, 1e-4f);

        game.nextPortDist = 4f;
        _w.Frames(1);
        Assert.Equal(0.9f, Earth.boatView.fraction, 1e-4f);
        // Measured from India, the last country, although the line was first drawn from the UAE.
        // Without the reversal the ship would stand at 0.1 of the way.
        var expected = EarthExtension.PointOnLine(_w.Point(CountryNameEnum.INDIA).Transform.LocalPosition, _w.Point(CountryNameEnum.UAE).Transform.LocalPosition, 0.9f, 0.975f);
        Assert.True(Vector3.Distance(expected, Earth.boatView.Transform.LocalPosition) < 1e-4f);

        // A total distance of zero must put the ship at the start of the line instead of giving an
        // undefined fraction.
        game.nextPortActualDistance = 0f;
        _w.Frames(1);
        Assert.Equal(0f, Earth.boatView.fraction);

        // Selection mode stops the following.
        Earth.DoPortSelection(CountryNameEnum.UAE);
        // Restores a valid distance, so that if the ship were still following the voyage it would
        // have progress to show and keep its line.
        game.nextPortActualDistance = 40f;
        _w.Frames(1);
        Assert.Null(Earth.boatView.line);
    }

    [Fact]
    public void ViewOnlyWithoutADrawnRouteLogsTheMissingKey()
    {
        var game = _w.StartGameHandler();
        game.cruiseInfo.shipStateInData = CruiseGeneratedInfo.ShipStateInData.Moving;
        game.gData.lastCountry = CountryNameEnum.US;
        game.gData.nextCountry = CountryNameEnum.JAPAN;
        _w.Show();

        // The capture has to begin before the call, since the missing route may be logged at once.
        using var log = Log.Capture();
        Earth.DisplaySimpleEarthView();
        // Runs several frames to show that a voyage without a line raises no callback errors later
        // either.
        _w.Frames(10);

        Assert.True(log.Contains(LogLevel.Error, "Key not found for US -> JAPAN"));
        Assert.Equal(0, _w.Runtime.CallbackErrors);
    }

    [Fact]
    public void DumpListsTheModeTheTappableCountriesAndTheSailedRoutes()
    {
        _w.Show();
        Earth.isTutorial = true;
        Earth.DoPortSelection(CountryNameEnum.NORWAY);
        Earth.SetCountryCrossed(Route(CountryNameEnum.NORWAY, CountryNameEnum.UK), true);
        // Norway's neighbours are Canada and the UK. Turning off the UK's interaction leaves only
        // Canada in the dump, so the list follows what can be tapped and not merely what was
        // selected.
        _w.Point(CountryNameEnum.UK).earthLocationButton!.Interaction = false;

        // The section is a function that is called on demand. Passing its result through real JSON
        // also proves that it can be serialized.
        var json = JsonSerializer.Serialize(_w.Runtime.DumpSections[EarthManager.DumpKey]());
        using var doc = JsonDocument.Parse(json);
        var globe = doc.RootElement;
        Assert.True(globe.GetProperty("isTutorial").GetBoolean());
        Assert.Equal(new[] { "CANADA" }, globe.GetProperty("selectable").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(new[] { "route_NORWAY_UK" }, globe.GetProperty("sailed").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void OpenConfirmationIsListedAmongThePopups()
    {
        _w.Show();
        Earth.DoPortSelection(CountryNameEnum.US);
        _w.Point(CountryNameEnum.MEXICO).earthLocationButton!.Click();
        var popup = Assert.IsAssignableFrom<IOpenPopup>(_w.OpenPopup);
        Assert.Equal("MEXICO", popup.Title);
        // The test sets no distance, so the 600 comes from the built-in data of the US to Mexico
        // route.
        Assert.Equal("600 miles away", popup.Message);
    }
}
