using System.Globalization;
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;

namespace Marivane.WorldMap;

/// <summary>
/// The destination's confirmation over a dimmed backdrop: the country's name, how far it is,
/// its picture, "Sail!" to confirm and "Change" to pick another (hidden in the tutorial).
/// Either button closes it.
/// </summary>
public sealed class PortSelectionPopup : CardPopup, IOpenPopup
{
    public const string NodeName = "PortSelectionPopup";
    public const string OkCaption = "Sail!";
    public const string ChangeCaption = "Change";
    public const string MilesSuffix = " miles away";

    static readonly Vector2 PictureSize = new(450, 300);

    readonly UiNode _pictureFrame;

    public readonly UiLabel countryName;
    public readonly UiLabel milesText;
    public readonly UiLabel portText;
    public readonly UiButton okBtn;
    public readonly UiButton changeBtn;
    public UiNode? picture;

    public Action? onOk;
    public Action? onChange;

    public PortSelectionPopup() : base(NodeName, new Vector2(0, -120), new Vector2(900, 1100), 180f)
    {
        header.AddChild(new UiLabel("headerText")
        {
            Text = "Next destination",
            FontSize = 54f,
            Bold = true,
            Color = Palette.Gold,
        }).Place(UiKit.Center, Vector2.Zero, new Vector2(820, 120));

        countryName = card.AddChild(new UiLabel("countryName")
        {
            FontSize = 92f,
            Bold = true,
            Color = Palette.TextDark,
            AutoShrink = true,
        }).Place(UiKit.TopCenter, new Vector2(0, -210), new Vector2(820, 120));

        portText = card.AddChild(new UiLabel("portText")
        {
            FontSize = 44f,
            Color = Palette.SeaDeep,
            AutoShrink = true,
        }).Place(UiKit.TopCenter, new Vector2(0, -322), new Vector2(820, 60));

        _pictureFrame = card.AddChild(new UiImage("pictureFrame")
        {
            Color = Palette.Navy.WithAlpha(0.15f),
            CornerRadius = 24f,
            RaycastTarget = false,
        }).Place(UiKit.TopCenter, new Vector2(0, -392), PictureSize + new Vector2(28, 28));

        var milesPill = card.AddChild(new UiImage("milesPill")
        {
            Color = Palette.SeaLight.WithAlpha(0.15f),
            CornerRadius = 45f,
            RaycastTarget = false,
        }).Place(UiKit.TopCenter, new Vector2(0, -752), new Vector2(640, 100));
        milesText = milesPill.AddChild(new UiLabel("milesText")
        {
            FontSize = 60f,
            Bold = true,
            Color = Palette.SeaDeep,
            AutoShrink = true,
        });
        milesText.StretchToParent(10f);

        okBtn = UiKit.Button(card, "okBtn", OkCaption, Palette.Money, UiKit.BottomCenter, new Vector2(170, 60), new Vector2(400, 160));
        changeBtn = UiKit.Button(card, "changeBtn", ChangeCaption, Palette.Disabled, UiKit.BottomCenter, new Vector2(-220, 60), new Vector2(320, 160));
        okBtn.OnClick.AddListener(() => Press(onOk));
        okBtn.IsMainControl = true;
        changeBtn.OnClick.AddListener(() => Press(onChange));
    }

    /// <summary>The distance text: the whole miles without separators, then " miles away".</summary>
    public static string MilesText(int distance) => distance.ToString(CultureInfo.InvariantCulture) + MilesSuffix;

    public string Title => countryName.Text;
    public string Message => milesText.Text;


    /// <summary>Fills and shows the popup, scaling the card in.</summary>
    public void Show(string title, int distance, UiNode? picture, bool showChange, string port = "")
    {
        countryName.Text = title;
        portText.Text = port.Length > 0 ? "Port of " + port : "";
        milesText.Text = MilesText(distance);
        SetPicture(picture);
        changeBtn.SetActive(showChange);
        // Alone, the confirm button takes the middle.
        okBtn.AnchoredPosition = showChange ? new Vector2(170, 60) : new Vector2(0, 60);
        Open();
    }

    void SetPicture(UiNode? node)
    {
        picture?.Destroy();
        picture = node;
        if (node == null) return;
        _pictureFrame.AddChild(node).Place(UiKit.Center, Vector2.Zero, PictureSize);
    }

    void Press(Action? action)
    {
        if (closing || IsDestroyed) return;
        action?.Invoke();
        Close();
    }

    /// <summary>Scales the card out and removes the popup.</summary>
    public void Close()
    {
        if (!ScaleOutAndRemove()) return;
        onOk = null;
        onChange = null;
        // A second press during the scale-out does nothing.
        okBtn.Interactable = false;
        changeBtn.Interactable = false;
    }

    /// <summary>Removes the popup at once (a newer one replaces it).</summary>
    public void CloseNow()
    {
        closing = true;
        onOk = null;
        onChange = null;
        if (!IsDestroyed) Destroy();
    }
}

/// <summary>The globe screen's UI layer: its hint, its close button (view-only mode) and a title.</summary>
public sealed class EarthUI
{
    public const string PanelName = "earthPanel";
    public const string CloseButtonName = "earthCloseBtn";
    public const string InfoMessageName = "earthInfoMessage";
    public const string InfoText = "Tap a glowing port to choose your next destination";

    public UiNode panel;
    public UiButton closeBtn;
    public UiNode infoMessage;
    public UiLabel infoText;

    EarthUI(UiNode panel, UiButton closeBtn, UiNode infoMessage, UiLabel infoText)
    {
        this.panel = panel;
        this.closeBtn = closeBtn;
        this.infoMessage = infoMessage;
        this.infoText = infoText;
    }

    /// <summary>
    /// Builds the panel under <paramref name="root"/>, placed just below <paramref name="popupParent"/>
    /// when it is a child of root (so popups draw over it). The panel starts hidden. Only the
    /// close button catches the pointer; drags elsewhere reach the globe.
    /// </summary>
    public static EarthUI Build(UiNode root, UiNode? popupParent)
    {
        var panel = new UiNode(PanelName);
        root.AddChild(panel);
        panel.StretchToParent();
        if (popupParent != null && popupParent.Parent == root) panel.SetSiblingIndex(popupParent.GetSiblingIndex());

        var title = panel.AddChild(new UiImage("earthTitle")
        {
            Color = Palette.Navy.WithAlpha(0.9f),
            CornerRadius = 50f,
            Shadow = true,
            RaycastTarget = false,
        }).Place(UiKit.BottomCenter, new Vector2(0, 720), new Vector2(620, 110));
        title.AddChild(new UiImage("earthTitleIcon")
        {
            Color = Color.Clear,
            Icon = "globe",
            IconColor = Palette.Gold,
            IconScale = 0.85f,
            RaycastTarget = false,
        }).Place(new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(90, 90));
        UiKit.FillLabel(title, "earthTitleText", "WORLD MAP", 60f, Palette.TextLight, 14f).Place(new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(460, 90));

        var info = panel.AddChild(new UiImage(InfoMessageName)
        {
            Color = new Color(0.05f, 0.1f, 0.2f, 0.78f),
            CornerRadius = 55f,
            OutlineColor = Palette.Gold.WithAlpha(0.8f),
            OutlineWidth = 4f,
            RaycastTarget = false,
        }).Place(UiKit.BottomCenter, new Vector2(0, 470), new Vector2(960, 190));
        var infoText = info.AddChild(new UiLabel("earthInfoText")
        {
            Text = InfoText,
            FontSize = 58f,
            Bold = true,
            Wrap = true,
            AutoShrink = true,
            Color = Palette.TextLight,
        });
        infoText.StretchToParent(26f);

        var close = panel.AddChild(new UiButton(CloseButtonName)
        {
            Color = Palette.Red,
            CornerRadius = 65f,
            Shadow = true,
            Icon = "close",
            IconColor = Palette.TextLight,
            IconScale = 0.55f,
            OutlineColor = Palette.TextLight,
            OutlineWidth = 6f,
            IsBackButton = true,
            // Watching the voyage, leaving is what there is to do.
            IsMainControl = true,
        }).Place(UiKit.TopRight, new Vector2(-50, -560), new Vector2(130, 130));

        panel.SetActive(false);
        return new EarthUI(panel, close, info, infoText);
    }
}
