using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Storage;
using Marivane.Engine.Ui;
using Marivane.Services;
using Marivane.Voyage;

namespace Marivane.Match3D;

/// <summary>The treasure game's level and booster stocks in the preference store.</summary>
public sealed class UserData(PreferenceStore prefs)
{
    public const string LevelKey = "levelIndex", HintKey = "hint", ShuffleKey = "shuffle";
    public const int StartingBoosters = 2;

    public int levelIndex
    {
        get => Math.Max(1, prefs.GetInt(LevelKey, 1));
        set => prefs.SetInt(LevelKey, value < 2 ? 1 : value);
    }

    public int hintCount
    {
        get => prefs.GetInt(HintKey, StartingBoosters);
        set => prefs.SetInt(HintKey, value);
    }

    public int shuffleCount
    {
        get => prefs.GetInt(ShuffleKey, StartingBoosters);
        set => prefs.SetInt(ShuffleKey, value);
    }
}

/// <summary>How the treasure game asks for a rewarded video.</summary>
public abstract class AbstractAdBinder
{
    public Action? onAdCompleted;

    public void TriggerAdCompletedEvent() => onAdCompleted?.Invoke();

    public abstract bool HasRVAd();
    public abstract bool HasFSAd();
    public abstract void DisplayRV();
    public abstract void DisplayFS();
    public abstract void DisplayPopupForNoAds();

    /// <summary>
    /// Shows a video and runs <paramref name="action"/> once it has rewarded the player; without
    /// one, the no-ad popup. A failed or skipped video runs nothing.
    /// </summary>
    public virtual void DisplayRVAdWithSuccessCallback(Action action)
    {
        if (!HasRVAd())
        {
            DisplayPopupForNoAds();
            return;
        }
        onAdCompleted = () =>
        {
            onAdCompleted = null;
            action();
            OnRewarded();
        };
        DisplayRV();
    }

    /// <summary>After a rewarded video's action has run.</summary>
    protected virtual void OnRewarded() { }
}

/// <summary>The rewarded videos of the main game's ad manager.</summary>
public sealed class MyAdBinder : AbstractAdBinder
{
    public const string RewardEvent = "RV:match3_tile_all_rv";

    /// <summary>Where the no-ad popup opens: over the treasure game's screens.</summary>
    public Func<UiNode?> popupLayer = () => null;

    public override bool HasRVAd() => AdsManager.GetInstance()?.HasRewardAdAvailable() ?? false;
    public override bool HasFSAd() => AdsManager.GetInstance()?.CanDisplayInterstitialAd() ?? false;

    public override void DisplayRV()
    {
        var ads = AdsManager.GetInstance();
        if (ads == null) return;
        ads.onRewardDone = _ =>
        {
            ads.onRewardDone = null;
            onAdCompleted?.Invoke();
        };
        ads.DisplayRewardAd();
    }

    public override void DisplayFS() => AdsManager.GetInstance()?.DisplayInterstitial();

    public override void DisplayPopupForNoAds() => GameHandler.Instance?.DisplayNOAdPopup(popupLayer());

    protected override void OnRewarded() => SDK.Analytics.LogEvent(RewardEvent);
}

/// <summary>A development stand-in without ads: every video is there and rewards shortly after.</summary>
public sealed class DemoAdBinder(Component owner) : AbstractAdBinder
{
    public override bool HasRVAd() => true;
    public override bool HasFSAd() => true;
    public override void DisplayRV() => owner.Invoke(() => onAdCompleted?.Invoke(), 0.2f);
    public override void DisplayFS() { }
    public override void DisplayPopupForNoAds() => Log.Error("No Ad found");
}

/// <summary>The sound, music and vibration switches as the treasure game sees them.</summary>
public abstract class AbstractSettingBinder
{
    public abstract bool IsHapticOn();
    public abstract void SetHaptionOn(bool value);
    public abstract bool IsMusicOn();
    public abstract void SetMusicOn(bool value);
    public abstract bool IsSFXOn();
    public abstract void SetSFXOn(bool value);
}

/// <summary>The main game's own settings: switching one here switches it for the whole game.</summary>
public sealed class DamoSettingBinder : AbstractSettingBinder
{
    static GameData? Data => GameHandler.Instance?.gData;

    public override bool IsHapticOn() => Data?.isHaptic ?? true;
    public override bool IsMusicOn() => Data?.isMusic ?? true;
    public override bool IsSFXOn() => Data?.isSound ?? true;

    public override void SetHaptionOn(bool value)
    {
        if (Data is { } d) d.isHaptic = value;
    }

    public override void SetMusicOn(bool value)
    {
        if (Data is not { } d) return;
        d.isMusic = value;
        SoundHandler.INSTANCE?.UpdateBackgroundSound();
    }

    public override void SetSFXOn(bool value)
    {
        if (Data is { } d) d.isSound = value;
    }
}
