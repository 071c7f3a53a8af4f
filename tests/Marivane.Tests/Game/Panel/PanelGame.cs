using Marivane.Economy;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game.Panel;

/// <summary>The real main scene with the HUD and the upgrade sheet, and short ways to its pages.</summary>
public sealed class PanelGame : IDisposable
{
    public readonly GameFixture F = new();

    public GameHandler Game => F.Game;
    public GameData Data => Game.gData;
    public UIHandler Ui => UIHandler.Instance ?? throw new InvalidOperationException("no UIHandler in the scene");
    public UPGRADE_UI Upgrade => Ui.upgradeUI!;
    public HUD_UI Hud => Game.mUI!;
    public ShipGenerator2 Ship => ShipGenerator2.Instance ?? throw new InvalidOperationException("no ship builder in the scene");
    public UiCanvas Canvas => F.Runtime.Canvas;

    /// <summary>Starts the game with its HUD up (the entry animation skipped) and the pages built.</summary>
    public GameHandler Start()
    {
        // A runtime of an earlier test is never stepped again, so its single instances never die.
        UIHandler.ResetInstance();
        ShipGenerator2.ResetInstance();
        F.Start();
        Game.uiCamera?.SetActive(true);
        Upgrade.UpgradeDisp();
        F.Frames(1);
        return Game;
    }

    /// <summary>Sailing with the given purses; the panel refreshed.</summary>
    public void Sail(double money = 1e12, int diamonds = 0)
    {
        Game.gameState = GameState.ShipMoving;
        Data.money = (IdleCurrency)money;
        Data.diamonds = diamonds;
        Upgrade.UpgradeDisp();
        // The HUD's refresh makes the speed button pressable at sea, as the main loop would within a second.
        Hud.UpdateHUD();
    }

    /// <summary>The one node at <paramref name="target"/>, shown or hidden.</summary>
    public T Node<T>(string target) where T : UiNode => (T)Canvas.FindAll(target, includeHidden: true).Single();

    public bool Shown(string target) => Canvas.FindAll(target, includeHidden: false).Count == 1;

    public UiButton Button(string target) => Node<UiButton>(target);

    /// <summary>Whether a player could press the button now.</summary>
    public bool Pressable(string target) => Canvas.CanClick(Button(target), out _);

    public IEnumerable<IOpenPopup> OpenPopups() =>
        Canvas.Root.SelfAndDescendants().Where(n => n.IsVisible).OfType<IOpenPopup>().Where(p => p.IsOpen);

    public void Dispose()
    {
        GameConfig.passengerModeConfig = new PassengerModeConfig();
        F.Dispose();
        UIHandler.ResetInstance();
        ShipGenerator2.ResetInstance();
    }
}
