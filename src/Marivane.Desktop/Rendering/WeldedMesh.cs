using System.Numerics;
using EngineMesh = Marivane.Engine.Render.Mesh;
using EngineColor = Marivane.Engine.Color;

namespace Marivane.Desktop.Rendering;

/// <summary>
/// A mesh with its repeated corners merged: the engine gives every triangle its own three
/// vertices (flat shading), but the two triangles of a quad share two corners exactly, and a
/// curved strip shares more. Drawn indexed, each shared corner is shaded once.
/// </summary>
internal sealed class WeldedMesh
{
    public required Vector3[] Vertices { get; init; }
    public required Vector3[] Normals { get; init; }
    public required EngineColor[]? Colors { get; init; }
    public required int[] Indices { get; init; }

    /// <summary>Merges corners equal in position, normal and colour; broken indices become corner 0.</summary>
    public static WeldedMesh From(EngineMesh mesh)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var source = mesh.Indices;
        int indexCount = source.Length - source.Length % 3;
        var map = new Dictionary<Corner, int>(Math.Min(verts.Length, 1 << 16));
        var remap = new int[verts.Length];
        var outVerts = new List<Vector3>(verts.Length);
        var outNormals = new List<Vector3>(verts.Length);
        var outColors = colors != null ? new List<EngineColor>(verts.Length) : null;
        for (int i = 0; i < verts.Length; i++)
        {
            var n = i < normals.Length ? normals[i] : Vector3.UnitY;
            var c = colors != null && i < colors.Length ? colors[i] : EngineColor.White;
            var key = new Corner(verts[i], n, c);
            if (!map.TryGetValue(key, out int at))
            {
                at = outVerts.Count;
                map.Add(key, at);
                outVerts.Add(verts[i]);
                outNormals.Add(n);
                outColors?.Add(c);
            }
            remap[i] = at;
        }
        var indices = new int[indexCount];
        for (int i = 0; i < indexCount; i++)
        {
            int k = source[i];
            indices[i] = (uint)k < (uint)verts.Length ? remap[k] : 0;
        }
        return new WeldedMesh
        {
            Vertices = outVerts.ToArray(),
            Normals = outNormals.ToArray(),
            Colors = outColors?.ToArray(),
            Indices = indices,
        };
    }

    readonly record struct Corner(Vector3 Position, Vector3 Normal, EngineColor Color);
}
