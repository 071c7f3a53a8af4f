using System.Numerics;

namespace Marivane.Desktop.Window;

/// <summary>
/// Where the reference canvas sits in the window: scaled uniformly to fit and centred, the
/// rest left as bars. Window pixels have (0, 0) at the top-left, y down; canvas units have
/// (0, 0) at the bottom-left, y up.
/// </summary>
public readonly record struct Letterbox(float OffsetX, float OffsetY, float Scale, Vector2 Canvas)
{
    /// <summary>The canvas placed in a window of the given pixel size.</summary>
    public static Letterbox Fit(float windowWidth, float windowHeight, Vector2 canvas)
    {
        if (!(canvas.X > 0) || !(canvas.Y > 0)) canvas = new Vector2(1, 1);
        float w = windowWidth > 0 ? windowWidth : 0, h = windowHeight > 0 ? windowHeight : 0;
        float scale = MathF.Min(w / canvas.X, h / canvas.Y);
        if (!(scale > 0) || float.IsInfinity(scale)) scale = 0f;
        return new Letterbox((w - canvas.X * scale) * 0.5f, (h - canvas.Y * scale) * 0.5f, scale, canvas);
    }

    /// <summary>Width of the canvas in window pixels.</summary>
    public float Width => Canvas.X * Scale;

    /// <summary>Height of the canvas in window pixels.</summary>
    public float Height => Canvas.Y * Scale;

    /// <summary>A canvas point in window pixels.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(OffsetX + canvas.X * Scale, OffsetY + (Canvas.Y - canvas.Y) * Scale);

    /// <summary>A window pixel in canvas units (outside the canvas when over a bar).</summary>
    public Vector2 WindowToCanvas(Vector2 window) => Scale > 0
        ? new Vector2((window.X - OffsetX) / Scale, Canvas.Y - (window.Y - OffsetY) / Scale)
        : Vector2.Zero;

    /// <summary>
    /// A canvas rectangle (bottom-left corner, size) as a window rectangle (top-left corner,
    /// size).
    /// </summary>
    public (float X, float Y, float Width, float Height) CanvasRectToWindow(float x, float y, float width, float height)
    {
        var topLeft = CanvasToWindow(new Vector2(x, y + height));
        return (topLeft.X, topLeft.Y, width * Scale, height * Scale);
    }

    /// <summary>The canvas area in whole pixels (top-left origin), for the GL viewport and scissor.</summary>
    public (int X, int Y, int Width, int Height) PixelRect()
    {
        int x = (int)MathF.Round(OffsetX), y = (int)MathF.Round(OffsetY);
        int r = (int)MathF.Round(OffsetX + Width), b = (int)MathF.Round(OffsetY + Height);
        return (x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }

    /// <summary>
    /// The largest window of the preferred size's shape that fits the screen with a margin
    /// (keeps the portrait shape on a small monitor); unchanged when it fits or the screen size is unknown.
    /// </summary>
    public static (int Width, int Height) FitWindowToScreen(int width, int height, int screenWidth, int screenHeight, int margin = 80)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (screenWidth <= 0 || screenHeight <= 0) return (width, height);
        float room = MathF.Min((screenWidth - margin) / (float)width, (screenHeight - margin) / (float)height);
        if (room >= 1f) return (width, height);
        room = MathF.Max(room, 0.1f);
        return (Math.Max(1, (int)(width * room)), Math.Max(1, (int)(height * room)));
    }
}
