/*
 * Checks how the UI node tree turns anchors, pivots, sizes and scales into canvas rectangles, and
 * how labels and fill bars lay out inside theirs. A test builds nodes under the canvas root, sets
 * their properties and reads a computed result straight away, with no frame stepped in between, so
 * layout has to be worked out on demand. Coordinates start at the bottom-left corner of a 1125 ×
 * 2436 canvas and y grows upwards. The runtime field gives a test its own canvas, because xUnit
 * makes a new instance of the class for each test case.
 */
using System.Numerics;
using Marivane.Engine.Ui;

namespace Marivane.Tests.Engine;

public sealed class UiLayoutTests : IDisposable
{
    /// <summary>
    /// Owns the canvas that the tests edit, so nodes left over from one case can't shift sibling
    /// order or name lookups in another. Dispose releases it after the case.
    /// </summary>
    readonly TestRuntime _rt = new();
    UiCanvas Canvas => _rt.Runtime.Canvas;

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Compares to two decimals, since anchor fractions and scales are multiplied in floating
    /// point. The first pair is the bottom-left corner, not the centre or the pivot.
    /// </summary>
    static void AssertRect(UiRect r, float x, float y, float w, float h)
    {
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(w, r.Width, 2);
        Assert.Equal(h, r.Height, 2);
    }

    [Fact]
    public void Root_covers_the_reference_canvas()
    {
        Assert.Equal("Canvas", Canvas.Root.Name);
        AssertRect(Canvas.Root.GetRect(), 0, 0, 1125, 2436);
    }

    // The parent fills the canvas and is scaled about the canvas centre by parentScale.
    [Theory]
    // centre anchors, centred pivot
    [InlineData(1f, .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 200f, 100f, 1f, 462.5f, 1168f, 200f, 100f)]
    // a top bar: centre anchors, pivot on its top edge, 1218 up
    [InlineData(1f, .5f, .5f, .5f, .5f, .5f, 1f, 0f, 1218f, 1125f, 200f, 1f, 0f, 2236f, 1125f, 200f)]
    // bottom-left corner
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 1f, 10f, 20f, 100f, 50f)]
    // top-right corner, inset by 10
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 100f, 1f, 1015f, 2326f, 100f, 100f)]
    // own scale grows about the pivot
    [InlineData(1f, .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 100f, 2f, 462.5f, 1118f, 200f, 200f)]
    // own scale about a bottom-left pivot keeps that corner
    [InlineData(1f, .5f, .5f, .5f, .5f, 0f, 0f, 0f, 0f, 100f, 100f, 2f, 562.5f, 1218f, 200f, 200f)]
    // a full-screen panel parked below the canvas
    [InlineData(1f, 0f, 0f, 1f, 1f, .5f, .5f, 0f, -2436f, 0f, 0f, 1f, 0f, -2436f, 1125f, 2436f)]
    // parent scale shrinks both the offset and the size
    [InlineData(.5f, 0f, 0f, 0f, 0f, 0f, 0f, 100f, 100f, 100f, 100f, 1f, 331.25f, 659f, 50f, 50f)]
    // parent and own scale multiply
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, .5f, 200f, 0f, 100f, 100f, 2f, 612.5f, 1168f, 100f, 100f)]
    public void Rect_follows_anchors_pivot_size_and_scale(
        float parentScale, float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float scale,
        float x, float y, float w, float h)
    {
        // Worked example for the row with parent scale 0.5 and offset 100: the parent shrinks
        // about (562.5, 1218) to 562.5 × 1218, so its corner lies at (281.25, 609). The node's
        // offset halves to 50, which gives (331.25, 659), and its size halves to 50.
        var parent = Canvas.Root.CreateChild("parent");
        parent.StretchToParent();
        parent.Scale = new Vector2(parentScale);
        var node = parent.CreateChild("node");
        node.AnchorMin = new Vector2(minX, minY);
        node.AnchorMax = new Vector2(maxX, maxY);
        node.Pivot = new Vector2(pivotX, pivotY);
        node.AnchoredPosition = new Vector2(posX, posY);
        node.SizeDelta = new Vector2(sizeX, sizeY);
        // The node's own scale acts about its pivot and leaves the pivot point where it was. A
        // size of 100 at scale 2 about a centred pivot therefore moves the left edge from 512.5 to
        // 462.5.
        node.Scale = new Vector2(scale);

        AssertRect(node.GetRect(), x, y, w, h);
        Assert.Equal(parentScale * scale, node.WorldScale.X, 4);
    }

    [Fact]
    public void Stretch_anchors_with_insets_span_part_of_the_parent()
    {
        var bottomHalf = Canvas.Root.CreateChild("bottomHalf");
        bottomHalf.SetAnchors(Vector2.Zero, new Vector2(1, 0.5f));
        // With stretched anchors SizeDelta is added to the anchored span, so negative values inset
        // the node. The span is 1125 × 1218; taking off 40 and 20 leaves 1085 × 1198, and the
        // centred pivot splits the loss evenly into margins of 20 and 10.
        bottomHalf.SizeDelta = new Vector2(-40, -20);
        AssertRect(bottomHalf.GetRect(), 20, 10, 1085, 1198);

        var inner = bottomHalf.CreateChild("inner");
        // The inset is taken off all four sides, so the corner moves by 5 while width and height
        // shrink by 10.
        inner.StretchToParent(inset: 5);
        AssertRect(inner.GetRect(), 25, 15, 1075, 1188);
    }

    /// <summary>
    /// GetRect is called between the edits on purpose: the first call gives the leaf a result that
    /// could go stale, and the later ones fail if a change to an ancestor doesn't reach it. Setting
    /// up the whole tree before a single read would not test that.
    /// </summary>
    [Fact]
    public void Cached_layout_follows_changes_of_ancestors_and_reparenting()
    {
        var panel = Canvas.Root.CreateChild("panel");
        panel.SizeDelta = new Vector2(400, 400);
        var mid = panel.CreateChild("mid");
        mid.StretchToParent();
        var leaf = mid.CreateChild("leaf");
        leaf.StretchToParent(inset: 50);
        AssertRect(leaf.GetRect(), 412.5f, 1068, 300, 300);

        // Changes two levels up reach the cached leaf.
        panel.AnchoredPosition = new Vector2(100, 0);
        AssertRect(leaf.GetRect(), 512.5f, 1068, 300, 300);
        panel.SizeDelta = new Vector2(600, 400);
        // The panel is centred at x = 662.5 and now 600 wide, so it starts at 362.5. The leaf's
        // inset of 50 puts it at 412.5 with a width of 500.
        AssertRect(leaf.GetRect(), 412.5f, 1068, 500, 300);
        panel.Scale = new Vector2(0.5f);
        // At half scale the panel is 300 × 200 around (662.5, 1218), with its corner at (512.5,
        // 1118). The inset is scaled too, from 50 to 25, hence (537.5, 1143).
        AssertRect(leaf.GetRect(), 537.5f, 1143, 250, 150);
        Assert.Equal(0.5f, leaf.WorldScale.X);

        // Moving the leaf under another parent lays it out against that one.
        var other = Canvas.Root.CreateChild("other");
        other.SetAnchors(Vector2.Zero, Vector2.Zero);
        other.Pivot = Vector2.Zero;
        other.SizeDelta = new Vector2(200, 200);
        // Reparenting keeps the leaf's local settings, not its place on the canvas: the inset of
        // 50 now applies to a 200 × 200 parent, and the old panel's scale of 0.5 no longer counts.
        other.AddChild(leaf);
        AssertRect(leaf.GetRect(), 50, 50, 100, 100);
        Assert.Equal("Canvas/other/leaf", leaf.Path);
    }

    [Fact]
    public void Visibility_needs_every_ancestor_active_and_the_canvas()
    {
        var screen = Canvas.Root.CreateChild("screen");
        var button = screen.CreateChild<UiButton>("button");
        Assert.True(button.IsVisible);
        screen.Active = false;
        Assert.False(button.IsVisible);
        // Hiding an ancestor leaves the button's own flag alone, so reactivating the screen brings
        // back just the children that were active themselves.
        Assert.True(button.Active);
        screen.Active = true;
        // The screen is active again here, so the button can be hidden only because its tree no
        // longer hangs under the canvas. Its path then starts at the detached screen.
        screen.RemoveFromParent();
        Assert.False(button.IsVisible);
        Assert.Equal("screen/button", button.Path);
    }

    [Fact]
    public void Tree_edits_keep_sibling_order_and_refuse_cycles()
    {
        var a = Canvas.Root.CreateChild("a");
        var b = Canvas.Root.CreateChild("b");
        var c = Canvas.Root.CreateChild("c");
        a.SetAsLastSibling();
        Assert.Equal(new[] { "b", "c", "a" }, Canvas.Root.Children.Select(n => n.Name));
        a.SetSiblingIndex(1);
        Assert.Equal(new[] { "b", "a", "c" }, Canvas.Root.Children.Select(n => n.Name));

        var child = a.CreateChild("child");
        // Adding a under its own child would close a loop. The call has to throw before it changes
        // anything, which the lookup of "a/child" confirms; Find takes a path relative to the
        // root, without "Canvas".
        Assert.Throws<InvalidOperationException>(() => child.AddChild(a));
        Assert.Same(child, Canvas.Root.Find("a/child"));
        Assert.Null(Canvas.Root.Find("a/missing"));

        // Destroy takes the whole subtree with it and closes the gap among the siblings within the
        // call.
        a.Destroy();
        Assert.True(child.IsDestroyed);
        Assert.Equal(new[] { "b", "c" }, Canvas.Root.Children.Select(n => n.Name));
    }

    [Fact]
    public void Label_wraps_at_words_and_breaks_long_words()
    {
        // The headless measurer: 0.55 × 20 = 11 units a character, so 110 units hold 10.
        var label = Canvas.Root.CreateChild<UiLabel>("label");
        label.FontSize = 20;
        label.Wrap = true;
        label.Text = "the quick brown fox";
        Assert.Equal(new[] { "the quick", "brown fox" }, label.GetLines(110, 20));

        // The 25 letters exceed the 10 that fit, so they are cut into 10, 10 and 5 after the word
        // break. The newline ends a line whether wrapping is on or off.
        label.Text = "a abcdefghijklmnopqrstuvwxy\nend";
        Assert.Equal(new[] { "a", "abcdefghij", "klmnopqrst", "uvwxy", "end" }, label.GetLines(110, 20));

        label.Wrap = false;
        Assert.Equal(new[] { "a abcdefghijklmnopqrstuvwxy", "end" }, label.GetLines(110, 20));
    }

    [Fact]
    public void Auto_shrink_finds_a_size_that_fits_and_stops_at_the_minimum()
    {
        var label = Canvas.Root.CreateChild<UiLabel>("price");
        label.SizeDelta = new Vector2(275, 100);
        label.Text = "1234567890";
        label.FontSize = 100;
        Assert.Equal(100, label.EffectiveFontSize);

        // Ten characters in 275 units fit at 0.55 × size × 10 ≤ 275, size ≤ 50.
        label.AutoShrink = true;
        label.MinFontSize = 10;
        // The range allows for a search that stops just short of 50, but not above it, where the
        // text would overflow.
        Assert.InRange(label.EffectiveFontSize, 49.5f, 50f);

        label.MinFontSize = 80;
        // Size 80 needs 440 units and overflows the 275 available; the minimum wins over fitting.
        Assert.Equal(80, label.EffectiveFontSize);
    }

    [Fact]
    public void Auto_shrink_follows_a_change_of_line_spacing()
    {
        var label = Canvas.Root.CreateChild<UiLabel>("story");
        label.SizeDelta = new Vector2(1000, 100);
        label.Text = "a\nb";
        label.FontSize = 50;
        label.MinFontSize = 10;
        label.AutoShrink = true;
        label.LineSpacing = 1f;
        // Two lines of 50 with a step of 50 just fill the 100 high box.
        Assert.Equal(50, label.EffectiveFontSize);

        // Spacing 3: size + 3 × size ≤ 100, so size ≤ 25.
        label.LineSpacing = 3f;
        // The size was already read at spacing 1, so this also fails if a spacing change leaves
        // the earlier fitted size in use.
        Assert.InRange(label.EffectiveFontSize, 24.5f, 25f);
    }

    [Fact]
    public void Text_layout_places_lines_by_alignment()
    {
        var label = Canvas.Root.CreateChild<UiLabel>("title");
        label.SetAnchors(Vector2.Zero, Vector2.Zero);
        label.Pivot = Vector2.Zero;
        label.SizeDelta = new Vector2(200, 100);
        label.FontSize = 20;
        label.Text = "ab\nabcd";
        label.HorizontalAlign = HorizontalAlign.Right;
        label.VerticalAlign = VerticalAlign.Top;
        var lines = label.GetTextLayout(out float size);
        Assert.Equal(20, size);
        Assert.Equal(2, lines.Count);
        // Position is the left end of a line at its top edge. Two characters are 22 wide, and the
        // second line lies 24 lower, a step of 1.2 × 20.
        Assert.Equal(new Vector2(200 - 22, 100), lines[0].Position);
        Assert.Equal(new Vector2(200 - 44, 100 - 24), lines[1].Position);

        label.HorizontalAlign = HorizontalAlign.Left;
        label.VerticalAlign = VerticalAlign.Bottom;
        lines = label.GetTextLayout(out _);
        // The block is 20 + 24 = 44 high, so with its foot at 0 the first line's top lies at 44.
        Assert.Equal(new Vector2(0, 44), lines[0].Position);
    }

    [Theory]
    [InlineData(FillDirection.LeftToRight, 0.25f, 0f, 0f, 25f, 10f)]
    [InlineData(FillDirection.RightToLeft, 0.25f, 75f, 0f, 25f, 10f)]
    [InlineData(FillDirection.BottomToTop, 0.5f, 0f, 0f, 100f, 5f)]
    [InlineData(FillDirection.TopToBottom, 0.5f, 0f, 5f, 100f, 5f)]
    [InlineData(FillDirection.LeftToRight, 1.7f, 0f, 0f, 100f, 10f)]
    [InlineData(FillDirection.LeftToRight, -3f, 0f, 0f, 0f, 10f)]
    [InlineData(FillDirection.LeftToRight, float.NaN, 0f, 0f, 0f, 10f)]
    public void Fill_bar_fills_its_direction_clamped(FillDirection dir, float amount, float x, float y, float w, float h)
    {
        var bar = Canvas.Root.CreateChild<UiFillBar>("bar");
        bar.SetAnchors(Vector2.Zero, Vector2.Zero);
        bar.Pivot = Vector2.Zero;
        bar.SizeDelta = new Vector2(100, 10);
        bar.Direction = dir;
        bar.FillAmount = amount;
        // NaN sorts below all numbers in .NET comparisons, so this range check would fail if NaN
        // were stored instead of 0.
        Assert.InRange(bar.FillAmount, 0f, 1f);
        AssertRect(bar.GetFillRect(), x, y, w, h);
    }
}
