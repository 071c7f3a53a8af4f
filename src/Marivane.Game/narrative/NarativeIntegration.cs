using System.Globalization;
using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Services;
using Marivane.Voyage;

namespace Marivane.Narrative;

/// <summary>The narrative button: a click target that hands its clicks to <see cref="onClick"/>.</summary>
public sealed class NarativeBtn : UiButton
{
    public Action? onClick;

    public NarativeBtn(string name) : base(name) => OnClick.AddListener(() => onClick?.Invoke());
}

/// <summary>
/// The main game's side of the story levels: the narrative button shown after a configured
/// port, the way into a story (white fade, camera push) and out of it, the story reward, and the
/// persistent index of the next story level to play. The only piece of the story game that
/// reaches into the voyage.
/// </summary>
public sealed class NarativeIntegration : Component
{
    public const string LevelIndexKey = "narative_level_index";
    public const string StartEvent = "Game:Narrative_Start:Lvl_";
    public const string EndEvent = "Game:Narrative_End:Lvl_";
    public const float FadeSeconds = 0.8f;
    public const float CameraPushSeconds = 1f;
    public const float CameraPushDistance = 5f;
    public const string FaderName = "narrativeFader";
    public static readonly Vector3 LevelPosition = new(10000f, 0f, 0f);

    /// <summary>The narrative button's node.</summary>
    public UiNode? narativeActiveteBtn;
    public NarativeBtn? narativeBtn;

    /// <summary>The story level scenes; level n is element n.</summary>
    public readonly List<Func<Transform, GameObject?>> storyLevels = new();

    /// <summary>Hidden at once when a story starts (the HUD).</summary>
    public readonly List<UiNode> objectsToHideAtStart = new();
    /// <summary>Hidden when the camera push ends (the ship's world and cameras).</summary>
    public readonly List<GameObject> objectsToHideAfterCamera = new();
    readonly List<bool> _savedUiFlags = new();
    readonly List<bool> _savedObjectFlags = new();

    public Camera? mainCameraOfShip;
    /// <summary>Where the reward popup opens (the HUD's upper popup layer).</summary>
    public UiNode? popupParent;

    /// <summary>The running story level, or null.</summary>
    public GameObject? gameInstance;

    public readonly IntDatabaseProperty levelIndex = new(LevelIndexKey, 0);

    ScheduledCall? _pending;
    UiImage? _fader;
    GameObject? _cameraClone;
    bool _entering;
    bool _stateHeld;
    bool _completed;

    /// <summary>A story is being entered or played.</summary>
    public bool IsRunning => _entering || gameInstance != null;

    /// <summary>The story screen of the running level, or null.</summary>
    public NarativeMiniGame? miniGame => gameInstance == null || gameInstance.IsDestroyed ? null : gameInstance.GetComponentInChildren<NarativeMiniGame>(true);

    protected override void Awake()
    {
        narativeActiveteBtn?.SetActive(false);
        if (narativeBtn != null) narativeBtn.onClick = OnNarativeBtnClicked;
        Runtime.DumpSections[DumpKey] = DumpState;
    }

    protected override void OnDestroy()
    {
        if (Runtime.DumpSections.TryGetValue(DumpKey, out var section) && section == (Func<object?>)DumpState)
            Runtime.DumpSections.Remove(DumpKey);
    }

    public const string DumpKey = "narrative";

    /// <summary>
    /// Wires the story game into the voyage's scene: the packaged story levels, the narrative
    /// button on the HUD, what hides while a story plays, the ship camera and the popup layer.
    /// </summary>
    public void Setup(Voyage.GameHandler game, Ship.HUD_UI hud, UiNode? upgradePanel)
    {
        storyLevels.Clear();
        foreach (var story in StoryLevels.ListPackaged(Runtime.Resources))
            storyLevels.Add(parent => StoryLevels.Build(Runtime, parent, story));
        var view = hud.hudView ?? hud.root ?? Runtime.Canvas.Root;
        var button = NarrativeButton.Build(view);
        narativeBtn = button;
        narativeActiveteBtn = button;
        narativeBtn.onClick = OnNarativeBtnClicked;
        button.SetActive(false);
        objectsToHideAtStart.Clear();
        if (hud.hudView != null) objectsToHideAtStart.Add(hud.hudView);
        if (upgradePanel != null) objectsToHideAtStart.Add(upgradePanel);
        objectsToHideAfterCamera.Clear();
        objectsToHideAfterCamera.AddRange(game.shipObjectsToHide);
        if (game.camRig != null) objectsToHideAfterCamera.Add(game.camRig.GameObject);
        mainCameraOfShip = game.MainCam;
        popupParent = hud.popupParentHigher;
    }

    object? DumpState()
    {
        var state = new Dictionary<string, object?>
        {
            ["isActive"] = GameConfig.narrativeConfig.isActive,
            ["levelIndex"] = levelIndex.value,
            ["levels"] = storyLevels.Count,
            ["buttonShown"] = narativeActiveteBtn?.Active ?? false,
            ["running"] = IsRunning,
            ["canShipRunState"] = GameRuntimeState.canShipRunState.ToString(),
        };
        if (miniGame is { } game)
            foreach (var (key, value) in game.DumpState()) state[key] = value;
        return state;
    }

    /// <summary>Called by the voyage when the ship leaves a port past the configured one.</summary>
    public void ActivateNarativeGameIndex()
    {
        _pending?.Cancel();
        _pending = Invoke(ShowButtonIfLevelsRemain, GameConfig.narrativeConfig.activationDelayInSec);
    }

    /// <summary>Whether any story level is still to be played.</summary>
    public bool HasLevelsLeft => levelIndex.value >= 0 && levelIndex.value < storyLevels.Count;

    void ShowButtonIfLevelsRemain()
    {
        if (HasLevelsLeft && !IsRunning) narativeActiveteBtn?.SetActive(true);
    }

    public void OnNarativeBtnClicked()
    {
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        if (mainCameraOfShip == null || !mainCameraOfShip.IsActiveAndEnabled || IsRunning || !HasLevelsLeft) return;
        narativeActiveteBtn?.SetActive(false);
        StartNarative();
    }

    static string LevelText(int level) => level.ToString("000", CultureInfo.InvariantCulture);

    public void StartNarative()
    {
        if (IsRunning) return;
        _entering = true;
        _completed = false;
        SDK.Analytics.LogEvent(StartEvent + LevelText(levelIndex.value));
        GameRuntimeState.BackupState();
        GameRuntimeState.ChangeShipRunState(CanShipRunState.CantNotRun);
        _stateHeld = true;

        _savedUiFlags.Clear();
        foreach (var node in objectsToHideAtStart) _savedUiFlags.Add(node.Active);
        _savedObjectFlags.Clear();
        foreach (var obj in objectsToHideAfterCamera) _savedObjectFlags.Add(obj.ActiveSelf);
        foreach (var node in objectsToHideAtStart) node.SetActive(false);

        _fader = MakeFader();
        Runtime.Tweens.Fade(_fader, 1f, FadeSeconds).SetEase(Ease.Linear).SetOwner(this);
        PushCamera();
    }

    UiImage MakeFader()
    {
        var fader = Runtime.Canvas.Root.AddChild(new UiInputBlocker(FaderName) { Color = Color.White });
        fader.StretchToParent();
        fader.Alpha = 0f;
        return fader;
    }

    void PushCamera()
    {
        var source = mainCameraOfShip;
        if (source == null)
        {
            Invoke(OnCameraPushed, CameraPushSeconds);
            return;
        }
        _cameraClone = Runtime.CreateObject("narrativeCameraClone");
        var t = _cameraClone.Transform;
        t.Position = source.Transform.Position;
        t.Rotation = source.Transform.Rotation;
        var cam = _cameraClone.AddComponent<Camera>();
        cam.FieldOfView = source.FieldOfView;
        cam.NearClip = source.NearClip;
        cam.FarClip = source.FarClip;
        cam.BackgroundColor = source.BackgroundColor;
        cam.CullingMask = source.CullingMask;
        cam.Depth = source.Depth + 1f;
        var target = t.Position + t.Forward * CameraPushDistance;
        Runtime.Tweens.Move(t, target, CameraPushSeconds).SetEase(Ease.InOutQuad).SetOwner(this).OnComplete(OnCameraPushed);
    }

    void OnCameraPushed()
    {
        foreach (var obj in objectsToHideAfterCamera) obj.SetActive(false);
        if (_cameraClone != null) GameObject.Destroy(_cameraClone);
        _cameraClone = null;
        _entering = false;

        int index = levelIndex.value;
        GameObject? level = null;
        try
        {
            level = index >= 0 && index < storyLevels.Count ? storyLevels[index](Transform) : null;
        }
        catch (Exception e)
        {
            Log.Error("NarativeIntegration: story level " + index + " failed to build: " + e.Message);
        }
        if (level == null)
        {
            FadeOutFader();
            Log.Error("NarativeIntegration: story level " + index + " cannot be played; back to the voyage");
            ReturnToVoyage();
            narativeActiveteBtn?.SetActive(false);
            return;
        }
        level.Transform.LocalPosition = LevelPosition;
        gameInstance = level;
        var game = miniGame;
        if (game != null) game.integration = this;
        level.SetActive(true);
        // The story screen came in over the fader: the fader stays on top while it clears.
        _fader?.SetAsLastSibling();
        FadeOutFader();
    }

    void FadeOutFader()
    {
        var fader = _fader;
        _fader = null;
        if (fader == null) return;
        Runtime.Tweens.Kill(fader);
        fader.Alpha = 1f;
        Runtime.Tweens.Fade(fader, 0f, FadeSeconds).SetEase(Ease.Linear).OnComplete(fader.Destroy);
    }

    /// <summary>"LevelPass": back to the voyage with the reward; the story counter advances. Acts once per story.</summary>
    public void BackToMainGameWithCompleted()
    {
        if (_completed || gameInstance == null) return;
        _completed = true;
        ReturnToVoyage();
        var parent = popupParent ?? Runtime.Canvas.Root;
        NarrativeRewardPopup.Open(parent);
        SDK.Analytics.LogEvent(EndEvent + LevelText(levelIndex.value));
        levelIndex.value = levelIndex.value + 1;
    }

    /// <summary>
    /// Leaves the running story from its home option: back to the voyage as it was, without the
    /// reward; the story counter stays, so the same story is offered again.
    /// </summary>
    public void BackToMainGameWithOutCompleted()
    {
        if (_completed || !IsRunning) return;
        Log.Info("NarativeIntegration: story left before its end");
        ReturnToVoyage();
        if (HasLevelsLeft) narativeActiveteBtn?.SetActive(true);
    }

    /// <summary>Ends whatever part of a story exists and puts the voyage back as it was.</summary>
    void ReturnToVoyage()
    {
        _entering = false;
        CancelInvoke();
        if (_cameraClone != null)
        {
            Runtime.Tweens.Kill(_cameraClone.Transform);
            GameObject.Destroy(_cameraClone);
        }
        _cameraClone = null;
        if (_fader != null)
        {
            Runtime.Tweens.Kill(_fader);
            _fader.Destroy();
            _fader = null;
        }
        if (gameInstance != null) GameObject.Destroy(gameInstance);
        gameInstance = null;
        if (_stateHeld) GameRuntimeState.RestoreState();
        _stateHeld = false;
        for (int i = 0; i < objectsToHideAtStart.Count && i < _savedUiFlags.Count; i++) objectsToHideAtStart[i].SetActive(_savedUiFlags[i]);
        for (int i = 0; i < objectsToHideAfterCamera.Count && i < _savedObjectFlags.Count; i++) objectsToHideAfterCamera[i].SetActive(_savedObjectFlags[i]);
        _savedUiFlags.Clear();
        _savedObjectFlags.Clear();
    }
}

/// <summary>The narrative button on the HUD: a round badge with a speech bubble and a "STORY" tag.</summary>
public static class NarrativeButton
{
    public const string NodeName = "narativeActiveteBtn";
    public const string Caption = "STORY";
    static readonly Vector2 Size = new(176, 176);

    public static NarativeBtn Build(UiNode parent)
    {
        var button = parent.AddChild(new NarativeBtn(NodeName)
        {
            Color = Palette.HotPink,
            CornerRadius = Size.X / 2f,
            OutlineColor = Palette.TextLight,
            OutlineWidth = 8f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -10),
        }).Place(new Vector2(0f, 0.5f), new Vector2(30, 330), Size);
        var bubble = button.AddChild(new UiImage("bubble") { Color = Palette.TextLight, CornerRadius = 34f, RaycastTarget = false })
            .Place(UiKit.Center, new Vector2(0, 14), new Vector2(104, 72));
        bubble.AddChild(new UiImage("tail") { Color = Color.Clear, Icon = "arrow_down", IconColor = Palette.TextLight, IconScale = 1f, RaycastTarget = false })
            .Place(new Vector2(0.3f, 0f), new Vector2(0, -18), new Vector2(40, 34));
        for (int i = -1; i <= 1; i++)
            bubble.AddChild(new UiImage("dot" + (i + 1)) { Color = Palette.HotPink, CornerRadius = 8f, RaycastTarget = false })
                .Place(UiKit.Center, new Vector2(i * 26f, 0), new Vector2(16, 16));
        var tag = button.AddChild(new UiImage("storyTag")
        {
            Color = Palette.Navy,
            CornerRadius = 26f,
            OutlineColor = Palette.Gold,
            OutlineWidth = 4f,
            RaycastTarget = false,
        }).Place(UiKit.BottomCenter, new Vector2(0, -30), new Vector2(170, 58));
        UiKit.FillLabel(tag, "storyTagText", Caption, 36f, Palette.Gold, 4f);
        return button;
    }
}
