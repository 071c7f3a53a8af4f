/*
 * Feeds a scripted pointer to the running globe and checks what it selects or turns. xUnit makes a
 * new instance for each case, so every test starts from its own world, already shown, focused on
 * the US and given time to settle. Tests take canvas points from TapPoint or ScreenOf and replay
 * them through Gesture, which spends a frame per point and one more on the release. They then read
 * the popup, the click count or the rotation.
 */
using System.Numerics;
using Marivane.Engine.Scene;
using Marivane.WorldMap;

namespace Marivane.Tests.Game.WorldMap;

/// <summary>The pointer on the globe: taps on the rings through the engine's picking, and drags that turn the globe.</summary>
[IsolatedGame]
public sealed class GlobeInputTests : IDisposable
{
    readonly GlobeWorld _w = new();

    public GlobeInputTests()
    {
        _w.Show();
        _w.Earth.DoPortSelection(CountryNameEnum.US);
        _w.Seconds(2f); // focused and settled
    }

    public void Dispose() => _w.Dispose();

    GameObject Ring(CountryNameEnum c) => _w.Point(c).earthLocationButton!.GameObject;

    [Theory]
    [InlineData(CountryNameEnum.CANADA)]
    [InlineData(CountryNameEnum.MEXICO)]
    public void TappingARingSelectsItsCountry(CountryNameEnum c)
    {
        var p = _w.TapPoint(Ring(c));
        _w.Gesture(p, p + new Vector2(12, -8));

        Assert.Equal(CountryPoint.CountryName(c), _w.OpenPopup?.Title);
    }

    [Fact]
    public void ADragThatComesBackIsNoTap()
    {
        var p = _w.TapPoint(Ring(CountryNameEnum.CANADA));
        // Press and release share one point, so the net movement is zero; the drag shows in the
        // path alone, which goes 120 units out and back.
        _w.Gesture(p, p + new Vector2(60, 0), p + new Vector2(120, 0), p + new Vector2(60, 0), p);
        Assert.Null(_w.OpenPopup);
    }

    [Fact]
    public void ARingThatIsNotSelectableTakesNoTap()
    {
        var canada = _w.Point(CountryNameEnum.CANADA).earthLocationButton!;
        var p = _w.TapPoint(canada.GameObject);
        canada.Interaction = false;
        _w.Gesture(p, p);
        Assert.Null(_w.OpenPopup);
    }

    [Fact]
    public void ARingBehindTheGlobeCannotBeTappedThroughIt()
    {
        // Japan's ring is shown but on the far side from the Americas.
        var japan = _w.Point(CountryNameEnum.JAPAN).earthLocationButton!;
        japan.GameObject.SetActive(true);
        japan.Interaction = true;
        int taps = 0;
        japan.onClicked.Add(() => taps++);
        // Checks the premise: if Japan's ring faced the camera here, the zero taps below would say
        // nothing about the far side.
        Assert.True(japan.IsOnFarSide(japan.Transform.Position));

        var p = _w.TapPoint(japan.GameObject);
        _w.Gesture(p, p);
        Assert.Equal(0, taps);

        // The same tap without the far-side test reaches it: the globe itself is no collider.
        japan.viewer = null;
        _w.Gesture(p, p);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void HorizontalDragSpinsTheGlobeUnderTheFinger()
    {
        var centre = _w.ScreenOf(_w.Earth.Transform.Position);
        var start = centre + new Vector2(-120, 60);
        Assert.True(_w.Earth.panZoom!.HitAt(start, out var grabbed));
        // Held in the globe's own space, the spot turns with it, so mapping it back after the drag
        // shows where it went.
        var local = _w.Earth.globe!.InverseTransformPoint(grabbed);

        // Eleven points 24 units apart, from 120 left of the centre to 120 right of it, at one
        // height.
        var path = Enumerable.Range(0, 11).Select(i => start + new Vector2(24 * i, 0)).ToArray();
        _w.Gesture(path);
        _w.Seconds(1.5f);

        // The spot first touched has followed the finger to where it let go.
        var now = _w.ScreenOf(_w.Earth.globe.TransformPoint(local));
        Assert.InRange(now.X, path[^1].X - 25f, path[^1].X + 25f);
        Assert.Null(_w.OpenPopup);
    }

    [Fact]
    public void VerticalDragTiltsTheViewNoMoreThan25Degrees()
    {
        var centre = _w.ScreenOf(_w.Earth.Transform.Position);
        var path = Enumerable.Range(0, 16).Select(i => centre + new Vector2(0, -350 + 45 * i)).ToArray();
        var pivot = _w.Earth.earthRotation!.pivot!;
        var before = pivot.LocalEulerAngles.X;
        _w.Gesture(path);
        _w.Seconds(1.5f);

        float pitch = pivot.LocalEulerAngles.X;
        // Asks for a change of more than 1 degree, so a drag that is ignored cannot pass on the
        // limit check below.
        Assert.NotEqual(before, pitch, 1f);
        // Euler angles wrap: a pitch of -25 can read as 335, so the allowed range is two bands,
        // each with 0.01 degrees of slack.
        Assert.True(pitch <= 25.01f || pitch >= 334.99f, $"pitch {pitch}");
    }

    [Fact]
    public void NoDragWhileTheTutorialHoldsTheGlobe()
    {
        _w.Earth.DisplayTutorial();
        _w.Seconds(1.5f);
        // Read after the tutorial has run for 45 frames, so a turn it starts itself is not taken
        // for a drag.
        var target = _w.Earth.earthRotation!.targetRotation;
        var centre = _w.ScreenOf(_w.Earth.Transform.Position);
        _w.Gesture(centre, centre + new Vector2(100, 0), centre + new Vector2(200, 0));
        Assert.Equal(target, _w.Earth.earthRotation.targetRotation);
    }

    [Fact]
    public void APressThatTheUiTakesDoesNotTurnTheGlobe()
    {
        _w.Point(CountryNameEnum.MEXICO).earthLocationButton!.Click(); // the popup's backdrop covers the screen
        var target = _w.Earth.earthRotation!.targetRotation;
        var centre = _w.ScreenOf(_w.Earth.Transform.Position);
        _w.Gesture(centre, centre + new Vector2(100, 0), centre + new Vector2(200, 0));
        Assert.Equal(target, _w.Earth.earthRotation.targetRotation);
        Assert.False(_w.Earth.panZoom!.IsDragging);
    }
}
