using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;

namespace Marivane.Presentation;

/// <summary>Small helpers that keep screen-building code short and of one look.</summary>
public static class UiKit
{
    /// <summary>Anchors and pivots the node at one point of its parent, at an offset, with a size.</summary>
    public static T Place<T>(this T node, Vector2 anchor, Vector2 position, Vector2 size) where T : UiNode
    {
        node.SetAnchors(anchor, anchor);
        node.Pivot = anchor;
        node.AnchoredPosition = position;
        node.SizeDelta = size;
        return node;
    }

    public static readonly Vector2 TopCenter = new(0.5f, 1f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 BottomCenter = new(0.5f, 0f);

    /// <summary>
    /// A bold label filling its parent with a margin, shrinking to fit; in a rounded frame it
    /// also keeps clear of the round ends, so a long text never runs over the frame's edge.
    /// </summary>
    public static UiLabel FillLabel(UiNode parent, string name, string text, float size, Color color, float margin = 8f)
    {
        var label = parent.AddChild(new UiLabel(name)
        {
            Text = text,
            FontSize = size,
            Bold = true,
            Color = color,
            AutoShrink = true,
        });
        label.StretchToParent(margin);
        float ends = MathF.Max(margin, RoundEndInset(parent));
        label.SizeDelta = new Vector2(-2f * ends, -2f * margin);
        return label;
    }

    /// <summary>How far text keeps from the sides of a rounded frame: where its corner still leaves most of the height.</summary>
    public static float RoundEndInset(UiNode frame)
    {
        if (frame is not UiImage image || image.CornerRadius <= 0f) return 0f;
        var size = frame.Size;
        float r = MathF.Min(image.CornerRadius, MathF.Min(size.X, size.Y) / 2f);
        return 0.6f * r;
    }

    /// <summary>The name a lock badge takes where its holder names it no other way.</summary>
    public const string LockBadgeDefaultName = "lockBadge";

    /// <summary>
    /// A round navy badge with a white lock at the top right corner of <paramref name="parent"/>,
    /// standing a little over its edge: what cannot be pressed says so by a glyph, not only
    /// by turning grey, which some players cannot tell from the live colour.
    /// </summary>
    public static UiImage LockBadge(UiNode parent, string name, float size)
    {
        return parent.AddChild(new UiImage(name)
        {
            Color = Palette.Navy,
            CornerRadius = size * 0.47f,
            OutlineColor = Palette.TextLight,
            OutlineWidth = MathF.Max(3f, size * 0.06f),
            Icon = "lock",
            IconColor = Palette.TextLight,
            IconScale = 0.62f,
            RaycastTarget = false,
        }).Place(TopRight, new Vector2(size * 0.17f, size * 0.17f), new Vector2(size, size));
    }

    /// <summary>A rounded button with a shadow and a centred bold caption.</summary>
    public static UiButton Button(UiNode parent, string name, string caption, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var button = parent.AddChild(new UiButton(name)
        {
            Color = color,
            CornerRadius = Math.Min(size.X, size.Y) * 0.3f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -10),
        });
        button.Place(anchor, position, size);
        FillLabel(button, name + "Text", caption, size.Y * 0.42f, Palette.TextLight, 12f);
        return button;
    }

    /// <summary>Grows <paramref name="node"/> from <paramref name="rest"/> to <paramref name="factor"/> times it and back, linearly, each half taking <paramref name="half"/> seconds.</summary>
    public static void Pulse(this TweenManager tweens, UiNode node, Vector2 rest, float factor, float half, Component? owner)
    {
        node.Scale = rest;
        tweens.ScaleNode(node, rest * factor, half).SetEase(Ease.Linear).SetOwner(owner)
            .OnComplete(() => tweens.ScaleNode(node, rest, half).SetEase(Ease.Linear).SetOwner(owner));
    }
}
