using System.Diagnostics;
using Marivane.Content;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Platform;
using Marivane.Engine.Scene;
using Marivane.Ship;
using Marivane.Voyage;
using Marivane.WorldMap;

namespace Marivane.BalanceSim;

/// <summary>What the simulator is asked to play.</summary>
public sealed record SimOptions
{
    /// <summary>Game time to play, in seconds.</summary>
    public double Seconds { get; init; } = 3600;

    /// <summary>Folder of the packaged assets (its config/ is the configuration played).</summary>
    public required string AssetsDirectory { get; init; }

    /// <summary>Where the game keeps its files during the run.</summary>
    public required string DataDirectory { get; init; }

    public ulong Seed { get; init; } = 1;

    /// <summary>Seconds of game time between two rows of the table.</summary>
    public double SampleEvery { get; init; } = 60;

    /// <summary>Length of one frame: the game's own 1/30 s by default.</summary>
    public float Frame { get; init; } = 1f / 30f;

    /// <summary>Seconds of game time between two looks of the player at the screen.</summary>
    public float ThinkEvery { get; init; } = 0.25f;

    /// <summary>Seconds between two tile-match games (0: none).</summary>
    public double MiniGameEvery { get; init; } = 600;
}

/// <summary>One row of the table: the state of the economy at a moment of game time.</summary>
public sealed record SimSample(
    double Time,
    double MoneyLog10,
    double Money,
    double IncomePerSecond,
    int ShipLevel,
    int Restaurant,
    int Gym,
    int Mall,
    int Room,
    int Pool,
    float Speed,
    int Passengers,
    int Seats,
    int Diamonds,
    int Upgrades,
    double SecondsSinceUpgrade,
    double MeanSecondsBetweenUpgrades,
    int Voyages);

/// <summary>What a run did besides its table.</summary>
public sealed record SimResult(List<SimSample> Samples, SimCounters Counters, double WallSeconds, long Frames);

/// <summary>Counts of the player's actions over a run.</summary>
public sealed class SimCounters
{
    public int ShipUpgrades, FacilityUpgrades, SpeedUpgrades, Boosts, FlyingRewards, LevelUps, Voyages, MiniGames, MiniGameWins;
    public readonly Dictionary<string, int> Clicks = new();
}

/// <summary>
/// Plays the real game headless with a simple player: board passengers at port, pick the next
/// port on the globe, buy the cheapest affordable upgrade while sailing, take the boosts, the
/// level-up rewards and the flying rewards through their videos, and now and then play a
/// tile-match level to its win screen.
/// </summary>
public sealed class BalanceSimulator
{
    readonly SimOptions _o;
    readonly SimCounters _c = new();
    Runtime _rt = null!;
    TestAdsNetwork _ads = null!;
    double _lastUpgrade;
    double _upgradeGapsSum;
    int _upgradeGaps;
    double _nextMiniGame;
    TileMatchPlayer? _tileMatch;
    VirusManager? _flying;
    double _stepMs;

    public BalanceSimulator(SimOptions options) => _o = options;

    GameHandler? Game => GameHandler.Instance;

    public SimResult Run(Action<SimSample>? onSample = null)
    {
        var watch = Stopwatch.StartNew();
        var services = PlatformServices.CreateTestDoubles();
        _ads = (TestAdsNetwork)services.Ads;
        _ads.AutoComplete = true;
        _rt = new Runtime(new RuntimeOptions
        {
            DataDirectory = _o.DataDirectory,
            AssetsDirectory = _o.AssetsDirectory,
            Seed = _o.Seed,
            Services = services,
        });
        GameScenes.Register(_rt);
        _rt.Scenes.LoadScene(0);

        var samples = new List<SimSample>();
        long frames = 0;
        int framesPerThink = Math.Max(1, (int)Math.Round(_o.ThinkEvery / _o.Frame));
        double nextSample = 0;
        _nextMiniGame = _o.MiniGameEvery;
        while (_rt.Clock.Time < _o.Seconds)
        {
            _rt.Step(_o.Frame);
            _stepMs += _rt.LastStepMilliseconds;
            frames++;
            if (frames % framesPerThink != 0) continue;
            if (Game is { dataLoaded: true } game)
            {
                Think(game);
                if (_rt.Clock.Time >= nextSample)
                {
                    var s = Sample(game);
                    samples.Add(s);
                    onSample?.Invoke(s);
                    nextSample += _o.SampleEvery;
                }
            }
        }
        if (Game is { dataLoaded: true } last) samples.Add(Sample(last));
        // BALANCE_SIM_DEBUG=1: where the player stands at the end, for a run that seems stuck.
        if (Environment.GetEnvironmentVariable("BALANCE_SIM_DEBUG") == "1" && Game is { } dg)
        {
            Console.WriteLine($"frames took {_stepMs / 1000:0.0} s of {watch.Elapsed.TotalSeconds:0.0} s; {_rt.AllObjects.Count()} objects");
            Console.WriteLine($"state {dg.gameState}, ship {dg.cruiseInfo.shipStateInData}, globe shown {dg.IsGlobeShown}");
            foreach (var n in _rt.Canvas.Root.SelfAndDescendants())
                if (n is Marivane.Engine.Ui.UiButton b && _rt.Canvas.CanClick(b, out _)) Console.WriteLine("  clickable " + b.Path);
        }
        _rt.Quit();
        GameStatics.Reset();
        return new SimResult(samples, _c, watch.Elapsed.TotalSeconds, frames);
    }

    double Now => _rt.Clock.Time;

    SimSample Sample(GameHandler g)
    {
        var d = g.gData;
        double income = Real(d.passangerInfo.EarningPP) * d.passangerInfo.currentPassengers * Math.Max(1f, SpeedView.earningMul);
        int upgrades = _c.ShipUpgrades + _c.FacilityUpgrades + _c.SpeedUpgrades;
        return new SimSample(
            Now, Log10(d.money), Real(d.money), income,
            d.cruiseInfo.currentLevel,
            d.restaurantInfo.currentLevel, d.gymInfo.currentLevel, d.mallInfo.currentLevel, d.roomInfo.currentLevel, d.poolInfo.currentLevel,
            d.cruiseInfo.speed,
            d.passangerInfo.currentPassengers, d.passangerInfo.maxPassengers, d.diamonds,
            upgrades,
            upgrades == 0 ? Now : Now - _lastUpgrade,
            _upgradeGaps == 0 ? double.NaN : _upgradeGapsSum / _upgradeGaps,
            _c.Voyages);
    }

    static double Real(IdleCurrency c) => c.RealValue;

    /// <summary>log10 of an amount; amounts below 1 count as 1, so the log scale starts at 0.</summary>
    static double Log10(IdleCurrency c) => c.Value <= 0 ? 0 : Math.Max(0, Math.Log10(c.Value) + c.Exp);

    // ---- the player ----

    void Think(GameHandler g)
    {
        CollectShownButtons();
        // Interstitials stay until closed; rewarded videos close by themselves.
        if (_ads.IsShowing) _ads.CloseAd();

        if (_tileMatch != null)
        {
            if (_tileMatch.Step()) return;
            if (_tileMatch.Won) _c.MiniGameWins++;
            _tileMatch = null;
        }

        // Whatever popup is open asks for an answer first; a video claim where there is one.
        foreach (var target in PopupAnswers)
            if (Click(target)) return;

        if (g.IsGlobeShown)
        {
            ChoosePort(g);
            return;
        }

        switch (g.gameState)
        {
            case GameState.ShipAtPort:
                if (g.CanAddMorePassengers()) Click("Btn_Passenger");
                else if (g.cruiseInfo.shipStateInData != CruiseGeneratedInfo.ShipStateInData.ReadyToSelectPort) Click("Btn_Passenger");
                if (Now >= _nextMiniGame && StartTileMatch(g)) return;
                break;
            case GameState.ShipMoving:
                BuyCheapest(g);
                break;
        }

        if (Click("levelUpButton")) { _c.LevelUps++; return; }
        if (Click(SpeedView.NodeName + "/adBtn") || Click(SpeedViewRV.NodeName + "/adBtn")) { _c.Boosts++; return; }
        TapFlyingReward();
    }

    // Buttons that answer the popups the voyage opens, in the order they are tried.
    static readonly string[] PopupAnswers =
    [
        "NarativeTutorial",
        "NarativeMiniGame/uiButtons/option_a_button",
        "NarrativeRewardPopup/rvBtn",
        "LevelupPopup/rvBtn",
        "PopupWithOkBtn/okBtn",
        "PortSelectionPopup/okBtn",
        "popupCloseBtn",
    ];

    // Names of the buttons shown at this look: a target that is not among them is not searched for.
    readonly HashSet<string> _shown = new();
    readonly Stack<Marivane.Engine.Ui.UiNode> _walk = new();

    void CollectShownButtons()
    {
        _shown.Clear();
        _walk.Push(_rt.Canvas.Root);
        while (_walk.Count > 0)
        {
            var n = _walk.Pop();
            if (!n.Active) continue;
            if (n is Marivane.Engine.Ui.UiButton) _shown.Add(n.Name);
            var children = n.Children;
            for (int i = 0; i < children.Count; i++) _walk.Push(children[i]);
        }
    }

    bool Click(string target)
    {
        int slash = target.LastIndexOf('/');
        if (!_shown.Contains(slash < 0 ? target : target[(slash + 1)..])) return false;
        if (!_rt.Canvas.TryClick(target, out _)) return false;
        CollectShownButtons();
        _c.Clicks[target] = _c.Clicks.GetValueOrDefault(target) + 1;
        return true;
    }

    void ChoosePort(GameHandler g)
    {
        var earth = g.earthManager;
        if (earth == null) return;
        // The nearest open port: the shortest voyage is the quickest way to the next port's passengers.
        CountryPoint? best = null;
        int bestMiles = int.MaxValue;
        var here = earth.GetCountryPoint(g.gData.lastCountry == g.gData.nextCountry ? g.gData.lastCountry : g.gData.nextCountry);
        foreach (var p in earth.countryPoints)
        {
            if (p.earthLocationButton is not { } b || !b.GameObject.ActiveInHierarchy || !b.Interaction) continue;
            int miles = here == null ? 0 : earth.GetPath(here.country, p.country)?.distance ?? int.MaxValue;
            if (best == null || miles < bestMiles) { best = p; bestMiles = miles; }
        }
        if (best == null) return;
        var obj = best.GameObject;
        if (!_rt.Physics.TryGetTapPoint(obj, out var point, out _)) return;
        _rt.Input.SetPointer(point, true);
        _rt.Step(_o.Frame);
        _rt.Input.SetPointer(point, false);
        _rt.Step(_o.Frame);
        CollectShownButtons();
        if (Click("okBtn")) _c.Voyages++;
    }

    void BuyCheapest(GameHandler g)
    {
        var d = g.gData;
        var options = new List<(IdleCurrency cost, Action buy, bool facility, bool speed)>();
        if (g.IsCruseUpgradeble() && !d.cruiseInfo.IsMaxLevel() && !(ShipGenerator2.Instance?.isSpawning ?? false))
            options.Add((d.cruiseInfo.UpgradeCost, g.OnShipUpgrade, false, false));
        if (g.IsRestaurantUpgradable() && !d.restaurantInfo.IsMaxLevel()) options.Add((d.restaurantInfo.currentUpgradeCost, g.OnUpgradeRestaurant, true, false));
        if (g.IsGymUpgradable() && !d.gymInfo.IsMaxLevel()) options.Add((d.gymInfo.currentUpgradeCost, g.OnGymUpgrade, true, false));
        if (g.IsMallUpgradable() && !d.mallInfo.IsMaxLevel()) options.Add((d.mallInfo.currentUpgradeCost, g.OnMallUpgrade, true, false));
        if (g.IsRoomUpgradable() && !d.roomInfo.IsMaxLevel()) options.Add((d.roomInfo.currentUpgradeCost, g.OnRoomUpgrade, true, false));
        if (g.IsDeckUpgradable() && !d.poolInfo.IsMaxLevel()) options.Add((d.poolInfo.currentUpgradeCost, g.OnPooleUpgrade, true, false));
        if (d.cruiseInfo.speed < d.cruiseInfo.MaxSpeed && d.money > d.cruiseInfo.SpeedCost && g.mUI?.speedButtonView is { } sv && !sv.IsAdModOn())
            options.Add((d.cruiseInfo.SpeedCost, g.OnSpeedUpgrade, false, true));
        if (options.Count == 0) return;
        var pick = options[0];
        foreach (var o in options)
            if (o.cost < pick.cost) pick = o;
        int shipBefore = d.cruiseInfo.currentUpgradeNo + d.cruiseInfo.currentLevel * 1000;
        pick.buy();
        if (pick.speed) _c.SpeedUpgrades++;
        else if (pick.facility) _c.FacilityUpgrades++;
        else if (d.cruiseInfo.currentUpgradeNo + d.cruiseInfo.currentLevel * 1000 != shipBefore) _c.ShipUpgrades++;
        else return;
        if (_c.ShipUpgrades + _c.FacilityUpgrades + _c.SpeedUpgrades > 1)
        {
            _upgradeGapsSum += Now - _lastUpgrade;
            _upgradeGaps++;
        }
        _lastUpgrade = Now;
    }

    void TapFlyingReward()
    {
        if (_flying == null || _flying.IsDestroyed)
            _flying = _rt.AllObjects.FirstOrDefault(o => o.Name == FlyingRewards.Name && !o.IsDestroyed)?.GetComponent<VirusManager>();
        var manager = _flying;
        if (manager == null) return;
        foreach (var v in manager.virusInstanceList)
        {
            if (v == null || v.IsDestroyed || !v.GameObject.ActiveInHierarchy) continue;
            if (!_rt.Physics.TryGetTapPoint(v.GameObject, out var point, out _)) continue;
            _rt.Input.SetPointer(point, true);
            _rt.Step(_o.Frame);
            _rt.Input.SetPointer(point, false);
            _rt.Step(_o.Frame);
            if (v.IsDestroyed || !v.GameObject.ActiveInHierarchy) _c.FlyingRewards++;
            return;
        }
    }

    bool StartTileMatch(GameHandler g)
    {
        _nextMiniGame = Now + _o.MiniGameEvery;
        if (g.zenGameIntegration is not { HasLevels: true }) return false;
        _tileMatch = new TileMatchPlayer(_rt, g.zenGameIntegration, Click);
        _c.MiniGames++;
        return true;
    }
}
