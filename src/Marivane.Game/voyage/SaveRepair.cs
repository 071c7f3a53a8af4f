using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.Ship;

namespace Marivane.Voyage;

/// <summary>
/// Mends what a damaged or hand-edited save can hold that the game cannot run with: every number
/// is made finite and brought into its range (each change logged), and the two records are made
/// to agree on a voyage state the game can always continue from.
/// </summary>
public static class SaveRepair
{
    /// <summary>Seats and passengers beyond this are damage (far past any voyage's growth).</summary>
    public const int MaxSeats = 10_000_000;

    /// <summary>Money exponents beyond this are damage; it keeps sums and products clear of integer overflow.</summary>
    public const int MaxExp = 100_000_000;

    /// <summary>Ports lie this far from the origin at most; a saved position beyond is damage.</summary>
    public const float MaxPosition = 100_000f;

    /// <summary>Whether the text is a JSON object naming at least one member of <typeparamref name="T"/>.</summary>
    public static bool HoldsAnyMember<T>(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            var names = MemberNames(typeof(T));
            return doc.RootElement.EnumerateObject().Any(p => names.Contains(p.Name));
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static HashSet<string> MemberNames(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToHashSet(StringComparer.Ordinal);

    /// <summary>Brings every value of the main record into range; returns how many were changed.</summary>
    public static int Clamp(GameData data)
    {
        var fix = new Fixer("gameData");
        var fresh = new GameData();
        data.money = fix.Amount("money", data.money, fresh.money, allowZero: true);
        data.diamonds = fix.Int("diamonds", data.diamonds, 0, int.MaxValue, 0);
        data.allOverShipUpgrade = fix.Int("allOverShipUpgrade", data.allOverShipUpgrade, 0, int.MaxValue, 0);

        var p = data.passangerInfo;
        var freshP = fresh.passangerInfo;
        p.EarningPP = fix.Amount("passangerInfo.EarningPP", p.EarningPP, freshP.EarningPP, allowZero: true);
        p.maxPassengers = fix.Int("passangerInfo.maxPassengers", p.maxPassengers, 1, MaxSeats, freshP.maxPassengers);
        p.currentPassengers = fix.Int("passangerInfo.currentPassengers", p.currentPassengers, 0, p.maxPassengers, p.maxPassengers);

        var c = data.cruiseInfo;
        var freshC = fresh.cruiseInfo;
        c.InitSpeedCost = fix.Amount("cruiseInfo.InitSpeedCost", c.InitSpeedCost, freshC.InitSpeedCost);
        c.InitUpgradeCost = fix.Amount("cruiseInfo.InitUpgradeCost", c.InitUpgradeCost, freshC.InitUpgradeCost);
        c.UpgradeCost = fix.Amount("cruiseInfo.UpgradeCost", c.UpgradeCost, freshC.UpgradeCost);
        c.SpeedCost = fix.Amount("cruiseInfo.SpeedCost", c.SpeedCost, freshC.SpeedCost);
        c.Maxlevel = fix.Int("cruiseInfo.Maxlevel", c.Maxlevel, 1, freshC.Maxlevel, freshC.Maxlevel);
        c.currentLevel = fix.Int("cruiseInfo.currentLevel", c.currentLevel, 1, c.Maxlevel, c.Maxlevel);
        c.levelUpgradeNo = fix.Int("cruiseInfo.levelUpgradeNo", c.levelUpgradeNo, 1, 1000, freshC.levelUpgradeNo);
        c.currentUpgradeNo = fix.Int("cruiseInfo.currentUpgradeNo", c.currentUpgradeNo, 0, c.levelUpgradeNo - 1, c.levelUpgradeNo - 1);
        c.levelProgress = fix.Float("cruiseInfo.levelProgress", c.levelProgress, 0f, 1f, 0f);
        c.MaxSpeed = fix.Float("cruiseInfo.MaxSpeed", c.MaxSpeed, 0.5f, 1000f, freshC.MaxSpeed);
        c.speed = fix.Float("cruiseInfo.speed", c.speed, 0.5f, c.MaxSpeed, freshC.speed);

        ClampFacility(fix, "restaurantInfo", data.restaurantInfo, fresh.restaurantInfo);
        data.restaurantInfo.initRestaurnatUpgradeCost = fix.Amount("restaurantInfo.initRestaurnatUpgradeCost", data.restaurantInfo.initRestaurnatUpgradeCost, fresh.restaurantInfo.initRestaurnatUpgradeCost);
        ClampFacility(fix, "gymInfo", data.gymInfo, fresh.gymInfo);
        data.gymInfo.initGymUpgradeCost = fix.Amount("gymInfo.initGymUpgradeCost", data.gymInfo.initGymUpgradeCost, fresh.gymInfo.initGymUpgradeCost);
        ClampFacility(fix, "mallInfo", data.mallInfo, fresh.mallInfo);
        data.mallInfo.initMallUpgradeCost = fix.Amount("mallInfo.initMallUpgradeCost", data.mallInfo.initMallUpgradeCost, fresh.mallInfo.initMallUpgradeCost);
        ClampFacility(fix, "roomInfo", data.roomInfo, fresh.roomInfo);
        data.roomInfo.initRoomUpgradeCost = fix.Amount("roomInfo.initRoomUpgradeCost", data.roomInfo.initRoomUpgradeCost, fresh.roomInfo.initRoomUpgradeCost);
        ClampFacility(fix, "poolInfo", data.poolInfo, fresh.poolInfo);
        data.poolInfo.initRestaurnatUpgradeCost = fix.Amount("poolInfo.initRestaurnatUpgradeCost", data.poolInfo.initRestaurnatUpgradeCost, fresh.poolInfo.initRestaurnatUpgradeCost);
        return fix.Count;
    }

    static void ClampFacility(Fixer fix, string name, FacilityInfo f, FacilityInfo fresh)
    {
        f.currentUpgradeCost = fix.Amount(name + ".currentUpgradeCost", f.currentUpgradeCost, fresh.currentUpgradeCost);
        f.MaxLevel = fix.Int(name + ".MaxLevel", f.MaxLevel, 1, fresh.MaxLevel, fresh.MaxLevel);
        f.currentLevel = fix.Int(name + ".currentLevel", f.currentLevel, 1, f.MaxLevel, f.MaxLevel);
        f.LevelUpgradeNo = fix.Int(name + ".LevelUpgradeNo", f.LevelUpgradeNo, 1, 1000, fresh.LevelUpgradeNo);
        f.currentUpgradeItemNo = fix.Int(name + ".currentUpgradeItemNo", f.currentUpgradeItemNo, 0, f.LevelUpgradeNo - 1, f.LevelUpgradeNo - 1);
        f.levelProgress = fix.Float(name + ".levelProgress", f.levelProgress, 0f, 1f, 0f);
    }

    /// <summary>Brings every value of the ship record into range; returns how many were changed.</summary>
    public static int Clamp(CruiseGeneratedInfo info)
    {
        var fix = new Fixer("cruise");
        info.currentTile = fix.Int(nameof(info.currentTile), info.currentTile, 0, int.MaxValue, 0);
        info.currentFloor = fix.Int(nameof(info.currentFloor), info.currentFloor, 0, int.MaxValue, 0);
        info.current_restaurantPart = fix.Int(nameof(info.current_restaurantPart), info.current_restaurantPart, 0, int.MaxValue, 0);
        info.current_restaurantSubpart = fix.Int(nameof(info.current_restaurantSubpart), info.current_restaurantSubpart, 0, int.MaxValue, 0);
        info.current_gymPart = fix.Int(nameof(info.current_gymPart), info.current_gymPart, 0, int.MaxValue, 0);
        info.current_EnginePart = fix.Int(nameof(info.current_EnginePart), info.current_EnginePart, 0, int.MaxValue, 0);
        info.current_MallPart = fix.Int(nameof(info.current_MallPart), info.current_MallPart, 0, int.MaxValue, 0);
        info.current_roomPart = fix.Int(nameof(info.current_roomPart), info.current_roomPart, 0, int.MaxValue, 0);
        info.current_deckPart = fix.Int(nameof(info.current_deckPart), info.current_deckPart, 0, int.MaxValue, 0);
        // The first port is where a new game lies; the voyage always counts from the one after it.
        info.nextPort = fix.Int(nameof(info.nextPort), info.nextPort, 1, int.MaxValue, 1);
        if (!Enum.IsDefined(info.shipStateInData))
        {
            fix.Note(nameof(info.shipStateInData), (int)info.shipStateInData, nameof(CruiseGeneratedInfo.ShipStateInData.ReadyForPasengers));
            info.shipStateInData = CruiseGeneratedInfo.ShipStateInData.ReadyForPasengers;
        }
        info.positionPort = fix.Position(nameof(info.positionPort), info.positionPort);
        info.positionCurrentPort = fix.Position(nameof(info.positionCurrentPort), info.positionCurrentPort);
        info.positionOfNextPort = fix.Position(nameof(info.positionOfNextPort), info.positionOfNextPort);
        return fix.Count;
    }

    /// <summary>
    /// Makes the two records agree (a missing or older ship file beside a newer main file, a kill
    /// between the two writes) on a state the voyage can continue from: a ship at port can
    /// always take one more passenger or leave; a sailing ship has a port ahead to reach.
    /// Returns what was changed, for the log (empty when they agree).
    /// </summary>
    public static List<string> Reconcile(GameData data, CruiseGeneratedInfo ship, bool tileMatchAvailable)
    {
        var changes = new List<string>();
        var p = data.passangerInfo;
        bool full = p.currentPassengers >= p.maxPassengers;
        bool followUpgrades = GameConfig.passengerModeConfig.isBasedOnUpgrade;
        switch (ship.shipStateInData)
        {
            case CruiseGeneratedInfo.ShipStateInData.ReadyForPasengers when full && followUpgrades:
                // No seat is left and the passenger button is the only way out of the port: the ship had filled, so it leaves.
                ship.shipStateInData = CruiseGeneratedInfo.ShipStateInData.ReadyToSelectPort;
                changes.Add($"a full ship ({p.currentPassengers}/{p.maxPassengers}) at port now chooses its destination");
                break;
            case CruiseGeneratedInfo.ShipStateInData.ReadyForPasengers when full && !data.isCanShipMoveAfterPassengersAdded && !tileMatchAvailable:
                // The tile-match game that would free the full ship is not on: let the passenger button send it.
                data.isCanShipMoveAfterPassengersAdded = true;
                changes.Add("a full ship at port without the tile-match game may leave");
                break;
        }
        return changes;
    }

    /// <summary>Collects and logs the values it replaces.</summary>
    sealed class Fixer(string file)
    {
        public int Count { get; private set; }

        public void Note(string member, object was, object used)
        {
            Count++;
            Log.Warning($"{file}: {member} {Text(was)} out of range; {Text(used)} used");
        }

        static string Text(object v) => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "null";

        public int Int(string member, int value, int min, int max, int outOfRange)
        {
            if (value >= min && value <= max) return value;
            // Below the range takes the bottom (money and counters), above it the given value.
            int used = value < min ? min : outOfRange;
            Note(member, value, used);
            return used;
        }

        public float Float(string member, float value, float min, float max, float fallback)
        {
            if (float.IsFinite(value) && value >= min && value <= max) return value;
            float used = float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
            Note(member, value, used);
            return used;
        }

        public Vector3 Position(string member, Vector3 value)
        {
            bool sane = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)
                        && Math.Abs(value.X) <= MaxPosition && Math.Abs(value.Y) <= MaxPosition && Math.Abs(value.Z) <= MaxPosition;
            if (sane) return value;
            Note(member, value, Vector3.Zero);
            return Vector3.Zero;
        }

        /// <summary>A finite amount within the exponent range; a cost must be above zero, money may be zero.</summary>
        public IdleCurrency Amount(string member, IdleCurrency value, IdleCurrency fallback, bool allowZero = false)
        {
            bool finite = double.IsFinite(value.Value) && Math.Abs(value.Exp) <= MaxExp;
            if (finite && (value.Value > 0 || (allowZero && value.Value == 0))) return value;
            var used = finite && allowZero && value.Value < 0 ? new IdleCurrency(0d, 0) : fallback;
            Note(member, $"{value.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}e{value.Exp}",
                $"{used.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}e{used.Exp}");
            return used;
        }
    }
}
