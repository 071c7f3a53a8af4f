using System.Numerics;
using Marivane.Engine.Logging;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Marivane.Desktop.Rendering;

/// <summary>
/// Each icon drawn once into a texture a little larger than it is shown, with mipmaps,
/// and then drawn as one filtered quad: the shapes' hard edges average out into smooth ones, and
/// an icon costs one textured quad instead of dozens of triangles. Icons that take the given
/// colour are kept once in white and tinted; the few whose inner colours are not a tint of it are
/// kept per colour. The textures hold premultiplied colour (opaque shapes on clear black), so
/// they are drawn with premultiplied blending and filter without dark fringes.
/// </summary>
internal sealed class IconCache
{
    const int MinSize = 64, MaxSize = 512, MaxEntries = 96;
    // Texels per shown pixel at least: with mipmaps and trilinear filtering a little more than
    // one keeps the edges smooth; twice as many looked the same and held four times the memory.
    const float Oversample = 1.25f;
    // The icon fills this share of its texture; the rest is room for parts that reach past its square.
    const float Fill = 0.8f;
    // Milliseconds of icon making a frame may spend.
    const double FlushBudgetMs = 3.0;

    readonly Dictionary<(string Name, uint Rgb), Texture2D> _textures = new();
    readonly List<(string Name, uint Rgb, RlColor Colour, int Size)> _pending = new();
    bool _broken;

    /// <summary>The side of the texture that keeps an icon shown at <paramref name="shown"/> pixels smooth: a power of two, a little over it.</summary>
    public static int TextureSize(float shown)
    {
        int size = MinSize;
        while (size < shown * Oversample / Fill && size < MaxSize) size *= 2;
        return size;
    }

    /// <summary>
    /// Draws the icon from its texture; false (nothing drawn) when it is not cached at a fitting
    /// size yet, and then it is made at the next <see cref="Flush"/>.
    /// </summary>
    public bool TryDraw(string name, Vector2 c, float size, RlColor colour, float alpha)
    {
        if (_broken || size < 1f) return false;
        var ink = Icons.InkOf(name);
        uint key = ink == IconInk.PerColour ? (uint)(colour.R << 16 | colour.G << 8 | colour.B) : 0xFFFFFFu;
        int want = TextureSize(size);
        if (!_textures.TryGetValue((name, key), out var tex) || tex.Width < want)
        {
            if (_textures.Count < MaxEntries || _textures.ContainsKey((name, key)))
                Queue(name, key, ink == IconInk.PerColour ? new RlColor(colour.R, colour.G, colour.B, (byte)255) : RlColor.White, want);
            if (tex.Id == 0) return false;
        }
        float a = ink switch
        {
            IconInk.OwnColours => Math.Clamp(alpha, 0f, 1f),
            IconInk.PerColour => colour.A / 255f,
            _ => colour.A / 255f,
        };
        if (a <= 0.002f) return true;
        var tint = ink == IconInk.Tinted ? colour : RlColor.White;
        // Premultiplied tint for the premultiplied texture.
        var pre = new RlColor((byte)(tint.R * a), (byte)(tint.G * a), (byte)(tint.B * a), (byte)(255 * a));
        // Render textures are stored upside down.
        var source = new Rectangle(0, 0, tex.Width, -tex.Height);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        float side = size / Fill;
        Raylib.DrawTexturePro(tex, source, new Rectangle(c.X - side / 2f, c.Y - side / 2f, side, side), Vector2.Zero, 0f, pre);
        Raylib.EndBlendMode();
        return true;
    }

    void Queue(string name, uint key, RlColor colour, int size)
    {
        foreach (var p in _pending)
            if (p.Name == name && p.Rgb == key) return;
        _pending.Add((name, key, colour, size));
    }

    /// <summary>Renders the icons asked for since the last call. Call outside any scissor or texture mode.</summary>
    public void Flush()
    {
        if (_pending.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // A screen that opens with many new icons spreads their making over a few frames
        // (they are drawn directly until then), rather than stalling one.
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        int made = 0;
        foreach (var (name, key, colour, size) in _pending)
        {
            if (made > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds > FlushBudgetMs) break;
            made++;
            if (_textures.TryGetValue((name, key), out var old))
            {
                Raylib.UnloadTexture(old);
                _textures.Remove((name, key));
            }
            var rt = Raylib.LoadRenderTexture(size, size);
            if (rt.Id == 0 || rt.Texture.Id == 0)
            {
                Log.Warning("ui: no render texture for the icons; drawing them directly");
                _broken = true;
                break;
            }
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            Rlgl.DisableBackfaceCulling();
            // Coverage adds up in alpha, so overlapping parts stay opaque.
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Icons.Draw(name, new Vector2(size / 2f, size / 2f), size * Fill, colour, 1f);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            var tex = rt.Texture;
            // Only the picture is kept: the framebuffer and its depth buffer go.
            Rlgl.UnloadFramebuffer(rt.Id);
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            _textures[(name, key)] = tex;
        }
        if (_broken) _pending.Clear();
        else _pending.RemoveRange(0, made);
        Rlgl.DisableBackfaceCulling();
    }
}
