using Marivane.Engine;

namespace Marivane.Narrative;

/// <summary>
/// For editing stories: the icon a marker of each command shows on the timeline, so a designer
/// sees at a glance which marker does what. Not used while a story plays.
/// </summary>
public sealed class MarkerIconsData
{
    public string defaultIcon = "star";
    public List<Map> iconMaps = new();

    public sealed class Map
    {
        /// <summary>A predefined command's or a category's name.</summary>
        public string category = "";
        public string icon = "";
        public Color overlay = Color.White;

        /// <summary>The names a map may be for: the predefined commands, then the command categories.</summary>
        public static List<string> GetCommandList() =>
            Enum.GetNames<TimelineCommandList>().Concat(Enum.GetNames<TimelineCommandCategory>()).ToList();
    }

    /// <summary>The icon and tint for a command name: its map, else the default icon in white.</summary>
    public (string icon, Color overlay) IconFor(string category)
    {
        foreach (var map in iconMaps)
            if (string.Equals(map.category, category, StringComparison.Ordinal)) return (map.icon, map.overlay);
        return (defaultIcon, Color.White);
    }
}
