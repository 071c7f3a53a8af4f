namespace Marivane.Voyage;

/// <summary>Whether the sailing ship may move.</summary>
public enum CanShipRunState
{
    CanRun = 0,
    CantNotRun = 1,
}

/// <summary>Whether advertisements may interrupt the player.</summary>
public enum CanDisplayAdState
{
    DisplayAllTypesOfAd = 0,
    NoAd = 1,
}

/// <summary>
/// Run flags shared by every screen (not saved). Modal screens back them up when they open and
/// restore them when they close.
/// </summary>
public static class GameRuntimeState
{
    public static CanShipRunState canShipRunState;
    public static CanDisplayAdState canDisplayAdState;

    public static CanShipRunState m_backupCanShipRunState;
    public static CanDisplayAdState m_backupCanDisplayAdState;
    public static bool isBackup;

    public static void ChangeShipRunState(CanShipRunState state) => canShipRunState = state;

    public static void ChangeAdState(CanDisplayAdState state) => canDisplayAdState = state;

    public static void BackupState()
    {
        m_backupCanShipRunState = canShipRunState;
        m_backupCanDisplayAdState = canDisplayAdState;
        isBackup = true;
    }

    /// <summary>Puts the backed-up flags back; the backup stays usable (isBackup is not cleared).</summary>
    public static void RestoreState()
    {
        if (!isBackup) return;
        canShipRunState = m_backupCanShipRunState;
        canDisplayAdState = m_backupCanDisplayAdState;
    }

    /// <summary>Back to a fresh start (tests).</summary>
    internal static void Reset()
    {
        canShipRunState = CanShipRunState.CanRun;
        canDisplayAdState = CanDisplayAdState.DisplayAllTypesOfAd;
        m_backupCanShipRunState = CanShipRunState.CanRun;
        m_backupCanDisplayAdState = CanDisplayAdState.DisplayAllTypesOfAd;
        isBackup = false;
    }
}
