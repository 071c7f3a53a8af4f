using System.Reflection;

namespace Marivane;

/// <summary>Fixed facts about the game.</summary>
public static class GameInfo
{
    public const string Title = "Idle Marivane";

    /// <summary>The application's version ("1.0.0"), from the assembly.</summary>
    public static string Version { get; } =
        (typeof(GameInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0")
        .Split('+')[0];
}
