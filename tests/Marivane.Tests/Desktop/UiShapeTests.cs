/*
 * Checks the numbers behind the drawn UI without opening a window. Most tests build a UiShape,
 * through Make or from a widget through ForImage, and read back its sizes, colours, packed radius
 * and outline, or the rows it is cut into. Rows and ForImage fill a buffer supplied by the caller
 * and return how many entries they used. The last tests cover clip rectangles, icon texture sizes
 * and the way an icon takes its colour.
 */
using System.Numerics;
using Marivane.Desktop.Rendering;
using Marivane.Desktop.Window;
using Marivane.Engine.Ui;
using Color = Marivane.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Marivane.Tests.Desktop;

public sealed class UiShapeTests
{
    static readonly RlColor Red = new(255, 0, 0, 255);
    static readonly RlColor Blue = new(0, 0, 255, 255);

    [Theory]
    // x, y, w, h, radius, outline -> w, h, radius, outline
    [InlineData(200f, 80f, 10f, 0f, 200f, 80f, 10f, 0f)]
    [InlineData(200f, 80f, 500f, 0f, 200f, 80f, 40f, 0f)] // radius at most half the short side: a pill
    [InlineData(60f, 60f, 30f, 0f, 60f, 60f, 30f, 0f)] // a circle
    [InlineData(200f, 80f, -5f, 3f, 200f, 80f, 0f, 3f)]
    [InlineData(200f, 80f, 10f, 90f, 200f, 80f, 10f, 40f)] // an outline thicker than the shape is a fill
    [InlineData(-10f, 80f, 10f, 2f, 0f, 80f, 0f, 0f)]
    [InlineData(float.NaN, 80f, float.PositiveInfinity, float.NaN, 0f, 80f, 0f, 0f)]
    public void Sizes_are_made_safe(float w, float h, float radius, float outline, float ew, float eh, float er, float et)
    {
        // Half the short side limits both radius and outline: for 200 by 80 that is 40, so radius
        // 500 and outline 90 both become 40. A width of -10 becomes 0, which makes the limit 0 and
        // takes radius and outline down with it. NaN sizes count as 0 too.
        var s = UiShape.Make(5f, 7f, w, h, radius, outline, Red, Red);
        Assert.Equal((ew, eh, er, et), (s.W, s.H, s.Radius, s.Outline));
        Assert.Equal(ew > 0 && eh > 0, s.Visible);
    }

    [Fact]
    public void A_fully_transparent_shape_is_not_drawn()
    {
        // Red with alpha 0, used as the top colour. One end of the gradient with some alpha is
        // enough to make the shape visible, so both ends have to be looked at.
        var clear = new RlColor(255, 0, 0, 0);
        Assert.False(UiShape.Make(0, 0, 10, 10, 2, 0, clear, clear).Visible);
        Assert.True(UiShape.Make(0, 0, 10, 10, 2, 0, clear, Red).Visible);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(12.25f, 0f)]
    [InlineData(0f, 3f)]
    [InlineData(40f, 1.5f)]
    [InlineData(1000f, 255f)]
    [InlineData(4090f, 10f)]
    public void Radius_and_outline_survive_the_packing_and_small_rounding(float radius, float outline)
    {
        // The sides of 10000 leave room for a radius of up to 5000, so the largest case, 4090, is
        // one that a shape of this size can really have.
        var s = new UiShape(0, 0, 10000, 10000, radius, outline, Red, Red);
        float packed = s.PackedRadiusOutline;
        Assert.Equal((radius, outline), UiShape.Unpack(packed));
        // A rotated node's vertices pass through a matrix whose z scale is one give or take a few ulps.
        foreach (float f in new[] { 1f - 1.2e-7f, 1f + 1.2e-7f })
        {
            // The factor is off by about one float step at 1. The outline must still come back
            // exactly, while the radius may move by up to half a pixel.
            var (r, t) = UiShape.Unpack(packed * f);
            Assert.Equal(outline, t);
            // The slack in the packing takes up to two quarter pixels of error.
            Assert.InRange(r, radius - 0.5f, radius + 0.5f);
        }
    }

    [Fact]
    public void A_hairline_outline_is_never_packed_as_a_fill()
    {
        // An outline of 0 means a fill, so 0.1 must not round down to 0 in the packing, or a thin
        // ring would be drawn as a solid shape.
        var s = UiShape.Make(0, 0, 50, 50, 5, 0.1f, Red, Red);
        Assert.True(UiShape.Unpack(s.PackedRadiusOutline).Outline > 0f);
    }

    [Fact]
    public void A_plain_fill_is_cut_at_its_centre_and_reaches_a_margin_past_its_edges()
    {
        var s = UiShape.Make(10, 20, 100, 40, 8, 0, Red, Red);
        // Five rows is the most these tests need: a gradient uses all five, a plain fill three.
        Span<(float Y, RlColor C)> rows = stackalloc (float, RlColor)[5];
        int n = s.Rows(rows);
        Assert.Equal(3, n);
        Assert.Equal(20 - UiShape.Margin, rows[0].Y);
        Assert.Equal(40f, rows[1].Y);
        Assert.Equal(60 + UiShape.Margin, rows[2].Y);
        for (int i = 0; i < n; i++) Assert.Equal(Red, rows[i].C);
        // Inside the edge the distance is negative, past it positive, on the axis it is minus the half size.
        Assert.Equal((-50f, -20f), s.EdgeDistance(60, 40));
        // This point lies one margin left of the left edge (10) and one margin below the bottom
        // edge (60), so both distances are positive.
        Assert.Equal((UiShape.Margin, UiShape.Margin), s.EdgeDistance(10 - UiShape.Margin, 60 + UiShape.Margin));
    }

    [Fact]
    public void A_gradient_keeps_its_end_colours_in_the_corner_rows_and_blends_between()
    {
        var s = UiShape.Make(0, 0, 200, 100, 20, 0, Red, Blue);
        Span<(float Y, RlColor C)> rows = stackalloc (float, RlColor)[5];
        Assert.Equal(5, s.Rows(rows));
        // The outer rows sit one unit past the edges, at -1 and 101. With radius 20 the corner
        // rows are at 20 and 100 - 20 = 80, and the centre is at 50. Halfway from red to blue each
        // channel is 127.5, which rounds to 128.
        Assert.Equal(new[] { -1f, 20f, 50f, 80f, 101f }, rows.ToArray().Select(r => r.Y));
        Assert.Equal(new[] { Red, Red, new RlColor(128, 0, 128, 255), Blue, Blue }, rows.ToArray().Select(r => r.C));

        // A pill's corners fill its height; the blend still gets the middle.
        var pill = UiShape.Make(0, 0, 200, 100, 50, 0, Red, Blue);
        // With radius 50 both corner rows would fall on the centre at 50 and leave no height to
        // blend over. They are held at 30 and 70 instead, so the blend gets 40 of the 100 units.
        pill.Rows(rows);
        Assert.Equal(30f, rows[1].Y, 3);
        Assert.Equal(70f, rows[3].Y, 3);
    }

    [Fact]
    public void An_image_gives_its_shadow_fill_and_outline_in_order_at_the_group_alpha()
    {
        var image = new UiImage
        {
            Color = new Color(1f, 1f, 1f, 1f),
            CornerRadius = 20,
            Shadow = true,
            ShadowColor = new Color(0f, 0f, 0f, 0.5f),
            ShadowOffset = new Vector2(0, -10),
            OutlineWidth = 4,
            OutlineColor = new Color(0f, 0f, 1f, 1f),
        };
        Span<UiShape> shapes = stackalloc UiShape[3];
        // The arguments after the image are the group alpha 0.5, the window rectangle and the
        // scale 0.5. The offset of -10 becomes 5 down, so the shadow's y is 200 + 5 = 205. Its
        // alpha is 0.5 * 0.5 * 255 = 63.75, rounded to 64. Radius 20 becomes 10 and outline 4
        // becomes 2.
        int n = UiShape.ForImage(image, 0.5f, 100, 200, 300, 60, 0.5f, shapes);
        Assert.Equal(3, n);
        var (shadow, fill, outline) = (shapes[0], shapes[1], shapes[2]);
        // The canvas's downward offset (negative y) moves the shadow down the window, scaled.
        Assert.Equal((100f, 205f), (shadow.X, shadow.Y));
        Assert.Equal(64, shadow.Top.A);
        Assert.Equal(new RlColor(255, 255, 255, 128), fill.Top);
        Assert.Equal((0f, 10f), (fill.Outline, fill.Radius));
        // The outline lies inside the shape: same rectangle, a band of the scaled width.
        Assert.Equal((100f, 200f, 300f, 60f, 10f, 2f), (outline.X, outline.Y, outline.W, outline.H, outline.Radius, outline.Outline));
        Assert.Equal(new RlColor(0, 0, 255, 128), outline.Top);
    }

    [Fact]
    public void A_thin_outline_stays_a_pixel_wide_and_a_disabled_button_greys_its_gradient()
    {
        var button = new UiButton
        {
            Color = new Color(0f, 1f, 0f, 1f),
            GradientBottom = new Color(0f, 0.5f, 0f, 1f),
            OutlineWidth = 1,
            OutlineColor = new Color(1f, 1f, 1f, 1f),
            Interactable = false,
        };
        Span<UiShape> shapes = stackalloc UiShape[3];
        // At scale 0.25 the outline of 1 would be 0.25 pixels wide, and it is raised to 1. Without
        // a shadow the fill moves to index 0 and the outline to index 1, so callers must go by
        // order and count, not by fixed places.
        int n = UiShape.ForImage(button, 1f, 0, 0, 100, 40, 0.25f, shapes);
        Assert.Equal(2, n);
        Assert.Equal(UiShape.Tint(button.DisplayColor, 1f), shapes[0].Top);
        // The disabled tint has to reach the lower gradient colour as well as the upper one, or
        // half of the button would still look enabled.
        Assert.Equal(UiShape.Tint(new Color(0f, 0.5f, 0f, 1f) * button.DisabledTint, 1f), shapes[0].Bottom);
        Assert.Equal(1f, shapes[1].Outline);
    }

    [Fact]
    public void An_invisible_image_gives_no_shapes()
    {
        var image = new UiImage { Color = new Color(1f, 1f, 1f, 0f), Shadow = true, ShadowColor = new Color(0f, 0f, 0f, 0.5f) };
        Span<UiShape> shapes = stackalloc UiShape[3];
        // No fill, and a shadow only under something that shows.
        Assert.Equal(0, UiShape.ForImage(image, 1f, 0, 0, 100, 40, 1f, shapes));
    }

    [Fact]
    public void A_clip_keeps_every_window_pixel_it_touches()
    {
        // Offset 10 and scale 0.5 give x = 10 + 101 * 0.5 = 60.5 and, with y flipped, a top of
        // (2436 - 151) * 0.5 = 1142.5. Rounding the near edges down and the far ones up gives 60
        // to 161 and 1142 to 1193, hence 101 by 51.
        var box = new Letterbox(10f, 0f, 0.5f, new Vector2(1125, 2436));
        // Canvas (101, 51)-(301, 151), y up, is window (60.5, 1142.5)-(160.5, 1192.5), y down.
        Assert.Equal((60, 1142, 101, 51), UiRenderer.ScissorRect(new UiRect(101, 51, 200, 100), box));
        // A negative size gives an empty clip, with width and height 0 instead of -50.
        Assert.Equal((60, 1217, 0, 0), UiRenderer.ScissorRect(new UiRect(101, 51, -50, -50), box));
    }

    /// <summary>
    /// The size steps up well before the icon fills its texture: 40 still fits 64 but 41 takes 128,
    /// and 163.8 fits 256 but 164 takes 512. The cases end at 64 for the smallest icon and at 512
    /// for a shown size of 5000.
    /// </summary>
    [Theory]
    [InlineData(1f, 64)]
    [InlineData(40f, 64)]
    [InlineData(41f, 128)]
    [InlineData(102.4f, 256)]
    [InlineData(163.8f, 256)]
    [InlineData(164f, 512)]
    [InlineData(5000f, 512)]
    public void Icon_textures_are_a_power_of_two_a_quarter_over_what_is_shown(float shown, int size) =>
        Assert.Equal(size, IconCache.TextureSize(shown));

    /// <summary>
    /// An unknown name gives Tinted and does not throw, so a missing icon is handled like a plain
    /// one-colour icon.
    /// </summary>
    [Theory]
    [InlineData("coin", "OwnColours")]
    [InlineData("Diamond", "OwnColours")]
    [InlineData("shield", "PerColour")]
    [InlineData("hand", "PerColour")]
    [InlineData("lock", "Tinted")]
    [InlineData("gear", "Tinted")]
    [InlineData("no_such_icon", "Tinted")]
    public void Icons_say_how_they_take_their_colour(string name, string ink) => Assert.Equal(ink, Icons.InkOf(name).ToString());
}
