/*
 * Runs UI tweens against simulated time to check that a finished tween lands exactly on its target
 * and that destroying a node ends its tween without completing it.
 */
using System.Numerics;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;

namespace Marivane.Tests.Engine;

public class UiTweenTests
{
    [Fact]
    public void Panel_slides_in_and_its_tweens_stop_once_the_node_is_destroyed()
    {
        using var t = new TestRuntime();
        var panel = t.Runtime.Canvas.Root.CreateChild<UiImage>("cruisePanel");
        panel.AnchoredPosition = new Vector2(0, -2436);
        int done = 0;
        t.Runtime.Tweens.MoveAnchored(panel, Vector2.Zero, 0.5f).SetEase(Ease.OutCubic).OnComplete(() => done++);
        t.Seconds(0.5f);
        Assert.Equal(Vector2.Zero, panel.AnchoredPosition);
        Assert.Equal(1, done);

        var popup = t.Runtime.Canvas.Root.CreateChild<UiImage>("popup");
        popup.Scale = new Vector2(0.5f);
        var scale = t.Runtime.Tweens.ScaleNode(popup, Vector2.One, 1f).OnComplete(() => done++);
        // Five frames leave the one-second tween partway when its node goes. The further second
        // would be enough to finish it, so an unchanged count shows that the completion callback
        // was dropped.
        t.Frames(5);
        popup.Destroy();
        t.Seconds(1);
        Assert.False(scale.IsActive);
        Assert.False(scale.IsComplete);
        Assert.Equal(1, done);
        Assert.Equal(0, t.Runtime.Tweens.Kill(panel)); // nothing left running on the finished panel
    }
}
