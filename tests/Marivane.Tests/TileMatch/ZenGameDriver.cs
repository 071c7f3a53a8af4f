using Marivane.Economy;
using Marivane.Presentation;
using Marivane.Tests.Game;
using Marivane.TileMatch;
using Marivane.Voyage;

namespace Marivane.Tests.TileMatch;

/// <summary>Plays the tile-match game inside the whole game through its screen, as a player would.</summary>
public sealed class ZenGameDriver
{
    public ZenGameDriver(GameFixture f) => F = f;

    public GameFixture F { get; }
    public GameHandler Game => F.Game;
    public ZenGameIntegration Zen => Game.zenGameIntegration!;
    public ZenGameController Controller => Zen.Controller ?? throw new Xunit.Sdk.XunitException("no tile-match game is open");
    public ZenGameLogic Board => Controller.gameLogic ?? throw new Xunit.Sdk.XunitException("no board");

    /// <summary>The game started and its HUD up (the entry animation over).</summary>
    public GameHandler Start(Action<Marivane.Engine.Platform.PlatformServices>? configure = null)
    {
        var game = F.Start(configure);
        F.Seconds(9);
        return game;
    }

    /// <summary>Opens the tile-match game at a sequence position and waits until its board takes input.</summary>
    public ZenGameController Open(int position)
    {
        DataManager.SetInt(ZenGameController.CurrentLevelKey, position);
        Zen.StartGame();
        WaitForInput();
        return Controller;
    }

    public void WaitForInput(float limit = 20f)
    {
        try
        {
            F.RunUntil(() => Zen.Controller is { gameLogic: not null } c && c.IsInputActive() && Settled(), limit, "the board takes input");
        }
        catch (Xunit.Sdk.XunitException e)
        {
            var c = Zen.Controller;
            throw new Xunit.Sdk.XunitException(e.Message + $" (game {Zen.gameInstance != null}, controller {c != null}, board {c?.gameLogic != null}, input {c?.IsInputActive()}, errors {F.Runtime.CallbackErrors}: {F.Runtime.LastCallbackError})");
        }
    }

    bool Settled() => Board.PicksInFlight == 0 && !Board.IsShuffling;

    /// <summary>The script target of a card: its layer container and its name.</summary>
    public const string HandTarget = "ZenGamePlay/" + TutorialHand.NodeName;

    public static string Target(CardView card) => card.node.parent!.name + "/" + card.node.name;

    public bool IsFree(CardView c) =>
        c.cardStatus == CardStatus.InGame && c.cardData is { isBlocked: false } && c.button.interactable && c.effectBase == null;

    public void Click(string target) => F.Click(target);

    public void ClickCard(CardView card)
    {
        F.Click(Target(card));
        F.Frames(2);
    }

    /// <summary>Picks free cards of faces the holder holds fewer than two of, until it is full.</summary>
    public void FillHolderWithoutMatch()
    {
        while (Board.mergeholderList.Count < ZenGameLogic.HolderSlots)
        {
            var held = Board.mergeholderList;
            var card = Board.allCards.FirstOrDefault(c => IsFree(c) && held.Count(h => h.uniqueId == c.uniqueId) < 2)
                ?? throw new Xunit.Sdk.XunitException("no free card that leaves the holder without a triple");
            ClickCard(card);
        }
    }

    /// <summary>One free card into the holder (a face it does not hold yet), then the board settles.</summary>
    public CardView PickOne()
    {
        var held = Board.mergeholderList;
        var card = Board.allCards.FirstOrDefault(c => IsFree(c) && held.All(h => h.uniqueId != c.uniqueId))
            ?? Board.allCards.First(IsFree);
        ClickCard(card);
        F.RunUntil(Settled, 3f, "the pick settles");
        return card;
    }

    /// <summary>Follows the guiding hand until the guidance ends.</summary>
    public int FollowHand(int limit = 200)
    {
        int clicks = 0;
        for (int i = 0; i < limit; i++)
        {
            var tutorial = F.Runtime.AllComponents.OfType<ZenGameTutorial>().FirstOrDefault();
            if (tutorial == null) return clicks;
            if (tutorial.GuidedCard != null && F.Runtime.Canvas.TryClick(HandTarget, out _))
            {
                clicks++;
                F.Frames(1);
            }
            F.Frames(3);
        }
        throw new Xunit.Sdk.XunitException("the guidance did not end");
    }

    public T Screen<T>() where T : class =>
        F.Runtime.Canvas.Root.SelfAndDescendants().OfType<T>().FirstOrDefault()
        ?? throw new Xunit.Sdk.XunitException(typeof(T).Name + " is not open");

    public bool IsOpen<T>() where T : Marivane.Engine.Ui.UiNode =>
        F.Runtime.Canvas.Root.SelfAndDescendants().OfType<T>().Any(n => n.IsVisible && n is not CardPopup { IsOpen: false });

    public PopupWithOkBtn? NoAdPopup() =>
        F.Runtime.Canvas.Root.SelfAndDescendants().OfType<PopupWithOkBtn>().FirstOrDefault(p => p.IsOpen);

    public string Text(string target)
    {
        var node = F.Runtime.Canvas.FindOne(target, out var error) ?? throw new Xunit.Sdk.XunitException(error);
        return ((Marivane.Engine.Ui.UiLabel)node).Text;
    }

    public IReadOnlyList<string> Events => F.Analytics.Names;
}
