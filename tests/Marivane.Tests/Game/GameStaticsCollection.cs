namespace Marivane.Tests.Game;

/// <summary>
/// The game keeps single instances and configuration in statics (the preference store binding,
/// the configuration holder, the ad manager...): tests that touch them run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}
