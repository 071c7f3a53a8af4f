/*
 * Holds plain voyage state for GameHandler: RecordPortsForSave copies the port manager's index and
 * positions in, and RestorePortPositions hands the positions back if the ship file was read.
 */
using System.Numerics;

namespace Marivane.Voyage;

/// <summary>The saved ship-and-voyage record ("/cruise.dat"): construction counters and the voyage state.</summary>
public sealed class CruiseGeneratedInfo
{
    /// <summary>
    /// The cycle runs 0, 2, 1, 0: a full ship awaits a destination, sails once one is picked, then
    /// docks.
    /// </summary>
    public enum ShipStateInData
    {
        ReadyForPasengers = 0,
        Moving = 1,
        ReadyToSelectPort = 2,
    }

    public bool isStage1Done;
    public bool isStage2Done;
    public bool isStage3Done;
    public bool isFinalStageDone;
    public bool isRestaurantUnlocked;
    public bool isEngineUnlocked;
    public bool isGymUnlocked;
    public bool isMallUnlocked;
    public bool isRoomUnlocked;
    public bool isDeckUnlocked;
    public bool isRestaurantMaxed;
    public bool isEngineMaxed;
    public bool isGymMaxed;
    public bool isMallMaxed;
    public bool isRoomMaxed;
    public bool isDeckMaxed;
    public int currentTile;
    public int currentFloor;
    public int current_restaurantPart;
    public int current_restaurantSubpart;
    public int current_gymPart;
    public int current_EnginePart;
    /// <summary>
    /// Saved in world space, unlike the next two, which are local positions.
    /// </summary>
    public Vector3 positionPort;
    public Vector3 positionCurrentPort;
    public Vector3 positionOfNextPort;
    /// <summary>
    /// Copied from nextPortIndexSeq, where 1 marks the first departure.
    /// </summary>
    public int nextPort = 1;
    public ShipStateInData shipStateInData;
    public int current_MallPart;
    public int current_roomPart;
    public int current_deckPart;
}
