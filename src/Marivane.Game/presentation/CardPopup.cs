using System.Numerics;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;

namespace Marivane.Presentation;

/// <summary>
/// The frame every popup shares: a dimmed backdrop that takes the pointer, a white card with a
/// navy header, the scale-in when it opens and the scale-out that removes it.
/// </summary>
public abstract class CardPopup : UiNode
{
    protected readonly UiImage card;
    protected readonly UiImage header;
    protected bool closing;

    protected CardPopup(string name, Vector2 cardOffset, Vector2 cardSize, float headerHeight) : base(name)
    {
        AddChild(new UiInputBlocker("backdrop") { Color = Palette.Backdrop }).StretchToParent();
        card = AddChild(new UiImage("card")
        {
            Color = Palette.Popup,
            CornerRadius = 60f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -18),
        }).Place(UiKit.Center, cardOffset, cardSize);
        header = card.AddChild(new UiImage("header") { Color = Palette.Navy, CornerRadius = 60f, RaycastTarget = false })
            .Place(UiKit.TopCenter, Vector2.Zero, new Vector2(cardSize.X, headerHeight));
    }

    /// <summary>Whether the popup is open (shown and not closing).</summary>
    public bool IsOpen => Active && !closing && !IsDestroyed;

    /// <summary>Shows the popup over its parent, scaling the card in.</summary>
    protected void Open()
    {
        StretchToParent();
        SetActive(true);
        closing = false;
        var runtime = Canvas?.Runtime;
        if (runtime == null) return;
        card.Scale = new Vector2(0.6f);
        UiTweens.ScaleNode(runtime.Tweens, card, Vector2.One, 0.25f).SetEase(Ease.OutBack);
    }

    /// <summary>Scales the card out and removes the popup; false when it is already closing.</summary>
    protected bool ScaleOutAndRemove()
    {
        if (closing || IsDestroyed) return false;
        closing = true;
        var runtime = Canvas?.Runtime;
        if (runtime == null)
        {
            Destroy();
            return true;
        }
        UiTweens.ScaleNode(runtime.Tweens, card, new Vector2(0.6f), 0.15f).SetEase(Ease.InQuad).OnComplete(Destroy);
        return true;
    }
}
