using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Ui;

namespace Marivane.Presentation;

/// <summary>The faces of <see cref="GenericPopUp"/>.</summary>
public enum PopUpType
{
    /// <summary>One button ("okBtn") that closes it.</summary>
    ALERT,
    /// <summary>Two buttons, "yesBtn" and "noBtn"; each closes it.</summary>
    YES_NO,
    /// <summary>No answer buttons, only the close cross ("popupCloseBtn").</summary>
    BLANK,
}

/// <summary>
/// A card with a heading, a message, an optional picture ("extra") and the buttons of its type.
/// Every button closes it (after running the caller's action, if any).
/// </summary>
public sealed class GenericPopUp : CardPopup, IOpenPopup
{
    public const string NodeName = "GenericPopUp";

    readonly UiLabel _heading;
    readonly UiLabel _message;
    readonly UiButton _ok, _yes, _no, _close;
    readonly UiLabel _okText, _yesText, _noText;
    Action? _onYes, _onNo;

    /// <summary>The picture between the heading and the message.</summary>
    public readonly UiImage extra;

    /// <summary>The small badge over the picture (a lock by default).</summary>
    public readonly UiImage extraBadge;

    public PopUpType type { get; private set; }

    public GenericPopUp() : base(NodeName, Vector2.Zero, new Vector2(920, 940), 170f)
    {
        _heading = UiKit.FillLabel(header, "headingText", "", 70f, Palette.TextLight, 24f);
        extra = card.AddChild(new UiImage("extra")
        {
            Color = Palette.SkyHorizon,
            CornerRadius = 120f,
            Icon = "ship",
            IconColor = Palette.Navy,
            IconScale = 0.7f,
            OutlineColor = Palette.SkyTop,
            OutlineWidth = 10f,
            RaycastTarget = false,
        }).Place(UiKit.TopCenter, new Vector2(0, -205), new Vector2(240, 240));
        extraBadge = extra.AddChild(new UiImage("extraBadge")
        {
            Color = Palette.Red,
            CornerRadius = 50f,
            Icon = "lock",
            IconColor = Palette.TextLight,
            IconScale = 0.62f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -5),
            RaycastTarget = false,
        }).Place(new Vector2(1f, 0f), new Vector2(10, -10), new Vector2(100, 100));
        _message = card.AddChild(new UiLabel("messageText")
        {
            FontSize = 58f,
            Color = Palette.TextDark,
            Wrap = true,
            AutoShrink = true,
        }).Place(UiKit.Center, new Vector2(0, -90), new Vector2(800, 200));

        _ok = UiKit.Button(card, "okBtn", "OK", Palette.Money, UiKit.BottomCenter, new Vector2(0, 60), new Vector2(440, 150));
        _ok.IsBackButton = true;
        _ok.IsMainControl = true;
        _okText = (UiLabel)_ok.GetChild(0);
        _ok.OnClick.AddListener(() => Answer(_onYes));
        _yes = UiKit.Button(card, "yesBtn", "YES", Palette.Money, UiKit.BottomCenter, new Vector2(200, 60), new Vector2(360, 150));
        _yesText = (UiLabel)_yes.GetChild(0);
        _yes.IsMainControl = true;
        _yes.OnClick.AddListener(() => Answer(_onYes));
        _no = UiKit.Button(card, "noBtn", "NO", Palette.Red, UiKit.BottomCenter, new Vector2(-200, 60), new Vector2(360, 150));
        _noText = (UiLabel)_no.GetChild(0);
        _no.OnClick.AddListener(() => Answer(_onNo));
        _close = card.AddChild(new UiButton("popupCloseBtn")
        {
            Color = Palette.Red,
            CornerRadius = 55f,
            Icon = "close",
            IconColor = Palette.TextLight,
            IconScale = 0.5f,
            Shadow = true,
            IsBackButton = true,
        }).Place(UiKit.TopRight, new Vector2(30, 30), new Vector2(110, 110));
        _close.OnClick.AddListener(() => Answer(_onNo));
        SetActive(false);
    }

    public string Title => _heading.Text;
    public string Message => _message.Text;

    /// <summary>The caption of the main button (OK or YES).</summary>
    public string ButtonText => type == PopUpType.YES_NO ? _yesText.Text : _okText.Text;

    /// <summary>
    /// Fills and opens the popup. <paramref name="onOk"/> runs when OK or YES is pressed,
    /// <paramref name="onNo"/> when NO or the close cross is.
    /// </summary>
    public void ShowPopUp(PopUpType popUpType, string heading, string message, string buttonText,
        Action? onOk = null, Action? onNo = null, string noText = "NO")
    {
        type = popUpType;
        _heading.Text = heading ?? "";
        _message.Text = message ?? "";
        _onYes = onOk;
        _onNo = onNo;
        _okText.Text = buttonText ?? "";
        _yesText.Text = buttonText ?? "";
        _noText.Text = noText ?? "";
        _ok.SetActive(popUpType == PopUpType.ALERT);
        _yes.SetActive(popUpType == PopUpType.YES_NO);
        _no.SetActive(popUpType == PopUpType.YES_NO);
        _close.SetActive(popUpType == PopUpType.BLANK);
        Open();
    }

    /// <summary>Shows or hides the picture; the message moves up into its room when it is hidden.</summary>
    public void ToggleExtra(bool show)
    {
        extra.SetActive(show);
        _message.AnchoredPosition = new Vector2(0, show ? -90 : 40);
        _message.SizeDelta = new Vector2(800, show ? 200 : 380);
    }

    /// <summary>The picture's icon and colours.</summary>
    public void SetExtra(string icon, Color background, Color iconColor, bool badge = true)
    {
        extra.Icon = icon;
        extra.Color = background;
        extra.IconColor = iconColor;
        extraBadge.SetActive(badge);
    }

    /// <summary>Closes without an answer.</summary>
    public void Hide() => ScaleOutAndRemove();

    void Answer(Action? action)
    {
        if (!IsOpen) return;
        ScaleOutAndRemove();
        action?.Invoke();
    }
}
