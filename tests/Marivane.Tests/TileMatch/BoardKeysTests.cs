using Marivane.Content;
using Marivane.Economy;
using Marivane.Engine.Input;
using Marivane.Engine.Scene;
using Marivane.TileMatch;

namespace Marivane.Tests.TileMatch;

/// <summary>After every component's own update: which keys of the frame someone took.</summary>
sealed class KeyProbe : Component
{
    public readonly HashSet<Key> Taken = new();
    public readonly HashSet<Key> Pressed = new();

    protected internal override void LateUpdate()
    {
        foreach (var key in Runtime.Input.KeysPressed)
        {
            Pressed.Add(key);
            if (Runtime.Input.IsKeyTaken(key)) Taken.Add(key);
        }
    }
}

/// <summary>The tile-match board by keys: the cursor over the free cards, the pick and the booster keys.</summary>
[IsolatedGame]
public sealed class BoardKeysTests : IDisposable
{
    readonly TestRuntime _t = new(5);
    readonly RecordingHost _host = new();
    readonly ZenGameController _c;
    readonly KeyProbe _probe;

    // Layer 0: two rows of four cards; one card of layer 1 lies over the left two columns of
    // both rows. Free: the right two columns and the card on top.
    static readonly MapCard[] Cards =
    [
        new(0, 0, 0, 1), new(0, 10, 0, 1), new(0, 20, 0, 1), new(0, 30, 0, 1),
        new(0, 0, 9, 1), new(0, 10, 9, 1), new(0, 20, 9, 1), new(0, 30, 9, 1),
        new(1, 5, 4, 1),
    ];

    static readonly string[] Covered = ["Layer-0/[0,0]", "Layer-0/[10,0]", "Layer-0/[0,9]", "Layer-0/[10,9]"];

    public BoardKeysTests()
    {
        GameStatics.ResetFor(_t.Runtime);
        var level = BoardMaps.Level(false, BoardMaps.Map(40, 20, Cards));
        level.uniqueLevelId = 9;
        // The second level: two sub-levels of a row of three.
        var rows = BoardMaps.Level(false, BoardMaps.Map(40, 10, BoardMaps.Row(3)), BoardMaps.Map(40, 10, BoardMaps.Row(3)));
        rows.uniqueLevelId = 10;
        _c = _t.Runtime.CreateObject("ZenGameController").AddComponent(new ZenGameController());
        _c.levelDatas = new LevelsScriptableWrapper([level, rows]) { levels = [level, rows] };
        _c.host = _host;
        _c.Build(_t.Runtime.Canvas.Root);
        _probe = _t.Runtime.CreateObject("probe").AddComponent(new KeyProbe());
        _t.Frames(3);
        _c.StartGameWithOutAnimation(0);
        _t.Frames(2);
    }

    public void Dispose()
    {
        GameStatics.Reset();
        _t.Dispose();
    }

    ZenGameLogic Board => _c.gameLogic!;
    ZenBoardKeys Keys => _c.zenGamePlayUI.keys;
    string? Cursor => Keys.CursorTarget;

    void Press(Key key)
    {
        _t.Runtime.Input.PressKey(key);
        _t.Frames(1);
    }

    void Press(string keys)
    {
        foreach (var name in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Press(Enum.Parse<Key>(name));
    }

    static string Target(CardView card) => card.node.parent!.name + "/" + card.node.name;

    [Theory]
    // The first arrow shows the cursor on the free card nearest the board's bottom centre.
    [InlineData("Left", "Layer-0/[20,0]")]
    [InlineData("Left Right", "Layer-0/[30,0]")]
    [InlineData("Left Up", "Layer-0/[20,9]")]
    [InlineData("Left Up Right", "Layer-0/[30,9]")]
    // Past the covered cards to the card on top of them.
    [InlineData("Left Left", "Layer-1/[5,4]")]
    [InlineData("Left Left Right", "Layer-0/[20,0]")]
    // Nothing further that way: round to the far side of the same row or column.
    [InlineData("Left Right Right", "Layer-0/[20,0]")]
    [InlineData("Left Left Left", "Layer-0/[30,0]")]
    [InlineData("Left Down", "Layer-0/[20,9]")]
    [InlineData("Left Up Up", "Layer-0/[20,0]")]
    public void Arrows_move_the_cursor_to_the_nearest_free_card_that_way(string keys, string card)
    {
        Assert.Null(Cursor);
        Press(keys);
        Assert.Equal(card, Cursor);
        Assert.False(Keys.Cursor!.cardData!.isBlocked);
        // The frame shows round the card.
        var frame = _t.Runtime.Canvas.FindOne("ZenGamePlay/" + ZenBoardKeys.NodeName, out var error);
        Assert.True(frame != null, error);
        var cardRect = _c.zenGamePlayUI.CardNode(Keys.Cursor!)!.GetRect();
        Assert.True(frame!.GetRect().Contains(cardRect.Center));
        Assert.True(frame.GetRect().Width > cardRect.Width);
    }

    [Fact]
    public void A_walk_of_every_arrow_never_lands_on_a_covered_card()
    {
        var arrows = new[] { Key.Left, Key.Up, Key.Right, Key.Down, Key.Down, Key.Left, Key.Left, Key.Up, Key.Right, Key.Right, Key.Right, Key.Up };
        var seen = new HashSet<string>();
        foreach (var key in arrows.Concat(arrows))
        {
            Press(key);
            Assert.DoesNotContain(Cursor, Covered);
            seen.Add(Cursor!);
        }
        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void Enter_picks_the_card_under_the_cursor_and_the_cursor_goes_to_the_nearest_free_card()
    {
        Press("Left Left");
        var top = Keys.Cursor!;
        Press(Key.Enter);
        Assert.Equal([top], Board.mergeholderList);
        Assert.Equal(CardStatus.InHolder, top.cardStatus);
        _t.Seconds(0.5f);
        // The card on top gone, the four under it are free: the cursor stands on one of them.
        Assert.Contains(Cursor, Covered);
        Assert.False(Keys.Cursor!.cardData!.isBlocked);

        // Space picks too.
        var next = Keys.Cursor;
        Press(Key.Space);
        Assert.Equal([top, next], Board.mergeholderList);
        Assert.Contains(Key.Space, _probe.Taken);
    }

    [Fact]
    public void Enter_before_any_arrow_leaves_the_board_alone_and_the_key_to_others()
    {
        Press(Key.Enter);
        Assert.Empty(Board.mergeholderList);
        Assert.Null(Cursor);
        Assert.DoesNotContain(Key.Enter, _probe.Taken);
    }

    public static TheoryData<Key, string> BoosterKeys => new()
    {
        { Key.U, ZenGameController.UNDO },
        { Key.R, ZenGameController.REMOVE_CARD },
        { Key.H, ZenGameController.SHUFFLE },
    };

    static int Stock(string key) => DataManager.GetInt(key, 2);

    [Theory]
    [MemberData(nameof(BoosterKeys))]
    public void A_booster_key_does_what_its_button_does(Key key, string stock)
    {
        // With an empty holder: nothing, as the button.
        Press(key);
        Assert.Equal(2, Stock(stock));

        Press("Left Enter");
        // The pick is still on its way: refused.
        Press(key);
        Assert.Equal(2, Stock(stock));
        _t.Seconds(1f);
        Press(key);
        Assert.Equal(1, Stock(stock));
        Assert.Contains(key, _probe.Taken);
        // The shuffle turns the board for a while.
        _t.Seconds(2.5f);
        if (key != Key.H) Assert.Empty(Board.mergeholderList);

        // An empty stock opens the booster's offer instead.
        DataManager.SetInt(stock, 0);
        if (Board.mergeholderList.Count == 0) { Press(Key.Enter); _t.Seconds(1f); }
        Press(key);
        Assert.Equal(0, Stock(stock));
        Type offer = key == Key.U ? typeof(UndoPopup) : key == Key.R ? typeof(HintPopup) : typeof(ShufflePopup);
        Assert.Contains(_t.Runtime.Canvas.Root.SelfAndDescendants(), n => n.GetType() == offer && n.IsVisible);
    }

    [Fact]
    public void Keys_are_left_alone_while_a_popup_is_over_the_board()
    {
        Press("Left Enter");
        _t.Seconds(1f);
        Assert.True(_t.Runtime.Canvas.TryClick("ZenGamePlay/backButton", out var error), error);
        _t.Frames(2);
        Assert.True(_c.zenGamePlayUI.optionPopup.IsVisible);
        var cursor = Cursor;
        _probe.Taken.Clear();
        Press("Right Up Enter U R H");
        Assert.Equal(cursor, Cursor);
        Assert.Single(Board.mergeholderList);
        Assert.Equal((2, 2, 2), (Stock(ZenGameController.UNDO), Stock(ZenGameController.REMOVE_CARD), Stock(ZenGameController.SHUFFLE)));
        Assert.Empty(_probe.Taken);
        Assert.Contains(Key.Enter, _probe.Pressed);
    }

    [Fact]
    public void A_cleared_sub_level_hands_the_cursor_to_the_next_board()
    {
        _c.DisposeLevel(Board);
        _c.StartGameWithOutAnimation(1);
        _t.Frames(2);
        var first = Board;
        Press(Key.Right);
        for (int i = 0; i < 3; i++)
        {
            Assert.NotNull(Keys.Cursor);
            Press(Key.Enter);
            _t.Seconds(0.3f);
        }
        _t.Seconds(2f);
        Assert.NotSame(first, Board);
        Assert.Equal(1, _c.gameCompleteData!.currentActiveSubLevelIndex);
        // Still shown, now on a card of the new board.
        Assert.Same(Board, Keys.Cursor!.board);
        Press(Key.Enter);
        Assert.Single(Board.mergeholderList);
    }

    [Fact]
    public void The_cursor_takes_the_keyboard_from_the_focus_ring_until_tab_brings_it_back()
    {
        var focus = _t.Runtime.Canvas.Focus;
        Press(Key.Tab);
        Assert.True(focus.HasVisibleRing);
        // One keyboard focus at a time: the cursor on the card, none on the boosters.
        Press(Key.Left);
        Assert.Equal("Layer-0/[20,0]", Cursor);
        Assert.False(focus.HasVisibleRing);
        Press(Key.Enter);
        Assert.Single(Board.mergeholderList);
        _t.Frames(15);
        Assert.False(focus.HasVisibleRing);
        Press(Key.Tab);
        Assert.True(focus.HasVisibleRing);
        Assert.Null(Cursor);
    }

    [Fact]
    public void The_pointer_hides_the_cursor_until_the_next_arrow()
    {
        Press("Left Right");
        Assert.Equal("Layer-0/[30,0]", Cursor);
        _t.Runtime.Input.SetPointer(new System.Numerics.Vector2(5, 5), true);
        _t.Frames(1);
        _t.Runtime.Input.SetPointer(new System.Numerics.Vector2(5, 5), false);
        _t.Frames(1);
        Assert.Null(Cursor);
        Press(Key.Up);
        Assert.Equal("Layer-0/[30,0]", Cursor);
    }
}
