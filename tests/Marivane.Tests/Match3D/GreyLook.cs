using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;

namespace Marivane.Tests.Match3D;

/// <summary>
/// What a mesh looks like with the colour taken away: from each of the six sides, a small grey
/// picture of its outline and its light and dark parts (lightness of each face's colour, lit
/// from the eye), each picture's greys evened out so that only the pattern counts, not how
/// light the whole is. Two kinds whose pictures match from every side could only be told
/// apart by their hue, which a colour-blind player may not see.
/// </summary>
internal sealed class GreyLook
{
    public const int Cells = 32;

    // NaN marks a cell the mesh does not cover.
    readonly float[][] _views;

    GreyLook(float[][] views) => _views = views;

    static readonly Matrix4x4[] Sides =
    [
        Matrix4x4.Identity,
        Matrix4x4.CreateRotationY(MathF.PI / 2f),
        Matrix4x4.CreateRotationY(MathF.PI),
        Matrix4x4.CreateRotationY(-MathF.PI / 2f),
        Matrix4x4.CreateRotationX(MathF.PI / 2f),
        Matrix4x4.CreateRotationX(-MathF.PI / 2f),
    ];

    /// <summary>The look of <paramref name="mesh"/> drawn in a square <paramref name="span"/> units across.</summary>
    public static GreyLook Of(Mesh mesh, float span) => new(Sides.Select(side => View(mesh, side, span)).ToArray());

    static float[] View(Mesh mesh, Matrix4x4 side, float span)
    {
        var grey = new float[Cells * Cells];
        var depth = new float[Cells * Cells];
        Array.Fill(grey, float.NaN);
        Array.Fill(depth, float.NegativeInfinity);
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var colors = mesh.Colors;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var a = Vector3.Transform(v[idx[t]], side);
            var b = Vector3.Transform(v[idx[t + 1]], side);
            var c = Vector3.Transform(v[idx[t + 2]], side);
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-14f) continue;
            n = Vector3.Normalize(n);
            // Lit from the eye, whichever way the triangle is wound: an item turned in the
            // picture's plane keeps its shading.
            float lit = 0.35f + 0.65f * MathF.Abs(n.Z);
            float shade = lit * Lightness(colors, idx, t);
            Fill(a, b, c, shade, span, grey, depth);
        }
        Even(grey);
        return grey;
    }

    static float Lightness(Color[]? colors, int[] idx, int t)
    {
        if (colors == null) return 1f;
        float y = 0f;
        for (int k = 0; k < 3; k++)
        {
            var c = idx[t + k] < colors.Length ? colors[idx[t + k]] : Color.White;
            y += 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
        }
        return y / 3f;
    }

    static float Linear(float s) => s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);

    // The eye looks down -z; a cell takes the nearest triangle over its centre.
    static void Fill(Vector3 a, Vector3 b, Vector3 c, float shade, float span, float[] grey, float[] depth)
    {
        Vector2 P(Vector3 p) => new((p.X / span + 0.5f) * Cells, (0.5f - p.Y / span) * Cells);
        Vector2 pa = P(a), pb = P(b), pc = P(c);
        float area = Cross(pb - pa, pc - pa);
        if (MathF.Abs(area) < 1e-9f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        int x1 = Math.Min(Cells - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        int y1 = Math.Min(Cells - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float wa = Cross(pb - p, pc - p) / area, wb = Cross(pc - p, pa - p) / area, wc = 1f - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0) continue;
                float z = wa * a.Z + wb * b.Z + wc * c.Z;
                int i = y * Cells + x;
                if (z <= depth[i]) continue;
                depth[i] = z;
                grey[i] = shade;
            }
    }

    static float Cross(Vector2 u, Vector2 w) => u.X * w.Y - u.Y * w.X;

    // Greys as distances from the picture's mean in its own spread: a model made lighter or
    // darker all over keeps its look.
    static void Even(float[] grey)
    {
        var covered = grey.Where(g => !float.IsNaN(g)).ToArray();
        if (covered.Length == 0) return;
        float mean = covered.Average();
        float spread = MathF.Sqrt(covered.Average(g => (g - mean) * (g - mean)));
        for (int i = 0; i < grey.Length; i++)
            if (!float.IsNaN(grey[i])) grey[i] = spread < 1e-3f ? 0f : (grey[i] - mean) / spread;
    }

    /// <summary>
    /// How unlike two looks are, 0 (the same) to 1: for each side of one, the nearest side of
    /// the other (turned or mirrored in the picture's plane, as an item lying any way up),
    /// averaged; the larger of the two ways round.
    /// </summary>
    public static float Distance(GreyLook x, GreyLook y) => MathF.Max(OneWay(x, y), OneWay(y, x));

    static float OneWay(GreyLook x, GreyLook y) =>
        x._views.Average(a => y._views.Min(b => Enumerable.Range(0, 8).Min(turn => ViewDistance(a, b, turn))));

    // Outline cells covered by one picture only count fully; cells both cover count by how
    // far their greys differ (two spreads or more: fully). Divided by the cells either covers.
    static float ViewDistance(float[] a, float[] b, int turn)
    {
        float sum = 0f;
        int union = 0;
        for (int y = 0; y < Cells; y++)
            for (int x = 0; x < Cells; x++)
            {
                float ga = a[y * Cells + x];
                var (tx, ty) = Turn(x, y, turn);
                float gb = b[ty * Cells + tx];
                bool ia = !float.IsNaN(ga), ib = !float.IsNaN(gb);
                if (!ia && !ib) continue;
                union++;
                sum += ia && ib ? MathF.Min(1f, MathF.Abs(ga - gb) / 2f) : 1f;
            }
        return union == 0 ? 0f : sum / union;
    }

    static (int, int) Turn(int x, int y, int turn)
    {
        const int m = Cells - 1;
        if ((turn & 4) != 0) x = m - x;
        return (turn & 3) switch
        {
            0 => (x, y),
            1 => (m - y, x),
            2 => (m - x, m - y),
            _ => (y, m - x),
        };
    }
}
