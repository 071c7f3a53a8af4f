/*
 * Fills the HUD with large figures, refreshes it, steps one frame and measures each visible label
 * that has text. A label's lines must fit its own box at the font size in effect, and the box must
 * lie within its parent image if that image is not fully transparent. Half a unit of slack absorbs
 * rounding.
 */
using Marivane.Economy;
using Marivane.Engine.Ui;
using Marivane.Ship;

namespace Marivane.Tests.Game.Panel;

/// <summary>Every HUD figure stays inside its frame, however long the number grows.</summary>
[IsolatedGame]
public sealed class HudLayoutTests : IDisposable
{
    readonly PanelGame _p = new();

    public void Dispose() => _p.Dispose();

    [Theory]
    [InlineData(424.32e3, 999999, 999, 999)]
    [InlineData(888.88e6, 20, 10, 15)]
    [InlineData(777.77e45, 12345678, 1234, 5678)]
    public void Long_figures_shrink_to_fit_and_keep_clear_of_the_rounded_ends(double money, int diamonds, int passengers, int capacity)
    {
        _p.Start();
        _p.Sail(money, diamonds);
        var info = _p.Data.passangerInfo;
        info.currentPassengers = passengers;
        info.maxPassengers = capacity;
        info.EarningPP = (IdleCurrency)(money / 7);
        _p.Hud.UpdateHUD();
        _p.F.Frames(1);

        var labels = _p.Hud.hudView!.SelfAndDescendants().OfType<UiLabel>().Where(l => l.IsVisible && l.Text.Length > 0).ToList();
        // Guards the test itself: without a long money text on show, the checks below would pass
        // without trying any shrinking.
        Assert.Contains(labels, l => l.Name == "cruiseMoney" && l.Text.Length >= 7);
        foreach (var label in labels)
        {
            var rect = label.GetRect();
            float size = label.EffectiveFontSize;
            foreach (var line in label.GetLines())
                Assert.True(UiLabel.MeasureText(line, size, label.Bold).X <= rect.Width + 0.5f, $"{label.Name} \"{line}\" wider than its {rect.Width}");
            Assert.True(size * label.GetLines().Count <= rect.Height * 1.01f + 0.5f, $"{label.Name} taller than its box");

            // Inside its frame; in a pill, clear of the round ends too.
            if (label.Parent is not UiImage frame || frame.Color.A <= 0f) continue;
            var f = frame.GetRect();
            // A corner radius within 1 of half the height counts as a pill: at height 40, from 19
            // up. Other frames get no inset.
            float end = frame.CornerRadius >= f.Height / 2f - 1f ? HUD_UI.PillEndInset(f.Height) * 0.99f : 0f;
            Assert.True(rect.X >= f.X - 0.5f && rect.XMax <= f.XMax - end + 0.5f && rect.Y >= f.Y - 0.5f && rect.YMax <= f.YMax + 0.5f,
                $"{label.Name} {rect} out of {frame.Name} {f}");
        }
    }
}
