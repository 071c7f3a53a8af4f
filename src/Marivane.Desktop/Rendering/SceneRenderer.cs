using System.Numerics;
using Marivane.Desktop.Window;
using Marivane.Engine;
using Marivane.Engine.Render;
using Raylib_cs;
using Camera = Marivane.Engine.Render.Camera;
using Color = Marivane.Engine.Color;

namespace Marivane.Desktop.Rendering;

/// <summary>
/// Draws the render world: every enabled camera in depth order into the letterboxed canvas
/// area, with the engine's own view and projection matrices, meshes lit by the main light.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec4 fragColor0;
        out vec3 fragNormal;
        void main()
        {
            fragColor0 = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec4 fragColor0;
        in vec3 fragNormal;
        uniform vec4 tint;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor0 * tint;
            if (unlit == 1) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            finalColor = vec4(base.rgb * (ambient + lightColor * diffuse), base.a);
        }
        """;

    // GL face culling modes (rlgl's RL_CULL_FACE_FRONT / _BACK).
    const int CullFront = 0, CullBack = 1;

    static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    readonly MeshCache _meshes = new();
    readonly List<(MeshRenderer Renderer, float Distance)> _transparent = new();
    Shader _shader;
    Material _material;
    Texture2D _particleTexture;
    readonly int _locTint, _locLightDir, _locLightColor, _locAmbient, _locUnlit;

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locTint = Raylib.GetShaderLocation(_shader, "tint");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        // A soft round dot, so particles read as puffs rather than squares.
        var dot = Raylib.GenImageGradientRadial(64, 64, 0.35f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
    }

    /// <summary>Which GL faces to cull; the engine's clockwise triangles decide (see <see cref="Draw"/>).</summary>
    public bool CullBackFaces { get; set; } = true;

    /// <summary>Meshes drawn in the last frame (all cameras).</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>Meshes skipped as off screen in the last frame.</summary>
    public int CulledMeshes { get; private set; }

    /// <summary>GPU meshes held.</summary>
    public int CachedMeshes => _meshes.Count;

    public void Draw(Runtime runtime, Letterbox box)
    {
        DrawnMeshes = 0;
        CulledMeshes = 0;
        _meshes.BeginFrame();
        var world = runtime.Render;
        var cameras = world.Cameras;
        if (cameras.Count == 0) return;
        var (px, py, pw, ph) = box.PixelRect();
        if (pw <= 0 || ph <= 0) return;
        // Rlgl's own framebuffer size isn't updated on resize; the window's render size is.
        int fbw = Raylib.GetRenderWidth(), fbh = Raylib.GetRenderHeight();
        // The canvas's own shape, so drawing matches pointer picking exactly.
        float aspect = box.Canvas.X / box.Canvas.Y;

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();

        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsActiveAndEnabled) continue;
            Clear(cam, px, py, pw, ph);
            Rlgl.Viewport(px, fbh - py - ph, pw, ph);
            var view = cam.ViewMatrix;
            var projection = cam.ProjectionMatrix(aspect);
            Rlgl.SetMatrixProjection(RaylibMath.ToRaylib(projection));
            Rlgl.SetMatrixModelView(RaylibMath.ToRaylib(view));
            DrawCamera(world, cam, view * projection);
            Rlgl.DrawRenderBatchActive();
        }

        Rlgl.Viewport(0, 0, fbw, fbh);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
    }

    static void Clear(Camera cam, int x, int y, int w, int h)
    {
        if (cam.ClearMode == CameraClearMode.None) return;
        Raylib.BeginScissorMode(x, y, w, h);
        if (cam.ClearMode == CameraClearMode.SolidColor)
            Raylib.ClearBackground(RaylibMath.ToRaylib(cam.BackgroundColor.WithAlpha(1f)));
        else
        {
            // Depth only: clearing with colour writes masked leaves the picture below.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        Raylib.EndScissorMode();
    }

    void DrawCamera(RenderWorld world, Camera cam, Matrix4x4 viewProjection)
    {
        SetLight(world.MainLight);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Engine triangles are clockwise seen from outside, and the picture keeps its
        // handedness on screen, so GL sees the outside of a closed shape as clockwise (its
        // back face): cull GL's front faces.
        if (CullBackFaces)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
        }
        else Rlgl.DisableBackfaceCulling();

        var camPos = cam.Transform.Position;
        var renderers = world.MeshRenderers;
        _transparent.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.ShouldDraw || !cam.SeesLayer(r.Layer) || !r.IsActiveAndEnabled) continue;
            var bounds = r.WorldBounds;
            if (RaylibMath.IsOutsideFrustum(bounds, viewProjection)) { CulledMeshes++; continue; }
            var color = r.FinalColor;
            if (color.A < 0.999f)
            {
                _transparent.Add((r, Vector3.DistanceSquared(bounds.Center, camPos)));
                continue;
            }
            DrawMesh(r, color);
        }

        if (_transparent.Count > 0)
        {
            // Far to near, without writing depth, so overlapping glass blends in order.
            _transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in _transparent) DrawMesh(r, r.FinalColor);
            Rlgl.EnableDepthMask();
        }

        Rlgl.DisableBackfaceCulling();
        DrawLines(world, cam);
        DrawParticles(world, cam);
        Rlgl.DrawRenderBatchActive();
    }

    void SetLight(DirectionalLight? light)
    {
        var dir = light != null ? light.Direction : DefaultLightDirection;
        if (dir.LengthSquared() < 1e-12f) dir = DefaultLightDirection;
        dir = Vector3.Normalize(dir);
        var lc = light?.Color ?? Color.White;
        float k = light?.Intensity ?? 1f;
        var amb = light?.AmbientColor ?? new Color(0.45f, 0.5f, 0.55f);
        Raylib.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, new Vector3(lc.R * k, lc.G * k, lc.B * k), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
    }

    void DrawMesh(MeshRenderer r, Color color)
    {
        if (!_meshes.TryGet(r.Mesh!, out var gpu)) return;
        Raylib.SetShaderValue(_shader, _locTint, new Vector4(color.R, color.G, color.B, color.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locUnlit, r.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.DrawMesh(gpu, _material, RaylibMath.ToRaylib(r.Transform.WorldMatrix));
        DrawnMeshes++;
    }

    static void DrawLines(RenderWorld world, Camera cam)
    {
        var lines = world.LineRenderers;
        if (lines.Count == 0) return;
        var eye = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        Rlgl.DisableDepthMask();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (!line.IsActiveAndEnabled || !cam.SeesLayer(line.Layer) || line.Points.Count < 2 || line.Color.A <= 0) continue;
            var c = RaylibMath.ToRaylib(line.Color);
            float half = MathF.Max(line.Width, 0f) * 0.5f;
            int n = line.Points.Count, segments = line.Loop ? n : n - 1;
            for (int s = 0; s < segments; s++)
            {
                var a = line.GetWorldPoint(s);
                var b = line.GetWorldPoint((s + 1) % n);
                // A ribbon facing the camera: sideways is across both the segment and the view.
                var along = b - a;
                var toEye = eye - (a + b) * 0.5f;
                if (toEye.LengthSquared() < 1e-12f) toEye = -fwd;
                var side = Vector3.Cross(along, toEye);
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side) * half;
                Quad(a - side, a + side, b + side, b - side, c);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    void DrawParticles(RenderWorld world, Camera cam)
    {
        var effects = world.ParticleEffects;
        if (effects.Count == 0) return;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_particleTexture.Id);
        for (int i = 0; i < effects.Count; i++)
        {
            var fx = effects[i];
            if (!fx.IsActiveAndEnabled || !cam.SeesLayer(fx.Layer)) continue;
            foreach (ref readonly var p in fx.Particles)
            {
                if (p.Size <= 0 || p.Color.A <= 0) continue;
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                TexturedQuad(p.Position - r - u, p.Position - r + u, p.Position + r + u, p.Position + r - u, RaylibMath.ToRaylib(p.Color));
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
    }

    static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Raylib_cs.Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
    }

    void TexturedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Raylib_cs.Color color)
    {
        // Raylib may flush the batch to make room, which drops the bound texture.
        if (Rlgl.CheckRenderBatchLimit(4)) Rlgl.SetTexture(_particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        Raylib.UnloadTexture(_particleTexture);
        // Frees our shader and the maps array; the default texture stays Raylib's.
        Raylib.UnloadMaterial(_material);
        _shader = default;
        _material = default;
    }
}
