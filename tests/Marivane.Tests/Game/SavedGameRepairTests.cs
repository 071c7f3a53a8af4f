/*
 * Checks that a game starts from damaged or disagreeing save files and can still write good ones.
 * A typical test writes raw JSON through the fixture, calls Start to load and mend it, then checks
 * the live records, the log and the files saved afterwards. Files have to be written before Start,
 * which is when they are read. Periodic and purchase saves finish in the background, so those
 * tests call WaitForSaves before they open a file. A few tests go straight to SaveRepair,
 * DataDirectory or the player level system.
 */
using System.Text.Json;
using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.Ship;
using Marivane.Tests.Game.LevelUp;
using Marivane.Voyage;

namespace Marivane.Tests.Game;

/// <summary>Loads that mend damaged saves, saves that no value can stop, and the autosave.</summary>
[IsolatedGame]
public sealed class SavedGameRepairTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Parses strictly, so a half-written file or a bare NaN fails the test here.
    /// </summary>
    JsonElement SavedFile(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(_f.PathOf(file)));
        // The element reads from its document, which is disposed on return; the clone has its own
        // memory and stays usable.
        return doc.RootElement.Clone();
    }

    // Each row: a damaged game file, then a check of what the load made of it.
    public static TheoryData<string, string, Func<GameData, bool>> DamagedValues => new()
    {
        { """{"passangerInfo":{"maxPassengers":12,"currentPassengers":500}}""", "currentPassengers", d => d.passangerInfo.currentPassengers == 12 },
        { """{"passangerInfo":{"maxPassengers":-4,"currentPassengers":3}}""", "maxPassengers", d => d.passangerInfo.maxPassengers == 1 && d.passangerInfo.currentPassengers == 1 },
        { """{"diamonds":-50,"passangerInfo":{"currentPassengers":10}}""", "diamonds", d => d.diamonds == 0 },
        { """{"money":{"Value":-3,"Exp":2},"passangerInfo":{"currentPassengers":10}}""", "money", d => d.money.RealValue == 0 },
        { """{"money":{"Value":1,"Exp":2147483647}}""", "money", d => d.money.RealValue == 500 },
        { """{"cruiseInfo":{"currentLevel":-100}}""", "currentLevel", d => d.cruiseInfo.currentLevel == 1 },
        { """{"cruiseInfo":{"currentLevel":2147483647}}""", "currentLevel", d => d.cruiseInfo.currentLevel == 17 },
        { """{"cruiseInfo":{"Maxlevel":400,"currentLevel":300}}""", "Maxlevel", d => d.cruiseInfo.Maxlevel == 17 && d.cruiseInfo.currentLevel == 17 },
        { """{"cruiseInfo":{"speed":1e39}}""", "speed", d => d.cruiseInfo.speed == 1f },
        { """{"cruiseInfo":{"MaxSpeed":1e39,"levelProgress":-1e39}}""", "MaxSpeed", d => d.cruiseInfo.MaxSpeed == 5f && d.cruiseInfo.levelProgress == 0f },
        { """{"cruiseInfo":{"levelUpgradeNo":0,"currentUpgradeNo":7}}""", "levelUpgradeNo", d => d.cruiseInfo.levelUpgradeNo == 1 && d.cruiseInfo.currentUpgradeNo == 0 },
        { """{"cruiseInfo":{"UpgradeCost":{"Value":0,"Exp":0}}}""", "UpgradeCost", d => d.cruiseInfo.UpgradeCost.RealValue == 1000 },
        { """{"gymInfo":{"currentLevel":99,"levelProgress":1e39}}""", "gymInfo.currentLevel", d => d.gymInfo.currentLevel == d.gymInfo.MaxLevel && d.gymInfo.levelProgress == 0f },
        { """{"mallInfo":{"currentUpgradeCost":{"Value":-1,"Exp":5}}}""", "mallInfo.currentUpgradeCost", d => d.mallInfo.currentUpgradeCost.RealValue > 0 },
    };

    /// <summary>
    /// Numbers such as 1e39 are valid JSON but exceed the float range, about 3.4e38, so they cannot
    /// be held as a finite float. Where two members depend on each other the limit is mended first:
    /// -4 seats become 1, and then 3 passengers are cut to 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void A_damaged_value_is_mended_and_logged_on_load_and_both_files_save_again(string file, string member, Func<GameData, bool> mended)
    {
        _f.WriteFile(GameHandler.GameDataFile, file);
        using var log = Log.Capture();
        var game = _f.Start();
        // The whole record is the failure message, so a failing row shows what the load made of
        // it.
        Assert.True(mended(game.gData), JsonRecords(game.gData));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(member) && e.Message.Contains("out of range"));
        // A value out of range is mended in place; the file is not put aside as corrupt.
        Assert.False(File.Exists(_f.PathOf("/gameData.dat.corrupt")));

        // With the ship file gone, finding it after the pause proves that the pause wrote it. The
        // files are read straight after, so the pause has to finish its saves before it returns.
        File.Delete(_f.PathOf(GameHandler.CruiseFile));
        _f.Runtime.SetPaused(true);
        var saved = SavedFile(GameHandler.GameDataFile);
        Assert.Equal(game.gData.passangerInfo.currentPassengers, saved.GetProperty("passangerInfo").GetProperty("currentPassengers").GetInt32());
        Assert.True(File.Exists(_f.PathOf(GameHandler.CruiseFile)));
    }

    /// <summary>
    /// The method shares its name with the class it calls, so the class has to be written with its
    /// namespace.
    /// </summary>
    static string JsonRecords(GameData d) => Marivane.Engine.Storage.JsonRecords.Serialize(d);

    /// <summary>
    /// JSON has no number for infinity or NaN, so one such value could block the whole file. Here
    /// the save logs an error, writes a finite value in its place and keeps the rest, such as the
    /// 33 diamonds.
    /// </summary>
    [Fact]
    public void A_value_that_cannot_be_written_stops_neither_file_nor_a_later_save()
    {
        _f.WriteFile(GameHandler.GameDataFile, """{"diamonds":33}""");
        var game = _f.Start();
        game.gData.cruiseInfo.speed = float.PositiveInfinity;
        game.cruiseInfo.positionPort = new System.Numerics.Vector3(float.NaN, 0, 0);
        // Opened after Start, so the error found below comes from the saves and not from the load.
        using var log = Log.Capture();
        game.SaveGameData();
        game.SaveGeneratedCruise();

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(GameHandler.GameDataFile));
        var saved = SavedFile(GameHandler.GameDataFile);
        Assert.Equal(33, saved.GetProperty("diamonds").GetInt32());
        Assert.True(float.IsFinite(saved.GetProperty("cruiseInfo").GetProperty("speed").GetSingle()));
        Assert.Equal(JsonValueKind.Object, SavedFile(GameHandler.CruiseFile).ValueKind);

        // The next save goes through without another repair.
        game.gData.diamonds = 34;
        // The pause saves again, which shows that the earlier bad value does not hold up later
        // changes.
        _f.Runtime.SetPaused(true);
        Assert.Equal(34, SavedFile(GameHandler.GameDataFile).GetProperty("diamonds").GetInt32());
    }

    [Fact]
    public void A_damaged_ship_file_value_is_mended_on_load()
    {
        // Two seats stay free on purpose: a full ship would move on to ReadyToSelectPort and hide
        // the mended state.
        _f.WriteFile(GameHandler.GameDataFile, """{"passangerInfo":{"currentPassengers":10,"maxPassengers":12}}""");
        _f.WriteFile(GameHandler.CruiseFile, """{"currentTile":-3,"nextPort":-7,"shipStateInData":9,"positionPort":{"x":1e39,"y":0,"z":0},"positionOfNextPort":{"x":0,"y":0,"z":30}}""");
        using var log = Log.Capture();
        var c = _f.Start().cruiseInfo;
        // Each bad member is mended on its own: tile -3 becomes 0, port -7 becomes 1 and the
        // unknown state 9 becomes ReadyForPasengers, while the good Z of 30 is kept.
        Assert.Equal(0, c.currentTile);
        Assert.Equal(1, c.nextPort);
        Assert.Equal(CruiseGeneratedInfo.ShipStateInData.ReadyForPasengers, c.shipStateInData);
        Assert.True(float.IsFinite(c.positionPort.X));
        Assert.Equal(30, c.positionOfNextPort.Z);
        Assert.Contains(log.Entries, e => e.Message.Contains("positionPort") && e.Message.Contains("out of range"));
    }

    /// <summary>
    /// Valid JSON that holds none of the record's members counts as a damaged file, not as a record
    /// full of defaults. Its text is put aside unchanged under the .corrupt name.
    /// </summary>
    [Theory]
    [InlineData(GameHandler.GameDataFile, "{}")]
    [InlineData(GameHandler.GameDataFile, """{"somethingElse": 4}""")]
    [InlineData(GameHandler.CruiseFile, " { } ")]
    public void A_file_without_any_member_of_its_record_is_damaged(string file, string text)
    {
        // When the ship file is the bad one, a good game file lies beside it, and its 21 diamonds
        // show that one damaged file does not cost the other.
        if (file == GameHandler.CruiseFile) _f.WriteFile(GameHandler.GameDataFile, """{"diamonds":21}""");
        _f.WriteFile(file, text);
        using var log = Log.Capture();
        var game = _f.Start();
        Assert.Equal(text, File.ReadAllText(_f.PathOf(file + ".corrupt")));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("none of"));
        if (file == GameHandler.CruiseFile) Assert.Equal(21, game.gData.diamonds);
    }

    [Fact]
    public void Every_damaged_copy_is_kept_under_its_own_name_the_newest_five()
    {
        var data = new Marivane.Engine.Storage.DataDirectory(_f.DataDir);
        for (int i = 1; i <= 7; i++)
        {
            File.WriteAllText(_f.PathOf("gameData.dat"), "damage " + i);
            // Set by hand because files written in quick succession could share a time, and the
            // kept copies are named after it.
            File.SetLastWriteTimeUtc(_f.PathOf("gameData.dat"), new DateTime(2026, 1, 1, 12, 0, i, DateTimeKind.Utc));
            Assert.True(data.KeepAside("gameData.dat"));
        }
        var copies = data.CorruptCopies("gameData.dat");
        Assert.Equal(Marivane.Engine.Storage.DataDirectory.KeptCorruptCopies, copies.Count);
        // Seven copies go in and the two oldest are dropped, leaving 7 down to 3, newest first.
        Assert.Equal(["damage 7", "damage 6", "damage 5", "damage 4", "damage 3"], copies.Select(c => File.ReadAllText(_f.PathOf(c))).ToArray());
        // The newest copy has the plain .corrupt name, while an older one carries its own write
        // time: damage 6 was written at 12:00:06.
        Assert.Equal("gameData.dat.corrupt", copies[0]);
        Assert.Equal("gameData.dat.20260101-120006-000.corrupt", copies[1]);
    }

    /// <summary>
    /// The stored price is not range-checked but replaced whatever it is, here 0, -5 and 1000, so
    /// the file cannot change what an upgrade costs in diamonds.
    /// </summary>
    [Fact]
    public void A_loaded_upgrade_record_takes_its_diamond_price_from_construction()
    {
        _f.WriteFile(GameHandler.GameDataFile, """{"gymInfo":{"diamondValue":0},"cruiseInfo":{"diamondValue":-5},"poolInfo":{"diamondValue":1000}}""");
        var d = _f.Start().gData;
        Assert.All(d.Records(), r => Assert.Equal(BaseUpgradeClass.DefaultDiamondValue, r.diamondValue));
    }

    // ---- the two records disagree ----

    [Theory]
    [InlineData(null)]                              // the ship file lost
    [InlineData("""{"shipStateInData":0}""")]        // an older ship file, from before the ship filled
    public void A_full_ship_at_port_from_mismatched_files_goes_on_to_its_destination(string? cruise)
    {
        // All 12 seats are taken, while the ship record, new or old, still waits for passengers.
        // Left that way, the ship would wait for people it has no room for, so the load moves it
        // on to choosing a port.
        _f.WriteFile(GameHandler.GameDataFile, """{"passangerInfo":{"maxPassengers":12,"currentPassengers":12}}""");
        // Null means that no ship file is written at all.
        if (cruise != null) _f.WriteFile(GameHandler.CruiseFile, cruise);
        using var log = Log.Capture();
        var game = _f.Start();
        Assert.Equal(CruiseGeneratedInfo.ShipStateInData.ReadyToSelectPort, game.cruiseInfo.shipStateInData);
        // The running game state has to follow the mended record, not just the record itself.
        Assert.Equal(GameState.ShipReadyToMoveButPortSelectionRemaining, game.gameState);
        Assert.Contains(log.Entries, e => e.Message.Contains("disagreed"));
    }

    /// <summary>
    /// Only a full ship that still waits for passengers is touched. With upgrades followed, its
    /// state moves on; without them and with tile-match off, it gets leave to go instead. With 11
    /// of 12 seats taken, or a ship already moving, nothing changes.
    /// </summary>
    public static TheoryData<bool, bool, int, int, bool, CruiseGeneratedInfo.ShipStateInData, CruiseGeneratedInfo.ShipStateInData, bool> Agreements => new()
    {
        // upgrades, tile-match on, passengers, seats, may leave, state before, state after, may leave after
        { true, true, 12, 12, false, CruiseGeneratedInfo.ShipStateInData.ReadyForPasengers, CruiseGeneratedInfo.ShipStateInData.ReadyToSelectPort, false },
        { true, true, 11, 12, false, CruiseGeneratedInfo.ShipStateInData.ReadyForPasengers, CruiseGeneratedInfo.ShipStateInData.ReadyForPasengers, false },
        { true, true, 12, 12, false, CruiseGeneratedInfo.ShipStateInData.Moving, CruiseGeneratedInfo.ShipStateInData.Moving, false },
        { false, false, 12, 12, false, CruiseGeneratedInfo.ShipStateInData.ReadyForPasengers, CruiseGeneratedInfo.ShipStateInData.ReadyForPasengers, true },
        { false, true, 12, 12, false, CruiseGeneratedInfo.ShipStateInData.ReadyForPasengers, CruiseGeneratedInfo.ShipStateInData.ReadyForPasengers, false },
        { false, false, 8, 12, false, CruiseGeneratedInfo.ShipStateInData.ReadyForPasengers, CruiseGeneratedInfo.ShipStateInData.ReadyForPasengers, false },
    };

    [Theory]
    [MemberData(nameof(Agreements))]
    public void The_records_are_reconciled_only_into_a_state_the_voyage_continues_from(
        bool followUpgrades, bool tileMatch, int passengers, int seats, bool mayLeave,
        CruiseGeneratedInfo.ShipStateInData before, CruiseGeneratedInfo.ShipStateInData after, bool mayLeaveAfter)
    {
        GameConfig.passengerModeConfig.isBasedOnUpgrade = followUpgrades;
        var data = new GameData { isCanShipMoveAfterPassengersAdded = mayLeave };
        data.passangerInfo.currentPassengers = passengers;
        data.passangerInfo.maxPassengers = seats;
        var ship = new CruiseGeneratedInfo { shipStateInData = before };
        // Changes both records in place and returns a list of what it changed.
        var changes = SaveRepair.Reconcile(data, ship, tileMatch);
        Assert.Equal(after, ship.shipStateInData);
        Assert.Equal(mayLeaveAfter, data.isCanShipMoveAfterPassengersAdded);
        // The list has entries exactly when the state or the leave differs from before, so an
        // agreeing pair reports nothing.
        Assert.Equal(before != after || mayLeave != mayLeaveAfter, changes.Count > 0);
    }

    // ---- autosave ----

    [Fact]
    public void Play_is_saved_every_thirty_seconds_but_not_while_paused()
    {
        _f.WriteFile(GameHandler.GameDataFile, """{"passangerInfo":{"currentPassengers":10,"maxPassengers":12}}""");
        var game = _f.Start();
        // Both files are removed after the load, so their return can only come from a new save.
        File.Delete(_f.PathOf(GameHandler.GameDataFile));
        File.Delete(_f.PathOf(GameHandler.CruiseFile));
        _f.Seconds(29f);
        Assert.False(File.Exists(_f.PathOf(GameHandler.GameDataFile)));
        // Brings the total to 30.5 s, just past the thirty-second mark that 29 s fell short of.
        _f.Seconds(1.5f);
        game.WaitForSaves();
        double money = SavedFile(GameHandler.GameDataFile).GetProperty("money").GetProperty("Value").GetDouble();
        Assert.True(money > 0);
        Assert.True(File.Exists(_f.PathOf(GameHandler.CruiseFile)));

        _f.Runtime.SetPaused(true);
        // Read after the pause, because pausing saves too and that save must not count against the
        // paused time.
        int written = game.SavesWritten;
        // Long enough for two autosaves if the timer ran on during the pause.
        _f.Seconds(65f);
        Assert.Equal(written, game.SavesWritten);
        _f.Runtime.SetPaused(false);
        _f.Seconds(31f);
        // One save covers the game file and the ship file and raises the count by two; 31 s of
        // play hold one autosave.
        Assert.Equal(written + 2, game.SavesWritten);
    }

    [Fact]
    public void A_purchase_and_a_departure_are_saved_at_once()
    {
        _f.WriteFile(GameHandler.GameDataFile, """{"money":{"Value":1,"Exp":9},"passangerInfo":{"currentPassengers":11,"maxPassengers":12}}""");
        var game = _f.Start();
        int written = game.SavesWritten;
        game.gameState = GameState.ShipMoving;
        game.OnUpgradeRestaurant();
        game.OnUpgradeRestaurant();
        // The purchases only ask for a save; the frames let it start, and the wait below lets it
        // reach the disk.
        _f.Frames(2);
        game.WaitForSaves();
        Assert.Equal(written + 2, game.SavesWritten); // two purchases in one frame, one save
        var money = SavedFile(GameHandler.GameDataFile).GetProperty("money");
        // An amount is its value times ten to its exponent. The game started with 1e9, so anything
        // less shows that the payment is in the file.
        Assert.True(money.GetProperty("Value").GetDouble() * Math.Pow(10, money.GetProperty("Exp").GetInt32()) < 1e9, "the paid money is saved");
        // The price has risen with the purchases, so a match to three decimals shows that the save
        // was taken after both and not between them.
        Assert.Equal(game.gData.restaurantInfo.currentUpgradeCost.RealValue,
            SavedFile(GameHandler.GameDataFile).GetProperty("restaurantInfo").GetProperty("currentUpgradeCost").GetProperty("Value").GetDouble()
            * Math.Pow(10, SavedFile(GameHandler.GameDataFile).GetProperty("restaurantInfo").GetProperty("currentUpgradeCost").GetProperty("Exp").GetInt32()), 3);

        game.gameState = GameState.ShipAtPort;
        // Fills the last seat by hand, so that the action finds a full ship at port and the
        // departure begins.
        game.gData.passangerInfo.currentPassengers = 12;
        game.ReadyToMoveAction();
        _f.Frames(2);
        game.WaitForSaves();
        // The state is stored as a number, hence the cast.
        Assert.Equal((int)CruiseGeneratedInfo.ShipStateInData.ReadyToSelectPort, SavedFile(GameHandler.CruiseFile).GetProperty("shipStateInData").GetInt32());
    }

    // ---- the player level ----

    [Theory]
    [InlineData(int.MaxValue, LevelUpSystem.MaxLevel)]
    [InlineData(-100, 1)]
    [InlineData(0, 1)]
    public void A_saved_player_level_is_kept_where_a_level_up_cannot_overflow(int saved, int expected)
    {
        // The level in the save is limited at load: int.MaxValue comes back as MaxLevel, while
        // -100 and 0 come back as 1.
        using var g = new LevelUpGame();
        g.WithSavedBar(0.5f, saved);
        g.Start();
        Assert.Equal(expected, g.Level.Level);
        g.Level.DoLevelUp();
        // MaxLevel limits what a load keeps, not what play can reach: a level-up from it gives
        // MaxLevel + 1, which still fits in an int.
        Assert.Equal(expected + 1, g.Level.Level);
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(0f)]
    public void A_level_up_time_that_is_not_positive_fills_the_bar_in_the_built_in_time(float seconds)
    {
        using var g = new LevelUpGame();
        g.WithLevelConfig(c => c["level_progression_time"] = seconds);
        g.Start();
        g.F.Seconds(30f);
        // About half full after 30 s means a built-in time near 60 s; for an even fill from empty,
        // the range allows 50 to 75 s.
        Assert.InRange(g.Level.currentTimeNormalized, 0.4f, 0.6f);
    }
}
