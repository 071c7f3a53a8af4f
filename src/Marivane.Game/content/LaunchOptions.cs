using Marivane.Engine;

namespace Marivane.Content;

/// <summary>Choices made on the command line that the game reads (set once at start-up).</summary>
public static class LaunchOptions
{
    static readonly ScopedStatic<bool> s_NoAds = new(default(bool));
    /// <summary>No rewarded video is ever available (shows the "not available" path).</summary>
    public static bool NoAds { get => s_NoAds.Value; set => s_NoAds.Value = value; }

    /// <summary>Back to the defaults (tests call this).</summary>
    public static void Reset() => NoAds = false;
}
