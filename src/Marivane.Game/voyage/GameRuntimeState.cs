using Marivane.Engine;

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
    static readonly ScopedStatic<CanShipRunState> s_canShipRunState = new(default(CanShipRunState));
    public static CanShipRunState canShipRunState { get => s_canShipRunState.Value; set => s_canShipRunState.Value = value; }
    static readonly ScopedStatic<CanDisplayAdState> s_canDisplayAdState = new(default(CanDisplayAdState));
    public static CanDisplayAdState canDisplayAdState { get => s_canDisplayAdState.Value; set => s_canDisplayAdState.Value = value; }

    static readonly ScopedStatic<CanShipRunState> s_m_backupCanShipRunState = new(default(CanShipRunState));
    public static CanShipRunState m_backupCanShipRunState { get => s_m_backupCanShipRunState.Value; set => s_m_backupCanShipRunState.Value = value; }
    static readonly ScopedStatic<CanDisplayAdState> s_m_backupCanDisplayAdState = new(default(CanDisplayAdState));
    public static CanDisplayAdState m_backupCanDisplayAdState { get => s_m_backupCanDisplayAdState.Value; set => s_m_backupCanDisplayAdState.Value = value; }
    static readonly ScopedStatic<bool> s_isBackup = new(default(bool));
    public static bool isBackup { get => s_isBackup.Value; set => s_isBackup.Value = value; }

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
