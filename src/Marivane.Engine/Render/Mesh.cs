using System.Numerics;

namespace Marivane.Engine.Render;

/// <summary>
/// Triangles to draw: vertices, per-vertex normals, optional per-vertex colours and indices
/// (three per triangle, wound clockwise seen from outside). The renderer caches a GPU copy by
/// <see cref="Id"/> and refreshes it when <see cref="Version"/> changes, so call
/// <see cref="MarkChanged"/> after editing the arrays in place.
/// </summary>
public sealed class Mesh
{
    static int _nextId;
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    int[] _indices = Array.Empty<int>();
    Color[]? _colors;

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>Builds a mesh from arrays (normals computed flat when null).</summary>
    public Mesh(string name, Vector3[] vertices, int[] indices, Vector3[]? normals = null, Color[]? colors = null)
    {
        Name = name;
        _vertices = vertices;
        _indices = indices;
        _colors = colors;
        if (normals != null && normals.Length == vertices.Length) _normals = normals;
        else RecalculateNormals();
        MarkChanged();
    }

    /// <summary>Unique per mesh instance for the life of the process.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>Grows each time the mesh changes.</summary>
    public int Version { get; private set; }

    public string Name { get; set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); MarkChanged(); }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? Array.Empty<Vector3>(); MarkChanged(); }
    }

    public int[] Indices
    {
        get => _indices;
        set { _indices = value ?? Array.Empty<int>(); MarkChanged(); }
    }

    /// <summary>Per-vertex colours (multiplied by the renderer's colour), or null for plain.</summary>
    public Color[]? Colors
    {
        get => _colors;
        set { _colors = value; MarkChanged(); }
    }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Local-space box around the vertices (updated by <see cref="MarkChanged"/>).</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Records an edit: bumps <see cref="Version"/> and recomputes <see cref="Bounds"/>.</summary>
    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    /// <summary>Recomputes <see cref="Bounds"/> without bumping the version.</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = min;
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = new Bounds(min, max);
    }

    /// <summary>
    /// Sets each vertex normal from the triangles that use it (area weighted). With vertices
    /// duplicated per face, as the builders make them, this gives flat shading.
    /// </summary>
    public void RecalculateNormals()
    {
        if (_normals.Length != _vertices.Length) _normals = new Vector3[_vertices.Length];
        else Array.Clear(_normals);
        for (int t = 0; t + 2 < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            if ((uint)a >= (uint)_vertices.Length || (uint)b >= (uint)_vertices.Length || (uint)c >= (uint)_vertices.Length) continue;
            var n = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
            _normals[a] += n;
            _normals[b] += n;
            _normals[c] += n;
        }
        for (int i = 0; i < _normals.Length; i++)
        {
            float len = _normals[i].Length();
            _normals[i] = len > 1e-12f ? _normals[i] / len : Vector3.UnitY;
        }
        Version++;
    }

    /// <summary>
    /// The outward (unnormalised, length = twice the area) normal of a triangle wound
    /// clockwise seen from outside in the left-handed world.
    /// </summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
