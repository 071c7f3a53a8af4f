using Marivane.Engine;
using Marivane.Ship;

namespace Marivane.Content;

/// <summary>The flying rewards' scene content: the flight paths, the two reward objects and the helicopter.</summary>
public static class FlyingRewards
{
    public const string Name = "VirusManager";

    /// <summary>Builds the manager with its paths and templates and returns it.</summary>
    public static VirusManager Build(Runtime runtime) => runtime.CreateObject(Name).AddComponent<VirusManager>();
}
