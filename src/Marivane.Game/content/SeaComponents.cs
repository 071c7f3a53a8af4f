using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;

namespace Marivane.Content;

/// <summary>A gentle sea: moves the vertices of a subdivided plane with a few travelling waves.</summary>
public sealed class SeaWaves : Component
{
    Vector3[] _rest = [];
    Vector2[] _points = [];
    int[] _pointOf = [];
    float[] _heights = [];

    /// <summary>The mesh to move (its rest shape is read on start).</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>How far the waves have travelled; sailing runs it faster so the sea streams past.</summary>
    public float Phase { get; private set; }

    /// <summary>Speed of <see cref="Phase"/> in world units a second.</summary>
    public float FlowSpeed { get; set; } = 0.6f;

    /// <summary>Height of the surface at a world point for a phase.</summary>
    public static float HeightAt(float x, float z, float phase, float time)
    {
        // The waves travel towards -z, the way the water streams past a ship sailing ahead.
        float u = z + phase;
        return 0.22f * MathF.Sin(0.45f * u + 1.1f * time)
             + 0.14f * MathF.Sin(0.31f * (u * 0.6f + x * 0.8f) + 0.8f * time)
             + 0.06f * MathF.Sin(1.3f * (x - u * 0.3f) + 2.0f * time);
    }

    /// <summary>The surface height under a world point now.</summary>
    public float HeightAt(float x, float z) => HeightAt(x, z, Phase, (float)Runtime.Clock.Time);

    protected override void Start()
    {
        if (Mesh == null) return;
        _rest = (Vector3[])Mesh.Vertices.Clone();
        // The plane repeats each grid point in every triangle that touches it: work out the
        // height once per distinct point and share it.
        var index = new Dictionary<(float, float), int>();
        _pointOf = new int[_rest.Length];
        var points = new List<Vector2>();
        for (int i = 0; i < _rest.Length; i++)
        {
            var key = (_rest[i].X, _rest[i].Z);
            if (!index.TryGetValue(key, out int k))
            {
                k = points.Count;
                index[key] = k;
                points.Add(new Vector2(key.Item1, key.Item2));
            }
            _pointOf[i] = k;
        }
        _points = points.ToArray();
        _heights = new float[_points.Length];
    }

    protected override void Update()
    {
        Phase += FlowSpeed * Runtime.Clock.DeltaTime;
        if (Mesh == null || _rest.Length == 0) return;
        var v = Mesh.Vertices;
        if (v.Length != _rest.Length) return;
        var origin = Transform.Position;
        float t = (float)Runtime.Clock.Time;
        for (int k = 0; k < _points.Length; k++)
            _heights[k] = HeightAt(_points[k].X + origin.X, _points[k].Y + origin.Z, Phase, t);
        for (int i = 0; i < v.Length; i++)
            v[i].Y = _heights[_pointOf[i]];
        Mesh.RecalculateNormals();
        Mesh.MarkChanged();
    }
}

/// <summary>Keeps the ship riding the waves: height, pitch and roll follow the surface under it.</summary>
public sealed class ShipBob : Component
{
    float _heel;

    public SeaWaves? Sea { get; set; }

    /// <summary>Heading in degrees about y.</summary>
    public float Heading { get; set; }

    /// <summary>Half the ship's length and beam, where the surface is sampled.</summary>
    public Vector2 HalfExtent { get; set; } = new(4f, 1.2f);

    /// <summary>Whether the ship is under way (heels a little and rides higher at the bow).</summary>
    public bool Sailing { get; set; }

    protected override void LateUpdate()
    {
        if (Sea == null) return;
        var p = Transform.Position;
        float rad = Heading * MathF.PI / 180f;
        var fwd = new Vector2(MathF.Cos(rad), -MathF.Sin(rad));
        var side = new Vector2(-fwd.Y, fwd.X);
        float bow = Sea.HeightAt(p.X + fwd.X * HalfExtent.X, p.Z + fwd.Y * HalfExtent.X);
        float stern = Sea.HeightAt(p.X - fwd.X * HalfExtent.X, p.Z - fwd.Y * HalfExtent.X);
        float port = Sea.HeightAt(p.X + side.X * HalfExtent.Y, p.Z + side.Y * HalfExtent.Y);
        float starboard = Sea.HeightAt(p.X - side.X * HalfExtent.Y, p.Z - side.Y * HalfExtent.Y);
        float y = (bow + stern + port + starboard) * 0.25f;
        _heel += ((Sailing ? 3f : 0f) - _heel) * Math.Min(1f, Runtime.Clock.DeltaTime * 1.5f);
        float pitch = MathF.Atan2(bow - stern, 2 * HalfExtent.X) * 180f / MathF.PI * 0.6f + (Sailing ? 1.5f : 0f);
        float roll = MathF.Atan2(port - starboard, 2 * HalfExtent.Y) * 180f / MathF.PI * 0.35f + _heel;
        Transform.Position = new Vector3(p.X, y * 0.8f, p.Z);
        // Roll about the ship's length (x), then pitch about its beam (z), then the heading.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, pitch * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, roll * MathF.PI / 180f);
    }
}
