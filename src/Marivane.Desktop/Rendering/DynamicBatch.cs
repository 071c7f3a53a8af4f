using System.Numerics;
using Marivane.Engine.Render;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Marivane.Desktop.Rendering;

/// <summary>
/// Gathers the small opaque meshes of one camera (figures' limbs, props) into a few large
/// vertex buffers each frame, already placed in the world and tinted, so that hundreds of
/// them cost a few draws. Software GL pays far more for each draw than for each vertex, and a
/// hundred passengers are a thousand limbs.
/// </summary>
internal sealed unsafe class DynamicBatch : IDisposable
{
    /// <summary>Meshes up to this many vertices are batched; larger ones draw alone.</summary>
    public const int MaxMeshVertices = 1024;

    // One chunk per 16-bit index range.
    const int ChunkVertices = ushort.MaxValue;
    const int ChunkIndices = ChunkVertices * 3;

    sealed class Chunk
    {
        public RlMesh Gpu;
        public int Vertices, Indices;
    }

    readonly List<Chunk> _chunks = new();
    int _current;

    /// <summary>Draw calls the last <see cref="Draw"/> made.</summary>
    public int LastDraws { get; private set; }

    /// <summary>Triangles the last <see cref="Draw"/> sent.</summary>
    public int LastTriangles { get; private set; }

    /// <summary>Meshes gathered since the last <see cref="Begin"/>.</summary>
    public int Gathered { get; private set; }

    /// <summary>Whether <paramref name="r"/> goes into the batch rather than drawing alone.</summary>
    public static bool Accepts(MeshRenderer r, Engine.Render.Mesh m) =>
        !r.Unlit && m.VertexCount <= MaxMeshVertices && m.VertexCount > 0 && m.Indices.Length >= 3;

    // What the buffers hold: one entry a gathered mesh, with its pose, tint and mesh version.
    internal readonly record struct Held(MeshRenderer Renderer, Engine.Render.Mesh Mesh, int Version, System.Numerics.Matrix4x4 World, Engine.Color Tint)
    {
        public static Held Of(MeshRenderer r, Engine.Render.Mesh m) => new(r, m, m.Version, r.Transform.WorldMatrix, r.FinalColor);
    }

    /// <summary>Whether <paramref name="held"/> is exactly <paramref name="meshes"/> as they stand now (and not empty).</summary>
    internal static bool Holds(IReadOnlyList<Held> held, List<(MeshRenderer Renderer, Engine.Render.Mesh Mesh)> meshes)
    {
        if (held.Count != meshes.Count || held.Count == 0) return false;
        for (int k = 0; k < meshes.Count; k++)
            if (held[k] != Held.Of(meshes[k].Renderer, meshes[k].Mesh)) return false;
        return true;
    }
    readonly List<Held> _held = new();
    bool _reuse;

    /// <summary>Whether the last <see cref="Gather"/> found the buffers already holding its meshes.</summary>
    public bool Reused => _reuse;

    /// <summary>
    /// Gathers <paramref name="meshes"/>, unless the buffers hold exactly these already (same
    /// renderers, meshes, poses and tints as last time): a heap at rest is then drawn again
    /// without placing and uploading every corner anew.
    /// </summary>
    public void Gather(List<(MeshRenderer Renderer, Engine.Render.Mesh Mesh)> meshes)
    {
        if (Holds(_held, meshes)) { _reuse = true; return; }
        Begin();
        foreach (var (r, m) in meshes)
        {
            Add(r, m);
            _held.Add(Held.Of(r, m));
        }
    }

    public void Begin()
    {
        _reuse = false;
        _held.Clear();
        _current = 0;
        Gathered = 0;
        foreach (var c in _chunks) { c.Vertices = 0; c.Indices = 0; }
    }

    /// <summary>Appends <paramref name="mesh"/>, placed by the renderer's world matrix and tinted by its colour.</summary>
    public void Add(MeshRenderer r, Engine.Render.Mesh mesh)
    {
        int vertexCount = mesh.Vertices.Length;
        int indexCount = mesh.Indices.Length - mesh.Indices.Length % 3;
        var chunk = ChunkFor(vertexCount, indexCount);
        ref var gpu = ref chunk.Gpu;
        int v = chunk.Vertices, i = chunk.Indices;
        Append(mesh, r.Transform.WorldMatrix, r.FinalColor, v,
            new Span<float>(gpu.Vertices + v * 3, vertexCount * 3),
            new Span<float>(gpu.Normals + v * 3, vertexCount * 3),
            new Span<byte>(gpu.Colors + v * 4, vertexCount * 4),
            new Span<ushort>(gpu.Indices + i, indexCount));
        chunk.Vertices += vertexCount;
        chunk.Indices += indexCount;
        Gathered++;
    }

    /// <summary>
    /// Writes the mesh's corners moved by <paramref name="model"/> (normals by its inverse
    /// transpose), its colours times <paramref name="tint"/> (opaque), and its triangles
    /// numbered from <paramref name="baseVertex"/>. A broken index becomes the mesh's first corner.
    /// </summary>
    public static void Append(Engine.Render.Mesh mesh, Matrix4x4 model, Engine.Color tint, int baseVertex,
        Span<float> positions, Span<float> normalsOut, Span<byte> colorsOut, Span<ushort> indicesOut)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var indices = mesh.Indices;
        int vertexCount = verts.Length;
        int indexCount = indices.Length - indices.Length % 3;
        // The shader normalises the normals, so scaled parts keep their shading.
        var normalMatrix = Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : model;
        byte tr = RaylibMath.To8(tint.R), tg = RaylibMath.To8(tint.G), tb = RaylibMath.To8(tint.B);
        for (int k = 0; k < vertexCount; k++)
        {
            var p = Vector3.Transform(verts[k], model);
            var n = Vector3.TransformNormal(k < normals.Length ? normals[k] : Vector3.UnitY, normalMatrix);
            positions[k * 3] = p.X; positions[k * 3 + 1] = p.Y; positions[k * 3 + 2] = p.Z;
            normalsOut[k * 3] = n.X; normalsOut[k * 3 + 1] = n.Y; normalsOut[k * 3 + 2] = n.Z;
            if (colors != null && k < colors.Length)
            {
                var c = colors[k];
                colorsOut[k * 4] = (byte)(RaylibMath.To8(c.R) * tr / 255);
                colorsOut[k * 4 + 1] = (byte)(RaylibMath.To8(c.G) * tg / 255);
                colorsOut[k * 4 + 2] = (byte)(RaylibMath.To8(c.B) * tb / 255);
            }
            else
            {
                colorsOut[k * 4] = tr; colorsOut[k * 4 + 1] = tg; colorsOut[k * 4 + 2] = tb;
            }
            colorsOut[k * 4 + 3] = 255;
        }
        for (int k = 0; k < indexCount; k++)
        {
            int at = indices[k];
            indicesOut[k] = (ushort)(baseVertex + ((uint)at < (uint)vertexCount ? at : 0));
        }
    }

    Chunk ChunkFor(int vertices, int indices)
    {
        while (true)
        {
            if (_current == _chunks.Count) _chunks.Add(NewChunk());
            var c = _chunks[_current];
            if (c.Vertices + vertices <= ChunkVertices && c.Indices + indices <= ChunkIndices) return c;
            _current++;
        }
    }

    static Chunk NewChunk()
    {
        var rl = new RlMesh(ChunkVertices, ChunkIndices / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocColors();
        rl.AllocIndices();
        Raylib.UploadMesh(ref rl, true);
        return new Chunk { Gpu = rl };
    }

    /// <summary>
    /// Uploads what was gathered and draws it with the bound scene shader; the caller has set
    /// an identity model (the vertices are in the world already) and a white tint.
    /// </summary>
    public void Draw()
    {
        LastDraws = 0;
        LastTriangles = 0;
        for (int i = 0; i <= _current && i < _chunks.Count; i++)
        {
            var c = _chunks[i];
            if (c.Indices == 0) continue;
            ref var gpu = ref c.Gpu;
            if (!_reuse)
            {
                // Buffer slots: 0 positions, 2 normals, 3 colours, 6 indices.
                Rlgl.UpdateVertexBuffer(gpu.VboId[0], gpu.Vertices, c.Vertices * 3 * sizeof(float), 0);
                Rlgl.UpdateVertexBuffer(gpu.VboId[2], gpu.Normals, c.Vertices * 3 * sizeof(float), 0);
                Rlgl.UpdateVertexBuffer(gpu.VboId[3], gpu.Colors, c.Vertices * 4, 0);
            }
            Rlgl.EnableVertexArray(gpu.VaoId);
            if (!_reuse) Rlgl.UpdateVertexBufferElements(gpu.VboId[6], gpu.Indices, c.Indices * sizeof(ushort), 0);
            Rlgl.DrawVertexArrayElements(0, c.Indices, null);
            LastDraws++;
            LastTriangles += c.Indices / 3;
        }
    }

    public void Dispose()
    {
        // UnloadMesh frees the CPU arrays too.
        foreach (var c in _chunks) Raylib.UnloadMesh(c.Gpu);
        _chunks.Clear();
    }
}
