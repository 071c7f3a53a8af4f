using Marivane.Engine.Input;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;

namespace Marivane.Ship;

/// <summary>
/// The voyage's keyboard shortcuts: each presses its HUD or upgrade-sheet button through the
/// canvas's click path, so a key does what a click does and nothing when the button is hidden,
/// disabled or covered (a popup over the voyage, a mini-game). A key is taken only when it pressed
/// something, so a screen above the voyage still gets it.
/// </summary>
public sealed class VoyageKeys : Component
{
    public HUD_UI? hud;
    public UIHandler? ui;

    /// <summary>The keys as the settings screen lists them, in two columns of six: the key's cap and what it does.</summary>
    public static readonly (string Keys, string Action)[] Shortcuts =
    [
        ("B", "Board"),
        ("M", "Globe"),
        ("U", "Upgrade"),
        ("F", "Facilities"),
        ("1\u20136", "Facility tabs"),
        ("S", "Store"),
        ("L", "Level up"),
        ("\u2190\u2191\u2192\u2193", "Pan camera"),
        ("+ \u2013", "Zoom"),
        ("Tab", "Next control"),
        ("Enter", "Press it"),
        ("Esc", "Back"),
    ];

    static readonly Key[] TabKeys = [Key.Num1, Key.Num2, Key.Num3, Key.Num4, Key.Num5, Key.Num6];

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.KeysPressed.Count == 0) return;
        Try(Key.B, hud?.Btn_Passenger);
        Try(Key.M, hud?.mapBtn);
        Try(Key.S, hud?.storeBtn);
        Try(Key.L, hud?.levelUpButton);
        if (!Try(Key.F, ui?.facilitiesBtn)) Try(Key.F, ui?.closeFacilitiesBtn);
        var page = ui?.upgradeUI?.OpenPage;
        if (page != null && !Try(Key.U, page.upgradeMoneyButtonNotEnoughMoney)) Try(Key.U, page.upgradeMoneyButton);
        var pages = ui?.upgradeUI;
        if (pages == null) return;
        for (int i = 0; i < TabKeys.Length; i++)
        {
            var tab = TabOf(pages, i);
            // A locked tab wears its lock over it: the key presses what a click there meets.
            if (tab != null && !Try(TabKeys[i], tab.Find<UiButton>("tabLock"))) Try(TabKeys[i], tab);
        }
    }

    /// <summary>The tab of the page shown <paramref name="n"/>th from the left (0 the ship, then the facilities).</summary>
    static UiButton? TabOf(UPGRADE_UI pages, int n) => n switch
    {
        0 => pages.cruisePanel?.panelButton,
        1 => pages.restaurentPanel?.panelButton,
        2 => pages.gymPanel?.panelButton,
        3 => pages.mallPanel?.panelButton,
        4 => pages.roomPanel?.panelButton,
        5 => pages.poolPanel?.panelButton,
        _ => null,
    };

    /// <summary>Presses <paramref name="button"/> for <paramref name="key"/> when the key came and a player could click the button now.</summary>
    bool Try(Key key, UiButton? button)
    {
        var input = Runtime.Input;
        if (button == null || !input.IsKeyPressed(key) || input.IsKeyTaken(key)) return false;
        var canvas = Runtime.Canvas;
        if (!canvas.CanClick(button, out _) || !input.TakeKey(key)) return false;
        canvas.Focus.KeyboardUsed();
        canvas.Press(button);
        return true;
    }
}
