using Marivane.Engine;
using System.Collections;
using System.Numerics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;

namespace Marivane.Presentation;

/// <summary>
/// Hands the view from one camera to another: the new camera starts at the old one's pose and
/// flies back to its own over a second, optionally taking the old field of view along. A
/// camera whose own pose keeps changing (it frames a growing ship) tells the blend through
/// <see cref="SetOwnPose"/>, so the flight ends where the camera belongs now.
/// </summary>
public static class SmoothCameraSwitcher1
{
    public const float Duration = 1f;

    sealed class Blending
    {
        public Vector3 OwnPos;
        public Quaternion OwnRot;
        public Func<float> Now = () => 0f;
        public float Started;
        // A blend whose routine was stopped (its owner went away) must not hold the camera.
        public bool Live => Now() - Started <= Duration + 0.5f;
    }

    // Main thread only, like every scene call; one table per running game.
    static readonly ScopedStatic<Dictionary<Camera, Blending>> s_active = new(() => new Dictionary<Camera, Blending>());
    static Dictionary<Camera, Blending> Active => s_active.Value;

    /// <summary>Whether a blend is flying <paramref name="cam"/> to its own pose.</summary>
    public static bool IsBlending(Camera cam) => Active.TryGetValue(cam, out var b) && b.Live;

    /// <summary>
    /// Sets the pose (relative to its parent) that <paramref name="cam"/> flies to or, with no
    /// blend running, takes at once.
    /// </summary>
    public static void SetOwnPose(Camera cam, Vector3 localPosition, Quaternion localRotation)
    {
        if (Active.TryGetValue(cam, out var b) && b.Live)
        {
            b.OwnPos = localPosition;
            b.OwnRot = localRotation;
            return;
        }
        cam.Transform.LocalPosition = localPosition;
        cam.Transform.LocalRotation = localRotation;
    }

    public static void Switch(Component owner, Camera from, Camera to, bool blendFieldOfView, Action? done = null)
    {
        var fromPos = from.Transform.Position;
        var fromRot = from.Transform.Rotation;
        // The new camera's own pose is kept relative to its parent, so a rig that moves during
        // the blend still ends with the camera in its place on the rig.
        var clock = owner.Runtime.Clock;
        var blending = new Blending
        {
            OwnPos = to.Transform.LocalPosition, OwnRot = to.Transform.LocalRotation,
            Now = () => (float)clock.Time, Started = (float)clock.Time,
        };
        float fromFov = from.FieldOfView;
        float toFov = to.FieldOfView;

        to.Transform.Position = fromPos;
        to.Transform.Rotation = fromRot;
        from.Enabled = false;
        to.Enabled = true;
        if (blendFieldOfView) to.FieldOfView = fromFov;
        Active[to] = blending;
        owner.StartCoroutine(Blend(owner, to, blending, fromPos, fromRot, blendFieldOfView, fromFov, toFov, done));
    }

    static IEnumerator Blend(Component owner, Camera cam, Blending own, Vector3 p1, Quaternion r1,
        bool fov, float fov1, float fov2, Action? done)
    {
        var tr = cam.Transform;
        float t = 0f;
        try
        {
            while (t < Duration)
            {
                yield return null;
                t += owner.Runtime.Clock.DeltaTime;
                float p = Math.Clamp(t / Duration, 0f, 1f);
                // Smooth at both ends: no jolt when the view leaves or lands.
                float s = p * p * (3f - 2f * p);
                tr.LocalPosition = own.OwnPos;
                tr.LocalRotation = own.OwnRot;
                var p2 = tr.Position;
                var r2 = tr.Rotation;
                tr.Position = Vector3.Lerp(p1, p2, s);
                tr.Rotation = Quaternion.Normalize(Quaternion.Slerp(r1, r2, s));
                if (fov) cam.FieldOfView = fov1 + (fov2 - fov1) * s;
            }
        }
        finally
        {
            if (Active.TryGetValue(cam, out var b) && ReferenceEquals(b, own)) Active.Remove(cam);
        }
        tr.LocalPosition = own.OwnPos;
        tr.LocalRotation = own.OwnRot;
        if (fov) cam.FieldOfView = fov2;
        done?.Invoke();
    }
}
