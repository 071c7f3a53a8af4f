using System.Numerics;
using System.Text.Json;
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;
using Marivane.Engine.Render;
using Marivane.Engine.Ui;
using Marivane.Ship;
using Marivane.Voyage;
using Marivane.WorldMap;

namespace Marivane.Tests.Game;

/// <summary>The voyage by keys: where the focus starts, the shortcuts, the globe's arrows.</summary>
[IsolatedGame]
public sealed class KeyboardVoyageTests : IDisposable
{
    readonly GameFixture _f = new();
    ScriptDriver _driver = null!;
    readonly StringWriter _stderr = new();

    public void Dispose() => _f.Dispose();

    void Launch()
    {
        var runtime = _f.Launch();
        _driver = new ScriptDriver(runtime, new HeadlessHost(), _stderr);
    }

    void Run(string script)
    {
        int code = _driver.RunText(script + "\n");
        Assert.True(code == 0, _stderr.ToString());
    }

    UiCanvas Canvas => _f.Runtime.Canvas;
    string? Focus => Canvas.Focus.Focused?.Path;
    bool Shown(string target) => Canvas.FindAll(target, includeHidden: false).Count > 0;
    string Passengers => ((UiLabel)Canvas.FindAll("passLevel", includeHidden: true)[0]).Text;
    EarthManager Earth => _f.Game.earthManager!;
    CameraPan Pan => (CameraPan)_f.Game.camMove!;

    const string BoardAll = "click Btn_Passenger\nwait 0.6\n";
    const string ToGlobe = "wait 8\nclick NarativeTutorial\nclick NarativeTutorial\nclick NarativeTutorial\nwait 1";

    void SailToCanada()
    {
        Run("wait 9\n" + string.Concat(Enumerable.Repeat(BoardAll, 10)) + ToGlobe);
        Run("tapobject CountryPoint_CANADA\nclick okBtn\nwait 4");
    }

    static JsonElement Json(string file) => JsonDocument.Parse(File.ReadAllText(file)).RootElement.Clone();

    [Fact]
    public void Focus_starts_on_the_main_control_of_each_screen()
    {
        Launch();
        string dump = Path.Combine(_f.DataDir, "focus.json");
        Run($"wait 9\ndump {dump}");
        Assert.Equal(JsonValueKind.Null, Json(dump).GetProperty("focus").ValueKind);
        Run($"key TAB\ndump {dump}");
        Assert.EndsWith("hudView/Btn_Passenger", Focus);
        Assert.True(Canvas.Focus.HasVisibleRing);
        Assert.Equal(Focus, Json(dump).GetProperty("focus").GetString());
        Assert.True(Json(dump).GetProperty("focusRing").GetBoolean());

        // A popup over the HUD takes the focus to its own button; closing it gives BOARD back.
        Run("key S\nwait 0.6");
        Assert.StartsWith("Canvas/HUD_UI/popupParentHigher/StoreScreen/", Focus);
        Run("key ESCAPE\nwait 1");
        Assert.EndsWith("hudView/Btn_Passenger", Focus);

        // Keys alone from here on (a pointer press would hide the ring): the first-time cards, then the globe.
        Run(string.Concat(Enumerable.Repeat("key B\nwait 0.6\n", 10)) + "wait 8");
        Assert.EndsWith("popupParentHigher/NarativeTutorial", Focus);
        Run("key ENTER\nwait 0.3\nkey ENTER\nwait 0.3\nkey ENTER\nwait 1\nkey RIGHT\nwait 0.5\nkey ENTER\nwait 0.5");
        Assert.EndsWith("PortSelectionPopup/card/okBtn", Focus);
        // At sea: the upgrade once the sheet is in.
        Run("key ENTER\nwait 4");
        Assert.EndsWith("cruisePanel/panel/upgradeMoneyButton", Focus);
    }

    [Fact]
    public void Voyage_shortcuts_press_their_buttons_and_nothing_when_hidden_or_covered()
    {
        Launch();
        Run("wait 9");
        // At port the sea's buttons are hidden: M, U, F and the tabs do nothing.
        foreach (var key in new[] { "M", "U", "F", "2", "L" })
        {
            Run($"key {key}\nwait 0.5");
            Assert.False(Shown("earthPanel"), key);
            Assert.False(Shown("closeFacilitiesBtn"), key);
            Assert.False(Shown("GenericPopUp"), key);
            Assert.False(Shown("LevelupPopup"), key);
            Assert.Equal("0/10", Passengers);
        }
        Run("key B\nwait 0.6");
        Assert.Equal("1/10", Passengers);
        // Under the store, B reaches nothing.
        Run("key S\nwait 0.6\nkey B\nwait 0.6");
        Assert.True(Shown("StoreScreen"));
        Assert.Equal("1/10", Passengers);
        Run("key ESCAPE\nwait 1");

        Run(string.Concat(Enumerable.Repeat(BoardAll, 9)) + ToGlobe);
        Run("tapobject CountryPoint_CANADA\nclick okBtn\nwait 4");

        // At sea, a table of key → what it opened or changed; Escape closes each again.
        (string key, Func<bool> happened, string then)[] cases =
        [
            ("M", () => Shown("earthCloseBtn"), "key ESCAPE\nwait 1.5"),
            ("S", () => Shown("StoreScreen"), "key ESCAPE\nwait 1"),
            ("U", () => Passengers == "10/15", ""),
            ("F", () => Shown("closeFacilitiesBtn") && Shown("tabRow"), ""),
            ("2", () => PopupTitle() == "Restaurant is Locked!", "key ESCAPE\nwait 1"),
            ("3", () => PopupTitle() == "Gym is Locked!", "key ESCAPE\nwait 1"),
            ("4", () => PopupTitle() == "Mall is Locked!", "key ESCAPE\nwait 1"),
            ("5", () => PopupTitle() == "Room is Locked!", "key ESCAPE\nwait 1"),
            ("6", () => PopupTitle() == "Deck is Locked!", "key ESCAPE\nwait 1"),
            ("F", () => !Shown("closeFacilitiesBtn") && Shown("facilitiesBtn"), ""),
        ];
        foreach (var (key, happened, then) in cases)
        {
            Assert.False(happened(), $"{key} before the key");
            Run($"key {key}\nwait 0.6");
            Assert.True(happened(), $"{key}: {PopupTitle()}");
            if (then.Length > 0) Run(then);
        }

        // A popup over the voyage: U buys nothing, F opens nothing.
        Run("key S\nwait 0.6\nkey U\nwait 0.5\nkey F\nwait 0.5");
        Assert.Equal("10/15", Passengers);
        Assert.False(Shown("closeFacilitiesBtn"));
        Run("key ESCAPE\nwait 1");

        // L once the level-up is offered (a minute into the game).
        Run("waitfor levelUpButton 60\nkey L\nwait 0.6");
        Assert.True(Shown("LevelupPopup"));
    }

    string? PopupTitle() =>
        (Canvas.FindAll("GenericPopUp", includeHidden: false).FirstOrDefault() as Marivane.Presentation.IOpenPopup)?.Title;

    [Fact]
    public void Arrows_pan_the_ship_camera_and_plus_and_minus_zoom_as_a_wheel_step_does()
    {
        Launch();
        SailToCanada();
        var pan = Pan;
        Run("wait 2");
        var start = pan.positionLerp;
        (string key, Vector3 move)[] arrows =
        [
            ("UP", new(0, CameraPan.KeyPanStepY, 0)),
            ("RIGHT", new(0, 0, -CameraPan.KeyPanStepZ)),
            ("DOWN", new(0, -CameraPan.KeyPanStepY, 0)),
            ("LEFT", new(0, 0, CameraPan.KeyPanStepZ)),
        ];
        var at = start;
        foreach (var (key, move) in arrows)
        {
            Run($"key {key}");
            at = Clamp(pan, at + move);
            Assert.Equal(at, pan.positionLerp);
        }
        // The view moves the arrow's way: what the camera sees slides the other way on screen.
        var cam0 = (Camera)pan.cam!;
        foreach (var (key, axis, sign) in new[] { ("RIGHT", 0, 1), ("UP", 1, 1), ("LEFT", 0, -1), ("DOWN", 1, -1) })
        {
            Run("wait 3");
            var point = cam0.Transform.Position + cam0.Transform.Forward * 10f;
            var seen = cam0.WorldToScreenPoint(point);
            Run($"key {key}\nwait 3");
            var now = cam0.WorldToScreenPoint(point);
            float moved = axis == 0 ? now.X - seen.X : now.Y - seen.Y;
            Assert.True(moved * sign < -1f, $"{key} moved the view the other way ({moved})");
        }
        at = pan.positionLerp;

        // Held against the box's edge it stops there.
        Run(string.Concat(Enumerable.Repeat("key UP\n", 20)));
        Assert.Equal(pan.yMax, pan.positionLerp.Y, 3);

        var cam = (Camera)pan.cam!;
        float fov = cam.FieldOfView;
        Run("key +");
        Assert.Equal(fov - CameraPan.PinchPerWheelStep * pan.zoomMul, cam.FieldOfView, 3);
        Run("key -\nkey -");
        Assert.Equal(fov + CameraPan.PinchPerWheelStep * pan.zoomMul, cam.FieldOfView, 3);

        // A screen that hides the HUD (a story, the treasure game) keeps the arrows for itself.
        var hudView = _f.Game.mUI!.hudView!;
        hudView.SetActive(false);
        var held = pan.positionLerp;
        Run("key LEFT");
        Assert.Equal(held, pan.positionLerp);
        hudView.SetActive(true);

        // Under the store the keys stay with the store.
        Run("key S\nwait 0.6");
        var before = pan.positionLerp;
        Run("key LEFT\nkey +");
        Assert.Equal(before, pan.positionLerp);
        Assert.Equal(fov + CameraPan.PinchPerWheelStep * pan.zoomMul, cam.FieldOfView, 3);
    }

    static Vector3 Clamp(CameraPan pan, Vector3 p) =>
        new(p.X, Math.Clamp(p.Y, pan.yMin, pan.yMax), Math.Clamp(p.Z, pan.zMin, pan.zMax));

    [Fact]
    public void Arrows_on_the_globe_move_between_the_reachable_ports_and_enter_chooses_one()
    {
        Launch();
        Run("wait 9\n" + string.Concat(Enumerable.Repeat(BoardAll, 10)) + ToGlobe);
        var keys = Earth.GetComponent<EarthKeys>()!;
        var reachable = Earth.countryPoints
            .Where(p => p.earthLocationButton is { IsActiveAndEnabled: true, Interaction: true })
            .Select(p => p.country).ToHashSet();
        Assert.NotEmpty(reachable);

        // The ring on a HUD button first: the globe's keys must not press it.
        Run("key TAB");
        Assert.NotNull(Canvas.Focus.Focused);
        var cam = Earth.camera!;
        var seen = new HashSet<CountryNameEnum>();
        foreach (var key in new[] { "RIGHT", "LEFT", "UP", "DOWN", "RIGHT" })
        {
            var from = keys.Highlighted;
            Run($"key {key}\nwait 0.8");
            var now = keys.Highlighted;
            if (now == null) continue;
            var country = Earth.countryPoints.First(p => p.earthLocationButton == now).country;
            Assert.Contains(country, reachable);
            seen.Add(country);
            // The globe turned to show it.
            Assert.False(now.IsOnFarSide(now.Transform.Position), $"{country} is behind the globe");
            if (from != null && from != now)
            {
                var d = cam.WorldToScreenPoint(now.Transform.Position) - cam.WorldToScreenPoint(from.Transform.Position);
                var way = key switch { "RIGHT" => d.X, "LEFT" => -d.X, "UP" => d.Y, _ => -d.Y };
                Assert.True(way > 0, $"{key} went the other way to {country}");
            }
        }
        Assert.True(seen.Count >= 2, string.Join(", ", seen));
        Assert.False(Canvas.Focus.HasVisibleRing);

        // Tab takes the keyboard back to the HUD: the port lets go, so Enter would press the ring's control.
        Run("key TAB\nframes 1");
        Assert.True(Canvas.Focus.HasVisibleRing);
        Assert.Null(keys.Highlighted);
        Run("key RIGHT\nwait 0.8");
        Assert.NotNull(keys.Highlighted);

        var chosen = Earth.countryPoints.First(p => p.earthLocationButton == keys.Highlighted).country;
        Run("key ENTER\nwait 0.5");
        Assert.False(Shown("SettingView"));
        Assert.Equal(CountryPoint.CountryName(chosen), ((UiLabel)Canvas.FindAll("PortSelectionPopup/countryName", false)[0]).Text);
        // The ring is on Sail! now and the port lets go; over the popup the arrows pick nothing.
        Assert.EndsWith("PortSelectionPopup/card/okBtn", Canvas.Focus.Focused?.Path);
        Assert.Null(keys.Highlighted);
        Run("key LEFT\nwait 0.3");
        Assert.Null(keys.Highlighted);
        Assert.Equal(CountryPoint.CountryName(chosen), ((UiLabel)Canvas.FindAll("PortSelectionPopup/countryName", false)[0]).Text);
        Run("key ENTER\nwait 2.5");
        Assert.False(Shown("earthPanel"));
        Assert.Equal(chosen, _f.Game.gData.nextCountry);
    }
}
