using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Services;

namespace Marivane.Match3D;

/// <summary>
/// The way from the voyage into the treasure game. A treasure found on the route lands here;
/// while the treasure game or its offer is open the voyage holds the ship.
/// </summary>
public sealed class Match3GameIntegration : Component
{
    /// <summary>The running treasure game, or null.</summary>
    public GameObject? gameInstance;

    /// <summary>The open treasure offer, or null.</summary>
    public GameObject? treasurePopupViewInstance;

    /// <summary>How many treasures have reached the treasure game this run.</summary>
    public int triggeredCount { get; private set; }

    /// <summary>Either the game or its offer is open: the ship waits.</summary>
    public bool IsOpen => gameInstance != null || treasurePopupViewInstance != null;

    public void OnTreasureTriggered()
    {
        triggeredCount++;
        SDK.Analytics.LogEvent("Treasure:treasure_triggered");
        // The treasure game and its offer screen are not part of the game yet: the find is
        // already saved on the route, so nothing is lost by opening nothing.
        Log.Info("Match3GameIntegration: treasure found; the treasure game is not available yet");
    }
}
