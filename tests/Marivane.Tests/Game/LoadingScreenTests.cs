/*
 * Steps a launched game frame by frame to pin down when the loading screen fills, hands over and
 * disappears. One test follows the normal launch through the scene switch, the hold and the fade;
 * the other loads a bare scene and checks that the handover comes after a delay. Game time moves
 * through the fixture's calls, so the size and order of those steps are part of what is asserted.
 */
using Marivane.Content;
using Marivane.Engine.Ui;
using Marivane.Voyage;

namespace Marivane.Tests.Game;

[IsolatedGame]
public sealed class LoadingScreenTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_bar_follows_the_loader_and_fills_before_the_main_scene()
    {
        _f.Launch();
        _f.Frames(2);
        var bar = (UiFillBar)_f.Runtime.Canvas.FindOne("loadingBar", out _)!;
        float early = bar.FillAmount;
        Assert.InRange(early, 0.05f, 0.9f);
        Assert.Equal("Idle Marivane", ((UiLabel)_f.Runtime.Canvas.FindOne("LoadingScreen/title", out _)!).Text);
        _f.Frames(6);
        Assert.True(bar.FillAmount > early);
        _f.Frames(6);
        Assert.Equal("Marivane_Game", _f.Runtime.Scenes.ActiveScene.Name);
        // Held full over the main scene's first frames, on top of everything it opens.
        Assert.Equal(1f, bar.FillAmount);
        var screen = _f.Runtime.Canvas.FindOne("LoadingScreen", out _)!;
        Assert.Same(screen, _f.Runtime.Canvas.Root.Children[^1]);
        Assert.Equal(1f, screen.Alpha);
        // Full opacity lasts HoldFrames frames; the extra frame is the one in which the fade must
        // have begun.
        _f.Frames(LoadingScreen.HoldFrames + 1);
        Assert.True(screen.Alpha < 1f);
        _f.Seconds(LoadingScreen.FadeTime + 0.1f);
        Assert.Null(_f.Runtime.Canvas.FindOne("loadingBar", out _));
    }

    [Fact]
    public void Without_a_loader_the_screen_hands_over_to_the_main_scene_itself()
    {
        _f.Launch();
        _f.Runtime.Scenes.Register("BareLoading", rt =>
        {
            var o = rt.CreateObject("LoadingScreen");
            var screen = o.AddComponent<LoadingScreen>();
            screen.sceneLoader = o.AddComponent<LoaderScript>();
            screen.Build(rt.Canvas.Root);
        });
        _f.Runtime.Scenes.LoadScene("BareLoading");
        _f.Frames(1);
        Assert.Equal("BareLoading", _f.Runtime.Scenes.ActiveScene.Name);
        // Brackets the handover: still in BareLoading after one second, in the main scene by about
        // 1.7 seconds.
        _f.Seconds(1f);
        Assert.Equal("BareLoading", _f.Runtime.Scenes.ActiveScene.Name);
        _f.Seconds(0.7f);
        Assert.Equal(LoaderScript.MainSceneName, _f.Runtime.Scenes.ActiveScene.Name);
    }
}
