using Marivane.Engine.Ui;

namespace Marivane.Desktop.Rendering;

/// <summary>
/// How much of the canvas, from its bottom edge up, opaque UI hides from the 3D: the UI is
/// drawn over the scene, so the scene need not shade what a full-width solid panel (the
/// upgrade sheet) will cover. Software GL pays for every pixel.
/// </summary>
public static class UiOcclusion
{
    /// <summary>
    /// The height in canvas units of the band at the bottom that an active, solid, full-width
    /// plain image standing on the bottom edge covers (below its rounded corners); 0 when none does.
    /// </summary>
    public static float CoveredFromBottom(UiCanvas canvas) => Covered(canvas.Root, 1f);

    static float Covered(UiNode node, float alpha)
    {
        if (!node.Active) return 0f;
        alpha *= node.Alpha;
        if (alpha < 0.999f) return 0f;
        float best = 0f;
        // Plain images only: subclasses (buttons, bars, blockers, glass) may draw partly see-through.
        if (node.GetType() == typeof(UiImage) && node.Rotation == 0f)
        {
            var image = (UiImage)node;
            var r = node.GetRect();
            if (image.DisplayColor.A >= 0.999f && r.X <= 0.5f && r.XMax >= UiCanvas.ReferenceWidth - 0.5f && r.Y <= 0.5f)
            {
                float corner = image.CornerRadius * MathF.Min(node.WorldScale.X, node.WorldScale.Y);
                best = MathF.Max(0f, r.YMax - corner);
            }
        }
        // What a clipping node holds may be cut short: only the node itself counts.
        if (node.ClipsChildren) return best;
        for (int i = 0; i < node.ChildCount; i++)
            best = MathF.Max(best, Covered(node.GetChild(i), alpha));
        return MathF.Min(best, UiCanvas.ReferenceHeight);
    }
}
