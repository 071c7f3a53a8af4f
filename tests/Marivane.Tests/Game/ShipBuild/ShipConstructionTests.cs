/*
 * Builds the ship step by step and checks both the saved record and the visible models. The steps
 * are hull tiles, stage two, stage three and then floors, started directly on the generator or
 * through cruise level-ups. A step writes its result to the record at once, while the models reach
 * their places over the following frames, so many checks come in pairs before and after running
 * time. Later steps depend on earlier ones: the engine unlock needs stage three, and an interior
 * upgrade needs its floor.
 */
using System.Numerics;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game.ShipBuild;

/// <summary>The construction steps on the real ship models: hull tiles, the two stages and the floors.</summary>
[IsolatedGame]
public sealed class ShipConstructionTests : IDisposable
{
    readonly ShipRig _rig = new();

    public void Dispose() => _rig.Dispose();

    ShipGenerator2 Gen => _rig.Gen;

    /// <summary>One ship level-up as the purchase rule makes it: two cruise purchases.</summary>
    static void LevelUp(CruiseInfo cruise)
    {
        cruise.UpgradeCruise();
        cruise.UpgradeCruise();
    }

    [Fact]
    public void Each_tile_step_shows_its_tile_and_moves_the_stern_aft_by_the_tile_depth_until_the_fifth_finishes_the_hull()
    {
        Assert.All(Gen.H_Tilables, t => Assert.False(t.GameObject.ActiveSelf));
        // The stern's place before any tile; the later expectations subtract whole tile depths
        // from it.
        Assert.Equal(-7.5f, _rig.SternZ, 4);
        for (int i = 0; i < 5; i++)
        {
            Gen.spawnMiddleTile(0.3f);
            // The record holds the finished step before the animation has run a frame.
            Assert.Equal(i + 1, _rig.Record.currentTile);
            // The index starts at zero, so the hull is complete with i == 4, the fifth tile.
            Assert.Equal(i == 4, _rig.Record.isStage1Done);
            Assert.True(Gen.isSpawning);
            // The tile is in use but still has no size; it grows to full scale while frames run.
            Assert.Equal(Vector3.Zero, Gen.H_Tilables[i].LocalScale);

            // Longer than the 0.3 s given to the step, so growth and glide have both ended.
            _rig.Seconds(0.4f);
            Assert.False(Gen.isSpawning);
            Assert.True(Gen.H_Tilables[i].GameObject.ActiveSelf);
            Assert.Equal(Vector3.One, Gen.H_Tilables[i].LocalScale);
            Assert.Equal(-7.5f - ShipFrames.TileDepth * (i + 1), _rig.SternZ, 3);
            Assert.Equal(i + 1, Gen.currentTile);
            Assert.Equal(i == 4, Gen.GetStage1());
        }
        // The full hull runs from the stern's transom, 8 behind the last tile, to the stem at +23 (world ×0.2).
        Assert.Equal((-7.5f - 5 * ShipFrames.TileDepth - 8f) * 0.2f, Gen.SternWorldZ, 3);
    }

    [Fact]
    public void Tile_steps_faster_than_the_stern_glides_still_land_the_stern_a_whole_tile_per_step()
    {
        Gen.spawnMiddleTile(0.3f);
        // Two frames are far less than 0.3 s, so the next steps start while the stern is still
        // moving.
        _rig.Frames(2);
        Gen.spawnMiddleTile(0.3f);
        Gen.spawnMiddleTile(0.3f);
        _rig.Seconds(0.5f);
        // Three steps give three whole depths. Measuring a new target from the stern's place in
        // mid-glide would leave it short of this.
        Assert.Equal(-7.5f - 3 * ShipFrames.TileDepth, _rig.SternZ, 3);
        Assert.All(Gen.H_Tilables.Take(3), t => Assert.Equal(Vector3.One, t.LocalScale));
        Assert.False(Gen.isSpawning);
    }

    [Fact]
    public void The_sixth_seventh_and_eighth_level_ups_raise_stage_two_then_stage_three_then_drop_the_first_floor()
    {
        var cruise = new CruiseInfo();
        // Five level-ups lay the five hull tiles, which leaves the sixth to raise stage two.
        for (int i = 0; i < 5; i++) LevelUp(cruise);
        _rig.Seconds(0.5f);
        Assert.True(_rig.Record.isStage1Done);
        Assert.False(Gen.GetStage2());
        Assert.All(Gen.uperlLayers, l => Assert.True(l.LocalPosition.Y < 0f));

        LevelUp(cruise);
        Assert.True(_rig.Record.isStage2Done);
        // Checked before any frame runs: the model is switched on at once, and its scale reaches
        // one later.
        Assert.True(Gen.smallboat_floor2!.GameObject.ActiveSelf);
        _rig.Seconds(0.8f);
        Assert.All(Gen.uperlLayers, l => Assert.Equal(new Vector3(0f, 5f, 3f), l.LocalPosition));
        Assert.Equal(Vector3.One, Gen.smallboat_floor2.LocalScale);
        Assert.False(Gen.smallboat_floor3!.GameObject.ActiveSelf);
        Assert.True(Gen.H_Tilables[2].GetChild(1).GameObject.ActiveSelf);

        LevelUp(cruise);
        Assert.True(_rig.Record.isStage3Done);
        _rig.Seconds(0.8f);
        Assert.All(Gen.uperlLayers, l => Assert.Equal(new Vector3(0f, 10.6f, 6.3f), l.LocalPosition));
        Assert.Equal(Vector3.One, Gen.smallboat_floor3.LocalScale);
        // Stage three hides this part on the middle tile alone; the next check shows that the
        // other four tiles keep theirs.
        Assert.False(Gen.H_Tilables[2].GetChild(1).GameObject.ActiveSelf);
        Assert.All(new[] { 0, 1, 3, 4 }, i => Assert.True(Gen.H_Tilables[i].GetChild(1).GameObject.ActiveSelf));
        Assert.Null(_rig.Floor(1));

        LevelUp(cruise);
        var floor = _rig.Floor(1);
        Assert.NotNull(floor);
        Assert.Equal(1, _rig.Record.currentFloor);
        Assert.All(Gen.uperlLayers, l => Assert.False(l.GameObject.ActiveSelf));
        // The floor starts 100 units above its place and drops to zero in the frames that follow.
        Assert.Equal(new Vector3(0f, 100f, 0f), floor!.Transform.LocalPosition);
        _rig.Seconds(0.25f);
        float midway = floor.Transform.LocalPosition.Y;
        // A wide range, as the exact height depends on the easing; it shows a fall in progress and
        // not a jump.
        Assert.InRange(midway, 20f, 80f);
        _rig.Seconds(0.35f);
        Assert.Equal(Vector3.Zero, floor.Transform.LocalPosition);
        Assert.Same(floor.GetComponent<RestaurantPart>(), Gen.restParts);
        // Eight level-ups, five for tiles and three for the stages and the floor, lead from level
        // 1 to level 9.
        Assert.Equal(9, cruise.currentLevel);
    }

    /// <summary>
    /// The events expected from adding that one floor, in order. Floors 5 to 8 bring no unlock, and
    /// floor 9 both opens the deck and completes the ship.
    /// </summary>
    public static TheoryData<int, string[]> UnlockEvents => new()
    {
        { 1, ["area_unlocked:Restaurant", "area_unlocked:Engine"] },
        { 2, ["area_unlocked:Gym"] },
        { 3, ["area_unlocked:Mall"] },
        { 4, ["area_unlocked:Room"] },
        { 5, [] },
        { 6, [] },
        { 7, [] },
        { 8, [] },
        { 9, ["area_unlocked:Deck", "area_completed:Final"] },
    };

    [Theory]
    [MemberData(nameof(UnlockEvents))]
    public void Each_floor_logs_only_the_unlocks_it_brings_in_order(int floor, string[] expected)
    {
        for (int i = 0; i < 5; i++) Gen.spawnMiddleTile(0.3f);
        Gen.SpawnStage2(0.7f);
        Gen.SpawnStage3(0.7f);
        for (int k = 1; k < floor; k++) Gen.SpawnFloor(0.5f);
        // Clears what the preparing steps logged, so the comparison sees the last floor's events
        // and nothing earlier.
        _rig.Analytics.Names.Clear();

        Gen.SpawnFloor(0.5f);

        Assert.Equal(expected, _rig.Analytics.Names);
        var r = _rig.Record;
        Assert.Equal(floor, r.currentFloor);
        // For floor 4 this expects restaurant, gym, mall and room unlocked, but deck and final
        // stage not.
        Assert.Equal((r.isRestaurantUnlocked, r.isGymUnlocked, r.isMallUnlocked, r.isRoomUnlocked, r.isDeckUnlocked, r.isFinalStageDone),
            (floor > 0, floor > 1, floor > 2, floor > 3, floor > 8, floor >= 9));
        // Holds from the first floor on, because the setup has finished stage three in every case.
        Assert.True(r.isEngineUnlocked);
        Assert.Equal(floor >= 9, Gen.GetFinalStage());
        Assert.Equal(floor, Gen.floors.Count);
    }

    [Fact]
    public void The_engine_unlocks_only_with_the_third_stage_done()
    {
        for (int i = 0; i < 5; i++) Gen.spawnMiddleTile(0.3f);
        // Stages two and three are skipped on purpose: the floor still arrives and opens the
        // restaurant, but the engine stays locked.
        Gen.SpawnFloor(0.5f);
        Assert.True(Gen.RestaurantUnlocked);
        Assert.False(Gen.EngineUnlocked);
        Assert.Equal(["area_unlocked:Restaurant"], _rig.Analytics.Names.Where(n => n.StartsWith("area_")));
    }

    [Fact]
    public void Floors_bind_the_first_controller_of_each_facility_and_interior_steps_reach_it()
    {
        for (int i = 0; i < 5; i++) Gen.spawnMiddleTile(0.3f);
        Gen.SpawnStage2(0.7f);
        Gen.SpawnStage3(0.7f);
        Gen.Restaurant_Upgrade(); // no restaurant floor yet: nothing to call
        // Without a restaurant floor there is no controller to call, so the upgrade must leave the
        // saved counter alone.
        Assert.Equal(0, _rig.Record.current_restaurantPart);
        for (int k = 0; k < 9; k++) Gen.SpawnFloor(0.5f);
        _rig.Seconds(1f);

        // Later floors must not replace a controller bound earlier, so each one is compared with
        // the component on the first floor that has it.
        Assert.Same(_rig.Floor(1)!.GetComponent<RestaurantPart>(), Gen.restParts);
        Assert.Same(_rig.Floor(2)!.GetComponent<GymPart>(), Gen.gymParts);
        Assert.Same(_rig.Floor(3)!.GetComponent<MallParts>(), Gen.mallparts);
        Assert.Same(_rig.Floor(4)!.GetComponent<RoomParts>(), Gen.roomParts);
        Assert.Same(_rig.Floor(9)!.GetComponent<topParts>(), Gen.toppart);

        Gen.Restaurant_Upgrade();
        Gen.Gym_Upgrade();
        Gen.Mall_Upgrade();
        Gen.Room_Upgrade();
        Gen.pool_Upgrade();
        Gen.pool_Upgrade();
        var r = _rig.Record;
        // One restaurant step counts both a part and a subpart, and the two pool steps add up to 2
        // in the deck counter.
        Assert.Equal((1, 1, 1, 1, 1, 2), (r.current_restaurantPart, r.current_restaurantSubpart, r.current_gymPart, r.current_MallPart, r.current_roomPart, r.current_deckPart));
    }

    [Fact]
    public void A_floor_template_list_that_runs_short_stops_at_its_end_without_throwing()
    {
        // Keeps the first two templates, so the third call below asks for one past the end.
        Gen.floorTemplates.RemoveRange(2, Gen.floorTemplates.Count - 2);
        Gen.SpawnFloor(0.5f);
        Gen.SpawnFloor(0.5f);
        Gen.SpawnFloor(0.5f);
        _rig.Seconds(0.6f);
        Assert.Equal(2, Gen.floors.Count);
        Assert.Null(_rig.Floor(3));
        // The refused step must not leave the spawning flag set, or the generator would look busy
        // for good.
        Assert.False(Gen.isSpawning);
    }
}
