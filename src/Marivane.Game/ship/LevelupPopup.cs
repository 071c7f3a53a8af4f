using System.Numerics;
using Marivane.Economy;
using Marivane.Engine.Ui;
using Marivane.Presentation;

namespace Marivane.Ship;

/// <summary>The level-up reward: a plain claim, or three times as much for a rewarded video.</summary>
public sealed class LevelupPopup : CardPopup, IOpenPopup
{
    public const string NodeName = "LevelupPopup";

    public IdleCurrency reward, adReward;
    public UiLabel? coinText, adCoinText, diamondsText, adBtnMulText;
    public UiButton? rvBtn, noThnxBtn;

    public LevelupPopup() : base(NodeName, Vector2.Zero, new Vector2(900, 1100), 170f) { }

    /// <summary>Makes a popup under <paramref name="parent"/> at unit scale and shows it.</summary>
    public static LevelupPopup Open(UiNode parent)
    {
        var popup = parent.AddChild(new LevelupPopup());
        popup.Scale = Vector2.One;
        popup.Show();
        return popup;
    }

    public string Title => "LEVEL UP";
    public string Message => "";

    public void Show() => Open();
    public void OnAdBtnClicked() { }
    public void OnCloseClicked() { }
}
