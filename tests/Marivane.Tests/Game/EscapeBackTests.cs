using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;
using Marivane.Desktop.Services;
using Marivane.Engine.Platform;

namespace Marivane.Tests.Game;

/// <summary>Escape as back: it closes the topmost screen that has a close control, one per press.</summary>
[IsolatedGame]
public sealed class EscapeBackTests : IDisposable
{
    readonly GameFixture _f = new();
    ScriptDriver _driver = null!;
    readonly StringWriter _stderr = new();

    public void Dispose() => _f.Dispose();

    void Run(string script)
    {
        int code = _driver.RunText(script + "\n");
        Assert.True(code == 0, _stderr.ToString());
    }

    bool Shown(string target) => _f.Runtime.Canvas.FindAll(target, includeHidden: false).Count > 0;

    [Fact]
    public void Escape_closes_one_layer_per_press_and_leaves_what_must_be_answered()
    {
        var ads = new DesktopAdsNetwork();
        var runtime = _f.Launch(new PlatformServices { Ads = ads });
        ads.Attach(runtime);
        _driver = new ScriptDriver(runtime, new HeadlessHost(), _stderr);

        // At the HUD nothing can be closed: the key does nothing.
        Run("wait 9\nkey ESCAPE\nwait 0.5\nexpect Btn_Passenger visible true");
        Assert.Empty(_f.Runtime.Canvas.FindAll("PopupWithOkBtn", includeHidden: false));

        Run("click settingBtn\nwait 0.5");
        Assert.True(Shown("SettingView"));
        Run("key ESCAPE\nwait 0.6");
        Assert.False(Shown("SettingView"));

        // The first departure: the destination must be chosen, so Escape leaves the globe and its popup.
        Run(string.Concat(Enumerable.Repeat("click Btn_Passenger\nwait 0.6\n", 10)) + "wait 8\nclick NarativeTutorial\nclick NarativeTutorial\nclick NarativeTutorial\nwait 1");
        Run("key ESCAPE\nwait 0.5\nexpect earthPanel visible true");
        Run("tapobject CountryPoint_CANADA\nwait 0.3\nkey ESCAPE\nwait 0.5\nexpect okBtn visible true");
        Run("click okBtn\nwait 4");

        // A popup over the store goes first, then the store.
        Run("click storeBtn\nwait 0.5\nclick exchangeBtnView2/button\nwait 0.3\nexpect PopupWithOkBtn/messageText text Not enough diamonds");
        Run("key ESCAPE\nwait 0.5");
        Assert.False(Shown("PopupWithOkBtn"));
        Assert.True(Shown("StoreScreen"));

        // A running video can't be left with the key, and the store under it stays.
        Run("click freeMoneyBtnView/button\nwait 0.5\nkey ESCAPE\nwait 0.5");
        Assert.True(Shown(DesktopAdsNetwork.OverlayName));
        Assert.True(Shown("StoreScreen"));
        // The reward's own popup is the next layer, the store the one after it.
        Run("wait 3.5\nclick Advertisement/closeBtn\nwait 1\nexpect PopupWithOkBtn/messageText text You got 36K free money\nkey ESCAPE\nwait 1");
        Assert.False(Shown("PopupWithOkBtn"));
        Assert.True(Shown("StoreScreen"));
        Run("key ESCAPE\nwait 2");
        Assert.False(Shown("StoreScreen"));

        Run("click facilitiesBtn\nwait 1\nexpect closeFacilitiesBtn visible true\nkey ESCAPE\nwait 1\nexpect closeFacilitiesBtn visible false");

        Run("click mapBtn\nwait 1\nexpect earthCloseBtn visible true\nkey ESCAPE\nwait 1.5\nexpect earthPanel visible false");
    }
}
