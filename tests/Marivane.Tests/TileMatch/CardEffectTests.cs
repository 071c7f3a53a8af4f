/*
 * Plays the card effects against a real board and checks the state of the card's picture before,
 * during and after each one. Time moves only through BoardFixture.Seconds, so a test stops an
 * animation partway, reads it, and then steps just past its end. An effect is prepared first,
 * which sets the starting look, and then displayed.
 */
using System.Numerics;
using Marivane.TileMatch;
using static Marivane.Tests.TileMatch.BoardMaps;

namespace Marivane.Tests.TileMatch;

[IsolatedGame]
public sealed class CardEffectTests
{
    [Fact]
    public void ARevealCardSpinsItsStripAndThenShowsItsOwnFace()
    {
        // The state shared by these effects is reset here and again at the end, so the test
        // neither inherits it nor leaves any behind.
        SlotMachineEffect.ResetShared();
        using var f = new BoardFixture(Level(false, Map(30, 3, [new(0, 0, 0, 7), new(0, 10, 0), new(0, 20, 0)])), faces: 12);
        var card = f.At(0, 0, 0);
        card.Init();
        var effect = Assert.IsType<SlotMachineEffect>(card.effectBase);
        card.PrepareForSlotMachineEffect();
        var strip = effect.scrollRect!;
        Assert.False(card.button.interactable);
        Assert.False(card.mainImage.active);
        Assert.Same(card.imageParent, strip.parent);
        Assert.Equal(SlotMachineEffect.StripLength, strip.pictures.Count);
        Assert.Equal(card.mainImage.sprite, strip.pictures[0].sprite);
        // The rest of the strip runs through the face pool in turn.
        Assert.Equal(["face1", "face2", "face3"], strip.pictures.Skip(1).Take(3).Select(p => p.sprite));

        card.DisplayCardEffect();
        f.Seconds(1);
        Assert.InRange(strip.verticalNormalizedPosition, 0.8f, 0.95f);   // ease-out cubic: 0.875 at half time
        // The two steps add up to 2.05 seconds, just past the two-second spin, when the strip
        // removes itself and the card takes clicks again.
        f.Seconds(1.05f);
        Assert.True(strip.IsDestroyed);
        Assert.Null(card.effectBase);
        Assert.True(card.mainImage.active);
        Assert.True(card.button.interactable);
        SlotMachineEffect.ResetShared();
    }

    [Fact]
    public void FadeAndPlainEffectsEndOnAFullyShownFace()
    {
        using var f = new BoardFixture(Level(false, Map(30, 3, Row(3))), faces: 12);
        var card = f.Board.allCards[0];
        var fade = new FadeEffect(card);
        fade.PrepareForSlotMachineEffect();
        Assert.Equal((0f, 0f), (card.mainImage.alpha, card.mainImage.localScale.X));
        fade.DisplayCardEffect();
        f.Seconds(0.7f);
        Assert.Equal((1f, Vector3.One), (card.mainImage.alpha, card.mainImage.localScale));

        card.mainImage.alpha = 0.2f;
        // The alpha is first lowered to 0.2, so this shows that preparing the plain effect
        // restores the face by itself.
        var plain = new NoEffect(card);
        plain.PrepareForSlotMachineEffect();
        Assert.Equal((1f, Vector3.One), (card.mainImage.alpha, card.mainImage.localScale));
    }

    [Fact]
    public void AnUncoveredCardsOverlayFadesOut()
    {
        // A card on top covers the one below until it is picked.
        using var f = new BoardFixture(Level(false, Map(30, 20, [new(0, 0, 5), new(1, 0, 5), new(0, 20, 5)])), faces: 12);
        var below = f.At(0, 0, 5);
        Assert.True(below.blockImage.enabled);
        Assert.Equal(CardView.BlockAlpha, below.blockImage.alpha);
        // A covered card ignores the click, so the holder stays empty until the card on top is
        // picked.
        f.Board.OnCardClicked(below);
        Assert.Empty(f.Board.mergeholderList);
        f.Board.OnCardClicked(f.At(1, 0, 5));
        f.Seconds(0.25f);
        Assert.True(below.blockImage.enabled);
        Assert.InRange(below.blockImage.alpha, 0.001f, CardView.BlockAlpha - 0.01f);
        f.Seconds(0.3f);
        // The overlay is switched off only when its fade ends; halfway through it was still
        // enabled at a lower alpha.
        Assert.False(below.blockImage.enabled);
        Assert.False(below.cardData!.isBlocked);
    }
}
