using Marivane.Economy;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;

namespace Marivane.Narrative;

/// <summary>
/// The main game's side of the story levels: the narrative button shown after a configured
/// port, and the persistent index of the next story level to play.
/// </summary>
public sealed class NarativeIntegration : Component
{
    public const string LevelIndexKey = "narative_level_index";

    /// <summary>The narrative button's node (absent until the story levels are part of the game).</summary>
    public UiNode? narativeActiveteBtn;

    /// <summary>The story level scenes; level n is element n.</summary>
    public readonly List<Func<Transform, GameObject>> storyLevels = new();

    public readonly IntDatabaseProperty levelIndex = new(LevelIndexKey, 0);

    ScheduledCall? _pending;

    protected override void Awake() => narativeActiveteBtn?.SetActive(false);

    /// <summary>Called by the voyage when the ship leaves a port past the configured one.</summary>
    public void ActivateNarativeGameIndex()
    {
        _pending?.Cancel();
        _pending = Invoke(ShowButtonIfLevelsRemain, GameConfig.narrativeConfig.activationDelayInSec);
    }

    void ShowButtonIfLevelsRemain()
    {
        if (levelIndex.value < storyLevels.Count) narativeActiveteBtn?.SetActive(true);
    }
}
