using System.Numerics;
using Marivane.Engine.Input;
using Marivane.Engine.Ui;
using Marivane.Presentation;

namespace Marivane.TileMatch;

/// <summary>
/// The board by keys. The arrow keys move a cursor over the free cards (to the nearest one that
/// way on screen, round to the far side of the row or column when there is none); Enter or Space
/// picks the card under it as a tap on it does; U, R and H press the undo, remove and shuffle
/// buttons. The keys count only while the board is the topmost thing on screen; other keys are
/// left to whoever reads them next.
/// The cursor shows from the first arrow key until the pointer or Tab is used, starts on the
/// free card nearest the board's bottom centre and, when its card goes, moves to the free card
/// nearest where it was. Free here means what a tap may pick: uncovered, on the board and taking
/// taps (the guided first level lets it go only where the hand points).
/// </summary>
public sealed class ZenBoardKeys
{
    public const string NodeName = "keyCursor";
    const float Margin = 20f;

    readonly ZenGamePlay _play;
    readonly UiNode _node;
    readonly CursorTargets<CardView> _free = new();
    ZenGameLogic? _board;
    CardView? _card;
    Vector2 _last;
    bool _shown;
    double _lostAt = double.NegativeInfinity;

    /// <summary>How long after its card went the cursor looks for another: the pick's pop, when the cards under it come free.</summary>
    const float SettleSeconds = ZenGameLogic.PickPopSeconds + 0.05f;

    public ZenBoardKeys(ZenGamePlay play, UiNode parent)
    {
        _play = play;
        _node = KeyCursorFrame.Create(parent, NodeName, 46f);
    }

    /// <summary>The card under the cursor while it shows, or null.</summary>
    public CardView? Cursor => _shown ? _card : null;

    /// <summary>The cursor's script target (layer and card name), or null.</summary>
    public string? CursorTarget => Cursor is { } c && c.node.parent != null ? c.node.parent.name + "/" + c.node.name : null;

    /// <summary>Reads this frame's keys for <paramref name="board"/> (called from the game's update).</summary>
    public void Update(InputState input, ZenGameLogic? board)
    {
        if (input.LeftKeyCursor()) _shown = false;
        double now = _play.root.Canvas?.Runtime.Clock.Time ?? 0;
        if (board != _board)
        {
            // A new board (the next sub-level): the cursor starts again.
            _board = board;
            _card = null;
            _lostAt = double.NegativeInfinity;
            _last = StartPoint;
        }
        if (board == null) return;
        if (_card != null && !StillFree(_card))
        {
            _card = null;
            _lostAt = now;
        }
        // A picked card frees the ones under it a moment later: look for the nearest after that.
        if (_shown && _card == null && now - _lostAt >= SettleSeconds) Relocate(board, _last);

        Press(input, Key.U, _play.undoBtn.button);
        Press(input, Key.R, _play.removeCardBtn.button);
        Press(input, Key.H, _play.shuffleBtn.button);

        var arrow = ArrowStep.Pressed(input);
        if (arrow != Key.None && OnTop(board))
        {
            input.TakeKey(arrow);
            // The cursor holds the keyboard's attention now, as a port on the globe does: the
            // focus ring leaves the boosters (Enter is the board's) until Tab brings it back.
            _play.root.Canvas?.Focus.Clear();
            if (!_shown || _card == null)
            {
                _shown = true;
                if (_card == null) Relocate(board, _last);
            }
            else
            {
                Collect(board);
                int next = _free.Next(Centre(_card), arrow);
                if (next >= 0) Take(_free[next]);
            }
        }

        if (_shown && _card != null && (input.IsKeyPending(Key.Enter) || input.IsKeyPending(Key.Space)))
        {
            var target = PickTarget(_card);
            if (target != null)
            {
                if (!input.TakeKey(Key.Enter)) input.TakeKey(Key.Space);
                _play.root.Canvas?.Press(target);
            }
        }
    }

    /// <summary>A booster key presses its button when a player could click it now.</summary>
    void Press(InputState input, Key key, UiButton button)
    {
        if (!input.IsKeyPending(key)) return;
        if (_play.root.Canvas?.Press(button) == true) input.TakeKey(key);
    }

    /// <summary>Puts the cursor over its card (called after the cards followed the board).</summary>
    public void Place(double time)
    {
        var card = Cursor;
        var button = card == null || !StillFree(card) ? null : _play.CardNode(card);
        if (button == null || !button.IsVisible)
        {
            _node.SetActive(false);
            return;
        }
        var rect = button.GetRect();
        _last = rect.Center;
        KeyCursorFrame.Show(_node, rect.Center, rect.Size + new Vector2(2 * Margin), time);
    }

    bool StillFree(CardView? card) =>
        card != null && card.board == _board && !card.board.IsDisposed && card.cardStatus == CardStatus.InGame
        && card.cardData is { isBlocked: false } && _play.CardNode(card) != null;

    void Collect(ZenGameLogic board)
    {
        _free.Clear();
        foreach (var card in board.allCards)
        {
            if (!StillFree(card) || !card.button.interactable) continue;
            var node = _play.CardNode(card);
            if (node == null || !node.IsVisible) continue;
            _free.Add(card, node.GetRect().Center);
        }
    }

    void Relocate(ZenGameLogic board, Vector2 near)
    {
        Collect(board);
        int i = _free.Nearest(near);
        _card = null;
        if (i >= 0) Take(_free[i]);
    }

    void Take(CardView card)
    {
        _card = card;
        _last = Centre(card);
    }

    Vector2 Centre(CardView card) => _play.CardNode(card)?.GetRect().Center ?? _last;

    Vector2 StartPoint => new(_play.BoardRect.Center.X, _play.BoardRect.Y);

    /// <summary>
    /// Whether the board is what a tap meets: a tap at a free card (or the board's middle)
    /// lands on the board or the guiding hand, not on a popup, blocker or screen over it.
    /// </summary>
    bool OnTop(ZenGameLogic board)
    {
        var canvas = _play.root.Canvas;
        if (canvas == null) return false;
        var at = _card != null && StillFree(_card) ? Centre(_card) : FirstFreePoint(board);
        if (at == null) return false;
        var hit = canvas.HitTest(at.Value);
        return hit != null && (hit.IsSelfOrDescendantOf(_play.boardView) || hit.IsSelfOrDescendantOf(_play.tutorialLayer));
    }

    Vector2? FirstFreePoint(ZenGameLogic board)
    {
        Collect(board);
        return _free.Count > 0 ? _free.PointOf(0) : null;
    }

    /// <summary>The button a tap at the card's centre presses, when that is the card itself or the hand over it.</summary>
    UiButton? PickTarget(CardView card)
    {
        var canvas = _play.root.Canvas;
        var node = _play.CardNode(card);
        if (canvas == null || node == null || !node.IsVisible) return null;
        return canvas.PressTargetAt(node.GetRect().Center) is UiButton b
               && (b == node || b.IsSelfOrDescendantOf(_play.tutorialLayer)) ? b : null;
    }
}
