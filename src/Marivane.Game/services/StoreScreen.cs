using System.Numerics;
using Marivane.Engine.Ui;

namespace Marivane.Services;

/// <summary>The store: diamonds exchanged for money, free diamonds and free money for rewarded videos.</summary>
public sealed class StoreScreen : UiNode
{
    public const string NodeName = "StoreScreen";

    public StoreScreen() : base(NodeName) { }

    /// <summary>Makes the screen under <paramref name="parent"/> at unit scale.</summary>
    public static StoreScreen Open(UiNode parent)
    {
        var screen = parent.AddChild(new StoreScreen());
        screen.Scale = Vector2.One;
        return screen;
    }
}
