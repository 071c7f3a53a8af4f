using System.Globalization;
using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Input;
using Marivane.Engine.Logging;
using Marivane.Engine.Physics;
using Marivane.Engine.Ui;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Desktop.Scripting;

/// <summary>What a monkey run did, and the first broken rule if one broke.</summary>
public sealed record MonkeyReport(ulong Seed, int Steps, double GameSeconds, double PausedSeconds, int Restarts, int Clicks, int ObjectTaps,
    int DistinctButtons, int MissedPresses, IReadOnlyList<string> Scenes, string? Failure)
{
    public bool Passed => Failure == null;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"monkey: seed {Seed}, {Steps} steps, {GameSeconds:0} s of game time (and {PausedSeconds:0} s paused), {Restarts} restarts, {Clicks} clicks on {DistinctButtons} buttons ({MissedPresses} missed as the screen changed), " +
        $"{ObjectTaps} object taps, scenes {string.Join(", ", Scenes)}: {(Failure ?? "every invariant held")}");
}

/// <summary>
/// Seeded random play over the live game: each step picks what a careless player could do now
/// (a visible, pressable button, a tap anywhere, a tap on a scene object such as a flying reward
/// or a treasure item, the back key, a drag, a pause, a quit and restart over the same data) and
/// then checks that the game's state is still sane. The same seed replays the same steps.
/// </summary>
public sealed class MonkeyRun
{
    readonly GameRandom _random;
    readonly Func<Runtime> _launch;
    readonly Action<Runtime> _quit;
    readonly IGameHost _host;
    readonly TextWriter _stderr;
    readonly HashSet<string> _buttons = new();
    readonly SortedSet<string> _scenes = new(StringComparer.Ordinal);
    Runtime _runtime;
    ScriptDriver _driver;
    int _logSeen;
    int _clicks, _objectTaps, _restarts, _missedPresses;
    double _gameSeconds, _pausedSeconds;

    /// <param name="seed">Fixes every choice.</param>
    /// <param name="launch">Builds a game over the run's data directory and loads its first scene.</param>
    /// <param name="quit">Quits a game (it saves) so the next launch starts over the same files.</param>
    /// <param name="host">Runs the frames (headless in tests and the long run).</param>
    /// <param name="stderr">Where script failures and the report go.</param>
    public MonkeyRun(ulong seed, Func<Runtime> launch, Action<Runtime> quit, IGameHost host, TextWriter stderr)
    {
        Seed = seed;
        _random = new GameRandom(seed);
        _launch = launch;
        _quit = quit;
        _host = host;
        _stderr = stderr;
        _runtime = launch();
        _driver = NewDriver();
    }

    public ulong Seed { get; }

    /// <summary>The game being played now (a restart replaces it).</summary>
    public Runtime Runtime => _runtime;

    /// <summary>Checked between steps: true ends the run early (Ctrl+C, SIGTERM).</summary>
    public Func<bool>? StopRequested { get; init; }

    ScriptDriver NewDriver() => new(_runtime, _host, _stderr) { StopRequested = StopRequested };

    /// <summary>Plays until <paramref name="gameSeconds"/> of game frames (not counting paused ones) have run or a rule breaks.</summary>
    public MonkeyReport Run(double gameSeconds)
    {
        using var capture = Log.Capture();
        int step = 0;
        string? failure = null;
        // Let the loading screen and the entry shot go by first, as a player waits for them.
        Execute(new ScriptCommand(0, ScriptOp.Wait) { Numbers = [12f] }, ref failure);
        while (failure == null && _gameSeconds < gameSeconds && StopRequested?.Invoke() != true)
        {
            step++;
            var action = Pick();
            Log.Info($"monkey step {step}: {action.Describe}");
            if (action.Restart) Restart();
            else if (action.Command != null) Execute(action.Command, ref failure);
            failure ??= CheckInvariants(capture);
            if (failure != null) failure = $"seed {Seed} step {step} ({action.Describe}): {failure}";
        }
        var report = new MonkeyReport(Seed, step, _gameSeconds, _pausedSeconds, _restarts, _clicks, _objectTaps, _buttons.Count, _missedPresses, _scenes.ToList(), failure);
        if (failure != null)
        {
            Log.Error(report.ToString());
            WriteFailureDump(failure);
        }
        else Log.Info(report.ToString());
        return report;
    }

    void Execute(ScriptCommand cmd, ref string? failure)
    {
        double before = _runtime.Clock.RealTime;
        bool paused = _runtime.IsPaused;
        bool alive = true;
        try
        {
            alive = _driver.RunOne(cmd);
        }
        catch (ScriptException e) when (e.Reason.Contains(ScriptDriver.MissedPress, StringComparison.Ordinal))
        {
            // The game moved on in the frame of the press (a panel slid away): a player's press misses too.
            _missedPresses++;
            Log.Info($"monkey: {e.Reason}");
        }
        catch (ScriptException e)
        {
            failure = e.Message;
        }
        // Frames while paused do not count as play.
        if (paused) _pausedSeconds += _runtime.Clock.RealTime - before;
        else _gameSeconds += _runtime.Clock.RealTime - before;
        if (failure == null && !alive && StopRequested?.Invoke() != true)
        {
            // The game asked to quit itself: start it again over the same data, as a player would.
            Restart();
        }
    }

    void Restart()
    {
        _quit(_runtime);
        _restarts++;
        _runtime = _launch();
        _driver = NewDriver();
    }

    // The state at the failing step, beside the saves, to look at with the replay. A state that
    // cannot be written whole (a value the JSON writer refuses) leaves the reason instead.
    void WriteFailureDump(string failure)
    {
        string text;
        try
        {
            text = _driver.DumpJsonText();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            text = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["failure"] = failure, ["dumpError"] = e.Message });
        }
        var path = Path.Combine(_runtime.Data.Path, "monkey-failure.json");
        try
        {
            File.WriteAllText(path, text + "\n");
            Log.Info($"monkey: the state at the failure is in {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"monkey: the state at the failure could not be written: {e.Message}");
        }
    }

    readonly record struct MonkeyAction(string Describe, ScriptCommand? Command, bool Restart = false);

    MonkeyAction Pick()
    {
        var canvas = _runtime.Canvas;
        float roll = _random.Value();
        // A paused game takes nothing but time: most often the next step resumes it.
        if (_runtime.IsPaused && roll < 0.6f) return new("resume", new ScriptCommand(0, ScriptOp.Resume));
        if (roll < 0.45f)
        {
            var buttons = ClickableButtons(canvas);
            if (buttons.Count > 0)
            {
                // Half the time a button not pressed before, so the run reaches further screens than the HUD's.
                var fresh = buttons.Where(x => !_buttons.Contains(x.Path)).ToList();
                var from = fresh.Count > 0 && _random.Chance(0.5f) ? fresh : buttons;
                var b = from[_random.Range(0, from.Count)];
                _clicks++;
                _buttons.Add(b.Path);
                return new($"click {b.Path}", new ScriptCommand(0, ScriptOp.Click) { Target = b.Path });
            }
        }
        if (roll < 0.60f)
        {
            var objects = TappableObjects();
            if (objects.Count > 0)
            {
                var (name, point) = objects[_random.Range(0, objects.Count)];
                _objectTaps++;
                return new($"tap object {name} at {point.X:0} {point.Y:0}", Tap(point));
            }
        }
        if (roll < 0.68f)
        {
            var p = new Vector2(_random.Range(0f, UiCanvas.ReferenceWidth), _random.Range(0f, UiCanvas.ReferenceHeight));
            return new($"tap {p.X:0} {p.Y:0}", Tap(p));
        }
        if (roll < 0.71f)
        {
            var a = new Vector2(_random.Range(0f, UiCanvas.ReferenceWidth), _random.Range(0f, UiCanvas.ReferenceHeight));
            var b = new Vector2(_random.Range(0f, UiCanvas.ReferenceWidth), _random.Range(0f, UiCanvas.ReferenceHeight));
            return new($"drag {a.X:0} {a.Y:0} to {b.X:0} {b.Y:0}",
                new ScriptCommand(0, ScriptOp.Drag) { Numbers = [a.X, a.Y, b.X, b.Y, 0.4f] });
        }
        if (roll < 0.74f) return new("key ESCAPE", new ScriptCommand(0, ScriptOp.Key) { Key = Key.Escape });
        if (roll < 0.77f)
        {
            bool paused = _runtime.IsPaused;
            return new(paused ? "resume" : "pause", new ScriptCommand(0, paused ? ScriptOp.Resume : ScriptOp.Pause));
        }
        if (roll < 0.775f) return new("quit and restart", null, Restart: true);
        // Mostly short looks, now and then a long idle stretch where the ship sails on its own.
        float seconds = _random.Chance(0.15f) ? _random.Range(10f, 60f) : _random.Range(0.1f, 3f);
        return new($"wait {seconds:0.0}", new ScriptCommand(0, ScriptOp.Wait) { Numbers = [seconds] });
    }

    static ScriptCommand Tap(Vector2 p) => new(0, ScriptOp.Tap) { Numbers = [p.X, p.Y] };

    /// <summary>Every button a player could press now, in tree order (a name shared by siblings is left out: a script cannot name it).</summary>
    List<UiButton> ClickableButtons(UiCanvas canvas)
    {
        var list = new List<UiButton>();
        foreach (var n in canvas.Root.SelfAndDescendants())
            if (n is UiButton b && _driver.CanClick(b, out _) && canvas.FindAll(b.Path, includeHidden: false).Count == 1)
                list.Add(b);
        return list;
    }

    /// <summary>Active scene objects with an enabled collider that a camera shows, with the canvas point to tap.</summary>
    List<(string Name, Vector2 Point)> TappableObjects()
    {
        var seen = new HashSet<Engine.Scene.GameObject>();
        var list = new List<(string, Vector2)>();
        foreach (var c in _runtime.AllComponents)
        {
            if (c is not Collider col || !col.IsActiveAndEnabled || !seen.Add(col.GameObject)) continue;
            if (_runtime.Physics.TryGetTapPoint(col.GameObject, out var p, out _)) list.Add((col.GameObject.Name, p));
        }
        return list;
    }

    // ---- invariants ----

    /// <summary>The first broken rule of the game's state now, or null.</summary>
    string? CheckInvariants(LogCapture capture)
    {
        _scenes.Add(_runtime.Scenes.ActiveScene.Name);
        if (_runtime.CallbackErrors > 0) return $"{_runtime.CallbackErrors} errors in game callbacks";
        var entries = capture.Entries;
        for (; _logSeen < entries.Count; _logSeen++)
            if (entries[_logSeen].Level == LogLevel.Error) return $"an error was logged: {entries[_logSeen].Message}";
        var game = GameHandler.Instance;
        if (game != null && game.dataLoaded)
        {
            var broken = CheckGameData(game.gData);
            if (broken != null) return broken;
        }
        foreach (var c in _runtime.AllComponents)
        {
            if (c is not DataStructure store) continue;
            var broken = Amount("store coins", store.gameCurrency) ?? Amount("store nutrition", store.nutrition) ?? Amount("store gems", store.gems);
            if (broken != null) return broken;
        }
        string json;
        try
        {
            json = _driver.DumpJsonText();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            return $"the state cannot be written: {e.Message}";
        }
        foreach (var literal in (string[])["\"NaN\"", "\"Infinity\"", "\"-Infinity\""])
        {
            int at = json.IndexOf(literal, StringComparison.Ordinal);
            if (at >= 0) return $"a value is not finite near: {json[Math.Max(0, at - 120)..at]}{literal}";
        }
        return null;
    }

    /// <summary>The first broken rule of a voyage record, or null.</summary>
    public static string? CheckGameData(GameData data)
    {
        var money = Amount("money", data.money);
        if (money != null) return money;
        if (data.diamonds < 0) return $"diamonds are negative ({data.diamonds})";
        var p = data.passangerInfo;
        if (p.currentPassengers < 0 || p.currentPassengers > p.maxPassengers)
            return $"{p.currentPassengers} passengers on {p.maxPassengers} seats";
        if (!Finite(p.EarningPP) || p.EarningPP.Value < 0) return $"earning per passenger is {p.EarningPP}";
        var c = data.cruiseInfo;
        string? bad = Level("ship", c.currentLevel, c.Maxlevel)
                      ?? Counter("ship", c.currentUpgradeNo, c.levelUpgradeNo)
                      ?? Progress("ship", c.levelProgress);
        if (bad != null) return bad;
        if (!float.IsFinite(c.speed) || c.speed < 0 || c.speed > c.MaxSpeed + 1e-3f) return $"ship speed {c.speed} outside 0..{c.MaxSpeed}";
        foreach (var r in data.Records())
        {
            if (!Finite(r.GetCurrentCost()) || r.GetCurrentCost().Value < 0) return $"{r.upgradeType} costs {r.GetCurrentCost()}";
            if (r.diamondValue < 0) return $"{r.upgradeType} costs {r.diamondValue} diamonds";
            if (r is FacilityInfo f)
            {
                bad = Level(f.upgradeType.ToString(), f.currentLevel, f.MaxLevel)
                      ?? Counter(f.upgradeType.ToString(), f.currentUpgradeItemNo, f.LevelUpgradeNo)
                      ?? Progress(f.upgradeType.ToString(), f.levelProgress);
                if (bad != null) return bad;
            }
        }
        return null;
    }

    static bool Finite(IdleCurrency c) => double.IsFinite(c.Value);

    static string? Amount(string what, IdleCurrency c) =>
        !Finite(c) ? $"{what} is not finite ({c.Value}e{c.Exp})" : c.Value < 0 ? $"{what} is negative ({c.Value}e{c.Exp})" : null;

    static string? Level(string what, int level, int max) =>
        level < 1 || level > Math.Max(1, max) ? $"{what} level {level} outside 1..{max}" : null;

    static string? Counter(string what, int n, int max) =>
        n < 0 || n > Math.Max(0, max) ? $"{what} upgrade counter {n} outside 0..{max}" : null;

    static string? Progress(string what, float x) =>
        !float.IsFinite(x) || x < 0 || x > 1.0001f ? $"{what} progress {x} outside 0..1" : null;
}
