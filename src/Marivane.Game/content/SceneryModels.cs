using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Presentation;

namespace Marivane.Content;

/// <summary>Procedural models of the scenery, built from primitives and the palette.</summary>
public static class SceneryModels
{
    static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    static Matrix4x4 At(Vector3 scale, float x, float y, float z) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>
    /// A small cruise ship pointing along +x, its waterline at y = 0: white hull with navy and
    /// red stripes, a teak deck, two cabin tiers with windows, a red funnel with a navy top.
    /// </summary>
    /// <summary>
    /// The ship's side door that lowers into a gangway: hinged along the ship's side at the local
    /// origin, lying flat towards +x when open (its rotation zero) and standing up when turned
    /// 90 degrees about z.
    /// </summary>
    public static Mesh Gangway()
    {
        var box = MeshBuilder.Box(1f);
        return MeshBuilder.Combine(
        [
            (box, At(new Vector3(0.62f, 0.05f, 0.7f), 0.31f, 0f, 0f), Palette.Teak),
            (box, At(new Vector3(0.62f, 0.12f, 0.05f), 0.31f, 0.06f, -0.34f), Palette.Navy),
            (box, At(new Vector3(0.62f, 0.12f, 0.05f), 0.31f, 0.06f, 0.34f), Palette.Navy),
        ], "Gangway");
    }

    public static Mesh Ship()
    {
        // Top view of the hull: square stern at −x, pointed bow at +x.
        Vector2[] outline =
        [
            new(-4f, -1.2f), new(2.2f, -1.2f), new(3.6f, -0.7f), new(4.6f, 0f),
            new(3.6f, 0.7f), new(2.2f, 1.2f), new(-4f, 1.2f),
        ];
        Vector2[] stripe = [.. outline.Select(p => p * 1.012f)];
        var hull = MeshBuilder.Extrude(outline, 1.6f);
        var band = MeshBuilder.Extrude(stripe, 0.22f);
        var deck = MeshBuilder.Extrude([.. outline.Select(p => p * 0.97f)], 0.08f);
        var box = MeshBuilder.Box(1f);
        var parts = new List<MeshPart>
        {
            (hull, At(0, -0.6f, 0), Palette.Hull),
            (band, At(0, -0.45f, 0), Palette.Navy),
            (band, At(0, 0.35f, 0), Palette.Red),
            (deck, At(0, 1.0f, 0), Palette.Teak),
            (box, At(new Vector3(5.2f, 0.9f, 1.9f), -0.9f, 1.53f, 0), Palette.Hull),
            (box, At(new Vector3(3.6f, 0.8f, 1.6f), -1.3f, 2.38f, 0), Palette.Hull),
            (box, At(new Vector3(1.3f, 0.55f, 1.3f), 1.2f, 2.25f, 0), Palette.Navy), // bridge glass
        };
        // Rows of windows on both sides of the lower cabins.
        var window = MeshBuilder.Box(new Vector3(0.32f, 0.26f, 0.04f));
        for (int i = 0; i < 7; i++)
        {
            float x = -3.1f + i * 0.68f;
            parts.Add((window, At(x, 1.58f, 0.97f), Palette.Navy));
            parts.Add((window, At(x, 1.58f, -0.97f), Palette.Navy));
        }
        var funnel = MeshBuilder.Frustum("Funnel", 0.5f, 0.42f, 1.3f, 14);
        parts.Add((funnel, At(-1.9f, 3.4f, 0), Palette.Red));
        parts.Add((MeshBuilder.Cylinder(0.43f, 0.25f, 14), At(-1.9f, 4.15f, 0), Palette.Navy));
        parts.Add((MeshBuilder.Cylinder(0.05f, 1.4f, 6), At(1.4f, 3.2f, 0), Palette.Navy)); // mast
        return MeshBuilder.Combine(parts, "Ship");
    }

    /// <summary>A vertical quad facing −z with a vertical gradient, pale at the bottom.</summary>
    public static Mesh Sky(float width, float height)
    {
        var plane = MeshBuilder.Plane(width, height, 1);
        // Lay the plane upright: its +y normal turns to −z, its far edge (+z) becomes the top.
        var upright = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        var mesh = MeshBuilder.Combine([new MeshPart(plane, upright, Color.White)], "Sky");
        var v = mesh.Vertices;
        var colors = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
            colors[i] = Color.Lerp(Palette.SkyHorizon, Palette.SkyTop, v[i].Y / height + 0.5f);
        mesh.Colors = colors;
        return mesh;
    }
}
