/*
 * Collects the icon names used by the images in a SettingView tree and checks that each one is in
 * Icons.Known, ignoring case.
 */
using Marivane.Desktop.Rendering;
using Marivane.Engine.Ui;
using Marivane.Voyage;

namespace Marivane.Tests.Desktop;

public sealed class SettingsIconTests
{
    [Fact]
    public void Every_icon_of_the_settings_panel_has_a_shape_of_its_own()
    {
        var icons = new SettingView().SelfAndDescendants().OfType<UiImage>()
            .Select(i => i.Icon).OfType<string>().Distinct().ToList();
        // These two names guard the check below, which would pass on an empty list.
        Assert.Contains("sound_off", icons);
        Assert.Contains("shield", icons);
        var known = Icons.Known.ToHashSet(StringComparer.OrdinalIgnoreCase);
        Assert.All(icons, name => Assert.Contains(name, known));
    }
}
