using System.Numerics;

namespace Marivane.Engine.Ui;

/// <summary>Horizontal placement of text in a label.</summary>
public enum HorizontalAlign { Left, Center, Right }

/// <summary>Vertical placement of text in a label.</summary>
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>Measures one line of text; the desktop installs real font metrics.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of <paramref name="text"/> drawn at <paramref name="fontSize"/> (same units).</summary>
    Vector2 Measure(string text, float fontSize, bool bold);
}

/// <summary>A font-free estimate: each character 0.55 × the size wide (bold 5 % wider).</summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    /// <summary>The shared instance.</summary>
    public static readonly HeadlessTextMeasurer Instance = new();

    /// <inheritdoc />
    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        int longest = 0, current = 0, lines = 1;
        foreach (char c in text)
        {
            if (c == '\n') { lines++; current = 0; continue; }
            current++;
            if (current > longest) longest = current;
        }
        return new Vector2(longest * 0.55f * fontSize * (bold ? 1.05f : 1f), lines * fontSize);
    }
}

/// <summary>One laid-out line of a label, in canvas space.</summary>
/// <param name="Text">The characters of the line.</param>
/// <param name="Position">Top-left corner of the line (canvas units, y up).</param>
/// <param name="Width">Measured width in canvas units.</param>
public readonly record struct UiTextLine(string Text, Vector2 Position, float Width);

/// <summary>Text in a rectangle: size, colour, alignment, word wrap and optional shrinking to fit.</summary>
public class UiLabel : UiNode
{
    static ITextMeasurer _measurer = HeadlessTextMeasurer.Instance;
    static int _measurerVersion;

    string _text = "";

    // Caches: the renderer asks every frame.
    string? _linesText;
    float _linesWidth = -1, _linesSize = -1;
    bool _linesBold, _linesWrap;
    int _linesMeasurer = -1;
    readonly List<string> _lines = new();

    string? _fitText;
    Vector2 _fitBox = new(-1);
    float _fitSize = -1, _fitMin = -1, _fitSpacing = -1, _fitResult;
    bool _fitBold, _fitWrap;
    int _fitMeasurer = -1;

    readonly List<UiTextLine> _layout = new();

    public UiLabel() : base("Label") { }
    public UiLabel(string name) : base(name) { }

    /// <summary>How text is measured (headless estimate by default; the desktop sets real metrics).</summary>
    public static ITextMeasurer Measurer
    {
        get => _measurer;
        set
        {
            _measurer = value ?? HeadlessTextMeasurer.Instance;
            _measurerVersion++;
        }
    }

    /// <summary>The text ("\n" breaks lines).</summary>
    public string Text { get => _text; set => _text = value ?? ""; }

    /// <summary>Font size in the node's units.</summary>
    public float FontSize { get; set; } = 48f;

    /// <summary>Text colour.</summary>
    public Color Color { get; set; } = Color.FromHex("#22303C");

    public HorizontalAlign HorizontalAlign { get; set; } = HorizontalAlign.Center;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    /// <summary>Whether long lines wrap at word boundaries to the label's width.</summary>
    public bool Wrap { get; set; }

    public bool Bold { get; set; }

    /// <summary>Whether the font shrinks (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool AutoShrink { get; set; }

    /// <summary>The smallest size <see cref="AutoShrink"/> goes to.</summary>
    public float MinFontSize { get; set; } = 16f;

    /// <summary>Distance between line tops as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Measures <paramref name="text"/> with the current measurer.</summary>
    public static Vector2 MeasureText(string text, float fontSize, bool bold) => _measurer.Measure(text ?? "", fontSize, bold);

    /// <summary>Width and height of the text on one line per "\n", at <see cref="FontSize"/>.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            float w = 0;
            int count = 0;
            foreach (var line in _text.Split('\n'))
            {
                w = MathF.Max(w, _measurer.Measure(line, FontSize, Bold).X);
                count++;
            }
            return new Vector2(w, FontSize + (count - 1) * FontSize * LineSpacing);
        }
    }

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or smaller to fit when <see cref="AutoShrink"/> is on.</summary>
    public float EffectiveFontSize
    {
        get
        {
            if (!AutoShrink || FontSize <= MinFontSize) return FontSize;
            var box = Size;
            if (_fitText == _text && _fitBox == box && _fitSize == FontSize && _fitMin == MinFontSize &&
                _fitSpacing == LineSpacing && _fitBold == Bold && _fitWrap == Wrap && _fitMeasurer == _measurerVersion)
                return _fitResult;
            _fitText = _text; _fitBox = box; _fitSize = FontSize; _fitMin = MinFontSize; _fitSpacing = LineSpacing;
            _fitBold = Bold; _fitWrap = Wrap; _fitMeasurer = _measurerVersion;

            if (Fits(FontSize, box)) return _fitResult = FontSize;
            // Whole steps down; a binary search since larger sizes never fit better.
            float lo = MinFontSize, hi = FontSize;
            if (!Fits(lo, box)) return _fitResult = lo;
            while (hi - lo > 0.5f)
            {
                float mid = (lo + hi) * 0.5f;
                if (Fits(mid, box)) lo = mid; else hi = mid;
            }
            return _fitResult = MathF.Floor(lo * 2) / 2;
        }
    }

    bool Fits(float size, Vector2 box)
    {
        var tmp = new List<string>();
        WrapInto(tmp, _text, Wrap ? box.X : float.PositiveInfinity, size, Bold);
        float height = size + (tmp.Count - 1) * size * LineSpacing;
        if (height > box.Y + 0.01f) return false;
        foreach (var line in tmp)
            if (_measurer.Measure(line, size, Bold).X > box.X + 0.01f) return false;
        return true;
    }

    /// <summary>The lines the text breaks into at <paramref name="width"/> and <paramref name="fontSize"/> (split at "\n", and at words when <see cref="Wrap"/> is on).</summary>
    public IReadOnlyList<string> GetLines(float width, float fontSize)
    {
        float w = Wrap ? width : float.PositiveInfinity;
        if (_linesText == _text && _linesWidth == w && _linesSize == fontSize && _linesBold == Bold &&
            _linesWrap == Wrap && _linesMeasurer == _measurerVersion)
            return _lines;
        _linesText = _text; _linesWidth = w; _linesSize = fontSize; _linesBold = Bold;
        _linesWrap = Wrap; _linesMeasurer = _measurerVersion;
        _lines.Clear();
        WrapInto(_lines, _text, w, fontSize, Bold);
        return _lines;
    }

    /// <summary>The lines at the label's own width and <see cref="EffectiveFontSize"/>.</summary>
    public IReadOnlyList<string> GetLines() => GetLines(Size.X, EffectiveFontSize);

    /// <summary>
    /// The lines placed in canvas space by the alignment, every scale included; the renderer
    /// draws each at its position with <paramref name="fontSize"/> (canvas units). The list is
    /// reused by the next call.
    /// </summary>
    public IReadOnlyList<UiTextLine> GetTextLayout(out float fontSize)
    {
        float size = EffectiveFontSize;
        var lines = GetLines(Size.X, size);
        var rect = GetRect();
        var scale = WorldScale;
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        fontSize = size * sy;
        float lineStep = size * LineSpacing * sy;
        float blockHeight = lines.Count == 0 ? 0 : fontSize + (lines.Count - 1) * lineStep;
        float top = VerticalAlign switch
        {
            VerticalAlign.Top => rect.YMax,
            VerticalAlign.Bottom => rect.Y + blockHeight,
            _ => rect.Center.Y + blockHeight * 0.5f,
        };
        _layout.Clear();
        for (int i = 0; i < lines.Count; i++)
        {
            float w = _measurer.Measure(lines[i], size, Bold).X * sx;
            float x = HorizontalAlign switch
            {
                HorizontalAlign.Left => rect.X,
                HorizontalAlign.Right => rect.XMax - w,
                _ => rect.Center.X - w * 0.5f,
            };
            _layout.Add(new UiTextLine(lines[i], new Vector2(x, top - i * lineStep), w));
        }
        return _layout;
    }

    static void WrapInto(List<string> into, string text, float width, float size, bool bold)
    {
        width += 0.01f; // rounding of the measurer must not push an exact fit onto the next line
        foreach (var para in text.Split('\n'))
        {
            if (float.IsPositiveInfinity(width) || _measurer.Measure(para, size, bold).X <= width)
            {
                into.Add(para);
                continue;
            }
            string line = "";
            foreach (var word in para.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (_measurer.Measure(candidate, size, bold).X <= width)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) into.Add(line);
                // A word wider than the line is broken between characters.
                line = word;
                while (line.Length > 1 && _measurer.Measure(line, size, bold).X > width)
                {
                    int cut = line.Length - 1;
                    while (cut > 1 && _measurer.Measure(line[..cut], size, bold).X > width) cut--;
                    into.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            into.Add(line);
        }
    }
}
