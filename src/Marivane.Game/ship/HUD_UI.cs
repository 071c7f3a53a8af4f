using System.Globalization;
using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Voyage;

namespace Marivane.Ship;

/// <summary>
/// The heads-up display over the voyage: money and income per second, diamonds, passengers
/// and the destination, plus the popup layers. Refreshed every second by the main loop.
/// </summary>
public sealed class HUD_UI : Component
{
    public const string NodeName = "HUD_UI";

    public UiNode? root;
    public UiLabel? cruiseMoney;
    public UiLabel? earningPS;
    public UiLabel? passLevel;
    public UiLabel? nextDestination;
    public UiLabel? diamondText;

    /// <summary>The passenger button with its boarding fill and the tutorial hand over it.</summary>
    public UiButton? Btn_Passenger;
    public UiFillBar? passsengerProgressBarFillImage;
    public UiImage? tutorialHand;
    public bool isPasangerSpawning;

    /// <summary>The voyage's distance: the remaining miles and the route's progress.</summary>
    public UiNode? distancePanel;
    public UiLabel? dist;
    public UiFillBar? passProgressBar;

    public UiButton? mapBtn;

    /// <summary>The port message box ("Port is arriving").</summary>
    public UiImage? portMessage;
    public UiLabel? portMessageText;

    /// <summary>
    /// The control groups shown by the voyage's state: [0] the sailing read-outs, [1] the port's
    /// boarding controls, [2] the sailing controls.
    /// </summary>
    public readonly List<UiNode>[] ViewButtons = [new(), new(), new()];

    Tween? _messageFade;
    int _shownMiles = -1;

    /// <summary>Popups open under these (the higher one above everything else of the HUD).</summary>
    public UiNode? popupParent;
    public UiNode? popupParentHigher;

    GameData? game => GameHandler.Instance?.gData;

    /// <summary>Builds the HUD under <paramref name="parent"/> and returns its root.</summary>
    public UiNode Build(UiNode parent)
    {
        root = parent.CreateChild(NodeName);
        root.StretchToParent();

        var money = Pill(root, "moneyPanel", UiKit.TopLeft, new Vector2(40, -60), new Vector2(560, 150), "coin", Palette.Gold);
        cruiseMoney = PillText(money, "cruiseMoney", "0", 84f);
        var income = root.AddChild(new UiImage("incomePanel")
        {
            Color = new Color(0.08f, 0.16f, 0.28f, 0.55f),
            CornerRadius = 40f,
        }).Place(UiKit.TopLeft, new Vector2(90, -222), new Vector2(440, 80));
        earningPS = UiKit.FillLabel(income, "earningPS", "0/sec", 54f, Palette.Gold, 8f);

        var diamonds = Pill(root, "diamondPanel", UiKit.TopRight, new Vector2(-40, -60), new Vector2(330, 150), "diamond", Palette.Diamond);
        diamondText = PillText(diamonds, "diamondText", "0", 84f);

        var passengers = Pill(root, "passengerPanel", UiKit.TopRight, new Vector2(-40, -240), new Vector2(330, 130), "person", Palette.Hull);
        passLevel = PillText(passengers, "passLevel", "0/0", 70f);

        var destination = root.AddChild(new UiImage("destinationPanel")
        {
            Color = Palette.Navy.WithAlpha(0.85f),
            CornerRadius = 45f,
            Shadow = true,
        }).Place(UiKit.TopCenter, new Vector2(0, -400), new Vector2(640, 110));
        nextDestination = UiKit.FillLabel(destination, "nextDestination", GameHandler.Next_Destinatipon, 58f, Palette.TextLight, 14f);

        BuildVoyageControls(root);

        popupParent = root.CreateChild("popupParent");
        popupParent.StretchToParent();
        popupParentHigher = root.CreateChild("popupParentHigher");
        popupParentHigher.StretchToParent();

        InvokeRepeating(UpdateDiamonds, 1f, 1f);
        return root;
    }

    void BuildVoyageControls(UiNode parent)
    {
        // Distance to the next port, under the destination label.
        var distance = parent.AddChild(new UiImage("distancePanel")
        {
            Color = new Color(0.08f, 0.16f, 0.28f, 0.72f),
            CornerRadius = 40f,
            Shadow = true,
        }).Place(UiKit.TopCenter, new Vector2(0, -530), new Vector2(760, 130));
        distancePanel = distance;
        distance.AddChild(new UiImage("distanceIcon")
        {
            Color = Color.Clear,
            Icon = "ship",
            IconColor = Palette.Hull,
            IconScale = 0.9f,
        }).Place(new Vector2(0f, 0.5f), new Vector2(16, 8), new Vector2(96, 96));
        dist = distance.AddChild(new UiLabel("dist")
        {
            Text = " Miles",
            FontSize = 52f,
            Bold = true,
            Color = Palette.TextLight,
            AutoShrink = true,
        }).Place(new Vector2(0.5f, 1f), new Vector2(40, -8), new Vector2(560, 66));
        passProgressBar = distance.AddChild(new UiFillBar("passProgressBar")
        {
            Color = new Color(1f, 1f, 1f, 0.25f),
            FillColor = Palette.Gold,
            CornerRadius = 14f,
            FillAmount = 0f,
        }).Place(new Vector2(0.5f, 0f), new Vector2(40, 18), new Vector2(560, 30));
        ViewButtons[0].Add(distance);

        // The passenger button: each press boards one passenger; the fill shows the boarding.
        var button = parent.AddChild(new UiButton("Btn_Passenger")
        {
            Color = Palette.Money,
            CornerRadius = 70f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -14),
        }).Place(UiKit.BottomCenter, new Vector2(0, 200), new Vector2(420, 230));
        Btn_Passenger = button;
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
        button.OnClick.AddListener(OnClickPassenger);
        tutorialHand = button.AddChild(TutorialHand.Create());
        tutorialHand.Name = "tutorialHand";
        tutorialHand.Place(new Vector2(0.5f, 0f), new Vector2(150, -140), new Vector2(190, 190));
        tutorialHand.RaycastTarget = false;
        ViewButtons[1].Add(button);

        // The map button: watch the voyage on the globe.
        mapBtn = parent.AddChild(new UiButton("mapBtn")
        {
            Color = Palette.Navy,
            CornerRadius = 80f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -12),
            Icon = "globe",
            IconColor = Palette.TextLight,
            IconScale = 0.72f,
        }).Place(new Vector2(0f, 0f), new Vector2(60, 200), new Vector2(170, 170));
        ViewButtons[0].Add(mapBtn);

        portMessage = parent.AddChild(new UiImage("portMessage")
        {
            Color = Palette.Navy.WithAlpha(0.9f),
            CornerRadius = 50f,
            Shadow = true,
        }).Place(UiKit.Center, new Vector2(0, 420), new Vector2(820, 140));
        portMessageText = UiKit.FillLabel(portMessage, "portMessageText", "", 66f, Palette.Gold, 16f);
        portMessage.SetActive(false);
    }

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

    static UiLabel PillText(UiNode pill, string name, string text, float size)
    {
        float h = pill.SizeDelta.Y;
        return pill.AddChild(new UiLabel(name)
        {
            Text = text,
            FontSize = size,
            Bold = true,
            Color = Palette.TextLight,
            AutoShrink = true,
        }).Place(new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(pill.SizeDelta.X - h - 20, h - 10));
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
            passLevel.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", info.currentPassengers, info.maxPassengers);
        var handler = GameHandler.Instance;
        if (Btn_Passenger != null && handler != null)
        {
            bool roomLeft = !GameConfig.passengerModeConfig.isBasedOnUpgrade || info.currentPassengers < info.maxPassengers;
            Btn_Passenger.Interactable = handler.gameState != GameState.ShipMoving && !isPasangerSpawning && roomLeft;
        }
        tutorialHand?.SetActive(info.currentPassengers < 10);
        OnMap();
        UpdateDiamonds();
    }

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

    /// <summary>The passenger button: one more passenger boards, or the full ship is handled.</summary>
    public void OnClickPassenger()
    {
        var handler = GameHandler.Instance;
        if (handler == null || isPasangerSpawning) return;
        if (!handler.CanAddMorePassengers())
        {
            handler.OnPassengerIsFull();
            return;
        }
        if (Btn_Passenger != null) Pulse(Btn_Passenger, 1.1f, 0.1f);
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        isPasangerSpawning = true;
        handler.AddPasanger();
        var fill = passsengerProgressBarFillImage;
        Runtime.Tweens.Value(0f, 1f, 0.5f, v => { if (fill != null) fill.FillAmount = v; })
            .SetOwner(this)
            .OnComplete(() =>
            {
                if (fill != null) fill.FillAmount = 0f;
                isPasangerSpawning = false;
                UpdateHUD();
            });
        UpdateHUD();
    }

    void Pulse(UiNode node, float scale, float half)
    {
        Runtime.Tweens.Kill(node);
        Runtime.Tweens.ScaleNode(node, new Vector2(scale), half).SetOwner(this)
            .OnComplete(() => Runtime.Tweens.ScaleNode(node, Vector2.One, half).SetOwner(this));
    }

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

    protected override void LateUpdate()
    {
        UpdateControlGroups();
        var handler = GameHandler.Instance;
        if (handler != null && handler.gameState is GameState.ShipMoving or GameState.ShipReadyToStop) OnMap();
    }

    /// <summary>Which control groups show: none on the globe or while leaving and arriving; the sailing ones at sea; the boarding ones at port.</summary>
    void UpdateControlGroups()
    {
        var handler = GameHandler.Instance;
        if (handler == null) return;
        var state = handler.gameState;
        if (handler.IsGlobeShown || state is GameState.ShipReadyToMove or GameState.ShipReadyToStop)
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
