using System.Numerics;
using Marivane.Engine.Time;

namespace Marivane.Engine.Ui;

/// <summary>Tweens of UI nodes: slide, scale and fade panels and popups.</summary>
public static class UiTweens
{
    /// <summary>Slides a node's anchored position to <paramref name="to"/>.</summary>
    public static Tween MoveAnchored(this TweenManager tweens, UiNode node, Vector2 to, float duration) =>
        tweens.To(node, () => node.AnchoredPosition, v => node.AnchoredPosition = v, to, duration);

    /// <summary>Scales a node to <paramref name="to"/>.</summary>
    public static Tween ScaleNode(this TweenManager tweens, UiNode node, Vector2 to, float duration) =>
        tweens.To(node, () => node.Scale, v => node.Scale = v, to, duration);
}
