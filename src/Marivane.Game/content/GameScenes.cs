using Marivane.Engine;

namespace Marivane.Content;

/// <summary>The build list of scenes; index 0 is loaded at start.</summary>
public static class GameScenes
{
    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(PreviewScene.Name, PreviewScene.Build);
    }
}
