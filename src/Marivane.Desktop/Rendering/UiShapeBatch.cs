using Marivane.Engine.Logging;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Marivane.Desktop.Rendering;

/// <summary>
/// Draws <see cref="UiShape"/>s through Raylib's vertex batch with a shader that computes each
/// pixel's coverage from its distance to the rounded edge: smooth edges without multisampling,
/// and one quad per shape, so a screenful of buttons goes out in a few draw calls. The shape's
/// distance past its edges rides in the texture coordinates, its radius and outline width in
/// the vertex's z. Without the shader (it failed to build) <see cref="Ready"/> is false and the
/// caller draws the old way.
/// </summary>
internal sealed class UiShapeBatch
{
    // The vertex's z carries the packed radius and outline (the UI draws without depth), its
    // texture coordinates the distance past the edges along each axis.
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 edge;
        flat out float radiusOutline;
        out vec4 colour;
        void main()
        {
            edge = vertexTexCoord;
            radiusOutline = vertexPosition.z;
            colour = vertexColor;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec2 edge;
        flat in float radiusOutline;
        in vec4 colour;
        out vec4 finalColor;
        // Signed distance to a rounded box of corner radius r, q being |p| - half size (negative inside).
        float box(vec2 q, float r)
        {
            q += r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }
        void main()
        {
            float p = floor(radiusOutline + 0.5);
            float t = floor(p / 16384.0);
            float r = max(p - t * 16384.0 - 2.0, 0.0) * 0.25;
            t *= 0.25;
            float a = clamp(0.5 - box(edge, r), 0.0, 1.0);
            // An outline keeps what lies outside the shape shrunk by its width.
            if (t > 0.0)
                a *= clamp(0.5 + box(edge + t, max(r - t, 0.0)), 0.0, 1.0);
            if (a <= 0.0) discard;
            finalColor = vec4(colour.rgb, colour.a * a);
        }
        """;

    Shader _shader;
    bool _loaded, _active;

    /// <summary>True once the shader is built; loads it on first use (needs the window).</summary>
    public bool Ready
    {
        get
        {
            if (!_loaded) Load();
            return _shader.Id != 0;
        }
    }

    void Load()
    {
        _loaded = true;
        try
        {
            var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
            // Raylib hands back its default shader, or a program with nothing in it, when ours does not build.
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord") < 0)
            {
                Log.Warning("ui: the shape shader did not build; drawing the UI without smooth edges");
                _shader = default;
                return;
            }
            _shader = shader;
        }
        catch (Exception e)
        {
            Log.Warning($"ui: the shape shader did not load ({e.Message}); drawing the UI without smooth edges");
            _shader = default;
        }
    }

    /// <summary>Adds a shape to the batch (switching the batch to the shape shader when needed).</summary>
    public void Add(in UiShape s)
    {
        if (!s.Visible) return;
        if (!_active)
        {
            Raylib.BeginShaderMode(_shader);
            _active = true;
        }
        Span<(float Y, RlColor C)> rows = stackalloc (float, RlColor)[5];
        int n = s.Rows(rows);
        float cx = s.X + s.W / 2f;
        float x0 = s.X - UiShape.Margin, x1 = s.X + s.W + UiShape.Margin;
        float packed = s.PackedRadiusOutline;
        Rlgl.CheckRenderBatchLimit(8 * (n - 1));
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 1 < n; i++)
        {
            var (ya, ca) = rows[i];
            var (yb, cb) = rows[i + 1];
            // The left and the right half.
            Piece(s, x0, cx, ya, yb, ca, cb, packed);
            Piece(s, cx, x1, ya, yb, ca, cb, packed);
        }
        Rlgl.End();
    }

    static void Piece(in UiShape s, float xa, float xb, float ya, float yb, RlColor ca, RlColor cb, float packed)
    {
        Vertex(s, xa, ya, ca, packed);
        Vertex(s, xa, yb, cb, packed);
        Vertex(s, xb, yb, cb, packed);
        Vertex(s, xb, ya, ca, packed);
    }

    static void Vertex(in UiShape s, float x, float y, RlColor c, float packed)
    {
        var (qx, qy) = s.EdgeDistance(x, y);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(qx, qy);
        Rlgl.Vertex3f(x, y, packed);
    }

    /// <summary>Leaves shape mode, so text and pictures draw with the default shader again.</summary>
    public void End()
    {
        if (!_active) return;
        Raylib.EndShaderMode();
        _active = false;
    }
}
