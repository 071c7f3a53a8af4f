using System.Numerics;
using Raylib_cs;
using EngineMesh = Marivane.Engine.Render.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Marivane.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, uploaded once per <see cref="EngineMesh.Id"/> and
/// <see cref="EngineMesh.Version"/>; copies unused for a while are freed.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    sealed class Entry
    {
        public RlMesh Gpu;
        public int Version;
        public long LastUsed;
        public bool Valid;
        public bool Indexed;
        public int[]? Indices;
        public int IndexCount;
        // Uploads so far: a mesh that changes (the sea's waves) is refilled in place, unwelded.
        public int Uploads;
    }

    // Frames a mesh may go undrawn before its GPU copy is freed.
    const long EvictAfterFrames = 150;

    readonly Dictionary<int, Entry> _entries = new();
    readonly List<int> _evict = new();
    long _frame;

    public int Count => _entries.Count;

    /// <summary>Counts a frame and frees meshes not drawn for a while.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _evict.Clear();
        foreach (var (id, e) in _entries)
            if (_frame - e.LastUsed > EvictAfterFrames) _evict.Add(id);
        foreach (var id in _evict)
        {
            Free(_entries[id]);
            _entries.Remove(id);
        }
    }

    /// <summary>The GPU mesh for <paramref name="mesh"/>, uploading it when new or changed; false when it has nothing to draw.</summary>
    public bool TryGet(EngineMesh mesh, out RlMesh gpu)
    {
        if (!_entries.TryGetValue(mesh.Id, out var e))
        {
            e = new Entry { Version = int.MinValue };
            _entries[mesh.Id] = e;
        }
        e.LastUsed = _frame;
        if (e.Version != mesh.Version)
        {
            e.Version = mesh.Version;
            // Moving vertices (the sea's waves) keep the triangles: refill the GPU buffers in place.
            if (e.Valid && SameTopology(e, mesh)) Refill(mesh, ref e.Gpu);
            else if (e.Uploads++ == 0)
            {
                // A still mesh (nearly all of them) is drawn with its shared corners merged.
                Free(e);
                var w = WeldedMesh.From(mesh);
                e.Valid = Upload(w.Vertices, w.Normals, w.Colors, w.Indices, out e.Gpu);
                // Any later change re-uploads it unwelded, to be refilled from then on.
                e.Indexed = false;
                e.Indices = null;
            }
            else
            {
                Free(e);
                e.Valid = Upload(mesh.Vertices, mesh.Normals, mesh.Colors, mesh.Indices, out e.Gpu);
                e.Indexed = e.Valid && mesh.Vertices.Length <= ushort.MaxValue;
                e.Indices = mesh.Indices;
                e.IndexCount = mesh.Indices.Length;
            }
        }
        gpu = e.Gpu;
        return e.Valid;
    }

    // Same triangles over the same number of vertices (a new index array counts as new triangles).
    static bool SameTopology(Entry e, EngineMesh mesh) =>
        e.Indexed && ReferenceEquals(e.Indices, mesh.Indices) && e.IndexCount == mesh.Indices.Length
        && e.Gpu.VertexCount == mesh.Vertices.Length;

    static unsafe void Refill(EngineMesh mesh, ref RlMesh rl)
    {
        // The first change of a mesh that was uploaded as static brings its CPU arrays back.
        if (rl.Vertices == null)
        {
            rl.AllocVertices();
            rl.AllocNormals();
            rl.AllocColors();
        }
        Fill(mesh.Vertices, mesh.Normals, mesh.Colors, mesh.Indices, ref rl, indexed: true);
        int n = rl.VertexCount;
        // Buffer slots: 0 positions, 2 normals, 3 colours.
        Raylib.UpdateMeshBuffer(rl, 0, rl.Vertices, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(rl, 2, rl.Normals, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(rl, 3, rl.Colors, n * 4, 0);
    }

    static void Free(Entry e)
    {
        if (e.Valid) Raylib.UnloadMesh(e.Gpu);
        e.Valid = false;
        e.Gpu = default;
    }

    static unsafe bool Upload(Vector3[] verts, Vector3[] normals, Engine.Color[]? colors, int[] indices, out RlMesh gpu)
    {
        gpu = default;
        int indexCount = indices.Length - indices.Length % 3;
        if (verts.Length == 0 || indexCount == 0) return false;

        // Raylib draws 16-bit indices: a larger mesh is drawn unindexed.
        bool indexed = verts.Length <= ushort.MaxValue;
        int vertexCount = indexed ? verts.Length : indexCount;
        var rl = new RlMesh(vertexCount, indexCount / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocColors();
        // No texture coordinates: the scene shader has none (the GPU buffer is left unfilled).
        if (indexed) rl.AllocIndices();

        Fill(verts, normals, colors, indices, ref rl, indexed);
        if (indexed)
            for (int i = 0; i < indexCount; i++) rl.Indices[i] = (ushort)SafeIndex(indices[i], verts.Length);

        Raylib.UploadMesh(ref rl, false);
        // The GPU holds the mesh now and the engine keeps its own arrays: the third copy goes.
        FreeCpuArrays(ref rl);
        gpu = rl;
        return true;
    }

    static unsafe void FreeCpuArrays(ref RlMesh rl)
    {
        Raylib.MemFree(rl.Vertices);
        Raylib.MemFree(rl.Normals);
        Raylib.MemFree(rl.Colors);
        Raylib.MemFree(rl.Indices);
        rl.Vertices = null;
        rl.Normals = null;
        rl.Colors = null;
        rl.Indices = null;
    }

    // Positions, normals and colours into the mesh's CPU arrays (unindexed: one vertex per corner).
    static unsafe void Fill(Vector3[] verts, Vector3[] normals, Engine.Color[]? colors, int[] indices, ref RlMesh rl, bool indexed)
    {
        int vertexCount = rl.VertexCount;
        for (int i = 0; i < vertexCount; i++)
        {
            int src = indexed ? i : SafeIndex(indices[i], verts.Length);
            var v = verts[src];
            var n = src < normals.Length ? normals[src] : Vector3.UnitY;
            rl.Vertices[i * 3] = v.X;
            rl.Vertices[i * 3 + 1] = v.Y;
            rl.Vertices[i * 3 + 2] = v.Z;
            rl.Normals[i * 3] = n.X;
            rl.Normals[i * 3 + 1] = n.Y;
            rl.Normals[i * 3 + 2] = n.Z;
            var c = colors != null && src < colors.Length ? colors[src] : Engine.Color.White;
            rl.Colors[i * 4] = RaylibMath.To8(c.R);
            rl.Colors[i * 4 + 1] = RaylibMath.To8(c.G);
            rl.Colors[i * 4 + 2] = RaylibMath.To8(c.B);
            rl.Colors[i * 4 + 3] = RaylibMath.To8(c.A);
        }
    }

    // A broken index draws a degenerate corner instead of reading past the arrays.
    static int SafeIndex(int index, int count) => (uint)index < (uint)count ? index : 0;

    public void Dispose()
    {
        foreach (var e in _entries.Values) Free(e);
        _entries.Clear();
    }
}
