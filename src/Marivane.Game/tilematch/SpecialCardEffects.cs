using Marivane.Engine;
using System.Numerics;
using Marivane.Engine.Time;
using Marivane.TileMatch.Grid;

namespace Marivane.TileMatch;

/// <summary>How a card shows its face when the board starts.</summary>
public abstract class SpecialCardEffectBase
{
    public readonly CardView cardView;

    protected SpecialCardEffectBase(CardView cardView) => this.cardView = cardView ?? throw new ArgumentNullException(nameof(cardView));

    protected TweenManager Tweens => cardView.board.gameplay.Tweens;

    public virtual void DisplayCardEffect() { }
    public virtual void PrepareForSlotMachineEffect() { }
    public virtual void ReleaseReources() { }
}

/// <summary>The vertical strip of pictures a reveal card spins through.</summary>
public sealed class SlotStrip : BoardNode
{
    public SlotStrip() : base("slotMachineStrip") { }

    /// <summary>The strip's pictures; the first is the card's own face, shown when the strip stops.</summary>
    public readonly List<BoardImage> pictures = new();

    /// <summary>Scroll position: 0 shows the bottom of the strip, 1 the top.</summary>
    public float verticalNormalizedPosition;
}

/// <summary>A reveal card spins a strip of faces for two seconds before it can be picked.</summary>
public sealed class SlotMachineEffect : SpecialCardEffectBase
{
    /// <summary>Pictures on one strip.</summary>
    public const int StripLength = 8;
    public const float SpinSeconds = 2f;

    static readonly ScopedStatic<CircularArray<ZenGameLogic.SpriteWithId>?> s_circularArray = new(default(CircularArray<ZenGameLogic.SpriteWithId>?));
    /// <summary>The face pictures every strip takes its pictures from, in turn.</summary>
    public static CircularArray<ZenGameLogic.SpriteWithId>? circularArray { get => s_circularArray.Value; set => s_circularArray.Value = value; }

    public SlotStrip? scrollRect;
    public Tween? lTDescr;

    public SlotMachineEffect(CardView cardView) : base(cardView) { }

    /// <summary>Forgets the shared pictures (a new face pool).</summary>
    public static void ResetShared() => circularArray = null;

    public override void PrepareForSlotMachineEffect()
    {
        cardView.button.interactable = false;
        cardView.mainImage.active = false;
        scrollRect?.Destroy();
        var strip = new SlotStrip { localScale = Vector3.One, verticalNormalizedPosition = 0 };
        cardView.imageParent.AddChild(strip);
        var faces = cardView.board.gameplay.spriteWithId;
        if (circularArray == null && faces.Count > 0) circularArray = new CircularArray<ZenGameLogic.SpriteWithId>(faces);
        for (int i = 0; i < StripLength; i++)
        {
            var picture = strip.AddChild(new BoardImage("strip" + i) { localPosition = new Vector3(0, i * CardView.Size.Y, 0) });
            picture.sprite = circularArray?.Next().sprite;
            strip.pictures.Add(picture);
        }
        strip.pictures[0].sprite = cardView.mainImage.sprite;
        scrollRect = strip;
    }

    public override void DisplayCardEffect()
    {
        var strip = scrollRect;
        if (strip == null) return;
        lTDescr = Tweens.Value(0f, 1f, SpinSeconds, v => strip.verticalNormalizedPosition = v)
            .SetEase(Ease.OutCubic)
            .OnComplete(ReleaseReources);
    }

    public override void ReleaseReources()
    {
        cardView.mainImage.active = true;
        scrollRect?.Destroy();
        scrollRect = null;
        cardView.effectBase = null;
        cardView.button.interactable = true;
    }
}

/// <summary>The face fades and widens in.</summary>
public sealed class FadeEffect : SpecialCardEffectBase
{
    public FadeEffect(CardView cardView) : base(cardView) { }

    public override void PrepareForSlotMachineEffect()
    {
        cardView.mainImage.alpha = 0;
        cardView.mainImage.localScale = new Vector3(0, 1, 1);
    }

    public override void DisplayCardEffect()
    {
        var image = cardView.mainImage;
        Tweens.Fade(image, 1f, 0.6f).SetEase(Ease.OutBack);
        Tweens.To(image, () => image.localScale, s => image.localScale = s, Vector3.One, 0.6f).SetEase(Ease.OutBack);
    }
}

/// <summary>The face is simply shown.</summary>
public sealed class NoEffect : SpecialCardEffectBase
{
    public NoEffect(CardView cardView) : base(cardView) { }

    public override void PrepareForSlotMachineEffect()
    {
        cardView.mainImage.alpha = 1;
        cardView.mainImage.localScale = Vector3.One;
    }

    public override void DisplayCardEffect() => cardView.mainImage.alpha = 1;
}
