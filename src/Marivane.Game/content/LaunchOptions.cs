namespace Marivane.Content;

/// <summary>Choices made on the command line that the game reads (set once at start-up).</summary>
public static class LaunchOptions
{
    /// <summary>No rewarded video is ever available (shows the "not available" path).</summary>
    public static bool NoAds { get; set; }

    /// <summary>Back to the defaults (tests call this).</summary>
    public static void Reset() => NoAds = false;
}
