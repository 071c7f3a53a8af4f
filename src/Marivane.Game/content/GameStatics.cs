using Marivane.Economy;
using Marivane.Engine;
using Marivane.Narrative;
using Marivane.Services;
using Marivane.Ship;
using Marivane.TileMatch;
using Marivane.Voyage;

namespace Marivane.Content;

/// <summary>The game's static holders, put back to a fresh launch (start-up and tests).</summary>
public static class GameStatics
{
    /// <summary>Resets every static and binds the preference and resource stores of <paramref name="runtime"/>.</summary>
    public static void ResetFor(Runtime runtime)
    {
        Reset();
        DataManager.Bind(runtime.Prefs);
        LocalDataManager.Bind(runtime.Resources);
    }

    public static void Reset()
    {
        GameConfig.ResetToDefaults();
        ZenGameConfigManager.ResetToDefaults();
        LevelsScriptableWrapper.ResetAsset();
        ZenGameController.ResetInstance();
        GameRuntimeState.Reset();
        SpeedView.earningMul = 1f;
        SpeedViewRV.speedMul = 1f;
        GameHandler.ResetInstance();
        ShipGenerator2.ResetInstance();
        UIHandler.ResetInstance();
        GameHandler.BETTER_ONBOARDING = false;
        SoundHandler.ResetInstance();
        Tutorial.ResetInstance();
        AdsManager.ResetInstance();
        MyFirebaseRC.ResetInstance();
        SDK.Analytics.Reset();
        MobileNotificationManager.ResetStatics();
        HapticTouchManager.Reset();
        Marivane.Match3D.Match3DGameController.ResetInstance();
    }
}
