/*
 * Loads ships from saved records and checks that the result stands complete at once, with no
 * building steps to wait for. Each test gives a record to a ShipRig, calls LoadAllCruiseItems on
 * its generator and reads the tiles, floors, superstructure and stern position back. The cases are
 * a partly built hull, a ship with four floors, counters out of range, the camera's loading flag,
 * and a ship built step by step set beside one loaded from its record.
 */
using System.Numerics;
using Marivane.Content;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game.ShipBuild;

/// <summary>Rebuilding the ship at once from a saved record.</summary>
[IsolatedGame]
public sealed class ShipLoadTests
{
    /// <summary>
    /// The record has tiles but no finished stage, so the superstructure layers must be active yet
    /// at their hidden positions, and no floor may exist.
    /// </summary>
    [Fact]
    public void A_save_with_three_tiles_shows_three_tiles_the_stern_moved_three_times_and_nothing_above_the_deck()
    {
        using var rig = new ShipRig(ShipRig.Saved(tiles: 3));
        var gen = rig.Gen;
        gen.LoadAllCruiseItems();

        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i < 3, gen.H_Tilables[i].GameObject.ActiveSelf);
            if (i < 3) Assert.Equal(Vector3.One, gen.H_Tilables[i].LocalScale);
        }
        // The stern starts at z −7.5 and moves aft by one tile depth per tile, so with tiles 7
        // deep three of them put it at −28.5.
        Assert.Equal(-7.5f - 3 * ShipFrames.TileDepth, rig.SternZ, 4);
        Assert.Equal(3, gen.currentTile);
        Assert.False(gen.GetStage1());
        Assert.Empty(gen.floors);
        Assert.Equal(0, gen.allFloorParent!.ChildCount);
        Assert.Equal(ShipModels.CabinsHidden, gen.uperlLayers[0].LocalPosition);
        Assert.Equal(ShipModels.BridgeHidden, gen.uperlLayers[1].LocalPosition);
        Assert.All(gen.uperlLayers, l => Assert.True(l.GameObject.ActiveSelf));
        Assert.False(gen.smallboat_floor2!.GameObject.ActiveSelf);
        Assert.False(gen.isSpawning);

        // Nothing animates afterwards: the state is final at once.
        rig.Seconds(1f);
        // Checked again after a second: a tween left running by the load would have moved the
        // stern by now.
        Assert.Equal(-7.5f - 3 * ShipFrames.TileDepth, rig.SternZ, 4);
    }

    /// <summary>
    /// The record names progress in two facilities, the restaurant and the rooms, to show which one
    /// the load builds. With floors in place the superstructure layers are switched off, and the
    /// two small boats are on.
    /// </summary>
    [Fact]
    public void A_half_built_save_shows_its_four_floors_in_place_with_the_superstructure_gone_and_the_rooms_interior_on_view()
    {
        var saved = ShipRig.Saved(tiles: 5, stage2: true, stage3: true, floors: 4);
        saved.current_restaurantPart = 2;
        saved.current_restaurantSubpart = 3;
        saved.current_roomPart = 3;
        using var rig = new ShipRig(saved);
        var gen = rig.Gen;
        gen.LoadAllCruiseItems();

        Assert.Equal(4, gen.floors.Count);
        for (int k = 1; k <= 9; k++)
        {
            // Floor numbers start at 1. Those up to the saved count must sit at the parent's
            // origin, as the floor's height is not in its local position.
            var floor = rig.Floor(k);
            if (k <= 4)
            {
                Assert.NotNull(floor);
                Assert.True(floor!.ActiveSelf);
                Assert.Equal(Vector3.Zero, floor.Transform.LocalPosition);
            }
            else Assert.Null(floor);
        }
        Assert.All(gen.uperlLayers, l => Assert.False(l.GameObject.ActiveSelf));
        Assert.Equal(new Vector3(0f, 10.6f, 6.3f), gen.uperlLayers[0].LocalPosition);
        Assert.True(gen.smallboat_floor2!.GameObject.ActiveSelf);
        Assert.True(gen.smallboat_floor3!.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, gen.smallboat_floor3.LocalScale);
        Assert.False(gen.H_Tilables[2].GetChild(1).GameObject.ActiveSelf);
        Assert.Equal(-7.5f - 5 * ShipFrames.TileDepth, rig.SternZ, 3);
        Assert.True(gen.RoomUnlocked && gen.MallUnlocked && gen.GymUnlocked && gen.EngineUnlocked);
        Assert.False(gen.DeckUnlocked);

        // The most recent facility floor (the rooms) is the one shown; the restaurant is torn down.
        Assert.Equal(3, gen.roomParts!.roomParts.Count);
        Assert.Empty(gen.restParts!.restParts);
        // Loading logs no unlocks: they were logged when the floors were first built.
        Assert.DoesNotContain(rig.Analytics.Names, n => n.StartsWith("area_", StringComparison.Ordinal));
    }

    /// <summary>
    /// Saved tiles and floors, then what must be shown. 40 tiles and 99 floors are cut to the 5 and
    /// 9 that exist; negative counts become 0.
    /// </summary>
    public static TheoryData<int, int, int, int> DamagedCounters => new()
    {
        { 40, 99, 5, 9 },
        { -2, -7, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(DamagedCounters))]
    public void Counters_out_of_range_in_a_damaged_save_are_held_to_the_pieces_the_ship_has(int tiles, int floors, int shownTiles, int shownFloors)
    {
        var saved = new CruiseGeneratedInfo { currentTile = tiles, currentFloor = floors, isStage2Done = true, isStage3Done = true };
        using var rig = new ShipRig(saved);
        rig.Gen.LoadAllCruiseItems();
        Assert.Equal(shownTiles, rig.Gen.H_Tilables.Count(t => t.GameObject.ActiveSelf));
        Assert.Equal(shownFloors, rig.Gen.floors.Count);
        // The stern has to follow the limited count and not the saved one: with tiles 7 deep, 40
        // saved tiles give −42.5 and −2 saved tiles give −7.5.
        Assert.Equal(-7.5f - ShipFrames.TileDepth * shownTiles, rig.SternZ, 3);
    }

    /// <summary>
    /// Samples the flag at 0.4 and 0.6 seconds, either side of the half second.
    /// </summary>
    [Fact]
    public void Loading_marks_the_camera_pan_as_loading_for_half_a_second()
    {
        using var rig = new ShipRig(ShipRig.Saved(tiles: 2));
        var pan = rig.Runtime.CreateObject("rig").AddComponent<CameraPan>();
        // The pan component is off here, so the flag has to be set and cleared without the
        // component's own updates.
        pan.Enabled = false;
        rig.Gen.camPan = pan;
        rig.Gen.LoadAllCruiseItems();
        Assert.True(pan.isLoading);
        rig.Seconds(0.4f);
        Assert.True(pan.isLoading);
        rig.Seconds(0.2f);
        Assert.False(pan.isLoading);
    }

    /// <summary>
    /// Guards the two ways of reaching a ship against drifting apart: the spawn calls on one rig
    /// and the load on another must end in the same places and flags.
    /// </summary>
    [Fact]
    public void A_ship_built_step_by_step_and_one_loaded_from_its_record_stand_the_same()
    {
        using var built = new ShipRig();
        var g = built.Gen;
        // The order is that of the game's progress: five tiles, the second and third stages, then
        // floors. The second at the end lets the building steps finish before anything is
        // compared.
        for (int i = 0; i < 5; i++) g.spawnMiddleTile(0.3f);
        g.SpawnStage2(0.7f);
        g.SpawnStage3(0.7f);
        for (int k = 0; k < 6; k++) g.SpawnFloor(0.5f);
        built.Seconds(1f);

        // The save is the first rig's own record, so the ships match only if the spawn calls wrote
        // their progress into it.
        using var loaded = new ShipRig(built.Record);
        loaded.Gen.LoadAllCruiseItems();

        Assert.Equal(built.SternZ, loaded.SternZ, 3);
        Assert.Equal(built.Gen.floors.Select(f => f.Name), loaded.Gen.floors.Select(f => f.Name));
        // Each tile is compared by visibility, scale and the visibility of its second child, so a
        // tile that stopped short of full size would show up.
        Assert.Equal(
            g.H_Tilables.Select(t => (t.GameObject.ActiveSelf, t.LocalScale, t.GetChild(1).GameObject.ActiveSelf)),
            loaded.Gen.H_Tilables.Select(t => (t.GameObject.ActiveSelf, t.LocalScale, t.GetChild(1).GameObject.ActiveSelf)));
        Assert.Equal(
            (g.stage1Done, g.stage2Done, g.stage3Done, g.FinalStageDone, g.RestaurantUnlocked, g.GymUnlocked, g.EngineUnlocked, g.MallUnlocked, g.RoomUnlocked, g.DeckUnlocked),
            (loaded.Gen.stage1Done, loaded.Gen.stage2Done, loaded.Gen.stage3Done, loaded.Gen.FinalStageDone, loaded.Gen.RestaurantUnlocked,
                loaded.Gen.GymUnlocked, loaded.Gen.EngineUnlocked, loaded.Gen.MallUnlocked, loaded.Gen.RoomUnlocked, loaded.Gen.DeckUnlocked));
    }
}
