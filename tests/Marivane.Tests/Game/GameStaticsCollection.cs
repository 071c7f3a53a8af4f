namespace Marivane.Tests.Game;

/// <summary>
/// Tests whose games share the process-wide statics run one at a time in this collection.
/// A test class that builds a game should instead carry <see cref="IsolatedGameAttribute"/>:
/// its tests then each get their own statics and run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}
