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
    readonly List<(MeshRenderer Renderer, Engine.Render.Mesh Mesh, float Distance)> _transparent = new();
    readonly List<(MeshRenderer Renderer, Engine.Render.Mesh Mesh, float Distance)> _opaque = new();
    readonly List<(MeshRenderer Renderer, Engine.Render.Mesh Mesh)> _small = new();
    readonly DynamicBatch _batch = new();
    Shader _shader;
    Material _material;
    Texture2D _particleTexture;
    readonly int _locTint, _locLightDir, _locLightColor, _locAmbient, _locUnlit, _locMvp, _locNormal;
    Matrix4x4 _viewProjection;
    Vector4 _lastTint;
    int _lastUnlit;

    readonly MsaaTarget? _msaa;

    /// <summary>A renderer drawing with <paramref name="msaaSamples"/> samples per pixel where the driver allows (below 2: none).</summary>
    public SceneRenderer(int msaaSamples = 0)
    {
        if (msaaSamples >= 2) _msaa = MsaaTarget.TryCreate(msaaSamples);
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locTint = Raylib.GetShaderLocation(_shader, "tint");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locMvp = Raylib.GetShaderLocation(_shader, "mvp");
        _locNormal = Raylib.GetShaderLocation(_shader, "matNormal");
        // A soft round dot, so particles read as puffs rather than squares.
        var dot = Raylib.GenImageGradientRadial(64, 64, 0.35f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
    }

    /// <summary>Which GL faces to cull; the engine's clockwise triangles decide (see <see cref="Draw"/>).</summary>
    public bool CullBackFaces { get; set; } = true;

    /// <summary>Meshes drawn in the last frame (all cameras), alone or batched.</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>Draw calls of meshes in the last frame (all cameras).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles sent in the last frame (all cameras), before back faces are dropped.</summary>
    public int DrawnTriangles { get; private set; }

    /// <summary>Meshes skipped as off screen in the last frame.</summary>
    public int CulledMeshes { get; private set; }

    /// <summary>GPU meshes held.</summary>
    public int CachedMeshes => _meshes.Count;

    public void Draw(Runtime runtime, Letterbox box)
    {
        DrawnMeshes = 0;
        DrawCalls = 0;
        DrawnTriangles = 0;
        CulledMeshes = 0;
        _meshes.BeginFrame();
        var world = runtime.Render;
        world.PrepareDraw();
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

        // Into the multisampled buffer when there is one (its origin is the canvas corner),
        // else straight into the canvas area of the window; GL counts rows bottom up.
        int windowY = fbh - py - ph;
        // Rows under solid UI are never seen: neither cleared nor shaded.
        int hidden = Math.Clamp((int)MathF.Floor(UiOcclusion.CoveredFromBottom(runtime.Canvas) / box.Canvas.Y * ph), 0, ph);
        if (hidden >= ph) return;
        bool offscreen = _msaa != null && _msaa.Begin(pw, ph);
        int vx = offscreen ? 0 : px, vy = offscreen ? 0 : windowY;
        int bandY = vy + hidden, bandH = ph - hidden;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, bandY, pw, bandH);
        if (offscreen) Raylib.ClearBackground(RaylibMath.ToRaylib(WindowHost.BarColor));

        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsActiveAndEnabled) continue;
            Clear(cam);
            Rlgl.Viewport(vx, vy, pw, ph);
            var view = cam.ViewMatrix;
            var projection = cam.ProjectionMatrix(aspect);
            Rlgl.SetMatrixProjection(RaylibMath.ToRaylib(projection));
            Rlgl.SetMatrixModelView(RaylibMath.ToRaylib(view));
            DrawCamera(world, cam, view * projection, projection.M22, -1f + 2f * hidden / ph);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.DisableScissorTest();
        if (offscreen) _msaa!.End(hidden, px, windowY);

        Rlgl.Viewport(0, 0, fbw, fbh);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
    }

    // Within the scissor the caller set.
    static void Clear(Camera cam)
    {
        if (cam.ClearMode == CameraClearMode.None) return;
        Rlgl.DrawRenderBatchActive();
        if (cam.ClearMode == CameraClearMode.SolidColor)
            Raylib.ClearBackground(RaylibMath.ToRaylib(cam.BackgroundColor.WithAlpha(1f)));
        else
        {
            // Depth only: clearing with colour writes masked leaves the picture below.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
    }

    // clipBottom: the lowest clip-space row still seen (above the UI's solid band).
    void DrawCamera(RenderWorld world, Camera cam, Matrix4x4 viewProjection, float focal, float clipBottom)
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
        _opaque.Clear();
        _small.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.DrawnByBatch || !r.ShouldDraw || !cam.SeesLayer(r.Layer) || !r.IsActiveAndEnabled) continue;
            var bounds = r.WorldBounds;
            if (RaylibMath.IsOutsideFrustum(bounds, viewProjection, clipBottom)) { CulledMeshes++; continue; }
            float distance = Vector3.DistanceSquared(bounds.Center, camPos);
            var mesh = r.Lods == null ? r.Mesh! : r.MeshAt(MeshRenderer.ScreenHeightShare(bounds, viewProjection, focal))!;
            if (mesh.Indices.Length < 3) continue;
            if (r.FinalColor.A < 0.999f) _transparent.Add((r, mesh, distance));
            else if (DynamicBatch.Accepts(r, mesh)) _small.Add((r, mesh));
            else _opaque.Add((r, mesh, distance));
        }

        // Near to far, so the depth test spares shading what nearer parts already cover.
        _opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        BeginMeshes(viewProjection);
        foreach (var (r, m, _) in _opaque) DrawMesh(r, m, r.FinalColor);
        // After the large parts, so whatever they hide (figures behind a hull) fails the depth test early.
        DrawSmall();

        if (_transparent.Count > 0)
        {
            // Far to near, without writing depth, so overlapping glass blends in order.
            _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var (r, m, _) in _transparent) DrawMesh(r, m, r.FinalColor);
            Rlgl.EnableDepthMask();
        }
        EndMeshes();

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

    // One program bound for the whole camera and only the uniforms that change set per mesh:
    // Raylib's DrawMesh binds and unbinds the program and every texture map for each mesh,
    // which software GL validates anew each time.
    void BeginMeshes(Matrix4x4 viewProjection)
    {
        _viewProjection = viewProjection;
        _lastTint = new Vector4(float.NaN);
        _lastUnlit = -1;
        Rlgl.EnableShader(_shader.Id);
    }

    static void EndMeshes()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    unsafe void DrawSmall()
    {
        if (_small.Count == 0) return;
        _batch.Gather(_small);
        var white = Vector4.One;
        _lastTint = white;
        Rlgl.SetUniform(_locTint, &white, (int)ShaderUniformDataType.Vec4, 1);
        int lit = 0;
        _lastUnlit = lit;
        Rlgl.SetUniform(_locUnlit, &lit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniformMatrix(_locMvp, RaylibMath.ToRaylib(_viewProjection));
        Rlgl.SetUniformMatrix(_locNormal, RaylibMath.ToRaylib(Matrix4x4.Identity));
        _batch.Draw();
        DrawnMeshes += _batch.Gathered;
        DrawCalls += _batch.LastDraws;
        DrawnTriangles += _batch.LastTriangles;
    }

    unsafe void DrawMesh(MeshRenderer r, Engine.Render.Mesh mesh, Color color)
    {
        if (!_meshes.TryGet(mesh, out var gpu)) return;
        var tint = new Vector4(color.R, color.G, color.B, color.A);
        if (tint != _lastTint)
        {
            _lastTint = tint;
            Rlgl.SetUniform(_locTint, &tint, (int)ShaderUniformDataType.Vec4, 1);
        }
        int unlit = r.Unlit ? 1 : 0;
        if (unlit != _lastUnlit)
        {
            _lastUnlit = unlit;
            Rlgl.SetUniform(_locUnlit, &unlit, (int)ShaderUniformDataType.Int, 1);
        }
        var model = r.Transform.WorldMatrix;
        Rlgl.SetUniformMatrix(_locMvp, RaylibMath.ToRaylib(model * _viewProjection));
        if (Matrix4x4.Invert(model, out var inverse)) Rlgl.SetUniformMatrix(_locNormal, RaylibMath.ToRaylib(Matrix4x4.Transpose(inverse)));
        if (!Rlgl.EnableVertexArray(gpu.VaoId))
        {
            // No vertex arrays (old GL): Raylib binds the buffers itself.
            Raylib.DrawMesh(gpu, _material, RaylibMath.ToRaylib(model));
            Rlgl.EnableShader(_shader.Id);
            _lastTint = new Vector4(float.NaN);
            _lastUnlit = -1;
        }
        else if (gpu.VboId[6] != 0) Rlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, gpu.VertexCount);
        DrawnMeshes++;
        DrawCalls++;
        DrawnTriangles += mesh.TriangleCount;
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
        _batch.Dispose();
        _msaa?.Dispose();
        Raylib.UnloadTexture(_particleTexture);
        // Frees our shader and the maps array; the default texture stays Raylib's.
        Raylib.UnloadMaterial(_material);
        _shader = default;
        _material = default;
    }
}
