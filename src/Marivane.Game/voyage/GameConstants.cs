/*
 * Holds compile-time constants, so a changed value reaches other assemblies only when they are
 * rebuilt.
 */
namespace Marivane.Voyage;

public static class GameConstants
{
    /// <summary>Title of the game's popups.</summary>
    public const string APPLICATION_NAME = "Idle Marivane";
    public const bool TEST_MODE = false;
    public const string NO_AD_MESSAGE = "Ad not available, please try again";
}
