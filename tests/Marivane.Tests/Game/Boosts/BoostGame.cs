using System.Globalization;
using Marivane.Economy;
using Marivane.Engine.Ui;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game.Boosts;

/// <summary>The real main scene with short ways to the two boost widgets.</summary>
public sealed class BoostGame : IDisposable
{
    /// <summary>A finished tutorial with ten passengers aboard at port: the HUD is up at once and earns every second.</summary>
    public const string DockedWithPassengers = """{"passangerInfo":{"currentPassengers":10,"maxPassengers":15}}""";

    /// <summary>Sailing from the US to Canada (48 units) when the game starts.</summary>
    public const string SailingGame = """{"lastCountry":0,"nextCountry":1,"passangerInfo":{"currentPassengers":10,"maxPassengers":15}}""";
    public const string SailingCruise = """{"shipStateInData":1}""";

    public readonly GameFixture F;

    public BoostGame(string? assetsDirectory = null) => F = new GameFixture(assetsDirectory);

    public GameHandler Game => F.Game;
    public HUD_UI Hud => Game.mUI!;
    public UiCanvas Canvas => F.Runtime.Canvas;
    public SpeedView Earning => Hud.speedView!;
    public SpeedViewRV Speed => Hud.speedViewRV!;

    public BoostView View(string name) => name switch
    {
        SpeedView.NodeName => Earning,
        SpeedViewRV.NodeName => Speed,
        _ => throw new ArgumentException(name),
    };

    /// <summary>Writes the saved files (null: none) and the saved boost times, then starts the main scene.</summary>
    public GameHandler Start(string? gameData = DockedWithPassengers, string? cruise = null, float? earningSaved = null, float? speedSaved = null)
    {
        if (gameData != null) F.WriteFile("/gameData.dat", gameData);
        if (cruise != null) F.WriteFile("/cruise.dat", cruise);
        var prefs = new List<string>();
        if (earningSaved is { } e) prefs.Add(PrefEntry(SpeedView.Key, e));
        if (speedSaved is { } s) prefs.Add(PrefEntry(SpeedViewRV.Key, s));
        if (prefs.Count > 0) F.WriteFile("/prefs.json", "{" + string.Join(",", prefs) + "}");
        F.Start();
        // The widgets start on the main scene's first frame.
        F.RunUntil(() => Earning.Started && Speed.Started, 1f, "the boost widgets start");
        return Game;
    }

    static string PrefEntry(string key, float value)
    {
        // The store writes the floats JSON cannot hold as strings.
        string v = value.ToString("R", CultureInfo.InvariantCulture);
        if (!float.IsFinite(value)) v = "\"" + v + "\"";
        return $"\"{key}\":{{\"t\":\"float\",\"v\":{v}}}";
    }

    /// <summary>Whether the widget's offer button is on screen (shown, not merely existing).</summary>
    public bool Offered(string name) => Canvas.FindAll(name + "/adBtn", includeHidden: false).Count == 1;

    public bool Pressable(string name) => Canvas.CanClick(View(name).adBtn!, out _);

    public bool Running(string name) => Canvas.FindAll(name + "/runningPanel", includeHidden: false).Count == 1;

    public double Money => (double)Game.gData.money;

    public void Dispose() => F.Dispose();
}
