namespace Marivane.Tests.Game;

/// <summary>
/// Tests whose games share the process-wide statics run one at a time in this collection.
/// A test class that builds a game should instead begin its own scope as its first field
/// (<c>readonly StaticScope _scope = StaticScope.Begin();</c>) and run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}
