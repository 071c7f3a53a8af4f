using System.Numerics;
using Marivane.Engine.Scene;

namespace Marivane.Engine.Render;

/// <summary>How a camera projects the scene.</summary>
public enum CameraProjection { Perspective, Orthographic }

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearMode { SolidColor, DepthOnly, None }

/// <summary>
/// A view of the scene from its object's transform (looking along forward, +z). Matrices use
/// System.Numerics row vectors (clip = world × View × Projection). The view maps into a
/// right-handed eye space looking down −z, and the projection is OpenGL style (clip z in
/// −1..1), so the renderer uses them as they are.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);
    float _depth;

    public CameraProjection Projection { get; set; } = CameraProjection.Perspective;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>Draw order: lower depth draws first; picking tries higher depth first.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            if (IsActiveAndEnabled) Runtime.Render.CameraDepthChanged();
        }
    }

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.SolidColor;
    public Color BackgroundColor { get; set; } = Color.FromHex("#9FD8FF");

    /// <summary>Bit mask of the layers this camera draws; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Whether the camera draws things on the layer (0..31).</summary>
    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>The camera's pose without scale (row vectors).</summary>
    public Matrix4x4 CameraToWorld =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>World to right-handed eye space (x right, y up, looking down −z).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(CameraToWorld, out var inv);
            return inv * FlipZ;
        }
    }

    /// <summary>Eye to OpenGL clip space for a viewport of width / height = <paramref name="aspect"/>.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        if (!(aspect > 1e-6f) || float.IsInfinity(aspect)) aspect = 1f;
        float n = NearClip, f = FarClip;
        if (!(f > n)) f = n + 1f;
        var m = new Matrix4x4();
        if (Projection == CameraProjection.Perspective)
        {
            float fov = Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 180f;
            float cot = 1f / MathF.Tan(fov * 0.5f);
            m.M11 = cot / aspect;
            m.M22 = cot;
            m.M33 = (f + n) / (n - f);
            m.M34 = -1f;
            m.M43 = 2f * f * n / (n - f);
        }
        else
        {
            float size = OrthographicSize > 1e-6f ? OrthographicSize : 1e-6f;
            m.M11 = 1f / (size * aspect);
            m.M22 = 1f / size;
            m.M33 = -2f / (f - n);
            m.M43 = -(f + n) / (f - n);
            m.M44 = 1f;
        }
        return m;
    }

    /// <summary>View × projection for the aspect.</summary>
    public Matrix4x4 GetViewProjection(float aspect) => ViewMatrix * ProjectionMatrix(aspect);

    /// <summary>View × projection for the render world's viewport.</summary>
    public Matrix4x4 ViewProjection => GetViewProjection(Aspect(Runtime.Render.Viewport));

    /// <summary>
    /// A world point on the viewport: x, y in viewport units from the bottom-left corner, z the
    /// distance in front of the camera along its forward (negative when behind).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 viewport)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), GetViewProjection(Aspect(viewport)));
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        float x = (clip.X / w * 0.5f + 0.5f) * viewport.X;
        float y = (clip.Y / w * 0.5f + 0.5f) * viewport.Y;
        return new Vector3(x, y, depth);
    }

    /// <summary>A world point on the render world's viewport.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Runtime.Render.Viewport);

    /// <summary>
    /// The ray through a viewport point (bottom-left origin), starting on the near plane and
    /// heading away from the camera.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screen, Vector2 viewport)
    {
        float nx = viewport.X > 0 ? screen.X / viewport.X * 2f - 1f : 0f;
        float ny = viewport.Y > 0 ? screen.Y / viewport.Y * 2f - 1f : 0f;
        Matrix4x4.Invert(GetViewProjection(Aspect(viewport)), out var inv);
        var near = Unproject(new Vector4(nx, ny, -1f, 1f), inv);
        var far = Unproject(new Vector4(nx, ny, 1f, 1f), inv);
        return new Ray(near, far - near);
    }

    /// <summary>The ray through a point of the render world's viewport.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, Runtime.Render.Viewport);

    /// <summary>Whether a world point lies inside the view volume.</summary>
    public bool IsVisible(Vector3 world, Vector2 viewport)
    {
        var s = WorldToScreenPoint(world, viewport);
        return s.Z >= NearClip && s.Z <= FarClip && s.X >= 0 && s.Y >= 0 && s.X <= viewport.X && s.Y <= viewport.Y;
    }

    static Vector3 Unproject(Vector4 ndc, Matrix4x4 inv)
    {
        var p = Vector4.Transform(ndc, inv);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    static float Aspect(Vector2 viewport) => viewport.Y > 0 ? viewport.X / viewport.Y : 1f;

    protected internal override void OnEnable() => Runtime.Render.Add(this);
    protected internal override void OnDisable() => Runtime.Render.Remove(this);
    protected internal override void OnDestroy() => Runtime.Render.Remove(this);
}
