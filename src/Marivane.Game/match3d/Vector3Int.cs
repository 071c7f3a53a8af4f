namespace Marivane.Match3D;

/// <summary>Three whole counts along x, y and z.</summary>
public readonly record struct Vector3Int(int x, int y, int z);
