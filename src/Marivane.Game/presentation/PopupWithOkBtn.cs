using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;

namespace Marivane.Presentation;

/// <summary>
/// A message over a dimmed backdrop with one "OK" button. The caller fills the title and the
/// message and shows it; OK (or <see cref="Hide"/>) scales it out and removes it.
/// </summary>
public sealed class PopupWithOkBtn : UiNode, IOpenPopup
{
    public const string NodeName = "PopupWithOkBtn";

    readonly UiLabel _title;
    readonly UiLabel _message;
    readonly UiNode _card;
    bool _closing;

    public PopupWithOkBtn() : base(NodeName)
    {
        var backdrop = AddChild(new UiInputBlocker("backdrop") { Color = Palette.Backdrop });
        backdrop.StretchToParent();
        _card = AddChild(new UiImage("card")
        {
            Color = Palette.Popup,
            CornerRadius = 60f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -18),
        }).Place(UiKit.Center, Vector2.Zero, new Vector2(900, 640));
        var header = _card.AddChild(new UiImage("header") { Color = Palette.Navy, CornerRadius = 60f })
            .Place(UiKit.TopCenter, Vector2.Zero, new Vector2(900, 170));
        _title = UiKit.FillLabel(header, "titleText", "", 72f, Palette.TextLight, 20f);
        _message = _card.AddChild(new UiLabel("messageText")
        {
            FontSize = 58f,
            Color = Palette.TextDark,
            Wrap = true,
            AutoShrink = true,
        }).Place(UiKit.Center, new Vector2(0, 40), new Vector2(780, 240));
        var ok = UiKit.Button(_card, "okBtn", "OK", Palette.Money, UiKit.BottomCenter, new Vector2(0, 60), new Vector2(420, 150));
        ok.OnClick.AddListener(Hide);
    }

    public string Title
    {
        get => _title.Text;
        set => _title.Text = value;
    }

    public string Message
    {
        get => _message.Text;
        set => _message.Text = value;
    }

    /// <summary>Whether the popup is open (shown and not closing).</summary>
    public bool IsOpen => Active && !_closing && !IsDestroyed;

    /// <summary>Shows the popup, scaling the card in.</summary>
    public void Show()
    {
        StretchToParent();
        SetActive(true);
        _closing = false;
        var runtime = Canvas?.Runtime;
        if (runtime == null) return;
        _card.Scale = new Vector2(0.6f);
        UiTweens.ScaleNode(runtime.Tweens, _card, Vector2.One, 0.25f).SetEase(Ease.OutBack);
    }

    /// <summary>Scales the card out and removes the popup.</summary>
    public void Hide()
    {
        if (_closing || IsDestroyed) return;
        _closing = true;
        var runtime = Canvas?.Runtime;
        if (runtime == null)
        {
            Destroy();
            return;
        }
        UiTweens.ScaleNode(runtime.Tweens, _card, new Vector2(0.6f), 0.15f).SetEase(Ease.InQuad).OnComplete(Destroy);
    }
}

/// <summary>A popup the state dump lists with its title and message.</summary>
public interface IOpenPopup
{
    string Title { get; }
    string Message { get; }
    bool IsOpen { get; }
}
