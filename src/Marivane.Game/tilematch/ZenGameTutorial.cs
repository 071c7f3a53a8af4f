using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;
using Marivane.Presentation;

namespace Marivane.TileMatch;

/// <summary>
/// The guided first level: every card is locked but the one under the hand; the boosters and
/// the back button are hidden until the guidance ends. The hand only ever points at a free card,
/// the next of the face being collected first, so following it clears the level.
/// </summary>
public sealed class ZenGameTutorial : Component
{
    public const int GuidedLevelId = 1;
    public const float StartDelay = 2f;
    public const float NextDelay = 0.5f;
    /// <summary>The hand's fingertip sits this far from its centre.</summary>
    static readonly Vector2 FingerOffset = new(45, -75);

    public ZenGameController? zenGameController;
    public UiButton? tutorialHand;
    /// <summary>Cards still locked.</summary>
    public readonly List<CardView> cardViews = new();
    /// <summary>Cards still to be guided.</summary>
    public readonly List<CardView> finalCards = new();
    public Vector3 targetPos;

    CardView? _guided;
    bool _guiding;
    bool _ended;
    bool _hidControls;

    /// <summary>The card under the hand, or null.</summary>
    public CardView? GuidedCard => _guided;

    protected override void Start()
    {
        if (zenGameController == null) { End(); return; }
        zenGameController.onLevelLoaded += OnLevelLoaded;
    }

    protected override void OnDestroy()
    {
        if (zenGameController != null) zenGameController.onLevelLoaded -= OnLevelLoaded;
        tutorialHand?.Destroy();
    }

    void OnLevelLoaded(int position)
    {
        var game = zenGameController!;
        var board = game.gameLogic;
        if (game.gameCompleteData?.uniqueLevelId != GuidedLevelId || board == null || _ended)
        {
            End();
            return;
        }
        cardViews.Clear();
        cardViews.AddRange(board.allCards);
        finalCards.Clear();
        // The first card's face first, then the others: the order is refined each step to free cards.
        var first = board.allCards.Count > 0 ? board.allCards[0] : null;
        finalCards.AddRange(board.allCards.Where(c => first != null && c.uniqueId == first.uniqueId));
        finalCards.AddRange(board.allCards.Where(c => !finalCards.Contains(c)));
        EnsureHand(game);
        tutorialHand!.SetActive(false);
        game.zenGamePlayUI.SetControlsShown(false);
        _hidControls = true;
        foreach (var card in finalCards)
        {
            var bound = card;
            var click = card.button.onClick;
            card.button.onClick = () =>
            {
                click?.Invoke();
                OnGuidedCardClicked(bound);
            };
        }
        Invoke(Guide, StartDelay);
    }

    void EnsureHand(ZenGameController game)
    {
        if (tutorialHand != null) return;
        var image = TutorialHand.Create();
        tutorialHand = game.zenGamePlayUI.tutorialLayer.AddChild(new UiButton(TutorialHand.NodeName)
        {
            Color = Color.Clear,
            Icon = image.Icon,
            IconColor = image.IconColor,
            IconScale = image.IconScale,
            Shadow = false,
            DisabledTint = Color.White,
        });
        tutorialHand.Place(Vector2.Zero, Vector2.Zero, image.SizeDelta);
        tutorialHand.Pivot = new Vector2(0.5f);
        // The hand lies over its card: a tap on it is a tap on the card.
        tutorialHand.OnClick.AddListener(() => _guided?.button.Click());
    }

    protected override void LateUpdate()
    {
        if (_ended) return;
        foreach (var card in cardViews) card.button.interactable = false;
        if (tutorialHand == null) return;
        var goal = new Vector2(targetPos.X, targetPos.Y);
        float k = Math.Clamp(2f * Runtime.Clock.DeltaTime, 0f, 1f);
        tutorialHand.AnchoredPosition += (goal - tutorialHand.AnchoredPosition) * k;
        // A gentle tap motion over the card.
        float bob = MathF.Sin((float)Runtime.Clock.Time * 6f) * 0.06f;
        tutorialHand.Scale = new Vector2(1f + bob);
    }

    /// <summary>Puts the hand on the next card to pick: free, and of the face the holder is collecting.</summary>
    void Guide()
    {
        if (_ended) return;
        var next = NextCard();
        if (next == null) { End(); return; }
        _guided = next;
        finalCards.Remove(next);
        cardViews.Remove(next);
        var p = next.node.worldPosition;
        targetPos = new Vector3(p.X + FingerOffset.X, p.Y + FingerOffset.Y, 0);
        if (!_guiding) tutorialHand!.AnchoredPosition = new Vector2(targetPos.X, targetPos.Y);
        _guiding = true;
        tutorialHand!.SetActive(true);
        tutorialHand.SetAsLastSibling();
        next.button.interactable = true;
    }

    CardView? NextCard()
    {
        var board = zenGameController?.gameLogic;
        if (board == null) return null;
        bool Free(CardView c) => c.cardStatus == CardStatus.InGame && c.cardData is { isBlocked: false } && !board.IsCovered(c.cardData);
        // A face already in the holder is finished first.
        foreach (var held in board.mergeholderList)
        {
            var same = finalCards.FirstOrDefault(c => c.uniqueId == held.uniqueId && Free(c));
            if (same != null) return same;
        }
        // Otherwise the face with the most free cards, in the order of the list.
        CardView? best = null;
        int bestCount = 0;
        foreach (var c in finalCards)
        {
            if (!Free(c)) continue;
            int count = finalCards.Count(o => o.uniqueId == c.uniqueId && Free(o));
            if (count > bestCount) { best = c; bestCount = count; }
        }
        return best;
    }

    void OnGuidedCardClicked(CardView card)
    {
        if (_ended || card != _guided || card.cardStatus == CardStatus.InGame) return;
        _guided = null;
        tutorialHand?.SetActive(false);
        if (finalCards.Any(c => c.cardStatus == CardStatus.InGame)) Invoke(Guide, NextDelay);
        else End();
    }

    /// <summary>Every card unlocked, the controls back, the tutorial gone.</summary>
    void End()
    {
        if (_ended) return;
        _ended = true;
        foreach (var card in cardViews)
            if (card.effectBase == null) card.button.interactable = true;
        cardViews.Clear();
        finalCards.Clear();
        _guided = null;
        if (_hidControls) zenGameController?.zenGamePlayUI?.SetControlsShown(true);
        tutorialHand?.Destroy();
        tutorialHand = null;
        GameObject.Destroy(this);
    }
}
