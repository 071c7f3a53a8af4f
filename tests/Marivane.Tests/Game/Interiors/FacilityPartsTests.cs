/*
 * Exercises facility floors built on a test runtime by buying upgrades one at a time or by writing
 * counters straight into the ship record. Each test gets its view from Floor, which hands it the
 * shared _record; Upgrade then picks the purchase method that fits the view, while OnFloorActive
 * or GenerateViews builds from the counters already stored. Results are read back from the record,
 * from the view's pieces and from the camera. Time moves only when a test steps the runtime, so an
 * assertion placed before a step sees the state the call itself left behind.
 */
using System.Numerics;
using Marivane.Content;
using Marivane.Engine.Logging;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game.Interiors;

/// <summary>
/// The facility floors growing piece by piece: the counters in the ship record, the pieces and
/// sub-pieces made and shown, the drop and the camera pan, rebuilding after a view change.
/// Real floors from <see cref="InteriorModels.AddFacility"/> on a test runtime.
/// </summary>
[IsolatedGame]
public sealed class FacilityPartsTests : IDisposable
{
    readonly TestRuntime _t = new();
    /// <summary>
    /// One record serves the whole test: views hold this same object, so a counter written here
    /// after the view is made is what its next call reads.
    /// </summary>
    readonly CruiseGeneratedInfo _record = new();
    readonly InteriorCamera _camera;

    /// <summary>
    /// Builds the camera before any floor exists. The tests never pass it to a view, yet they
    /// expect a purchase to move its FocusZ.
    /// </summary>
    public FacilityPartsTests()
    {
        var frame = _t.Runtime.CreateObject("frame");
        var camObject = _t.Runtime.CreateObject("restaurant_Cam");
        _camera = camObject.AddComponent<InteriorCamera>();
        _camera.cam = camObject.AddComponent<Camera>();
        _camera.frame = frame.Transform;
    }

    public void Dispose()
    {
        GameObject.Destroy(_camera.GameObject);
        // The runtime must still be alive to step this frame, so it comes after the destroy call
        // and before the runtime is disposed.
        _t.Frames(1);
        _t.Dispose();
    }

    /// <summary>
    /// DECK gets its 9 from the fallback arm, as would any type not listed.
    /// </summary>
    static int FloorOf(UpgradeType type) => type switch
    {
        UpgradeType.RESTAURANT => 1,
        UpgradeType.GYM => 2,
        UpgradeType.MALL => 3,
        UpgradeType.ROOM => 4,
        _ => 9,
    };

    /// <summary>
    /// The cast throws if the type asked for does not build a T, so a wrong pairing fails here and
    /// not in a later assertion.
    /// </summary>
    T Floor<T>(UpgradeType type) where T : FloorView => (T)Floor(type);

    FloorView Floor(UpgradeType type)
    {
        var root = _t.Runtime.CreateObject($"floor_{FloorOf(type)}");
        var view = InteriorModels.AddFacility(root, type, ShipFrames.Floor(FloorOf(type)));
        view.Record = _record;
        return view;
    }

    /// <summary>
    /// Makes one purchase with a drop lasting 0.5 seconds; the waits in the tests are chosen around
    /// that length. A view of another kind would match no case and nothing would be bought.
    /// </summary>
    static void Upgrade(FloorView view)
    {
        switch (view)
        {
            case RestaurantPart r: r.Upgrade_Restaurant(0.5f); break;
            case GymPart g: g.Upgrade_Gym(0.5f); break;
            case MallParts m: m.Upgrade_Mall(0.5f); break;
            case RoomParts r: r.Upgrade_Room(0.5f); break;
            case topParts d: d.Upgrade_Top(0.5f); break;
        }
    }

    /// <summary>
    /// Reads the counter of a facility that has just one. The restaurant keeps two numbers and
    /// would land on the deck's counter here, so its tests read the record directly.
    /// </summary>
    int Counter(UpgradeType type) => type switch
    {
        UpgradeType.GYM => _record.current_gymPart,
        UpgradeType.MALL => _record.current_MallPart,
        UpgradeType.ROOM => _record.current_roomPart,
        _ => _record.current_deckPart,
    };

    /// <summary>
    /// Writes the record without telling the view, as if the value had been loaded from a save.
    /// Nothing is built until the test calls the view. The cases must match those in Counter.
    /// </summary>
    void SetCounter(UpgradeType type, int value)
    {
        switch (type)
        {
            case UpgradeType.GYM: _record.current_gymPart = value; break;
            case UpgradeType.MALL: _record.current_MallPart = value; break;
            case UpgradeType.ROOM: _record.current_roomPart = value; break;
            default: _record.current_deckPart = value; break;
        }
    }

    /// <summary>
    /// Pieces that are built, not destroyed and visible, in slot order. Slots not yet built hold
    /// null, which the pattern also rejects; ActiveInHierarchy drops a piece hidden by itself or by
    /// a parent.
    /// </summary>
    static List<GameObject> Live(FloorView view) =>
        view.pieces.Where(p => p is { IsDestroyed: false } && p.ActiveInHierarchy).Select(p => p!).ToList();

    /// <summary>
    /// Indices of the sub-pieces switched on. It relies on the sub-pieces being the piece's first
    /// children in order, and looks at their own switch only, whatever the parent's state.
    /// </summary>
    static int[] ShownSubs(GameObject piece) =>
        Enumerable.Range(0, InteriorModels.RestaurantSubPieces).Where(i => piece.Transform.GetChild(i).GameObject.ActiveSelf).ToArray();

    /// <summary>
    /// Counts figures on hidden objects too, so a figure cannot be missed because its sub-piece is
    /// switched off.
    /// </summary>
    static int Figures(GameObject piece) => piece.GetComponentsInChildren<HumanModelItem>(true).Count;

    // ---------------------------------------------------------------- restaurant

    public static TheoryData<int, int, int> RestaurantSequence => new()
    {
        { 1, 1, 1 }, { 3, 1, 3 }, { 4, 1, 4 }, { 5, 2, 1 }, { 8, 2, 4 }, { 9, 3, 1 }, { 16, 4, 4 }, { 17, 5, 1 }, { 20, 5, 4 },
        { 21, 5, 4 }, { 25, 5, 4 },
    };

    /// <summary>
    /// Purchase n belongs to piece (n - 1) / 4 + 1 and sub-piece (n - 1) % 4 + 1: the ninth gives 8
    /// / 4 + 1 = 3 and 8 % 4 + 1 = 1. The cases of 21 and 25 expect the same result as 20, because
    /// five pieces of four are the limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(RestaurantSequence))]
    public void Restaurant_purchases_count_pieces_of_four_and_show_the_newest_piece_up_to_its_sub_piece(int purchases, int part, int sub)
    {
        var rest = Floor<RestaurantPart>(UpgradeType.RESTAURANT);
        // No frame runs between purchases, so counters and visibility must be settled inside each
        // call and cannot wait for a drop to end.
        for (int i = 0; i < purchases; i++) Upgrade(rest);

        Assert.Equal(part, _record.current_restaurantPart);
        Assert.Equal(sub, _record.current_restaurantSubpart);
        var pieces = Live(rest);
        Assert.Equal(part, pieces.Count);
        Assert.Equal(part, rest.restParts.Count);
        for (int p = 0; p < part - 1; p++) Assert.Equal([0, 1, 2, 3], ShownSubs(pieces[p]));
        Assert.Equal(Enumerable.Range(0, sub).ToArray(), ShownSubs(pieces[part - 1]));
        // Only these pieces exist under the restaurant's parent.
        Assert.Equal(part, rest.restaturantParent!.ChildCount);
    }

    [Fact]
    public void Restaurant_logs_each_step_and_stops_after_the_twentieth()
    {
        var rest = Floor<RestaurantPart>(UpgradeType.RESTAURANT);
        using var log = Log.Capture();
        for (int i = 0; i < 5; i++) Upgrade(rest);
        var lines = log.Entries.Where(e => e.Message.StartsWith("rest part=")).ToList();
        Assert.All(lines, l => Assert.Equal(LogLevel.Debug, l.Level));
        Assert.Equal(
            ["rest part=1  Subpart=1", "rest part=1  Subpart=2", "rest part=1  Subpart=3", "rest part=1  Subpart=4", "rest part=2  Subpart=1"],
            lines.Select(l => l.Message));

        // Fifteen more purchases bring the total to twenty, the full restaurant.
        for (int i = 5; i < 20; i++) Upgrade(rest);
        // Lets the twentieth drop finish. Otherwise the rest position checked below could not tell
        // a drop still running from one wrongly started by the extra purchase.
        _t.Seconds(1f);
        int before = log.Entries.Count(e => e.Message.StartsWith("rest part="));
        var last = rest.PieceAt(4)!.Transform.GetChild(3);
        Upgrade(rest);
        Assert.Equal(before, log.Entries.Count(e => e.Message.StartsWith("rest part=")));
        Assert.Equal((5, 4), (_record.current_restaurantPart, _record.current_restaurantSubpart));
        Assert.Equal(FloorView.RestPosition, last.LocalPosition);
        Assert.Equal(5, rest.restaturantParent!.ChildCount);
    }

    [Fact]
    public void Restaurant_counter_saved_beyond_the_last_piece_makes_the_step_do_nothing()
    {
        // Unlike the single-counter facilities, the restaurant does not clamp: 6 is past the fifth
        // piece, so both numbers stay as saved and no piece is built.
        var rest = Floor<RestaurantPart>(UpgradeType.RESTAURANT);
        _record.current_restaurantPart = 6;
        _record.current_restaurantSubpart = 2;
        Upgrade(rest);
        Assert.Equal((6, 2), (_record.current_restaurantPart, _record.current_restaurantSubpart));
        Assert.Empty(rest.restParts);
    }

    [Fact]
    public void The_fourth_purchase_completes_piece_one_and_brings_its_figures_the_fifth_starts_piece_two()
    {
        var rest = Floor<RestaurantPart>(UpgradeType.RESTAURANT);
        for (int i = 0; i < 3; i++) Upgrade(rest);
        // Same wait as after the fourth purchase, so finding no figures means the piece is
        // incomplete, not that they were still on their way.
        _t.Seconds(3.5f);
        var first = rest.PieceAt(0)!;
        Assert.Equal(0, Figures(first));

        Upgrade(rest);
        _t.Seconds(3.5f);
        Assert.Equal((1, 4), (_record.current_restaurantPart, _record.current_restaurantSubpart));
        // Standing and walking spots both take one figure, so their sum is the number expected
        // once the piece is complete.
        int spots = first.GetComponentsInChildren<animatorStates>(true).Count + first.GetComponentsInChildren<AnimatorStatesForMovement>(true).Count;
        // Without this, a piece with no spots would pass the next check as zero equals zero.
        Assert.True(spots > 0);
        Assert.Equal(spots, Figures(first));

        Upgrade(rest);
        _t.Seconds(3.5f);
        Assert.Equal((2, 1), (_record.current_restaurantPart, _record.current_restaurantSubpart));
        // Starting piece two must not fill piece one a second time.
        Assert.Equal(spots, Figures(first));
        Assert.Equal(0, Figures(rest.PieceAt(1)!));
    }

    [Fact]
    public void A_restaurant_sub_piece_drops_from_a_hundred_up_linearly_while_the_camera_pans_to_its_piece()
    {
        var rest = Floor<RestaurantPart>(UpgradeType.RESTAURANT);
        for (int i = 0; i < 5; i++) Upgrade(rest);
        // Ends the drops of the first five purchases, so only the next one is moving when
        // positions are measured.
        _t.Seconds(1f);
        Upgrade(rest); // piece 2, sub-piece 2

        var sub = rest.PieceAt(1)!.Transform.GetChild(1);
        Assert.True(sub.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0f, 100f, 0f), sub.LocalPosition);
        // Linear: 0.2 s of 0.5 s covers 40 % of the way, 0.4 s covers 80 %.
        _t.Frames(6);
        // Six frames make 0.2 s, so a frame is 1/30 s. The drop covers 99.99 from a height of 100,
        // which leaves 100 - 39.996 = 60.004 here and 20.008 six frames later.
        Assert.Equal(100f - 99.99f * 0.4f, sub.LocalPosition.Y, 2);
        _t.Frames(6);
        Assert.Equal(100f - 99.99f * 0.8f, sub.LocalPosition.Y, 2);
        // Sixteen frames in all are about 0.53 s, just past the 0.5 s drop.
        _t.Frames(4);
        Assert.Equal(FloorView.RestPosition, sub.LocalPosition);
        // The pan aims at the piece as a whole: sub-piece two of piece two still uses the second
        // camera stop.
        Assert.Equal(rest.camZPos[1], _camera.FocusZ, 3);
        // The other sub-pieces did not move.
        Assert.Equal(FloorView.RestPosition, rest.PieceAt(1)!.Transform.GetChild(0).LocalPosition);
    }

    [Fact]
    public void A_saved_restaurant_shows_its_complete_pieces_with_figures_and_the_last_up_to_its_sub_piece()
    {
        var rest = Floor<RestaurantPart>(UpgradeType.RESTAURANT);
        _record.current_restaurantPart = 3;
        _record.current_restaurantSubpart = 2;
        // The saved 3 and 2 mean two complete pieces and a third with two sub-pieces. Only the
        // complete ones may receive figures.
        rest.OnFloorActive();
        _t.Seconds(3.5f);

        var pieces = Live(rest);
        Assert.Equal(3, pieces.Count);
        Assert.Equal([0, 1, 2, 3], ShownSubs(pieces[0]));
        Assert.Equal([0, 1, 2, 3], ShownSubs(pieces[1]));
        Assert.Equal([0, 1], ShownSubs(pieces[2]));
        Assert.True(Figures(pieces[0]) > 0);
        Assert.True(Figures(pieces[1]) > 0);
        Assert.Equal(0, Figures(pieces[2]));
    }

    // ---------------------------------------------------------------- the other facilities

    public static TheoryData<UpgradeType, int> SingleCounterFacilities => new()
    {
        { UpgradeType.GYM, 6 }, { UpgradeType.MALL, 8 }, { UpgradeType.ROOM, 6 }, { UpgradeType.DECK, 6 },
    };

    [Theory]
    [MemberData(nameof(SingleCounterFacilities))]
    public void Each_purchase_adds_the_next_piece_dropping_it_in_and_panning_to_it(UpgradeType type, int total)
    {
        var view = Floor(type);
        for (int n = 1; n <= total; n++)
        {
            Upgrade(view);
            Assert.Equal(n, Counter(type));
            var piece = view.PieceAt(n - 1)!;
            Assert.True(piece.ActiveInHierarchy);
            // Checked before any time passes: the piece must already be at the top when the
            // purchase returns, or it would flash at its final place first.
            Assert.Equal(new Vector3(0f, 100f, 0f), piece.Transform.LocalPosition);
            // Slightly longer than the drop, so both it and the pan have ended.
            _t.Seconds(0.6f);
            Assert.Equal(FloorView.RestPosition, piece.Transform.LocalPosition);
            Assert.Equal(view.camZPos[n - 1], _camera.FocusZ, 3);
            Assert.Equal(n, Live(view).Count);
        }
    }

    [Theory]
    [MemberData(nameof(SingleCounterFacilities))]
    public void A_complete_facility_stays_complete_and_its_last_piece_does_not_drop_again(UpgradeType type, int total)
    {
        var view = Floor(type);
        SetCounter(type, total);
        view.GenerateViews();
        _t.Frames(1);
        Upgrade(view);
        Assert.Equal(total, Counter(type));
        Assert.Equal(total, Live(view).Count);
        // Pieces built from a saved counter stand at zero, while a dropped one ends at
        // RestPosition. Zero therefore shows that the purchase moved none of them.
        Assert.All(Live(view), p => Assert.Equal(Vector3.Zero, p.Transform.LocalPosition));
        Assert.Equal(0, _t.Runtime.Tweens.ActiveCount);
    }

    public static TheoryData<UpgradeType, int, int> DamagedCounters => new()
    {
        { UpgradeType.GYM, 9, 6 }, { UpgradeType.MALL, 40, 8 }, { UpgradeType.ROOM, -3, 0 }, { UpgradeType.DECK, -1, 0 },
    };

    /// <summary>
    /// The step is spent on repairing the counter and buys nothing: a saved -3 becomes 0, not 1,
    /// and 9 of 6 becomes 6. The pieces for the repaired count are still built, without a drop.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedCounters))]
    public void A_damaged_counter_is_clamped_by_the_next_step_without_any_piece_dropping(UpgradeType type, int saved, int after)
    {
        var view = Floor(type);
        SetCounter(type, saved);
        Upgrade(view);
        Assert.Equal(after, Counter(type));
        Assert.Equal(after, Live(view).Count);
        Assert.Equal(0, _t.Runtime.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(UpgradeType.GYM, 0)]
    [InlineData(UpgradeType.GYM, 4)]
    [InlineData(UpgradeType.MALL, 7)]
    [InlineData(UpgradeType.ROOM, 6)]
    [InlineData(UpgradeType.DECK, 2)]
    public void A_saved_counter_loads_as_that_many_pieces_each_with_its_figures(UpgradeType type, int saved)
    {
        var view = Floor(type);
        SetCounter(type, saved);
        view.OnFloorActive();
        _t.Seconds(3.5f);
        var pieces = Live(view);
        Assert.Equal(saved, pieces.Count);
        for (int i = 0; i < saved; i++)
        {
            // Pieces must fill the slots from the first without gaps, so the list of visible ones
            // lines up with the slot numbers.
            Assert.Same(view.PieceAt(i), pieces[i]);
            Assert.True(Figures(pieces[i]) > 0, $"piece {i + 1} has no figures");
        }
        // Slots past the saved count must stay unbuilt, not merely hidden.
        Assert.All(view.pieces.Skip(saved), p => Assert.Null(p));
    }

    [Theory]
    [InlineData(UpgradeType.RESTAURANT)]
    [InlineData(UpgradeType.GYM)]
    [InlineData(UpgradeType.DECK)]
    public void Deactivating_hides_the_built_pieces_and_the_next_view_shows_the_same_ones_and_makes_only_the_missing(UpgradeType type)
    {
        var view = Floor(type);
        // Sub-piece 4 makes the restaurant's second piece complete, so both pieces carry figures
        // to count.
        if (type == UpgradeType.RESTAURANT) { _record.current_restaurantPart = 2; _record.current_restaurantSubpart = 4; }
        else SetCounter(type, 3);
        int expected = type == UpgradeType.RESTAURANT ? 2 : 3;
        view.OnFloorActive();
        view.OnFloorActive(); // a second call makes nothing new
        var first = Live(view);
        Assert.Equal(expected, first.Count);
        // No time has been stepped, so the figures must exist once OnFloorActive has returned.
        int figures = first.Sum(Figures);
        Assert.True(figures > 0);

        view.OnFloorDeactive();
        Assert.Empty(Live(view));
        // Gives any pending destruction a frame to take effect before the pieces are checked for
        // survival.
        _t.Frames(1);
        Assert.All(first, p => Assert.False(p.IsDestroyed));
        Assert.All(first, p => Assert.False(p.ActiveSelf));

        // One more level while hidden: showing again adds exactly that piece.
        if (type == UpgradeType.RESTAURANT) _record.current_restaurantPart = 3;
        else SetCounter(type, 4);
        view.OnFloorActive();
        var again = Live(view);
        Assert.Equal(expected + 1, again.Count);
        // The same objects must come back in the same order; rebuilt lookalikes would fail here.
        Assert.Equal(first, again.Take(expected));
        Assert.Equal(figures, again.Take(expected).Sum(Figures));
        _t.Frames(1);
        var parent = again[0].Transform.Parent!;
        // Counting the parent's children catches a duplicate piece that the view's own list does
        // not hold.
        Assert.Equal(expected + 1, parent.ChildCount);
    }
}
