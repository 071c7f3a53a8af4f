using Marivane.Engine;
using Marivane.Engine.Ui;
using Marivane.TileMatch;

namespace Marivane.BalanceSim;

/// <summary>
/// One tile-match game played as a player would: the HUD button, the entry popup, the cards
/// tapped in an order the solver found, and the win screen's video claim, so the reward is
/// paid through the game's own path back into the voyage.
/// </summary>
public sealed class TileMatchPlayer(Runtime runtime, ZenGameIntegration integration, Func<string, bool> click)
{
    const double GiveUpAfter = 300;
    const int SearchBudget = 300_000;

    readonly double _started = runtime.Clock.Time;
    readonly Queue<CardView> _order = new();
    bool _opened;

    public bool Won { get; private set; }

    /// <summary>One look at the screen; false once the game is over and the voyage shows again.</summary>
    public bool Step()
    {
        if (!_opened)
        {
            if (integration.IsZengameRunning()) { _opened = true; return true; }
            if (click("playBtn")) return true;
            if (runtime.Clock.Time - _started > 10) return false;
            return click("zenGameBtn/btn");
        }
        if (!integration.IsZengameRunning()) return false;
        if (runtime.Clock.Time - _started > GiveUpAfter)
        {
            integration.Giveup(0);
            return false;
        }
        if (click("WinGameScreenLogic/adBtn")) { Won = true; return true; }
        if (click("ZenGamePlay/tutorialHand")) return true;
        var controller = ZenGameController.Instance;
        var board = controller?.gameLogic;
        if (controller == null || board == null || controller.zenGamePlayUI.InputBlocked) return true;
        while (_order.Count > 0 && _order.Peek().cardStatus != CardStatus.InGame) _order.Dequeue();
        if (_order.Count == 0) Plan(board);
        if (_order.Count == 0) return true;
        if (controller.zenGamePlayUI.CardNode(_order.Peek()) is { } button && runtime.Canvas.CanClick(button, out _))
            Tap(button);
        else
            _order.Clear();
        return true;
    }

    void Plan(ZenGameLogic board)
    {
        if (board.remainingCards.Count == 0) return;
        var problem = ZenSolverProblem.From(board);
        var search = new ZenSearch(problem);
        var order = search.Solve(ZenGameLogic.HolderSlots, SearchBudget) ? search.Solution : search.BestPartial;
        foreach (int i in order) _order.Enqueue(problem.cards[i]);
    }

    void Tap(UiButton button)
    {
        var c = button.GetRect().Center;
        runtime.Input.SetPointer(c, true);
        runtime.Step(1f / 30f);
        runtime.Input.SetPointer(c, false);
        runtime.Step(1f / 30f);
    }
}
