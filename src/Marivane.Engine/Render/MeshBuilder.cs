using System.Numerics;

namespace Marivane.Engine.Render;

/// <summary>One piece of a combined mesh: a mesh placed by a matrix (row vectors) and tinted.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color Color)
{
    public static implicit operator MeshPart((Mesh Mesh, Matrix4x4 Transform, Color Color) t) => new(t.Mesh, t.Transform, t.Color);
}

/// <summary>
/// Low-poly primitives built in code. Every face gets its own vertices so that normals are
/// per face (flat shading); triangles are wound clockwise seen from outside. Shapes are
/// centred on the origin unless said otherwise; round shapes stand along the y axis.
/// </summary>
public static class MeshBuilder
{
    /// <summary>A box of the given full size.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // Each face: its outward axis and two in-plane axes.
        Span<(Vector3 n, Vector3 u, Vector3 v)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            b.Quad(c - du - dv, c - du + dv, c + du + dv, c + du - dv, n);
        }
        return b.Build("Box");
    }

    /// <summary>A cube with edges of <paramref name="size"/>.</summary>
    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>An upright cylinder (y from −height/2 to +height/2) with capped ends.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 12) =>
        Frustum("Cylinder", radius, radius, height, segments);

    /// <summary>A cone with its base at y = −height/2 and apex at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 12) =>
        Frustum("Cone", radius, 0f, height, segments);

    /// <summary>A truncated cone (bottom and top radii), capped where a radius is above zero.</summary>
    public static Mesh Frustum(string name, float bottomRadius, float topRadius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            var d0 = Ring(i, segments);
            var d1 = Ring(i + 1, segments);
            var mid = Vector3.Normalize(d0 + d1);
            var b0 = d0 * bottomRadius + new Vector3(0, y0, 0);
            var b1 = d1 * bottomRadius + new Vector3(0, y0, 0);
            var t0 = d0 * topRadius + new Vector3(0, y1, 0);
            var t1 = d1 * topRadius + new Vector3(0, y1, 0);
            if (topRadius > 0f) b.Quad(b0, t0, t1, b1, mid);
            else b.Triangle(b0, t0, b1, mid);
            if (bottomRadius > 0f) b.Triangle(new Vector3(0, y0, 0), b0, b1, -Vector3.UnitY);
            if (topRadius > 0f) b.Triangle(new Vector3(0, y1, 0), t0, t1, Vector3.UnitY);
        }
        return b.Build(name);
    }

    /// <summary>A UV sphere with <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 12, int rings = 8)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var lat = new (float angle, float yOffset)[rings + 1];
        for (int r = 0; r <= rings; r++) lat[r] = (-MathF.PI / 2 + MathF.PI * r / rings, 0f);
        return RoundBody("Sphere", radius, segments, lat);
    }

    /// <summary>A capsule of full <paramref name="height"/> (caps included) standing along y.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 12, int capRings = 4)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        float off = MathF.Max(0f, height * 0.5f - radius);
        var lat = new (float angle, float yOffset)[2 * capRings + 2];
        for (int r = 0; r <= capRings; r++) lat[r] = (-MathF.PI / 2 + MathF.PI / 2 * r / capRings, -off);
        for (int r = 0; r <= capRings; r++) lat[capRings + 1 + r] = (MathF.PI / 2 * r / capRings, off);
        return RoundBody("Capsule", radius, segments, lat);
    }

    static Mesh RoundBody(string name, float radius, int segments, (float angle, float yOffset)[] lat)
    {
        var b = new Builder();
        Vector3 P(int r, int s)
        {
            var (a, off) = lat[r];
            var d = Ring(s, segments);
            return new Vector3(d.X * MathF.Cos(a) * radius, MathF.Sin(a) * radius + off, d.Z * MathF.Cos(a) * radius);
        }
        for (int r = 0; r < lat.Length - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                var p00 = P(r, s);
                var p01 = P(r, s + 1);
                var p10 = P(r + 1, s);
                var p11 = P(r + 1, s + 1);
                var centre = (p00 + p01 + p10 + p11) * 0.25f;
                // Outward from the axis segment the body is built around.
                float axisY = Math.Clamp(centre.Y, Math.Min(lat[0].yOffset, lat[^1].yOffset), Math.Max(lat[0].yOffset, lat[^1].yOffset));
                var hint = centre - new Vector3(0, axisY, 0);
                bool bottomPole = MathF.Abs(MathF.Cos(lat[r].angle)) < 1e-5f;
                bool topPole = MathF.Abs(MathF.Cos(lat[r + 1].angle)) < 1e-5f;
                if (bottomPole) b.Triangle(p00, p10, p11, hint);
                else if (topPole) b.Triangle(p00, p10, p01, hint);
                else b.Quad(p00, p10, p11, p01, hint);
            }
        }
        return b.Build(name);
    }

    /// <summary>A ring lying in the xz plane around the y axis.</summary>
    public static Mesh Torus(float radius = 0.5f, float tubeRadius = 0.15f, int segments = 16, int tubeSegments = 8)
    {
        segments = Math.Max(3, segments);
        tubeSegments = Math.Max(3, tubeSegments);
        var b = new Builder();
        Vector3 P(int s, int t)
        {
            var d = Ring(s, segments);
            float a = MathF.Tau * t / tubeSegments;
            return d * (radius + tubeRadius * MathF.Cos(a)) + new Vector3(0, tubeRadius * MathF.Sin(a), 0);
        }
        for (int s = 0; s < segments; s++)
        {
            for (int t = 0; t < tubeSegments; t++)
            {
                var p00 = P(s, t);
                var p01 = P(s, t + 1);
                var p10 = P(s + 1, t);
                var p11 = P(s + 1, t + 1);
                var centre = (p00 + p01 + p10 + p11) * 0.25f;
                var flat = new Vector3(centre.X, 0, centre.Z);
                var tubeCentre = flat.LengthSquared() > 1e-12f ? Vector3.Normalize(flat) * radius : Vector3.Zero;
                b.Quad(p00, p01, p11, p10, centre - tubeCentre);
            }
        }
        return b.Build("Torus");
    }

    /// <summary>
    /// A flat grid in the xz plane facing +y, <paramref name="subdivisions"/> cells along each
    /// side. Every triangle has its own vertices, so a displaced sea stays faceted after
    /// <see cref="Mesh.RecalculateNormals"/>.
    /// </summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        subdivisions = Math.Max(1, subdivisions);
        var b = new Builder(subdivisions * subdivisions * 6);
        float x0 = -width * 0.5f, z0 = -depth * 0.5f;
        float dx = width / subdivisions, dz = depth / subdivisions;
        for (int i = 0; i < subdivisions; i++)
        {
            for (int j = 0; j < subdivisions; j++)
            {
                var a = new Vector3(x0 + i * dx, 0, z0 + j * dz);
                var c = new Vector3(x0 + (i + 1) * dx, 0, z0 + (j + 1) * dz);
                b.Quad(a, a with { Z = c.Z }, c, c with { Z = a.Z }, Vector3.UnitY);
            }
        }
        return b.Build("Plane");
    }

    /// <summary>
    /// A prism: the outline (x, z), convex or not, in either turning direction, raised from
    /// y = 0 to y = <paramref name="height"/>, with capped top and bottom.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float height)
    {
        if (outline.Count < 3) throw new ArgumentException("An outline needs at least three points.", nameof(outline));
        var pts = new List<Vector2>(outline);
        if (SignedArea(pts) < 0) pts.Reverse(); // counter-clockwise in (x, z) from here on
        var b = new Builder();
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % n];
            var edge = q - p;
            if (edge.LengthSquared() < 1e-12f) continue;
            var outward = new Vector3(edge.Y, 0, -edge.X); // right of a counter-clockwise edge
            var p0 = new Vector3(p.X, 0, p.Y);
            var q0 = new Vector3(q.X, 0, q.Y);
            var up = new Vector3(0, height, 0);
            b.Quad(p0, p0 + up, q0 + up, q0, outward);
        }
        foreach (var (i, j, k) in Triangulate(pts))
        {
            var a = new Vector3(pts[i].X, 0, pts[i].Y);
            var c = new Vector3(pts[j].X, 0, pts[j].Y);
            var d = new Vector3(pts[k].X, 0, pts[k].Y);
            b.Triangle(a, c, d, -Vector3.UnitY);
            var up = new Vector3(0, height, 0);
            b.Triangle(a + up, c + up, d + up, Vector3.UnitY);
        }
        return b.Build("Extrude");
    }

    /// <summary>
    /// Bakes several meshes into one, each moved by its matrix and tinted by its colour
    /// (vertex colours), so that a whole model is one draw call.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<MeshPart> parts, string name = "Combined")
    {
        int vCount = 0, iCount = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            vCount += parts[p].Mesh.VertexCount;
            iCount += parts[p].Mesh.Indices.Length;
        }
        var verts = new Vector3[vCount];
        var normals = new Vector3[vCount];
        var colors = new Color[vCount];
        var indices = new int[iCount];
        int vo = 0, io = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            var (mesh, m, tint) = parts[p];
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = m.GetDeterminant() < 0;
            var src = mesh.Vertices;
            var srcN = mesh.Normals;
            var srcC = mesh.Colors;
            for (int i = 0; i < src.Length; i++)
            {
                verts[vo + i] = Vector3.Transform(src[i], m);
                var n = i < srcN.Length ? Vector3.TransformNormal(srcN[i], normalMatrix) : Vector3.UnitY;
                float len = n.Length();
                normals[vo + i] = len > 1e-12f ? n / len : Vector3.UnitY;
                colors[vo + i] = srcC != null && i < srcC.Length ? srcC[i] * tint : tint;
            }
            var si = mesh.Indices;
            for (int i = 0; i + 2 < si.Length; i += 3)
            {
                indices[io + i] = si[i] + vo;
                // A mirroring matrix turns the winding over; swap to keep faces outward.
                indices[io + i + 1] = (mirrored ? si[i + 2] : si[i + 1]) + vo;
                indices[io + i + 2] = (mirrored ? si[i + 1] : si[i + 2]) + vo;
            }
            vo += src.Length;
            io += si.Length - si.Length % 3;
        }
        if (io != indices.Length) Array.Resize(ref indices, io);
        return new Mesh(name, verts, indices, normals, colors);
    }

    /// <summary>Bakes parts given as (mesh, matrix, colour) into one mesh.</summary>
    public static Mesh Combine(params MeshPart[] parts) => Combine((IReadOnlyList<MeshPart>)parts);

    /// <summary>A copy of the mesh with every vertex coloured.</summary>
    public static Mesh Tinted(Mesh mesh, Color color) => Combine([new MeshPart(mesh, Matrix4x4.Identity, color)], mesh.Name);

    /// <summary>
    /// A copy of the mesh with only the triangles whose unit face normal passes
    /// <paramref name="keep"/> (the end caps of a post, the back of a plate on a wall).
    /// </summary>
    public static Mesh KeepFaces(Mesh mesh, Func<Vector3, bool> keep, string name)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(keep);
        var src = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var idx = mesh.Indices;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = colors != null ? new List<Color>() : null;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var face = Mesh.FaceNormal(src[idx[t]], src[idx[t + 1]], src[idx[t + 2]]);
            if (face.LengthSquared() < 1e-20f || !keep(Vector3.Normalize(face))) continue;
            for (int k = 0; k < 3; k++)
            {
                int i = idx[t + k];
                v.Add(src[i]);
                n.Add(i < normals.Length ? normals[i] : Vector3.Normalize(face));
                c?.Add(i < colors!.Length ? colors[i] : Color.White);
            }
        }
        return new Mesh(name, v.ToArray(), Enumerable.Range(0, v.Count).ToArray(), n.ToArray(), c?.ToArray());
    }

    static Vector3 Ring(int i, int segments)
    {
        float a = MathF.Tau * (i % segments) / segments;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    static float SignedArea(List<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var u = p[i];
            var v = p[(i + 1) % p.Count];
            a += u.X * v.Y - v.X * u.Y;
        }
        return a * 0.5f;
    }

    // Ear clipping of a counter-clockwise outline; gives index triples into it.
    static List<(int, int, int)> Triangulate(List<Vector2> p)
    {
        var result = new List<(int, int, int)>();
        var idx = new List<int>(Enumerable.Range(0, p.Count));
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10_000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = p[ia];
                var b = p[ib];
                var c = p[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex or flat corner
                bool empty = true;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(p[j], a, b, c)) { empty = false; break; }
                }
                if (!empty) continue;
                result.Add((ia, ib, ic));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: fan the rest
        }
        for (int i = 1; i + 1 < idx.Count; i++) result.Add((idx[0], idx[i], idx[i + 1]));
        return result;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    /// <summary>Collects faces; orients each one against an outward hint.</summary>
    sealed class Builder(int capacity = 64)
    {
        readonly List<Vector3> _v = new(capacity);
        readonly List<Vector3> _n = new(capacity);

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            var n = Mesh.FaceNormal(a, b, c);
            if (n.LengthSquared() < 1e-14f) return; // collapsed (at a pole or a zero radius)
            if (Vector3.Dot(n, outward) < 0) { (b, c) = (c, b); n = -n; }
            n = Vector3.Normalize(n);
            _v.Add(a); _v.Add(b); _v.Add(c);
            _n.Add(n); _n.Add(n); _n.Add(n);
        }

        // a, b, c, d go round the quad's edge (either way); split along a–c.
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public Mesh Build(string name)
        {
            var idx = new int[_v.Count];
            for (int i = 0; i < idx.Length; i++) idx[i] = i;
            return new Mesh(name, _v.ToArray(), idx, _n.ToArray());
        }
    }
}
