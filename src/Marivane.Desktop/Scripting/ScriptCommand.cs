using System.Globalization;
using Marivane.Engine.Input;

namespace Marivane.Desktop.Scripting;

/// <summary>What a script line asks for.</summary>
public enum ScriptOp { Wait, Frames, Click, Tap, TapObject, Drag, Scroll, Key, Pause, Resume, Expect, Screenshot, Dump, Stats, FaceSheet, Match3DSheet, Match3DHeap, Quit, WaitFor }

/// <summary>One parsed script line.</summary>
public sealed record ScriptCommand(int Line, ScriptOp Op)
{
    public string Target { get; init; } = "";
    public string Property { get; init; } = "";
    /// <summary>
    /// The expected value for `Expect`, a file path for `Screenshot` and `Dump`, the section label
    /// for `Stats`.
    /// </summary>
    public string Value { get; init; } = "";
    /// <summary>
    /// The layout depends on `Op`: `Drag` holds x1, y1, x2, y2, seconds, while `Wait` holds only
    /// seconds. The driver indexes it without checking the length, so code that builds a command by
    /// hand must supply every number.
    /// </summary>
    public float[] Numbers { get; init; } = [];
    /// <summary>
    /// Frames to run for `Frames`, kinds of item for `Match3DHeap`.
    /// </summary>
    public int Count { get; init; }
    public Key Key { get; init; }
}

/// <summary>A script line that cannot be parsed or run.</summary>
public sealed class ScriptException(int line, string reason) : Exception($"script:{line}: {reason}")
{
    public int Line { get; } = line;
    /// <summary>
    /// The reason without the `script:LINE:` prefix that `Message` carries; `MonkeyRun` searches it
    /// to tell a missed press from a real failure.
    /// </summary>
    public string Reason { get; } = reason;
}

/// <summary>Turns script text into commands; every line is checked before anything runs.</summary>
public static class ScriptParser
{
    public static List<ScriptCommand> Parse(string text)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Blank and comment lines still advance the number, so an error names the line as a
            // text editor shows it.
            var cmd = ParseLine(lines[i], i + 1);
            if (cmd != null) list.Add(cmd);
        }
        return list;
    }

    /// <summary>Parses one line; null for a blank or comment line.</summary>
    public static ScriptCommand? ParseLine(string raw, int line)
    {
        // The first `#` ends the line wherever it stands, inside quotes too, so no target, text or
        // file name can hold one.
        int hash = raw.IndexOf('#');
        var text = (hash >= 0 ? raw[..hash] : raw).Trim();
        if (text.Length == 0) return null;
        // A null separator splits on any white space, and runs of it count as one gap. The text is
        // not empty here, so `words[0]` exists.
        var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var name = words[0].ToLowerInvariant();
        var args = words.AsSpan(1);

        ScriptException Bad(string reason) => new(line, reason);
        // The span is passed in because a local function cannot capture one.
        void Expect(int n, string usage, ReadOnlySpan<string> a)
        {
            if (a.Length != n) throw Bad($"{name} takes {usage}");
        }
        float Number(string s, string what)
        {
            // The invariant culture reads `1.5` alike on every machine. `TryParse` accepts `NaN`
            // and infinities, hence the separate finite check.
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                throw Bad($"{name}: {what} '{s}' is not a number");
            return v;
        }
        float NonNegative(string s, string what)
        {
            float v = Number(s, what);
            if (v < 0) throw Bad($"{name}: {what} must not be negative");
            return v;
        }

        switch (name)
        {
            case "wait":
                Expect(1, "SECONDS", args);
                return new(line, ScriptOp.Wait) { Numbers = [NonNegative(args[0], "seconds")] };
            case "waitfor":
                Expect(2, "TARGET SECONDS", args);
                return new(line, ScriptOp.WaitFor) { Target = args[0], Numbers = [NonNegative(args[1], "seconds")] };
            case "frames":
                Expect(1, "N", args);
                // `NumberStyles.None` allows digits only, so `-1` and `1.5` are refused; 0 passes
                // and runs no frame.
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    throw Bad($"frames: '{args[0]}' is not a whole number of frames");
                return new(line, ScriptOp.Frames) { Count = n };
            case "click":
                Expect(1, "TARGET", args);
                return new(line, ScriptOp.Click) { Target = args[0] };
            case "tap":
                Expect(2, "X Y", args);
                return new(line, ScriptOp.Tap) { Numbers = [Number(args[0], "x"), Number(args[1], "y")] };
            case "tapobject":
                Expect(1, "NAME", args);
                return new(line, ScriptOp.TapObject) { Target = args[0] };
            case "drag":
                Expect(5, "X1 Y1 X2 Y2 SECONDS", args);
                return new(line, ScriptOp.Drag)
                {
                    Numbers = [Number(args[0], "x1"), Number(args[1], "y1"), Number(args[2], "x2"), Number(args[3], "y2"), NonNegative(args[4], "seconds")],
                };
            case "scroll":
                Expect(1, "D", args);
                return new(line, ScriptOp.Scroll) { Numbers = [Number(args[0], "steps")] };
            case "key":
                Expect(1, "KEY", args);
                return new(line, ScriptOp.Key) { Key = ParseKey(args[0]) ?? throw Bad($"key: unknown key '{args[0]}'") };
            case "pause":
                Expect(0, "no arguments", args);
                return new(line, ScriptOp.Pause);
            case "resume":
                Expect(0, "no arguments", args);
                return new(line, ScriptOp.Resume);
            case "expect":
            {
                if (args.Length < 3) throw Bad("expect takes TARGET PROPERTY VALUE");
                // Lower-cased because the driver matches property names exactly.
                var prop = args[1].ToLowerInvariant();
                if (prop is not ("text" or "visible" or "interactable" or "focused"))
                    throw Bad($"expect: unknown property '{args[1]}' (text, visible, interactable or focused)");
                // The value is the rest of the line, so texts may hold spaces; quotes are optional.
                var value = RestAfter(text, 3);
                // Strips one outer pair, so `""` expects an empty text. The length check keeps a
                // lone quote from being sliced out of range.
                if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
                if (prop != "text" && !bool.TryParse(value, out _))
                    throw Bad($"expect: {prop} takes true or false, not '{value}'");
                return new(line, ScriptOp.Expect) { Target = args[0], Property = prop, Value = value };
            }
            case "screenshot":
                if (args.Length == 0) throw Bad("screenshot takes FILE");
                return new(line, ScriptOp.Screenshot) { Value = RestAfter(text, 1) };
            case "dump":
                if (args.Length == 0) throw Bad("dump takes FILE");
                return new(line, ScriptOp.Dump) { Value = RestAfter(text, 1) };
            case "stats":
                // The label is the rest of the line; without one the section is unnamed.
                return new(line, ScriptOp.Stats) { Value = RestAfter(text, 1) };
            case "facesheet":
                Expect(0, "no arguments", args);
                return new(line, ScriptOp.FaceSheet);
            case "match3dsheet":
                Expect(0, "no arguments", args);
                return new(line, ScriptOp.Match3DSheet);
            case "match3dheap":
            {
                // match3dheap [KINDS [SCALE]]: a heap of KINDS × 3 items dropped into the tray.
                if (args.Length > 2) throw Bad("match3dheap takes [KINDS [SCALE]]");
                int kinds = 30;
                // Without arguments the parse is skipped and `kinds` stays 30.
                if (args.Length > 0 && (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out kinds) || kinds < 1))
                    throw Bad($"match3dheap: '{args[0]}' is not a whole number of kinds");
                float scale = args.Length > 1 ? NonNegative(args[1], "scale") : 1f;
                // `NonNegative` lets 0 through, so it is refused here.
                if (scale <= 0f) throw Bad("match3dheap: scale must be above zero");
                return new(line, ScriptOp.Match3DHeap) { Count = kinds, Numbers = [scale] };
            }
            case "quit":
                Expect(0, "no arguments", args);
                return new(line, ScriptOp.Quit);
            default:
                throw Bad($"unknown command '{words[0]}'");
        }
    }

    /// <summary>The text after the first <paramref name="words"/> words, trimmed.</summary>
    static string RestAfter(string text, int words)
    {
        // Slices the line instead of joining words, so inner spacing survives: `expect Title text
        // Hello  you` with 3 gives `Hello  you`, both spaces kept. If the words run out, as for a
        // bare `stats`, the result is empty.
        int i = 0;
        for (int w = 0; w < words; w++)
        {
            while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
            while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
        }
        return text[i..].Trim();
    }

    /// <summary>A key by name, any case: ESCAPE (or ESC), SPACE, ENTER, A..Z, 0..9, F1..F12, LEFT ...</summary>
    public static Key? ParseKey(string name)
    {
        var s = name.Trim();
        if (s.Equals("ESC", StringComparison.OrdinalIgnoreCase)) return Key.Escape;
        if (s.Equals("RETURN", StringComparison.OrdinalIgnoreCase)) return Key.Enter;
        if (s.Equals("SHIFT+TAB", StringComparison.OrdinalIgnoreCase)) return Key.BackTab;
        if (s == "+") return Key.Plus;
        if (s == "-") return Key.Minus;
        // Relies on the digit keys being consecutive in `Key`: `7` gives `Key.Num0 + 7`. It must
        // precede the enum lookup, which turns numbers away.
        if (s.Length == 1 && char.IsAsciiDigit(s[0])) return Key.Num0 + (s[0] - '0');
        // Enum.TryParse also takes numbers and comma lists ("A,B" ORs two keys): only names count.
        if (Enum.TryParse<Key>(s, true, out var key) && key != Key.None && Enum.IsDefined(key) && !s.Contains(',') && !int.TryParse(s, out _)) return key;
        // Null means unknown; `ParseLine` turns it into an error for the line.
        return null;
    }
}
