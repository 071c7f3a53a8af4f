using System.Numerics;
using Marivane.Desktop.Window;
using Marivane.Engine.Ui;
using Marivane.Voyage;
using Raylib_cs;
using Color = Marivane.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Marivane.Desktop.Rendering;

/// <summary>
/// Draws the UI canvas over the 3D picture in the canvas's draw order: rounded images with
/// shadows, outlines and icons, buttons with a press animation, fill bars, labels in the
/// TrueType fonts, scroll views clipped to their viewports.
/// </summary>
internal sealed class UiRenderer
{
    // How far a held button shrinks, and how fast it gets there (fraction per second).
    const float PressedScale = 0.95f;
    const float PressSpeed = 14f;

    readonly UiFonts _fonts;
    readonly UiShapeBatch _shapes = new();
    readonly IconCache _icons = new();
    // Shapes go through the distance shader; false when it did not build (the old drawing).
    bool _smooth;
    readonly Dictionary<UiButton, (float Amount, long Seen)> _press = new();
    readonly List<UiButton> _stale = new();
    long _frame;

    // Current scissor in window pixels (null: none).
    (int X, int Y, int W, int H)? _scissor;

    public UiRenderer(UiFonts fonts) => _fonts = fonts;

    /// <summary>Nodes drawn in the last frame.</summary>
    public int DrawnNodes { get; private set; }

    public void Draw(UiCanvas canvas, Letterbox box, float dt, int windowWidth, int windowHeight)
    {
        _frame++;
        DrawnNodes = 0;
        var items = canvas.Walk();
        Rlgl.DrawRenderBatchActive();
        // Shapes come in either winding; the UI needs no face culling.
        Rlgl.DisableBackfaceCulling();
        _scissor = null;
        _smooth = _shapes.Ready;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var (k, o) = PressTransform(item.Node, dt);
            SetClip(item, box, k, o);
            bool rotated = PushRotation(item.Node, box, k, o);
            if (DrawNode(item.Node, item.Alpha, box, k, o, windowWidth, windowHeight)) DrawnNodes++;
            if (rotated) Rlgl.PopMatrix();
        }
        if (_scissor != null) { _shapes.End(); Raylib.EndScissorMode(); _scissor = null; }
        DrawFocusRing(canvas.Focus, box, dt);
        _shapes.End();
        if (_scissor != null) Raylib.EndScissorMode();
        _scissor = null;
        Rlgl.DrawRenderBatchActive();
        _icons.Flush();
        Rlgl.EnableBackfaceCulling();
        ForgetStale();
    }

    // ---- keyboard focus ----

    // The ring: a white band between two dark edges, so it reads on light and dark alike, gently breathing.
    const float RingGap = 12f, RingDark = 5f, RingWhite = 11f, RingInner = 4f, RingBreath = 5f;
    static readonly RlColor RingEdge = new(16, 32, 46, 230);
    static readonly RlColor RingLight = new(255, 255, 255, 255);
    float _ringTime;

    void DrawFocusRing(UiFocus focus, Letterbox box, float dt)
    {
        _ringTime += MathF.Max(dt, 0f);
        var button = focus.Focused;
        if (!focus.RingShown || button == null || !button.IsVisible) return;
        float breath = 0.5f + 0.5f * MathF.Sin(_ringTime * 2f * MathF.PI * 0.8f);
        float e = RingGap + RingBreath * breath;
        var r = button.GetRect();
        // A button as large as the screen gets its ring just inside the edge.
        float reach = e + RingDark;
        var inside = UiCanvas.Bounds;
        r = UiRect.FromMinMax(
            Vector2.Max(r.Min, inside.Min + new Vector2(reach)),
            Vector2.Min(r.Max, inside.Max - new Vector2(reach)));
        if (r.Width <= 0 || r.Height <= 0) return;
        float radius = MathF.Max(0f, button.CornerRadius);
        Band(r, e + RingDark, RingDark + RingWhite + RingInner, radius, RingEdge, box);
        Band(r, e, RingWhite, radius, RingLight, box);
    }

    // An outline of the given width whose outer edge lies `grow` canvas units outside the rectangle.
    void Band(UiRect r, float grow, float width, float radius, RlColor color, Letterbox box)
    {
        var (x, y, w, h) = box.CanvasRectToWindow(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
        float rad = (radius + grow) * box.Scale, t = MathF.Max(1.5f, width * box.Scale);
        if (_smooth)
        {
            _shapes.Add(UiShape.Make(x, y, w, h, rad, t, color, color));
            return;
        }
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(x + t / 2, y + t / 2, w - t, h - t), Roundness(rad, w - t, h - t), Segments(rad), t, color);
    }

    // ---- press animation ----

    /// <summary>The scale k and offset o (canvas units, p' = k p + o) from the pressed buttons at and above a node.</summary>
    (float K, Vector2 O) PressTransform(UiNode node, float dt)
    {
        float k = 1f;
        var o = Vector2.Zero;
        for (var n = node; n != null; n = n.Parent)
        {
            if (n is not UiButton b) continue;
            float s = PressScale(b, dt);
            if (s == 1f) continue;
            // Scale about the button's centre, outside what is already applied.
            var c = b.GetRect().Center;
            k *= s;
            o = c + s * (o - c);
        }
        return (k, o);
    }

    float PressScale(UiButton b, float dt)
    {
        float target = b.IsPressed && b.Interactable ? 1f : 0f;
        _press.TryGetValue(b, out var state);
        // A button is eased once a frame, however many of its children ask.
        if (state.Seen != _frame)
        {
            float amount = state.Amount + (target - state.Amount) * MathF.Min(1f, PressSpeed * MathF.Max(dt, 0f));
            if (MathF.Abs(target - amount) < 0.01f) amount = target;
            state = (amount, _frame);
            if (amount > 0f) _press[b] = state;
            else _press.Remove(b);
        }
        return 1f - (1f - PressedScale) * state.Amount;
    }

    void ForgetStale()
    {
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var (b, s) in _press)
            if (_frame - s.Seen > 60) _stale.Add(b);
        foreach (var b in _stale) _press.Remove(b);
    }

    // ---- rotation ----

    readonly List<UiNode> _rotated = new();

    /// <summary>
    /// Turns what is drawn next by the rotations of the node and its ancestors, each about its
    /// own pivot (outermost applied last). False (and nothing pushed) when none is rotated.
    /// </summary>
    bool PushRotation(UiNode node, Letterbox box, float k, Vector2 o)
    {
        _rotated.Clear();
        for (var n = node; n != null; n = n.Parent)
            if (n.Rotation != 0f && float.IsFinite(n.Rotation)) _rotated.Add(n);
        if (_rotated.Count == 0) return false;
        Rlgl.PushMatrix();
        for (int i = _rotated.Count - 1; i >= 0; i--)
        {
            var pivot = box.CanvasToWindow(k * _rotated[i].PivotPosition + o);
            Rlgl.Translatef(pivot.X, pivot.Y, 0f);
            // Positive degrees turn counter-clockwise on the canvas; the window's y points down.
            Rlgl.Rotatef(-_rotated[i].Rotation, 0f, 0f, 1f);
            Rlgl.Translatef(-pivot.X, -pivot.Y, 0f);
        }
        return true;
    }

    // ---- clipping ----

    void SetClip(UiDrawItem item, Letterbox box, float k, Vector2 o)
    {
        (int, int, int, int)? want = item.HasClip ? ScissorRect(item.Clip, box) : null;
        if (want == _scissor) return;
        if (_scissor != null) Raylib.EndScissorMode();
        _scissor = want;
        if (want is var (sx, sy, sw, sh)) Raylib.BeginScissorMode(sx, sy, sw, sh);
    }

    /// <summary>The window pixels a canvas clip rectangle keeps: every pixel it touches, none it does not.</summary>
    public static (int X, int Y, int W, int H) ScissorRect(UiRect clip, Letterbox box)
    {
        var (x, y, w, h) = box.CanvasRectToWindow(clip.X, clip.Y, clip.Width, clip.Height);
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        return (x0, y0, Math.Max(0, (int)MathF.Ceiling(x + w) - x0), Math.Max(0, (int)MathF.Ceiling(y + h) - y0));
    }

    // ---- nodes ----

    bool DrawNode(UiNode node, float alpha, Letterbox box, float k, Vector2 o, int ww, int wh)
    {
        if (alpha <= 0.002f) return false;
        var rect = Transform(node.GetRect(), k, o);
        var (x, y, w, h) = box.CanvasRectToWindow(rect.X, rect.Y, rect.Width, rect.Height);
        if (x > ww || y > wh || x + w < 0 || y + h < 0) return false;
        switch (node)
        {
            case UiFillBar bar:
                DrawImage(bar, alpha, box, x, y, w, h, k);
                var fr = Transform(bar.GetFillRect(), k, o);
                if (fr.Width > 0 && fr.Height > 0)
                {
                    var (fx, fy, fw, fh) = box.CanvasRectToWindow(fr.X, fr.Y, fr.Width, fr.Height);
                    Rounded(fx, fy, fw, fh, bar.CornerRadius * box.Scale * k, Tint(bar.FillColor, alpha));
                }
                return true;
            case UiBlurImage blur:
                _shapes.End();
                DrawFrosted(blur.BlurSize, alpha, x, y, w, h, ww);
                DrawImage(blur, alpha, box, x, y, w, h, k);
                return true;
            case UiImage image:
                DrawImage(image, alpha, box, x, y, w, h, k);
                return true;
            case UiLabel label:
                DrawLabel(label, alpha, box, k, o);
                return true;
            default:
                return false;
        }
    }

    static UiRect Transform(UiRect r, float k, Vector2 o) =>
        k == 1f && o == Vector2.Zero ? r : new UiRect(r.X * k + o.X, r.Y * k + o.Y, r.Width * k, r.Height * k);

    void DrawImage(UiImage image, float alpha, Letterbox box, float x, float y, float w, float h, float k = 1f)
    {
        if (_smooth)
        {
            Span<UiShape> shapes = stackalloc UiShape[3];
            int n = UiShape.ForImage(image, alpha, x, y, w, h, box.Scale * k, shapes);
            for (int i = 0; i < n; i++) _shapes.Add(shapes[i]);
        }
        else DrawImageShapes(image, alpha, box, x, y, w, h, k);
        DrawIcon(image, alpha, x, y, w, h);
    }

    /// <summary>The shadow, fill and outline of an image with Raylib's own shapes (no shape shader).</summary>
    void DrawImageShapes(UiImage image, float alpha, Letterbox box, float x, float y, float w, float h, float k)
    {
        float radius = MathF.Max(0f, image.CornerRadius) * box.Scale * k;
        var color = image.DisplayColor;
        if (image.Shadow && image.ShadowColor.A > 0 && color.A > 0)
        {
            var off = image.ShadowOffset * box.Scale * k;
            Rounded(x + off.X, y - off.Y, w, h, radius, Tint(image.ShadowColor, alpha));
        }
        if (image.GradientBottom is { } bottom)
            RoundedGradient(x, y, w, h, radius, Tint(color, alpha), Tint(image is UiButton { Interactable: false } b ? bottom * b.DisabledTint : bottom, alpha));
        else if (color.A > 0) Rounded(x, y, w, h, radius, Tint(color, alpha));
        if (image.OutlineWidth > 0 && image.OutlineColor.A > 0)
        {
            float t = MathF.Max(1f, image.OutlineWidth * box.Scale * k);
            var oc = Tint(image.OutlineColor, alpha);
            if (radius < 0.5f) Raylib.DrawRectangleLinesEx(new Rectangle(x, y, w, h), t, oc);
            else Raylib.DrawRectangleRoundedLinesEx(new Rectangle(x + t / 2, y + t / 2, w - t, h - t), Roundness(radius, w - t, h - t), Segments(radius), t, oc);
        }
    }

    void DrawIcon(UiImage image, float alpha, float x, float y, float w, float h)
    {
        if (!string.IsNullOrEmpty(image.Icon))
        {
            var ic = image.IconColor;
            if (image is UiButton b && !b.Interactable) ic *= b.DisabledTint;
            float size = MathF.Min(w, h) * Math.Clamp(image.IconScale, 0f, 4f);
            _shapes.End();
            var centre = new Vector2(x + w / 2, y + h / 2);
            if (!_smooth || !_icons.TryDraw(image.Icon, centre, size, Tint(ic, alpha), alpha * ic.A))
                Icons.Draw(image.Icon, centre, size, Tint(ic, alpha), alpha * ic.A);
        }
    }

    void DrawLabel(UiLabel label, float alpha, Letterbox box, float k, Vector2 o)
    {
        if (string.IsNullOrEmpty(label.Text) || label.Color.A <= 0) return;
        var lines = label.GetTextLayout(out float fontSize);
        float px = fontSize * box.Scale * k;
        if (px < 2f) return;
        _shapes.End();
        var font = _fonts.Get(label.Bold);
        float spacing = _fonts.Spacing(px);
        var color = Tint(label.Color, alpha);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Text.Length == 0) continue;
            var p = box.CanvasToWindow(line.Position * k + o);
            // Whole pixels keep the glyph edges sharp.
            Raylib.DrawTextEx(font, line.Text, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), px, spacing, color);
        }
    }

    // ---- frosted backdrop ----

    // Once the blur holds still, the frosted copy is refreshed every few frames only: reading
    // the screen back is the dear part, and a blurred, gently moving sea hides the lag.
    const int FrostRefreshFrames = 3;

    Texture2D _frost;
    bool _hasFrost;
    long _frostFrame = -100;
    float _frostSize = -1f, _frostScale;
    int _frostWindow;

    /// <summary>
    /// Draws a blurred copy of what is already on screen under the rectangle. The picture is
    /// read back, shrunk (which averages it) and softened, then stretched back with filtering;
    /// it fades in over the first half of the blur so the change is not a jump.
    /// </summary>
    void DrawFrosted(float size, float alpha, float x, float y, float w, float h, int ww)
    {
        if (size <= 0.05f || w < 1f || h < 1f || ww <= 0) return;
        if (!(_hasFrost && size == _frostSize && ww == _frostWindow && _frame - _frostFrame < FrostRefreshFrames && _frame >= _frostFrame))
        {
            if (!CaptureFrost(size, ww)) return;
            _frostSize = size;
            _frostFrame = _frame;
            _frostWindow = ww;
        }
        float fade = alpha * Math.Clamp(size / 3f, 0f, 1f);
        float k = _frostScale;
        var source = new Rectangle(x * k, y * k, w * k, h * k);
        Raylib.DrawTexturePro(_frost, source, new Rectangle(x, y, w, h), Vector2.Zero, 0f, new RlColor(255, 255, 255, (int)(255 * fade)));
    }

    /// <summary>Reads the screen back into the shrunk, softened texture; false when there is nothing to read.</summary>
    unsafe bool CaptureFrost(float size, int ww)
    {
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        if (shot.Width <= 0 || shot.Height <= 0)
        {
            Raylib.UnloadImage(shot);
            return false;
        }
        float pixels = shot.Width / (float)ww;
        int factor = Math.Clamp((int)MathF.Round(2f + size * 1.5f), 2, 16);
        int sw = Math.Max(1, shot.Width / factor), sh = Math.Max(1, shot.Height / factor);
        _frostScale = pixels * sw / shot.Width;
        try
        {
            Raylib.ImageResize(ref shot, sw, sh);
            Raylib.ImageBlurGaussian(ref shot, 2);
            if (!_hasFrost || _frost.Width != sw || _frost.Height != sh || _frost.Format != shot.Format)
            {
                if (_hasFrost) Raylib.UnloadTexture(_frost);
                _frost = Raylib.LoadTextureFromImage(shot);
                Raylib.SetTextureFilter(_frost, TextureFilter.Bilinear);
                _hasFrost = true;
            }
            else Raylib.UpdateTexture(_frost, shot.Data);
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
        return true;
    }

    // ---- shapes ----

    void Rounded(float x, float y, float w, float h, float radius, RlColor color)
    {
        if (w <= 0 || h <= 0 || color.A == 0) return;
        if (_smooth)
        {
            _shapes.Add(UiShape.Make(x, y, w, h, radius, 0f, color, color));
            return;
        }
        var rect = new Rectangle(x, y, w, h);
        if (radius < 0.5f) Raylib.DrawRectangleRec(rect, color);
        else Raylib.DrawRectangleRounded(rect, Roundness(radius, w, h), Segments(radius), color);
    }

    /// <summary>
    /// A rounded rectangle shading from <paramref name="top"/> to <paramref name="bottom"/>: the
    /// top and bottom corner rows in their end colours, the straight part between as a gradient.
    /// Three draws, whatever the size.
    /// </summary>
    void RoundedGradient(float x, float y, float w, float h, float radius, RlColor top, RlColor bottom)
    {
        if (w <= 0 || h <= 0 || (top.A == 0 && bottom.A == 0)) return;
        float r = MathF.Min(radius, MathF.Min(w, h) / 2f);
        if (r < 0.5f)
        {
            Raylib.DrawRectangleGradientV((int)MathF.Round(x), (int)MathF.Round(y), (int)MathF.Round(w), (int)MathF.Round(h), top, bottom);
            return;
        }
        Rounded(x, y, w, r * 2f + 1f, r, top);
        Rounded(x, y + h - r * 2f - 1f, w, r * 2f + 1f, r, bottom);
        float mid = h - 2f * r;
        if (mid > 0f)
            Raylib.DrawRectangleGradientV((int)MathF.Round(x), (int)MathF.Round(y + r), (int)MathF.Round(w), (int)MathF.Ceiling(mid), top, bottom);
    }

    /// <summary>Raylib's roundness: the corner radius as a fraction of half the shorter side.</summary>
    public static float Roundness(float radius, float w, float h)
    {
        float shorter = MathF.Min(w, h);
        return shorter <= 0 ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    static int Segments(float radius) => Math.Clamp((int)(radius / 2.5f), 3, 12);

    static RlColor Tint(Color c, float alpha) => UiShape.Tint(c, alpha);
}
