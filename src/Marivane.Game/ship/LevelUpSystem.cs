using System.Globalization;
using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;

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
    public const string LevelKey = "currentLevel";
    public const string ProgressKey = "currentTimeNormalizedLevel";
    public const string DumpKey = "levelUp";
    /// <summary>The highest level a save may hold: far past play, far from overflow.</summary>
    public const int MaxLevel = 1_000_000;

    /// <summary>Top-left column under the settings button, in canvas units.</summary>
    public static readonly Vector2 WidgetPosition = new(20, -192);
    public static readonly Vector2 WidgetSize = new(216, 140);

    const float HandSize = 130f, HandBob = 26f;
    static readonly Vector2 HandRest = new(-10f, -(HandSize + HandBob + 10f));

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

    bool _running;
    Tween? _buttonPulse;
    Func<object?>? _dump;

    /// <summary>The level, 1 before the component wakes.</summary>
    public int Level => currentLevel?.value ?? 1;

    protected override void Awake()
    {
        currentLevel = new IntDatabaseProperty(LevelKey, 1);
        int level = currentLevel.value;
        if (level < 1 || level > MaxLevel)
        {
            // Outside the range a level-up would overflow (or a level below the first).
            int used = Math.Clamp(level, 1, MaxLevel);
            Log.Warning($"levelUp: saved level {level} out of range; {used} used");
            currentLevel.value = used;
        }
        levelUpMechanismConfig = GameConfig.levelUpMechanismConfig;
        float saved = DataManager.GetFloat(ProgressKey, 0f);
        // A damaged value (NaN, out of range) must not stall or overflow the bar.
        currentTimeNormalized = float.IsNaN(saved) ? 0f : Math.Clamp(saved, 0f, 1f);
        handTotorial?.SetActive(false);
        _dump = DumpSection;
        Runtime.DumpSections[DumpKey] = _dump;
    }

    /// <summary>Builds the widget under <paramref name="parent"/> and returns its root.</summary>
    public UiNode Build(UiNode parent)
    {
        root = parent.CreateChild(NodeName);
        root.Place(UiKit.TopLeft, WidgetPosition, WidgetSize);

        // [0] the running bar: a star badge, the level and the fill under it.
        var bar = root.AddChild(new UiImage("levelPanel")
        {
            Color = new Color(0.08f, 0.16f, 0.28f, 0.72f),
            CornerRadius = 40f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -8),
        });
        bar.StretchToParent();
        levelNumText = bar.AddChild(new UiLabel("levelNumText")
        {
            Text = LevelText(1),
            FontSize = 50f,
            Bold = true,
            Color = Palette.TextLight,
            AutoShrink = true,
        }).Place(UiKit.TopCenter, new Vector2(0, -8), new Vector2(196, 62));
        progressImage = bar.AddChild(new UiFillBar("progressImage")
        {
            Color = new Color(1f, 1f, 1f, 0.22f),
            FillColor = Palette.Gold,
            CornerRadius = 19f,
            OutlineColor = new Color(1f, 1f, 1f, 0.7f),
            OutlineWidth = 3f,
            FillAmount = 0f,
        }).Place(Vector2.Zero, new Vector2(46, 20), new Vector2(156, 40));
        // The star sits on the bar's start, like a badge.
        bar.AddChild(new UiImage("levelStar")
        {
            Color = Palette.Navy,
            CornerRadius = 38f,
            OutlineColor = Palette.Gold,
            OutlineWidth = 5f,
            Icon = "star",
            IconColor = Palette.Gold,
            IconScale = 0.78f,
            RaycastTarget = false,
        }).Place(Vector2.Zero, new Vector2(4, 2), new Vector2(76, 76));
        panels[0] = bar;

        // [1] the level-up button, green with a star, in the same place.
        var buttonPanel = root.CreateChild("levelUpPanel");
        buttonPanel.StretchToParent();
        levelUpButton = buttonPanel.AddChild(new UiButton("levelUpButton")
        {
            Color = Palette.Money,
            CornerRadius = 44f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -10),
            OutlineColor = Palette.TextLight,
            OutlineWidth = 6f,
        });
        levelUpButton.StretchToParent();
        levelUpButton.AddChild(new UiImage("levelUpStar")
        {
            Color = Color.Clear,
            Icon = "star",
            IconColor = Palette.Gold,
            IconScale = 1f,
            RaycastTarget = false,
        }).Place(UiKit.TopCenter, new Vector2(0, -8), new Vector2(64, 64));
        UiKit.FillLabel(levelUpButton, "levelUpText", "LEVEL UP!", 44f, Palette.TextLight, 10f)
            .Place(UiKit.BottomCenter, new Vector2(0, 10), new Vector2(196, 60));
        buttonPanel.SetActive(false);
        panels[1] = buttonPanel;

        // The hand points up at the button from below it; even at the top of its bob it stays
        // under the button's edge, clear of the "LEVEL UP!" text.
        handTotorial = root.AddChild(TutorialHand.Create());
        handTotorial.Name = "handTotorial";
        handTotorial.Place(UiKit.BottomCenter, HandRest, new Vector2(HandSize, HandSize));
        handTotorial.SetActive(false);
        return root;
    }

    protected override void Start()
    {
        var config = levelUpMechanismConfig ?? GameConfig.levelUpMechanismConfig;
        if (!config.enable)
        {
            root?.SetActive(false);
            return;
        }
        float seconds = config.level_progression_time;
        if (!(seconds > 0f && float.IsFinite(seconds)))
        {
            // A bar that fills in no time, or never, is no timer: the built-in time is used.
            seconds = new LevelUpMechanismConfig().level_progression_time;
            Log.Warning($"levelUp: level_progression_time {config.level_progression_time} is not a positive time; {seconds} used");
        }
        rate = 1f / seconds;
        _running = true;
        ShowRunningPanel();
        root?.SetActive(true);
    }

    protected override void Update()
    {
        // Only the game running in the foreground fills the bar.
        if (!_running || Runtime.IsPaused) return;
        if (levelUpState == LevelUpState.LevelUpBtnReady)
        {
            if (progressImage != null) progressImage.FillAmount = 1f;
            ShowButtonPanel();
            return;
        }
        if (currentTimeNormalized <= 1f)
        {
            currentTimeNormalized += Runtime.Clock.DeltaTime * rate;
            if (progressImage != null) progressImage.FillAmount = currentTimeNormalized;
        }
        else
        {
            levelUpState = LevelUpState.LevelUpBtnReady;
            if (Level == 1) ShowHand();
        }
    }

    /// <summary>Raises the level by one and restarts the bar.</summary>
    public void DoLevelUp()
    {
        levelUpState = LevelUpState.LevelUpPrograssing;
        currentTimeNormalized = 0f;
        if (progressImage != null) progressImage.FillAmount = 0f;
        currentLevel ??= new IntDatabaseProperty(LevelKey, 1);
        currentLevel.AddToValue(1);
        ShowRunningPanel();
        HideHand();
    }

    public static string LevelText(int level) => "Level " + level.ToString(CultureInfo.InvariantCulture);

    void ShowRunningPanel()
    {
        if (levelNumText != null) levelNumText.Text = LevelText(Level);
        panels[0]?.SetActive(true);
        panels[1]?.SetActive(false);
        StopPulse();
    }

    void ShowButtonPanel()
    {
        if (panels[1] is { Active: true }) return;
        panels[0]?.SetActive(false);
        panels[1]?.SetActive(true);
        if (levelUpButton != null)
        {
            StopPulse();
            // A slow breathing pulse draws the eye to the reward.
            levelUpButton.Scale = Vector2.One;
            _buttonPulse = UiTweens.ScaleNode(Runtime.Tweens, levelUpButton, new Vector2(1.08f), 0.6f)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetOwner(this);
        }
    }

    void StopPulse()
    {
        _buttonPulse?.Kill();
        _buttonPulse = null;
        if (levelUpButton != null) levelUpButton.Scale = Vector2.One;
    }

    void ShowHand()
    {
        if (handTotorial == null) return;
        handTotorial.SetActive(true);
        Runtime.Tweens.Kill(handTotorial);
        var rest = HandRest;
        handTotorial.AnchoredPosition = rest;
        UiTweens.MoveAnchored(Runtime.Tweens, handTotorial, rest + new Vector2(0, HandBob), 0.45f)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetOwner(this);
    }

    void HideHand()
    {
        if (handTotorial == null) return;
        Runtime.Tweens.Kill(handTotorial);
        handTotorial.SetActive(false);
    }

    /// <summary>Writes the bar's progress to the preferences.</summary>
    public void SaveProgress()
    {
        if (DataManager.IsBound) DataManager.SetFloat(ProgressKey, currentTimeNormalized);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveProgress();
    }

    // Quit does not destroy components, so the bar is written here as well.
    protected override void OnApplicationQuit() => SaveProgress();

    protected override void OnDestroy()
    {
        SaveProgress();
        // Only our own section: a newer widget may have taken the key already.
        if (_dump != null && Runtime.DumpSections.TryGetValue(DumpKey, out var section) && section == _dump)
            Runtime.DumpSections.Remove(DumpKey);
    }

    object? DumpSection() => new Dictionary<string, object?>
    {
        ["currentLevel"] = Level,
        ["currentTimeNormalized"] = currentTimeNormalized,
        ["levelUpState"] = levelUpState.ToString(),
    };
}
