using System.Globalization;
using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Services;
using Marivane.TileMatch;
using Marivane.Voyage;

namespace Marivane.Ship;

/// <summary>Passengers (and their new seats) granted but not yet shown aboard.</summary>
public readonly record struct PassengersOnTheWay(int Passengers, int Seats)
{
    public PassengersOnTheWay Plus(PassengersOnTheWay o) => new(Passengers + o.Passengers, Seats + o.Seats);
    public PassengersOnTheWay Minus(PassengersOnTheWay o) => new(Math.Max(0, Passengers - o.Passengers), Math.Max(0, Seats - o.Seats));
}

/// <summary>
/// The heads-up display over the voyage: money and income per second, diamonds, passengers,
/// the destination and the distance, the speed button, the side buttons, the message boxes and
/// the popup layers. Refreshed every second by the main loop.
/// </summary>
public sealed class HUD_UI : Component
{
    public const string NodeName = "HUD_UI";
    public const string NotEnoughMoneyText = "Not enough money!";
    public const float NoticeFadeIn = 0.5f;

    public UiNode? root;

    /// <summary>Every control of the HUD (hidden while the full upgrade panel is open); the popup layers are not in it.</summary>
    public UiNode? hudView;

    public UiLabel? cruiseMoney;
    public UiLabel? earningPS;
    public UiLabel? passLevel;
    public UiLabel? nextDestination;
    public UiLabel? diamondText;

    /// <summary>
    /// "×2" at the income's right end while the earning boost runs: the income text itself
    /// leaves the boost out, so the badge says the money rises faster than it reads.
    /// </summary>
    public UiImage? earningBoostBadge;
    public UiLabel? earningBoostText;
    float _shownBoost = -1f;

    /// <summary>The passenger button with its boarding fill and the tutorial hand over it.</summary>
    public UiButton? Btn_Passenger;
    public UiFillBar? passsengerProgressBarFillImage;
    public UiImage? tutorialHand;
    public bool isPasangerSpawning;

    /// <summary>The voyage's distance: the remaining miles and the route's progress.</summary>
    public UiNode? distancePanel;
    public UiNode? destinationPanel;

    /// <summary>How far the see-through route panels fade while a flying reward passes behind them.</summary>
    public const float RouteFadedAlpha = 0.2f;
    float _routeAlpha = 1f;
    public UiLabel? dist;
    public UiFillBar? passProgressBar;

    public UiButton? mapBtn;

    /// <summary>The engine speed button; <see cref="SpeedUpgradeCost"/> is its cost label.</summary>
    public SpeedButtonView? speedButtonView;
    public UiLabel? SpeedUpgradeCost;

    /// <summary>The settings and store buttons; each opens its screen in the upper popup layer.</summary>
    public UiButton? settingBtn, storeBtn;

    /// <summary>The player level's bar and its level-up button (which opens the level-up popup).</summary>
    public LevelUpSystem? levelUpSystem;
    public UiButton? levelUpButton;

    /// <summary>The two boost offers: double earnings (from the right) and double speed (from the left).</summary>
    public SpeedView? speedView;
    public SpeedViewRV? speedViewRV;

    /// <summary>The tile-match entry button (absent until that game is on the HUD).</summary>
    public ZenGameButton? zenGameButton;

    /// <summary>The port message box ("Port is arriving").</summary>
    public UiImage? portMessage;
    public UiLabel? portMessageText;

    /// <summary>The not-enough-money notice: this one is the template, each notice is a copy beside it.</summary>
    public UiImage? notificationMessage;

    /// <summary>Popups open under these (the higher one above everything else of the HUD).</summary>
    public UiNode? popupParent;
    public UiNode? popupParentHigher;

    Tween? _messageFade;
    int _shownMiles = -1;

    GameData? game => GameHandler.Instance?.gData;

    /// <summary>Builds the HUD under <paramref name="parent"/> and returns its root.</summary>
    public UiNode Build(UiNode parent)
    {
        root = parent.CreateChild(NodeName);
        root.StretchToParent();
        hudView = root.CreateChild("hudView");
        hudView.StretchToParent();
        var view = hudView;

        settingBtn = RoundButton(view, "settingBtn", UiKit.TopLeft, new Vector2(30, -50), 130f, Palette.Navy, "gear");
        var money = Pill(view, "moneyPanel", UiKit.TopLeft, new Vector2(176, -50), new Vector2(460, 130), "coin", Palette.Gold);
        cruiseMoney = PillText(money, "cruiseMoney", "0", 78f);
        var income = view.AddChild(new UiImage("incomePanel")
        {
            Color = new Color(0.08f, 0.16f, 0.28f, 0.55f),
            CornerRadius = 36f,
        }).Place(UiKit.TopLeft, new Vector2(236, -192), new Vector2(380, 72));
        earningPS = UiKit.FillLabel(income, "earningPS", "0/sec", 50f, Palette.Gold, 8f);
        BuildEarningBoostBadge(income);
        FitIncomeText(false);

        storeBtn = RoundButton(view, "storeBtn", UiKit.TopRight, new Vector2(-30, -50), 130f, Color.FromHex("#F28C28"), "cart");
        var diamonds = Pill(view, "diamondPanel", UiKit.TopRight, new Vector2(-176, -50), new Vector2(300, 130), "diamond", Palette.Diamond);
        diamondText = PillText(diamonds, "diamondText", "0", 78f);

        var passengers = Pill(view, "passengerPanel", UiKit.TopRight, new Vector2(-176, -192), new Vector2(300, 110), "person", Palette.Hull);
        passLevel = PillText(passengers, "passLevel", "0/0", 64f);

        levelUpSystem = GameObject.AddComponent<LevelUpSystem>();
        levelUpSystem.Build(view);
        levelUpButton = levelUpSystem.levelUpButton;

        // The destination and the route sit tight under the top bar, above the band the flying rewards cross.
        var destination = view.AddChild(new UiImage("destinationPanel")
        {
            Color = Palette.Navy.WithAlpha(0.85f),
            CornerRadius = 44f,
            Shadow = true,
        }).Place(UiKit.TopCenter, new Vector2(0, -314), new Vector2(620, 88));
        destinationPanel = destination;
        nextDestination = UiKit.FillLabel(destination, "nextDestination", GameHandler.Next_Destinatipon, 54f, Palette.TextLight, 12f);

        BuildVoyageControls(view);
        speedView = GameObject.AddComponent<SpeedView>();
        speedView.Build(view);
        speedViewRV = GameObject.AddComponent<SpeedViewRV>();
        speedViewRV.Build(view);

        // The notices float over the upgrade sheet, which is put in just before this layer.
        var notices = root.CreateChild("noticeLayer");
        notices.StretchToParent();
        notificationMessage = NoticeBox(notices, "notificationMessage");
        notificationMessage.SetActive(false);

        popupParent = root.CreateChild("popupParent");
        popupParent.StretchToParent();
        popupParentHigher = root.CreateChild("popupParentHigher");
        popupParentHigher.StretchToParent();

        BindButtons();
        InvokeRepeating(UpdateDiamonds, 0f, 1f);
        return root;
    }

    const float IncomeMargin = 8f, BadgeWidth = 124f, BadgeInset = 4f;

    void BuildEarningBoostBadge(UiImage income)
    {
        float h = income.SizeDelta.Y - 8f;
        earningBoostBadge = income.AddChild(new UiImage("earningBoostBadge")
        {
            Color = Palette.Money,
            CornerRadius = h / 2f,
            OutlineColor = Palette.Gold,
            OutlineWidth = 4f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -4),
            RaycastTarget = false,
        }).Place(new Vector2(1f, 0.5f), new Vector2(-BadgeInset, 0f), new Vector2(BadgeWidth, h));
        earningBoostText = UiKit.FillLabel(earningBoostBadge, "earningBoostText", BoostBadgeText(2f), 54f, Palette.TextLight, 4f);
        earningBoostBadge.SetActive(false);
    }

    /// <summary>The badge's text: "×" and the multiplier rounded to a whole number (halves to even).</summary>
    public static string BoostBadgeText(float multiplier) =>
        "\u00D7" + ((int)MathF.Round(multiplier, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the badge while the earning multiplier is raised, and makes room for it beside the income.</summary>
    public void UpdateEarningBoostBadge()
    {
        if (earningBoostBadge == null || earningPS == null) return;
        float mul = SpeedView.earningMul;
        // Readers treat anything below 1 as 1.
        if (!(mul > 1f)) mul = 1f;
        if (mul == _shownBoost) return;
        _shownBoost = mul;
        bool on = mul > 1f;
        earningBoostBadge.SetActive(on);
        if (on && earningBoostText != null) earningBoostText.Text = BoostBadgeText(mul);
        FitIncomeText(on);
    }

    /// <summary>The income text between the pill's round ends, or between its left end and the badge.</summary>
    void FitIncomeText(bool badge)
    {
        if (earningPS?.Parent is not { } panel) return;
        float end = UiKit.RoundEndInset(panel);
        float right = badge ? BadgeInset + BadgeWidth + 6f : end;
        earningPS.Pivot = new Vector2(0.5f, 0.5f);
        earningPS.SizeDelta = new Vector2(-(end + right), -2 * IncomeMargin);
        earningPS.AnchoredPosition = new Vector2((end - right) / 2f, 0f);
    }

    /// <summary>Where the upgrade sheet goes among the HUD's children: above the controls, under the notices and popups.</summary>
    public int SheetSiblingIndex => hudView == null ? 0 : hudView.GetSiblingIndex() + 1;

    /// <summary>Every HUD button's listener, in one place.</summary>
    void BindButtons()
    {
        Btn_Passenger?.OnClick.AddListener(() => UIHandler.Instance?.OnClickPassenger());
        speedButtonView?.button?.OnClick.AddListener(() => UIHandler.Instance?.OnClickUpgradeSpeed());
        levelUpButton?.OnClick.AddListener(OnLevelUpClicked);
        settingBtn?.OnClick.AddListener(OnSettingsClicked);
        storeBtn?.OnClick.AddListener(OnStoreClicked);
    }

    public void OnLevelUpClicked()
    {
        Click();
        if (popupParent != null) LevelupPopup.Open(popupParent);
    }

    public void OnSettingsClicked()
    {
        Click();
        if (popupParentHigher != null) SettingView.Open(popupParentHigher);
    }

    public void OnStoreClicked()
    {
        Click();
        if (popupParentHigher != null) StoreScreen.Open(popupParentHigher);
    }

    static void Click() => SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);

    void BuildVoyageControls(UiNode parent)
    {
        // Distance to the next port, under the destination label.
        var distance = parent.AddChild(new UiImage("distancePanel")
        {
            Color = new Color(0.08f, 0.16f, 0.28f, 0.72f),
            CornerRadius = 40f,
            Shadow = true,
        }).Place(UiKit.TopCenter, new Vector2(0, -410), new Vector2(760, 110));
        distancePanel = distance;
        distance.AddChild(new UiImage("distanceIcon")
        {
            Color = Color.Clear,
            Icon = "ship",
            IconColor = Palette.Hull,
            IconScale = 0.9f,
        }).Place(new Vector2(0f, 0.5f), new Vector2(16, 4), new Vector2(88, 88));
        dist = distance.AddChild(new UiLabel("dist")
        {
            Text = " Miles",
            FontSize = 52f,
            Bold = true,
            Color = Palette.TextLight,
            AutoShrink = true,
        }).Place(new Vector2(0.5f, 1f), new Vector2(40, -4), new Vector2(560, 60));
        passProgressBar = distance.AddChild(new UiFillBar("passProgressBar")
        {
            Color = new Color(1f, 1f, 1f, 0.25f),
            FillColor = Palette.Gold,
            CornerRadius = 14f,
            FillAmount = 0f,
        }).Place(new Vector2(0.5f, 0f), new Vector2(40, 14), new Vector2(560, 28));

        // The passenger button: each press boards one passenger; the fill shows the boarding.
        var button = parent.AddChild(new UiButton("Btn_Passenger")
        {
            Color = Palette.Money,
            CornerRadius = 70f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -14),
            OutlineColor = Palette.TextLight,
            OutlineWidth = 6f,
        }).Place(UiKit.BottomCenter, new Vector2(0, 200), new Vector2(420, 230));
        Btn_Passenger = button;
        // Keyboard focus starts here at port.
        button.IsMainControl = true;
        passsengerProgressBarFillImage = button.AddChild(new UiFillBar("passsengerProgressBarFillImage")
        {
            Color = Color.Clear,
            FillColor = new Color(1f, 1f, 1f, 0.28f),
            CornerRadius = 70f,
            Direction = FillDirection.LeftToRight,
            FillAmount = 0f,
        });
        passsengerProgressBarFillImage.StretchToParent();
        button.AddChild(new UiImage("passengerIcon")
        {
            Color = Color.Clear,
            Icon = "person",
            IconColor = Palette.TextLight,
            IconScale = 0.9f,
        }).Place(new Vector2(0f, 0.5f), new Vector2(26, 0), new Vector2(140, 140));
        UiKit.FillLabel(button, "passengerBtnText", "BOARD", 74f, Palette.TextLight, 10f)
            .Place(new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(240, 120));
        tutorialHand = button.AddChild(TutorialHand.Create());
        tutorialHand.Name = "tutorialHand";
        tutorialHand.Place(new Vector2(0.5f, 0f), new Vector2(150, -140), new Vector2(190, 190));
        tutorialHand.RaycastTarget = false;

        // The map button: watch the voyage on the globe. It sits over the sheet's top-left.
        mapBtn = parent.AddChild(new UiButton("mapBtn")
        {
            Color = Palette.Navy,
            CornerRadius = 85f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -12),
            OutlineColor = Palette.TextLight,
            OutlineWidth = 6f,
            Icon = "globe",
            IconColor = Palette.TextLight,
            IconScale = 0.72f,
        }).Place(Vector2.Zero, new Vector2(40, UIHandler.CompactHeight + 40), new Vector2(170, 170));

        BuildSpeedButton(parent);

        portMessage = parent.AddChild(new UiImage("portMessage")
        {
            Color = Palette.Navy.WithAlpha(0.9f),
            CornerRadius = 50f,
            Shadow = true,
        }).Place(UiKit.Center, new Vector2(0, 420), new Vector2(820, 140));
        portMessageText = UiKit.FillLabel(portMessage, "portMessageText", "", 66f, Palette.Gold, 16f);
        portMessage.SetActive(false);
    }

    /// <summary>The speed button over the sheet's top-right: the speed, and a cost face or a video face.</summary>
    void BuildSpeedButton(UiNode parent)
    {
        var button = parent.AddChild(new UiButton("speedBtn")
        {
            Color = Color.FromHex("#1F8FD0"),
            CornerRadius = 55f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -12),
            OutlineColor = Palette.TextLight,
            OutlineWidth = 6f,
        }).Place(new Vector2(1f, 0f), new Vector2(-40, UIHandler.CompactHeight + 40), new Vector2(440, 190));
        button.AddChild(new UiImage("speedIcon")
        {
            Color = new Color(1f, 1f, 1f, 0.18f),
            CornerRadius = 70f,
            Icon = "speed",
            IconColor = Palette.TextLight,
            IconScale = 0.78f,
            RaycastTarget = false,
        }).Place(new Vector2(0f, 0.5f), new Vector2(22, 0), new Vector2(140, 140));
        var speedText = button.AddChild(new UiLabel("speedText")
        {
            Text = SpeedText(1f),
            FontSize = 56f,
            Bold = true,
            Color = Palette.TextLight,
            AutoShrink = true,
        }).Place(new Vector2(1f, 1f), new Vector2(-20, -14), new Vector2(250, 76));

        var moneyView = button.AddChild(new UiImage("moneyView")
        {
            Color = new Color(0.05f, 0.2f, 0.35f, 0.45f),
            CornerRadius = 34f,
            RaycastTarget = false,
        }).Place(new Vector2(1f, 0f), new Vector2(-20, 18), new Vector2(260, 72));
        moneyView.AddChild(new UiImage("speedCoin") { Color = Color.Clear, Icon = "coin", IconScale = 0.95f })
            .Place(new Vector2(0f, 0.5f), new Vector2(6, 0), new Vector2(62, 62));
        SpeedUpgradeCost = moneyView.AddChild(new UiLabel("SpeedUpgradeCost")
        {
            Text = "0",
            FontSize = 48f,
            Bold = true,
            Color = Palette.Gold,
            AutoShrink = true,
        }).Place(new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(180, 64));

        var adView = button.AddChild(new UiImage("adView")
        {
            Color = Palette.RewardedVideo,
            CornerRadius = 34f,
            RaycastTarget = false,
        }).Place(new Vector2(1f, 0f), new Vector2(-20, 18), new Vector2(260, 72));
        adView.AddChild(new UiImage("speedAdIcon") { Color = Color.Clear, Icon = "play", IconColor = Palette.TextLight, IconScale = 0.8f })
            .Place(new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(62, 62));
        UiKit.FillLabel(adView, "speedAdText", "FREE", 48f, Palette.TextLight, 8f)
            .Place(new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(180, 64));

        speedButtonView = new SpeedButtonView(() => Runtime.Clock.Time)
        {
            button = button,
            adView = adView,
            moneyView = moneyView,
            costText = SpeedUpgradeCost,
            speedText = speedText,
        };
        speedButtonView.SetCostView();
    }

    static UiButton RoundButton(UiNode parent, string name, Vector2 anchor, Vector2 position, float size, Color color, string icon) =>
        parent.AddChild(new UiButton(name)
        {
            Color = color,
            CornerRadius = size / 2f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -8),
            OutlineColor = Palette.TextLight,
            OutlineWidth = 6f,
            Icon = icon,
            IconColor = Palette.TextLight,
            IconScale = 0.62f,
        }).Place(anchor, position, new Vector2(size, size));

    static UiImage Pill(UiNode parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string icon, Color iconColor)
    {
        var pill = parent.AddChild(new UiImage(name)
        {
            Color = new Color(0.08f, 0.16f, 0.28f, 0.72f),
            CornerRadius = size.Y / 2f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -8),
        }).Place(anchor, position, size);
        pill.AddChild(new UiImage(name + "Icon")
        {
            Color = Color.Clear,
            Icon = icon,
            IconColor = iconColor,
            IconScale = 0.95f,
        }).Place(new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(size.Y - 16, size.Y - 16));
        return pill;
    }

    /// <summary>The pill's figure: right of its icon and clear of the rounded end, shrunk to fit when long.</summary>
    static UiLabel PillText(UiNode pill, string name, string text, float size)
    {
        float h = pill.SizeDelta.Y;
        float end = PillEndInset(h);
        return pill.AddChild(new UiLabel(name)
        {
            Text = text,
            FontSize = size,
            Bold = true,
            Color = Palette.TextLight,
            AutoShrink = true,
        }).Place(new Vector2(1f, 0.5f), new Vector2(-end, 0), new Vector2(pill.SizeDelta.X - (h - 6) - end, h - 24));
    }

    /// <summary>How far text keeps from a pill's rounded end (see <see cref="UiKit.RoundEndInset"/>).</summary>
    public static float PillEndInset(float height) => height * 0.3f;

    static UiImage NoticeBox(UiNode parent, string name)
    {
        var box = parent.AddChild(new UiImage(name)
        {
            Color = Palette.Red,
            CornerRadius = 50f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -10),
            OutlineColor = Palette.TextLight,
            OutlineWidth = 6f,
            RaycastTarget = false,
        }).Place(UiKit.Center, new Vector2(0, 260), new Vector2(780, 130));
        box.AddChild(new UiImage("noticeIcon") { Color = Color.Clear, Icon = "coin", IconScale = 0.9f })
            .Place(new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(100, 100));
        UiKit.FillLabel(box, "notificationText", NotEnoughMoneyText, 58f, Palette.TextLight, 14f)
            .Place(new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(620, 110));
        return box;
    }

    /// <summary>Shows or hides the HUD's controls (the popup layers stay).</summary>
    public void SetShown(bool shown)
    {
        hudView?.SetActive(shown);
        if (shown) OnMap();
    }

    /// <summary>Refreshes every figure of the HUD from the game record.</summary>
    public void UpdateHUD()
    {
        var data = game;
        if (data == null) return;
        if (cruiseMoney != null) cruiseMoney.Text = data.money.ToShortString("#.##");
        var info = data.passangerInfo;
        if (earningPS != null)
        {
            var perSecond = info.EarningPP * info.currentPassengers;
            earningPS.Text = perSecond.ToShortString("#.##") + "/sec";
        }
        if (passLevel != null)
            passLevel.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}",
                info.currentPassengers - _onTheWay.Passengers, info.maxPassengers - _onTheWay.Seats);
        var handler = GameHandler.Instance;
        if (Btn_Passenger != null && handler != null)
        {
            bool roomLeft = !GameConfig.passengerModeConfig.isBasedOnUpgrade || info.currentPassengers < info.maxPassengers;
            Btn_Passenger.Interactable = handler.gameState != GameState.ShipMoving && !isPasangerSpawning && roomLeft;
        }
        tutorialHand?.SetActive(info.currentPassengers < 10);
        OnMap();
        var cruise = data.cruiseInfo;
        if (SpeedUpgradeCost != null) SpeedUpgradeCost.Text = cruise.SpeedCost.ToShortString("#.##");
        if (speedButtonView?.speedText != null) speedButtonView.speedText.Text = SpeedText(cruise.speed);
        bool sailing = handler != null && handler.IsShipReadyToUpgrade();
        speedButtonView?.UpdateFace(sailing, data.money > cruise.SpeedCost, GameConfig.upgradesConfig.adBtnActiveTimer);
        UpdateDiamonds();
    }

    /// <summary>The engine speed with at most two decimals, trailing zeros dropped.</summary>
    public static string SpeedText(float speed) => string.Format(CultureInfo.InvariantCulture, "{0:0.##} KNOT", speed);

    /// <summary>The remaining miles and the route's progress.</summary>
    public void OnMap()
    {
        var handler = GameHandler.Instance;
        if (handler == null) return;
        // The text changes once a mile, not every frame.
        int miles = Miles(handler.nextPortDist);
        if (dist != null && miles != _shownMiles)
        {
            dist.Text = MilesText(miles);
            _shownMiles = miles;
        }
        if (passProgressBar != null) passProgressBar.FillAmount = handler.VoyageProgress();
    }

    /// <summary>One world unit is ten miles; no digits once under a mile.</summary>
    public static string DistanceText(float nextPortDist) => MilesText(Miles(nextPortDist));

    static int Miles(float nextPortDist) => (int)MathF.Floor(nextPortDist * 10f);

    static string MilesText(int miles) => miles.ToString("##", CultureInfo.InvariantCulture) + " Miles";

    PassengersOnTheWay _onTheWay;

    /// <summary>Passengers granted but still flying in: the count leaves them out until they land.</summary>
    public void HoldPassengers(PassengersOnTheWay coming)
    {
        _onTheWay = _onTheWay.Plus(coming);
        UpdateHUD();
    }

    /// <summary>They are aboard: the count shows them.</summary>
    public void ReleasePassengers(PassengersOnTheWay landed) => _onTheWay = _onTheWay.Minus(landed);

    public void SetPassengerButtonInteractable(bool on)
    {
        if (Btn_Passenger != null) Btn_Passenger.Interactable = on;
    }

    /// <summary>The port message box shows the text, then fades out after <paramref name="delay"/> seconds.</summary>
    public void PostMessage(string text, float fade, float delay)
    {
        if (portMessage == null) return;
        _messageFade?.Kill();
        if (portMessageText != null) portMessageText.Text = text;
        portMessage.Alpha = 1f;
        portMessage.SetActive(true);
        var box = portMessage;
        _messageFade = Runtime.Tweens.Value(1f, 0f, fade, a => box.Alpha = a)
            .SetDelay(delay)
            .SetOwner(this)
            .OnComplete(() => box.SetActive(false));
    }

    /// <summary>
    /// A copy of the notice box fades in over half a second, stays <paramref name="delay"/>
    /// seconds, fades out over <paramref name="fade"/> seconds and is removed.
    /// </summary>
    public void NotEnoughMoney(float fade, float delay)
    {
        var template = notificationMessage;
        var parent = template?.Parent;
        if (template == null || parent == null) return;
        var notice = NoticeBox(parent, template.Name + "Copy");
        notice.AnchoredPosition = template.AnchoredPosition;
        notice.Alpha = 0f;
        notice.SetActive(true);
        Runtime.Tweens.Fade(notice, 1f, NoticeFadeIn).SetEase(Ease.Linear).SetOwner(this).OnComplete(() =>
            Runtime.Tweens.Fade(notice, 0f, fade).SetEase(Ease.Linear).SetDelay(delay).SetOwner(this).OnComplete(() =>
            {
                notice.Destroy();
                zenGameButton?.DisplayTutorial(this);
            }));
    }

    protected override void LateUpdate()
    {
        UpdateEarningBoostBadge();
        KeepRewardsInSight();
        var handler = GameHandler.Instance;
        if (handler != null && handler.gameState is GameState.ShipMoving or GameState.ShipReadyToStop) OnMap();
    }

    /// <summary>The route panels step back (fade) while a flying reward is behind them, so it is never hidden.</summary>
    void KeepRewardsInSight()
    {
        float target = RewardBehindRoute() ? RouteFadedAlpha : 1f;
        if (_routeAlpha == target) return;
        float step = 5f * Runtime.Clock.DeltaTime;
        _routeAlpha = _routeAlpha < target ? MathF.Min(target, _routeAlpha + step) : MathF.Max(target, _routeAlpha - step);
        if (destinationPanel != null) destinationPanel.Alpha = _routeAlpha;
        if (distancePanel != null) distancePanel.Alpha = _routeAlpha;
    }

    /// <summary>Whether a flying reward (or the helicopter) is drawn where a route panel covers it.</summary>
    public bool RewardBehindRoute()
    {
        var manager = GameHandler.Instance?.virusManager;
        var cam = Runtime.Render.MainCamera;
        if (manager == null || cam == null) return false;
        foreach (var reward in manager.virusInstanceList)
            if (!reward.IsDestroyed && reward.GameObject.ActiveInHierarchy && Behind(cam, reward.Transform.Position)) return true;
        var heli = manager.helicopter;
        return heli != null && heli.IsFlying && Behind(cam, heli.Transform.Position);
    }

    bool Behind(Engine.Render.Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        if (p.Z <= 0f) return false;
        // A reward fills about this share of the view's height (it keeps its screen size).
        float half = Content.FlyingRewards.ScreenShare * Engine.Render.RenderWorld.CanvasViewport.Y * 0.5f;
        var box = new UiRect(p.X - half, p.Y - half, 2f * half, 2f * half);
        return Covers(destinationPanel, box) || Covers(distancePanel, box);
    }

    static bool Covers(UiNode? panel, UiRect box) => panel != null && panel.IsVisible && panel.GetRect().Overlaps(box);

    void UpdateDiamonds()
    {
        var data = game;
        if (data != null && diamondText != null) diamondText.Text = data.diamonds.ToString(CultureInfo.InvariantCulture);
    }

    public void SetNextDestination(string text)
    {
        if (nextDestination != null) nextDestination.Text = text;
    }

    protected override void OnDestroy() => root?.Destroy();
}
