using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Voyage;

namespace Marivane.Ship;

/// <summary>Which floating icon a purchase sends up.</summary>
public enum IconsType { PASSENGERS = 0, CRUISE = 1, RESTAURANT = 2, GYM = 3, MALL = 4, ROOM = 5, DECK = 6 }

/// <summary>
/// Joins the HUD and the upgrade panel: the sheet that slides up while the ship sails (the
/// ship's page, or every page with its tabs once the facilities are opened), the HUD's control
/// groups by voyage state, and the feedback of purchases and boarding.
/// </summary>
public sealed partial class UIHandler : SingletonComponent<UIHandler>
{
    public const string SheetName = "upgradePanel";

    /// <summary>Anchored heights of the sheet: hidden, and shown.</summary>
    public const float HiddenY = -2436f;
    public const float ShownY = 0f;

    /// <summary>Fraction of the gap closed per second of frame time.</summary>
    public const float SlideRate = 3f;

    /// <summary>Height of the sheet with the ship's page only, and with the tab row above the page.</summary>
    public const float CompactHeight = 880f;
    public const float TabRowHeight = 210f;
    public const float FullHeight = CompactHeight + TabRowHeight;

    public const float FloatHeight = 500f;
    public const float FloatSeconds = 0.7f;

    public HUD_UI? hud;
    public UPGRADE_UI? upgradeUI;
    public UiNode? upgradePanel;
    public CameraPan? camPan;

    /// <summary>The HUD's control groups: [0] the sailing read-outs and the map, [1] boarding, [2] the speed button.</summary>
    public readonly List<UiNode>[] ViewButtons = [new(), new(), new()];

    /// <summary>HUD buttons: [0] the map, [1] the passenger button, [2] the speed button.</summary>
    public readonly List<UiButton> allViewButtons = new();

    /// <summary>The look of each floating icon, by <see cref="IconsType"/>.</summary>
    public readonly List<(string icon, Color color)> icons = new();

    /// <summary>Where each floating icon rises: [0] the passenger button, [1..6] the pages' money buttons.</summary>
    public readonly List<UiNode> parentsUI = new();

    public ButtonFx? CruiseBtnFX, PassBtnFX;

    /// <summary>Makes the interior popup (a template, so scenes and tests can give their own).</summary>
    public Func<InteriorProgressPopup> interiorPopupTemplate = () => new InteriorProgressPopup();

    /// <summary>Whether the full panel (tabs, every page, HUD hidden) is open rather than the ship's page alone.</summary>
    public bool isFacilitiesOpen;

    public UiNode? tabRow;
    public UiButton? facilitiesBtn, closeFacilitiesBtn;
    UiNode? _sheetContent;

    readonly Dictionary<UiNode, Vector2> _restScale = new();

    // ---- building ----

    /// <summary>
    /// Builds the upgrade sheet with its six pages (after <paramref name="hudUi"/> is built) and
    /// joins it to the HUD; returns the sheet.
    /// </summary>
    public UiNode Build(UiNode canvasRoot, HUD_UI hudUi)
    {
        hud = hudUi;
        var host = hudUi.root ?? canvasRoot;
        upgradePanel = UpgradeSheet.Build(this, host);
        if (hudUi.root != null) upgradePanel.SetSiblingIndex(hudUi.SheetSiblingIndex);
        upgradeUI ??= GameObject.AddComponent<UPGRADE_UI>();
        UpgradeSheet.BuildPages(this, upgradeUI, _sheetContent = upgradePanel.Find("UPGRADE_UI/pageArea")!);
        upgradeUI.PageOpened += OnPageOpened;

        icons.Clear();
        icons.AddRange(
        [
            (IconOf(IconsType.PASSENGERS), Palette.Money), (IconOf(IconsType.CRUISE), Palette.Navy),
            (IconOf(IconsType.RESTAURANT), UpgradeSheet.Accent(UpgradeType.RESTAURANT)),
            (IconOf(IconsType.GYM), UpgradeSheet.Accent(UpgradeType.GYM)), (IconOf(IconsType.MALL), UpgradeSheet.Accent(UpgradeType.MALL)),
            (IconOf(IconsType.ROOM), UpgradeSheet.Accent(UpgradeType.ROOM)), (IconOf(IconsType.DECK), UpgradeSheet.Accent(UpgradeType.DECK)),
        ]);

        ViewButtons[0].Clear();
        ViewButtons[1].Clear();
        ViewButtons[2].Clear();
        allViewButtons.Clear();
        parentsUI.Clear();
        if (hudUi.distancePanel != null) ViewButtons[0].Add(hudUi.distancePanel);
        if (hudUi.mapBtn != null) ViewButtons[0].Add(hudUi.mapBtn);
        if (hudUi.Btn_Passenger != null) ViewButtons[1].Add(hudUi.Btn_Passenger);
        var speed = hudUi.speedButtonView?.button;
        if (speed != null) ViewButtons[2].Add(speed);
        if (hudUi.mapBtn != null) allViewButtons.Add(hudUi.mapBtn);
        if (hudUi.Btn_Passenger != null) allViewButtons.Add(hudUi.Btn_Passenger);
        if (speed != null) allViewButtons.Add(speed);

        // The passenger icon floats up from the passenger button; the others from their page's money button.
        var passengerAnchor = (hudUi.hudView ?? host).CreateChild("passengerIconAnchor");
        passengerAnchor.Place(UiKit.BottomCenter, new Vector2(0, 430), Vector2.Zero);
        parentsUI.Add(passengerAnchor);
        foreach (var type in new[] { UpgradeType.CRUISE, UpgradeType.RESTAURANT, UpgradeType.GYM, UpgradeType.MALL, UpgradeType.ROOM, UpgradeType.DECK })
            parentsUI.Add(upgradeUI.PageOf(type)?.iconAnchor ?? passengerAnchor);

        var tweens = Runtime.Tweens;
        if (hudUi.Btn_Passenger != null) PassBtnFX = new ButtonFx(tweens, hudUi.Btn_Passenger, "PassBtnFX", Palette.Gold);
        var cruiseMoney = upgradeUI.cruisePanel?.upgradeMoneyButton;
        if (cruiseMoney != null) CruiseBtnFX = new ButtonFx(tweens, cruiseMoney, "CruiseBtnFX", Palette.Gold);

        facilitiesBtn?.OnClick.AddListener(Facilities);
        closeFacilitiesBtn?.OnClick.AddListener(CloseFacilities);

        SetFullMode(false);
        upgradePanel.AnchoredPosition = new Vector2(0, HiddenY);
        return upgradePanel;
    }

    internal void SetWidgets(UiNode tabs, UiButton facilities, UiButton close)
    {
        tabRow = tabs;
        facilitiesBtn = facilities;
        closeFacilitiesBtn = close;
    }

    /// <summary>The icon name of a floating icon type.</summary>
    public static string IconOf(IconsType type) => type switch
    {
        IconsType.PASSENGERS => "person",
        IconsType.CRUISE => "ship",
        IconsType.RESTAURANT => "restaurant",
        IconsType.GYM => "gym",
        IconsType.MALL => "mall",
        IconsType.ROOM => "room",
        _ => "pool",
    };

    // ---- the panel's two modes ----

    /// <summary>Opens every page with its tabs; the HUD steps aside.</summary>
    public void Facilities()
    {
        hud?.SetShown(false);
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        SetFullMode(true);
        upgradeUI?.OnFcility(-1);
    }

    /// <summary>Back to the ship's page alone with the HUD; the interiors give way to the ship.</summary>
    public void CloseFacilities()
    {
        hud?.SetShown(true);
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        LeaveFacilities();
    }

    void LeaveFacilities()
    {
        hud?.SetShown(true);
        MoveCameraHome();
        SetFullMode(false);
        upgradeUI?.OnScreenChange(UPGRADE_UI.CruiseIndex);
        var game = GameHandler.Instance;
        game?.RestaurantView(false);
        game?.GymView(false);
        ShipGenerator2.Instance?.DisplayLastAddedFloor();
        CruiseBtnFX?.Hide();
    }

    /// <summary>The ship's page alone with the HUD (the voyage asks at departure and arrival), without a click.</summary>
    public void ShowCompact()
    {
        if (!isFacilitiesOpen) return;
        hud?.SetShown(true);
        SetFullMode(false);
    }

    /// <summary>A facility page opened from the ship's page alone (the interior gate): the full panel opens with it.</summary>
    void OnPageOpened(UpgradeViewPanel page)
    {
        if (isFacilitiesOpen || page.upgradeType == UpgradeType.CRUISE) return;
        hud?.SetShown(false);
        SetFullMode(true);
    }

    void SetFullMode(bool full)
    {
        isFacilitiesOpen = full;
        tabRow?.SetActive(full);
        closeFacilitiesBtn?.SetActive(full);
        facilitiesBtn?.SetActive(!full);
        if (upgradePanel != null) upgradePanel.SizeDelta = new Vector2(0, full ? FullHeight : CompactHeight);
        // The cruise effect glows on the money button alone, on the cruise tab with the tabs.
        var host = full ? upgradeUI?.cruisePanel?.panelButton : upgradeUI?.cruisePanel?.upgradeMoneyButton;
        if (host != null) CruiseBtnFX?.MoveTo(host);
    }

    /// <summary>The ship camera's home view.</summary>
    public void MoveCameraHome() => camPan?.SetCamToPos(new Vector3(0f, -1.5f, -0.5f));

    // ---- every frame ----

    protected override void LateUpdate()
    {
        var game = GameHandler.Instance;
        if (game == null) return;
        bool sailing = game.gameState == GameState.ShipMoving && !game.IsGlobeShown;
        if (upgradePanel != null)
        {
            float target = sailing ? ShownY : HiddenY;
            float y = upgradePanel.AnchoredPosition.Y;
            y += (target - y) * Math.Clamp(SlideRate * Runtime.Clock.DeltaTime, 0f, 1f);
            upgradePanel.AnchoredPosition = new Vector2(upgradePanel.AnchoredPosition.X, y);
        }
        // The full panel belongs to the voyage at sea: arriving (or anything else ending the
        // sailing) closes it, or the HUD would stay hidden at the port.
        if (isFacilitiesOpen && game.gameState != GameState.ShipMoving) LeaveFacilities();
        UpdateControlGroups(game);
        upgradeUI?.OpenPage?.spriteAnimator?.Tick(Runtime.Clock.Time);
    }

    /// <summary>None on the globe or while leaving and arriving; the sailing ones at sea; the boarding ones at port.</summary>
    void UpdateControlGroups(GameHandler game)
    {
        var state = game.gameState;
        if (game.IsGlobeShown || state is GameState.ShipReadyToMove or GameState.ShipReadyToStop)
            ShowGroups(false, false, false);
        else if (state == GameState.ShipMoving)
            ShowGroups(true, false, true);
        else if (state == GameState.ShipAtPort)
            ShowGroups(false, true, false);
    }

    void ShowGroups(bool g0, bool g1, bool g2)
    {
        foreach (var n in ViewButtons[0]) n.SetActive(g0);
        foreach (var n in ViewButtons[1]) n.SetActive(g1);
        foreach (var n in ViewButtons[2]) n.SetActive(g2);
    }

    // ---- buttons ----

    /// <summary>The passenger button: one more passenger boards, or the full ship is handled.</summary>
    public void OnClickPassenger()
    {
        var handler = GameHandler.Instance;
        var view = hud;
        if (handler == null || view == null || view.isPasangerSpawning) return;
        if (!handler.CanAddMorePassengers())
        {
            handler.OnPassengerIsFull();
            return;
        }
        if (view.Btn_Passenger != null) Pulse(view.Btn_Passenger, 1.1f, 0.1f);
        PlayFadeAnim(IconsType.PASSENGERS, 0);
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        view.isPasangerSpawning = true;
        handler.AddPasanger();
        var fill = view.passsengerProgressBarFillImage;
        Runtime.Tweens.Value(0f, 1f, 0.5f, v => { if (fill != null) fill.FillAmount = v; })
            .SetEase(Ease.Linear)
            .SetOwner(this)
            .OnComplete(() =>
            {
                if (fill != null) fill.FillAmount = 0f;
                view.isPasangerSpawning = false;
                view.UpdateHUD();
            });
        view.UpdateHUD();
    }

    public void OnClickUpgradeSpeed() => GameHandler.Instance?.OnSpeedUpgrade();

    /// <summary>The speed button grows a fifth and back; a money purchase also waves the passenger button's effect.</summary>
    public void SpeedBtnAnimation(bool money)
    {
        if (allViewButtons.Count > 2) Pulse(allViewButtons[2], 1.2f, 0.1f);
        if (money)
        {
            PassBtnFX?.Restart();
            PassBtnFX?.Play(ButtonFx.Weave);
        }
    }

    /// <summary>Cruise money purchase feedback: restart the cruise button effect and play "Weave".</summary>
    public void PlayCruiseBtnFx(bool restart)
    {
        if (restart) CruiseBtnFX?.Restart();
        CruiseBtnFX?.Play(ButtonFx.Weave);
    }

    /// <summary>Grows <paramref name="node"/> to <paramref name="factor"/> times its resting size and back, linearly.</summary>
    void Pulse(UiNode node, float factor, float half)
    {
        // A pulse that is still running would make its half-grown size the new rest.
        if (!_restScale.TryGetValue(node, out var rest) || Runtime.Tweens.Kill(node) == 0) rest = node.Scale;
        _restScale[node] = rest;
        Runtime.Tweens.Pulse(node, rest, factor, half, this);
    }

    /// <summary>A copy of the icon of <paramref name="type"/> rises 500 units from <c>parentsUI[cd]</c>, fading out, then goes.</summary>
    public void PlayFadeAnim(IconsType type, int cd)
    {
        int t = (int)type;
        if (t < 0 || t >= icons.Count || cd < 0 || cd >= parentsUI.Count)
        {
            Log.Warning($"UIHandler: no floating icon {type} at {cd}");
            return;
        }
        var (icon, color) = icons[t];
        var node = parentsUI[cd].AddChild(new UiImage("floatingIcon_" + type)
        {
            Color = color,
            CornerRadius = 70f,
            Icon = icon,
            IconColor = Palette.TextLight,
            IconScale = 0.7f,
            OutlineColor = Palette.TextLight,
            OutlineWidth = 6f,
            Shadow = true,
            RaycastTarget = false,
        }).Place(UiKit.Center, Vector2.Zero, new Vector2(140, 140));
        node.Scale = Vector2.One;
        Runtime.Tweens.MoveAnchored(node, new Vector2(0, FloatHeight), FloatSeconds).SetEase(Ease.Linear).SetOwner(this)
            .OnComplete(node.Destroy);
        Runtime.Tweens.Fade(node, 0f, FloatSeconds).SetEase(Ease.Linear).SetOwner(this);
    }

    /// <summary>The interior gate holds the ship: the popup for the facility, and its tab.</summary>
    public void DisplaInteriorProgresPopup(UpgradeType type)
    {
        SoundHandler.INSTANCE?.PlaySFX(SFX.WRONG);
        var parent = hud?.popupParent ?? Runtime.Canvas.Root;
        var popup = parent.AddChild(interiorPopupTemplate());
        popup.Display(type);
        upgradeUI?.InteriorIsRemaining(type);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (upgradeUI != null) upgradeUI.PageOpened -= OnPageOpened;
    }
}

/// <summary>
/// A glow ring over a button: restarting shows it at rest, "Weave" sends a wave out from it.
/// </summary>
public sealed class ButtonFx
{
    public const string Weave = "Weave";
    public const float WeaveSeconds = 0.6f;

    readonly TweenManager _tweens;
    public readonly UiImage ring;

    /// <summary>The animation last played (empty after a restart or hide).</summary>
    public string playing = "";

    public ButtonFx(TweenManager tweens, UiNode host, string name, Color color)
    {
        _tweens = tweens;
        ring = new UiImage(name)
        {
            Color = Color.Clear,
            OutlineColor = color,
            OutlineWidth = 14f,
            RaycastTarget = false,
        };
        MoveTo(host);
        ring.SetActive(false);
    }

    public void MoveTo(UiNode host)
    {
        host.AddChild(ring);
        ring.StretchToParent(-8f);
        ring.CornerRadius = host is UiImage image ? image.CornerRadius + 8f : 40f;
    }

    /// <summary>Shows the ring at rest, from the start.</summary>
    public void Restart()
    {
        _tweens.Kill(ring);
        playing = "";
        ring.Scale = Vector2.One;
        ring.Alpha = 1f;
        ring.SetActive(true);
    }

    /// <summary>Plays the named animation; an effect that is switched off (never restarted, or hidden) plays nothing.</summary>
    public void Play(string animation)
    {
        if (animation != Weave || !ring.Active) return;
        _tweens.Kill(ring);
        playing = animation;
        ring.Scale = Vector2.One;
        ring.Alpha = 1f;
        _tweens.ScaleNode(ring, new Vector2(1.25f), WeaveSeconds).SetEase(Ease.OutQuad);
        _tweens.Fade(ring, 0f, WeaveSeconds).SetEase(Ease.Linear).OnComplete(() => playing = "");
    }

    public void Hide()
    {
        _tweens.Kill(ring);
        playing = "";
        ring.SetActive(false);
    }
}
