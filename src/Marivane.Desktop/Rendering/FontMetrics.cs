using System.Numerics;
using Marivane.Engine.Ui;
using Raylib_cs;

namespace Marivane.Desktop.Rendering;

/// <summary>
/// Text widths from the TrueType fonts the window draws with, read without a window (glyph
/// advances only), so a headless run can lay out labels exactly as the window will.
/// </summary>
public sealed class FontMetrics : ITextMeasurer
{
    /// <summary>Pixel size the glyphs are rasterised at; widths scale linearly from it.</summary>
    public const int BaseSize = 64;

    /// <summary>Where Debian's DejaVu fonts live.</summary>
    public const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";

    readonly Dictionary<int, float> _regular;
    readonly Dictionary<int, float> _bold;
    readonly float _regularFallback, _boldFallback;

    FontMetrics(Dictionary<int, float> regular, Dictionary<int, float> bold)
    {
        _regular = regular;
        _bold = bold;
        _regularFallback = regular.TryGetValue('?', out var r) ? r : BaseSize * 0.55f;
        _boldFallback = bold.TryGetValue('?', out var b) ? b : BaseSize * 0.6f;
    }

    /// <summary>The regular face's path.</summary>
    public static string RegularPath => Path.Combine(DejaVuFolder, "DejaVuSans.ttf");

    /// <summary>The bold face's path.</summary>
    public static string BoldPath => Path.Combine(DejaVuFolder, "DejaVuSans-Bold.ttf");

    /// <summary>
    /// The characters given glyphs: printable ASCII and Latin-1, and a few typographic marks
    /// and symbols the screens use.
    /// </summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
        return list.ToArray();
    }

    /// <summary>The system's DejaVu faces, or null when they aren't installed (keep the estimate then).</summary>
    public static FontMetrics? TryLoadSystem() => TryLoad(RegularPath, BoldPath);

    /// <summary>Metrics of two TrueType files (the bold one may be missing: the regular stands in), or null.</summary>
    public static FontMetrics? TryLoad(string regularPath, string boldPath)
    {
        var regular = LoadAdvances(regularPath);
        if (regular == null) return null;
        var bold = LoadAdvances(boldPath) ?? regular;
        return new FontMetrics(regular, bold);
    }

    static unsafe Dictionary<int, float>? LoadAdvances(string path)
    {
        if (!File.Exists(path)) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        if (data.Length == 0) return null;
        var codepoints = Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        var map = new Dictionary<int, float>(codepoints.Length);
        for (int i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            // The same rule Raylib uses to step from one glyph to the next.
            map[g.Value] = g.AdvanceX > 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
        }
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return map;
    }

    /// <summary>Width of one line at <see cref="BaseSize"/> pixels.</summary>
    public float LineWidthAtBase(ReadOnlySpan<char> line, bool bold)
    {
        var map = bold ? _bold : _regular;
        float fallback = bold ? _boldFallback : _regularFallback;
        float w = 0;
        foreach (var rune in line.EnumerateRunes())
            w += map.TryGetValue(rune.Value, out var a) ? a : fallback;
        return w;
    }

    /// <inheritdoc />
    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        float widest = 0;
        int lines = 0;
        foreach (var range in text.AsSpan().Split('\n'))
        {
            lines++;
            widest = MathF.Max(widest, LineWidthAtBase(text.AsSpan()[range], bold));
        }
        return new Vector2(widest * fontSize / BaseSize, lines * fontSize);
    }
}
