using Marivane.Engine.Scene;

namespace Marivane.Voyage;

/// <summary>The loading screen's hand-off to the main scene.</summary>
public sealed class LoaderScript : Component
{
    public const string MainSceneName = "Marivane_Game";

    public void SceneMainLoad() => Runtime.Scenes.LoadScene(MainSceneName);
}
