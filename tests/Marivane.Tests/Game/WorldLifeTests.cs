using System.Numerics;
using Marivane.Content;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Voyage;
using Marivane.WorldMap;
using static Marivane.Voyage.CruiseGeneratedInfo;

namespace Marivane.Tests.Game;

/// <summary>The living world: country looks of the ports, and the life at sea that keeps clear of the ship's course and the ports.</summary>
[IsolatedGame]
public sealed class WorldLifeTests : IDisposable
{
    readonly TestRuntime _t = new(seed: 7);

    public WorldLifeTests() => GameStatics.Reset();

    public void Dispose()
    {
        GameStatics.Reset();
        _t.Dispose();
    }

    // ---- country styles ----

    [Fact]
    public void Every_country_has_one_style_and_no_two_countries_look_alike()
    {
        var countries = Enum.GetValues<CountryNameEnum>();
        Assert.Equal(countries.OrderBy(c => c), CountryStyles.All.Select(s => s.Country).OrderBy(c => c));
        foreach (var s in CountryStyles.All)
        {
            Assert.NotEmpty(s.Walls);
            Assert.NotEmpty(s.Roofs);
            Assert.NotEmpty(s.RoofShapes);
            Assert.NotEmpty(s.Trees);
            Assert.NotEqual(Landmark.None, s.Skyline);
        }
        static string Look(CountryStyle s) =>
            string.Join("|", s.Coast, s.Skyline, string.Join(",", s.Walls), string.Join(",", s.Roofs), string.Join(",", s.RoofShapes), string.Join(",", s.Trees));
        var looks = CountryStyles.All.Select(Look).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    [Fact]
    public void An_unknown_country_value_gets_the_default_style()
    {
        Assert.Same(CountryStyles.Default, CountryStyles.Of((CountryNameEnum)99));
        Assert.Equal(CountryNameEnum.JAPAN, CountryStyles.Of(CountryNameEnum.JAPAN).Country);
    }

    [Theory]
    // next port?, sailing?, expected (null: no country yet)
    [InlineData(false, true, CountryNameEnum.US)]      // the port left behind is the last country
    [InlineData(true, true, CountryNameEnum.CANADA)]   // the port ahead is the destination
    [InlineData(false, false, CountryNameEnum.CANADA)] // docked: the port reached
    [InlineData(true, false, null)]                    // docked: the next port has no route yet
    public void A_port_shows_the_country_the_voyage_gives_it(bool isNext, bool sailing, CountryNameEnum? expected)
    {
        Assert.Equal(expected, CountryStyles.CountryOfPort(isNext, sailing, CountryNameEnum.US, CountryNameEnum.CANADA));
    }

    public static TheoryData<CountryNameEnum, int> CountriesAndNumbers()
    {
        var data = new TheoryData<CountryNameEnum, int>();
        foreach (var c in Enum.GetValues<CountryNameEnum>())
        {
            data.Add(c, 0);
            data.Add(c, (int)c * 7 + 1);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CountriesAndNumbers))]
    public void Every_country_port_keeps_clear_of_the_ship_and_inside_its_area(CountryNameEnum country, int seq)
    {
        var b = PortModels.BuildMesh(seq, CountryStyles.Of(country)).Bounds;
        Assert.True(b.Min.X >= -0.1f, $"reaches x {b.Min.X}");
        Assert.True(b.Min.Y >= -2.01f, $"bottom at {b.Min.Y}");
        Assert.True(b.Max.X <= 17f && b.Min.Z >= -10f && b.Max.Z <= 10f, $"bounds {b.Min} .. {b.Max}");
        // The area the world's life keeps out of holds the whole port.
        Assert.True(b.Min.X >= WorldLayout.PortAreaMin.X && b.Max.X <= WorldLayout.PortAreaMax.X);
        Assert.True(b.Min.Z >= WorldLayout.PortAreaMin.Y && b.Max.Z <= WorldLayout.PortAreaMax.Y);
    }

    [Fact]
    public void The_same_port_number_differs_by_country()
    {
        var us = PortModels.BuildMesh(4, CountryStyles.Of(CountryNameEnum.US));
        var japan = PortModels.BuildMesh(4, CountryStyles.Of(CountryNameEnum.JAPAN));
        Assert.NotEqual(us.Vertices, japan.Vertices);
        Assert.NotEqual(us.Colors, japan.Colors);
    }

    // ---- layout rules ----

    [Theory]
    // x, z, half-x, half-z, clear?   (a port's dock point at (0, 0, 100))
    [InlineData(0f, 50f, 1f, 1f, false)]     // on the course
    [InlineData(6.5f, 50f, 1f, 1f, false)]   // its side reaches into the lane
    [InlineData(-8f, 50f, 1f, 1f, true)]     // beside the lane
    [InlineData(12f, 100f, 2f, 2f, false)]   // on the port's land
    [InlineData(-8f, 100f, 1f, 1f, true)]    // across the lane from the port (open sea)
    [InlineData(30f, 100f, 2f, 2f, true)]    // beyond the port's land
    [InlineData(12f, 116f, 2f, 6f, false)]   // its length reaches the port's end
    [InlineData(12f, 125f, 2f, 2f, true)]    // past the port's end
    public void Decorations_keep_out_of_the_lane_and_the_ports(float x, float z, float hx, float hz, bool clear)
    {
        Assert.Equal(clear, WorldLayout.IsClear(new Vector2(x, z), new Vector2(hx, hz), [new Vector3(0f, 0f, 100f)]));
    }

    [Theory]
    [InlineData(-30f, -40f, false)] // between the boarding camera and the ship
    [InlineData(-60f, 40f, true)]   // well aside of the line
    [InlineData(20f, 30f, true)]    // beyond the ship, on the far side
    public void Nothing_stands_between_a_camera_and_the_ship(float x, float z, bool clear)
    {
        Assert.Equal(clear, WorldLayout.IsClearOfView(new Vector2(x, z), new Vector2(3f, 3f), new Vector2(-62f, -84f)));
    }

    // ---- the life at sea ----

    (WorldLife life, PortManager ports, Transform eye) BuildWorld()
    {
        var rt = _t.Runtime;
        var ship = rt.CreateObject("Ship");
        var board = ship.CreateChild("boardPoint").Transform;
        board.LocalPosition = new Vector3(1.3f, 0.5f, 0f);
        var ports = PortScene.Build(rt, board);
        ports.GeneratePort();
        ports.OnFreshInstall(1);
        ports.UpdateNextPortPosition(600);
        var sea = Scenery.AddSea(rt, new Vector3(0f, 0f, 20f), 220f, 8);
        var eye = rt.CreateObject("Eye").Transform;
        eye.Position = new Vector3(-62f, 40f, -84f);
        var life = WorldLifeScene.Build(rt, ports, sea, [], eye);
        return (life, ports, eye);
    }

    void AssertAllClear(WorldLife life, PortManager ports, Transform eye, string when)
    {
        var docks = ports.portViews.Select(v => v.Transform.Position).ToArray();
        var e2 = new Vector2(eye.Position.X, eye.Position.Z);
        foreach (var e in life.Entries)
        {
            if (e.Parked) { Assert.False(e.Renderer.Visible, $"{e.Transform.GameObject.Name} parked yet drawn ({when})"); continue; }
            Assert.True(WorldLayout.InRange(e.Ground.Y), $"{e.Transform.GameObject.Name} out of range at {e.Ground} ({when})");
            Assert.True(WorldLayout.IsClear(e.Ground, e.Half, docks), $"{e.Transform.GameObject.Name} at {e.Ground} intrudes ({when})");
            Assert.True(WorldLayout.IsClearOfView(e.Ground, e.Half, e2), $"{e.Transform.GameObject.Name} at {e.Ground} blocks the view ({when})");
            // What is drawn stands where its footprint is (a cloud above its shadow's place).
            var p = e.Transform.Position;
            var under = e.Kind == LifeKind.Cloud ? e.Ground - WorldLayout.ShadowOffset(e.Height) : e.Ground;
            Assert.True(Vector2.Distance(under, new Vector2(p.X, p.Z)) < 1e-3f, $"{e.Transform.GameObject.Name} drawn away from its place ({when})");
            if (e.Kind == LifeKind.Cloud) Assert.True(WorldLayout.IsClearOfView(under, e.Half, e2), $"{e.Transform.GameObject.Name} in the view ({when})");
        }
    }

    [Fact]
    public void Sailing_carries_the_life_along_recycles_it_ahead_and_keeps_it_clear()
    {
        var (life, ports, eye) = BuildWorld();
        _t.Frames(1);
        int count = life.Entries.Count;
        Assert.True(count >= WorldLifeScene.Islands + WorldLifeScene.SailBoats + WorldLifeScene.Clouds);
        AssertAllClear(life, ports, eye, "at the start");
        var islands = life.Entries.Where(e => e.Kind == LifeKind.Island).ToList();
        var start = islands.Select(e => e.Ground).ToArray();

        // Sail 540 units at 6 a second: the ports (and so the world) come towards the ship.
        int recycled = 0;
        var last = islands.Select(e => e.Ground.Y).ToArray();
        for (int f = 0; f < 90 * 30; f++)
        {
            ports.Transform.Position += new Vector3(0f, 0f, -6f * TestRuntime.Frame);
            _t.Frames(1);
            for (int i = 0; i < islands.Count; i++)
            {
                float z = islands[i].Ground.Y;
                if (z > last[i] + 1f) recycled++;
                last[i] = z;
            }
            if (f % 10 == 0) AssertAllClear(life, ports, eye, $"frame {f}");
        }
        Assert.Equal(count, life.Entries.Count);
        Assert.Equal(count, _t.Runtime.AllObjects.Count(o => o.Transform.Parent?.GameObject.Name == "WorldLife") - 1 - WorldLifeScene.Clouds);
        Assert.True(recycled >= islands.Count, $"islands came round again {recycled} times");
        // While sailing, an island drifts with the voyage (an island never moves on its own).
        Assert.NotEqual(start, islands.Select(e => e.Ground).ToArray());
    }

    [Fact]
    public void A_port_placed_on_a_boat_sends_the_boat_elsewhere()
    {
        var (life, ports, eye) = BuildWorld();
        _t.Frames(1);
        var boat = life.Entries.First(e => e.Kind is LifeKind.Boat or LifeKind.Island && !e.Parked && e.Ground.X > 0f);
        // The next port is placed right where it floats (as a chosen route does).
        var at = boat.Ground;
        ports.nextPort!.Transform.Position = new Vector3(at.X - 8f, 0.5f, at.Y);
        _t.Frames(1);
        AssertAllClear(life, ports, eye, "after the port was placed");
        Assert.NotEqual(at, boat.Ground);
    }

    [Fact]
    public void Boats_rock_on_the_waves_and_sail_along_the_course()
    {
        var (life, _, _) = BuildWorld();
        _t.Frames(1);
        var boat = life.Entries.First(e => e.Kind == LifeKind.Boat && !e.Parked);
        var a = boat.Ground;
        var r0 = boat.Transform.LocalRotation;
        _t.Seconds(2f);
        var b = boat.Ground;
        if (Vector2.Distance(a, b) < 50f)
        {
            Assert.Equal(a.X, b.X, 3); // it never turns across the lane
            Assert.Equal(boat.Speed * 2f, b.Y - a.Y, 1);
        }
        Assert.NotEqual(r0, boat.Transform.LocalRotation);
    }

    [Fact]
    public void The_gulls_wheel_clear_of_the_course_and_move_off_a_port_that_comes_under_them()
    {
        var (life, ports, _) = BuildWorld();
        var flock = life.GameObject.Transform.Find("Gulls")!.GameObject.GetComponent<GullFlock>()!;
        var mesh = flock.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        void Check(string when)
        {
            var docks = ports.portViews.Select(v => v.Transform.Position).ToArray();
            for (int i = 0; i < flock.Count; i++)
            {
                var (c, r) = flock.Circle(i);
                Assert.True(WorldLayout.IsClear(c, new Vector2(r + 0.9f, r + 0.9f), docks), $"gull {i} circles {c} r {r} ({when})");
            }
            Assert.All(mesh.Vertices, v => Assert.True(MathF.Abs(v.X) > WorldLayout.LaneHalfWidth, $"wing at {v} ({when})"));
        }
        _t.Frames(1);
        Check("at the start");
        // A port placed right under the first gull's circle, as an approaching port comes.
        var (c0, _) = flock.Circle(0);
        ports.nextPort!.Transform.Position = new Vector3(c0.X - 6f, 0.5f, c0.Y);
        for (int f = 0; f < 300; f += 5)
        {
            _t.Frames(5);
            Check($"frame {f}");
        }
        Assert.True(flock.Circle(0).Centre.X < 0f, "the gull went to the open-sea side");
    }

    // ---- in the game ----

    [Fact]
    public void The_ports_take_their_countries_looks_through_a_voyage()
    {
        using var f = new GameFixture();
        var game = f.Start();
        PortLook LookOf(PortView? v) => v!.viewInstance!.GetComponent<PortLook>()!;
        f.Seconds(0.5f);
        Assert.Equal(CountryNameEnum.US, LookOf(game.portManager!.currentPort).Country);

        f.RunUntil(() => game.uiCamera!.Active, 12f, "the HUD comes up");
        while (game.gData.passangerInfo.currentPassengers < game.gData.passangerInfo.maxPassengers)
        {
            f.RunUntil(() => game.mUI!.Btn_Passenger!.Interactable, 2f, "the passenger button is ready");
            f.Click("Btn_Passenger");
        }
        f.RunUntil(() => f.Runtime.Canvas.FindAll("NarativeTutorial", false).Count == 1, 9f, "the step tutorial shows");
        for (int i = 0; i < 3; i++) f.Click("NarativeTutorial");
        f.RunUntil(() => game.IsGlobeShown, 1f, "the globe opens");
        f.Seconds(0.6f);
        f.TapObject("CountryPoint_CANADA");
        f.Click("okBtn");
        f.RunUntil(() => game.cruiseInfo.shipStateInData == ShipStateInData.Moving, 1.5f, "the voyage starts");
        // The port ahead wears its country's look from the first frame the world shows again.
        f.RunUntil(() => !game.IsGlobeShown, 4f, "the globe closes");
        Assert.Equal(CountryNameEnum.CANADA, LookOf(game.portManager.nextPort).Country);
        Assert.Equal(CountryNameEnum.US, LookOf(game.portManager.currentPort).Country);

        // All the way there, the life at sea stays clear of the lane and both ports.
        var life = f.Runtime.AllObjects.Single(o => o.Name == "WorldLife").GetComponent<WorldLife>()!;
        f.RunUntil(() =>
        {
            var docks = game.portManager.portViews.Select(v => v.Transform.Position).ToArray();
            foreach (var e in life.Entries)
                if (!e.Parked) Assert.True(WorldLayout.IsClear(e.Ground, e.Half, docks), $"{e.Transform.GameObject.Name} at {e.Ground}");
            return game.gameState == GameState.ShipAtPort;
        }, 120f, "the ship docks in Canada");
        f.Seconds(0.5f);
        Assert.Equal(CountryNameEnum.CANADA, LookOf(game.portManager.currentPort).Country);
    }
}
