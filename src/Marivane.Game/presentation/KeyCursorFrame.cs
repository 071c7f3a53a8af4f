using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Ui;

namespace Marivane.Presentation;

/// <summary>
/// The look of a key cursor over a board: a thick bright frame between two dark edges, so it
/// reads on every face and colour and on the covered cards around it. It never takes the pointer.
/// </summary>
public static class KeyCursorFrame
{
    public static readonly Color Bright = Color.FromHex("#FFE14D");
    public static readonly Color Edge = Color.FromHex("#0E1A2E");

    /// <summary>A hidden frame under <paramref name="parent"/>, centred on its pivot; place and size the returned node.</summary>
    public static UiNode Create(UiNode parent, string name, float cornerRadius, float edgeWidth = 26f, float brightWidth = 12f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.AddChild(new UiNode(name));
        node.Pivot = new Vector2(0.5f);
        var edge = node.AddChild(new UiImage("edge") { Color = Color.Clear, OutlineColor = Edge, OutlineWidth = edgeWidth, CornerRadius = cornerRadius, RaycastTarget = false });
        edge.StretchToParent();
        float inset = (edgeWidth - brightWidth) / 2f;
        var bright = node.AddChild(new UiImage("frame") { Color = Color.Clear, OutlineColor = Bright, OutlineWidth = brightWidth, CornerRadius = MathF.Max(0f, cornerRadius - inset), RaycastTarget = false });
        bright.StretchToParent(inset);
        node.SetActive(false);
        return node;
    }

    /// <summary>Puts the frame round <paramref name="centre"/> at <paramref name="size"/>, with a slow pulse so the eye finds it.</summary>
    public static void Show(UiNode frame, Vector2 centre, Vector2 size, double time)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.SetActive(true);
        frame.Place(Vector2.Zero, centre, size);
        frame.Pivot = new Vector2(0.5f);
        float pulse = 1f + 0.035f * MathF.Sin((float)(time * 5.0));
        frame.Scale = new Vector2(pulse);
    }
}
