using System.Globalization;
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Scene;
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

        popupParent = root.CreateChild("popupParent");
        popupParent.StretchToParent();
        popupParentHigher = root.CreateChild("popupParentHigher");
        popupParentHigher.StretchToParent();

        InvokeRepeating(UpdateDiamonds, 1f, 1f);
        return root;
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
        UpdateDiamonds();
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
