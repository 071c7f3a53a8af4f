/*
 * Checks what the interior views do to a ship built from a saved record: which floors stand, which
 * facility pieces show and which camera is on. Loaded fills a record, loads the ship from it and
 * runs a frame; a test then opens tabs with OnViewActive and views with the INSTANCE_Toggle
 * methods, or switches views through a GameHandler, and reads the builder's objects. The tests
 * with a GameHandler share its static instance, so they destroy the object and reset the instance
 * before the rig is disposed.
 */
using System.Numerics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game.ShipBuild;

/// <summary>The interior views: which facility is built in, which floors stand, which camera looks.</summary>
[IsolatedGame]
public sealed class ShipViewTests
{
    /// <summary>
    /// The callback edits the record before the ship is loaded from it. Five tiles and both later
    /// stages are fixed, so only the floors and the part counters vary between tests.
    /// </summary>
    static ShipRig Loaded(int floors, Action<CruiseGeneratedInfo>? counters = null)
    {
        var saved = ShipRig.Saved(tiles: 5, stage2: true, stage3: true, floors: floors);
        counters?.Invoke(saved);
        var rig = new ShipRig(saved);
        rig.Gen.LoadAllCruiseItems();
        rig.Frames(1);
        return rig;
    }

    /// <summary>
    /// Index 0 is floor 1. The floors asked for must exist: Floor gives null for one not made, and
    /// reading ActiveSelf would then throw.
    /// </summary>
    static bool[] Standing(ShipRig rig, int floors) =>
        Enumerable.Range(1, floors).Select(k => rig.Floor(k)!.ActiveSelf).ToArray();

    [Fact]
    public void Opening_the_gym_tab_with_four_floors_shows_the_gym_hides_floors_three_and_four_and_the_restaurant_pieces()
    {
        using var rig = Loaded(4, r =>
        {
            r.current_restaurantPart = 3;
            r.current_restaurantSubpart = 2;
            r.current_gymPart = 4;
            r.current_roomPart = 1;
        });
        var gen = rig.Gen;
        gen.OnViewActive(UpgradeType.RESTAURANT);
        // ToList takes a copy, so the comparison after the switch can tell whether the same
        // objects were kept or new ones took their place.
        var restaurantPieces = gen.restParts!.restParts.ToList();
        Assert.Equal(3, restaurantPieces.Count);

        gen.OnViewActive(UpgradeType.GYM);
        gen.INSTANCE_ToggleGymView(true);
        rig.Frames(1);

        Assert.Equal(4, gen.gymParts!.gymParts.Count);
        Assert.All(gen.gymParts.gymParts, p => Assert.True(p.ActiveInHierarchy));
        // The restaurant is kept for its next showing, hidden.
        Assert.Equal(restaurantPieces, gen.restParts.restParts);
        Assert.All(restaurantPieces, p => Assert.False(p.IsDestroyed || p.ActiveSelf));
        Assert.DoesNotContain(gen.roomParts!.roomParts, p => p.ActiveInHierarchy);
        // The gym is on floor 2, so floors 1 and 2 stay and the two above it are hidden.
        Assert.Equal([true, true, false, false], Standing(rig, 4));
        Assert.False(rig.MainCam.Enabled);
        Assert.True(gen.restaurant_Cam!.IsActiveAndEnabled);
        Assert.Equal(2, gen.restaurant_Cam.GetComponent<InteriorCamera>()!.Floor);

        gen.INSTANCE_ToggleGymView(false);
        Assert.Equal([true, true, true, true], Standing(rig, 4));
        Assert.True(rig.MainCam.Enabled);
        Assert.False(gen.restaurant_Cam.Enabled);
    }

    /// <summary>
    /// The number is the floor that carries the facility, and so the highest one its view leaves
    /// standing. The pool and engine views hide no floors and have a test of their own.
    /// </summary>
    public static TheoryData<string, int> FacilityToggles => new()
    {
        { "restaurant", 1 },
        { "gym", 2 },
        { "mall", 3 },
        { "room", 4 },
    };

    /// <summary>
    /// The default arm serves "engine", so a misspelt name would toggle the engine view rather than
    /// fail.
    /// </summary>
    static void Toggle(ShipGenerator2 gen, string which, bool on)
    {
        switch (which)
        {
            case "restaurant": gen.INSTANCE_ToggleRestView(on); break;
            case "gym": gen.INSTANCE_ToggleGymView(on); break;
            case "mall": gen.INSTANCE_ToggleMallView(on); break;
            case "room": gen.INSTANCE_ToggleRoomView(on); break;
            case "pool": gen.INSTANCE_TogglePoolView(on); break;
            default: gen.INSTANCE_ToggleEngineView(on); break;
        }
    }

    [Theory]
    [MemberData(nameof(FacilityToggles))]
    public void A_facility_view_leaves_only_the_floors_up_to_its_own_and_closing_it_brings_every_floor_back(string which, int floor)
    {
        using var rig = Loaded(9);
        Toggle(rig.Gen, which, true);
        // For the gym, floor is 2 and the expected array is two true values followed by seven
        // false ones.
        Assert.Equal(Enumerable.Range(1, 9).Select(k => k <= floor).ToArray(), Standing(rig, 9));
        Assert.Equal(floor, InteriorCamera.Current!.Floor);
        Toggle(rig.Gen, which, false);
        Assert.All(Standing(rig, 9), Assert.True);
    }

    [Fact]
    public void Switching_straight_from_one_facility_view_to_another_shows_the_floors_the_new_one_needs()
    {
        using var rig = Loaded(9);
        rig.Gen.INSTANCE_ToggleRestView(true);
        // The restaurant view is still open and has left only floor 1, so the room view must bring
        // floors 2 to 4 back while 5 to 9 stay hidden.
        rig.Gen.INSTANCE_ToggleRoomView(true);
        Assert.Equal([true, true, true, true, false, false, false, false, false], Standing(rig, 9));
    }

    [Theory]
    [InlineData("pool", 9)]
    [InlineData("engine", 9)]
    public void The_deck_and_engine_views_swap_the_cameras_and_keep_every_floor(string which, int floor)
    {
        using var rig = Loaded(9);
        Toggle(rig.Gen, which, true);
        Assert.All(Standing(rig, 9), Assert.True);
        Assert.False(rig.MainCam.Enabled);
        Assert.True(rig.Gen.restaurant_Cam!.Enabled);
        Assert.Equal(floor, InteriorCamera.Current!.Floor);
        // It sees what the ship camera sees, on its background.
        Assert.Equal(rig.MainCam.CullingMask, rig.Gen.restaurant_Cam.CullingMask);
        Assert.Equal(rig.MainCam.BackgroundColor, rig.Gen.restaurant_Cam.BackgroundColor);
        Toggle(rig.Gen, which, false);
        Assert.True(rig.MainCam.Enabled);
        Assert.False(rig.Gen.restaurant_Cam.Enabled);
    }

    [Fact]
    public void Prepared_interiors_are_hidden_and_a_first_opening_makes_nothing_new()
    {
        using var rig = Loaded(4, r =>
        {
            r.current_restaurantPart = 3;
            r.current_restaurantSubpart = 4;
            r.current_gymPart = 5;
            r.current_MallPart = 2;
            r.current_roomPart = 1;
        });
        var gen = rig.Gen;
        // With four floors the room is the newest facility, so this tab shows it. PrepareInteriors
        // must then build the restaurant and gym hidden without hiding the rooms.
        gen.OnViewActive(UpgradeType.CRUISE); // the rooms show from outside
        gen.PrepareInteriors();
        rig.Frames(1);
        Assert.Equal(3, gen.restParts!.restParts.Count);
        Assert.Equal(5, gen.gymParts!.gymParts.Count);
        Assert.All(gen.restParts.restParts.Concat(gen.gymParts.gymParts), p => Assert.False(p.ActiveSelf));
        // The people must already hang below each hidden piece, otherwise the first opening would
        // have to create them and raise the object count compared below.
        Assert.All(gen.gymParts.gymParts, p => Assert.NotEmpty(p.GetComponentsInChildren<HumanModelItem>(true)));
        Assert.True(gen.roomParts!.IsShown);
        Assert.Contains(gen.roomParts.roomParts, p => p.ActiveInHierarchy);

        // Taken after the frame that follows the preparation, so a difference later can only come
        // from opening the gym.
        int objects = rig.Runtime.AllObjects.Count();
        gen.OnViewActive(UpgradeType.GYM);
        gen.INSTANCE_ToggleGymView(true);
        rig.Frames(1);
        Assert.Equal(objects, rig.Runtime.AllObjects.Count());
        Assert.All(gen.gymParts.gymParts, p => Assert.True(p.ActiveInHierarchy));
    }

    /// <summary>
    /// In the saved record floors 5 to 8 unlock no facility, so eight floors still show the room;
    /// the deck comes with the ninth.
    /// </summary>
    [Theory]
    [InlineData(4, UpgradeType.ROOM)]
    [InlineData(8, UpgradeType.ROOM)]
    [InlineData(9, UpgradeType.DECK)]
    [InlineData(2, UpgradeType.GYM)]
    public void The_cruise_tab_shows_the_most_recently_built_facility(int floors, UpgradeType shown)
    {
        using var rig = Loaded(floors, r =>
        {
            r.current_restaurantPart = 1;
            r.current_restaurantSubpart = 4;
            r.current_gymPart = 1;
            r.current_roomPart = 1;
            r.current_deckPart = 1;
        });
        // Opening the restaurant first leaves its pieces showing, which gives the cruise tab
        // something to hide.
        rig.Gen.OnViewActive(UpgradeType.RESTAURANT);
        rig.Gen.OnViewActive(UpgradeType.CRUISE);
        rig.Frames(1);
        // A facility that was never built has no list and counts as 0; destroyed pieces are left
        // out before their active flag is read.
        static int Shown(List<GameObject>? pieces) => pieces?.Count(p => !p.IsDestroyed && p.ActiveSelf) ?? 0;
        var built = new Dictionary<UpgradeType, int>
        {
            [UpgradeType.RESTAURANT] = Shown(rig.Gen.restParts?.restParts),
            [UpgradeType.GYM] = Shown(rig.Gen.gymParts?.gymParts),
            [UpgradeType.ROOM] = Shown(rig.Gen.roomParts?.roomParts),
            [UpgradeType.DECK] = Shown(rig.Gen.toppart?.TopParts),
        };
        // Keys and Values come in the same order, so the two sequences line up. Each counter is 1,
        // so with nine floors the expected counts are 0, 0, 0, 1.
        Assert.Equal(built.Keys.Select(t => t == shown ? 1 : 0), built.Values);
    }

    [Fact]
    public void Without_any_floor_the_views_change_nothing()
    {
        // Made without Loaded, which would record five tiles and both later stages. Four tiles
        // leave even the first stage open.
        using var rig = new ShipRig(ShipRig.Saved(tiles: 4));
        rig.Gen.LoadAllCruiseItems();
        rig.Gen.OnViewActive(UpgradeType.MALL);
        rig.Gen.DisplayLastAddedFloor();
        Assert.Empty(rig.Gen.floors);
        Assert.Null(rig.Gen.mallparts);
    }

    [Fact]
    public void The_builder_follows_the_game_controllers_view_switches_while_enabled_and_ignores_them_after()
    {
        using var rig = Loaded(4, r => r.current_gymPart = 2);
        var game = rig.Runtime.CreateObject("GameHandler").AddComponent<GameHandler>();
        try
        {
            rig.Frames(2);
            game.GymView(true);
            Assert.Equal([true, true, false, false], Standing(rig, 4));
            game.GymView(false);
            game.ViewSwitched(UpgradeType.GYM);
            Assert.Equal(2, rig.Gen.gymParts!.gymParts.Count);

            // The gym view was closed above, so all four floors stand and a disabled builder must
            // leave them so. Once enabled again, the same call hides floors 2 to 4.
            rig.Gen.Enabled = false;
            game.RestaurantView(true);
            Assert.Equal([true, true, true, true], Standing(rig, 4));
            rig.Gen.Enabled = true;
            game.RestaurantView(true);
            Assert.Equal([true, false, false, false], Standing(rig, 4));
        }
        finally
        {
            // The rig's Dispose does not reset the controller's static instance, so it is done
            // here, even after a failed assertion, while the runtime can still run a frame.
            GameObject.Destroy(game.GameObject);
            rig.Frames(1);
            GameHandler.ResetInstance();
        }
    }

    [Fact]
    public void Without_a_record_of_its_own_the_builder_writes_to_the_game_controllers_record_even_one_that_arrives_later()
    {
        using var rig = new ShipRig(ownRecord: false);
        rig.Gen.spawnMiddleTile(0.3f);
        var game = rig.Runtime.CreateObject("GameHandler").AddComponent<GameHandler>();
        try
        {
            rig.Gen.spawnMiddleTile(0.3f);
            Assert.Same(game.cruiseInfo, rig.Gen.Record);
            // The first tile was laid before the controller existed, yet it is counted: the total
            // comes from the builder.
            Assert.Equal(2, game.cruiseInfo.currentTile);
            game.cruiseInfo = new CruiseGeneratedInfo();
            rig.Gen.spawnMiddleTile(0.3f);
            // The new record gets 3 rather than 1, because the builder writes its running total to
            // whichever record the controller holds now.
            Assert.Equal(3, game.cruiseInfo.currentTile);
        }
        finally
        {
            GameObject.Destroy(game.GameObject);
            rig.Frames(1);
            GameHandler.ResetInstance();
        }
    }

    [Fact]
    public void Deck_furniture_inside_the_first_floor_steps_aside_for_the_restaurant_and_gym_views_while_the_side_fittings_stay()
    {
        using var rig = new ShipRig(ShipRig.Saved(tiles: 5));
        var game = rig.Runtime.CreateObject("GameHandler").AddComponent<GameHandler>();
        try
        {
            rig.Gen.LoadAllCruiseItems();
            rig.Seconds(0.2f);
            var middle = rig.Gen.H_Tilables[0].GetChild(1);
            var inside = rig.Gen.H_Tilables[4].GetChild(1);
            var stern = rig.Gen.back!.Find("sternDecor")!;
            // All is true for a group without children, so a false result means at least one child
            // is hidden.
            bool Shown(Transform group) => group.Children.All(c => c.GameObject.ActiveSelf);

            game.RestaurantView(true);
            Assert.False(Shown(inside));
            Assert.True(Shown(middle));
            Assert.True(Shown(stern));
            // The gym opens before the restaurant closes, so closing one view must not bring the
            // furniture back while the other still needs it gone.
            game.GymView(true);
            game.RestaurantView(false);
            Assert.False(Shown(inside));
            game.GymView(false);
            Assert.True(Shown(inside));
            game.MallView(true);
            Assert.True(Shown(inside));
        }
        finally
        {
            GameObject.Destroy(game.GameObject);
            rig.Frames(1);
            GameHandler.ResetInstance();
        }
    }
}
