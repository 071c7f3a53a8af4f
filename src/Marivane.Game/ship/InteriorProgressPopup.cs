/*
 * Builds and runs a modal notice naming the facility that still has to be finished. The
 * constructor lays out the tint, card, band, logo, text and OK button once with placeholder
 * content, and Display then fills them for one UpgradeType and starts the opening animation.
 * MessageIndex turns the type into one index shared by the texts, icons, colours and band names.
 * Pressing OK plays the reverse animation and destroys the node, so a closed popup is not reused.
 * Without a canvas both directions skip the animation and take effect at once.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Voyage;

namespace Marivane.Ship;

/// <summary>
/// "Interior in Progress!": the ship cannot grow until the facility on its newest floor is
/// finished. It pops in over a tint and shrinks away when OK is pressed.
/// </summary>
public sealed class InteriorProgressPopup : UiNode, IOpenPopup
{
    public const string NodeName = "InteriorProgressPopup";
    public const string Heading = "Interior in Progress!";
    public const float OpenSeconds = 0.4f;
    public const float TintOpacity = 0.4f;
    public const float ClosedScale = 0.3f;

    public UpgradeType upgradeType = UpgradeType.RESTAURANT;
    public readonly UiLabel text;
    public readonly UiImage logo;

    /// <summary>[0] the restaurant (and any type without its own), [1] the gym, [2] the mall, [3] the rooms.</summary>
    public string[] textMessages =
    [
        "Finish the restaurant before the ship can grow",
        "Finish the gym before the ship can grow",
        "Finish the mall before the ship can grow",
        "Finish the rooms before the ship can grow",
    ];

    /// <summary>Icon names of the four logos, in the order of <see cref="textMessages"/>.</summary>
    public string[] logos = ["restaurant", "gym", "mall", "room"];

    /// <summary>
    /// Parallel to textMessages, logos and Names: a new facility type needs an entry at the same
    /// index in all four and a case in MessageIndex.
    /// </summary>
    static readonly Color[] LogoColors =
    [
        Color.FromHex("#F28C28"), Color.FromHex("#E2474B"), Color.FromHex("#8E5BE8"), Color.FromHex("#2EC4F1"),
    ];

    public readonly UiInputBlocker tint;
    public readonly UiImage popup;
    public readonly UiButton okBtn;
    readonly UiLabel bandText;

    /// <summary>
    /// Display indexes this and LogoColors without a bounds check, so both need an entry for every
    /// value MessageIndex can return, now 0 to 3.
    /// </summary>
    static readonly string[] Names = ["RESTAURANT", "GYM", "MALL", "ROOMS"];
    /// <summary>
    /// Set from the OK press until the node is destroyed. It makes IsOpen false while the card is
    /// still shrinking and blocks a second press.
    /// </summary>
    bool _closing;
    string _message = "";

    public InteriorProgressPopup() : base(NodeName)
    {
        // Starts fully transparent; Display raises the alpha to TintOpacity.
        tint = AddChild(new UiInputBlocker("tint") { Color = Color.Black, Alpha = 0f });
        popup = AddChild(new UiImage("popup")
        {
            Color = Palette.Popup,
            CornerRadius = 60f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -18),
        }).Place(UiKit.Center, Vector2.Zero, new Vector2(900, 900));
        var band = popup.AddChild(new UiImage("band") { Color = Palette.Navy, CornerRadius = 60f })
            .Place(UiKit.TopCenter, Vector2.Zero, new Vector2(900, 170));
        bandText = UiKit.FillLabel(band, "bandText", "", 70f, Palette.Gold, 24f);
        // Shows the index 0 look until Display runs. Field initialisers run before the constructor
        // body, so logos is already filled here.
        logo = popup.AddChild(new UiImage("logo")
        {
            Color = LogoColors[0],
            CornerRadius = 130f,
            Icon = logos[0],
            IconColor = Palette.TextLight,
            IconScale = 0.66f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -10),
        }).Place(UiKit.TopCenter, new Vector2(0, -210), new Vector2(260, 260));
        // A child of the logo, so it moves and scales with it; Display changes the logo's icon and
        // colour but leaves this badge alone.
        logo.AddChild(new UiImage("hammerBadge")
        {
            Color = Palette.Gold,
            CornerRadius = 48f,
            Icon = "hammer",
            IconColor = Palette.Navy,
            IconScale = 0.66f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -5),
        }).Place(new Vector2(1f, 0f), new Vector2(14, -6), new Vector2(96, 96));
        text = popup.AddChild(new UiLabel("text")
        {
            FontSize = 56f,
            Color = Palette.TextDark,
            Wrap = true,
            AutoShrink = true,
        }).Place(UiKit.Center, new Vector2(0, -110), new Vector2(800, 230));
        okBtn = UiKit.Button(popup, "okBtn", "OK", Palette.Money, UiKit.BottomCenter, new Vector2(0, 56), new Vector2(440, 150));
        okBtn.IsBackButton = true;
        okBtn.IsMainControl = true;
        okBtn.OnClick.AddListener(OnOk);
    }

    public string Title => Heading;
    public string Message => _message;
    public bool IsOpen => Active && !_closing && !IsDestroyed;

    /// <summary>Which of the four messages and logos a facility shows.</summary>
    public static int MessageIndex(UpgradeType type) => type switch
    {
        UpgradeType.GYM => 1,
        UpgradeType.MALL => 2,
        UpgradeType.ROOM => 3,
        _ => 0,
    };

    /// <summary>Fills the popup for <paramref name="type"/> and pops it in.</summary>
    public void Display(UpgradeType type)
    {
        upgradeType = type;
        int i = MessageIndex(type);
        // textMessages and logos are public and replaceable, so a shorter array is tolerated: a
        // missing message becomes empty, and a missing icon leaves the previous one in place.
        _message = i < textMessages.Length ? textMessages[i] : "";
        text.Text = Heading + "\n" + _message;
        if (i < logos.Length) logo.Icon = logos[i];
        logo.Color = LogoColors[i];
        bandText.Text = Names[i];
        StretchToParent();
        SetActive(true);
        _closing = false;
        var tweens = Canvas?.Runtime.Tweens;
        if (tweens == null)
        {
            // With no canvas there is no tween runner, so the end state of the animation is set
            // directly.
            popup.Scale = Vector2.One;
            tint.Alpha = TintOpacity;
            return;
        }
        // Both start values are set before the tweens begin. OutBack carries the scale slightly
        // past 1 before it settles.
        popup.Scale = new Vector2(ClosedScale);
        tint.Alpha = 0f;
        tweens.ScaleNode(popup, Vector2.One, OpenSeconds).SetEase(Ease.OutBack);
        tweens.Fade(tint, TintOpacity, OpenSeconds).SetEase(Ease.Linear);
    }

    void OnOk()
    {
        if (_closing || IsDestroyed) return;
        _closing = true;
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        var tweens = Canvas?.Runtime.Tweens;
        if (tweens == null)
        {
            Destroy();
            return;
        }
        // Stops an opening animation still in progress, which would otherwise write the same scale
        // and alpha as the closing one.
        tweens.Kill(popup);
        tweens.Kill(tint);
        tweens.Fade(tint, 0f, OpenSeconds).SetEase(Ease.Linear);
        // Destruction hangs on this tween's end. The tint fades over the same 0.4 seconds, so it
        // has cleared by the time the node goes.
        tweens.ScaleNode(popup, new Vector2(ClosedScale), OpenSeconds).SetEase(Ease.InBack).OnComplete(Destroy);
    }
}
