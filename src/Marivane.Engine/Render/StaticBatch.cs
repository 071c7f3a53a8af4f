using System.Numerics;
using Marivane.Engine.Scene;

namespace Marivane.Engine.Render;

/// <summary>
/// Merges the still mesh renderers under its object into a few meshes, one per tint, unlit
/// flag and layer (split to stay within 16-bit indices), so a model of hundreds of parts costs
/// a few draws. Each part keeps its own renderer: a part that is hidden drops its triangles
/// from the merged mesh, one that moves, fades, changes tint or mesh leaves it and draws alone
/// until it has stood still again for <see cref="SettleFrames"/> frames, when the batch is
/// rebuilt with it in its new place. Parts under an <see cref="Animator"/> (figures) are never merged.
/// </summary>
public sealed class StaticBatch : Component
{
    /// <summary>Frames a moved part must keep still before it is merged again.</summary>
    public const int SettleFrames = 30;

    /// <summary>Frames between looks for renderers added under the object or removed from it.</summary>
    public const int RescanFrames = 30;

    /// <summary>Most vertices in one merged mesh (16-bit indices).</summary>
    public const int MaxVertices = ushort.MaxValue;

    sealed class Part
    {
        public required MeshRenderer Renderer;
        public required Mesh Mesh;
        public required int MeshVersion;
        public required Matrix4x4 ToRoot;
        public required Group Group;
        public int IndexStart, IndexCount;
        public bool In, Left;
    }

    sealed class Group
    {
        public required Color Color;
        public required bool Unlit;
        public required int Layer;
        public readonly List<Part> Parts = new();
        public int Vertices;
        public MeshRenderer? Renderer;
        public int[] AllIndices = [];
        public bool IndicesDirty;
    }

    readonly List<Part> _parts = new();
    readonly List<Group> _groups = new();
    readonly List<MeshRenderer> _scan = new();
    int _frame, _stillSince = -1, _sourceCount = -1;
    bool _rebuild = true;

    /// <summary>The merged renderers (one per group).</summary>
    public IEnumerable<MeshRenderer> MergedRenderers => _groups.Select(g => g.Renderer!).Where(r => r != null);

    /// <summary>Parts drawn through the merged meshes now.</summary>
    public int MergedParts => _parts.Count(p => p.In);

    /// <summary>Merges what is under the object now; runs by itself at start and whenever parts come, go or settle.</summary>
    public void Rebuild()
    {
        foreach (var p in _parts)
        {
            // A part that keeps leaving (a pulsing tint, a swinging sign) stays out for good.
            if (p.Left && (_left[p.Renderer] = _left.GetValueOrDefault(p.Renderer) + 1) >= 2) _restless.Add(p.Renderer);
            p.Renderer.DrawnByBatch = false;
        }
        _lastSeen.Clear();
        _parts.Clear();
        foreach (var g in _groups)
        {
            if (g.Renderer == null) continue;
            g.Renderer.GameObject.SetActive(false);
            GameObject.Destroy(g.Renderer.GameObject);
        }
        _groups.Clear();
        _rebuild = false;
        _stillSince = -1;

        CollectSources(_scan);
        _sourceCount = _scan.Count;
        Matrix4x4.Invert(Transform.WorldMatrix, out var rootInverse);
        foreach (var r in _scan)
        {
            if (_restless.Contains(r) || !Eligible(r, out var color)) continue;
            var mesh = r.Mesh!;
            var group = GroupFor(color, r.Unlit, r.Layer, mesh.VertexCount);
            var part = new Part { Renderer = r, Mesh = mesh, MeshVersion = mesh.Version, ToRoot = r.Transform.WorldMatrix * rootInverse, Group = group };
            group.Parts.Add(part);
            group.Vertices += mesh.VertexCount;
            _parts.Add(part);
        }
        for (int i = 0; i < _groups.Count; i++) BuildGroup(_groups[i], i);
        Refresh();
    }

    protected internal override void Start() => Rebuild();

    protected internal override void LateUpdate()
    {
        _frame++;
        if (_rebuild || (_frame % RescanFrames == 0 && SourcesChanged())) { Rebuild(); return; }
        Refresh();
    }

    protected internal override void OnDestroy()
    {
        foreach (var p in _parts) p.Renderer.DrawnByBatch = false;
    }

    // Who is merged this frame; a part out of place waits to settle, then the batch is rebuilt.
    void Refresh()
    {
        Matrix4x4.Invert(Transform.WorldMatrix, out var rootInverse);
        bool anyOut = false;
        foreach (var p in _parts)
        {
            var r = p.Renderer;
            bool inPlace = r.Mesh == p.Mesh && p.Mesh.Version == p.MeshVersion
                && NearlyEqual(r.Transform.WorldMatrix * rootInverse, p.ToRoot);
            bool same = inPlace && Eligible(r, out var color) && color == p.Group.Color && r.Unlit == p.Group.Unlit && r.Layer == p.Group.Layer;
            bool shown = r.IsActiveAndEnabled && r.ShouldDraw;
            bool merged = same && shown;
            // Out of place, or changed: it draws alone.
            r.DrawnByBatch = merged;
            p.Left = !same && shown;
            if (p.Left) anyOut = true;
            if (merged != p.In)
            {
                p.In = merged;
                p.Group.IndicesDirty = true;
            }
        }
        if (anyOut)
        {
            // A moving part resets the wait; a still one counts it down.
            bool moved = AnyMovedSinceLastFrame();
            if (_stillSince < 0 || moved) _stillSince = _frame;
            else if (_frame - _stillSince >= SettleFrames) _rebuild = true;
        }
        else _stillSince = -1;
        foreach (var g in _groups)
            if (g.IndicesDirty) WriteIndices(g);
    }

    readonly Dictionary<MeshRenderer, Matrix4x4> _lastSeen = new();
    readonly Dictionary<MeshRenderer, int> _left = new();
    readonly HashSet<MeshRenderer> _restless = new();

    bool AnyMovedSinceLastFrame()
    {
        bool moved = false;
        foreach (var p in _parts)
        {
            if (p.Renderer.DrawnByBatch) continue;
            var m = p.Renderer.Transform.WorldMatrix;
            if (!_lastSeen.TryGetValue(p.Renderer, out var last) || !NearlyEqual(last, m)) moved = true;
            _lastSeen[p.Renderer] = m;
        }
        return moved;
    }

    bool SourcesChanged()
    {
        CollectSources(_scan);
        return _scan.Count != _sourceCount;
    }

    void CollectSources(List<MeshRenderer> into)
    {
        into.Clear();
        Collect(Transform, into, underAnimator: false);
    }

    static void Collect(Transform t, List<MeshRenderer> into, bool underAnimator)
    {
        underAnimator |= t.GameObject.GetComponent<Animator>() != null;
        if (!underAnimator)
        {
            var r = t.GameObject.GetComponent<MeshRenderer>();
            if (r != null && !r.IsMergedMesh) into.Add(r);
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into, underAnimator);
    }

    static bool Eligible(MeshRenderer r, out Color color)
    {
        color = r.FinalColor;
        return r.Mesh is { } m && m.VertexCount > 0 && m.VertexCount <= MaxVertices && color.A >= 0.999f && !r.IsMergedMesh;
    }

    Group GroupFor(Color color, bool unlit, int layer, int vertices)
    {
        for (int i = _groups.Count - 1; i >= 0; i--)
        {
            var g = _groups[i];
            if (g.Color == color && g.Unlit == unlit && g.Layer == layer && g.Vertices + vertices <= MaxVertices) return g;
        }
        var group = new Group { Color = color, Unlit = unlit, Layer = layer };
        _groups.Add(group);
        return group;
    }

    void BuildGroup(Group g, int index)
    {
        var vertices = new Vector3[g.Vertices];
        var normals = new Vector3[g.Vertices];
        var colors = new Color[g.Vertices];
        int v = 0, indexTotal = 0;
        foreach (var p in g.Parts) indexTotal += p.Mesh.Indices.Length - p.Mesh.Indices.Length % 3;
        var all = new int[indexTotal];
        int at = 0;
        foreach (var p in g.Parts)
        {
            var m = p.Mesh;
            Matrix4x4.Invert(p.ToRoot, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int i = 0; i < m.VertexCount; i++)
            {
                vertices[v + i] = Vector3.Transform(m.Vertices[i], p.ToRoot);
                var n = i < m.Normals.Length ? Vector3.TransformNormal(m.Normals[i], normalMatrix) : Vector3.UnitY;
                normals[v + i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                colors[v + i] = m.Colors != null && i < m.Colors.Length ? m.Colors[i] : Color.White;
            }
            int count = m.Indices.Length - m.Indices.Length % 3;
            p.IndexStart = at;
            p.IndexCount = count;
            for (int i = 0; i < count; i++)
            {
                int k = m.Indices[i];
                all[at + i] = v + ((uint)k < (uint)m.VertexCount ? k : 0);
            }
            at += count;
            v += m.VertexCount;
        }
        g.AllIndices = all;
        var holder = GameObject.CreateChild("StaticBatch_" + index);
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.IsMergedMesh = true;
        renderer.Color = g.Color;
        renderer.Unlit = g.Unlit;
        renderer.Layer = g.Layer;
        renderer.Mesh = new Mesh("StaticBatch_" + index, vertices, [], normals, colors);
        g.Renderer = renderer;
        g.IndicesDirty = true;
    }

    static void WriteIndices(Group g)
    {
        g.IndicesDirty = false;
        int count = 0;
        foreach (var p in g.Parts) if (p.In) count += p.IndexCount;
        var indices = new int[count];
        int at = 0;
        foreach (var p in g.Parts)
        {
            if (!p.In) continue;
            Array.Copy(g.AllIndices, p.IndexStart, indices, at, p.IndexCount);
            at += p.IndexCount;
        }
        if (g.Renderer?.Mesh is { } mesh)
        {
            // Bounds stay those of every part (the vertices do not change): conservative for culling.
            mesh.Indices = indices;
        }
    }

    static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e
            && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e
            && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e
            && MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
    }
}
