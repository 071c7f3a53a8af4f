using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Ui;

namespace Marivane.Presentation;

/// <summary>
/// A message over a dimmed backdrop with one "OK" button. The caller fills the title and the
/// message and shows it; OK (or <see cref="Hide"/>) scales it out and removes it.
/// </summary>
public sealed class PopupWithOkBtn : CardPopup, IOpenPopup
{
    public const string NodeName = "PopupWithOkBtn";

    readonly UiLabel _title;
    readonly UiLabel _message;

    public PopupWithOkBtn() : base(NodeName, Vector2.Zero, new Vector2(900, 640), 170f)
    {
        _title = UiKit.FillLabel(header, "titleText", "", 72f, Palette.TextLight, 20f);
        _message = card.AddChild(new UiLabel("messageText")
        {
            FontSize = 58f,
            Color = Palette.TextDark,
            Wrap = true,
            AutoShrink = true,
        }).Place(UiKit.Center, new Vector2(0, 40), new Vector2(780, 240));
        var ok = UiKit.Button(card, "okBtn", "OK", Palette.Money, UiKit.BottomCenter, new Vector2(0, 60), new Vector2(420, 150));
        ok.IsBackButton = true;
        ok.IsMainControl = true;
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

    /// <summary>Shows the popup, scaling the card in.</summary>
    public void Show() => Open();

    /// <summary>Scales the card out and removes the popup.</summary>
    public void Hide() => ScaleOutAndRemove();
}

/// <summary>A popup the state dump lists with its title and message.</summary>
public interface IOpenPopup
{
    string Title { get; }
    string Message { get; }
    bool IsOpen { get; }
}
