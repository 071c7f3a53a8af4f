using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;

namespace Marivane.Content;

/// <summary>
/// A gentle sea: moves the vertices of a subdivided plane with a few travelling waves and shades
/// them: troughs darker, foam on the highest crests, and the sun glinting on facets that face it.
/// </summary>
public sealed class SeaWaves : Component
{
    /// <summary>The greatest height the waves reach.</summary>
    public const float MaxHeight = 0.42f;

    /// <summary>How far (radians) below the view the glinting sun stands.</summary>
    const float GlintGap = 0.32f;

    /// <summary>Crests above this carry foam.</summary>
    public const float FoamFrom = 0.25f;

    Vector3[] _rest = [];
    Vector2[] _points = [];
    int[] _pointOf = [];
    float[] _heights = [];
    float[] _tone = [];
    Color[] _base = [];

    /// <summary>The mesh to move (its rest shape is read on start).</summary>
    public Mesh? Mesh { get; set; }

    readonly Action _updateMesh;

    public SeaWaves() => _updateMesh = UpdateMesh;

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
        _tone = new float[_points.Length];
        _base = Mesh.Colors != null && Mesh.Colors.Length == _rest.Length ? (Color[])Mesh.Colors.Clone() : new Color[_rest.Length];
        if (Mesh.Colors == null || Mesh.Colors.Length != _rest.Length)
        {
            Array.Fill(_base, Presentation.Palette.SeaLight);
            Mesh.Colors = (Color[])_base.Clone();
        }
    }

    /// <summary>How much foam a crest of <paramref name="height"/> carries at a world point (0..1).</summary>
    public static float FoamAt(float height, float x, float z, float time)
    {
        if (height <= FoamFrom) return 0f;
        float crest = Math.Clamp((height - FoamFrom) / (MaxHeight - FoamFrom), 0f, 1f);
        // Flecked, so the foam breaks up and drifts rather than capping every crest alike.
        float fleck = 0.55f + 0.45f * MathF.Sin(0.9f * x + 0.7f * z + 1.9f * time);
        return Math.Clamp(crest * 1.6f * fleck, 0f, 1f);
    }

    protected override void OnEnable() => Runtime.Render.Drawing += _updateMesh;

    protected override void OnDisable() => Runtime.Render.Drawing -= _updateMesh;

    protected override void Update() => Phase += FlowSpeed * Runtime.Clock.DeltaTime;

    // The waves move the mesh only for frames that are drawn: a headless run skips the work.
    void UpdateMesh()
    {
        if (Mesh == null || _rest.Length == 0 || IsDestroyed) return;
        var v = Mesh.Vertices;
        if (v.Length != _rest.Length) return;
        var origin = Transform.Position;
        float t = (float)Runtime.Clock.Time;
        for (int k = 0; k < _points.Length; k++)
        {
            float x = _points[k].X + origin.X, z = _points[k].Y + origin.Z;
            float h = HeightAt(x, z, Phase, t);
            _heights[k] = h;
            // Negative: trough shade; positive: foam.
            float foam = FoamAt(h, x, z + Phase, t);
            _tone[k] = foam > 0f ? foam : Math.Min(0f, h / MaxHeight);
        }
        for (int i = 0; i < v.Length; i++)
            v[i].Y = _heights[_pointOf[i]];
        Mesh.RecalculateNormals();
        Shade(v, origin);
        Mesh.MarkChanged();
    }

    void Shade(Vector3[] v, Vector3 origin)
    {
        var colors = Mesh!.Colors;
        if (colors == null || colors.Length != v.Length || _base.Length != v.Length) return;
        var normals = Mesh.Normals;
        var cam = Runtime.Render.MainCamera;
        var eye = cam != null ? cam.Transform.Position : new Vector3(0f, 10f, -25f);
        // The glint comes from a low sun ahead of the viewer, a little lower than the viewer looks,
        // so the calm sea does not mirror it and only facets tilted by the waves sparkle.
        var ahead = cam != null ? cam.Transform.Forward : Vector3.UnitZ;
        var flat = new Vector2(ahead.X, ahead.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : Vector2.UnitY;
        float pitch = MathF.Asin(Math.Clamp(-ahead.Y, -1f, 1f));
        float rise = MathF.Max(0.04f, pitch - GlintGap);
        var light = Vector3.Normalize(new Vector3(-flat.X * MathF.Cos(rise), -MathF.Sin(rise), -flat.Y * MathF.Cos(rise)));
        var foam = Presentation.Palette.Foam;
        var trough = Presentation.Palette.SeaTrough;
        var glint = Presentation.Palette.Glint;
        for (int i = 0; i < v.Length; i++)
        {
            float tone = _tone[_pointOf[i]];
            var c = _base[i];
            c = tone >= 0f ? Color.Lerp(c, foam, tone * 0.75f) : Color.Lerp(c, trough, -tone * 0.4f);
            var n = normals[i];
            var reflected = light - 2f * Vector3.Dot(light, n) * n;
            var toEye = eye - (v[i] + origin);
            float s = Vector3.Dot(reflected, toEye) / MathF.Max(toEye.Length(), 1e-3f);
            if (s > 0.99f)
            {
                float g = s * s; g *= g; g *= g; g *= g; g *= g; g *= g; g *= g; g *= g; g *= g; // s^512
                c = Color.Lerp(c, glint, Math.Min(0.85f, g * 1.5f));
            }
            colors[i] = c;
        }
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
