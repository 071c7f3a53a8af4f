using System.Numerics;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;

namespace Marivane.Ship;

/// <summary>What a follower does when it reaches the end of its path.</summary>
public enum EndOfPathInstruction
{
    Loop,
    Stop,
}

/// <summary>
/// A flight path of the scene: a smooth curve in the local space of its object, so it moves
/// and scales with whatever it hangs under. It counts as in use while its object is shown.
/// </summary>
public sealed class PathCreator : Component
{
    /// <summary>The curve, in this object's local units.</summary>
    public SmoothPath? path;

    /// <summary>Length along the curve, in path units.</summary>
    public float Length => path?.Length ?? 0f;

    /// <summary>Shown, that is taken by a flying object.</summary>
    public bool IsInUse => GameObject.ActiveSelf;

    /// <summary>The world point at <paramref name="distance"/> along the path (clamped at the ends).</summary>
    public Vector3 GetPointAtDistance(float distance) =>
        path == null ? Transform.Position : Transform.TransformPoint(path.PointAt(distance));

    /// <summary>The world rotation facing along the path at <paramref name="distance"/>.</summary>
    public Quaternion GetRotationAtDistance(float distance) =>
        path == null ? Transform.Rotation : Quaternion.Normalize(Transform.Rotation * path.RotationAt(distance));
}

/// <summary>Moves its object along a flight path and reports, once, that it reached the end.</summary>
public sealed class VirusPathFollower : Component
{
    /// <summary>Path units a second per unit of <see cref="speed"/>: speed 10 covers one unit a second.</summary>
    public const float SpeedScale = 0.1f;

    public PathCreator? pathCreator;
    public EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Stop;
    public float speed = 5f;
    public float distanceTravelled;
    /// <summary>Whether the object turns to face along the path (a plane does, a balloon keeps upright).</summary>
    public bool rotationEnable;
    public bool running = true;

    public event Action<VirusPathFollower>? onPathCompleted;

    bool _completed;

    protected override void Update()
    {
        if (pathCreator?.path == null || !running) return;
        distanceTravelled += speed * Runtime.Clock.DeltaTime * SpeedScale;
        float length = pathCreator.Length;
        bool reachedEnd = false;
        if (distanceTravelled >= length)
        {
            if (endOfPathInstruction == EndOfPathInstruction.Loop && length > 0f) distanceTravelled %= length;
            else
            {
                distanceTravelled = length;
                reachedEnd = true;
            }
        }
        Place();
        if (!reachedEnd) return;
        running = false;
        if (_completed) return;
        _completed = true;
        onPathCompleted?.Invoke(this);
    }

    /// <summary>Puts the object where it is along the path now (creation calls it so it never shows at the origin).</summary>
    public void Place()
    {
        if (pathCreator?.path == null) return;
        float d = Math.Clamp(distanceTravelled, 0f, pathCreator.Length);
        Transform.Position = pathCreator.GetPointAtDistance(d);
        if (rotationEnable) Transform.Rotation = pathCreator.GetRotationAtDistance(d);
    }
}
