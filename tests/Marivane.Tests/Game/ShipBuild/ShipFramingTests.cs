/*
 * Starts games from saved records and checks, by projecting world boxes through the active camera,
 * that the ship and its quay stay within the free part of the screen. Cruise and StartWith turn a
 * Size and a voyage state into two save files and start the game on them, so the files have to be
 * written before the start. The tests then advance time, measure the ship with DrawnShip and pass
 * the box to AssertInside. Other tests cover the port's scale, the dock point, the entry shot,
 * panning and zooming. The last one checks the Fit calculation on a bare runtime, with no game
 * started.
 */
using System.Numerics;
using System.Text.Json;
using Marivane.Content;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Ship;
using Marivane.Voyage;
using Xunit;

namespace Marivane.Tests.Game.ShipBuild;

/// <summary>
/// The cameras keep the ship (and at a port its quay) inside the screen band the HUD and the
/// sheet leave free, at every ship size and in every part of a voyage. The ship's extent is
/// measured from the meshes that are drawn and projected through the camera that is on.
/// </summary>
[IsolatedGame]
public sealed class ShipFramingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case runs on its own
    /// fixture, which Dispose ends with it.
    /// </summary>
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    public enum Size { FirstShip, FullHull, FourFloors, NineFloors }

    /// <summary>
    /// A size added to the enum is tested only once it is listed here too; the theories below draw
    /// their cases from this list.
    /// </summary>
    public static TheoryData<Size> Sizes => new() { Size.FirstShip, Size.FullHull, Size.FourFloors, Size.NineFloors };

    /// <summary>
    /// Builds the ship's save record as JSON. The size sets every progress field together so that
    /// the record stays consistent: FourFloors gives 5 tiles, all three stages done, 4 floors, and
    /// the restaurant, gym, mall and room unlocked, while the deck needs more than 8 floors and
    /// stays locked. FullHull has the 5 tiles and the stages but no floors.
    /// </summary>
    static string Cruise(Size size, int state, float nextPortZ)
    {
        int tiles = size == Size.FirstShip ? 0 : 5;
        int floors = size switch { Size.FourFloors => 4, Size.NineFloors => 9, _ => 0 };
        bool stages = size != Size.FirstShip;
        var record = new Dictionary<string, object>
        {
            ["currentTile"] = tiles, ["isStage1Done"] = stages, ["isStage2Done"] = stages, ["isStage3Done"] = stages,
            ["currentFloor"] = floors, ["isFinalStageDone"] = floors == 9,
            ["isRestaurantUnlocked"] = floors > 0, ["isGymUnlocked"] = floors > 1, ["isMallUnlocked"] = floors > 2,
            ["isRoomUnlocked"] = floors > 3, ["isDeckUnlocked"] = floors > 8,
            ["positionPort"] = new { x = 1.3f, y = 0.5f, z = 0f },
            ["positionCurrentPort"] = new { x = 0f, y = 0f, z = 0f },
            ["positionOfNextPort"] = new { x = 0f, y = 0f, z = nextPortZ },
            ["nextPort"] = 1, ["shipStateInData"] = state,
        };
        return JsonSerializer.Serialize(record);
    }

    /// <summary>
    /// Writes both records first and starts the game last, so that it loads them. A second call in
    /// the same test overwrites the files, and the running game has to be quit before it.
    /// </summary>
    GameHandler StartWith(Size size, int state, float nextPortZ, int passengers)
    {
        // With two dollar signs only doubled braces interpolate, so the single braces stay as
        // plain JSON.
        _f.WriteFile("/gameData.dat", $$"""{"passangerInfo":{"currentPassengers":{{passengers}},"maxPassengers":20},"lastCountry":0,"nextCountry":1}""");
        _f.WriteFile("/cruise.dat", Cruise(size, state, nextPortZ));
        return _f.Start();
    }

    /// <summary>
    /// Looked up again on each use, so it is valid only while a game is running.
    /// </summary>
    ShipFraming Framing => _f.Runtime.FindObjectOfType<ShipFraming>()!;

    /// <summary>
    /// The main camera wins whenever it is enabled; otherwise the view is taken to be the boarding
    /// camera's.
    /// </summary>
    Camera ActiveCamera(GameHandler game) => game.MainCam!.Enabled ? game.MainCam : game.passCamera!;

    /// <summary>The world bounds of everything drawn on the ship (hull, decks, floors, boats).</summary>
    (Vector3 Min, Vector3 Max) DrawnShip()
    {
        // Single throws unless exactly one root object is named Ship, so a missing or doubled ship
        // fails here and not as a strange box.
        var ship = _f.Runtime.AllObjects.Single(o => o.Name == "Ship" && o.Transform.Parent == null);
        // The box starts inside out, so the first corner sets both ends. If no mesh passes the
        // filters it stays inside out.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in ship.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh == null || !r.GameObject.ActiveInHierarchy || r.Mesh.VertexCount == 0) continue;
            var b = r.Mesh.Bounds;
            // What waits under the water (the superstructure before it rises) does not show.
            if (r.Transform.TransformPoint(b.Max).Y < 0f && r.Transform.TransformPoint(b.Min).Y < 0f) continue;
            // The three low bits of i choose min or max per axis: i = 5 (binary 101) is max X, min
            // Y, max Z. All eight corners are transformed because a rotated mesh can have its
            // world extremes at any of them.
            for (int i = 0; i < 8; i++)
            {
                var local = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var w = r.Transform.TransformPoint(local);
                // Below the water nothing shows.
                w.Y = MathF.Max(w.Y, 0f);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }

    /// <summary>Every corner of the box lands inside the band; returns the share of the band's width and height it covers.</summary>
    static (float Width, float Height) AssertInside(Camera cam, (Vector3 Min, Vector3 Max) box, ScreenBand band, string what)
    {
        // The portrait screen the fractions below are measured against. The sheet's height in the
        // sailing test and the aspect given to Fit use the same 1125 by 2436, so these have to
        // change together.
        var viewport = new Vector2(1125f, 2436f);
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        // A tolerance in screen fractions: one hundredth is about 11 pixels across and 24 pixels
        // up.
        const float slack = 0.01f;
        // The corners are those of the box, which may stick out past the drawn shape, so the check
        // is somewhat stricter than the ship itself needs.
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var s = cam.WorldToScreenPoint(p, viewport);
            // A point behind the camera could still project to a position within the band, so
            // depth is checked before x and y.
            Assert.True(s.Z > 0f, $"{what}: a corner is behind the camera");
            float fx = s.X / viewport.X, fy = s.Y / viewport.Y;
            Assert.True(fx >= band.Left - slack && fx <= band.Right + slack, $"{what}: corner {p} at x {fx:F3} outside {band.Left:F2}..{band.Right:F2}");
            Assert.True(fy >= band.Bottom - slack && fy <= band.Top + slack, $"{what}: corner {p} at y {fy:F3} outside {band.Bottom:F2}..{band.Top:F2}");
            x0 = MathF.Min(x0, fx); x1 = MathF.Max(x1, fx); y0 = MathF.Min(y0, fy); y1 = MathF.Max(y1, fy);
        }
        // The span is divided by the band's size, not the screen's: corners from 0.5 to 0.7 in a
        // band from 0.4 to 0.8 give 0.2 / 0.4, a share of 0.5.
        return ((x1 - x0) / (band.Right - band.Left), (y1 - y0) / (band.Top - band.Bottom));
    }

    /// <summary>Starts from a saved ship and lets the views settle (the sheet up, the blends over).</summary>
    (GameHandler Game, Camera Cam) Settled(Size size, int state, float nextPortZ, int passengers, GameState expected)
    {
        var game = StartWith(size, state, nextPortZ, passengers);
        // The state is checked after the wait, so a voyage that moves on within these four seconds
        // fails here instead of being measured through the wrong camera.
        _f.Seconds(4f);
        Assert.Equal(expected, game.gameState);
        return (game, ActiveCamera(game));
    }

    /// <summary>
    /// One direction over half is enough, because a long or tall ship meets one pair of the band's
    /// edges first and leaves room along the other.
    /// </summary>
    static void AssertNotASpeck((float Width, float Height) share, string what) =>
        Assert.True(share.Width > 0.5f || share.Height > 0.5f, $"{what}: the ship covers only {share.Width:P0} × {share.Height:P0} of the band");

    /// <summary>
    /// The saved state 0 starts the game at the port, where the boarding camera is on. Ship and
    /// quay are checked as two boxes against the same band, but only the ship has to be large in
    /// it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Docked_the_ship_and_its_quay_fill_the_band_between_the_board_button_and_the_hud(Size size)
    {
        var (game, cam) = Settled(size, state: 0, nextPortZ: 48f, passengers: 12, GameState.ShipAtPort);
        Assert.Same(game.passCamera, cam);
        var band = ShipFraming.PortBand;
        var ship = DrawnShip();
        var share = AssertInside(cam, ship, band, $"{size} docked");
        AssertInside(cam, ShipFraming.QuayBounds(game.portManager!.currentPort!), band, $"{size} docked, the quay");
        AssertNotASpeck(share, $"{size} docked");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void At_sea_the_ship_stays_above_the_sheet_and_below_the_route_bar(Size size)
    {
        // The next port is 200 away, far enough for the ship still to be under way when the view
        // has settled.
        var (game, cam) = Settled(size, state: 1, nextPortZ: 200f, passengers: 20, GameState.ShipMoving);
        Assert.Same(game.MainCam, cam);
        var sheet = Framing.ui!.upgradePanel!;
        // Anchored position plus height gives the sheet's top edge in canvas units; dividing by
        // 2436 turns it into the same screen fraction the band uses. The range check catches a
        // sheet that has not risen, which would make the comparison with the band pass too easily.
        float sheetTop = (sheet.AnchoredPosition.Y + sheet.SizeDelta.Y) / 2436f;
        Assert.InRange(sheetTop, 0.3f, 0.5f);
        var band = Framing.CurrentBand();
        Assert.True(band.Bottom >= sheetTop, "the band starts above the sheet");
        Assert.Equal(ShipFraming.SailingTop, band.Top);
        var share = AssertInside(cam, DrawnShip(), band, $"{size} at sea");
        AssertNotASpeck(share, $"{size} at sea");
    }

    /// <summary>
    /// Follows one ship from the approach to the finished docking. The port lies only 9 ahead, so
    /// the arrival state comes within the 30 seconds allowed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Arriving_and_docking_the_ship_and_the_port_it_comes_to_stay_in_view(Size size)
    {
        var game = StartWith(size, state: 1, nextPortZ: 9f, passengers: 20);
        _f.RunUntil(() => game.gameState == GameState.ShipReadyToStop, 30f, "the arrival");
        // Taken while the ship is still arriving; once docked, the quay is reached through
        // currentPort instead.
        var port = game.portManager!.nextPort!;
        // Every second of the approach, then once docked and the view has gone to the boarding camera.
        for (int second = 0; second < 12 && game.gameState == GameState.ShipReadyToStop; second++)
        {
            // The band is read afresh after each second, since it may change while the views do.
            _f.Seconds(1f);
            var cam = ActiveCamera(game);
            var band = Framing.CurrentBand();
            AssertInside(cam, DrawnShip(), band, $"{size} arriving, {second + 1} s");
            // The view takes a second to widen for the quay once the port is near.
            if (second > 0 && SmoothCameraSwitcherIdle(cam)) AssertInside(cam, ShipFraming.QuayBounds(port), band, $"{size} arriving, {second + 1} s, the quay");
        }
        _f.RunUntil(() => game.gameState == GameState.ShipAtPort, 20f, "the docking");
        // The state changes before the camera has arrived, so the view gets time to reach the
        // boarding camera before it is measured.
        _f.Seconds(2.5f);
        var docked = ActiveCamera(game);
        Assert.Same(game.passCamera, docked);
        AssertNotASpeck(AssertInside(docked, DrawnShip(), ShipFraming.PortBand, $"{size} docked after arriving"), $"{size} docked after arriving");
        AssertInside(docked, ShipFraming.QuayBounds(game.portManager.currentPort!), ShipFraming.PortBand, $"{size} docked after arriving, the quay");
    }

    /// <summary>
    /// Goes through the real departure by clicks and taps, because the camera change and the rising
    /// sheet are what is tested. The save holds 19 passengers of 20.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Departing_the_ship_stays_in_view_while_the_view_goes_to_the_ship_camera_and_the_sheet_rises(Size size)
    {
        var game = StartWith(size, state: 0, nextPortZ: 48f, passengers: 19);
        _f.Seconds(1f);
        _f.Click("Btn_Passenger");
        // The first departure explains the globe in three steps.
        _f.RunUntil(() => _f.Runtime.Canvas.FindAll("NarativeTutorial", false).Count == 1, 12f, "the step tutorial");
        // Each click moves the tutorial one step on, and the globe is expected to open only after
        // the third.
        for (int i = 0; i < 3; i++) _f.Click("NarativeTutorial");
        _f.RunUntil(() => game.IsGlobeShown, 1f, "the globe opens");
        // A short wait between the globe opening and the tap on a country.
        _f.Seconds(0.6f);
        _f.TapObject("CountryPoint_CANADA");
        _f.Click("okBtn");
        _f.RunUntil(() => game.gameState == GameState.ShipMoving, 5f, "sailing");
        // No settling time is given here: the samples start one second after sailing begins, while
        // the view is still changing, and only the ship has to stay inside.
        for (int second = 1; second <= 5; second++)
        {
            _f.Seconds(1f);
            var cam = ActiveCamera(game);
            Assert.Same(game.MainCam, cam);
            AssertInside(cam, DrawnShip(), Framing.CurrentBand(), $"{size} departing, {second} s");
        }
    }

    static bool SmoothCameraSwitcherIdle(Camera cam) => !Marivane.Presentation.SmoothCameraSwitcher1.IsBlending(cam);

    /// <summary>
    /// Starts two games one after the other on the same fixture, with the smallest and the largest
    /// ship, and compares their ports. The scale and dock position of the first are copied before
    /// Quit.
    /// </summary>
    [Fact]
    public void The_port_grows_with_the_ship_about_its_dock_point()
    {
        var small = StartWith(Size.FirstShip, state: 0, nextPortZ: 48f, passengers: 12);
        _f.Frames(2);
        float first = small.portManager!.PortScale;
        var dock = small.portManager.currentPort!.Transform.Position;
        _f.Quit();
        var big = StartWith(Size.NineFloors, state: 0, nextPortZ: 48f, passengers: 12);
        _f.Frames(2);
        Assert.Equal(1f, first);
        Assert.InRange(big.portManager!.PortScale, 1.5f, 2f);
        Assert.Equal(new Vector3(big.portManager.PortScale), big.portManager.currentPort!.Transform.LocalScale);
        // The same dock position at a different scale shows that the port grows about that point;
        // growth about any other point would shift it.
        Assert.Equal(dock, big.portManager.currentPort.Transform.Position);
        // The passengers' walk grows with it and still ends at the gangway on the ship's side.
        var path = big.portManager.currentPort.GetPath();
        // The allowed distance grows with the port: at scale 1.5 the walk may end up to 4.5 from
        // the dock point.
        Assert.True(Vector3.Distance(path[^1], dock) < 3f * big.portManager.PortScale);
    }

    /// <summary>
    /// Writes its own game record because the cruise level decides along with the ship's size:
    /// level 3 with the first ship uses boardPoint, level 9 with nine floors uses boardPoint2.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(9, true)]
    public void The_door_opens_where_the_ship_docks_amidships_once_it_is_grown(int level, bool grown)
    {
        _f.WriteFile("/gameData.dat", "{\"passangerInfo\":{\"currentPassengers\":12,\"maxPassengers\":20},\"cruiseInfo\":{\"currentLevel\":" + level + "}}");
        _f.WriteFile("/cruise.dat", Cruise(grown ? Size.NineFloors : Size.FirstShip, state: 0, nextPortZ: 48f));
        var game = _f.Start();
        _f.Frames(2);
        var dock = game.getXtrPOs()!;
        Assert.Same(grown ? game.boardPoint2 : game.boardPoint, dock);
        // The door's hinge sits on the hull's side level with the dock point.
        Assert.Equal(dock.Position.Z, game.door!.Parent!.Position.Z, 1);
        // Keeps the dock point behind z −2 but within the nearer half of the ship's aft reach: for
        // a stern at −10 the range is −5 to −2.
        if (grown) Assert.InRange(dock.Position.Z, DrawnShip().Min.Z * 0.5f, -2f);
    }

    /// <summary>
    /// Starts without saved records. The sequence is sampled on its first frame, after about 5
    /// seconds and after about 9, when it must be over.
    /// </summary>
    [Fact]
    public void The_entry_shot_opens_wide_on_the_port_and_lands_on_the_framed_boarding_view()
    {
        var game = _f.Start();
        var cam = game.passCamera!;
        _f.Frames(1);
        Assert.True(cam.FieldOfView > GameHandler.BoardingFieldOfView + 10f);
        // The ship is in the band and large from the first frame, not a speck in the ocean.
        AssertNotASpeck(AssertInside(cam, DrawnShip(), ShipFraming.PortBand, "entry, first frame"), "entry, first frame");
        // Kept from the first frame to compare at the end: a dot product under 0.9 means more than
        // about 26 degrees from the boarding direction, one over 0.999 less than about 3.
        var firstForward = cam.Transform.Forward;
        _f.Seconds(5f);
        AssertInside(cam, DrawnShip(), ShipFraming.PortBand, "entry, mid-way");
        _f.Seconds(4f);
        Assert.Equal(GameHandler.BoardingFieldOfView, cam.FieldOfView);
        Assert.True(Vector3.Dot(cam.Transform.Forward, ShipFraming.BoardingDirection) > 0.999f, "the entry ends on the boarding view");
        Assert.True(Vector3.Dot(firstForward, ShipFraming.BoardingDirection) < 0.9f, "the entry starts from another side");
        AssertInside(cam, DrawnShip(), ShipFraming.PortBand, "entry, landed");
    }

    /// <summary>
    /// Tries panning first and zooming after it in one game, so the zoom starts from the panned
    /// view.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void A_drag_pans_within_a_box_that_grows_with_the_ship_and_the_pinch_zooms_around_the_framing(int floors)
    {
        var game = StartWith(floors == 0 ? Size.FirstShip : Size.NineFloors, state: 0, nextPortZ: 48f, passengers: 12);
        _f.Seconds(2f);
        var pan = game.camMove as CameraPan;
        Assert.NotNull(pan);
        var cam = game.passCamera!;
        var before = cam.Transform.Position;
        var (min, max) = DrawnShip();
        // The box lets the view travel a good part of the ship's length, never past it.
        float reach = pan!.zMax - pan.zMin;
        // The travel is tied to the ship's measured length: a ship 10 long must allow between 4
        // and 14.
        Assert.InRange(reach, 0.4f * (max.Z - min.Z), max.Z - min.Z + 4f);

        var input = _f.Runtime.Input;
        // The press gets a frame of its own before the pointer moves, and each of the 20 moves of
        // 60 pixels gets one too, so the game sees a drag and not a jump.
        input.SetPointer(new Vector2(300f, 1500f), true);
        _f.Frames(1);
        for (int i = 1; i <= 20; i++)
        {
            input.SetPointer(new Vector2(300f + 60f * i, 1500f), true);
            _f.Frames(1);
        }
        input.SetPointer(new Vector2(1500f, 1500f), false);
        // Lets the view come to rest before its position is compared.
        _f.Seconds(3f);
        var moved = cam.Transform.Position - before;
        Assert.True(moved.Length() > 0.2f, "the drag moves the view");
        // The drag is long enough to push against the limit, and the small margin only absorbs
        // rounding.
        Assert.InRange(pan.trans!.Position.Z, pan.zMin - 1e-3f, pan.zMax + 1e-3f);

        // The wheel narrows the lens; the camera stays where the framing puts it.
        var at = cam.Transform.Position;
        // The pointer is moved unpressed and given a frame before the wheel turns, so the move is
        // not part of the zoom.
        input.SetPointer(new Vector2(560f, 1500f), false);
        _f.Frames(1);
        input.AddWheel(3f);
        _f.Frames(2);
        Assert.True(cam.FieldOfView < GameHandler.BoardingFieldOfView);
        Assert.True(Vector3.Distance(at, cam.Transform.Position) < 0.5f);
    }

    /// <summary>
    /// Tests Fit without a game: a small box, a long and tall one, and one well off the origin, all
    /// seen from the sailing direction.
    /// </summary>
    [Fact]
    public void Fit_puts_every_point_inside_the_band_and_touches_it()
    {
        var t = new TestRuntime();
        try
        {
            var cam = t.Runtime.CreateObject("cam").AddComponent<Camera>();
            cam.FieldOfView = 30f;
            var band = new ScreenBand(0.05f, 0.95f, 0.4f, 0.8f);
            var rot = EulerMath.LookRotation(ShipFraming.SailingDirection, Vector3.UnitY);
            var boxes = new (Vector3, Vector3)[]
            {
                (new(-1.4f, 0f, -3f), new(1.4f, 3f, 4.6f)),
                (new(-1.4f, 0f, -23f), new(1.4f, 11f, 4.6f)),
                (new(5f, -1f, 10f), new(9f, 2f, 40f)),
            };
            foreach (var box in boxes)
            {
                var corners = new Vector3[8];
                for (int i = 0; i < 8; i++)
                    corners[i] = new Vector3((i & 1) == 0 ? box.Item1.X : box.Item2.X, (i & 2) == 0 ? box.Item1.Y : box.Item2.Y, (i & 4) == 0 ? box.Item1.Z : box.Item2.Z);
                // Fit returns only a position for the given rotation, lens and aspect, so the same
                // rotation has to be set on the camera. The aspect matches the viewport
                // AssertInside projects with.
                cam.Transform.Position = ShipFraming.Fit(rot, cam.FieldOfView, 1125f / 2436f, corners, band);
                cam.Transform.Rotation = rot;
                var share = AssertInside(cam, box, band, $"box {box}");
                // As close as the band allows: one pair of edges is met.
                Assert.True(share.Width > 0.99f || share.Height > 0.99f, $"box {box} leaves slack on every side: {share}");
            }
        }
        finally { t.Dispose(); }
    }
}
