using Marivane.Engine.Scene;
using Marivane.Engine.Time;

namespace Marivane.Engine.Render;

/// <summary>A stand-in mesh drawn while its object fills less than <paramref name="Below"/> of the view's height.</summary>
public readonly record struct MeshLod(float Below, Mesh Mesh);

/// <summary>Draws a <see cref="Mesh"/> at its object's transform, tinted by <see cref="Color"/>.</summary>
public sealed class MeshRenderer : Component, IAlphaTarget
{
    /// <summary>What to draw; nothing is drawn while null.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>
    /// Cheaper stand-ins for <see cref="Mesh"/>, each drawn while the object looks smaller on
    /// screen than its <see cref="MeshLod.Below"/>: a figure a few pixels tall needs no fingers.
    /// </summary>
    public MeshLod[]? Lods { get; set; }

    /// <summary>Tint, multiplied with the mesh's vertex colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Opacity multiplied into <see cref="Color"/>'s alpha (tweens fade this).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Drawn without lighting (sky, glows).</summary>
    public bool Unlit { get; set; }

    /// <summary>Switch for drawing without disabling the component.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Layer 0..31; a camera draws it when the layer's bit is in its culling mask.</summary>
    public int Layer { get; set; }

    /// <summary>Set while a <see cref="StaticBatch"/> draws this part inside its merged mesh (the renderer skips it).</summary>
    public bool DrawnByBatch { get; internal set; }

    /// <summary>Whether this renderer draws a <see cref="StaticBatch"/>'s merged mesh.</summary>
    public bool IsMergedMesh { get; internal set; }

    /// <summary>The colour the renderer uses: <see cref="Color"/> with <see cref="Alpha"/> applied.</summary>
    public Color FinalColor => Color.WithAlpha(Color.A * Math.Clamp(Alpha, 0f, 1f));

    /// <summary>Whether the renderer has something to draw this frame.</summary>
    public bool ShouldDraw => Visible && Mesh != null && Mesh.Indices.Length >= 3 && Alpha > 0f && Color.A > 0f;

    /// <summary>The mesh to draw for an object that fills <paramref name="screenShare"/> of the view's height.</summary>
    public Mesh? MeshAt(float screenShare)
    {
        var mesh = Mesh;
        if (Lods == null) return mesh;
        // The stand-in for the smallest size the object is still below.
        float best = float.PositiveInfinity;
        foreach (var lod in Lods)
            if (screenShare < lod.Below && lod.Below < best) { best = lod.Below; mesh = lod.Mesh; }
        return mesh;
    }

    /// <summary>
    /// How much of the view's height a box fills, roughly (its diagonal seen face on):
    /// <paramref name="focal"/> is the projection's y scale (cot of half the field of view, or
    /// 1 / the orthographic half-height).
    /// </summary>
    public static float ScreenHeightShare(Bounds worldBounds, System.Numerics.Matrix4x4 viewProjection, float focal)
    {
        var c = worldBounds.Center;
        float w = c.X * viewProjection.M14 + c.Y * viewProjection.M24 + c.Z * viewProjection.M34 + viewProjection.M44;
        w = MathF.Abs(w);
        if (w < 1e-6f) return float.PositiveInfinity;
        return worldBounds.Size.Length() * MathF.Abs(focal) / (2f * w);
    }

    /// <summary>The mesh's bounds moved into world space.</summary>
    public Bounds WorldBounds => Mesh == null
        ? new Bounds(Transform.Position, Transform.Position)
        : Mesh.Bounds.Transformed(Transform.WorldMatrix);

    protected internal override void OnEnable() => Runtime.Render.Add(this);
    protected internal override void OnDisable() => Runtime.Render.Remove(this);
    protected internal override void OnDestroy() => Runtime.Render.Remove(this);
}

/// <summary>The light of the scene: shines along its transform's forward.</summary>
public sealed class DirectionalLight : Component
{
    /// <summary>The direction the light travels (world), the transform's forward.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every face regardless of direction.</summary>
    public Color AmbientColor { get; set; } = new(0.45f, 0.5f, 0.55f);

    protected internal override void OnEnable() => Runtime.Render.Add(this);
    protected internal override void OnDisable() => Runtime.Render.Remove(this);
    protected internal override void OnDestroy() => Runtime.Render.Remove(this);
}

/// <summary>A polyline of constant width and colour (routes on the globe, guides).</summary>
public sealed class LineRenderer : Component
{
    /// <summary>The points, in world space or in the object's local space (see <see cref="UseWorldSpace"/>).</summary>
    public List<System.Numerics.Vector3> Points { get; } = new();

    public bool UseWorldSpace { get; set; } = true;
    public float Width { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.White;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Layer 0..31 for camera culling masks.</summary>
    public int Layer { get; set; }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public System.Numerics.Vector3 GetWorldPoint(int index) =>
        UseWorldSpace ? Points[index] : Transform.TransformPoint(Points[index]);

    /// <summary>Replaces the points.</summary>
    public void SetPoints(ReadOnlySpan<System.Numerics.Vector3> points)
    {
        Points.Clear();
        foreach (var p in points) Points.Add(p);
    }

    protected internal override void OnEnable() => Runtime.Render.Add(this);
    protected internal override void OnDisable() => Runtime.Render.Remove(this);
    protected internal override void OnDestroy() => Runtime.Render.Remove(this);
}
