namespace Marivane.Voyage;

/// <summary>Where the voyage stands; rebuilt at start from the saved ship state.</summary>
public enum GameState : byte
{
    ShipMoving = 0,
    ShipNearThePort = 1,
    ShipAtPort = 2,
    ShipReadyToMove = 3,
    ShipReadyToStop = 4,
    ShipReadyToMoveButPortSelectionRemaining = 5,
}
