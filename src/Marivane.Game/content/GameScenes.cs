using Marivane.Engine;
using Marivane.Presentation;

namespace Marivane.Content;

/// <summary>The build list of scenes: index 0, the loading scene, is loaded at start; index 1 is the main scene.</summary>
public static class GameScenes
{
    public static void Register(Runtime runtime)
    {
        GameStatics.ResetFor(runtime);
        runtime.Scenes.Register(LoadingScene.Name, LoadingScene.Build);
        runtime.Scenes.Register(MainScene.Name, MainScene.Build);
        runtime.DumpSections["popups"] = () => OpenPopups(runtime);
    }

    static List<Dictionary<string, string>> OpenPopups(Runtime runtime)
    {
        var list = new List<Dictionary<string, string>>();
        foreach (var node in runtime.Canvas.Root.SelfAndDescendants())
            if (node is IOpenPopup { IsOpen: true } popup && node.IsVisible)
                list.Add(new Dictionary<string, string> { ["title"] = popup.Title, ["message"] = popup.Message });
        return list;
    }
}
