using Marivane.Engine;
using System.Numerics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;

namespace Marivane.Ship;

/// <summary>
/// The view into the ship's floors while a facility tab is open: a world-space camera that
/// hangs above the starboard side of one floor and looks down into it, and glides along the
/// ship to follow the pieces being built. Its pose is worked out in the ship's frame and
/// follows the frame as the ship rides the waves, so the interior keeps still on screen.
/// </summary>
public sealed class InteriorCamera : Component
{
    /// <summary>Degrees below the horizontal of the line from the camera to the floor's middle.</summary>
    public const float ViewAngle = 60f;

    /// <summary>Extra downward tilt, so the floor sits in the upper part of the screen above the panel.</summary>
    public const float PanelTilt = 8f;

    /// <summary>Length of ship the screen's width shows, whichever floor is in view: about one facility piece, near enough to watch its guests.</summary>
    public const float LengthShown = 56f / 3f;

    static readonly ScopedStatic<InteriorCamera?> s_Current = new(default(InteriorCamera?));
    public static InteriorCamera? Current { get => s_Current.Value; private set => s_Current.Value = value; }

    public Camera? cam;

    /// <summary>The ship's frame (frame units) the view is placed in.</summary>
    public Transform? frame;

    /// <summary>The floor looked into (1..9).</summary>
    public int Floor { get; private set; } = 1;

    /// <summary>Frame-unit z the view is centred on.</summary>
    public float FocusZ { get; private set; }

    Tween? _pan;

    protected override void Awake()
    {
        Current = this;
        cam ??= GetComponent<Camera>();
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>Moves the view along the ship to frame-unit z over <paramref name="seconds"/> (0 = at once).</summary>
    public void PanTo(float frameZ, float seconds = 0.5f)
    {
        _pan?.Kill();
        _pan = null;
        if (!float.IsFinite(frameZ)) return;
        if (!(seconds > 0f))
        {
            FocusZ = frameZ;
            Place();
            return;
        }
        _pan = Runtime.Tweens.To(() => FocusZ, z => { FocusZ = z; Place(); }, frameZ, seconds)
            .SetEase(Ease.InOutSine).SetOwner(this);
    }

    /// <summary>Looks down into floor <paramref name="floor"/> (1..9) from above the starboard side.</summary>
    public void FocusFloor(int floor)
    {
        _pan?.Kill();
        _pan = null;
        Floor = Math.Clamp(floor, 1, 9);
        var f = ShipFrames.Floor(Floor);
        FocusZ = (f.MinZ + f.MaxZ) * 0.5f;
        Place();
    }

    protected override void LateUpdate() => Place();

    /// <summary>The camera's pose in frame units for the current floor and z.</summary>
    public (Vector3 Position, Quaternion Rotation) FramePose()
    {
        var f = ShipFrames.Floor(Floor);
        var target = new Vector3((f.MinX + f.MaxX) * 0.5f, f.BaseY + 1f, FocusZ);
        float fov = cam?.FieldOfView ?? 40f;
        var viewport = GameObject.Runtime.Render.Viewport;
        float aspect = viewport.Y > 0 ? viewport.X / viewport.Y : 0.5f;
        // Far enough that the screen's width holds the wanted stretch of the floor's length.
        float halfWidth = LengthShown * 0.5f;
        float distance = halfWidth / (aspect * MathF.Tan(fov * 0.5f * MathF.PI / 180f));
        float a = ViewAngle * MathF.PI / 180f;
        var position = target + new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * distance;
        float tilt = (ViewAngle + PanelTilt) * MathF.PI / 180f;
        var forward = new Vector3(-MathF.Cos(tilt), -MathF.Sin(tilt), 0f);
        return (position, EulerMath.LookRotation(forward, Vector3.UnitY));
    }

    void Place()
    {
        if (frame == null) return;
        var (p, r) = FramePose();
        Transform.Position = frame.TransformPoint(p);
        Transform.Rotation = Quaternion.Normalize(frame.Rotation * r);
    }
}
