using System.Numerics;
using Marivane.Engine.Logging;
using Marivane.Engine.Ui;
using Raylib_cs;

namespace Marivane.Desktop.Rendering;

/// <summary>
/// The window's fonts: DejaVu Sans regular and bold at <see cref="FontMetrics.BaseSize"/>
/// pixels with mipmapped, filtered atlases; Raylib's built-in font when the files are missing.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    Font _regular, _bold;
    readonly bool _ownRegular, _ownBold;

    UiFonts(Font regular, bool ownRegular, Font bold, bool ownBold, ITextMeasurer measurer)
    {
        _regular = regular;
        _bold = bold;
        _ownRegular = ownRegular;
        _ownBold = ownBold;
        Measurer = measurer;
    }

    /// <summary>Measures text exactly as this set draws it (canvas units in, canvas units out).</summary>
    public ITextMeasurer Measurer { get; }

    /// <summary>Whether the TrueType faces loaded (false: the built-in font stands in).</summary>
    public bool IsTrueType => _ownRegular;

    public Font Get(bool bold) => bold ? _bold : _regular;

    /// <summary>Spacing between glyphs Raylib adds at <paramref name="pixelSize"/> (none for TrueType).</summary>
    public float Spacing(float pixelSize) => IsTrueType ? 0f : pixelSize / 10f;

    public static UiFonts Load()
    {
        var metrics = FontMetrics.TryLoadSystem();
        if (metrics != null)
        {
            var regular = LoadFace(FontMetrics.RegularPath);
            if (regular.HasValue)
            {
                var bold = LoadFace(FontMetrics.BoldPath);
                return new UiFonts(regular.Value, true, bold ?? regular.Value, bold.HasValue, metrics);
            }
        }
        Log.Warning($"Fonts: DejaVu Sans not found in {FontMetrics.DejaVuFolder}; using the built-in font");
        var def = Raylib.GetFontDefault();
        return new UiFonts(def, false, def, false, new BuiltInMeasurer(def));
    }

    static Font? LoadFace(string path)
    {
        if (!File.Exists(path)) return null;
        var cps = FontMetrics.Codepoints;
        var font = Raylib.LoadFontEx(path, FontMetrics.BaseSize, cps, cps.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0) return null;
        // Text is drawn well below the atlas size at 480 px wide: mipmaps keep it smooth.
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        font.Texture = tex;
        return font;
    }

    sealed class BuiltInMeasurer(Font font) : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize, bool bold)
        {
            if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
            // Raylib's pixel font wants a spacing of a tenth of the size.
            var v = Raylib.MeasureTextEx(font, text, fontSize, fontSize / 10f);
            return new Vector2(v.X, MathF.Max(v.Y, fontSize));
        }
    }

    public void Dispose()
    {
        if (_ownBold) Raylib.UnloadFont(_bold);
        if (_ownRegular) Raylib.UnloadFont(_regular);
        _regular = default;
        _bold = default;
    }
}
