using System.Numerics;
using Marivane.Engine.Time;

namespace Marivane.TileMatch;

/// <summary>
/// A card as the screen draws it: its display node (in a layer container, the animation
/// parent or the shuffle pivot), the picture parent the pick and match effects scale, the
/// face, the dark overlay of a covered card and its click target.
/// </summary>
public sealed class CardView
{
    /// <summary>Width and height of a card picture in board units (10 × 9 cells).</summary>
    public static readonly Vector2 Size = new(140, 144);
    public const float BlockAlpha = 0.3f;
    public const float BlockFadeSeconds = 0.3f;

    public readonly ZenGameLogic board;
    /// <summary>The card's own display object.</summary>
    public readonly BoardNode node;
    public readonly BoardNode imageParent;
    public readonly BoardImage mainImage;
    public readonly BoardImage blockImage;
    public ZenGameLogic.CardGridNode? cardData;
    public readonly BoardButton button = new();
    public int uniqueId;
    public ZenGameLogic.SpriteWithId? spriteWithId;
    public bool isSpecialCard;
    public BoardNode? cachedRT;
    public CardStatus cardStatus;
    public ZenGameLogic.Holder? holder;
    public readonly BoardNode effectPos;
    public Vector2 tempPosForShuffle;
    public int specificTileID;
    public bool isSlotMachineEffect;
    public SpecialCardEffectBase? effectBase;

    public CardView(ZenGameLogic board, string name)
    {
        this.board = board;
        node = new BoardNode(name);
        imageParent = node.AddChild(new BoardNode("imageParent"));
        mainImage = imageParent.AddChild(new BoardImage("mainImage"));
        blockImage = imageParent.AddChild(new BoardImage("blockImage") { enabled = false, alpha = BlockAlpha });
        effectPos = node.AddChild(new BoardNode("effectPos"));
    }

    TweenManager Tweens => board.gameplay.Tweens;

    /// <summary>The card's own display rectangle, looked up once.</summary>
    public BoardNode GetRT() => cachedRT ??= node;

    /// <summary>Gives the card a face.</summary>
    public void SetFace(ZenGameLogic.SpriteWithId face)
    {
        uniqueId = face.id;
        mainImage.sprite = face.sprite;
        spriteWithId = face;
        isSpecialCard = face.isSpecial;
    }

    public void UpdateCardBlockTint()
    {
        blockImage.enabled = cardData is { isBlocked: true };
        blockImage.alpha = BlockAlpha;
    }

    public void UpdateCardBlockTintWithAnimation()
    {
        Tweens.Kill(blockImage);
        if (cardData is { isBlocked: true })
        {
            blockImage.alpha = 0;
            blockImage.enabled = true;
            Tweens.Fade(blockImage, BlockAlpha, BlockFadeSeconds);
        }
        else
        {
            blockImage.alpha = BlockAlpha;
            Tweens.Fade(blockImage, 0, BlockFadeSeconds).OnComplete(() => blockImage.enabled = false);
        }
    }

    public void DisplayAsBlockCard(bool show)
    {
        blockImage.enabled = show;
        blockImage.alpha = BlockAlpha;
    }

    /// <summary>Reveal cards show their face through the spinning strip.</summary>
    public void Init() => effectBase = new SlotMachineEffect(this);

    public void DisplayCardEffect() => effectBase?.DisplayCardEffect();

    public void PrepareForSlotMachineEffect() => effectBase?.PrepareForSlotMachineEffect();

    public override string ToString() => $"{node.name} face {uniqueId} {cardStatus}";
}
