using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Services;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;

namespace Marivane.Desktop.Scripting;

/// <summary>
/// Runs a script against a running game through the host's frames: pointer, wheel and keys
/// go in through <c>runtime.Input</c> as a player's would. A failing line is reported as
/// <c>script:&lt;line&gt;: &lt;reason&gt;</c> on stderr and ends the run with exit code 2.
/// </summary>
public sealed class ScriptDriver(Runtime runtime, IGameHost host, TextWriter stderr)
{
    /// <summary>Exit code of a failing line.</summary>
    public const int FailureCode = 2;

    static readonly JsonSerializerOptions DumpJson = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public Runtime Runtime { get; } = runtime;
    public IGameHost Host { get; } = host;

    /// <summary>Checked between frames; true ends the script early (Ctrl+C, SIGTERM).</summary>
    public Func<bool>? StopRequested { get; init; }

    /// <summary>Where a <c>stats</c> line prints its section (the program's stdout); null: the log only.</summary>
    public TextWriter? StatsOut { get; init; }

    /// <summary>Set when the run stopped before the script's end (quit, window closed, signal).</summary>
    public bool EndedEarly { get; private set; }

    /// <summary>Parses and runs script text; 0 at its end, 2 on the first failing line.</summary>
    public int RunText(string text)
    {
        List<ScriptCommand> commands;
        try
        {
            commands = ScriptParser.Parse(text);
        }
        catch (ScriptException e)
        {
            return Fail(e);
        }
        return Run(commands);
    }

    /// <summary>Runs parsed commands; 0 at the end (or on quit), 2 on the first failing line.</summary>
    public int Run(IReadOnlyList<ScriptCommand> commands)
    {
        foreach (var cmd in commands)
        {
            try
            {
                if (!Execute(cmd))
                {
                    EndedEarly = true;
                    return 0;
                }
            }
            catch (ScriptException e)
            {
                return Fail(e);
            }
        }
        return 0;
    }

    /// <summary>How a refused click says that the game changed between the press and the release.</summary>
    public const string MissedPress = "between the press and the release";

    /// <summary>Runs one command; false when the game should stop. A failing command throws <see cref="ScriptException"/>.</summary>
    public bool RunOne(ScriptCommand cmd) => Execute(cmd);

    int Fail(ScriptException e)
    {
        stderr.WriteLine(e.Message);
        Log.Error(e.Message);
        return FailureCode;
    }

    /// <summary>One frame with the input the script set; false when the game should stop.</summary>
    bool Frame()
    {
        if (StopRequested?.Invoke() == true || Runtime.QuitRequested) return false;
        bool alive = Host.RunFrame(Runtime, scriptedInput: true);
        return alive && !Runtime.QuitRequested && StopRequested?.Invoke() != true;
    }

    /// <summary>Runs a command; false ends the script early (not a failure).</summary>
    bool Execute(ScriptCommand cmd)
    {
        ScriptException Bad(string reason) => new(cmd.Line, reason);
        switch (cmd.Op)
        {
            case ScriptOp.Wait:
            {
                // Counted in the host's time so a frozen game clock (paused, or a time scale of 0) cannot hang the script.
                double end = Runtime.Clock.RealTime + cmd.Numbers[0] - 1e-4;
                while (Runtime.Clock.RealTime < end)
                    if (!Frame()) return false;
                return true;
            }
            case ScriptOp.WaitFor:
            {
                // For what comes at a moment that differs between the window and a fixed-step
                // run (a treasure on the route): wait until the node shows, and can be pressed
                // when it is a button.
                double end = Runtime.Clock.RealTime + cmd.Numbers[0] - 1e-4;
                string why;
                while (!Ready(cmd.Target, out why))
                {
                    if (Runtime.Clock.RealTime >= end) throw Bad($"waitfor: not ready after {cmd.Numbers[0]} s: {why}");
                    if (!Frame()) return false;
                }
                return true;
            }
            case ScriptOp.Frames:
                for (int i = 0; i < cmd.Count; i++)
                    if (!Frame()) return false;
                return true;
            case ScriptOp.Click:
                return Click(cmd, Bad);
            case ScriptOp.Tap:
                return Tap(new Vector2(cmd.Numbers[0], cmd.Numbers[1]));
            case ScriptOp.TapObject:
                return Tap(ObjectTapPoint(cmd.Target, Bad));
            case ScriptOp.Drag:
                return Drag(new Vector2(cmd.Numbers[0], cmd.Numbers[1]), new Vector2(cmd.Numbers[2], cmd.Numbers[3]), cmd.Numbers[4]);
            case ScriptOp.Scroll:
                Runtime.Input.AddWheel(cmd.Numbers[0]);
                return Frame();
            case ScriptOp.Key:
                Runtime.Input.PressKey(cmd.Key);
                return Frame();
            case ScriptOp.Pause:
                Runtime.SetPaused(true);
                return true;
            case ScriptOp.Resume:
                Runtime.SetPaused(false);
                return true;
            case ScriptOp.Expect:
                CheckExpectation(cmd, Bad);
                return true;
            case ScriptOp.Screenshot:
            {
                var path = Path.GetFullPath(cmd.Value);
                CreateFolderOf(path, "screenshot", Bad);
                Host.Screenshot(path);
                // The window writes the picture at the end of a drawn frame: draw one now.
                return !Host.IsWindowed || Frame();
            }
            case ScriptOp.Dump:
                WriteDump(Path.GetFullPath(cmd.Value), Bad);
                return true;
            case ScriptOp.Stats:
                WriteStatsSection(cmd.Value);
                return true;
            case ScriptOp.FaceSheet:
                // A debug view over everything: every tile-match face on one sheet.
                Marivane.TileMatch.FaceSheet.Show(Runtime.Canvas.Root, Marivane.TileMatch.SpriteScriptableWrapper.Asset);
                return true;
            case ScriptOp.Match3DSheet:
                // A debug view over everything: every treasure-game item on one sheet.
                Marivane.Match3D.Match3DSheet.Show(Runtime);
                return true;
            case ScriptOp.Match3DHeap:
                Marivane.Match3D.Match3DSheet.ShowHeap(Runtime, cmd.Count, cmd.Numbers[0]);
                return true;
            case ScriptOp.Quit:
                return false;
            default:
                throw Bad($"unsupported command {cmd.Op}");
        }
    }

    // Frame figures since the previous stats line, so one run can measure several views apart.
    void WriteStatsSection(string label)
    {
        if (Host is not FrameStats stats)
        {
            Log.Info($"script: stats {label} skipped (run with --stats)");
            return;
        }
        string line = stats.SectionReport(label);
        Log.Info(line);
        StatsOut?.WriteLine(line);
    }

    bool Ready(string target, out string why)
    {
        var canvas = Runtime.Canvas;
        var node = canvas.FindOne(target, out var error);
        if (node == null) { why = error ?? target; return false; }
        if (node is UiButton button && !canvas.CanClick(button, out var reason)) { why = reason ?? target; return false; }
        why = "";
        return true;
    }

    bool Click(ScriptCommand cmd, Func<string, ScriptException> bad)
    {
        var canvas = Runtime.Canvas;
        var node = canvas.FindOne(cmd.Target, out var error) ?? throw bad($"click: {error}");
        if (node is not UiButton button) throw bad($"click: '{cmd.Target}' is not a button ({node.Path} is a {node.GetType().Name})");
        // A button still carried by its opening popup is waited for (briefly), as a player's finger waits for it to land.
        double settleBy = Runtime.Clock.RealTime + SettleSeconds;
        while (Runtime.Canvas.CanClick(button, out _) && MovingNode(button) != null && Runtime.Clock.RealTime < settleBy)
            if (!Frame()) return false;
        if (!CanClick(button, out var reason)) throw bad($"click: {reason}");

        // A real press and release at the centre, so the frame's UI dispatch does the work.
        bool clicked = false;
        void OnClicked(UiButton b) { if (b == button) clicked = true; }
        var point = button.GetRect().Center;
        string? changed = null;
        canvas.ButtonClicked += OnClicked;
        try
        {
            Runtime.Input.SetPointer(point, true);
            if (!Frame()) return false;
            // What the release will meet: the next frame's dispatch comes before anything moves.
            if (!CanClick(button, out var why)) changed = why;
            else if (canvas.HitTest(point) is { } over && !over.IsSelfOrDescendantOf(button)) changed = $"'{over.Path}' came over it";
            Runtime.Input.SetPointer(point, false);
            if (!Frame()) return false;
        }
        finally
        {
            canvas.ButtonClicked -= OnClicked;
        }
        if (!clicked)
        {
            // Say what changed between the press and the release, when the game itself moved on.
            string now = changed == null ? "" : $": {MissedPress} {changed}";
            throw bad($"click: the press on '{button.Path}' did not register as a click{now}");
        }
        return true;
    }

    /// <summary>
    /// Whether a scripted click on <paramref name="button"/> would register now. A click is a press
    /// and a release a frame apart at the same point, so besides what the canvas lets through now,
    /// the button must not be moving: a popup still scaling in carries it away from the press, and
    /// the release then lands on the backdrop. The <c>click</c> command waits up to
    /// <see cref="SettleSeconds"/> for a moving button to settle.
    /// </summary>
    public bool CanClick(UiButton button, out string reason)
    {
        if (!Runtime.Canvas.CanClick(button, out reason)) return false;
        var moving = MovingNode(button);
        if (moving == null) return true;
        reason = $"'{button.Path}' is still moving ('{moving.Path}' is animating, as a popup does while it opens)";
        return false;
    }

    /// <summary>How long a click waits for its button to stop moving.</summary>
    public const double SettleSeconds = 2.0;

    /// <summary>The button or the first node above it that an animation (not an endless one) is moving, or null.</summary>
    UiNode? MovingNode(UiButton button)
    {
        for (UiNode? n = button; n != null; n = n.Parent)
            if (Runtime.Tweens.IsAnimating(n)) return n;
        return null;
    }

    bool Tap(Vector2 point)
    {
        Runtime.Input.SetPointer(point, true);
        if (!Frame()) return false;
        Runtime.Input.SetPointer(point, false);
        return Frame();
    }

    bool Drag(Vector2 from, Vector2 to, float seconds)
    {
        int moves = Math.Max(1, (int)MathF.Round(seconds * 30f));
        Runtime.Input.SetPointer(from, true);
        if (!Frame()) return false;
        for (int i = 1; i <= moves; i++)
        {
            Runtime.Input.SetPointer(Vector2.Lerp(from, to, i / (float)moves), true);
            if (!Frame()) return false;
        }
        Runtime.Input.SetPointer(to, false);
        return Frame();
    }

    Vector2 ObjectTapPoint(string target, Func<string, ScriptException> bad)
    {
        var matches = Runtime.AllObjects.Where(o => !o.IsDestroyed && TargetPath.Matches(o.Path, target)).ToList();
        if (matches.Count == 0) throw bad($"tapobject: no scene object matches '{target}'");
        var active = matches.Where(o => o.ActiveInHierarchy).ToList();
        if (active.Count == 0) throw bad($"tapobject: '{matches[0].Path}' is inactive");
        if (active.Count > 1)
            throw bad($"tapobject: '{target}' is ambiguous: it matches {active.Count} active objects ({string.Join(", ", active.Take(5).Select(o => o.Path))})");
        if (!Runtime.Physics.TryGetTapPoint(active[0], out var point, out var reason)) throw bad($"tapobject: {reason}");
        return point;
    }

    void CheckExpectation(ScriptCommand cmd, Func<string, ScriptException> bad)
    {
        var all = Runtime.Canvas.FindAll(cmd.Target, includeHidden: true);
        if (all.Count == 0) throw bad($"expect: '{cmd.Target}' not found: no UI node has that path");
        if (all.Count > 1)
            throw bad($"expect: '{cmd.Target}' is ambiguous: it matches {all.Count} nodes ({string.Join(", ", all.Take(5).Select(n => n.Path))})");
        var node = all[0];
        string actual = cmd.Property switch
        {
            "text" => TextOf(node) ?? throw bad($"expect: '{node.Path}' has no text"),
            "visible" => Bool(node.IsVisible),
            "interactable" => node is UiButton b ? Bool(b.Interactable) : throw bad($"expect: '{node.Path}' is not a button"),
            "focused" => Bool(node == Runtime.Canvas.Focus.Focused),
            _ => throw bad($"expect: unknown property '{cmd.Property}'"),
        };
        bool equal = cmd.Property == "text"
            ? actual == cmd.Value
            : string.Equals(actual, cmd.Value, StringComparison.OrdinalIgnoreCase);
        if (!equal) throw bad($"expect: {node.Path} {cmd.Property} is \"{actual}\", expected \"{cmd.Value}\"");
    }

    static string Bool(bool b) => b ? "true" : "false";

    /// <summary>A label's text, or for another node the text of the first label inside it.</summary>
    static string? TextOf(UiNode node)
    {
        if (node is UiLabel l) return l.Text;
        foreach (var n in node.SelfAndDescendants())
            if (n is UiLabel inner) return inner.Text;
        return null;
    }

    /// <summary>Creates the folder an output file goes in (a root path has none to create).</summary>
    static void CreateFolderOf(string path, string command, Func<string, ScriptException> bad)
    {
        var dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir)) return;
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw bad($"{command}: cannot create the folder of {path}: {e.Message}");
        }
    }

    // ---- dump ----

    /// <summary>The state as the dump writes it (key order kept).</summary>
    public Dictionary<string, object?> BuildDump()
    {
        var dump = new Dictionary<string, object?>
        {
            ["scene"] = Runtime.Scenes.ActiveScene.Name,
            ["time"] = Runtime.Clock.Time,
            ["frames"] = Runtime.Clock.FrameCount,
            ["prefs"] = Runtime.Prefs.Snapshot(),
            ["popups"] = Array.Empty<object>(),
            ["analytics"] = DesktopServices.AnalyticsNames(Runtime.Services).ToArray(),
            ["ui"] = UiEntries(),
            // The keyboard focus: the focused button's path (null when none) and whether its ring shows.
            ["focus"] = Runtime.Canvas.Focus.Focused?.Path,
            ["focusRing"] = Runtime.Canvas.Focus.HasVisibleRing,
        };
        foreach (var (key, section) in Runtime.DumpSections)
        {
            try
            {
                dump[key] = section();
            }
            catch (Exception e)
            {
                throw new InvalidOperationException($"dump section '{key}' failed: {e.Message}", e);
            }
        }
        return dump;
    }

    List<Dictionary<string, object>> UiEntries()
    {
        var list = new List<Dictionary<string, object>>();
        foreach (var n in Runtime.Canvas.Root.SelfAndDescendants())
        {
            if (!n.Active || n.IsDestroyed) continue;
            var entry = new Dictionary<string, object> { ["path"] = n.Path, ["visible"] = n.IsVisible };
            if (n is UiLabel label) entry["text"] = label.Text;
            if (n is UiButton button) entry["interactable"] = button.Interactable;
            list.Add(entry);
        }
        return list;
    }

    /// <summary>Serialises the state to JSON text.</summary>
    public string DumpJsonText() => JsonSerializer.Serialize(BuildDump(), DumpJson);

    void WriteDump(string path, Func<string, ScriptException> bad)
    {
        string json;
        try
        {
            json = DumpJsonText();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or JsonException)
        {
            throw bad($"dump: {e.Message}");
        }
        CreateFolderOf(path, "dump", bad);
        try
        {
            File.WriteAllText(path, json + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw bad($"dump: cannot write {path}: {e.Message}");
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"dump written: {path}"));
    }
}
