/*
 * Drives the treasure heap from the keyboard in a running level and checks which item the ring
 * stands on, what Enter does, and who owns the keys. Each test gets its own harness and key probe
 * from the constructor, which runs the level until touch is on and then two seconds more. Keys go
 * in through Press, and results are read back from the controller's cursor, the game's lists and
 * the probe.
 */
using Marivane.Engine.Input;
using Marivane.Match3D;
using Marivane.Tests.TileMatch;

namespace Marivane.Tests.Match3D;

/// <summary>The treasure heap by keys: the ring over the items a tap could take, and Enter's tap.</summary>
[IsolatedGame]
public sealed class HeapKeysTests : IDisposable
{
    readonly TreasureHarness _h = new(level: 2);
    readonly KeyProbe _probe;

    public HeapKeysTests()
    {
        _probe = _h.T.Runtime.CreateObject("probe").AddComponent(new KeyProbe());
        _h.UntilTouch();
        _h.Seconds(2f);
    }

    public void Dispose() => _h.Dispose();

    HeapCursor Keys => _h.Controller.keys!;

    void Press(Key key)
    {
        // The frame after the key lets the game handle it, so callers can assert straight away.
        _h.T.Runtime.Input.PressKey(key);
        _h.Frames(1);
    }

    [Fact]
    public void The_arrows_step_only_through_items_a_tap_could_take()
    {
        Assert.Null(Keys.Cursor);
        // Some items stop taking taps, as the guided level does with all but one.
        var locked = _h.Game.allGeneratedItems.Where((_, i) => i % 3 == 0).ToList();
        // Every third item is locked, those at 0, 3, 6 and so on, which leaves plenty of open
        // items between locked ones.
        foreach (var item in locked) item.IsInteractable = false;
        var seen = new HashSet<Item>();
        foreach (var key in Enumerable.Repeat(new[] { Key.Right, Key.Right, Key.Down, Key.Left, Key.Up, Key.Up, Key.Left }, 4).SelectMany(k => k))
        {
            Press(key);
            var item = Keys.Cursor;
            Assert.NotNull(item);
            Assert.True(HeapCursor.TakesTaps(item!), $"{item!.Name} takes no taps");
            Assert.DoesNotContain(item, locked);
            seen.Add(item!);
        }
        // The walk is 7 keys repeated 4 times, 28 presses; without this count a ring stuck on one
        // open item would pass.
        Assert.True(seen.Count >= 5, $"the ring visited {seen.Count} items");
        Assert.Contains(Key.Right, _probe.Taken);

        // The ring is drawn round its item, over the heap.
        var ring = _h.T.Runtime.Canvas.FindOne(HeapCursor.NodeName, out var error);
        Assert.True(ring != null, error);
        Assert.True(_h.T.Runtime.Physics.TryGetTapPoint(Keys.Cursor!.GameObject, out var centre, out _));
        Assert.True(ring!.GetRect().Contains(centre));
    }

    [Fact]
    public void Enter_taps_the_item_under_the_ring_into_the_row_and_the_ring_moves_on()
    {
        Press(Key.Right);
        var item = Keys.Cursor!;
        Press(Key.Enter);
        Assert.Contains(item, _h.Game.holderItemsList);
        Assert.Equal([item.itemID], _h.Row);
        _h.Seconds(0.5f);
        var next = Keys.Cursor;
        Assert.NotNull(next);
        Assert.NotSame(item, next);
        Assert.True(HeapCursor.TakesTaps(next!));
        // The casts are part of the check: a dump that changes its dictionary types fails here
        // with an InvalidCastException.
        var dump = (Dictionary<string, object?>)_h.Controller.DumpState();
        var cursor = (Dictionary<string, object>)dump["cursor"]!;
        Assert.Equal(next!.itemID, cursor["kind"]);
        Assert.Equal(_h.Game.allGeneratedItems.IndexOf(next), cursor["index"]);
    }

    [Fact]
    public void The_ring_takes_the_keyboard_from_the_focus_ring_until_tab_brings_it_back()
    {
        var focus = _h.T.Runtime.Canvas.Focus;
        Press(Key.Tab);
        Assert.True(focus.HasVisibleRing);
        // One keyboard focus at a time: the ring on the item, none on the screen's buttons.
        Press(Key.Right);
        var item = Keys.Cursor;
        Assert.NotNull(item);
        Assert.False(focus.HasVisibleRing);
        Press(Key.Enter);
        Assert.Contains(item!, _h.Game.holderItemsList);
        _h.Seconds(0.5f);
        Assert.False(focus.HasVisibleRing);
        Assert.NotNull(Keys.Cursor);
        // Tab works the other way round too: the focus ring returns and the heap's cursor goes
        // back to null.
        Press(Key.Tab);
        Assert.True(focus.HasVisibleRing);
        Assert.Null(Keys.Cursor);
    }

    [Fact]
    public void Keys_are_left_alone_while_a_screen_is_over_the_heap()
    {
        Press(Key.Right);
        var item = Keys.Cursor!;
        _h.Click("pauseButton");
        // Drops the Right pressed before the pause, so the last assertion sees only keys pressed
        // under the screen.
        _probe.Taken.Clear();
        foreach (var key in new[] { Key.Left, Key.Up, Key.Enter }) Press(key);
        Assert.Same(item, Keys.Cursor);
        Assert.Empty(_h.Game.holderItemsList);
        Assert.Empty(_probe.Taken);
    }
}
