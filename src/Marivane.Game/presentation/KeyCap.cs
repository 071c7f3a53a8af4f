using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Ui;

namespace Marivane.Presentation;

/// <summary>A small key cap on a control, naming the key that presses it; it never takes the pointer.</summary>
public static class KeyCap
{
    /// <summary>Adds the cap "<paramref name="key"/>" to <paramref name="parent"/>, placed as <see cref="UiKit.Place"/> does.</summary>
    public static UiImage Add(UiNode parent, string name, string key, Vector2 anchor, Vector2 position, float size = 76f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var cap = parent.AddChild(new UiImage(name)
        {
            Color = Palette.Popup,
            GradientBottom = Color.FromHex("#E3EAF2"),
            CornerRadius = size * 0.24f,
            OutlineColor = Palette.Navy.WithAlpha(0.55f),
            OutlineWidth = 4f,
            Shadow = true,
            ShadowColor = Palette.Navy.WithAlpha(0.35f),
            ShadowOffset = new Vector2(0, -4),
            RaycastTarget = false,
        }).Place(anchor, position, new Vector2(size));
        UiKit.FillLabel(cap, "keyText", key, size * 0.6f, Palette.Navy, 4f);
        return cap;
    }
}
