/*
 * Builds the stage's two drawn meshes by stretching unit shapes into place, pairing each with a
 * colour and combining the list into one mesh. The tray takes its measurements from Match3DStage's
 * constants, and the row is given its slot count and pitch, so both follow the layout used there.
 * Nothing here collides: the stage adds its own box colliders, so a change of shape here alters
 * only what is seen.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;

namespace Marivane.Match3D;

/// <summary>Meshes of the treasure game's stage: the tray and the merge row.</summary>
public static class Match3DStageModels
{
    static readonly Color FloorWood = Color.FromHex("#F1D3A1");
    static readonly Color FloorPlank = Color.FromHex("#E6C28B");
    static readonly Color Wall = Color.FromHex("#C98B55");
    static readonly Color Rim = Color.FromHex("#E0A56B");
    static readonly Color RowBase = Color.FromHex("#2B4C7E");
    static readonly Color SlotPad = Color.FromHex("#4F79B5");

    /// <summary>
    /// Scale comes first in the product, so the centre is not multiplied by the size; swapped,
    /// every part would shift.
    /// </summary>
    static Matrix4x4 Place(Vector3 size, Vector3 centre) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre);

    /// <summary>The tray in stage space: planked floor with its top at y = 0, four walls with a rim.</summary>
    public static Mesh Tray()
    {
        var box = MeshBuilder.Box(1f);
        float hw = Match3DStage.HalfWidth, near = Match3DStage.NearZ, far = Match3DStage.FarZ;
        // Drawn walls are thinner than their colliders, but their inner faces still lie on the
        // tray's inner bounds.
        float t = Match3DStage.WallThickness * 0.6f, h = Match3DStage.WallHeight;
        float midZ = (near + far) / 2f, depth = near - far;
        var parts = new List<MeshPart>
        {
            (box, Place(new Vector3(2 * hw + 2 * t, 0.6f, depth + 2 * t), new Vector3(0, -0.3f, midZ)), Wall),
        };
        // Planks along z, alternating shades.
        int planks = 7;
        // Each plank is drawn 0.04 narrower than its share, 8.2 / 7 ≈ 1.17, so the base shows
        // through as seams.
        float pw = 2 * hw / planks;
        for (int i = 0; i < planks; i++)
            parts.Add((box, Place(new Vector3(pw - 0.04f, 0.04f, depth), new Vector3(-hw + pw * (i + 0.5f), -0.01f, midZ)), i % 2 == 0 ? FloorWood : FloorPlank));
        // Walls, and a lighter rim along their tops.
        void Wall2(Vector3 size, Vector3 centre)
        {
            parts.Add((box, Place(size, centre), Wall));
            parts.Add((box, Place(new Vector3(size.X + 0.06f, 0.1f, size.Z + 0.06f), centre + new Vector3(0, size.Y / 2f, 0)), Rim));
        }
        // With h = 1.1 the walls span y −0.3 to 0.8. The side walls run past both ends to fill the
        // corners; the end walls fit between them.
        Wall2(new Vector3(t, h, depth + 2 * t), new Vector3(-hw - t / 2, h / 2 - 0.3f, midZ));
        Wall2(new Vector3(t, h, depth + 2 * t), new Vector3(hw + t / 2, h / 2 - 0.3f, midZ));
        Wall2(new Vector3(2 * hw, h, t), new Vector3(0, h / 2 - 0.3f, far - t / 2));
        Wall2(new Vector3(2 * hw, h, t), new Vector3(0, h / 2 - 0.3f, near + t / 2));
        return MeshBuilder.Combine(parts, "Match3DTray");
    }

    /// <summary>The merge row centred on its origin: a bar with one pad per slot.</summary>
    public static Mesh Row(int slots, float pitch)
    {
        var box = MeshBuilder.Box(1f);
        var pad = MeshBuilder.Cylinder(0.5f, 1f, 20);
        float width = slots * pitch + 0.4f;
        var parts = new List<MeshPart>
        {
            (box, Place(new Vector3(width, 0.4f, pitch + 0.35f), new Vector3(0, 0.05f, 0)), RowBase),
            (box, Place(new Vector3(width + 0.1f, 0.12f, pitch + 0.45f), new Vector3(0, 0.27f, 0)), Color.FromHex("#3B63A0")),
        };
        // Seven slots put pads at x = −3.48 to 3.48. SlotX counts the other way, but the symmetric
        // spacing still puts a pad under each holder.
        for (int i = 0; i < slots; i++)
            parts.Add((pad, Place(new Vector3(pitch - 0.14f, 0.06f, pitch - 0.14f), new Vector3((i - (slots - 1) / 2f) * pitch, 0.36f, 0)), SlotPad));
        return MeshBuilder.Combine(parts, "Match3DRow");
    }
}
