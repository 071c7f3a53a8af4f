using System.Numerics;
using Marivane.Engine.Scene;

namespace Marivane.Match3D;

/// <summary>
/// A box of spawn points: <see cref="part"/> points along each axis spread over
/// <see cref="size"/>, centred on the object. The far faces of the box are never used.
/// </summary>
public sealed class PositionGenerator : Component
{
    public Vector3Int part = new(1, 1, 1);
    public Vector3 size = Vector3.One;

    /// <summary>Appends every point of the grid, x outermost and z innermost.</summary>
    public void GetRandomPos(List<Vector3> posList, bool local)
    {
        ArgumentNullException.ThrowIfNull(posList);
        var half = size * 0.5f;
        for (int i = 0; i < part.x; i++)
        for (int j = 0; j < part.y; j++)
        for (int k = 0; k < part.z; k++)
        {
            var p = new Vector3(
                Lerp(-half.X, half.X, i / (float)part.x),
                Lerp(-half.Y, half.Y, j / (float)part.y),
                Lerp(-half.Z, half.Z, k / (float)part.z));
            posList.Add(local ? p : Transform.TransformPoint(p));
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
