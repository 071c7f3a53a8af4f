using System.Numerics;
using Marivane.Engine.Ui;

namespace Marivane.Voyage;

/// <summary>The settings panel: sound, music and vibration switches, the version and the privacy link.</summary>
public sealed class SettingView : UiNode
{
    public const string NodeName = "SettingView";

    public SettingView() : base(NodeName) { }

    /// <summary>Makes the panel under <paramref name="parent"/> at unit scale and opens it with its animation.</summary>
    public static SettingView Open(UiNode parent)
    {
        var view = parent.AddChild(new SettingView());
        view.Scale = Vector2.One;
        view.DisplayWithAnimation();
        return view;
    }

    public void DisplayWithAnimation() { }
}
