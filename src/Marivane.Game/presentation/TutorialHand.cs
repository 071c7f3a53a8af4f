using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Ui;

namespace Marivane.Presentation;

/// <summary>The tutorial's pointing hand: a white hand icon that bobs over what to press.</summary>
public static class TutorialHand
{
    public const string NodeName = "tutorialHand";

    public static UiImage Create() => new(NodeName)
    {
        Color = Color.Clear,
        Icon = "hand",
        IconColor = Color.White,
        IconScale = 1f,
        SizeDelta = new Vector2(180, 180),
        RaycastTarget = false,
    };
}
