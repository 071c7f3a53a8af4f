using Marivane.Economy;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;

namespace Marivane.Ship;

/// <summary>Where the player level's bar stands.</summary>
public enum LevelUpState
{
    LevelUpPrograssing = 0,
    LevelUpBtnReady = 1,
}

/// <summary>The player level: a bar in the HUD that fills on a timer, then a button that opens the level-up popup.</summary>
public sealed class LevelUpSystem : Component
{
    public const string NodeName = "levelUpSystem";

    public IntDatabaseProperty? currentLevel;
    public float currentTimeNormalized;
    public float rate;
    public LevelUpState levelUpState = LevelUpState.LevelUpPrograssing;
    public LevelUpMechanismConfig? levelUpMechanismConfig;

    public UiNode? root;
    public UiNode?[] panels = new UiNode?[2];
    public UiFillBar? progressImage;
    public UiLabel? levelNumText;
    public UiButton? levelUpButton;
    public UiImage? handTotorial;

    /// <summary>Builds the widget under <paramref name="parent"/> and returns its root.</summary>
    public UiNode Build(UiNode parent)
    {
        root = parent.CreateChild(NodeName);
        levelUpButton = root.AddChild(new UiButton("levelUpButton"));
        return root;
    }

    public void DoLevelUp() { }
}
