using System.Numerics;
using Marivane.Engine.Render;

namespace Marivane.Desktop.Rendering;

/// <summary>
/// Conversions between the engine's math and Raylib's. The engine uses System.Numerics row
/// vectors (p' = p × M); Raylib's Matrix maps onto Matrix4x4 field for field but means column
/// vectors (p' = M × p), so the same transform is the transpose.
/// </summary>
public static class RaylibMath
{
    /// <summary>An engine (row-vector) matrix as the Raylib (column-vector) matrix of the same transform.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 engine) => Matrix4x4.Transpose(engine);

    /// <summary>A Raylib matrix applied to a point the way Raylib and GLSL do (column vector).</summary>
    public static Vector4 TransformColumn(Matrix4x4 raylib, Vector4 p) => new(
        raylib.M11 * p.X + raylib.M12 * p.Y + raylib.M13 * p.Z + raylib.M14 * p.W,
        raylib.M21 * p.X + raylib.M22 * p.Y + raylib.M23 * p.Z + raylib.M24 * p.W,
        raylib.M31 * p.X + raylib.M32 * p.Y + raylib.M33 * p.Z + raylib.M34 * p.W,
        raylib.M41 * p.X + raylib.M42 * p.Y + raylib.M43 * p.Z + raylib.M44 * p.W);

    /// <summary>
    /// The matrix as OpenGL's column-major array of 16 floats (what glUniformMatrix4fv reads
    /// without transposing): element [c * 4 + r] is row r, column c of the column-vector matrix.
    /// </summary>
    public static float[] ToColumnMajorArray(Matrix4x4 engine)
    {
        var m = ToRaylib(engine);
        return
        [
            m.M11, m.M21, m.M31, m.M41,
            m.M12, m.M22, m.M32, m.M42,
            m.M13, m.M23, m.M33, m.M43,
            m.M14, m.M24, m.M34, m.M44,
        ];
    }

    /// <summary>An engine colour as 8-bit RGBA.</summary>
    public static Raylib_cs.Color ToRaylib(Engine.Color c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    /// <summary>A 0..1 channel as a byte (clamped, not-a-number as 0).</summary>
    public static byte To8(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>
    /// Whether a world box lies wholly outside the view volume of <paramref name="viewProjection"/>
    /// (engine row vectors, OpenGL clip space): all eight corners beyond one clip plane.
    /// Conservative: a box that might show is never culled. <paramref name="bottom"/> raises the
    /// bottom plane (in clip units, −1..1) over rows that something else hides.
    /// </summary>
    public static bool IsOutsideFrustum(Bounds box, Matrix4x4 viewProjection, float bottom = -1f)
    {
        // One bit per plane a corner lies beyond; a plane every corner lies beyond culls.
        int all = 0x3F;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), viewProjection);
            int outside = 0;
            if (c.X < -c.W) outside |= 1;
            if (c.X > c.W) outside |= 2;
            if (c.Y < bottom * c.W) outside |= 4;
            if (c.Y > c.W) outside |= 8;
            if (c.Z < -c.W) outside |= 16;
            if (c.Z > c.W) outside |= 32;
            all &= outside;
            if (all == 0) return false;
        }
        return all != 0;
    }
}
