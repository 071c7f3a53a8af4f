using Marivane.Engine.Scene;
using Marivane.Engine.Ui;

namespace Marivane.TileMatch;

/// <summary>
/// The bridge from the voyage into the tile-match game. The voyage asks it whether the game
/// runs before showing its port interstitials and treasure offers.
/// </summary>
public sealed class ZenGameIntegration : Component
{
    /// <summary>The running tile-match game, or null.</summary>
    public GameObject? gameInstance;

    /// <summary>The level catalogue (scene content); the packaged one unless set.</summary>
    public LevelsScriptableWrapper? levelsScriptableWrapper;

    protected override void Awake()
    {
        levelsScriptableWrapper ??= LevelsScriptableWrapper.Asset;
        // Started without the loader (or before it): the packaged table and the built-in settings.
        levelsScriptableWrapper.EnsureDefaultData();
    }

    public bool IsZengameRunning() => gameInstance != null;
}

/// <summary>
/// One of the two tile-match entry buttons of the HUD, with its pointing-hand hint.
/// </summary>
public sealed class ZenGameButton
{
    public const float HintSeconds = 3f;

    public UiButton? btn;
    public UiLabel? levelText;

    /// <summary>The pointing-hand hint; may be absent.</summary>
    public UiNode? tutorialParent;
    public bool isDisplayedTutorial;

    Marivane.Engine.Time.ScheduledCall? _hide;

    /// <summary>Shows the hint once per button.</summary>
    public void DisplayTutorial(Component owner)
    {
        if (isDisplayedTutorial) return;
        DisplayTutorialForce(owner);
    }

    /// <summary>Shows the hint for a few seconds, however often it was shown before.</summary>
    public void DisplayTutorialForce(Component owner)
    {
        if (tutorialParent == null) return;
        isDisplayedTutorial = true;
        tutorialParent.SetActive(true);
        _hide?.Cancel();
        _hide = owner.Invoke(HideTutorial, HintSeconds);
    }

    public void HideTutorial() => tutorialParent?.SetActive(false);
}
