using Marivane.Engine.Ui;
using Color = Marivane.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Marivane.Desktop.Rendering;

/// <summary>
/// One rounded rectangle of the UI in window pixels, drawn as a single quad whose coverage the
/// shape shader works out from the distance to its edge. A fill shades from <see cref="Top"/> to
/// <see cref="Bottom"/>; an outline (<see cref="Outline"/> &gt; 0) is a band of that width inside
/// the edge. Circles and pills are the rectangles whose radius is half their short side.
/// </summary>
internal readonly record struct UiShape(float X, float Y, float W, float H, float Radius, float Outline, RlColor Top, RlColor Bottom)
{
    /// <summary>Pixels drawn beyond the edge, so the half pixel of soft edge outside it is not cut off.</summary>
    public const float Margin = 1f;

    // The radius and the outline width travel in one float, in quarter pixels: radius + outline * RadiusSteps.
    const int RadiusSteps = 16384;
    const int OutlineSteps = 1024;

    /// <summary>
    /// The shape with its sizes made safe: no negative or non-finite sizes, the radius at most half
    /// the short side, the outline at most half the short side (a thicker one is a fill).
    /// </summary>
    public static UiShape Make(float x, float y, float w, float h, float radius, float outline, RlColor top, RlColor bottom)
    {
        w = Safe(w);
        h = Safe(h);
        float half = MathF.Min(w, h) / 2f;
        return new UiShape(x, y, w, h, Math.Clamp(Safe(radius), 0f, half), Math.Clamp(Safe(outline), 0f, half), top, bottom);
    }

    static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    static float Safe(float v) => float.IsFinite(v) && v > 0f ? v : 0f;

    /// <summary>False when nothing would show: no area or both colours fully transparent.</summary>
    public bool Visible => W > 0f && H > 0f && (Top.A > 0 || Bottom.A > 0);

    /// <summary>
    /// The radius and the outline width packed for the shader in one float: whole quarter pixels,
    /// exact in a float, with a step of slack on either side of the radius so that a rounding of
    /// the value by the vertex transform never spills into the outline.
    /// </summary>
    public float PackedRadiusOutline
    {
        get
        {
            int r = Math.Min((int)MathF.Round(Radius * 4f), RadiusSteps - 4);
            int t = Math.Min((int)MathF.Round(Outline * 4f), OutlineSteps - 1);
            // An outline thinner than a quarter pixel would read as a fill.
            if (Outline > 0f && t == 0) t = 1;
            return r + 2 + (float)t * RadiusSteps;
        }
    }

    /// <summary>The radius and outline width back from <see cref="PackedRadiusOutline"/> (what the shader does).</summary>
    public static (float Radius, float Outline) Unpack(float packed)
    {
        float p = MathF.Floor(packed + 0.5f);
        float t = MathF.Floor(p / RadiusSteps);
        return (MathF.Max(p - t * RadiusSteps - 2f, 0f) * 0.25f, t * 0.25f);
    }

    /// <summary>
    /// The rows the quad is cut at, top to bottom (the margin included), with the colour at each.
    /// The quad is cut at its centre, so within a piece the distance to the edges along each axis
    /// is linear and can be interpolated. A gradient runs between the corner rows, which keep
    /// their end colours, as the rounded gradient always has (at least ~40% of the height is left
    /// for the blend, so a pill does not split in two).
    /// </summary>
    public int Rows(Span<(float Y, RlColor C)> rows)
    {
        float y0 = Y - Margin, y1 = Y + H + Margin, cy = Y + H / 2f;
        if (Same(Top, Bottom))
        {
            rows[0] = (y0, Top);
            rows[1] = (cy, Top);
            rows[2] = (y1, Top);
            return 3;
        }
        float cap = MathF.Min(Radius, H * 0.3f);
        if (cap < 0.5f)
        {
            rows[0] = (y0, Top);
            rows[1] = (cy, Lerp(Top, Bottom, 0.5f));
            rows[2] = (y1, Bottom);
            return 3;
        }
        rows[0] = (y0, Top);
        rows[1] = (Y + cap, Top);
        rows[2] = (cy, Lerp(Top, Bottom, 0.5f));
        rows[3] = (Y + H - cap, Bottom);
        rows[4] = (y1, Bottom);
        return 5;
    }

    static RlColor Lerp(RlColor a, RlColor b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));

    /// <summary>
    /// What the shader gets at a corner of a piece: the distance past the edge inset by the radius
    /// along each axis (|p - centre| - half size), negative inside.
    /// </summary>
    public (float Qx, float Qy) EdgeDistance(float x, float y) =>
        (MathF.Abs(x - (X + W / 2f)) - W / 2f, MathF.Abs(y - (Y + H / 2f)) - H / 2f);

    /// <summary>
    /// The shapes of an image node in draw order (its shadow, its fill, its outline) for its
    /// window rectangle, <paramref name="scale"/> being window pixels per canvas unit and
    /// <paramref name="alpha"/> the group alpha it is drawn at. Returns how many were written
    /// (at most three); those that would not show are left out.
    /// </summary>
    public static int ForImage(UiImage image, float alpha, float x, float y, float w, float h, float scale, Span<UiShape> shapes)
    {
        int n = 0;
        float radius = MathF.Max(0f, image.CornerRadius) * scale;
        var color = image.DisplayColor;
        if (image.Shadow && image.ShadowColor.A > 0 && color.A > 0)
        {
            var off = image.ShadowOffset * scale;
            var sc = Tint(image.ShadowColor, alpha);
            // The canvas's y points up, the window's down.
            Add(shapes, ref n, Make(x + off.X, y - off.Y, w, h, radius, 0f, sc, sc));
        }
        if (image.GradientBottom is { } bottom)
        {
            if (image is UiButton { Interactable: false } b) bottom *= b.DisabledTint;
            Add(shapes, ref n, Make(x, y, w, h, radius, 0f, Tint(color, alpha), Tint(bottom, alpha)));
        }
        else if (color.A > 0)
        {
            var fc = Tint(color, alpha);
            Add(shapes, ref n, Make(x, y, w, h, radius, 0f, fc, fc));
        }
        if (image.OutlineWidth > 0 && image.OutlineColor.A > 0)
        {
            // At least a pixel wide, so a thin outline does not fade out on a small window.
            float t = MathF.Max(1f, image.OutlineWidth * scale);
            var oc = Tint(image.OutlineColor, alpha);
            Add(shapes, ref n, Make(x, y, w, h, radius, t, oc, oc));
        }
        return n;
    }

    static void Add(Span<UiShape> shapes, ref int n, in UiShape s)
    {
        if (s.Visible) shapes[n++] = s;
    }

    /// <summary>A canvas colour at a group alpha, in Raylib's bytes.</summary>
    public static RlColor Tint(Color c, float alpha) => RaylibMath.ToRaylib(c.WithAlpha(c.A * alpha));
}
