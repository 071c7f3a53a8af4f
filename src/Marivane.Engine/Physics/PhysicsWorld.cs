using Marivane.Engine.Input;

namespace Marivane.Engine.Physics;

/// <summary>The physics world. (Placeholder: filled in with the physics layer.)</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Runtime runtime) => Runtime = runtime;
    internal Runtime Runtime { get; }
    internal void DispatchPointer(InputState input) { }
    internal void Step(float dt) { }
}
