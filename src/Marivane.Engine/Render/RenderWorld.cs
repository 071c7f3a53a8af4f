namespace Marivane.Engine.Render;

/// <summary>What is to be drawn. (Placeholder: filled in with the render layer.)</summary>
public sealed class RenderWorld
{
    internal RenderWorld(Runtime runtime) => Runtime = runtime;
    internal Runtime Runtime { get; }
}
